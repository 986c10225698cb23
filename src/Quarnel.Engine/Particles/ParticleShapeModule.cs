using System.Numerics;

namespace Quarnel.Engine;

/// <summary>Where new particles start and which way they fly, in the system's local space.</summary>
public sealed class ParticleShapeModule
{
    /// <summary>Off: every particle starts at the centre flying along +z.</summary>
    public bool Enabled { get; set; } = true;

    public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;

    /// <summary>Half-angle of a cone in degrees.</summary>
    public float Angle { get; set; } = 25f;

    public float Radius { get; set; } = 1f;

    /// <summary>1 starts particles anywhere inside the shape, 0 only on its surface (edge).</summary>
    public float RadiusThickness { get; set; } = 1f;

    public Vector3 BoxSize { get; set; } = Vector3.One;

    /// <summary>Offset of the shape from the object.</summary>
    public Vector3 Position { get; set; }

    /// <summary>Turn of the shape in Euler degrees.</summary>
    public Vector3 Rotation { get; set; }

    /// <summary>0 keeps the shape's directions, 1 flies in random directions.</summary>
    public float RandomDirection { get; set; }
}
