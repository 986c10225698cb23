using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// A swing: a pivot that swings back and forth from the moment its stage starts (after its wait),
/// carrying the player that grabs it. The trigger sits on the grip at the end of the arm; the
/// player's hold time events place the player on it every step.
/// </summary>
public class TriggerBlockSwing : ITrigger, IBlockSwingTrigger, ISwingTrigger
{
    public const float ms_swing_angle = 45f;

    static readonly int ms_swing_jump_hash = x2bHash.Get("swing_jump");
    static readonly int ms_swing_fall_hash = x2bHash.Get("swing_fall");
    protected static readonly int ms_swing_hash = x2bHash.Get("swing");
    protected static readonly int ms_hang_hash = x2bHash.Get("hang");

    public Block? m_block;
    /// <summary>The pivot that turns.</summary>
    public Transform? m_axis_tm;
    /// <summary>Where the held player's origin sits below (negative) the grip, in the grip's space.</summary>
    public float m_actor_height;
    public EDirection m_swing_start = EDirection.Left;
    public ESpeed m_swing_speed = ESpeed.Normal;
    public float m_wait_time;
    public float m_elspaed_time;
    public float m_prev_angle;
    public Vector3 m_swing_dir;

    /// <summary>The swing the player last took hold of.</summary>
    public static TriggerBlockSwing? SwingTriger => CurrentTrigger.ms_swing as TriggerBlockSwing;

    public Vector3 SwingDir => m_swing_dir;

    public override void OnAwake() => m_block ??= GetComponentInParent<Block>(true);

    public bool GetShow() => m_block == null || m_block.GetShow();

    protected static int ActiveHash(Actor actor) => actor.BehaviourController.ActivedBehaviour?.NameHash ?? 0;

    public override void OnEnter(Actor actor) => OnTrigger(actor);

    public virtual void OnTrigger(Actor actor)
    {
        int active = ActiveHash(actor);
        if (active == ms_swing_hash || active == ms_hang_hash) return;
        // Just jumped or fell off this one: do not catch the player again at once.
        if (CurrentTrigger.ms_swing == this && (active == ms_swing_jump_hash || active == ms_swing_fall_hash)) return;
        CurrentTrigger.ms_swing = this;
        actor.OnUserEvent(EUserEvent.Swing, true);
    }

    /// <summary>Amplitude in degrees, speed, and whether the trigger stays upright on the arc.</summary>
    public virtual void GetSwingFactor(out float angle, out float speed, out bool upright)
    {
        angle = ms_swing_angle;
        speed = SpeedOf(Setting.m_block_swing_speeds, m_swing_speed);
        upright = true;
    }

    protected static float SpeedOf(float[] table, ESpeed speed) =>
        table.Length == 0 ? 0f : table[System.Math.Clamp((int)speed, 0, table.Length - 1)];

    public void Ready(EDirection swing_start, ESpeed swing_speed, float wait_time)
    {
        m_swing_start = swing_start;
        m_swing_speed = swing_speed;
        m_wait_time = wait_time;
        m_elspaed_time = 0f;
        m_prev_angle = 0f;
        m_swing_dir = Vector3.Zero;
        _OnFixedUpdate(0f);
    }

    public virtual void OnFixedUpdate(float dt)
    {
        m_elspaed_time += dt;
        if (dt > 0.001f && m_elspaed_time - m_wait_time >= 0f) _OnFixedUpdate(m_elspaed_time - m_wait_time);
    }

    /// <summary>The swing's angle after <paramref name="t"/> seconds of swinging.</summary>
    public static float Angle(float amplitude, float speed, EDirection start, float t)
    {
        // Ping-pong over 2A, eased at both ends so the swing slows at the top of each side.
        float x = amplitude * speed * t * 0.55f;
        float len = 2f * amplitude;
        float m = x % (2f * len);
        if (m < 0f) m += 2f * len;
        float p = len - MathF.Abs(m - len);
        float k = Easing.EaseInOut(p / len, EasingType.Cubic);
        float theta = amplitude * (2f * k - 1f);
        return start == EDirection.Left ? -theta : theta;
    }

    protected void _OnFixedUpdate(float t)
    {
        GetSwingFactor(out float a, out float s, out bool upright);
        if (a < 0.001f) return;
        float theta = Angle(a, s, m_swing_start, t);
        if (t > 0.001f) m_swing_dir = new Vector3(0f, 0f, theta < m_prev_angle ? 1f : -1f);
        m_prev_angle = theta;
        if (m_axis_tm != null) m_axis_tm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, theta * QuaternionUtil.Deg2Rad);
        if (upright) Transform.Rotation = Quaternion.Identity;
    }

    public override void OnDisabled()
    {
        m_prev_angle = 0f;
        m_wait_time = 0f;
        m_elspaed_time = 0f;
        m_swing_start = EDirection.Left;
        m_swing_speed = ESpeed.Normal;
        m_swing_dir = Vector3.Zero;
    }

    /// <summary>Puts the held player on the grip: at once when it takes hold, through its movement while it hangs on.</summary>
    public void SetActorPos(Actor actor, bool attach)
    {
        var tm = actor.Transform;
        if (attach) tm.SetParent(Transform, true);
        // Worked out in the grip's space, which is the player's parent while it holds on.
        var self = Transform;
        var local = self.InverseTransformPoint(tm.Position);
        var target = self.TransformPoint(new Vector3(local.X, m_actor_height, 0f));
        if (attach)
        {
            tm.Position = target;
        }
        else
        {
            // The movement stops at walls; a player pushed too far off the grip lets go.
            actor.Movement.UpdateTranslate(target - tm.Position);
            if (Vector3.Distance(tm.Position, target) > TriggerBlockZipline.ms_fall_dist)
                actor.OnUserEvent(EUserEvent.Air_Fall, false);
        }
        Halt(actor);
    }
}

/// <summary>A hanging bar: a swing the player hangs from, showing whether it is gripped.</summary>
public class TriggerBlockHang : TriggerBlockSwing
{
    public new const float ms_swing_angle = 45f;

    static readonly int ms_hang_jump_hash = x2bHash.Get("hang_jump");
    static readonly int ms_hang_fall_hash = x2bHash.Get("hang_fall");

    public GameObject? m_grip_on;
    public GameObject? m_grip_off;

    /// <summary>The bar the player last took hold of.</summary>
    public static TriggerBlockHang? HangTrigger => CurrentTrigger.ms_hang as TriggerBlockHang;

    public override void OnEnabled() => ShowGrip(false);

    void ShowGrip(bool gripped)
    {
        m_grip_on?.SetActive(gripped);
        m_grip_off?.SetActive(!gripped);
    }

    public override void OnTrigger(Actor actor)
    {
        int active = ActiveHash(actor);
        if (active == ms_swing_hash || active == ms_hang_hash) return;
        if (CurrentTrigger.ms_hang == this && (active == ms_hang_jump_hash || active == ms_hang_fall_hash)) return;
        CurrentTrigger.ms_hang = this;
        actor.OnUserEvent(EUserEvent.Hang, true);
    }

    public override void GetSwingFactor(out float angle, out float speed, out bool upright)
    {
        angle = ms_swing_angle;
        speed = SpeedOf(Setting.m_block_hang_speeds, m_swing_speed);
        upright = true;
    }

    public override void OnFixedUpdate(float dt)
    {
        base.OnFixedUpdate(dt);
        var player = Player;
        ShowGrip(CurrentTrigger.ms_hang == this && player != null && ActiveHash(player) == ms_hang_hash);
    }
}

/// <summary>A swinging hazard: it swings like a swing but never carries the player.</summary>
public class TriggerBlockSwingTrap : TriggerBlockSwing
{
    public new const float ms_swing_angle = 60f;

    public override void OnTrigger(Actor actor) { }

    public override void GetSwingFactor(out float angle, out float speed, out bool upright)
    {
        angle = ms_swing_angle;
        speed = SpeedOf(Setting.m_block_trap_swing_speeds, m_swing_speed);
        upright = false;
    }
}
