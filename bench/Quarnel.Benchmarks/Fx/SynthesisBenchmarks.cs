using BenchmarkDotNet.Attributes;
using Quarnel.Content.Sounds;

namespace Quarnel.Benchmarks.Fx;

/// <summary>What the loading pays for the game's sounds: every effect and interface sound and the music, synthesized.</summary>
[MemoryDiagnoser]
public class SynthesisBenchmarks
{
    [Benchmark(Description = "all sounds and music (parallel, as at load)")]
    public SoundLibrary AllSounds() => SoundLibrary.Render();

    [Benchmark(Description = "gameplay music alone")]
    public object Music() => GameplayMusic.Render();

    [Benchmark(Description = "effect and interface sounds, one thread")]
    public int ShortSounds()
    {
        int n = 0;
        foreach (var (_, render) in FxSounds.All.Concat(UISounds.All)) n += render().Length;
        return n;
    }
}
