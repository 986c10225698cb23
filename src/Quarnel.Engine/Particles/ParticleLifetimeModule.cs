namespace Quarnel.Engine;

/// <summary>What happens to particles as they age: colour and size over life, spin and drag.</summary>
public sealed class ParticleLifetimeModule
{
    /// <summary>Multiplies the start colour by this gradient over the life (when set).</summary>
    public ColorGradient? Color { get; set; }

    /// <summary>Multiplies the start size by this curve over the life (time 0..1; when set).</summary>
    public AnimationCurve? Size { get; set; }

    /// <summary>Roll speed in radians a second (per particle for two constants).</summary>
    public MinMaxCurve AngularVelocity { get; set; } = 0f;

    /// <summary>Fraction of the speed lost per second (0 none).</summary>
    public float Drag { get; set; }
}
