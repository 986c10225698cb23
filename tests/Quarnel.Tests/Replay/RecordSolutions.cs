using System.Diagnostics;
using Quarnel.Content.Replay;
using Xunit.Abstractions;

namespace Quarnel.Tests.Replay;

/// <summary>
/// Runs only when QUARNEL_RECORD is set (to "1" for every chapter-1 stage, or to a list of stage
/// numbers such as "3,4"); QUARNEL_RECORD_EXTRA sets how long to go on looking for a sturdier
/// solution once one is found.
/// </summary>
public sealed class RecordingFactAttribute : FactAttribute
{
    public RecordingFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("QUARNEL_RECORD")))
            Skip = "records content/solutions; set QUARNEL_RECORD=1 (or a list of stages) to run it";
    }
}

/// <summary>Records the solutions of the chapter-1 stages by search and writes content/solutions/NNN.inputs.</summary>
[Collection("GameStatics")]
public sealed class RecordSolutions
{
    readonly ITestOutputHelper m_out;

    public RecordSolutions(ITestOutputHelper output) => m_out = output;

    [RecordingFact]
    public void Record_the_chapter_one_solutions()
    {
        var env = Environment.GetEnvironmentVariable("QUARNEL_RECORD")!;
        var stages = env == "1" ? Enumerable.Range(0, 10).ToList() : env.Split(',').Select(int.Parse).ToList();
        var folder = Path.Combine(ContentRoot.Folder, "solutions");
        Directory.CreateDirectory(folder);
        using var run = new GameRun();
        var session = new PlaySession(run.Host, run.BootToIngame());
        foreach (int stage in stages)
        {
            var clock = Stopwatch.StartNew();
            var search = new SolutionSearch(session, stage);
            if (int.TryParse(Environment.GetEnvironmentVariable("QUARNEL_RECORD_EXTRA"), out int extra))
            {
                search.m_extra_plays = extra;
                search.m_max_plays = System.Math.Max(search.m_max_plays, extra * 2);
            }
            var plan = search.Solve();
            m_out.WriteLine($"stage {stage}: {(plan == null ? "no solution" : $"{plan.Length} frames, {search.m_fragility} fragile shifts")} after {search.m_plays} plays, {search.m_frames_played} frames, {clock.Elapsed.TotalSeconds:0.0} s; {search.Summary()}");
            if (Environment.GetEnvironmentVariable("QUARNEL_RECORD_DUMP") != null) m_out.WriteLine(search.Dump());
            if (plan == null) continue;
            var file = Path.Combine(folder, $"{stage:D3}.inputs");
            if (File.Exists(file) && Environment.GetEnvironmentVariable("QUARNEL_RECORD_KEEP") != null)
            {
                // Keep a recording already there unless the new one is sturdier.
                var old = SolutionSearch.ToPlan(PlayInputScript.Load(file));
                if (search.Fragility(old) <= search.m_fragility) continue;
            }
            var script = SolutionSearch.ToScript(plan);
            File.WriteAllText(file, script.Write(new[]
            {
                $"Stage {stage} ({stage / 10 + 1}-{stage % 10 + 1}): goal with three stars, Player_1, normal mode.",
                "Recorded by simulation (tests/Quarnel.Tests/Replay/RecordSolutions.cs).",
            }));
        }
    }
}
