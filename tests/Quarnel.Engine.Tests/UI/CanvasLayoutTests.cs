using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.UI;

public class CanvasLayoutTests
{
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    [Theory]
    // screen, letter box → scale, canvas size, covered screen rect
    [InlineData(1080, 1920, true, 1f, 1080, 1920, 0, 1080)]
    [InlineData(540, 960, true, 0.5f, 1080, 1920, 0, 540)]
    [InlineData(1080, 2400, true, 1f, 1080, 2400, 0, 1080)]      // narrower than 9:16: taller canvas, no bars
    [InlineData(1440, 1920, true, 1f, 1080, 1920, 180, 1080)]    // wider: 1080 wide, centred, bars of 180
    [InlineData(1440, 1920, false, 1f, 1440, 1920, 0, 1440)]     // wider without letter box: the canvas widens
    [InlineData(1920, 1080, true, 0.5625f, 1080, 1920, 656.25f, 607.5f)]
    public void Fit_scales_the_reference_into_the_screen_and_letterboxes_wide_screens(
        int w, int h, bool letterBox, float scale, float cw, float ch, float rx, float rw)
    {
        var (s, size, rect) = Canvas.Fit(w, h, letterBox);
        Assert.Equal(scale, s, 4);
        Assert.Equal(new Vector2(cw, ch), size);
        Assert.Equal(rx, rect.X, 2);
        Assert.Equal(rw, rect.Width, 2);
        Assert.Equal(h, rect.Height, 2);
    }

    [Fact]
    public void Anchored_and_stretched_elements_follow_the_window_at_two_sizes()
    {
        var f = new UiFixture();
        // Top-right badge, 20 from the right and 30 from the top.
        var badge = f.Rect("Badge");
        badge.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -30), new Vector2(200, 100));
        // A bar stretched along the bottom with insets left 10, bottom 20, right 30; 80 tall.
        var bar = f.Rect("Bar");
        bar.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 80));
        bar.OffsetMin = new Vector2(10, 20);
        bar.OffsetMax = new Vector2(-30, 100);

        AssertRect(new Rect(860, 1790, 200, 100), badge.WorldRect);
        AssertRect(new Rect(10, 20, 1040, 80), bar.WorldRect);
        Assert.Equal(new Vector2(10, 20), bar.OffsetMin);
        Assert.Equal(new Vector2(-30, 100), bar.OffsetMax);

        f.Resize(540, 960);
        f.Host.Step(); // the frame lays the canvas out again
        AssertRect(new Rect(430, 895, 100, 50), badge.WorldRect);
        AssertRect(new Rect(5, 10, 520, 40), bar.WorldRect);

        // A taller phone: the badge keeps to the top edge, the bar to the bottom.
        f.Resize(1080, 2400);
        f.Host.Step();
        AssertRect(new Rect(860, 2270, 200, 100), badge.WorldRect);
        AssertRect(new Rect(10, 20, 1040, 80), bar.WorldRect);
    }

    [Fact]
    public void A_letterboxed_canvas_keeps_its_content_inside_the_centre_column_and_draws_bars()
    {
        var f = new UiFixture(1440, 1920);
        var full = f.Rect("Full");
        full.Stretch();
        full.GameObject.AddComponent<Image>();
        AssertRect(new Rect(180, 0, 1080, 1920), full.WorldRect);

        var list = new UIDrawList { ScreenHeight = 1920 };
        f.Canvas.BuildDrawList(list);
        var kinds = list.Commands.Select(c => c.Kind).ToArray();
        Assert.Equal(new[] { UIDrawKind.PushClip, UIDrawKind.Quad, UIDrawKind.PopClip, UIDrawKind.Quad, UIDrawKind.Quad }, kinds);
        Assert.Equal(new Rect(180, 0, 1080, 1920), list.Commands[0].Clip);
        // Bars: left 0..180, right 1260..1440 (window corners top-left first).
        Assert.Equal(new Vector2(0, 0), list.Commands[3].P0);
        Assert.Equal(new Vector2(180, 1920), list.Commands[3].P2);
        Assert.Equal(new Vector2(1260, 0), list.Commands[4].P0);

        f.Canvas.LetterBox = false;
        f.Canvas.UpdateLayout();
        AssertRect(new Rect(0, 0, 1440, 1920), full.WorldRect);
    }

    [Fact]
    public void Children_relayout_when_the_parent_changes_size_or_parent()
    {
        var f = new UiFixture();
        var panel = f.Rect("Panel");
        panel.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var corner = f.Rect("Corner", panel);
        corner.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 10), new Vector2(50, 50));
        AssertRect(new Rect(540 + 200 - 60, 960 - 100 + 10, 50, 50), corner.WorldRect);

        panel.SizeDelta = new Vector2(600, 200);
        AssertRect(new Rect(540 + 300 - 60, 960 - 100 + 10, 50, 50), corner.WorldRect);

        // Scale and rotation of the parent carry to the child.
        panel.LocalScale = new Vector3(2, 2, 1);
        AssertRect(new Rect(540 + 600 - 120, 960 - 200 + 20, 100, 100), corner.WorldRect);

        // Moved under another parent, it takes its anchored place there (the canvas pass applies it).
        panel.LocalScale = Vector3.One;
        var other = f.Rect("Other");
        other.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 300));
        corner.SetParent(other, false);
        AssertRect(new Rect(100 + 300 - 60, 100 + 10, 50, 50), corner.WorldRect);
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_plain_transform_and_keeps_the_hierarchy()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("Parent");
        var go = new GameObject("Child");
        go.Transform.SetParent(parent.Transform, false);
        var grandChild = new GameObject("Grand");
        grandChild.Transform.SetParent(go.Transform, false);
        go.Transform.LocalPosition = new Vector3(1, 2, 3);

        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.Transform);
        Assert.Same(parent.Transform, rt.Parent);
        Assert.Same(rt, grandChild.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), rt.LocalPosition);
        Assert.Same(rt, parent.Transform.GetChild(0));

        // A fresh component attaches; one that already has an owner is refused.
        var cam = go.AddComponent<Camera>();
        Assert.Same(go, cam.GameObject);
        Assert.Throws<InvalidOperationException>(() => parent.AddComponent(cam));
    }
}
