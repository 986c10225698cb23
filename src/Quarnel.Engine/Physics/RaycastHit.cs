using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// The result of a cast. <see cref="Distance"/> is how far the cast shape travels before it
/// touches; <see cref="Point"/> lies on the hit collider's surface at the depth (x) the cast was
/// made at; <see cref="Normal"/> points out of the hit surface towards the caster and has no x part.
/// </summary>
public struct RaycastHit
{
    public float Distance;
    public Vector3 Point;
    public Vector3 Normal;
    public Collider Collider;

    public readonly Transform Transform => Collider.Transform;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public override readonly string ToString() => $"hit {Collider?.Name} at {Distance:0.#####} point {Point} normal {Normal}";
}
