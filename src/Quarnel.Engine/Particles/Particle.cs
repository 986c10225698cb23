using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// One live particle, in the system's simulation space (see <see cref="ParticleSystem.SimulationToWorld"/>).
/// Renderers read <see cref="Position"/>, <see cref="Size"/>, <see cref="Rotation3D"/> (radians;
/// z is the roll of a camera-facing quad) and <see cref="Color"/> (RGBA 0..1).
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Radians about x, y and z.</summary>
    public Vector3 Rotation3D;
    /// <summary>Radians a second about z.</summary>
    public float AngularVelocity;
    public float StartSize;
    /// <summary>Current size (start size × size over life).</summary>
    public float Size;
    public Vector4 StartColor;
    /// <summary>Current colour (start colour × colour over life).</summary>
    public Vector4 Color;
    /// <summary>Seconds the particle lives.</summary>
    public float Lifetime;
    /// <summary>Seconds it has lived.</summary>
    public float Age;
    public uint RandomSeed;

    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;

    /// <summary>Roll of a camera-facing quad (radians).</summary>
    public readonly float Rotation => Rotation3D.Z;
}
