using System.Numerics;

namespace Quarnel.Engine;

/// <summary>The main values of a <see cref="ParticleSystem"/>: cycle, start values, gravity, space and limits. Rotations are in radians.</summary>
public sealed class ParticleMainModule
{
    float _duration = 5f;
    int _max = 1000;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get => _duration; set => _duration = MathF.Max(0.01f, float.IsNaN(value) ? 0.01f : value); }

    /// <summary>Start a new cycle when one ends (otherwise emission stops after one).</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Seconds between Play and the first emission.</summary>
    public float StartDelay { get; set; }

    public MinMaxCurve StartLifetime { get; set; } = 5f;
    public MinMaxCurve StartSpeed { get; set; } = 5f;
    public MinMaxCurve StartSize { get; set; } = 1f;

    /// <summary>Roll of new particles (radians) when <see cref="StartRotation3D"/> is off.</summary>
    public MinMaxCurve StartRotation { get; set; } = 0f;

    /// <summary>Give new particles separate start rotations about x, y and z.</summary>
    public bool StartRotation3D { get; set; }
    public MinMaxCurve StartRotationX { get; set; } = 0f;
    public MinMaxCurve StartRotationY { get; set; } = 0f;
    public MinMaxCurve StartRotationZ { get; set; } = 0f;

    public MinMaxGradient StartColor { get; set; } = new(Vector4.One);

    /// <summary>Multiple of 9.81 m/s² pulling down along world −y.</summary>
    public float GravityModifier { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Speed of the whole simulation (2 runs twice as fast).</summary>
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Live particles never exceed this; emission beyond it is dropped.</summary>
    public int MaxParticles { get => _max; set => _max = Math.Clamp(value, 0, 1_000_000); }

    /// <summary>Play when the system becomes enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Advance on real time (interface effects that move while play is paused).</summary>
    public bool UseUnscaledTime { get; set; }
}
