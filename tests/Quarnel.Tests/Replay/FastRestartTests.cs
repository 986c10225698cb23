/*
 * Compares ways of starting and driving a play in PlaySession: the player's route, the quick route
 * chosen by m_quick, and Restart followed by Step for each frame. Plays given the same stage and
 * inputs must end alike, so results are compared as whole JSON text or as exact frame and
 * position. Sessions are reused across plays on purpose, because leftovers from one play are what
 * could upset the next. The later tests run the play command through Cli.Run and check its output
 * lines, exit codes and refusals.
 */
using System.Text.Json.Nodes;
using Quarnel.App.Commands;
using Quarnel.Content.Replay;

namespace Quarnel.Tests.Replay;

/// <summary>
/// The tools' fast restart: a play started without the title, the pop-up and the fades ends
/// exactly as one started the player's way, from any state the last play was left in.
/// </summary>
[Collection("GameStatics")]
public sealed class FastRestartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this and Dispose bracket every one of
    /// them.
    /// </summary>
    public FastRestartTests() => GameRun.ResetStatics();

    public void Dispose()
    {
        GameRun.ResetStatics();
        // Clears the current engine context so that the next test does not start with this one's.
        Quarnel.Engine.EngineContext.MakeCurrent(null);
    }

    /// <summary>
    /// Takes the stage counted from 0: 29 gives "029.inputs", the solution of the stage a player
    /// calls 30.
    /// </summary>
    static string Solution(int stage) =>
        Path.Combine(ContentRoot.Folder, "solutions", stage.ToString("D3") + ".inputs");

    [Fact]
    public void Every_solution_ends_the_same_started_either_way_and_clears_its_stage()
    {
        // One session serves the whole loop, so each play starts from whatever the one before it
        // left.
        using var session = PlaySession.Boot(1, ContentRoot.Resources);
        for (int stage = 0; stage < session.StageCount; stage++)
        {
            var script = PlayInputScript.Load(Solution(stage));
            var real = session.Play(new PlayRequest { m_stage = stage, m_inputs = script }).ToJson();
            var quick = session.Play(new PlayRequest { m_stage = stage, m_inputs = script, m_quick = true }).ToJson();
            Assert.Equal(real, quick);
            // Equal text alone would also pass if both plays failed in the same way, so the goal
            // and the three stars are checked separately.
            Assert.Contains("\"result\":\"goal\"", quick);
            Assert.Contains("\"stars\":3", quick);
        }
    }

    [Fact]
    public void Time_attack_and_other_characters_start_the_same_either_way()
    {
        using var session = PlaySession.Boot(1, ContentRoot.Resources);
        foreach (var (stage, mode, actor) in new[] { (24, EGameMode.TimeAttack, EActor.Player_1), (9, EGameMode.Normal, EActor.Player_7), (21, EGameMode.TimeAttack, EActor.Player_12) })
        {
            var script = PlayInputScript.Load(Solution(stage));
            // Builds a new request for each play, with m_quick as the one difference between the
            // two.
            PlayRequest Ask(bool quick) => new() { m_stage = stage, m_mode = mode, m_actor = actor, m_inputs = script, m_quick = quick };
            Assert.Equal(session.Play(Ask(false)).ToJson(), session.Play(Ask(true)).ToJson());
        }
        // Without inputs the clock runs out: the time-over ending is reported the same.
        var idle = new PlayRequest { m_stage = 3, m_mode = EGameMode.TimeAttack, m_quick = true };
        Assert.Equal(EPlayResult.TimeOver, session.Play(idle).m_result);
    }

    /// <summary>Holds right from frame 0 until the play ends; stage 0 is cleared so in 29 frames.</summary>
    static (EPlayResult, int) HoldRight(PlaySession s, int limit = 600)
    {
        // Stops at the limit as well, and then returns Running, so a play that never ends shows up
        // as a wrong result and not as a hang.
        var r = EPlayResult.Running;
        while (r == EPlayResult.Running && s.Frame < limit) r = s.Step(left: false, right: true);
        return (r, s.Frame);
    }

    [Fact]
    public void A_restart_from_any_state_gives_the_same_fresh_play()
    {
        using var s = PlaySession.Boot(1, ContentRoot.Resources);
        s.Restart(0);
        // Restart leaves the play ready but not begun: -1 means no frame has been played, and the
        // first Step plays frame 0.
        Assert.Equal(-1, s.Frame);
        Assert.False(s.Property.IsPlaying);
        var first = HoldRight(s);
        Assert.Equal((EPlayResult.Goal, 29), first);

        // Left at the goal, in its celebration, on the result screen, mid-death, mid-run and
        // during the title: each restart plays as the first did.
        var states = new (string name, Action leave)[]
        {
            ("at the goal", () => { }),
            ("goal animation and result", () => { for (int i = 0; i < 400; i++) s.Step(false, false); }),
            ("mid-run", () => { s.Restart(5); for (int i = 0; i < 40; i++) s.Step(false, true); }),
            ("dying", () => { s.Restart(1); while (s.Step(true, false) == EPlayResult.Running && s.Frame < 600) { } for (int i = 0; i < 20; i++) s.Step(false, false); }),
            ("on the title", () => s.BackToTitle()),
            ("in time attack", () => { s.Restart(3, EGameMode.TimeAttack); for (int i = 0; i < 30; i++) s.Step(false, true); }),
        };
        // The order of rows matters. Every pass ends with HoldRight at the goal of stage 0, and
        // the first baseline run does too, so the empty action really leaves a play at the goal
        // and the 400 steps of the second row run on from there. The "dying" row holds left on
        // stage 1 until the play stops running, then takes 20 more steps.
        foreach (var (name, leave) in states)
        {
            leave();
            s.Restart(0);
            Assert.True(HoldRight(s) == first, $"after a play left {name}");
            // The rating must be back at three stars as well, which the result and frame count
            // would not reveal.
            Assert.Equal(3, s.Property.m_rating.Get());
        }
    }

    [Fact]
    public void The_step_interface_replays_a_solution_as_the_runner_does()
    {
        using var s = PlaySession.Boot(1, ContentRoot.Resources);
        foreach (int stage in new[] { 21, 28 })
        {
            var script = PlayInputScript.Load(Solution(stage));
            var expected = s.Play(new PlayRequest { m_stage = stage, m_inputs = script, m_quick = true });
            s.Restart(stage);
            bool left = false, right = false;
            int cursor = 0;
            var r = EPlayResult.Running;
            while (r == EPlayResult.Running)
            {
                // Frame is the last frame played, so the next Step plays Frame + 1. With Frame at
                // -1, events recorded for frame 0 are applied before the first step; comparing
                // with Frame itself would press every key one frame late.
                int frame = s.Frame + 1;
                // Takes all events due by this frame in file order, so several on one frame count
                // before the step. A side keeps its state until an event changes it.
                while (cursor < script.m_inputs.Count && script.m_inputs[cursor].m_frame <= frame)
                {
                    var e = script.m_inputs[cursor++];
                    if (e.m_side < 0) left = e.m_down; else right = e.m_down;
                }
                r = s.Step(left, right);
            }
            Assert.Equal(EPlayResult.Goal, r);
            Assert.Equal(expected.m_frames, s.Frame);
            // Compared without a tolerance: the smallest drift between the two ways of driving the
            // play fails here.
            Assert.Equal(expected.m_position, s.Player!.Transform.Position);
        }
    }

    /// <summary>
    /// Resets only before the call, since Dispose resets after the test.
    /// </summary>
    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        GameRun.ResetStatics();
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Cli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void The_runner_plays_several_stages_in_one_process_one_line_each()
    {
        var folder = Path.Combine(ContentRoot.Folder, "solutions");
        // With several stages --inputs names a folder, from which each stage takes its own file;
        // the single-stage run below names a file. Output follows the typed order 10, 1, 30 and is
        // not sorted.
        var (code, stdout, stderr) = Run("play", "--headless", "--stage", "10", "1", "30", "--inputs", folder);
        Assert.True(code == 0, stderr);
        var lines = stdout.TrimEnd('\n').Split('\n');
        Assert.Equal(new[] { 10, 1, 30 }, lines.Select(l => (int)JsonNode.Parse(l)!["stage"]!));
        Assert.All(lines, l => Assert.Equal("goal", (string?)JsonNode.Parse(l)!["result"]));
        // The same stage alone, the player's way in, prints the same line.
        var (_, alone, _) = Run("play", "--headless", "--stage", "30", "--inputs", Path.Combine(folder, "029.inputs"));
        Assert.Equal(lines[2], alone.TrimEnd('\n'));

        var (all_code, all, all_err) = Run("play", "--headless", "--all", "--max-frames", "5");
        Assert.True(all_code == 0, all_err);
        // One line per shipped stage (each has its recorded solution).
        Assert.Equal(ContentRoot.ShippedSolutions().Count, all.TrimEnd('\n').Split('\n').Length);
    }

    /// <summary>
    /// Each row is appended to "play --headless". The first combines --all with --stage, which is
    /// refused just as giving neither would be.
    /// </summary>
    [Theory]
    [InlineData(2, "play needs --stage N (one or more) or --all", "--all", "--stage", "1")]
    [InlineData(2, "--trace takes one stage", "--stage", "1", "2", "--trace", "t.csv")]
    [InlineData(2, "is not a folder", "--stage", "1", "2", "--inputs", "nowhere")]
    [InlineData(2, "); 9999 is not one of them", "--stage", "1", "9999")]
    public void Asking_for_several_stages_wrongly_is_a_one_line_usage_error(int exit, string message, params string[] args)
    {
        var (code, stdout, stderr) = Run(new[] { "play", "--headless" }.Concat(args).ToArray());
        Assert.Equal(exit, code);
        Assert.Equal("", stdout);
        Assert.Contains(message, stderr);
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void A_missing_inputs_file_for_one_of_several_stages_stops_before_any_play()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarnel-several-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Only the file for stage 1 exists; stage 5 needs 004.inputs. Empty stdout then proves
            // that stage 1 was not played first, although its own file was fine. The exit code is
            // 1 for the missing file, where wrong usage gives 2.
            File.WriteAllText(Path.Combine(dir, "000.inputs"), "0 right-down\n");
            var (code, stdout, stderr) = Run("play", "--headless", "--stage", "1", "5", "--inputs", dir);
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            Assert.Contains("004.inputs", stderr);
        }
        finally { Directory.Delete(dir, true); }
    }
}
