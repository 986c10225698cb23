using System.Numerics;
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

    /// <summary>Only an authoring view draws gizmos; the game has none.</summary>
    public virtual void OnGizmos() { }

    /// <summary>The actor system's player, or the stand-in of a test that runs without the game root.</summary>
    public static Actor? Player
    {
        get
        {
            var player = GameSystem.Get()?.Actor?.Player ?? ms_player_override;
            return player != null && EngineObject.IsAlive(player) ? player : null;
        }
    }

    /// <summary>The player for tests that run without the game root.</summary>
    internal static Actor? ms_player_override;

    /// <summary>Plays a sound effect of the sound folder at <paramref name="target"/>, if sound effects are on.</summary>
    protected static IFxHandle? PlaySfx(string name, Transform? target, bool attach = false, bool loop = false)
    {
        if (!Setting.m_use_sfx) return null;
        return BehaviourFx.PlaySfx(Setting.SfxPath(name), -1, loop, attach, target);
    }

    /// <summary>Plays an effect of the effect folder on <paramref name="target"/> at <paramref name="offset"/> (world axes).</summary>
    protected static IFxHandle? PlayVfx(string name, Transform? target, bool attach, Vector3 offset) =>
        BehaviourFx.PlayVfxOn(Setting.VfxPath(name), -1, attach, target, offset);

    /// <summary>Stops every motion of the actor's movement: bounce, force, velocity and the rigid body's velocity.</summary>
    protected static void Halt(Actor actor)
    {
        var mv = actor.Movement;
        mv.m_bounce = 0f;
        mv.m_force = Vector3.Zero;
        mv.m_velocity = Vector3.Zero;
        if (actor.RigidBody != null) actor.RigidBody.Velocity = Vector3.Zero;
    }

    /// <summary>The y of the actor's capsule centre above its origin.</summary>
    protected static float ColliderCenterY(Actor actor) => actor.Collider?.Center.Y ?? 0f;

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
        var player = Player;
        return player != null && player.Collider == other ? player : null;
    }
}
