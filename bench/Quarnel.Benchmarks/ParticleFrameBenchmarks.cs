using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarnel.Engine;

namespace Quarnel.Benchmarks;

/// <summary>Cost of one headless frame with 2,000 live particles, and of reading them the way a renderer does.</summary>
[MemoryDiagnoser]
public class ParticleFrameBenchmarks
{
    HeadlessHost _host = null!;
    ParticleSystem _system = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 1);
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.MaxParticles = 2000;
        ps.Main.StartLifetime = 1e6f; // stay alive for the whole run
        ps.Main.StartSpeed = new MinMaxCurve(1f, 3f);
        ps.Main.StartSize = new MinMaxCurve(0.1f, 0.3f);
        ps.Main.GravityModifier = 0.2f;
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(new ParticleBurst(0f, 2000));
        ps.Shape.ShapeType = ParticleShapeType.Sphere;
        ps.OverLifetime.Color = new ColorGradient(Vector4.One, new Vector4(1, 0.5f, 0, 0));
        ps.OverLifetime.Size = AnimationCurve.Linear(0, 1, 1, 0);
        ps.OverLifetime.AngularVelocity = 2f;
        ps.OverLifetime.Drag = 0.1f;
        go.SetActive(true);
        _host.Step();
        _system = ps;
        if (ps.ParticleCount != 2000) throw new InvalidOperationException($"expected 2000 live particles, got {ps.ParticleCount}");
    }

    /// <summary>A whole engine frame: the particle module advances the 2,000 particles.</summary>
    [Benchmark]
    public int FrameWith2000Particles()
    {
        _host.Step();
        return _system.ParticleCount;
    }

    /// <summary>What a renderer does per frame: world position, size, roll and colour of every particle.</summary>
    [Benchmark]
    public float ReadDrawData2000()
    {
        var m = _system.SimulationToWorld;
        float acc = 0;
        foreach (ref readonly var p in _system.Particles)
        {
            var w = Vector3.Transform(p.Position, m);
            acc += w.X + p.Size + p.Rotation + p.Color.W;
        }
        return acc;
    }
}
