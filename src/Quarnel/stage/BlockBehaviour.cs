using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// What makes a block move, turn, blink or switch. The decoded objects belong to their stage cell
/// and live as long as the stage list; a built block takes references to them, so their run-time
/// state is reset each time the block readies them.
/// </summary>
public abstract class BlockBehaviour
{
    public float m_wait_time;
    /// <summary>The owning block once the stage is built.</summary>
    public Block? m_owner;
    public float m_elapsed_time;
    public bool m_pause;

    public virtual EBlockBehaviour GetBehaviourType() => EBlockBehaviour.None;

    public virtual void Ready(bool edit_mode)
    {
        m_elapsed_time = 0f;
        m_pause = false;
    }

    /// <summary>A switch hit pauses or resumes a moving block (only once it plays).</summary>
    public virtual void OnBehaviourTrigger()
    {
        if (m_owner != null && m_owner.IsPlaying) m_pause = !m_pause;
    }

    public virtual void OnFixedUpdate(float dt) { }

    public void SetOwner(Block? owner) => m_owner = owner;

    /// <summary>
    /// The shared start of a step: nothing while paused; otherwise the time counts on, and the
    /// behaviour acts only once the wait is over. <paramref name="t"/> is the time since then.
    /// </summary>
    protected bool Advance(float dt, out float t)
    {
        t = 0f;
        if (m_pause) return false;
        m_elapsed_time += dt;
        if (m_elapsed_time < m_wait_time) return false;
        t = m_elapsed_time - m_wait_time;
        // Times that are not numbers (made in code; the readers clamp them) act as no time.
        if (!float.IsFinite(t) || t < 0f) t = 0f;
        return true;
    }

    /// <summary>The entry of a five-entry speed table; a speed outside it (a damaged stage file) takes the nearest end.</summary>
    public static float SpeedOf(float[] table, ESpeed speed) => table[System.Math.Clamp((int)speed, 0, table.Length - 1)];

    /// <summary>A turn of <paramref name="angle"/> degrees about x: 0 up, 90 toward +z, 180 down, 270 toward -z.</summary>
    public static Quaternion AngleRotation(float angle) => QuaternionUtil.Euler(angle, 0f, 0f);

    /// <summary>One grid cell's step in a waypoint direction; diagonal and other directions do not move.</summary>
    public static Vector3 StepOf(EDirection dir) => dir switch
    {
        EDirection.Left => new Vector3(0f, 0f, -1f),
        EDirection.Right => new Vector3(0f, 0f, 1f),
        EDirection.Up => new Vector3(0f, 1f, 0f),
        EDirection.Down => new Vector3(0f, -1f, 0f),
        _ => Vector3.Zero,
    };

    public static float GetAngle(EDirection dir) => dir switch
    {
        EDirection.Up => 0f,
        EDirection.RightUp => 45f,
        EDirection.Right => 90f,
        EDirection.RightDown => 135f,
        EDirection.Down => 180f,
        EDirection.LeftDown => 225f,
        EDirection.Left => 270f,
        EDirection.LeftUp => 315f,
        _ => 0f,
    };

    /// <summary>Reads the fields that follow the kind in a stage-set file.</summary>
    public abstract void Read(x2bReader r);

    /// <summary>Writes the kind and the fields, as <see cref="Read"/> expects them (used by the content compiler).</summary>
    public void Write(x2bWriter w)
    {
        w.WriteInt32((int)GetBehaviourType());
        WriteFields(w);
    }

    protected abstract void WriteFields(x2bWriter w);

    /// <summary>Creates the behaviour of <paramref name="kind"/> with its defaults, or null for None and unknown kinds.</summary>
    public static BlockBehaviour? Create(EBlockBehaviour kind) => kind switch
    {
        EBlockBehaviour.Direction => new BlockBehaviourDirection(),
        EBlockBehaviour.Rotation => new BlockBehaviourRotation(),
        EBlockBehaviour.Revolution => new BlockBehaviourRevolution(),
        EBlockBehaviour.Waypoint => new BlockBehaviourWaypoint(),
        EBlockBehaviour.Blink => new BlockBehaviourBlink(),
        EBlockBehaviour.Switch => new BlockBehaviourSwitch(),
        _ => null,
    };
}

public sealed class BlockBehaviourDirection : BlockBehaviour
{
    public EDirection m_spawn_dir = EDirection.Up;

    public override EBlockBehaviour GetBehaviourType() => EBlockBehaviour.Direction;

    /// <summary>Aims the block once (a fire block's barrel, for one); nothing moves afterwards.</summary>
    public override void Ready(bool edit_mode)
    {
        base.Ready(edit_mode);
        var tm = m_owner?.TurnedTransform;
        if (tm != null) tm.LocalRotation = AngleRotation(GetAngle(m_spawn_dir));
    }

    // A direction carries no wait time in the file: m_wait_time keeps its default.
    public override void Read(x2bReader r) => m_spawn_dir = (EDirection)r.ReadInt32();

    protected override void WriteFields(x2bWriter w) => w.WriteInt32((int)m_spawn_dir);
}

public sealed class BlockBehaviourRotation : BlockBehaviour
{
    public enum ELerpMode { Linear = 0, Step_45 = 1, Step_90 = 2 }

    public EDirection m_spawn_dir = EDirection.Up;
    public ESpeed m_rotation_speed = ESpeed.Normal;
    public bool m_clockwise = true;
    public ELerpMode m_lerp_mode = ELerpMode.Linear;
    public float m_angle;

    public override EBlockBehaviour GetBehaviourType() => EBlockBehaviour.Rotation;

    public override void Ready(bool edit_mode)
    {
        base.Ready(edit_mode);
        m_angle = GetAngle(m_spawn_dir);
        Apply(m_angle);
    }

    public override void OnFixedUpdate(float dt)
    {
        if (!Advance(dt, out float t)) return;
        float speed = SpeedOf(Setting.m_block_rotate_speeds, m_rotation_speed);
        Apply(StepAngle(m_clockwise ? m_angle + t * speed : m_angle - t * speed, m_lerp_mode, m_clockwise));
    }

    /// <summary>
    /// The angle shown for the running angle <paramref name="a"/>: itself when linear; otherwise the
    /// block jumps in steps like a clock hand, holding the start of the step it is in when turning
    /// clockwise and its end when turning the other way.
    /// </summary>
    public static float StepAngle(float a, ELerpMode mode, bool clockwise)
    {
        if (mode == ELerpMode.Linear) return a;
        int s = mode == ELerpMode.Step_45 ? 45 : 90;
        int c = (int)a % 360;
        if (c < 0) c += 360;
        int b = c / s * s;
        return clockwise ? b : (b + s) % 360;
    }

    void Apply(float angle)
    {
        var tm = m_owner?.TurnedTransform;
        if (tm != null) tm.LocalRotation = AngleRotation(angle);
    }

    public override void Read(x2bReader r)
    {
        m_wait_time = r.ReadTime();
        m_spawn_dir = (EDirection)r.ReadInt32();
        m_rotation_speed = (ESpeed)r.ReadInt32();
        m_clockwise = r.ReadBool();
        m_lerp_mode = (ELerpMode)r.ReadInt32();
    }

    protected override void WriteFields(x2bWriter w)
    {
        w.WriteFloat(m_wait_time);
        w.WriteInt32((int)m_spawn_dir);
        w.WriteInt32((int)m_rotation_speed);
        w.WriteBool(m_clockwise);
        w.WriteInt32((int)m_lerp_mode);
    }
}

public sealed class BlockBehaviourRevolution : BlockBehaviour
{
    public EDirection m_spawn_dir = EDirection.Up;
    public ESpeed m_rotation_speed = ESpeed.Normal;
    public bool m_clockwise = true;
    public EDirection m_spawn_pos = EDirection.Up;
    public EDistance m_distance = EDistance.Normal;
    public float m_angle;

    public override EBlockBehaviour GetBehaviourType() => EBlockBehaviour.Revolution;

    /// <summary>Start angle of the orbit for a start side, measured from +z toward up; null keeps the stored angle.</summary>
    public static float? OrbitAngle(EDirection pos) => pos switch
    {
        EDirection.Right => 0f,
        EDirection.RightUp => 45f,
        EDirection.Up => 90f,
        EDirection.LeftUp => 135f,
        EDirection.Left => 180f,
        EDirection.LeftDown => 225f,
        EDirection.Down => 270f,
        EDirection.RightDown => 315f,
        _ => null,
    };

    public override void Ready(bool edit_mode)
    {
        base.Ready(edit_mode);
        if (m_owner == null) return;
        m_owner.Transform.Rotation = AngleRotation(GetAngle(m_spawn_dir));
        if (OrbitAngle(m_spawn_pos) is float a) m_angle = a;
        Apply(m_angle);
    }

    public override void OnFixedUpdate(float dt)
    {
        if (!Advance(dt, out float t)) return;
        float speed = SpeedOf(Setting.m_block_rotate_speeds, m_rotation_speed);
        Apply(m_clockwise ? m_angle - t * speed : m_angle + t * speed);
    }

    void Apply(float angle)
    {
        if (m_owner == null) return;
        float r = Setting.m_grid_size * ((int)m_distance + 1);
        float rad = angle * QuaternionUtil.Deg2Rad;
        var c = m_owner.m_center;
        m_owner.Transform.Position = new Vector3(c.X, c.Y + MathF.Sin(rad) * r, c.Z + MathF.Cos(rad) * r);
    }

    public override void Read(x2bReader r)
    {
        m_wait_time = r.ReadTime();
        m_spawn_dir = (EDirection)r.ReadInt32();
        m_rotation_speed = (ESpeed)r.ReadInt32();
        m_clockwise = r.ReadBool();
        m_spawn_pos = (EDirection)r.ReadInt32();
        m_distance = (EDistance)r.ReadInt32();
    }

    protected override void WriteFields(x2bWriter w)
    {
        w.WriteFloat(m_wait_time);
        w.WriteInt32((int)m_spawn_dir);
        w.WriteInt32((int)m_rotation_speed);
        w.WriteBool(m_clockwise);
        w.WriteInt32((int)m_spawn_pos);
        w.WriteInt32((int)m_distance);
    }
}

public sealed class BlockBehaviourWaypoint : BlockBehaviour
{
    public enum EState { Unknown = 0, Wait = 1, Ping = 2, Pong = 3 }

    public EDirection m_spawn_dir = EDirection.Up;
    public ESpeed m_move_speed = ESpeed.Normal;
    public EMove m_move_type = EMove.Once;
    public ESpeed m_move_delay = ESpeed.Normal;
    public bool m_reverse;
    public int m_waypoint_num;
    public List<EDirection> m_waypoints = new();
    public EState m_curr_state;
    public EState m_prev_state;
    public System.Numerics.Vector3 m_start_pos;
    public System.Numerics.Vector3 m_goal_pos;

    public override EBlockBehaviour GetBehaviourType() => EBlockBehaviour.Waypoint;

    // Left-over distances below this count as none: the leg is not yet complete.
    const float m_epsilon = 0.001f;

    public override void Ready(bool edit_mode)
    {
        base.Ready(edit_mode);
        if (m_owner == null) return;
        m_owner.Transform.Rotation = AngleRotation(GetAngle(m_spawn_dir));
        m_curr_state = EState.Ping;
        m_prev_state = EState.Unknown;
        m_start_pos = m_owner.m_center;
        m_goal_pos = m_owner.m_center;
        foreach (var wp in m_waypoints) m_goal_pos += StepOf(wp) * Setting.m_grid_size;
        if (m_reverse && !edit_mode)
        {
            m_curr_state = EState.Pong;
            m_owner.Transform.Position = m_goal_pos;
        }
    }

    /// <summary>Legs and waits one step may pass through; more time than that in one step is dropped.</summary>
    const int m_max_phases_per_step = 64;

    public override void OnFixedUpdate(float dt)
    {
        // A path without waypoints has no length: it would finish a leg in no time, forever.
        if (m_owner == null || m_waypoints.Count == 0) return;
        if (!Advance(dt, out float t)) return;
        // A step may end a leg and go on into the wait and the next leg with the time left over;
        // the walk is bounded so no time value, however large, keeps it going.
        for (int phase = 0; phase < m_max_phases_per_step; phase++)
        {
            float rest = Phase(t);
            if (!(rest >= 0f)) return;
            // The next phase starts its count with the time left over, as a new step would.
            if (!Advance(rest, out t)) return;
        }
    }

    /// <summary>Runs the current leg or wait for <paramref name="t"/> seconds; the time left over when it ends, else −1.</summary>
    float Phase(float t)
    {
        float g = Setting.m_grid_size;
        switch (m_curr_state)
        {
            case EState.Ping:
            case EState.Pong:
            {
                float speed = SpeedOf(Setting.m_block_move_speeds, m_move_speed);
                float left = t * speed;
                bool ping = m_curr_state == EState.Ping;
                var pos = ping ? m_start_pos : m_goal_pos;
                int n = m_waypoints.Count;
                for (int i = 0; i < n && left >= m_epsilon; i++)
                {
                    var wp = m_waypoints[ping ? i : n - 1 - i];
                    float piece = MathF.Min(left, g);
                    pos += StepOf(wp) * (ping ? piece : -piece);
                    left -= piece;
                }
                m_owner!.Transform.Position = pos;
                if (left < m_epsilon) return -1f;
                if (m_move_type == EMove.Once)
                {
                    m_curr_state = EState.Unknown;
                    return -1f;
                }
                m_prev_state = m_curr_state;
                m_curr_state = EState.Wait;
                m_elapsed_time = m_wait_time;
                return left / speed;
            }
            case EState.Wait:
            {
                float delay = SpeedOf(Setting.m_block_waypoint_delays, m_move_delay);
                if (t < delay) return -1f;
                var next = m_move_type == EMove.Loop ? m_prev_state
                    : m_prev_state == EState.Ping ? EState.Pong : EState.Ping;
                m_prev_state = EState.Wait;
                m_curr_state = next;
                m_elapsed_time = m_wait_time;
                return t - delay;
            }
        }
        return -1f;
    }

    public override void Read(x2bReader r)
    {
        m_wait_time = r.ReadTime();
        m_spawn_dir = (EDirection)r.ReadInt32();
        m_move_speed = (ESpeed)r.ReadInt32();
        m_move_type = (EMove)r.ReadInt32();
        m_move_delay = (ESpeed)r.ReadInt32();
        m_reverse = r.ReadBool();
        m_waypoint_num = r.ReadInt32();
        if (m_waypoint_num < 0 || m_waypoint_num > r.Remaining / 4)
            throw new x2bFormatException($"a waypoint behaviour claims {m_waypoint_num} waypoints");
        for (int i = 0; i < m_waypoint_num; i++) m_waypoints.Add((EDirection)r.ReadInt32());
    }

    protected override void WriteFields(x2bWriter w)
    {
        w.WriteFloat(m_wait_time);
        w.WriteInt32((int)m_spawn_dir);
        w.WriteInt32((int)m_move_speed);
        w.WriteInt32((int)m_move_type);
        w.WriteInt32((int)m_move_delay);
        w.WriteBool(m_reverse);
        w.WriteInt32(m_waypoints.Count);
        foreach (var d in m_waypoints) w.WriteInt32((int)d);
    }
}

public sealed class BlockBehaviourBlink : BlockBehaviour
{
    public bool m_show = true;
    public float m_show_time = 0.5f;
    public float m_hide_time = 0.5f;
    public float m_keep_time;

    public override EBlockBehaviour GetBehaviourType() => EBlockBehaviour.Blink;

    public override void Ready(bool edit_mode)
    {
        base.Ready(edit_mode);
        if (m_owner == null) return;
        m_owner.SetShow(m_show);
        m_keep_time = m_show ? m_show_time : m_hide_time;
        // A block started later by a trigger toggles as soon as it starts.
        if (!m_owner.IsAutoStart) m_keep_time = 0f;
        if (edit_mode) m_owner.SetGhostColor(Block.m_blink_sprite_color);
        else GentleLook(-1f);
    }

    public override void OnFixedUpdate(float dt)
    {
        if (m_owner == null || !Advance(dt, out float t)) return;
        if (t < m_keep_time)
        {
            GentleLook(m_keep_time - t);
            return;
        }
        m_elapsed_time = m_wait_time;
        if (m_owner.GetShow())
        {
            m_owner.SetShow(false);
            m_keep_time = m_hide_time;
        }
        else
        {
            m_owner.SetShow(true);
            m_keep_time = m_show_time;
        }
        GentleLook(m_keep_time);
    }

    /// <summary>What a hidden block's models show with reduced motion: a faint trace of it.</summary>
    public const float m_gentle_hidden_opacity = 0.22f;
    /// <summary>The longest cross-fade of a gentle blink, in seconds.</summary>
    public const float m_gentle_fade_time = 0.3f;

    /// <summary>
    /// With reduced motion a blinking block does not pop in and out: its models stay drawn,
    /// solid while it can be stood on and faint while it cannot, and cross-fade during the last
    /// moments before each change, so the look arrives exactly when the block changes. What
    /// the player touches changes on the same step as without it.
    /// </summary>
    /// <param name="left">Seconds until the next change; below 0 when none is counting yet.</param>
    public static float GentleOpacity(bool shown, float left, float keep_time)
    {
        float from = shown ? 1f : m_gentle_hidden_opacity, to = shown ? m_gentle_hidden_opacity : 1f;
        float ramp = System.Math.Min(m_gentle_fade_time, keep_time * 0.5f);
        if (left < 0f || ramp <= 0f || left >= ramp) return from;
        return to + (from - to) * (left / ramp);
    }

    void GentleLook(float left)
    {
        if (m_owner == null) return;
        if (!Setting.m_reduced_motion)
        {
            if (m_owner.VisualFade >= 0f) m_owner.SetVisualFade(-1f);
            return;
        }
        m_owner.SetVisualFade(GentleOpacity(m_owner.GetShow(), m_owner.IsPlaying ? left : -1f, m_keep_time));
    }

    public override void Read(x2bReader r)
    {
        m_wait_time = r.ReadTime();
        m_show = r.ReadBool();
        m_show_time = r.ReadTime();
        m_hide_time = r.ReadTime();
    }

    protected override void WriteFields(x2bWriter w)
    {
        w.WriteFloat(m_wait_time);
        w.WriteBool(m_show);
        w.WriteFloat(m_show_time);
        w.WriteFloat(m_hide_time);
    }
}

public sealed class BlockBehaviourSwitch : BlockBehaviour
{
    public bool m_show = true;
    public bool m_done;

    public override EBlockBehaviour GetBehaviourType() => EBlockBehaviour.Switch;

    public override void Ready(bool edit_mode)
    {
        base.Ready(edit_mode);
        m_done = false;
        if (m_owner == null) return;
        m_owner.SetShow(m_show);
        if (edit_mode) m_owner.SetGhostColor(new Color(1f, 1f, 1f, 1f));
    }

    /// <summary>Every hit once the block plays flips it; the hit that starts it flips it on the next step.</summary>
    public override void OnBehaviourTrigger()
    {
        if (m_owner != null && m_owner.IsPlaying) m_owner.SetShow(!m_owner.GetShow());
    }

    public override void OnFixedUpdate(float dt)
    {
        if (m_done) return;
        OnBehaviourTrigger();
        m_done = true;
    }

    public override void Read(x2bReader r) => m_show = r.ReadBool();

    protected override void WriteFields(x2bWriter w) => w.WriteBool(m_show);
}
