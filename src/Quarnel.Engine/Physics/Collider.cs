using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// Base of the shapes the physics world knows. The world is planar: a shape counts as its
/// shadow on the y–z plane (x is ignored by every query and notice). A collider follows its
/// transform (position, any rotation, scale; a negative scale mirrors); a move made at any time,
/// even in the middle of a step, is seen by the next query.
/// <para>A collider takes part while it is enabled and its object is active in the hierarchy: it
/// joins its engine's <see cref="PhysicsWorld"/> in OnEnable and leaves it in OnDisable. The
/// overlaps and contacts it had then end with exit notices at the end of the next fixed step
/// (see <see cref="PhysicsWorld"/>).</para>
/// </summary>
public abstract class Collider : Behaviour
{
    internal Shape2D Shape;
    internal double MinX, MinY, MaxX, MaxY;
    Bounds _bounds;
    int _builtVersion;
    bool _paramsChanged = true;
    readonly Action _onMoved;

    // Bookkeeping of the world that holds this collider.
    internal PhysicsWorld? World;
    internal int Id;
    internal int Stamp;
    internal bool Queued;
    internal bool Large;
    internal int CellMinX, CellMinY, CellMaxX, CellMaxY;
    internal bool InCells;

    protected Collider() => _onMoved = OnMoved;

    /// <summary>A trigger reports overlaps but never blocks a sweep or makes contacts.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>World axis-aligned bounds of the full 3D shape (x included, for callers that size things by it).</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureShape();
            return _bounds;
        }
    }

    /// <summary>The object's layer as a bit mask (1 &lt;&lt; layer), as layer-mask queries test it.</summary>
    public int LayerMask => GameObject.LayerMask;

    /// <summary>The rigid body on this object or the nearest ancestor that has one.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var rb = t.GameObject.GetComponent<Rigidbody>();
                if (rb != null) return rb;
            }
            return null;
        }
    }

    /// <summary>True while the collider is registered with a world (enabled on an active object).</summary>
    public bool IsInWorld => World != null;

    protected sealed override void OnEnable()
    {
        Transform.WorldChanged += _onMoved;
        PhysicsWorld.Of(GameObject.Context).Add(this);
    }

    protected sealed override void OnDisable()
    {
        Transform.WorldChanged -= _onMoved;
        World?.Remove(this);
    }

    void OnMoved() => World?.MarkMoved(this);

    /// <summary>Subclasses call this when a shape setting (centre, size, radius...) changes.</summary>
    private protected void ShapeChanged()
    {
        _paramsChanged = true;
        World?.MarkMoved(this);
    }

    internal void EnsureShape()
    {
        var t = Transform;
        if (!_paramsChanged && _builtVersion == t.WorldVersion) return;
        _paramsChanged = false;
        _builtVersion = t.WorldVersion;
        Build(t.LocalToWorld, out Shape, out _bounds);
        Shape.GetBounds(out MinX, out MinY, out MaxX, out MaxY);
    }

    /// <summary>Makes the planar shape and the 3D bounds from the world matrix (row vectors).</summary>
    private protected abstract void Build(Matrix4x4 world, out Shape2D shape, out Bounds bounds);

    /// <summary>How much a length along a local axis grows in the world.</summary>
    private protected static float AxisScale(Matrix4x4 m, Vector3 axis) => Vector3.TransformNormal(axis, m).Length();
}
