namespace Quarnel;

/// <summary>
/// One entry of a behaviour's timeline: fires when the behaviour's elapsed time reaches
/// <see cref="m_fire_time"/> (at entry when that is 0), once per stay or, in <c>Repeat</c> mode,
/// at every step from then on. An operator may move its own fire time while active; leaving
/// puts back the time it had at entry.
/// </summary>
public abstract class IOperator
{
    public static readonly int hash_camera_shake = x2bHash.Get("camera_shake");
    public static readonly int hash_time_scale = x2bHash.Get("time_scale");
    public static readonly int hash_sfx = x2bHash.Get("sfx");
    public static readonly int hash_vfx = x2bHash.Get("vfx");
    public static readonly int hash_mesh_vfx = x2bHash.Get("mesh_vfx");
    public static readonly int hash_vibration = x2bHash.Get("vibration");
    public static readonly int hash_mesh_hide = x2bHash.Get("mesh_hide");
    public static readonly int hash_actor_summon = x2bHash.Get("actor_summon");
    public static readonly int hash_actor_release = x2bHash.Get("actor_release");

    public Actor? m_actor;
    public float m_fire_time;
    public EPlayMode m_mode = EPlayMode.Once;
    public bool m_done;
    public float m_fire_time_backup;
    public float m_elspaed_time;

    public Actor? Actor { get => m_actor; set => m_actor = value; }
    public float FireTime { get => m_fire_time; set => m_fire_time = value; }
    public bool IsDone { get => m_done; set => m_done = value; }

    /// <summary>A new operator of the kind named by <paramref name="hash"/>; null for a kind this game does not know.</summary>
    public static IOperator? NewOperator(int hash)
    {
        if (hash == hash_camera_shake) return new OperatorCameraShake();
        if (hash == hash_time_scale) return new OperatorTimeScale();
        if (hash == hash_sfx) return new OperatorSfx();
        if (hash == hash_vfx) return new OperatorVfx();
        if (hash == hash_mesh_vfx) return new OperatorMeshVfx();
        if (hash == hash_vibration) return new OperatorVibration();
        if (hash == hash_mesh_hide) return new OperatorMeshHide();
        if (hash == hash_actor_summon) return new OperatorActorSummon();
        if (hash == hash_actor_release) return new OperatorActorRelease();
        return null;
    }

    public virtual void OnEnter()
    {
        m_done = false;
        m_fire_time_backup = m_fire_time;
        m_elspaed_time = 0f;
        if (m_fire_time == 0f) Fire(0f);
    }

    public virtual void OnLeave() => m_fire_time = m_fire_time_backup;

    /// <summary>False once the operator has finished for this stay.</summary>
    public virtual bool OnUpdate(float anim_time)
    {
        if (m_done) return false;
        if (anim_time >= m_fire_time)
        {
            Fire(anim_time);
            if (m_done) return false;
        }
        return true;
    }

    public virtual void Fire(float anim_time)
    {
        if (m_mode != EPlayMode.Repeat) m_done = true;
    }

    public virtual void Load(x2bBehaviour_op x2b)
    {
        m_fire_time = x2b.m_fire_time;
        m_mode = x2b.m_mode;
    }
}

/// <summary>A behaviour's timeline, in the order the operators were added.</summary>
public sealed class OperatorController
{
    public List<IOperator> m_operators = new();

    public void Add(IOperator op) => m_operators.Add(op);

    public void OnEnter()
    {
        for (int i = 0; i < m_operators.Count; i++) m_operators[i].OnEnter();
    }

    public void OnLeave()
    {
        for (int i = 0; i < m_operators.Count; i++) m_operators[i].OnLeave();
    }

    public void OnUpdate(float anim_time)
    {
        for (int i = 0; i < m_operators.Count; i++) m_operators[i].OnUpdate(anim_time);
    }
}

public delegate void OpTimeEventDoIt(OperatorTimeEvent op, float anim_time);

/// <summary>A timeline entry whose work is a callback; every timed event built in code is one.</summary>
public sealed class OperatorTimeEvent : IOperator
{
    public OpTimeEventDoIt? m_doit;

    public static OperatorTimeEvent New(Actor? actor, bool dont_destroy, float fire_time, OpTimeEventDoIt? doit) =>
        new() { m_actor = actor, m_fire_time = fire_time, m_doit = doit };

    public override void Fire(float anim_time)
    {
        base.Fire(anim_time);
        m_doit?.Invoke(this, anim_time);
    }
}
