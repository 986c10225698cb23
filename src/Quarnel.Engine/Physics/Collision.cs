using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// One contact between two solids: where (midway between the two surfaces, at the depth x of the
/// body's collider), the normal pointing from the other collider towards this one, and how far
/// apart they are (negative: overlapping by that much).
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// What a contact notice carries: the other collider and the contact points of this step. The
/// world keeps one instance per touching pair and side and refills it every step, so keep the
/// values, not the object. An exit notice carries no contact points.
/// </summary>
public sealed class Collision
{
    readonly List<ContactPoint> _contacts = new(4);

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public int ContactCount => _contacts.Count;
    public ContactPoint GetContact(int i) => _contacts[i];

    internal List<ContactPoint> ContactList => _contacts;
}
