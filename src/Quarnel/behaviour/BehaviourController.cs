namespace Quarnel;

/// <summary>
/// Holds an actor's active behaviour and switches when the active one has reserved a mapped
/// event. Changes can nest (an entry may send an event with the change flag on), so the active
/// behaviour is read again after every call into it.
/// </summary>
public sealed class BehaviourController
{
    public Actor? m_actor;
    public ActorBehaviour? m_default_behaviour;
    public ActorBehaviour? m_actived_behaviour;
    public ActorBehaviour? m_last_behaviour;

    public BehaviourController(Actor? actor = null) => m_actor = actor;

    public Actor? Actor { get => m_actor; set => m_actor = value; }
    public ActorBehaviour? DefaultBehaviour { get => m_default_behaviour; set => m_default_behaviour = value; }
    public ActorBehaviour? ActivedBehaviour => m_actived_behaviour;
    public ActorBehaviour? LastBehaviour => m_last_behaviour;

    public void Change(ActorBehaviour? behaviour)
    {
        m_actived_behaviour?.OnLeave();
        m_last_behaviour = m_actived_behaviour;
        m_actived_behaviour = behaviour;
        behaviour?.OnEnter();
        m_actor?.OnBehaviourChanged(m_last_behaviour, m_actived_behaviour);
    }

    public void Update()
    {
        if (m_actived_behaviour == null) return;
        var next = m_actived_behaviour.GetNextBehaviour();
        if (next != null) Change(next);
        var active = m_actived_behaviour;
        if (active == null) return;
        active.OnUpdate();
        if (m_actived_behaviour != active || active == null) return;
        next = active.GetNextBehaviour();
        if (next != null) Change(next);
    }

    public void OnFixedUpdate(float fixed_delta_time)
    {
        if (m_actived_behaviour == null) return;
        var next = m_actived_behaviour.GetNextBehaviour();
        if (next != null) Change(next);
        var active = m_actived_behaviour;
        if (active == null) return;
        active.OnFixedUpdate(fixed_delta_time);
        if (m_actived_behaviour != active) return;
        next = active.GetNextBehaviour();
        if (next != null) Change(next);
    }

    public void OnUserEvent(EUserEvent evt, bool change)
    {
        if (m_actived_behaviour == null) return;
        m_actived_behaviour.OnUserEvent(evt);
        if (!change) return;
        var next = m_actived_behaviour?.GetNextBehaviour();
        if (next != null) Change(next);
    }
}
