using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// A box in the object's local space. On the plane it is the box's shadow: an oriented rectangle
/// when the box turns only about x, the general convex outline otherwise.
/// </summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;

    /// <summary>Centre in local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>Full size in local space.</summary>
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    private protected override void Build(Matrix4x4 world, out Shape2D shape, out Bounds bounds)
    {
        Span<Vec2d> pts = stackalloc Vec2d[8];
        var h = _size * 0.5f;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var local = _center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var w = Vector3.Transform(local, world);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
            pts[i] = Vec2d.FromWorld(w);
        }
        shape = Shape2D.Hull(pts, 0);
        bounds = Bounds.FromMinMax(min, max);
    }
}
