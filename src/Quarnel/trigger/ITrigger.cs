using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Base of every component that reacts to the player on a block or scene object. The engine's
/// trigger callbacks reach <see cref="OnEnter"/> and <see cref="OnLeave"/> only for the player's
/// capsule; the actor movement calls <see cref="OnUserEvent"/> when a sweep hits this collider and,
/// for triggers that answer true to <see cref="IsQueryTriggerInteraction"/>, after every move that
/// overlaps it.
/// </summary>
public abstract class ITrigger : Behaviour
{
    public EUserEvent m_user_event = EUserEvent.None;
    public Transform? m_transform;

    protected sealed override void Awake()
    {
        m_transform = Transform;
        OnAwake();
    }

    protected sealed override void OnEnable() => OnEnabled();

    protected sealed override void OnDisable() => OnDisabled();

    public virtual void OnEnabled() { }
    public virtual void OnDisabled() { }
    public virtual void OnAwake() { }
    public virtual void OnEnter(Actor actor) { }
    public virtual void OnLeave(Actor actor) { }
    public virtual bool IsQueryTriggerInteraction() => false;

    /// <summary>The movement touched or overlaps this trigger: by default, tell the actor this trigger's event.</summary>
    public virtual void OnUserEvent(Actor? actor)
    {
        if (m_user_event != EUserEvent.None && actor != null) actor.OnUserEvent(m_user_event, false);
    }

    public virtual void OnUserEventRecevied(Actor? actor) { }
    public virtual void OnGizmos() { }

    protected override void OnTriggerEnter(Collider other)
    {
        var player = PlayerOf(other);
        if (player != null) OnEnter(player);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var player = PlayerOf(other);
        if (player != null) OnLeave(player);
    }

    static Actor? PlayerOf(Collider other)
    {
        var root = GameSystem.Get();
        if (root == null) return null;
        var player = root.Actor?.Player;
        return player != null && EngineObject.IsAlive(player) && player.Collider == other ? player : null;
    }
}
