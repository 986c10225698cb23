using System.Numerics;

namespace Quarnel;

/// <summary>Decides a transition's target when the switch happens.</summary>
public delegate ActorBehaviour? BehaviourSwitchDoIt();

/// <summary>An action's reaction: given the action and the behaviour's elapsed time, the event that goes on.</summary>
public delegate EUserEvent BehaviourActionDoIt(BehaviourAction action, float anim_time);

/// <summary>One edge of a behaviour graph: the target and the window of the source's elapsed time in which the event counts.</summary>
public sealed class BehaviourTrans
{
    public BehaviourSwitchDoIt? m_behaviour_switch;
    public ActorBehaviour? m_behaviuor;
    public float m_input_min_time;
    public float m_input_max_time;

    public BehaviourTrans(ActorBehaviour? behaviour, float input_min_time = 0f, float input_max_time = float.MaxValue)
    {
        m_behaviuor = behaviour;
        m_input_min_time = input_min_time;
        m_input_max_time = input_max_time;
    }

    public BehaviourTrans BehaviourSwitch(BehaviourSwitchDoIt? callback)
    {
        m_behaviour_switch = callback;
        return this;
    }

    public ActorBehaviour? Behaviour => m_behaviour_switch != null ? m_behaviour_switch() : m_behaviuor;
}

/// <summary>A reaction of a behaviour to one user event; it may pass the event on, swallow it or turn it into another.</summary>
public class BehaviourAction
{
    public EUserEvent m_trigger;
    public bool m_reuse = true;
    public BehaviourActionDoIt? m_doit;
    public bool m_done;

    public static BehaviourAction New(EUserEvent trigger, bool reuse, BehaviourActionDoIt? doit) =>
        new() { m_trigger = trigger, m_reuse = reuse, m_doit = doit };

    public EUserEvent Trigger { get => m_trigger; set => m_trigger = value; }
    public bool IsDone { get => m_done; set => m_done = value; }

    public virtual void OnEnter() => m_done = false;

    public virtual void OnLeave() { }

    public virtual EUserEvent Fire(float anim_time)
    {
        if (m_done) return m_trigger;
        if (!m_reuse) m_done = true;
        return m_doit != null ? m_doit(this, anim_time) : m_trigger;
    }
}

/// <summary>
/// One state of an actor's behaviour graph. Entry sets the actor's collision, visibility and
/// movement scales; events pass through the actions and may reserve a transition; the timeline
/// fires its operators as the elapsed time (advanced by physics steps only) reaches them.
/// </summary>
public class ActorBehaviour
{
    public string m_name;
    public int m_name_hash;
    public Actor? m_actor;
    public Dictionary<EUserEvent, BehaviourTrans>? m_transaction;
    public List<BehaviourAction>? m_actions;
    public OperatorController m_op_controller = new();
    public bool m_show = true;
    public bool m_reset_force = true;
    public bool m_collision = true;
    public float m_movement_scale = 1f;
    public float m_gravity_scale = 1f;
    public Vector3 m_root_motion_scale = Vector3.One;
    public EUserEvent m_reserved_event = EUserEvent.None;
    public float m_elapsed_time;

    public ActorBehaviour(string name)
    {
        m_name = name;
        m_name_hash = x2bHash.Get(name);
    }

    public string Name => m_name;
    public int NameHash => m_name_hash;
    public Actor? Actor => m_actor;
    public Dictionary<EUserEvent, BehaviourTrans>? Transaction => m_transaction;
    public List<BehaviourAction>? Actions => m_actions;
    public OperatorController OperatorController => m_op_controller;
    public EUserEvent ReservedEvent => m_reserved_event;
    public float ElspsedTime => m_elapsed_time;
    public bool Show { get => m_show; set => m_show = value; }
    public bool ResetForce { get => m_reset_force; set => m_reset_force = value; }
    public bool Collision { get => m_collision; set => m_collision = value; }
    public float MovementScale { get => m_movement_scale; set => m_movement_scale = value; }
    public float GravityScale { get => m_gravity_scale; set => m_gravity_scale = value; }
    public Vector3 RootMotionScale { get => m_root_motion_scale; set => m_root_motion_scale = value; }

    public void Initialize(Actor? actor, Dictionary<EUserEvent, BehaviourTrans>? transaction)
    {
        m_actor = actor;
        m_transaction = transaction;
    }

    public void AddAction(BehaviourAction action)
    {
        m_actions ??= new List<BehaviourAction>();
        m_actions.Add(action);
    }

    public BehaviourTrans? GetBehaviourTransaction(EUserEvent evt) =>
        m_transaction != null && m_transaction.TryGetValue(evt, out var t) ? t : null;

    /// <summary>The target of the reserved event's transition; the reservation itself stays until the next entry.</summary>
    public ActorBehaviour? GetNextBehaviour() => GetBehaviourTransaction(m_reserved_event)?.Behaviour;

    public virtual void OnUserEvent(EUserEvent evt)
    {
        if (m_actions != null)
        {
            for (int i = 0; i < m_actions.Count; i++)
            {
                var a = m_actions[i];
                if (a.m_trigger == evt) evt = a.Fire(m_elapsed_time);
            }
        }
        var trans = GetBehaviourTransaction(evt);
        if (trans == null) return;
        if (m_elapsed_time < trans.m_input_min_time || m_elapsed_time > trans.m_input_max_time) return;
        if (Type.GetPriority(evt) >= Type.GetPriority(m_reserved_event)) m_reserved_event = evt;
    }

    public virtual void OnEnter()
    {
        GameSystem.OnGameEvent("PlayerBehaviourChange");
        m_elapsed_time = 0f;
        var actor = m_actor;
        if (actor != null)
        {
            if (actor.Collider != null) actor.Collider.Enabled = m_collision;
            actor.Show(m_show);
            var mv = actor.Movement;
            if (mv != null)
            {
                if (m_reset_force) mv.m_force = Vector3.Zero;
                if (m_gravity_scale >= 0f) mv.m_gravity_scale = m_gravity_scale;
                if (m_movement_scale >= 0f) mv.m_movement_scale = m_movement_scale;
            }
            if (actor.RootMotion != null) actor.RootMotion.Scale = m_root_motion_scale;
        }
        m_reserved_event = EUserEvent.None;
        m_op_controller.OnEnter();
        if (m_actions != null)
            for (int i = 0; i < m_actions.Count; i++) m_actions[i].OnEnter();
    }

    public virtual void OnLeave()
    {
        m_op_controller.OnLeave();
        if (m_actions != null)
            for (int i = 0; i < m_actions.Count; i++) m_actions[i].OnLeave();
        m_actor?.Add(EActorCondition.Damageable);
    }

    public virtual void OnUpdate() { }

    public virtual void OnFixedUpdate(float fixed_delta_time)
    {
        m_elapsed_time += fixed_delta_time;
        m_op_controller.OnUpdate(m_elapsed_time);
    }

    public override string ToString() => m_name;
}
