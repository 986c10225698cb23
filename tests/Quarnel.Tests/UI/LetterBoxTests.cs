using Quarnel.Content;
using Quarnel.Engine;

namespace Quarnel.Tests;

[Collection("GameStatics")]
public sealed class LetterBoxTests
{
    /// <summary>
    /// Boots at a window size with the title up, the sides beside the column filled as
    /// <paramref name="fill"/> says. In the menus the living backdrop fills the sides, so the bars
    /// are down; <paramref name="as_in_play"/> switches the menu background off as a play does,
    /// which brings them up on a wide window when the sides are bars.
    /// </summary>
    static (GameObject LetterBox, Canvas Canvas, PanelTitle Title) BootAt(GameRun run, int w, int h, ColumnSides.EFill fill = ColumnSides.EFill.Bars, bool as_in_play = true)
    {
        ColumnSides.ms_fill = fill;
        run.Host.Context.Screen.Width = w;
        run.Host.Context.Screen.Height = h;
        run.BootToIngame();
        run.Host.RunFor(1.5f); // start event: the title is shown and its enter animation is over
        var canvas = GameObject.Find("Canvas")!.GetComponent<Canvas>()!;
        canvas.UpdateLayout();
        var lb = PanelInitialize.Get()!.m_panel_letterbox!;
        if (as_in_play) PanelInitialize.Get()!.ActiveBackgroundUI(false);
        return (lb, canvas, canvas.GetComponentInChildren<PanelTitle>(true)!);
    }

    [Theory]
    [InlineData(1280, 960, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(540, 960, false)]   // exactly 9:16
    [InlineData(720, 1280, false)]
    [InlineData(1080, 2340, false)] // narrower
    public void Wide_windows_show_two_bars_covering_exactly_what_lies_outside_the_column(int w, int h, bool shown)
    {
        using var run = new GameRun();
        var (lb, canvas, title) = BootAt(run, w, h, as_in_play: false);
        Assert.False(lb.ActiveInHierarchy); // the menus' backdrop fills the sides
        PanelInitialize.Get()!.ActiveBackgroundUI(false);
        Assert.Equal(shown, lb.ActiveInHierarchy);
        if (!shown) return;

        var bars = lb.GetComponent<LetterBoxBars>()!;
        var left = bars.m_left!.WorldRect;
        var right = bars.m_right!.WorldRect;
        float column = h * 9f / 16f, side = (w - column) / 2f;
        Assert.Equal(0f, left.XMin, 0.05f);
        Assert.Equal(side, left.XMax, 0.05f);
        Assert.Equal(w - side, right.XMin, 0.05f);
        Assert.Equal(w, right.XMax, 0.05f);
        foreach (var r in new[] { left, right })
        {
            Assert.Equal(0f, r.YMin, 0.05f);
            Assert.Equal(h, r.YMax, 0.05f);
        }
        // The bars meet the screens' fitted frame edge to edge: they hide nothing of it.
        var frame = ((RectTransform)title.Transform.GetChild(0)).WorldRect;
        Assert.True(title.GameObject.ActiveInHierarchy);
        Assert.Equal(left.XMax, frame.XMin, 0.05f);
        Assert.Equal(right.XMin, frame.XMax, 0.05f);
        foreach (var img in lb.GetComponentsInChildren<Image>(true))
            Assert.Equal(Color.Black, img.Color);
    }

    [Fact]
    public void When_the_world_fills_the_sides_no_bar_shows_and_the_game_camera_draws_the_whole_window()
    {
        using var run = new GameRun();
        var (lb, _, _) = BootAt(run, 1920, 1080, ColumnSides.EFill.World);
        Assert.False(lb.ActiveInHierarchy);
        var cam = GameCamera.Get()!;
        Assert.Equal(1f, cam.Camera.Rect.Width, 3);
        // Behind the menus the camera draws the world's background, and that background has pictures beside its main one.
        Assert.Equal((int)ColumnSides.BackgroundLayer, cam.Camera.CullingMask);
        var bg = BackgroundManager.Get()!.Selected!;
        Assert.True(bg.Transform.Find("Side_-1") != null && bg.Transform.Find("Side_1") != null);
        Assert.Equal((int)ColumnSides.BackgroundLayer, 1 << bg.GameObject.Layer);
    }

    [Fact]
    public void Bars_sit_over_the_world_and_under_every_screen()
    {
        using var run = new GameRun();
        var (lb, canvas, _) = BootAt(run, 1280, 960);
        // Canvases draw after every camera; inside the canvas, hierarchy order is drawing order.
        var order = new List<Transform>();
        void Walk(Transform t) { order.Add(t); for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i)); }
        Walk(canvas.Transform);
        int bars = order.IndexOf(lb.Transform);
        foreach (var panel in canvas.GetComponentsInChildren<UIAnimationPlayer>(true))
            Assert.True(order.IndexOf(panel.Transform) > bars, panel.Name + " is drawn under the letter box");
    }

    [Fact]
    public void The_bars_refit_when_the_window_changes_size()
    {
        using var run = new GameRun();
        var (lb, _, _) = BootAt(run, 1280, 960);
        run.Host.Context.Screen.Width = 1920;
        run.Host.Context.Screen.Height = 960;
        run.Host.Step();
        var bars = lb.GetComponent<LetterBoxBars>()!;
        Assert.Equal((1920f - 540f) / 2f, bars.m_left!.WorldRect.XMax, 0.05f);
    }
}
