using System.Numerics;

namespace Quarnel.Engine;

/// <summary>A sphere; the radius grows with the largest scale. On the plane it is a circle.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = Math.Max(0f, value); ShapeChanged(); } }

    private protected override void Build(Matrix4x4 world, out Shape2D shape, out Bounds bounds)
    {
        var c = Vector3.Transform(_center, world);
        float s = Math.Max(AxisScale(world, Vector3.UnitX), Math.Max(AxisScale(world, Vector3.UnitY), AxisScale(world, Vector3.UnitZ)));
        float r = _radius * s;
        shape = Shape2D.Circle(Vec2d.FromWorld(c), r);
        bounds = new Bounds(c, new Vector3(2 * r));
    }
}
