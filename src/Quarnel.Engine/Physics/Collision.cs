using System.Numerics;

namespace Quarnel.Engine;

/// <summary>One contact between two solids: where, along which normal, how far apart (negative: overlapping).</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>What a contact notice carries: the other collider and the contact points of this step.</summary>
public sealed class Collision
{
    readonly List<ContactPoint> _contacts = new(4);

    public Collider Collider { get; internal set; } = null!;
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public int ContactCount => _contacts.Count;
    public ContactPoint GetContact(int i) => _contacts[i];

    internal List<ContactPoint> ContactList => _contacts;
}
