/*
 * Drives buttons, drag cells, key bindings and play controls through a headless engine and checks
 * the callbacks, sounds and scales that result. Pointer input is fed straight to
 * EventSystem.Process, and keys go through UIRun.PressKey, which runs a frame for the press and
 * one for the release. Host.Step and Host.RunFor move time on for animations, delays and held
 * buttons. Button and BackKeyScreen create their objects inactive, because the triggers must be
 * configured before they are shown. The event lock, the time scale and the native screen width are
 * static, so they carry over within a test.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Tests;

/// <summary>
/// Shares one collection with the other tests that touch the static game state, so that they do not
/// run in parallel.
/// </summary>
[Collection("GameStatics")]
public sealed class UITriggerTests
{
    /// <summary>
    /// The middle of the default 1080 x 1920 screen, where the test buttons lie.
    /// </summary>
    static readonly Vector2 Centre = new(540f, 960f);

    /// <summary>
    /// Returns the trigger still inactive: the caller sets its fields and listeners, then activates
    /// the object. The Image is the raycast target that lets the pointer hit the button.
    /// </summary>
    static T Button<T>(UIRun ui, string name, Transform? parent = null) where T : UITrigger, new()
    {
        var rt = ui.Rect(name, parent, active: false);
        rt.SizeDelta = new Vector2(300f, 150f);
        rt.GameObject.AddComponent<Image>().RaycastTarget = true;
        var t = rt.GameObject.AddComponent<T>();
        return t;
    }

    /// <summary>
    /// Press and release at one point with no frame between them, so nothing that needs elapsed
    /// time can happen in a tap.
    /// </summary>
    static void Tap(UIRun ui, Vector2 at)
    {
        ui.Events.Process(at, true, Vector2.Zero);
        ui.Events.Process(at, false, Vector2.Zero);
    }

    [Fact]
    public void Under_the_lock_a_press_makes_no_sound_and_no_event_but_the_button_still_shrinks()
    {
        using var ui = new UIRun();
        var b = Button<UITriggerScale>(ui, "Play");
        b.m_event_down_sound = "ui_down";
        b.m_event_click_sound = "ui_click";
        b.m_scale_anim_on_time = 0f; // snap, so the shrink shows at once
        int clicks = 0, downs = 0;
        b.m_event_click.AddListener(() => clicks++);
        b.m_event_down.AddListener(() => downs++);
        b.GameObject.SetActive(true);

        // Showing the cover sets the static UITrigger.ms_event_lock and hiding it clears it, so
        // the lock is switched through the object and not through the field.
        ui.Lock.GameObject.SetActive(true);
        Assert.True(UITrigger.ms_event_lock);
        ui.Events.Process(Centre, true, Vector2.Zero);
        Assert.True(b.IsPressing);
        Assert.Equal(0.925f, b.Transform.LocalScale.X, 4);
        // The shrink leaves the depth axis alone.
        Assert.Equal(1f, b.Transform.LocalScale.Z, 4);
        ui.Events.Process(Centre, false, Vector2.Zero);
        // Checked after the release as well, so neither half of the locked press has called a
        // listener.
        Assert.Equal((0, 0), (clicks, downs));
        Assert.Empty(ui.Sound.m_events);

        ui.Lock.GameObject.SetActive(false);
        Assert.False(UITrigger.ms_event_lock);
        Tap(ui, Centre);
        Assert.Equal((1, 1), (clicks, downs));
        Assert.Equal(new[] { "ui_down", "ui_click" }, ui.Sound.m_events);
    }

    [Fact]
    public void Quick_release_half_way_through_the_press_animation_snaps_back_with_no_off_time()
    {
        using var ui = new UIRun();
        var b = Button<UITriggerScale>(ui, "Play");
        b.GameObject.SetActive(true);
        ui.Events.Process(Centre, true, Vector2.Zero);
        ui.Host.RunFor(0.1f); // half of the 0.2 s press
        float mid = b.Transform.LocalScale.X;
        // Half the time gives an eased progress of 1 - 0.5^3 = 0.875, so the scale is about 1 -
        // 0.075 * 0.875 = 0.934. A linear animation would be at 0.9625, outside the range.
        Assert.InRange(mid, 0.925f, 0.95f); // cubic ease-out: most of the way already
        ui.Events.Process(Centre, false, Vector2.Zero);
        // No frame has run since the release, so the scale must have been restored inside Process
        // itself.
        Assert.Equal(1f, b.Transform.LocalScale.X, 5);

        // With an off-time the release turns round from where the press got to.
        b.m_scale_anim_off_time = 0.2f;
        ui.Events.Process(Centre, true, Vector2.Zero);
        // 0.3 s outlasts the 0.2 s press, so this release starts from the full shrink of 0.925.
        ui.Host.RunFor(0.3f);
        ui.Events.Process(Centre, false, Vector2.Zero);
        ui.Host.Step();
        Assert.InRange(b.Transform.LocalScale.X, 0.925f, 1f);
        ui.Host.RunFor(0.3f);
        Assert.Equal(1f, b.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void Delayed_event_fires_once_per_showing_on_real_time_even_when_paused()
    {
        using var ui = new UIRun();
        var t = Button<UITrigger>(ui, "Hint");
        int now = 0, later = 0;
        var d0 = new DelayEvent { m_delay = 0f };
        d0.m_event.AddListener(() => now++);
        var d1 = new DelayEvent { m_delay = 0.5f };
        d1.m_event.AddListener(() => later++);
        t.m_enable_events.Add(d0);
        t.m_enable_events.Add(d1);
        // Stops scaled time before the element is shown; the 0.5 s delay must still run out on
        // unscaled time. UIRun.Dispose sets the scale back to 1.
        Time.TimeScale = 0f;

        t.GameObject.SetActive(true);
        // A delay of 0 fires within SetActive, before any frame.
        Assert.Equal(1, now);
        // 0.45 s is just short of the delay, and the next 0.1 s takes the total to 0.55 s, just
        // past it.
        ui.Host.RunFor(0.45f);
        Assert.Equal(0, later);
        ui.Host.RunFor(0.1f);
        Assert.Equal(1, later);
        ui.Host.RunFor(2f);
        Assert.Equal(1, later);

        // Hiding and showing again rearms both events, so each count goes up by exactly one more.
        t.GameObject.SetActive(false);
        t.GameObject.SetActive(true);
        Assert.Equal(2, now);
        ui.Host.RunFor(0.55f);
        Assert.Equal(2, later);
    }

    /// <summary>
    /// The cases bracket the click area: 0.15 inches of travel still counts as a click, 0.3 does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.15f, true)]
    [InlineData(0.3f, false)]
    public void A_drag_past_the_click_area_cancels_the_click(float inches, bool clicks)
    {
        using var ui = new UIRun();
        // Equal to the window width, so a pixel on the screen counts as one native pixel and the
        // inches need no correction.
        Setting.m_native_screen_width = 1080;
        var b = Button<UITriggerDrag>(ui, "Cell");
        int clicked = 0, dragged = 0;
        b.m_click_action = _ => clicked++;
        b.m_drag_action = _ => dragged++;
        b.GameObject.SetActive(true);

        float px = inches * ui.Host.Context.Screen.Dpi;
        ui.Events.Process(Centre, true, Vector2.Zero);
        // The pointer travels in two steps while held, so there is a further move after a drag has
        // begun.
        ui.Events.Process(Centre + new Vector2(px * 0.5f, 0f), true, Vector2.Zero);
        ui.Events.Process(Centre + new Vector2(px, 0f), true, Vector2.Zero);
        ui.Events.Process(Centre + new Vector2(px, 0f), false, Vector2.Zero);
        // The verdict outlives the release, so it can be read here; the next press resets it.
        Assert.Equal(clicks, b.IsValidClick);
        Assert.Equal(clicks ? 1 : 0, clicked);
        if (inches > 0.11f) Assert.True(dragged >= 1); // past the toolkit's own drag start
        Assert.False(b.IsDragging);

        // The next press starts valid again.
        Tap(ui, Centre);
        // The tap adds one click in every case: 1 + 1 = 2 after a short drag, 0 + 1 = 1 after a
        // cancelled one.
        Assert.Equal(clicks ? 2 : 1, clicked);
    }

    [Fact]
    public void A_window_wider_than_the_native_width_still_measures_drags()
    {
        using var ui = new UIRun(2160, 1920);
        Setting.m_native_screen_width = 1080;
        float dpi = ui.Host.Context.Screen.Dpi;
        // The window is wider than the native width, yet the distance is not scaled down: the
        // result stays 0.3, not 0.3 * 1080 / 2160 = 0.15.
        Assert.Equal(0.3f, UITriggerDrag.DragInches(Vector2.Zero, new Vector2(0.3f * dpi, 0f)), 4);
        Setting.m_native_screen_width = 2160;
        // Here the factor is 2160 / 1080 = 2, so 0.3 inches of rendered pixels become 0.6.
        ui.Host.Context.Screen.Width = 1080; // rendering at half the native width: pixels count double
        Assert.Equal(0.6f, UITriggerDrag.DragInches(Vector2.Zero, new Vector2(0.3f * dpi, 0f)), 4);
    }

    /// <summary>
    /// Escape is bound with a sound and Return without one, so the sound log tells which binding
    /// ran. Screens made later are later siblings and lie on top.
    /// </summary>
    static UITriggerInput BackKeyScreen(UIRun ui, string name, List<string> log)
    {
        var rt = ui.Rect(name, active: false);
        var keys = rt.GameObject.AddComponent<UITriggerInput>();
        keys.Bind(KeyCode.Escape, () => log.Add(name + " back"), "ui_back");
        keys.Bind(KeyCode.Return, () => log.Add(name + " ok"));
        rt.GameObject.SetActive(true);
        return keys;
    }

    [Fact]
    public void Only_the_top_most_listening_screen_takes_the_keys()
    {
        using var ui = new UIRun();
        var log = new List<string>();
        var title = BackKeyScreen(ui, "Title", log);
        var popup = BackKeyScreen(ui, "Popup", log);
        // A later sibling without a trigger (an effect layer) does not hide the pop-up.
        ui.Rect("Effects");

        Assert.True(popup.IsTopMost());
        Assert.False(title.IsTopMost());
        ui.PressKey(KeyCode.Escape);
        ui.PressKey(KeyCode.Return);
        Assert.Equal(new[] { "Popup back", "Popup ok" }, log);
        // One sound only: Return has none, and the covered title must not add a second ui_back.
        Assert.Equal(new[] { "ui_back" }, ui.Sound.m_events);

        log.Clear();
        popup.GameObject.SetActive(false);
        ui.PressKey(KeyCode.Escape);
        Assert.Equal(new[] { "Title back" }, log);

        // Under the lock no screen reacts; a disabled trigger on top does not count as listening.
        log.Clear();
        popup.GameObject.SetActive(true);
        // The pop-up is active but its trigger is disabled, so once the lock is lifted the title
        // gets the key.
        popup.Enabled = false;
        ui.Lock.GameObject.SetActive(true);
        ui.PressKey(KeyCode.Escape);
        Assert.Empty(log);
        ui.Lock.GameObject.SetActive(false);
        ui.PressKey(KeyCode.Escape);
        Assert.Equal(new[] { "Title back" }, log);
    }

    /// <summary>
    /// Stands in for the real player: it keeps the events in order of arrival and fails at once if
    /// one arrives with change false.
    /// </summary>
    sealed class RecordingPlayer : Player
    {
        public readonly List<EUserEvent> m_events = new();
        public override void OnUserEvent(EUserEvent evt, bool change)
        {
            Assert.True(change);
            m_events.Add(evt);
        }
    }

    [Fact]
    public void Play_controls_send_their_user_events_to_the_player()
    {
        using var run = new GameRun();
        var gs = run.Boot();
        var player = new GameObject("Player").AddComponent<RecordingPlayer>();
        // Replaces the player after Boot, so the play controls deliver their events to the
        // recorder.
        gs.m_actor_system.m_player = player;
        var canvas = new GameObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var es = canvas.AddComponent<EventSystem>();
        es.SendPointerEvents = false;
        // The start-up sequence changes scenes under us.
        EngineObject.DontDestroyOnLoad(canvas);
        EngineObject.DontDestroyOnLoad(player.GameObject);
        var rt = new GameObject("Left", new RectTransform());
        rt.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)rt.Transform).SizeDelta = new Vector2(300f, 300f);
        rt.SetActive(false);
        rt.AddComponent<Image>();
        var control = rt.AddComponent<UITriggerUserInput>();
        control.m_user_event_down = EUserEvent.Left;
        control.m_user_event_press = EUserEvent.Left;
        control.m_user_event_up = EUserEvent.Idle;
        rt.SetActive(true);
        // Clears the static lock by hand, since a locked trigger would swallow the press.
        UITrigger.ms_event_lock = false;

        es.Process(Centre, true, Vector2.Zero);
        run.Host.Step();
        run.Host.Step();
        es.Process(Centre, false, Vector2.Zero);
        run.Host.Step();
        Assert.Equal(EUserEvent.Left, player.m_events[0]);
        // One Left comes from the press itself and at least one from each of the two frames it is
        // held.
        Assert.True(player.m_events.Count(e => e == EUserEvent.Left) >= 3);
        Assert.Equal(EUserEvent.Idle, player.m_events[^1]);
        // The frame run after the release must add nothing: a single Idle, and it is the last
        // event.
        Assert.Equal(1, player.m_events.Count(e => e == EUserEvent.Idle));
    }
}
