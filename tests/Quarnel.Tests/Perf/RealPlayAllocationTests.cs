using Quarnel.Content.Replay;
using Quarnel.Engine;

namespace Quarnel.Tests.Perf;

/// <summary>
/// Real play allocates nothing: every shipped stage's solution replayed through the gameplay
/// screen (the arrow keys, the start sequence, stars, switches, swings, the goal), with the bytes
/// counted from the play's first frame to its last. Counting bytes is deterministic, so this holds
/// exactly; a failure names what allocated.
/// </summary>
[Collection("GameStatics")]
public sealed class RealPlayAllocationTests : IDisposable
{
    public RealPlayAllocationTests() => GameRun.ResetStatics();

    public void Dispose()
    {
        GameRun.ResetStatics();
        EngineContext.MakeCurrent(null);
    }

    /// <summary>The keys held on each frame of a recorded solution.</summary>
    static (bool[] left, bool[] right) Keys(PlayInputScript script)
    {
        int n = System.Math.Max(0, script.LastFrame) + 1;
        var left = new bool[n];
        var right = new bool[n];
        bool l = false, r = false;
        int cursor = 0;
        for (int f = 0; f < n; f++)
        {
            while (cursor < script.m_inputs.Count && script.m_inputs[cursor].m_frame <= f)
            {
                var e = script.m_inputs[cursor++];
                if (e.m_side < 0) l = e.m_down; else r = e.m_down;
            }
            left[f] = l;
            right[f] = r;
        }
        return (left, right);
    }

    /// <summary>Replays to the goal; returns the bytes the play frames allocated on this thread.</summary>
    static long Replay(PlaySession s, int stage, bool[] left, bool[] right, FrameAllocations? probe = null)
    {
        s.Restart(stage);
        if (probe != null) probe = FrameAllocations.Start();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var result = EPlayResult.Running;
        for (int f = 0; result == EPlayResult.Running && f < 60 * 60; f++)
        {
            int k = System.Math.Min(f, left.Length - 1);
            result = s.Step(left[k], right[k]);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        probe?.Stop();
        Assert.True(result == EPlayResult.Goal, $"stage {stage} ended {result}");
        return allocated;
    }

    [Fact]
    public void Replaying_every_solution_through_the_gameplay_screen_allocates_nothing_per_frame()
    {
        using var s = PlaySession.Boot(1, ContentRoot.Resources);
        var keys = new (bool[] left, bool[] right)[s.StageCount];
        for (int stage = 0; stage < s.StageCount; stage++)
            keys[stage] = Keys(PlayInputScript.Load(Path.Combine(ContentRoot.Folder, "solutions", $"{stage:D3}.inputs")));
        // One round fills the pools, lists and caches every stage needs.
        for (int stage = 0; stage < s.StageCount; stage++) Replay(s, stage, keys[stage].left, keys[stage].right);

        var failures = new List<string>();
        for (int stage = 0; stage < s.StageCount; stage++)
        {
            long bytes = Replay(s, stage, keys[stage].left, keys[stage].right);
            if (bytes == 0) continue;
            // Once more with the recorder on, to say what allocated.
            var probe = FrameAllocations.Start();
            try { Replay(s, stage, keys[stage].left, keys[stage].right); }
            finally { probe.Stop(); }
            failures.Add($"stage {stage}: {bytes} B\n  {probe.ToString().Replace("\n", "\n  ")}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
