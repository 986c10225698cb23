/*
 * Exercises ReplayInputDevice, which wraps the host's input device and turns a recorded script
 * into arrow keys while a play runs. The first tests install it in a running game and read the
 * outcome from the screens and from Input, so the keys take the same path as a player's. The
 * others pass bad options to Cli.Run and expect a refusal on stderr with nothing on stdout.
 */
using Quarnel.App.Commands;
using Quarnel.App.Game;
using Quarnel.Engine;
using Quarnel.Tests.Screens;

namespace Quarnel.Tests.Replay;

/// <summary>
/// The window's <c>--inputs</c> replay: a recorded solution played through the arrow keys and the
/// real gameplay screen clears its stage as the headless runner does; the window's new options
/// refuse bad values before any window opens.
/// </summary>
[Collection("GameStatics")]
public sealed class KeyboardReplayTests
{
    static string Solution(int stage) =>
        Path.Combine(ContentRoot.Folder, "solutions", stage.ToString("D3") + ".inputs");

    [Theory]
    [InlineData(0)] // holds right from the first frame
    [InlineData(2)] // lets go of one side and presses the other on the same frame, both ways round
    [InlineData(3)]
    public void A_recorded_solution_replayed_through_the_keys_clears_its_stage_with_three_stars(int stage)
    {
        var script = PlayInputScript.Load(Solution(stage));
        using var s = new Quarnel.Tests.Screens.Screens();
        var host = s.Run.Host;
        // The replay takes the current device as its inner one and must be built before it
        // replaces that device on the host.
        var replay = new ReplayInputDevice(host.Context.Input.Device, script);
        host.Context.Input.Device = replay;
        // Seeded before the play starts, so that the run does not depend on random state left by
        // earlier tests.
        PlayDeterminism.Seed(1);
        s.Data.m_selected_stage.Set(stage);
        s.Gs.ChangeUI(s.Title.m_ui_anim!, s.GamePlay.GameObject, () => s.Gs.IngameStart());

        // The limit of 60 * 60 = 3600 turns a replay that goes wrong into a failure that tells how
        // many events were applied.
        Assert.True(host.RunUntil(() => s.Result.GameObject.ActiveSelf, 60 * 60), $"stage {stage} was not cleared (replay at frame {replay.PlayFrame}, {replay.Applied} of {script.Count} events)");
        Assert.True(replay.Finished);
        Assert.Equal(script.Count, replay.Applied);
        Assert.Equal(3, s.Data.NumOfStageRating(stage));
        // Once over, the replay holds nothing: the keys are the player's again.
        host.Step();
        Assert.False(Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.LeftArrow));
    }

    [Fact]
    public void Without_a_play_the_replay_waits_and_passes_the_real_device_through()
    {
        // The script would press left on frame 0, so a replay that started without a play would
        // show at once as a held left arrow.
        var script = PlayInputScript.Parse("0 left-down\n");
        using var s = new Quarnel.Tests.Screens.Screens();
        var host = s.Run.Host;
        var replay = new ReplayInputDevice(host.Context.Input.Device, script);
        host.Context.Input.Device = replay;
        // Pressed on the host's own input, beneath the replay, to show that real keys still get
        // through.
        host.Input.Press(KeyCode.Return);
        host.RunFrames(30);
        Assert.Equal(-1, replay.PlayFrame);
        Assert.Equal(0, replay.Applied);
        Assert.True(Input.GetKey(KeyCode.Return));
        Assert.False(Input.GetKey(KeyCode.LeftArrow));
    }

    /// <summary>
    /// Accepted names run from F1 to F10 in either case. "F+1" is there because .NET integer
    /// parsing accepts a leading plus sign, so a plain number parse after the F would read it as
    /// F1.
    /// </summary>
    [Theory]
    [InlineData("F10", true)]
    [InlineData("f1", true)]
    [InlineData("F11", false)] // full screen
    [InlineData("F12", false)] // raylib's own screenshot
    [InlineData("F13", false)]
    [InlineData("F0", false)]
    [InlineData("P", false)]
    [InlineData("F", false)]
    [InlineData("F+1", false)]
    public void Screenshot_keys_are_the_function_keys_the_game_leaves_alone(string name, bool ok) =>
        Assert.Equal(ok, PlayCommand.ParseScreenshotKey(name) != null);

    /// <summary>
    /// Exit code 2 stands for a bad option value and 1 for a file that cannot be read. No command
    /// word is given, so messages start with "quarnel: " alone.
    /// </summary>
    [Theory]
    [InlineData(2, "--screenshot-key", "Escape")]
    [InlineData(1, "--inputs", "/nonexistent/quarnel/none.inputs")]
    public void Bad_window_options_are_refused_before_a_window_opens(int code, string option, string value)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(code, Cli.Run(new[] { option, value }, o, e));
        Assert.StartsWith("quarnel: ", e.ToString());
        Assert.Equal("", o.ToString());
    }

    /// <summary>
    /// Both rows name the same missing file, yet the title row exits with 2: the clash between
    /// options is reported ahead of the file. Only the file error has to name the path.
    /// </summary>
    [Theory]
    [InlineData(1, "gameplay", "/nonexistent/quarnel/none.inputs")]
    [InlineData(2, "title", "/nonexistent/quarnel/none.inputs")] // a replay needs the gameplay screen
    public void Screens_refuses_a_bad_inputs_option_before_a_window_opens(int code, string show, string file)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(code, Cli.Run(new[] { "screens", "--show", show, "--stage", "20", "--inputs", file, "--screenshot", "never.png" }, o, e));
        Assert.StartsWith("quarnel screens: ", e.ToString());
        if (code == 1) Assert.Contains(file, e.ToString());
        Assert.Equal("", o.ToString());
        Assert.False(File.Exists("never.png"));
    }

    [Fact]
    public void A_bad_line_in_the_inputs_file_names_the_file_and_line()
    {
        var path = Path.Combine(Path.GetTempPath(), "quarnel-replay-" + Guid.NewGuid().ToString("N") + ".inputs");
        // The first line is valid and the second is not, so the expected ":2:" shows that lines
        // are counted from 1 and that the error points at the bad one.
        File.WriteAllText(path, "0 right-down\n12 jump\n");
        try
        {
            var e = new StringWriter();
            Assert.Equal(Cli.ExitBadFile, Cli.Run(new[] { "--inputs", path }, new StringWriter(), e));
            Assert.Contains(path + ":2:", e.ToString());
        }
        finally
        {
            File.Delete(path);
        }
    }
}
