using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// A capsule along the object's local y axis: <see cref="Height"/> end to end, caps of
/// <see cref="Radius"/>. The radius grows with the larger of the x and z scales, the height with
/// the y scale. On the plane it is a stadium.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = Math.Max(0f, value); ShapeChanged(); } }
    public float Height { get => _height; set { _height = Math.Max(0f, value); ShapeChanged(); } }

    /// <summary>World radius after scaling.</summary>
    public float WorldRadius
    {
        get
        {
            var m = Transform.LocalToWorld;
            return _radius * Math.Max(AxisScale(m, Vector3.UnitX), AxisScale(m, Vector3.UnitZ));
        }
    }

    private protected override void Build(Matrix4x4 world, out Shape2D shape, out Bounds bounds)
    {
        var c = Vector3.Transform(_center, world);
        var axis = Vector3.TransformNormal(Vector3.UnitY, world);
        float ay = axis.Length();
        axis = ay > 1e-12f ? axis / ay : Vector3.UnitY;
        float r = _radius * Math.Max(AxisScale(world, Vector3.UnitX), AxisScale(world, Vector3.UnitZ));
        float half = Math.Max(0f, _height * 0.5f * ay - r);
        var p0 = c - axis * half;
        var p1 = c + axis * half;
        shape = Shape2D.Stadium(Vec2d.FromWorld(p0), Vec2d.FromWorld(p1), r);
        bounds = Bounds.FromMinMax(Vector3.Min(p0, p1) - new Vector3(r), Vector3.Max(p0, p1) + new Vector3(r));
    }
}
