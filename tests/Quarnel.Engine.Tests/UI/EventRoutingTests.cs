using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.UI;

public class EventRoutingTests
{
    // Window pixels have their origin at the top-left; canvas y goes up. A rect at canvas
    // (x, y, w, h) covers window rows 1920 - y - h .. 1920 - y.

    [Fact]
    public void The_top_most_raycast_target_takes_the_press_and_clicks()
    {
        var f = new UiFixture();
        f.AddEventSystem();
        var below = f.Image("Below", null, new Vector2(100, 100), new Vector2(300, 300));
        var above = f.Image("Above", null, new Vector2(200, 200), new Vector2(300, 300));
        var rb = below.GameObject.AddComponent<Recorder>();
        var ra = above.GameObject.AddComponent<Recorder>();

        f.PointerAt(250, 1920 - 250, down: true);  // in both: the later sibling is on top
        f.PointerAt(250, 1920 - 250, down: false);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, ra.Log);
        Assert.Empty(rb.Log);

        ra.Log.Clear();
        above.RaycastTarget = false;           // no longer hit: the press goes through
        f.PointerAt(251, 1920 - 250, down: true);
        f.PointerAt(251, 1920 - 250, down: false);
        Assert.Equal(new[] { "exit" }, ra.Log);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, rb.Log);
    }

    [Fact]
    public void Notices_bubble_to_the_nearest_handler_and_higher_canvases_win()
    {
        var f = new UiFixture();
        f.AddEventSystem();
        var button = f.Image("Button", null, new Vector2(100, 100), new Vector2(300, 300));
        var rec = button.GameObject.AddComponent<Recorder>();
        var icon = f.Image("Icon", button.Transform, new Vector2(10, 10), new Vector2(50, 50)); // no handler of its own
        Assert.NotNull(icon);
        f.PointerAt(130, 1920 - 130, down: true);
        f.PointerAt(130, 1920 - 130, down: false);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, rec.Log);

        // A second canvas with a higher sorting order covers the first one.
        var topGo = new GameObject("Top", new RectTransform());
        var top = topGo.AddComponent<Canvas>();
        top.SortingOrder = 10;
        var cover = new GameObject("Cover", new RectTransform());
        cover.Transform.SetParent(topGo.Transform, false);
        ((RectTransform)cover.Transform).Stretch();
        cover.AddComponent<Image>();
        var coverRec = cover.AddComponent<Recorder>();
        rec.Log.Clear();
        f.PointerAt(131, 1920 - 130, down: true);
        f.PointerAt(131, 1920 - 130, down: false);
        Assert.Equal(new[] { "exit" }, rec.Log);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, coverRec.Log);
    }

    [Fact]
    public void A_drag_past_the_threshold_takes_the_press_from_a_button_and_cancels_its_click()
    {
        var f = new UiFixture();
        var es = f.AddEventSystem();
        f.Host.Context.Screen.Dpi = 100; // threshold 0.1 inch = 10 px
        var list = f.Image("List", null, new Vector2(0, 0), new Vector2(600, 600));
        var drag = list.GameObject.AddComponent<DragRecorder>();
        var cell = f.Image("Cell", list.Transform, new Vector2(100, 100), new Vector2(300, 100));
        var rec = cell.GameObject.AddComponent<Recorder>();
        Assert.Equal(10, es.PixelDragThreshold, 3);

        // Within the threshold: a click, no drag.
        f.PointerAt(200, 1920 - 150, down: true);
        f.PointerAt(206, 1920 - 150, down: true);
        f.PointerAt(206, 1920 - 150, down: false);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, rec.Log);
        Assert.Empty(drag.Log);

        // Past it: the list drags, the cell lets go and does not click.
        rec.Log.Clear();
        f.PointerAt(200, 1920 - 150, down: true);
        f.PointerAt(200, 1920 - 165, down: true);  // 15 px up
        f.PointerAt(200, 1920 - 175, down: true);
        f.PointerAt(200, 1920 - 175, down: false);
        Assert.Equal(new[] { "down", "up" }, rec.Log);
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, drag.Log);
        Assert.Equal(25, drag.Moved.Y, 3);           // y up: moving the pointer up is positive
    }

    [Fact]
    public void Leaving_an_element_sends_exit_and_releasing_elsewhere_does_not_click()
    {
        var f = new UiFixture();
        f.AddEventSystem();
        var a = f.Image("A", null, new Vector2(0, 0), new Vector2(100, 100));
        var rec = a.GameObject.AddComponent<Recorder>();
        f.PointerAt(50, 1920 - 50, down: false);
        f.PointerAt(50, 1920 - 50, down: true);
        f.PointerAt(500, 1920 - 500, down: true);   // slide off while pressed (no drag handler)
        f.PointerAt(500, 1920 - 500, down: false);
        Assert.Equal(new[] { "enter", "down", "exit", "up" }, rec.Log);
    }

    [Fact]
    public void Masks_and_groups_hide_targets_from_the_pointer_and_sliders_follow_it()
    {
        var f = new UiFixture();
        f.AddEventSystem();
        var view = f.Rect("View");
        view.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(200, 200));
        view.GameObject.AddComponent<RectMask>();
        var cell = f.Image("Cell", view, new Vector2(0, 150), new Vector2(200, 200)); // sticks out above the mask
        var rec = cell.GameObject.AddComponent<Recorder>();
        f.PointerAt(100, 1920 - 300, down: true);  // over the cell but outside the mask
        f.PointerAt(100, 1920 - 300, down: false);
        Assert.Empty(rec.Log);
        f.PointerAt(100, 1920 - 180, down: true);
        f.PointerAt(100, 1920 - 180, down: false);
        Assert.Contains("click", rec.Log);

        var group = view.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        rec.Log.Clear();
        f.PointerAt(100, 1920 - 180, down: true);
        f.PointerAt(100, 1920 - 180, down: false);
        Assert.DoesNotContain("click", rec.Log);

        var track = f.Image("Track", null, new Vector2(400, 400), new Vector2(400, 40));
        var slider = track.GameObject.AddComponent<Slider>();
        float seen = -1;
        slider.OnValueChanged += v => seen = v;
        f.PointerAt(500, 1920 - 420, down: true);   // a quarter along
        Assert.Equal(0.25f, slider.Value, 3);
        f.PointerAt(900, 1920 - 420, down: true);   // dragged past the end: clamped
        f.PointerAt(900, 1920 - 420, down: false);
        Assert.Equal(1f, slider.Value, 3);
        Assert.Equal(1f, seen, 3);
    }
}
