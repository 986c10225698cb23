/*
 * Plays the in-game screen on a stepped host and checks what reaches the player, the stage state,
 * the coins and the result screen. A typical test builds a Screens, calls StartPlay, feeds s.Input
 * or raises GameSystem events by name, then advances frames before it asserts. The player's
 * m_events list is the main witness for input: it holds (event, flag) pairs in order, where Fire
 * with true is the tap of a fresh press and Fire with false is the tap sent at the start. The
 * clock and name tests call static methods of PanelGamePlay and need no host.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Tests.Screens;

/// <summary>
/// xUnit does not run classes of one collection in parallel. These tests read and write statics
/// such as UISound.ms_last_event and Time.TimeScale, so a class running beside them could change a
/// value between a step and its assert.
/// </summary>
[Collection("GameStatics")]
public sealed class GamePlayTests
{
    [Fact]
    public void Keys_stick_and_the_window_halves_steer_and_a_press_also_taps()
    {
        using var s = new Screens();
        s.StartPlay();
        var p = s.Player;
        var host = s.Run.Host;

        s.Input.Press(KeyCode.RightArrow);
        host.Step();
        // One press gives two kinds of event in the same frame: the tap comes first in the list,
        // the steering side last.
        Assert.Equal((EUserEvent.Fire, true), p.m_events[0]);
        Assert.Equal((EUserEvent.Right, false), p.m_events[^1]);
        host.Step();
        Assert.Equal(EUserEvent.Right, s.GamePlay.m_user_input);
        s.Input.Release(KeyCode.RightArrow);
        host.RunFrames(2);
        Assert.Equal((EUserEvent.Idle, false), p.m_events[^1]);

        // A and D steer like the arrows.
        foreach (var (key, side) in new[] { (KeyCode.A, EUserEvent.Left), (KeyCode.D, EUserEvent.Right) })
        {
            // Clearing makes the check strict: the last entry must come from this key, and an
            // empty list would make the index from the end throw.
            p.m_events.Clear();
            s.Input.Press(key);
            host.Step();
            Assert.Equal((side, false), p.m_events[^1]);
            s.Input.Release(key);
            host.RunFrames(2);
            Assert.Equal((EUserEvent.Idle, false), p.m_events[^1]);
        }

        // The gamepad's stick is the arrow keys; its first button taps without steering.
        p.m_events.Clear();
        s.Input.Press(KeyCode.JoystickLeft);
        host.Step();
        Assert.Contains((EUserEvent.Fire, true), p.m_events);
        Assert.Equal((EUserEvent.Left, false), p.m_events[^1]);
        s.Input.Release(KeyCode.JoystickLeft);
        host.RunFrames(2);
        p.m_events.Clear();
        // The list was emptied after the stick's release had settled, so it can be compared whole:
        // one tap, then Idle, and no side at all.
        s.Input.Press(KeyCode.JoystickButton0);
        host.Step();
        s.Input.Release(KeyCode.JoystickButton0);
        Assert.Equal(new[] { (EUserEvent.Fire, true), (EUserEvent.Idle, false) }, p.m_events);

        // The mouse held on either half of the window.
        var screen = EngineContext.Current.Screen;
        foreach (var (x, side) in new[] { (screen.Width * 0.2f, EUserEvent.Left), (screen.Width * 0.8f, EUserEvent.Right) })
        {
            // The extra step lets the previous release finish before the list is cleared, so its
            // Idle cannot end up among this round's events.
            host.Step();
            p.m_events.Clear();
            // The pointer is placed before the button goes down, so the press already has its
            // side: at a width of 1000, x is 200 for left and 800 for right.
            s.Input.SetPointer(new Vector2(x, screen.Height * 0.55f));
            s.Input.Press(KeyCode.Mouse0);
            host.RunFrames(3);
            Assert.Contains((EUserEvent.Fire, true), p.m_events);
            Assert.Equal((side, false), p.m_events[^1]);
            s.Input.Release(KeyCode.Mouse0);
            host.RunFrames(2);
            Assert.Equal((EUserEvent.Idle, false), p.m_events[^1]);
        }
    }

    [Theory]
    [InlineData(KeyCode.A, EUserEvent.Left)]
    [InlineData(KeyCode.D, EUserEvent.Right)]
    public void A_and_d_run_like_the_arrows(KeyCode key, EUserEvent side)
    {
        using var s = new Screens();
        s.StartPlay();
        s.Input.Press(key);
        s.Run.Host.RunFrames(2);
        Assert.Equal((EUserEvent.Fire, true), s.Player.m_events[0]);
        Assert.Equal((side, false), s.Player.m_events[^1]);
        s.Input.Release(key);
        s.Run.Host.RunFrames(2);
        Assert.Equal((EUserEvent.Idle, false), s.Player.m_events[^1]);
    }

    [Fact]
    public void No_input_reaches_the_player_before_the_start_and_a_held_key_then_steers_without_a_new_tap()
    {
        using var s = new Screens();
        // The change of screen is started by hand instead of through StartPlay, which leaves time
        // to press a key before play begins.
        s.Gs.ChangeUI(s.Title.m_ui_anim!, s.GamePlay.GameObject, () => s.Gs.IngameStart());
        s.Run.Host.RunFor(0.6f);
        var p = s.NewPlayer();
        s.Input.Press(KeyCode.LeftArrow);
        s.Run.Host.RunUntil(() => s.Prop.IsPlaying, 600);
        // IndexOf gives -1 when the start's tap is missing, hence the check on the next line. The
        // entries before this index are what the player got before the start, and none may be
        // Left.
        int start = p.m_events.IndexOf((EUserEvent.Fire, false));
        Assert.True(start >= 0, "the start's tap was not sent");
        Assert.DoesNotContain(p.m_events.Take(start), e => e.evt == EUserEvent.Left);
        s.Run.Host.RunFrames(2);
        Assert.Equal((EUserEvent.Left, false), p.m_events[^1]);
        // The key went down before the start, so holding it must steer without ever counting as a
        // fresh press.
        Assert.DoesNotContain((EUserEvent.Fire, true), p.m_events);
    }

    /// <summary>
    /// A tick needs a whole second from 5 down to 1 to be crossed. 5.01 to 4.99 crosses 5 and
    /// ticks; 4.99 to 4.97 crosses nothing; 0.5 to -0.1 crosses only 0, and 9 to 8 is too early, so
    /// both stay silent.
    /// </summary>
    [Theory]
    [InlineData(4.99f, 4.97f, false)]
    [InlineData(4.01f, 3.99f, true)]
    [InlineData(5.01f, 4.99f, true)]
    [InlineData(4.5f, 4.4f, false)]
    [InlineData(1.01f, 0.99f, true)]
    [InlineData(0.5f, -0.1f, false)]
    [InlineData(9f, 8f, false)]
    public void The_clock_ticks_as_it_passes_each_of_the_last_five_seconds(float before, float after, bool tick) =>
        Assert.Equal(tick, PanelGamePlay.Ticks(before, after));

    [Fact]
    public void Time_format_and_death_event_names()
    {
        // Hundredths are cut, not rounded (4.567 gives .56), seconds are padded to two digits, and
        // a negative time shows as zero.
        Assert.Equal(("04", ".56"), PanelGamePlay.FormatTime(4.567f));
        Assert.Equal(("00", ".00"), PanelGamePlay.FormatTime(-0.3f));
        // Stages are grouped in tens, so 12 falls in 011-020 and 9 in 001-010. The last argument
        // chooses between TimeOver and Damage as the ending.
        Assert.Equal("Normal_011-020_Damage", PanelGamePlay.DeathEventName(EGameMode.Normal, 12, false));
        Assert.Equal("TimeAttack_001-010_TimeOver", PanelGamePlay.DeathEventName(EGameMode.TimeAttack, 9, true));
    }

    [Fact]
    public void Time_running_out_kills_shows_time_over_and_the_death_restarts_the_stage()
    {
        using var s = new Screens();
        s.Data.m_selected_game_mode = EGameMode.TimeAttack;
        s.StartPlay();
        var gp = s.GamePlay;
        Assert.True(gp.m_time_attack_clock!.ActiveSelf);
        // Starting just above one second leaves a single tick to hear: the clock crosses 1, then
        // reaches 0, which kills the player without a tick.
        gp.m_left_time = 1.02f;
        int ticks = 0;
        for (int i = 0; i < 80; i++)
        {
            // The last sound stays in this static until something replaces it, so it is cleared
            // before each step; otherwise one tick would be counted again on later frames.
            UISound.ms_last_event = null;
            s.Run.Host.Step();
            if (UISound.ms_last_event == "ui_tick") ticks++;
        }
        Assert.Equal(1, ticks);
        Assert.Contains((EUserEvent.Damage, false), s.Player.m_events);
        Assert.Equal(s.Gs.L10n.GetText(Setting.m_language, L10NIds.TimeOver), gp.m_text_message!.Value);

        // Both values are taken before the death, because the restart must raise the game id by
        // one while leaving the stage as it was.
        int game = s.Prop.GameID;
        int stage = s.Prop.m_stage.Get();
        // The two animation events are raised by hand. The first marks the player dead and logs
        // the death; the restart is checked only after the second.
        GameSystem.OnGameEvent("PlayerDeadAnimBegin");
        Assert.True(s.Prop.IsDead);
        Assert.Contains(s.Run.Analytics.m_events, e => e.name == "TimeAttack_001-010_TimeOver");
        GameSystem.OnGameEvent("PlayerDeadAnimEnd");
        s.Run.Host.RunFor(0.6f);
        Assert.Equal(game + 1, s.Prop.GameID); // a new play of the same stage
        Assert.Equal(stage, s.Prop.m_stage.Get());
        Assert.True(gp.GameObject.ActiveSelf);
        Assert.False(s.Prop.IsDead);
        // The quick start begins the play sooner than the first start did (2.1 s).
        s.NewPlayer();
        Assert.True(s.Run.Host.RunUntil(() => s.Prop.IsPlaying, 120));
    }

    [Fact]
    public void Skipping_for_coins_pays_and_rates_the_stage_with_three_stars()
    {
        using var s = new Screens();
        s.Data.m_coin.Set(1500);
        s.StartPlay();
        Assert.True(s.GamePlay.m_image_stage_skip!.ActiveSelf); // never cleared: the skip is offered
        s.GamePlay.OnClick_Skip();
        s.Run.Host.RunFor(0.5f);
        var box = PanelText.Box()!;
        Assert.True(box.IsActived());
        Assert.Equal(0f, Time.TimeScale); // paused under the box
        // Confirming is what spends the coins. The frames that follow give the result screen time
        // to replace the play screen and time its normal scale back.
        box.OnClick_Ok();
        s.Run.Host.RunFor(1.5f);
        Assert.True(s.Result.GameObject.ActiveSelf);
        Assert.False(s.GamePlay.GameObject.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(3, s.Data.NumOfStageRating(0));
        // The skip costs 1000 and the three stars pay 20, 25 and 30, so 1500 becomes 575. The 20
        // is also what a single star earns in the goal test below.
        Assert.Equal(1500 - 1000 + 20 + 25 + 30, s.Data.m_coin.Get());
        Assert.Contains(s.Run.Analytics.m_events, e => e.name == "6_UseCoin");
    }

    [Fact]
    public void A_skip_confirmed_without_enough_coins_only_resumes()
    {
        using var s = new Screens();
        // 10 coins are far below the price of 1000, so the confirmation must take nothing, give no
        // stars and leave the play screen up.
        s.Data.m_coin.Set(10);
        s.StartPlay();
        s.GamePlay.OnClick_Skip();
        s.Run.Host.RunFor(0.5f);
        PanelText.Box()!.OnClick_Ok();
        s.Run.Host.RunFor(1f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(10, s.Data.m_coin.Get());
        Assert.True(s.GamePlay.GameObject.ActiveSelf);
        Assert.Equal(0, s.Data.NumOfStageRating(0));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_hud_buttons_sit_in_the_window_corners_and_the_stage_and_stars_over_the_column(int width, int height)
    {
        using var s = new Screens(width, height);
        s.StartPlay();
        var frame = s.GamePlay.Transform.Find("Frame")!;
        var corners = s.GamePlay.Transform.Find("Corners")!;
        System.Drawing.RectangleF At(Transform t)
        {
            // Corners 0 and 2 lie opposite each other, so these two are enough to build the whole
            // rectangle.
            Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
            ((RectTransform)t).GetWorldCorners(c);
            return System.Drawing.RectangleF.FromLTRB(c[0].X, c[0].Y, c[2].X, c[2].Y);
        }
        var home = At(corners.Find("Home")!);
        var retry = At(corners.Find("Retry")!);
        var skip = At(corners.Find("Skip")!);
        var stage = At(frame.Find("Stage")!);
        var stars = At(frame.Find("StarsBack")!);
        // The margin scales with the window's height only: at 1080 high it is 60 * 1080 / 1920 =
        // 33.75 pixels, however wide the window is.
        float unit = height / 1920f, margin = 60f * unit;
        // The buttons: in the window's own corners, whatever its shape.
        Assert.InRange(home.Left, 0f, margin);
        Assert.InRange(width - retry.Right, 0f, margin);
        Assert.InRange(width - skip.Right, 0f, margin);
        Assert.True(height - home.Bottom <= margin || home.Top <= margin, $"home {home} is not at the top");
        // The stage and its stars: over the middle of the column, clear of the buttons.
        Assert.InRange(stage.Left + stage.Width / 2f, width / 2f - 1f, width / 2f + 1f);
        Assert.InRange(stars.Left + stars.Width / 2f, width / 2f - 1f, width / 2f + 1f);
        var all = new[] { ("home", home), ("retry", retry), ("skip", skip), ("stage", stage), ("stars", stars) };
        foreach (var (n, r) in all)
        {
            Assert.True(new System.Drawing.RectangleF(0, 0, width, height).Contains(r), $"{n} {r} is off the {width}x{height} window");
            foreach (var (m, q) in all)
                if (n != m) Assert.False(r.IntersectsWith(q), $"{n} {r} overlaps {m} {q} at {width}x{height}");
        }
    }

    [Fact]
    public void The_hud_shows_the_stars_of_this_attempt_not_the_best_so_far()
    {
        using var s = new Screens();
        // The stored number is one more than the stars, so 4 stands for three.
        s.Data.StageRatings()![0] = 4; // cleared before with three stars
        s.StartPlay();
        Assert.All(s.GamePlay.m_stars, star => Assert.False(star!.ActiveSelf));
        GameSystem.OnGameEvent("TriggerStar", new GameObject("Star").Transform);
        // The slot lights only when the flying star lands, so the test waits for it, with a limit
        // in case it never does.
        Assert.True(s.Run.Host.RunUntil(() => s.GamePlay.m_stars[0]!.ActiveSelf, 120));
        Assert.False(s.GamePlay.m_stars[1]!.ActiveSelf);

        // A retry starts again from none.
        s.GamePlay.Restart();
        s.Run.Host.RunFor(0.6f);
        Assert.All(s.GamePlay.m_stars, star => Assert.False(star!.ActiveSelf));
    }

    [Fact]
    public void Stars_count_until_the_goal_and_the_goal_hands_over_to_the_result()
    {
        using var s = new Screens();
        s.StartPlay();
        var star = new GameObject("Star");
        // The event counts the star and hides its object at once; only the HUD's slot lags behind,
        // until the flight ends.
        GameSystem.OnGameEvent("TriggerStar", star.Transform);
        Assert.Equal(1, s.Prop.m_rating.Get());
        Assert.False(star.ActiveSelf);
        Assert.True(s.GamePlay.m_stars_move[0]!.GameObject.ActiveSelf); // flying to its slot
        Assert.True(s.Run.Host.RunUntil(() => s.GamePlay.m_stars[0]!.ActiveSelf, 120), "the star did not arrive in its slot");
        Assert.False(s.GamePlay.m_stars_move[0]!.GameObject.ActiveSelf);
        GameSystem.OnGameEvent("TriggerGoal", null);
        Assert.True(s.Prop.IsGoal);
        Assert.True(PanelUILock.IsActived());
        GameSystem.OnGameEvent("TriggerStar", new GameObject("Late").Transform); // after the goal: dropped
        Assert.Equal(1, s.Prop.m_rating.Get());
        GameSystem.OnGameEvent("PlayerGoalAnimEnd");
        // The wait must outlast the result animation, since the input lock taken at the goal is
        // released there.
        s.Run.Host.RunFor(4f);
        Assert.True(s.Result.GameObject.ActiveSelf);
        Assert.False(PanelUILock.IsActived()); // the result animation released it
        Assert.Equal(1, s.Data.NumOfStageRating(0));
        Assert.Equal(20, s.Data.m_coin.Get());
    }
}
