/*
 * Drives GameSystem's screen changes, fades, input lock and delayed actions frame by frame and
 * checks what is visible at each point. Ready boots a game and returns it with its GameSystem, and
 * a test then calls ChangeUI or EyeCatchFade and steps the host, since the work goes on over later
 * frames. FakeAnimatedScreen stands for a screen with enter and leave animations, while a plain
 * GameObject has none, and the tests cover the four pairings. RecordingBar and RecordingDrawer are
 * hooked into static fields of GameSystem to record the calls it makes.
 */
using System.Drawing;
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Tests;

/// <summary>An animated screen whose animations end after a given number of frames.</summary>
sealed class FakeAnimatedScreen : Behaviour, IUIAnimatedScreen
{
    /// <summary>
    /// Kept small so that a leave and an enter together, about six frames, fit in the ten frames
    /// that the animated test runs.
    /// </summary>
    public int m_frames = 3;
    public readonly List<string> m_log = new();

    public void OnEnter(Action? done) => StartTask(After("enter", done));

    public void OnLeave(Action? done) => StartTask(After("leave", done));

    /// <summary>
    /// The end is logged before the callback runs, so whatever the callback starts finds a complete
    /// log.
    /// </summary>
    System.Collections.IEnumerator After(string what, Action? done)
    {
        m_log.Add(what);
        for (int i = 0; i < m_frames; i++) yield return null;
        m_log.Add(what + " done");
        done?.Invoke();
    }
}

/// <summary>
/// Counts the calls, so a test can tell one hide from a repeated one.
/// </summary>
sealed class RecordingBar : IScreenBar
{
    public int m_hidden;
    public void Deactive() => m_hidden++;
}

sealed class RecordingDrawer : IOverlayDrawer
{
    public readonly List<(RectangleF rect, Vector4 rgba)> m_draws = new();
    public void FillRect(RectangleF rect, Vector4 rgba) => m_draws.Add((rect, rgba));
}

[Collection("GameStatics")]
public sealed class ScreenChangeTests
{
    /// <summary>
    /// The caller owns the returned run and must dispose it, which each test does with a using
    /// declaration right after the call.
    /// </summary>
    static (GameRun run, GameSystem gs) Ready()
    {
        var run = new GameRun();
        var gs = run.BootToIngame();
        run.Host.RunFor(1f); // the interface's own start-up has finished
        return (run, gs);
    }

    [Fact]
    public void Plain_to_plain_swaps_under_black_and_runs_done_between()
    {
        var (run, gs) = Ready();
        using var _ = run;
        var bar = new RecordingBar();
        GameSystem.ms_screen_bars.Add(bar);
        var a = new GameObject("A");
        var b = new GameObject("B");
        b.SetActive(false);
        var order = new List<string>();
        gs.ChangeUI(a, b, () =>
        {
            // The list proves that the callback ran exactly once. Without it the assertions in
            // here could be skipped unnoticed.
            order.Add("done");
            Assert.False(a.ActiveSelf);
            Assert.False(b.ActiveSelf);
            Assert.Equal(Setting.m_eyecatch_color, gs.m_eyecatch_rgba); // covered
        });
        // No frame has run yet, so the bars are hidden and the input is locked inside the ChangeUI
        // call itself.
        Assert.Equal(1, bar.m_hidden);
        Assert.True(PanelUILock.IsActived());
        run.Host.RunFor(0.5f);
        Assert.Equal(new[] { "done" }, order);
        Assert.True(b.ActiveSelf);
        Assert.False(PanelUILock.IsActived());
        Assert.Equal(Vector4.Zero, gs.m_eyecatch_rgba);
    }

    [Fact]
    public void Animated_to_animated_leaves_then_enters_without_a_fade()
    {
        var (run, gs) = Ready();
        using var _ = run;
        var a = new GameObject("A").AddComponent<FakeAnimatedScreen>();
        var bGo = new GameObject("B");
        var b = bGo.AddComponent<FakeAnimatedScreen>();
        // The target must start inactive, or finding it active at the end would prove nothing.
        bGo.SetActive(false);
        bool done = false;
        gs.ChangeUI(a, b, () => done = true);
        Assert.True(PanelUILock.IsActived());
        // Ten frames leave room for three frames of leaving, three of entering and the steps
        // between them.
        run.Host.RunFrames(10);
        Assert.True(done);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.True(bGo.ActiveSelf);
        Assert.Equal(new[] { "enter", "enter done" }, b.m_log);
        Assert.False(PanelUILock.IsActived());
        Assert.Equal(Vector4.Zero, gs.m_eyecatch_rgba);
    }

    [Fact]
    public void Animated_to_plain_releases_the_lock_twice_and_fades_over_the_swap()
    {
        var (run, gs) = Ready();
        using var _ = run;
        var a = new GameObject("A").AddComponent<FakeAnimatedScreen>();
        var b = new GameObject("B");
        b.SetActive(false);
        gs.ChangeUI(a, b, null);
        run.Host.RunFor(1f);
        Assert.Equal(new[] { "leave", "leave done" }, a.m_log);
        Assert.True(b.ActiveSelf);
        // The lock has to be free once both the leave animation and the fade have ended. One
        // release too few would leave the player without input.
        Assert.False(PanelUILock.IsActived());
        Assert.Equal(Vector4.Zero, gs.m_eyecatch_rgba);
    }

    [Fact]
    public void Plain_to_animated_enters_while_the_fade_clears()
    {
        var (run, gs) = Ready();
        using var _ = run;
        var a = new GameObject("A");
        var bGo = new GameObject("B");
        var b = bGo.AddComponent<FakeAnimatedScreen>();
        bGo.SetActive(false);
        gs.ChangeUI(a, b, null);
        run.Host.RunFor(1f);
        // The log holds a single enter and no leave, as the new screen is only shown.
        Assert.Equal(new[] { "enter", "enter done" }, b.m_log);
        Assert.False(PanelUILock.IsActived());
    }

    [Fact]
    public void A_short_fade_is_immediate_and_a_new_fade_cancels_the_running_one()
    {
        var (run, gs) = Ready();
        using var _ = run;
        bool first = false, second = false, instant = false;
        // Half a millisecond counts as no fade: the colour is set and the callback runs before the
        // call returns, without a frame.
        gs.EyeCatchFade(true, 0.0005f, new Vector4(1, 0, 0, 1), () => instant = true);
        Assert.True(instant);
        Assert.Equal(new Vector4(1, 0, 0, 1), gs.m_eyecatch_rgba);
        gs.EyeCatchFade(true, 0.2f, Vector4.Zero, () => first = true);
        // One frame lets the first fade get under way before the second replaces it. The replaced
        // fade's callback never runs, so nothing may rely on it for clean-up.
        run.Host.Step();
        gs.EyeCatchFade(true, 0.2f, new Vector4(0, 0, 0, 1), () => second = true);
        run.Host.RunFor(0.5f);
        Assert.False(first);
        Assert.True(second);
        Assert.Equal(new Vector4(0, 0, 0, 1), gs.m_eyecatch_rgba);
    }

    [Fact]
    public void The_overlay_covers_the_layout_column_when_the_screen_is_wider_than_the_layout()
    {
        var (run, gs) = Ready();
        using var _ = run;
        var drawer = new RecordingDrawer();
        GameSystem.ms_overlay_drawer = drawer;
        run.Host.Step();
        Assert.Empty(drawer.m_draws); // transparent: nothing drawn
        gs.EyeCatchFade(true, 0f, new Vector4(0, 0, 0, 1), null);
        run.Host.Step();
        var (rect, rgba) = Assert.Single(drawer.m_draws);
        // The rectangle is the 1080 by 1920 screen grown by 0.1 on each side, hence a start at
        // -0.1 and sizes 0.2 larger.
        Assert.Equal(new RectangleF(-0.1f, -0.1f, 1080.2f, 1920.2f), rect);
        Assert.Equal(1f, rgba.W);

        var wide = GameSystem.ComputeFillRect(1920, 1080, 1080f / 1920f);
        // The layout column is 1080 * 0.5625 = 607.5 wide. With the margin that makes a width of
        // 607.7 and a left edge of (1920 - 607.5) / 2 - 0.1 = 656.15.
        float width = 1920f * (1080f / 1920f) / (1920f / 1080f);
        Assert.Equal(width + 0.2f, wide.Width, 3);
        Assert.Equal((1920f - width) * 0.5f - 0.1f, wide.X, 3);
    }

    [Fact]
    public void ReserveAction_with_no_wait_runs_at_the_end_of_the_same_frame()
    {
        var (run, gs) = Ready();
        using var _ = run;
        int frame = -1;
        gs.ReserveAction(0f, () => frame = Time.FrameCount);
        int now = Time.FrameCount;
        // Even with a wait of zero the action does not run inside the call, so a caller can finish
        // its own work first.
        Assert.Equal(-1, frame);
        run.Host.Step();
        Assert.Equal(now + 1, frame); // the first frame's end (no frame ran since the call outside the loop)
        gs.UILock(0.1f, null);
        Assert.True(PanelUILock.IsActived());
        run.Host.RunFor(0.2f);
        Assert.False(PanelUILock.IsActived());
    }
}
