/*
 * Measures whole host frames while 50 actors animate. Setup builds the actors, gives each the same
 * two clip objects and starts them on the walk; the benchmark then steps the host once per call.
 * With blending on, it also redirects the fades on some frames, using the host's frame count and a
 * flag kept between calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarnel.Engine;

namespace Quarnel.Benchmarks;

/// <summary>Cost of one headless frame with 50 animated seven-transform hierarchies (one clip each, or two cross-fading).</summary>
[MemoryDiagnoser]
public class AnimationFrameBenchmarks
{
    HeadlessHost _host = null!;
    readonly List<Animation> _animations = new();
    bool _toRun;

    [Params(false, true)]
    public bool Blending { get; set; }

    static readonly string[] Limbs = { "Body/ArmL", "Body/ArmR", "Body/LegL", "Body/LegR" };

    /// <summary>
    /// The amount scales all but the head's spin: at 1.8 the arms swing by 72 instead of 40 and the
    /// legs by 54 instead of 30.
    /// </summary>
    static AnimationClip Walk(string name, float amount) =>
        new ClipBuilder(name, 1f).Loop()
            .Squash("", 0.05f * amount, cycles: 2)
            .Bob("Body", new Vector3(0, 0.1f * amount, 0), cycles: 2, basePosition: new Vector3(0, 1, 0))
            .Spin("Body/Head", new Vector3(0, 360, 0))
            .Swing(Limbs[0], new Vector3(40 * amount, 0, 0))
            .Swing(Limbs[1], new Vector3(-40 * amount, 0, 0))
            .Swing(Limbs[2], new Vector3(-30 * amount, 0, 0))
            .Swing(Limbs[3], new Vector3(30 * amount, 0, 0))
            .Build();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 1);
        var walk = Walk("walk", 1f);
        var run = Walk("run", 1.8f);
        for (int i = 0; i < 50; i++)
        {
            var root = new GameObject($"actor{i}");
            var body = new GameObject("Body");
            body.Transform.SetParent(root.Transform, false);
            // These names and the parenting under Body must match the paths the clips address,
            // such as "Body/ArmL".
            foreach (var n in new[] { "Head", "ArmL", "ArmR", "LegL", "LegR" })
                new GameObject(n).Transform.SetParent(body.Transform, false);
            var anim = root.AddComponent<Animation>();
            anim.AddClip(walk);
            anim.AddClip(run);
            anim.Play("walk");
            // Spreads the actors over the one-second clip, from 0 to 0.98, so they don't share one
            // pose.
            anim["walk"]!.Time = i * 0.02f;
            _animations.Add(anim);
        }
        _host.Step();
    }

    [Benchmark]
    public void FrameWith50AnimatedHierarchies()
    {
        if (Blending && _host.Context.Clock.FrameCount % 30 == 0)
        {
            // Keep two clips blending: swap the target every half second with a one-second fade.
            _toRun = !_toRun;
            foreach (var a in _animations) a.CrossFade(_toRun ? "run" : "walk", 1f);
        }
        _host.Step();
    }
}
