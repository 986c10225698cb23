namespace Quarnel.Engine;

/// <summary>
/// Base of the shapes the physics world knows. The world is planar: shapes live in the y–z plane
/// and queries ignore x. Enabled and active colliders take part in queries and notices.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps but never blocks a sweep.</summary>
    public bool IsTrigger { get; set; }
}
