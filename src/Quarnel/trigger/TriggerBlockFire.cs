using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// A fire block (cannon): catches the player, holds it in the barrel, and is told by the player's
/// fire action when it launches (the launch itself is the action's).
/// </summary>
public class TriggerBlockFire : ITrigger, IBlockFireTrigger, IFireTrigger
{
    public Block? m_block;
    /// <summary>Launch speed, world units per second.</summary>
    public float m_fire_speed;
    public IFxHandle? m_fire_ready_vfx;

    /// <summary>The fire block the player last entered.</summary>
    public static TriggerBlockFire? FireTrigger => CurrentTrigger.ms_fire as TriggerBlockFire;

    public float FireSpeed { get => m_fire_speed; set => m_fire_speed = value; }

    /// <summary>The barrel: its up axis is the launch direction.</summary>
    public Transform FireTransform => m_block != null ? m_block.SubTransform ?? m_block.Transform : Transform;

    Transform BlockTransform => m_block != null ? m_block.Transform : Transform;

    public override void OnAwake() => m_block ??= GetComponentInParent<Block>(true);

    public void OnBlockEvent(bool force) => m_block?.OnBlockEvent(force);

    public override void OnEnter(Actor actor) => OnTrigger(actor);

    public virtual void OnTrigger(Actor actor)
    {
        CurrentTrigger.ms_fire = this;
        SetActorPos(actor);
        actor.OnUserEvent(EUserEvent.Fire_Ready, true);
    }

    /// <summary>Snaps the player's collider onto the block's centre and stops it.</summary>
    public void SetActorPos(Actor actor)
    {
        var tm = actor.Transform;
        var c = BlockTransform.Position;
        tm.Position = new Vector3(tm.Position.X, c.Y - ColliderCenterY(actor), c.Z);
        Halt(actor);
    }

    public void OnActor(Actor actor)
    {
        actor.Transform.SetParent(BlockTransform, true);
        SetActorPos(actor);
        var barrel = FireTransform;
        m_fire_ready_vfx = PlayVfx("fire_ready", barrel, true, Vector3.Transform(new Vector3(0f, -0.5f, 0.7f), barrel.Rotation));
        PlaySfx("fire_ready", barrel);
    }

    public void OnFire(Actor actor)
    {
        m_fire_ready_vfx?.Stop(false);
        m_fire_ready_vfx = null;
        var barrel = FireTransform;
        PlayVfx("fire_start", barrel, true, Vector3.Transform(new Vector3(0f, 0.5f, 0f), barrel.Rotation));
        PlaySfx("fire", barrel);
        GameSystem.Get()?.Vibrate(0.025f);
    }

    public override void OnDisabled() => m_fire_ready_vfx = null;
}

/// <summary>A crumbling block: breaks a set time after the player first touches it, and stays broken for the play.</summary>
public class TriggerBlockDestroy : ITrigger, IBlockDestroyTrigger
{
    /// <summary>Where the warning effect plays, from the block's visual root.</summary>
    public static readonly Vector3 m_destroy_wait_vfx_offset = Vector3.Zero;

    public Block? m_block;
    public float m_wait_time;
    /// <summary>Extra seconds added to every wait.</summary>
    public float m_more_wait_time;
    public float m_fade_wait_time;
    public bool m_actived;
    public bool m_done;
    public float m_elspaed_time;
    public IFxHandle? m_destroy_wait_vfx;

    public float WaitTime { get => m_wait_time; set => m_wait_time = value; }

    public bool IsDone => m_done;

    Transform VisualRoot => m_block != null ? m_block.RootTransform : Transform;

    public override void OnAwake() => m_block ??= GetComponentInParent<Block>(true);

    public override bool IsQueryTriggerInteraction() => true;

    public override void OnEnter(Actor actor) => OnTrigger();

    public override void OnUserEvent(Actor? actor)
    {
        base.OnUserEvent(actor);
        OnTrigger();
    }

    public void OnTrigger()
    {
        if (m_actived) return;
        m_actived = true;
        m_destroy_wait_vfx = PlayVfx("shinee_box", VisualRoot, false, m_destroy_wait_vfx_offset);
    }

    protected override void Update()
    {
        if (!m_actived || m_done) return;
        m_elspaed_time += Time.DeltaTime;
        if (m_elspaed_time >= m_wait_time + m_more_wait_time) Done();
    }

    public void Done()
    {
        m_done = true;
        var block_go = m_block != null ? m_block.GameObject : GameObject;
        var player = Player;
        if (player != null && player.Transform.Parent != null && player.Transform.IsChildOf(block_go.Transform))
            player.Transform.SetParent(null, true);
        block_go.SetActive(false);
        var root = VisualRoot;
        PlayVfx("beeak_box", root, false, Vector3.Zero);
        PlaySfx("block_destroy", root);
    }

    public override void OnDisabled()
    {
        m_elspaed_time = 0f;
        m_actived = false;
        m_done = false;
        m_destroy_wait_vfx?.Stop(true);
        m_destroy_wait_vfx = null;
    }
}

/// <summary>Starts the behaviours of the blocks linked to its block; on a switch it also flips the switch.</summary>
public class TriggerBlockBehaviourPlayer : ITrigger, IBlockBehaviourPlayerTrigger
{
    public Block? m_block;
    public List<Block> m_targets = new();

    public override void OnAwake() => m_block ??= GetComponentInParent<Block>(true);

    public void AddTarget(Block target) => m_targets.Add(target);

    public override void OnEnter(Actor actor) => OnTrigger();

    public override void OnDisabled() => m_targets.Clear();

    public void OnTrigger()
    {
        bool is_switch = m_block != null && m_block.m_block_type == EBlock.Block_Trigger_1;
        if (is_switch)
        {
            // Material pairs: even is on, odd is off.
            int m = m_block!.MaterialID;
            int next = (m & 1) != 0 ? m - 1 : m + 1;
            m_block.Refresh(next, m_block.PropType);
            PlaySfx((m_block.MaterialID & 1) != 0 ? "switch_off" : "switch_on", m_block.Transform);
        }
        for (int i = 0; i < m_targets.Count; i++)
        {
            var target = m_targets[i];
            if (!IsAlive(target)) continue;
            if (is_switch) target.OnBehaviourTrigger();
            target.Play();
        }
    }
}
