/*
 * Runs the command line in process through Cli.Run and checks the exit code, both output streams
 * and the files left behind. Each test writes its inputs into a temporary folder of its own,
 * passes the paths to Run as arguments, then reads back the JSON line or the trace. Game state is
 * static, so it is reset before the test, before each run and in Dispose, and the class joins the
 * GameStatics collection to keep out of the way of other tests on the same statics.
 */
using System.Text.Json.Nodes;
using Quarnel.App.Commands;

namespace Quarnel.Tests.Replay;

/// <summary>'quarnel play --headless': the printed result, the trace, repeatability and the errors.</summary>
[Collection("GameStatics")]
public sealed class PlayCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each theory row its own
    /// folder and fixed names such as moves.inputs cannot clash.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "quarnel-play-test-" + Guid.NewGuid().ToString("N"));

    public PlayCommandTests()
    {
        Directory.CreateDirectory(m_dir);
        GameRun.ResetStatics();
    }

    public void Dispose()
    {
        GameRun.ResetStatics();
        Quarnel.Engine.EngineContext.MakeCurrent(null);
        // A folder that cannot be removed because a file is still held open is left behind rather
        // than failing a test that passed.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Inside this class the name File means this helper, which is why the framework's class is
    /// written out as System.IO.File throughout.
    /// </summary>
    string File(string name, string text)
    {
        var path = Path.Combine(m_dir, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Resets the statics first, so two runs within one test start from the same state and can be
    /// compared.
    /// </summary>
    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        GameRun.ResetStatics();
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Cli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData("device", "is a device")]
    [InlineData("pipe", "is a pipe")]
    [InlineData("too big", "more than the 4 MB")]
    public void An_inputs_file_that_never_ends_or_is_past_the_cap_is_refused(string what, string message)
    {
        // The size limit is taken from PlayInputScript, but the expected message spells out 4 MB,
        // so changing the limit means changing that row too.
        var path = DataCommandsTests.Endless(m_dir, what, PlayInputScript.m_max_file_bytes);
        var (code, stdout, stderr) = Run("play", "--headless", "--stage", "1", "--inputs", path);
        Assert.Equal(1, code);
        Assert.Empty(stdout);
        Assert.Contains(message, stderr);
    }

    [Theory]
    [InlineData("binary", "binary data, not an inputs file")]
    [InlineData("not utf-8", "binary data, not an inputs file")]
    [InlineData("folder", "a folder, not an inputs file")]
    [InlineData("out of order", ":2: frame 5 comes after frame 40 (line 1)")]
    [InlineData("empty", "empty file")]
    [InlineData("blank lines", "empty file")]
    public void Every_command_that_replays_an_inputs_file_refuses_a_wrong_one_in_one_line(string what, string message)
    {
        var path = Path.Combine(m_dir, "moves.inputs");
        switch (what)
        {
            case "binary": System.IO.File.WriteAllBytes(path, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0, 13 }); break;
            // 0xFF cannot occur in UTF-8 and there is no zero byte here, so this row is refused
            // for its encoding, where the row above also carries zero bytes.
            case "not utf-8": System.IO.File.WriteAllBytes(path, new byte[] { (byte)'0', (byte)' ', 0xFF, 0xFE, (byte)'\n' }); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "out of order": File("moves.inputs", "40 right-down\n5 right-up\n"); break;
            case "empty": File("moves.inputs", ""); break;
            case "blank lines": File("moves.inputs", "\n  \n\t\n"); break;
        }
        // The same file goes through three entries: play, screens, and the bare options with no
        // command name. All must give the same exit code and message.
        foreach (var args in new[]
        {
            new[] { "play", "--headless", "--stage", "1", "--inputs", path },
            new[] { "screens", "--show", "gameplay", "--inputs", path, "--screenshot", Path.Combine(m_dir, "never.png") },
            new[] { "--inputs", path, "--screenshot", Path.Combine(m_dir, "never.png") },
        })
        {
            var (code, stdout, stderr) = Run(args);
            Assert.True(code == Cli.ExitBadFile, $"{args[0]}: {code} {stderr}");
            Assert.Empty(stdout);
            Assert.Single(stderr.TrimEnd('\n').Split('\n'));
            Assert.Contains(path, stderr);
            Assert.Contains(message, stderr);
        }
        // Checked after all three runs: a refused inputs file must stop the command before a
        // screenshot is written.
        Assert.False(System.IO.File.Exists(Path.Combine(m_dir, "never.png")));
    }

    [Fact]
    public void An_event_on_a_frame_near_the_last_int32_waits_instead_of_firing_at_once()
    {
        // The baseline is the same 90 frames with no inputs at all; equal positions then prove
        // that the late press had no effect.
        var still = JsonNode.Parse(Run("play", "--headless", "--stage", "1", "--max-frames", "90").stdout)!;
        // This frame is 47 below the int32 maximum, 2147483647. Adding a start offset of 48 or
        // more in int arithmetic would wrap to a negative frame, and the press would be due at
        // once.
        var late = File("late.inputs", "2147483600 right-down\n");
        var (code, json, err) = Run("play", "--headless", "--stage", "1", "--inputs", late, "--max-frames", "90");
        Assert.True(code == 0, err);
        Assert.Equal(still["position"]!.ToJsonString(), JsonNode.Parse(json)!["position"]!.ToJsonString());
    }

    [Fact]
    public void Holding_right_clears_the_first_stage_and_the_same_inputs_print_the_same_bytes()
    {
        // The side is pressed on frame 0 and never released, so one event carries the runner to
        // the goal.
        var inputs = File("right.inputs", "0 right-down\n");
        var trace = Path.Combine(m_dir, "trace.csv");
        var (code, json, err) = Run("play", "--headless", "--stage", "1", "--inputs", inputs, "--trace", trace, "--seed", "7");
        Assert.True(code == 0, err);
        Assert.EndsWith("\n", json);
        Assert.Single(json.TrimEnd('\n').Split('\n'));
        var o = JsonNode.Parse(json)!.AsObject();
        // The sequence comparison fixes the order of the keys as well as their names, so a
        // reordered or added field fails here.
        Assert.Equal(new[] { "stage", "name", "mode", "actor", "result", "frames", "stars", "play_time", "behaviour", "position" }, o.Select(kv => kv.Key));
        Assert.Equal(1, (int)o["stage"]!);
        Assert.Equal("Stage 1", (string?)o["name"]);
        Assert.Equal("goal", (string?)o["result"]);
        Assert.Equal(3, (int)o["stars"]!);
        Assert.Equal("Normal", (string?)o["mode"]);
        Assert.Equal("Player_1", (string?)o["actor"]);
        Assert.Equal("goal", (string?)o["behaviour"]);
        int frames = (int)o["frames"]!;
        // Play time is frames at 60 a second, compared to three decimals: 90 frames would be 1.5.
        Assert.Equal(frames / 60.0, (double)o["play_time"]!, 3);
        Assert.Equal(3, o["position"]!.AsArray().Count);

        // One row a physics step from the start of the play until the goal; the first carries the press.
        var rows = System.IO.File.ReadAllLines(trace);
        Assert.Equal("step,y,z,vy,behaviour,event", rows[0]);
        // The header takes one row, so the remaining rows must equal the frame count in the JSON.
        Assert.Equal(frames, rows.Length - 1);
        Assert.StartsWith("0,", rows[1]);
        Assert.EndsWith(",normal,right-down", rows[1]);
        // Skips the header and the first step. The last row still says normal although the JSON
        // reports the behaviour as goal.
        Assert.All(rows.Skip(2), r => Assert.EndsWith(",normal,", r));

        // A second file name keeps the first trace intact for the byte comparison.
        var trace2 = Path.Combine(m_dir, "trace2.csv");
        var (code2, json2, _) = Run("play", "--headless", "--stage", "1", "--inputs", inputs, "--trace", trace2, "--seed", "7");
        Assert.Equal(0, code2);
        Assert.Equal(json, json2);
        Assert.Equal(System.IO.File.ReadAllBytes(trace), System.IO.File.ReadAllBytes(trace2));
    }

    [Fact]
    public void Without_inputs_the_player_stands_until_the_frame_limit_or_the_clock_runs_out()
    {
        var (code, json, err) = Run("play", "--headless", "--stage", "1", "--max-frames", "90");
        Assert.True(code == 0, err);
        var o = JsonNode.Parse(json)!;
        // Reaching the frame limit is not an error: the exit code is 0 and the result says the
        // play was still running.
        Assert.Equal("running", (string?)o["result"]);
        Assert.Equal(90, (int)o["frames"]!);
        Assert.Equal("normal", (string?)o["behaviour"]);
        Assert.Equal(0, (int)o["stars"]!);

        // Time attack: the first stage gives 30 s; then the player is forced dead.
        (code, json, err) = Run("play", "--headless", "--stage", "1", "--mode", "timeattack", "--actor", "player_3");
        Assert.True(code == 0, err);
        o = JsonNode.Parse(json)!;
        Assert.Equal("time_over", (string?)o["result"]);
        Assert.Equal("TimeAttack", (string?)o["mode"]);
        Assert.Equal("Player_3", (string?)o["actor"]);
        Assert.Equal("dead", (string?)o["behaviour"]);
        // 30 s at 60 frames is 1800; up to three more frames are allowed before the play ends.
        Assert.InRange((int)o["frames"]!, 30 * 60, 30 * 60 + 3);
    }

    /// <summary>
    /// The row with no arguments after its message gives an empty array, so play runs without any
    /// stage option.
    /// </summary>
    [Theory]
    [InlineData(2, "); 9999 is not one of them", "--stage", "9999")]
    [InlineData(2, "stage -1: stages count from 1 as the game shows them", "--stage", "-1")]
    [InlineData(2, "stage 0: stages count from 1 as the game shows them", "--stage", "0")]
    [InlineData(2, "unknown actor 'Player_17'", "--stage", "1", "--actor", "Player_17")]
    [InlineData(2, "unknown actor 'Hero'", "--stage", "1", "--actor", "Hero")]
    [InlineData(2, "unknown mode 'hard'", "--stage", "1", "--mode", "hard")]
    [InlineData(2, "play needs --stage N (one or more) or --all")]
    [InlineData(2, "'x' is not a stage: its number as the game shows it, from 1", "--stage", "x")]
    [InlineData(2, "--max-frames must be 0 or more", "--stage", "1", "--max-frames", "-5")]
    public void Usage_errors_are_one_line_on_stderr_with_exit_2(int exit, string message, params string[] args)
    {
        var trace = Path.Combine(m_dir, "trace.csv");
        // The trace option goes in front of every case, so the test can show that arguments are
        // checked before the trace file is created.
        var (code, stdout, err) = Run(new[] { "play", "--headless", "--trace", trace }.Concat(args).ToArray());
        Assert.Equal(exit, code);
        Assert.Equal("", stdout);
        Assert.False(System.IO.File.Exists(trace), "a trace was written for a play that did not run");
        Assert.Single(err.TrimEnd('\n').Split('\n'));
        Assert.Contains(message, err);
    }

    [Fact]
    public void A_bad_inputs_file_names_the_file_and_line_and_exits_1()
    {
        var bad = File("bad.inputs", "# ok\n0 right-down\n10 hop\n");
        var (code, stdout, err) = Run("play", "--headless", "--stage", "1", "--inputs", bad);
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        // The whole message is compared, so carriage returns are removed to allow for either
        // platform's line ending.
        Assert.Equal($"quarnel: {bad}:3: unknown event 'hop' (left-down, left-up, right-down, right-up, tap-left or tap-right)\n", err.Replace("\r", ""));

        (code, _, err) = Run("play", "--headless", "--stage", "1", "--inputs", Path.Combine(m_dir, "none.inputs"));
        Assert.Equal(1, code);
        Assert.Contains("none.inputs: no such file", err);

        (code, _, err) = Run("play", "--stage", "1");
        // A missing inputs file exits 1, while leaving out --headless is a usage error and exits
        // 2.
        Assert.Equal(2, code);
        Assert.Contains("--headless", err);
    }
}
