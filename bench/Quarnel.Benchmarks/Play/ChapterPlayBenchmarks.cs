using BenchmarkDotNet.Attributes;
using Quarnel.Content.Replay;

namespace Quarnel.Benchmarks;

/// <summary>
/// What starting the next play costs, apart from playing it: the fast restart tools use (no
/// title, pop-up, fades or collection; the stage built and the gameplay screen's start sequence
/// run) against the player's way in through the title, the game mode pop-up and the fades
/// (which collects garbage on purpose). The frames of play are <see cref="PlayFrameBenchmarks"/>.
/// </summary>
[MemoryDiagnoser]
public class ChapterPlayBenchmarks
{
    PlaySession _session = null!;

    /// <summary>0-based stage numbers: 3-1 (swing), 3-4 (switch bridge), 3-10 (the finale).</summary>
    [Params(20, 23, 29)]
    public int Stage;

    [GlobalSetup]
    public void Setup()
    {
        _session = PlaySession.Boot(seed: 1);
        for (int i = 0; i < 20; i++) _session.Restart(Stage);
        for (int i = 0; i < 3; i++) _session.RestartThroughScreens(Stage);
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    [Benchmark(Baseline = true)]
    public int FastRestart()
    {
        _session.Restart(Stage);
        return _session.Frame;
    }

    [Benchmark]
    public int RestartThroughScreens()
    {
        _session.RestartThroughScreens(Stage);
        return _session.Frame;
    }
}
