using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// Ready-made settings for common effects, for content and demos. Each returns the system it
/// configured, so an effect is one line:
/// <code>ParticlePresets.Burst(new GameObject("pop").AddComponent&lt;ParticleSystem&gt;(), 40, new Vector4(1, 0.8f, 0.2f, 1)).Play();</code>
/// </summary>
public static class ParticlePresets
{
    /// <summary>A single outward burst of <paramref name="count"/> particles that fade and shrink (pickups, hits).</summary>
    public static ParticleSystem Burst(ParticleSystem ps, int count = 30, Vector4? color = null, float speed = 4f, float size = 0.15f)
    {
        var c = color ?? Vector4.One;
        ps.Main.Duration = 1f;
        ps.Main.Loop = false;
        ps.Main.StartLifetime = new MinMaxCurve(0.4f, 0.8f);
        ps.Main.StartSpeed = new MinMaxCurve(speed * 0.5f, speed);
        ps.Main.StartSize = new MinMaxCurve(size * 0.6f, size);
        ps.Main.StartRotation = new MinMaxCurve(0f, MathF.Tau);
        ps.Main.StartColor = c;
        ps.Main.GravityModifier = 0.5f;
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Main.MaxParticles = Math.Max(ps.Main.MaxParticles, count);
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(new ParticleBurst(0f, count));
        ps.Shape.Enabled = true;
        ps.Shape.ShapeType = ParticleShapeType.Sphere;
        ps.Shape.Radius = 0.1f;
        ps.OverLifetime.Color = ColorGradient.FadeOut(Vector4.One);
        ps.OverLifetime.Size = AnimationCurve.Linear(0, 1, 1, 0.2f);
        ps.OverLifetime.AngularVelocity = new MinMaxCurve(-3f, 3f);
        ps.OverLifetime.Drag = 1.5f;
        return ps;
    }

    /// <summary>A steady upward trickle (smoke, sparkles) of <paramref name="rate"/> particles a second, looping.</summary>
    public static ParticleSystem Fountain(ParticleSystem ps, float rate = 20f, Vector4? color = null, float speed = 1.5f, float size = 0.2f)
    {
        var c = color ?? new Vector4(1, 1, 1, 0.8f);
        ps.Main.Duration = 1f;
        ps.Main.Loop = true;
        ps.Main.StartLifetime = new MinMaxCurve(0.8f, 1.4f);
        ps.Main.StartSpeed = new MinMaxCurve(speed * 0.6f, speed);
        ps.Main.StartSize = new MinMaxCurve(size * 0.5f, size);
        ps.Main.StartColor = c;
        ps.Main.GravityModifier = 0f;
        ps.Emission.RateOverTime = rate;
        ps.Emission.SetBursts();
        ps.Shape.Enabled = true;
        ps.Shape.ShapeType = ParticleShapeType.Cone;
        ps.Shape.Angle = 15f;
        ps.Shape.Radius = 0.1f;
        ps.Shape.Rotation = new Vector3(-90, 0, 0); // the cone's +z turned to point up
        ps.OverLifetime.Color = ColorGradient.FadeOut(Vector4.One);
        ps.OverLifetime.Size = AnimationCurve.Linear(0, 0.5f, 1, 1.2f);
        return ps;
    }
}
