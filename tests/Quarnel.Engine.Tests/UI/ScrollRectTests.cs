/*
 * Checks how a ScrollRect moves its content by drag, wheel and normalized position, and how a
 * released drag glides to a stop. Input goes through UiFixture.PointerAt, which runs one frame per
 * call, and the EventSystem passes it on to the view, whose Image gives the pointer something to
 * hit. The content hangs from the view's top edge, so its anchored y is 0 at the start and grows
 * as it scrolls.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.UI;

public class ScrollRectTests
{
    [Fact]
    public void Dragging_and_the_wheel_scroll_the_content_within_its_bounds()
    {
        var f = new UiFixture(540, 960); // canvas scale 0.5
        f.AddEventSystem();
        f.Host.Context.Screen.Dpi = 100;
        var view = f.Rect("View");
        view.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(600, 400));
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask>();
        var content = f.Rect("Content", view);
        // Stretched to the view's width and 1000 high in a 400 high view, which leaves 600 units
        // to scroll.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1000));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        // Without inertia the position after the release depends on the pointer's path alone.
        scroll.Inertia = false;

        // Window pixels: the view covers x 0..300, y 760..960.
        f.PointerAt(100, 900, down: true);
        f.PointerAt(100, 880, down: true);   // past the 10 px threshold: the drag begins
        f.PointerAt(100, 850, down: true);
        f.PointerAt(100, 850, down: false);
        // The content follows the finger from the press point: 50 px = 100 canvas units.
        Assert.Equal(new Vector2(0, 100), content.AnchoredPosition);
        // The value is 1 at the top and 0 at the end: 100 of 600 units scrolled gives about 0.833.
        Assert.Equal(1 - 100 / 600f, scroll.VerticalNormalizedPosition, 3);

        f.Host.Input.Scroll(new Vector2(0, -100)); // far down: clamped to the end of the content
        f.Host.Step();
        Assert.Equal(600, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 1;
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_released_drag_glides_on_unscaled_time_and_stops()
    {
        var f = new UiFixture();
        f.AddEventSystem();
        var view = f.Rect("View");
        view.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(600, 400));
        view.GameObject.AddComponent<Image>();
        var content = f.Rect("Content", view);
        // A range of 4600 units keeps the 150 px drag and the glide after it well away from the
        // end, where clamping could hide the motion.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 5000));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        Time.TimeScale = 0; // a paused game still scrolls its menus
        f.PointerAt(100, 1800, down: true);
        // Five frames of 30 px each build up the speed that the release hands over to the glide.
        for (int i = 1; i <= 5; i++) f.PointerAt(100, 1800 - 30 * i, down: true);
        f.PointerAt(100, 1650, down: false);
        // Read after the release frame, so the 50 units demanded below come from gliding alone.
        float released = content.AnchoredPosition.Y;
        f.Host.RunFrames(30);
        Assert.True(content.AnchoredPosition.Y > released + 50, $"no glide: {released} → {content.AnchoredPosition.Y}");
        f.Host.RunFrames(600);
        // The comparison is exact: a speed that only shrinks towards zero is not enough.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }
}
