using System.Diagnostics;
using Quarnel.Content.Replay;
using Quarnel.Content.Solver;

namespace Quarnel.Tests.Replay;

/// <summary>
/// Every stage has a recorded solution, and each clears its stage with three stars in normal and
/// time attack, started by the fast restart and the way the window replays it alike. The replays
/// run in parallel, one headless game per core ('quarnel stage verify --keys').
/// </summary>
[Collection("GameStatics")]
public sealed class SolutionReplayTests
{
    static string Folder => Path.Combine(ContentRoot.Folder, "solutions");

    [Fact]
    public void Every_stage_has_a_solution_and_each_clears_its_stage_with_three_stars_in_both_modes()
    {
        int stages;
        using (var run = new GameRun())
        {
            run.BootToIngame();
            stages = StageSystem.Get()!.m_stages.Count;
        }
        var missing = Enumerable.Range(0, stages).Where(s => !File.Exists(Path.Combine(Folder, $"{s:D3}.inputs"))).ToList();
        Assert.True(missing.Count == 0, "no solution recorded for stage(s) " + string.Join(", ", missing));

        var app = Path.Combine(AppContext.BaseDirectory, "quarnel.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = ContentRoot.Folder };
        // --keys: each also replayed as the window replays it (the title's way in, the window's key
        // replay), which must end exactly as the fast restart does.
        foreach (var a in new[] { app, "stage", "verify", "all", "--keys", "--jobs", System.Math.Max(2, Environment.ProcessorCount).ToString() }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(600_000), "the replays did not end in ten minutes");
        var failed = output.Split('\n').Where(l => l.Contains("] ") && !l.TrimEnd().EndsWith("\tok")).ToList();
        Assert.True(p.ExitCode == 0, $"solutions that no longer clear their stage:\n{string.Join("\n", failed)}\n{err}\n{output.Split('\n').LastOrDefault(l => l.Length > 0)}");
        Assert.Contains($"all {stages} solutions clear their stage", output);
    }

    [Fact]
    public void The_solver_climbs_a_tower_from_scratch_and_measures_its_inputs()
    {
        using var run = new GameRun();
        var player = new SessionStagePlayer(new PlaySession(run.Host, run.BootToIngame()));
        // 1-3: two ledges up, each reached by steering in the air off a spring, turning each time.
        var r = StageSolver.Solve(player, 2, new SolveOptions { m_max_plays = 5000 });
        Assert.True(r.Solved, r.Row());
        Assert.False(r.m_one_side);
        Assert.True(r.m_presses >= 3, r.Row());
        Assert.All(r.m_windows, w => Assert.True(w.m_early >= 0 && w.m_late >= 0));
        // What it found replays in the other mode too.
        var o = player.Play(2, EGameMode.TimeAttack, r.m_inputs!, r.m_frames + 60);
        Assert.True(o.m_result == EPlayResult.Goal && o.m_stars == 3, o.ToJson());
        Assert.True(r.m_plays > 0 && r.m_frames_played > r.m_frames);
    }

    [Fact]
    public void A_plan_that_pins_an_input_to_two_frames_comes_back_with_room_for_a_player()
    {
        using var run = new GameRun();
        var player = new SessionStagePlayer(new PlaySession(run.Host, run.BootToIngame()));
        // 1-7 as the fastest search first left it: the turn on frame 48 had two frames to land in.
        var tight = PlayInputScript.Parse("0 left-down\n8 left-up\n8 right-down\n48 right-up\n48 left-down\n87 left-up\n87 right-down\n165 right-up\n165 left-down\n249 left-up\n249 right-down\n");
        var r = StageSolver.Solve(player, 6, new SolveOptions { m_hint = tight, m_trivial_checks = false });
        Assert.True(r.Solved, r.Row());
        Assert.True(r.MinWindow >= 3, r.Row());
        foreach (var mode in new[] { EGameMode.Normal, EGameMode.TimeAttack })
        {
            var o = player.Play(6, mode, r.m_inputs!, r.m_frames + 60);
            Assert.True(o.m_result == EPlayResult.Goal && o.m_stars == 3, o.ToJson());
        }
    }

    [Fact]
    public void A_tap_that_lets_go_of_a_swing_is_measured_as_one_input()
    {
        using var run = new GameRun();
        var player = new SessionStagePlayer(new PlaySession(run.Host, run.BootToIngame()));
        // A hop onto a swing over lava; let go on the forward swing to fly over the pit and a star.
        var stage = StageGenerator.Compile(new GeneratedStage { m_text = string.Join("\n",
            "stage \"tap\"", "  time 60", "  spawn Right", "  grid",
            "    #############",
            "    #...........#",
            "    #...........#",
            "    #...........#",
            "    #.....L..*..#",
            "    #.....*.....#",
            "    #S*........G#",
            "    #===1HHHH===#",
            "    #############",
            "  end", "end", "") });
        var tap = PlayInputScript.Parse("0 right-down\n40 right-up\n41 right-down\n");
        var r = StageSolver.Solve(player, stage, new SolveOptions { m_hint = tap, m_max_plays = 50, m_trivial_checks = false });
        Assert.True(r.Solved, r.Row());
        var w = Assert.Single(r.m_windows, w => w.m_event == "tap-right");
        Assert.Equal(40, w.m_frame);
        // Its let-go and press move together, so it has room either way rather than a half pinned to the other.
        Assert.DoesNotContain(r.m_windows, o => o.m_frame == 41);
        Assert.True(w.m_early > 0 && w.m_late > 0, $"{w}");
    }

    [Fact]
    public void The_solver_stands_still_until_a_bridge_blinks_in()
    {
        using var run = new GameRun();
        var player = new SessionStagePlayer(new PlaySession(run.Host, run.BootToIngame()));
        // The bridge over the lava shows only after 2.5 s: the runner is at its edge long before,
        // and going on at once, or pacing, never gets it across.
        string bridge = "main=blink(show=false, show_time=30, hide_time=2.5)";
        var stage = StageGenerator.Compile(new GeneratedStage { m_text = string.Join("\n",
            "stage \"wait\"", "  time 60", "  spawn Right", "  grid",
            "    #############",
            "    #...........#",
            "    #...........#",
            "    #S..*.*.*..G#",
            "    #===========#",
            "    #====HHH====#",
            "    #############",
            "  end",
            $"  cell 5 2 {bridge}", $"  cell 6 2 {bridge}", $"  cell 7 2 {bridge}",
            "end", "") });
        var r = StageSolver.Solve(player, stage, new SolveOptions { m_max_plays = 2500, m_trivial_checks = false });
        Assert.True(r.Solved, r.Row());
        Assert.True(r.m_clear_time >= 2.5f, r.Row());
        // It waits with nothing held, for more than a second, rather than running to and fro.
        var plan = r.m_plan!;
        int longest = 0, run_of_none = 0;
        foreach (var side in plan) longest = System.Math.Max(longest, run_of_none = side == 0 ? run_of_none + 1 : 0);
        Assert.True(longest >= 60, $"stood still for {longest} frames at most: {r.Row()}");
    }
}
