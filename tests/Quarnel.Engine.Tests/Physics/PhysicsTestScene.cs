/*
 * Builds the colliders the physics tests use and records the notices they receive. A test places
 * objects with Box and Actor, adds a NoticeRecorder to those it wants to follow, runs the host,
 * and then reads the recorder through Take and LastContacts.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.Physics;

/// <summary>Small builders for physics tests.</summary>
internal static class PhysicsTestScene
{
    /// <summary>
    /// Adds no rigid body; a test that needs one adds it to the returned collider's object. The
    /// angle is in degrees about x.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, float angleX = 0, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.LocalRotation = QuaternionUtil.Euler(angleX, 0, 0);
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    /// <summary>An actor-like object: a capsule (radius 0.5, height 2 unless given) and a rigid body.</summary>
    public static CapsuleCollider Actor(string name, Vector3 position, float radius = 0.5f, float height = 2f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        return c;
    }

    /// <summary>
    /// Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN,
    /// hence the clamp. Straight up gives 0 and a vertical face 90.
    /// </summary>
    public static float AngleFromUp(Vector3 n) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(n), Vector3.UnitY), -1f, 1f)) * QuaternionUtil.Rad2Deg;
}

/// <summary>Writes down every physics notice its object receives.</summary>
internal sealed class NoticeRecorder : Behaviour
{
    public readonly List<string> Log = new();
    public readonly List<Collision> Collisions = new();
    public readonly List<ContactPoint> LastContacts = new();

    protected internal override void OnTriggerEnter(Collider other) => Log.Add("enter " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Log.Add("exit " + other.Name);

    protected internal override void OnCollisionEnter(Collision c) => Record("contact " + c.Collider.Name, c);
    protected internal override void OnCollisionStay(Collision c) => Record("stay " + c.Collider.Name, c);
    protected internal override void OnCollisionExit(Collision c) => Record("contact exit " + c.Collider.Name, c);

    /// <summary>
    /// The contacts are copied out during the callback and replace those of the notice before, so
    /// LastContacts belongs to the latest contact notice only.
    /// </summary>
    void Record(string what, Collision c)
    {
        Log.Add(what);
        LastContacts.Clear();
        for (int i = 0; i < c.ContactCount; i++) LastContacts.Add(c.GetContact(i));
    }

    /// <summary>
    /// Joins the notices in the order they came and empties the log, so a notice sent twice shows
    /// up as two entries. LastContacts is left as it was.
    /// </summary>
    public string Take()
    {
        var s = string.Join(", ", Log);
        Log.Clear();
        return s;
    }
}
