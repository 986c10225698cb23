using BenchmarkDotNet.Attributes;
using Quarnel.Content;
using Quarnel.Content.Replay;

namespace Quarnel.Benchmarks;

/// <summary>
/// Frames of real play: the game booted headless, a stage started by the fast restart (the
/// gameplay screen up, its start sequence run) and its recorded solution replayed through the
/// arrow keys. Each iteration restarts (outside the measurement) and plays the solution's first
/// <see cref="Frames"/> play frames: runs, jumps, stars, swings and switches as a player meets
/// them. The goal is 0 bytes a frame. (The <c>play</c> command of this project times every
/// frame of every solution to its goal, with medians; this is the BenchmarkDotNet view of it.)
/// </summary>
[MemoryDiagnoser]
public class PlayFrameBenchmarks
{
    const int Frames = 120;

    PlaySession _session = null!;
    bool[] _left = null!, _right = null!;

    /// <summary>0-based stages whose solutions run past 120 frames (3-2, 3-6, 3-10).</summary>
    [Params(21, 25, 29)]
    public int Stage;

    [GlobalSetup]
    public void Setup()
    {
        GameSystem.m_callbacks.Clear();
        Setting.Reset();
        GameSystem.ResetRootStatics();
        _session = PlaySession.Boot(1);
        var solutions = Path.Combine(ContentBuilder.FindContentRoot(AppContext.BaseDirectory)
                                     ?? throw new InvalidOperationException("content not found"), "solutions");
        var script = PlayInputScript.Load(Path.Combine(solutions, $"{Stage:D3}.inputs"));
        _left = new bool[Frames];
        _right = new bool[Frames];
        bool l = false, r = false;
        int cursor = 0;
        for (int f = 0; f < Frames; f++)
        {
            while (cursor < script.m_inputs.Count && script.m_inputs[cursor].m_frame <= f)
            {
                var e = script.m_inputs[cursor++];
                if (e.m_side < 0) l = e.m_down; else r = e.m_down;
            }
            _left[f] = l;
            _right[f] = r;
        }
        // Whole replays warm the pools and let tiered compilation settle.
        for (int i = 0; i < 40; i++)
        {
            RestartPlay();
            Play();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    [IterationSetup]
    public void RestartPlay() => _session.Restart(Stage);

    [Benchmark(OperationsPerInvoke = Frames)]
    public EPlayResult Play()
    {
        var result = EPlayResult.Running;
        for (int f = 0; f < Frames; f++)
        {
            result = _session.Step(_left[f], _right[f]);
            if (result != EPlayResult.Running) throw new InvalidOperationException($"stage {Stage} ended {result} on frame {f}");
        }
        return result;
    }
}
