using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content.Triggers;

/// <summary>
/// Puts the trigger components on a block template, with their authored values: what the player
/// meets on each kind. Called once per template build, after its colliders and parts exist.
/// </summary>
public static class TriggerContent
{
    /// <summary>Seconds a crumbling block holds beyond its cell's wait.</summary>
    public const float CrumbleExtraWait = 0.25f;
    /// <summary>The held player's origin below a swing's or bar's grip (the hands are near the top of its 1-unit capsule).</summary>
    public const float HoldHeight = -0.9f;
    /// <summary>The rider's origin below the zipline's end points (the block centres).</summary>
    public const float RideHeight = -0.9f;
    /// <summary>The pulley's wheel above the end points: on the drawn line.</summary>
    public const float PulleyHeight = 0.38f;

    public static void Attach(EBlock kind, GameObject go)
    {
        var block = go.GetComponent<Block>();
        var tm = go.Transform;
        switch (kind)
        {
            case >= EBlock.Block_Jump_1 and <= EBlock.Block_Jump_5:
                JumpEvent(go, block, EUserEvent.Jump_1 + (kind - EBlock.Block_Jump_1));
                break;
            case >= EBlock.Block_Jump_Destroy_1 and <= EBlock.Block_Jump_Destroy_5:
                JumpEvent(go, block, EUserEvent.Jump_1 + (kind - EBlock.Block_Jump_Destroy_1));
                Crumble(go, block);
                break;
            case >= EBlock.Block_Normal_Destroy_1 and <= EBlock.Block_Normal_Destroy_3:
                Crumble(go, block);
                break;
            case >= EBlock.Block_Trap_1 and <= EBlock.Block_Trap_7:
                Hazard(Find(tm, "Hazard"));
                if (kind == EBlock.Block_Trap_6) Near(go, "lava_hum");
                break;
            case EBlock.Block_Trap_8:
            case EBlock.Block_Trap_9:
            {
                var axis = SwingPivot(tm);
                var hazard = Find(axis, "Hazard");
                var trap = hazard.AddComponent<TriggerBlockSwingTrap>();
                trap.m_block = block;
                trap.m_axis_tm = axis;
                Hazard(hazard);
                break;
            }
            case EBlock.Block_Swing:
            {
                var axis = SwingPivot(tm);
                var swing = Find(axis, "Grip").AddComponent<TriggerBlockSwing>();
                swing.m_block = block;
                swing.m_axis_tm = axis;
                swing.m_actor_height = HoldHeight;
                break;
            }
            case EBlock.Block_Hang_1:
            case EBlock.Block_Hang_2:
            {
                var axis = SwingPivot(tm);
                var grip = Find(axis, "Grip");
                var hang = grip.AddComponent<TriggerBlockHang>();
                hang.m_block = block;
                hang.m_axis_tm = axis;
                hang.m_actor_height = HoldHeight;
                hang.m_grip_on = Find(grip.Transform, "GripOn");
                hang.m_grip_off = Find(grip.Transform, "GripOff");
                break;
            }
            case EBlock.Block_Zipline:
                Zipline(go, block);
                break;
            case EBlock.Block_Portal:
            {
                var portal = go.AddComponent<TriggerBlockPortal>();
                portal.m_block = block;
                var numbers = Find(tm, "Numbers").Transform;
                portal.m_portal_num_root_tm = numbers;
                portal.m_portal_num = new GameObject?[numbers.ChildCount];
                for (int i = 0; i < numbers.ChildCount; i++) portal.m_portal_num[i] = numbers.GetChild(i).GameObject;
                break;
            }
            case EBlock.Block_Fire:
            {
                go.AddComponent<TriggerBlockFire>().m_block = block;
                // Leaving the barrel is being fired out of it: a kick of the camera.
                var kick = go.AddComponent<TriggerCameraShake>();
                kick.m_leave_prop = new TriggerCameraShakeProp { m_name = ShakeSmall, m_time = 0.25f, m_scale = new Vector3(0.18f, 0.18f, 0f) };
                Near(go, "fire_hum");
                break;
            }
            case >= EBlock.Block_Trigger_1 and <= EBlock.Block_Trigger_5:
                go.AddComponent<TriggerBlockBehaviourPlayer>().m_block = block;
                break;
        }
    }

    static GameObject Find(Transform root, string path) =>
        root.Find(path)?.GameObject ?? throw new InvalidOperationException($"block template {root.GameObject.Name} has no '{path}'");

    /// <summary>
    /// The pivot the swing turns: a child of the block's moving part holding what hung from it.
    /// Placing a block resets its moving part after the swing has been posed on its start side;
    /// on a pivot of its own the pose survives that.
    /// </summary>
    static Transform SwingPivot(Transform block)
    {
        var axis = Find(block, "Axis").Transform;
        var pivot = new GameObject("Swing") { Layer = block.GameObject.Layer };
        var ptm = pivot.Transform;
        while (axis.ChildCount > 0) axis.GetChild(0).SetParent(ptm, false);
        ptm.SetParent(axis, false);
        return ptm;
    }

    static void JumpEvent(GameObject go, Block? block, EUserEvent jump)
    {
        var t = go.AddComponent<TriggerBlockEvent>();
        t.m_block = block;
        t.m_user_event = jump;
    }

    static void Crumble(GameObject go, Block? block)
    {
        var t = go.AddComponent<TriggerBlockDestroy>();
        t.m_block = block;
        t.m_more_wait_time = CrumbleExtraWait;
        // Stepping on it: the crack that says it is about to give way.
        go.AddComponent<TriggerSfx>().m_enter_prop = new TriggerSfxProp { m_name = "crumble_crack" };
    }

    /// <summary>The game camera's shake clips (made with the camera).</summary>
    public const string ShakeSmall = "shake_small", ShakeBig = "shake_big";

    /// <summary>Touching it kills: on entering, and at every move that overlaps it. The death jolts the camera and rumbles.</summary>
    static void Hazard(GameObject go)
    {
        var t = go.AddComponent<TriggerUserEvent>();
        t.m_user_event = EUserEvent.Damage;
        t.m_enter_event = EUserEvent.Damage;
        go.AddComponent<TriggerCameraShake>().m_enter_prop = new TriggerCameraShakeProp { m_name = ShakeBig, m_time = 0.4f, m_scale = new Vector3(0.3f, 0.3f, 0f) };
        go.AddComponent<TriggerVibration>().m_enter_prop = new TriggerVibrationProp { m_duration = 0.25f };
    }

    /// <summary>The cells around a block: a looping sound plays while the player is among them.</summary>
    const float NearRadius = 2.2f;

    static void Near(GameObject block, string sound)
    {
        var near = new GameObject("Near") { Layer = block.Layer };
        near.Transform.SetParent(block.Transform, false);
        var sphere = near.AddComponent<SphereCollider>();
        sphere.Radius = NearRadius;
        sphere.IsTrigger = true;
        var hum = near.AddComponent<TriggerSfxArea>();
        hum.m_name = sound;
        hum.m_loop = true;
        hum.m_attach = true;
        hum.m_target = block;
    }

    static void Zipline(GameObject go, Block? block)
    {
        var tm = go.Transform;
        var line = Find(tm, "Line").Transform;
        var look = Find(line, "Line_0");
        // The line turns and stretches on a pivot of its own: placing the block resets the moving
        // part's rotation after the zipline has been set up, which would undo the turn.
        var pivot = new GameObject("Pivot") { Layer = go.Layer };
        pivot.Transform.SetParent(line, false);
        look.Transform.SetParent(pivot.Transform, false);
        // The pivot stretches along its y: stand the model (one unit along +z) up along it.
        look.Transform.LocalRotation = QuaternionUtil.Euler(-90f, 0f, 0f);
        // The pulley runs along the line in world units; under the stretched pivot it would stretch too.
        var grip = Find(line, "Grip");
        grip.Transform.SetParent(block?.RootTransform ?? tm, true);

        var z = go.AddComponent<TriggerBlockZipline>();
        z.m_block = block;
        z.m_axis_tm = pivot.Transform;
        z.m_line_len = 1f;
        z.m_actor_height = RideHeight;
        // Both rides (material 0 rides by the held side, material 1 runs on by itself) share one look.
        z.m_lines = new GameObject?[] { look, look };
        z.m_grip = grip;
        z.m_grip_height = PulleyHeight;
        z.m_grip_rotate_speed = 1f;
    }
}
