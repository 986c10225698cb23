using BenchmarkDotNet.Attributes;
using Quarnel.Content;
using Quarnel.Content.Replay;

namespace Quarnel.Benchmarks;

/// <summary>
/// Replaying recorded plays in one booted game, as the solution search does many thousand times:
/// the stage built again, the player spawned, and every frame of play up to the goal.
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmarks
{
    PlaySession m_session = null!;
    PlayInputScript m_stage_10 = new();
    PlayInputScript m_stage_1 = new();

    [GlobalSetup]
    public void Setup()
    {
        GameSystem.m_callbacks.Clear();
        Setting.Reset();
        GameSystem.ResetRootStatics();
        m_session = PlaySession.Boot(1);
        var solutions = Path.Combine(ContentBuilder.FindContentRoot(AppContext.BaseDirectory)
                                     ?? throw new InvalidOperationException("content not found"), "solutions");
        m_stage_1 = PlayInputScript.Load(Path.Combine(solutions, "000.inputs"));
        m_stage_10 = PlayInputScript.Load(Path.Combine(solutions, "009.inputs"));
    }

    [GlobalCleanup]
    public void Cleanup() => m_session.Dispose();

    /// <summary>Stage 1-1: 29 frames of running.</summary>
    [Benchmark]
    public int ReplayFirstStage() => m_session.Play(new PlayRequest { m_stage = 0, m_inputs = m_stage_1 }).m_frames;

    /// <summary>Stage 1-10: 113 frames with two jumps and steering in the air.</summary>
    [Benchmark]
    public int ReplayTenthStage() => m_session.Play(new PlayRequest { m_stage = 9, m_inputs = m_stage_10 }).m_frames;
}
