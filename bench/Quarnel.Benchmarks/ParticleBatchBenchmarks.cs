using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarnel.Engine;
using Quarnel.Engine.Raylib;

namespace Quarnel.Benchmarks;

/// <summary>
/// The CPU side of drawing 2,000 particles: building their camera-facing quads and batches
/// (alpha-blended ones sorted far to near, additive ones not). No window is needed.
/// </summary>
[MemoryDiagnoser]
public class ParticleBatchBenchmarks
{
    HeadlessHost _host = null!;
    readonly ParticleBatcher _batcher = new();
    ParticleBatcher.View _view;

    [Params(false, true)]
    public bool Additive;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 1);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -10);
        cam.Transform.LookAt(Vector3.Zero);
        _view = ParticleBatcher.View.Of(cam);
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject($"fx {i}");
            var ps = ParticlePresets.Fountain(go.AddComponent<ParticleSystem>(), 600f);
            ps.Main.StartLifetime = 1e6f;
            ps.Main.MaxParticles = 500;
            go.Transform.Position = new Vector3(i - 1.5f, 0, 0);
            ps.Simulate(1f);
            go.AddComponent<ParticleRenderer>();
        }
        _host.Step();
        foreach (var r in RenderWorld.Of(_host.Context).ParticleRenderers) Set(r);
        _batcher.Build(RenderWorld.Of(_host.Context).ParticleRenderers, _view);
        if (_batcher.QuadCount != 2000) throw new InvalidOperationException($"expected 2000 quads, got {_batcher.QuadCount}");
    }

    void Set(ParticleRenderer r) => r.Additive = Additive;

    /// <summary>Quads and batches of 2,000 particles over four systems (one batch).</summary>
    [Benchmark]
    public int Build2000()
    {
        _batcher.Build(RenderWorld.Of(_host.Context).ParticleRenderers, _view);
        return _batcher.QuadCount;
    }
}
