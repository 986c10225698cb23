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
    /// <summary>The owning block once the stage is built (the block component arrives with the block code).</summary>
    public Behaviour? m_owner;
    public float m_elapsed_time;
    public bool m_pause;

    public virtual EBlockBehaviour GetBehaviourType() => EBlockBehaviour.None;

    public virtual void Ready(bool edit_mode)
    {
        m_elapsed_time = 0f;
        m_pause = false;
    }

    public virtual void OnBehaviourTrigger() { }

    public virtual void OnFixedUpdate(float dt) { }

    public void SetOwner(Behaviour? owner) => m_owner = owner;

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

    public override void Read(x2bReader r)
    {
        m_wait_time = r.ReadFloat();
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

    public override void Read(x2bReader r)
    {
        m_wait_time = r.ReadFloat();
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

    public override void Read(x2bReader r)
    {
        m_wait_time = r.ReadFloat();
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

    public override void Read(x2bReader r)
    {
        m_wait_time = r.ReadFloat();
        m_show = r.ReadBool();
        m_show_time = r.ReadFloat();
        m_hide_time = r.ReadFloat();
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

    public override void Read(x2bReader r) => m_show = r.ReadBool();

    protected override void WriteFields(x2bWriter w) => w.WriteBool(m_show);
}
