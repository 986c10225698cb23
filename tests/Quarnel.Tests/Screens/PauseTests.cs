/*
 * Checks that a running play can be paused by Escape, the gamepad's Start or a lost window focus,
 * and that it can be resumed or left again. Each test boots its own game through the Screens
 * fixture, puts a recording player in place of the play's own, and drives the game with scripted
 * input and simulated frames. A pause sets the global time scale to 0, so the tests also check
 * that it is back at 1 after a resume, Retry and Home.
 */
using Quarnel.Engine;

namespace Quarnel.Tests.Screens;

/// <summary>
/// Sharing one collection keeps xUnit from running these classes in parallel, which matters because
/// the game keeps global state such as Time.TimeScale.
/// </summary>
[Collection("GameStatics")]
public sealed class PauseTests
{
    [Fact]
    public void Escape_pauses_the_play_freezing_its_clock_and_input_and_escape_again_resumes()
    {
        using var s = new Screens();
        s.Data.m_selected_game_mode = EGameMode.TimeAttack;
        s.StartPlay();
        var gp = s.GamePlay;
        var host = s.Run.Host;
        s.Input.Press(KeyCode.RightArrow);
        host.RunFrames(3);
        Assert.Equal(EUserEvent.Right, gp.m_user_input);

        s.Input.Press(KeyCode.Escape);
        host.Step();
        s.Input.Release(KeyCode.Escape);
        Assert.True(gp.IsPaused);
        Assert.True(gp.m_pause_panel!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(gp.GameObject.ActiveSelf); // still on the play, not the title
        Assert.False(s.Title.GameObject.ActiveSelf);
        float left = gp.m_left_time;
        // Cleared so that the check below sees only what arrives during the pause; steering
        // recorded earlier would fail it.
        s.Player.m_events.Clear();
        host.RunFor(2f); // the arrow is still held: nothing steers under the pause
        Assert.Equal(left, gp.m_left_time);
        Assert.DoesNotContain(s.Player.m_events, e => e.evt is EUserEvent.Right or EUserEvent.Left or EUserEvent.Fire);

        // The arrow is let go while still paused, so the play resumes with no steering key held.
        s.Input.Release(KeyCode.RightArrow);
        host.Step();
        s.Input.Press(KeyCode.Escape);
        host.Step();
        s.Input.Release(KeyCode.Escape);
        Assert.False(gp.IsPaused);
        Assert.False(gp.m_pause_panel.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        host.RunFrames(10);
        Assert.True(gp.m_left_time < left, "the clock did not run again after the pause");

        // The gamepad's Start pauses the same way.
        s.Input.Press(KeyCode.JoystickStart);
        host.Step();
        s.Input.Release(KeyCode.JoystickStart);
        Assert.True(gp.IsPaused);
    }

    [Fact]
    public void Losing_focus_pauses_and_the_panel_retries_or_goes_home_with_time_running_again()
    {
        using var s = new Screens();
        s.StartPlay();
        var gp = s.GamePlay;
        var host = s.Run.Host;
        host.SetFocused(false);
        host.Step();
        Assert.True(gp.IsPaused);
        host.SetFocused(true);
        host.RunFor(0.5f);
        Assert.True(gp.IsPaused); // coming back does not resume on its own

        int game = s.Prop.GameID;
        s.Tap(gp.m_pause_panel!.Transform.Find("Frame/Window/Card/Retry")!);
        host.RunFor(1f);
        Assert.False(gp.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(game + 1, s.Prop.GameID);

        // Retry began a new play with a player of its own, so the recording one has to be put in
        // again.
        s.NewPlayer();
        Assert.True(host.RunUntil(() => s.Prop.IsPlaying, 300));
        gp.OnEscKey();
        host.RunFor(0.5f);
        s.Tap(gp.m_pause_panel.Transform.Find("Frame/Window/Card/Home")!);
        host.RunFor(1.5f);
        Assert.True(s.Title.GameObject.ActiveSelf);
        Assert.False(gp.GameObject.ActiveSelf);
        Assert.False(gp.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_pause_during_ready_holds_the_start_until_resumed()
    {
        using var s = new Screens();
        // StartPlay is no use here: it runs on until the play is on, which would skip the ready
        // phase this test pauses in.
        s.Gs.ChangeUI(s.Title.m_ui_anim!, s.GamePlay.GameObject, () => s.Gs.IngameStart());
        s.Run.Host.RunFor(0.6f);
        s.NewPlayer();
        s.GamePlay.OnEscKey();
        Assert.True(s.GamePlay.IsPaused);
        s.Run.Host.RunFor(4f);
        Assert.False(s.Prop.IsPlaying);
        s.GamePlay.OnEscKey();
        Assert.True(s.Run.Host.RunUntil(() => s.Prop.IsPlaying, 300), "the start did not go on after the pause");
    }
}
