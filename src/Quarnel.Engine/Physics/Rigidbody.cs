using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// Makes the colliders on its object and below it (down to another rigid body) one moving body:
/// they get trigger and contact notices (see <see cref="PhysicsWorld"/>). The world has no forces
/// or gravity — the game moves its actors itself — but a non-kinematic body whose
/// <see cref="Velocity"/> is not at rest is carried by it each fixed step, stopping
/// <see cref="PhysicsWorld.SkinWidth"/> short of solids. Like every query this is planar: the
/// velocity's x part moves the body freely.
/// </summary>
public sealed class Rigidbody : Component
{
    // The world's cache of the colliders that move with this body (see PhysicsWorld.BodyColliders).
    internal readonly List<Collider> BodyColliders = new();
    internal int BodyCollidersVersion = -1;
    internal PhysicsWorld? BodyCollidersWorld;

    PhysicsWorld? _world;

    /// <summary>Units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>When false the body's colliders get no trigger or contact notices (those it had end with exits) but still answer queries.</summary>
    public bool DetectCollisions { get; set; } = true;

    /// <summary>A body moves by its velocity only while half its squared speed (energy per unit mass) reaches this.</summary>
    public float SleepThreshold { get; set; } = 0.005f;

    /// <summary>A kinematic body never moves by its velocity; only its transform moves it.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>True when the velocity is below the sleep threshold (or the body is kinematic).</summary>
    public bool IsSleeping => IsKinematic || 0.5f * Velocity.LengthSquared() < SleepThreshold;

    internal override void HandleActivated()
    {
        if (_world != null) return;
        _world = PhysicsWorld.Of(GameObject.Context);
        _world.AddBody(this);
    }

    internal override void HandleDeactivated()
    {
        _world?.RemoveBody(this);
        _world = null;
    }

    internal override void HandleDestroyed()
    {
        HandleDeactivated();
        base.HandleDestroyed();
    }

    /// <summary>
    /// Sweeps the body's solid colliders along <paramref name="direction"/> (its x part is
    /// ignored) and reports the closest collider of another body or of none that they would hit.
    /// </summary>
    public bool SweepTest(Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var world = _world ?? PhysicsWorld.Of(GameObject.Context);
        return world.SweepBody(this, direction, out hit, maxDistance, queryTriggerInteraction);
    }
}
