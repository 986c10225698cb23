using BenchmarkDotNet.Attributes;
using Quarnel.Content;
using Quarnel.Content.Replay;

namespace Quarnel.Benchmarks;

/// <summary>
/// A second of the title screen as a player sees it while choosing: the booted game at its title
/// with the living backdrop (clouds, parallax, motes, floating islands), the wordmark's sway and
/// the character's island breathing, stepped frame by frame. Headless, so it is the menus' own
/// per-frame work (updates and layout), not the drawing.
/// </summary>
[MemoryDiagnoser]
public class MenuFrameBenchmarks
{
    const int Frames = 60;

    PlaySession _session = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = PlaySession.Boot(seed: 1);
        _session.BackToTitle();
        _session.m_host.RunFor(3f); // the letters have dropped, the island is built
        if (MenuBackdrop.Get() is not { } b || !b.GameObject.ActiveInHierarchy) throw new InvalidOperationException("the title's backdrop is not up");
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void TitleFrame() => _session.m_host.RunFrames(Frames);
}
