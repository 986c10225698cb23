using BenchmarkDotNet.Attributes;
using Quarnel.Content.Replay;

namespace Quarnel.Benchmarks;

/// <summary>
/// A minute of real play on chapter-3 stages: the booted game replays the stage's recorded
/// solution (swings, bars, ziplines, switches, cannons) again and again until 3,600 play frames
/// have run. Each replay's restart (IngameEnd and IngameStart, which collects garbage on purpose)
/// is inside the measurement, so the figure is the cost of playing, not of one quiet frame.
/// </summary>
[MemoryDiagnoser]
public class ChapterPlayBenchmarks
{
    const int Frames = 3600;

    PlaySession _session = null!;
    PlayInputScript _inputs = null!;

    /// <summary>0-based stage numbers: 3-1 (swing), 3-4 (switch bridge), 3-10 (the finale).</summary>
    [Params(20, 23, 29)]
    public int Stage;

    [GlobalSetup]
    public void Setup()
    {
        _session = PlaySession.Boot(seed: 1);
        var root = Quarnel.Engine.ResourceRegistry.FindDefaultRoot(AppContext.BaseDirectory)
                   ?? throw new InvalidOperationException("content/Resources not found");
        var solution = Path.Combine(Path.GetDirectoryName(root)!, "solutions", $"{Stage:D3}.inputs");
        _inputs = PlayInputScript.Load(solution);
        // Warm the pools and the JIT with a few whole replays.
        for (int i = 0; i < 3; i++) PlayFor(Frames);
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    int PlayFor(int frames)
    {
        int done = 0;
        while (done < frames)
        {
            var outcome = _session.Play(new PlayRequest { m_stage = Stage, m_inputs = _inputs, m_max_frames = frames - done });
            if (outcome.m_frames <= 0) throw new InvalidOperationException("the replay did not start");
            done += outcome.m_frames;
        }
        return done;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int Minute() => PlayFor(Frames);
}
