using Quarnel.Engine;

namespace Quarnel.Tests;

[Collection("GameStatics")]
public sealed class PanelLoadingTests
{
    static (PanelLoading panel, UIFillValue bar, GameObject notice, GameObject logo) Make()
    {
        var go = new GameObject("PanelLoading");
        go.SetActive(false);
        var notice = new GameObject("notice");
        var logo = new GameObject("logo");
        var bar = new GameObject("bar").AddComponent<UIFillValue>();
        var p = go.AddComponent<PanelLoading>();
        p.m_panel_warnning = notice;
        p.m_panel_ci = logo;
        p.m_image_progress_c = bar;
        go.SetActive(true);
        return (p, bar, notice, logo);
    }

    [Fact]
    public void The_logo_shows_past_half_way_and_its_bar_starts_from_zero_there()
    {
        using var run = new GameRun();
        var (p, bar, notice, logo) = Make();
        Assert.False(logo.ActiveSelf);
        p.OnProgress(0, 0); // no total yet: stays on the notice
        p.OnProgress(1, 10);
        p.OnProgress(3, 10);
        Assert.True(notice.ActiveSelf);
        p.OnProgress(6, 10);
        Assert.True(logo.ActiveSelf);
        Assert.False(notice.ActiveSelf);
        Assert.Equal(6, p.StartLoadingNum);
        Assert.Equal(0f, bar.Fill);
        p.OnProgress(8, 10);
        Assert.Equal(0.5f, bar.Fill);
        p.OnProgress(10, 10);
        Assert.Equal(1f, bar.Fill);
    }

    [Fact]
    public void After_three_seconds_a_fifth_is_enough()
    {
        using var run = new GameRun();
        var (p, _, _, logo) = Make();
        p.OnProgress(3, 10);
        Assert.False(logo.ActiveSelf);
        run.Host.RunFor(3.1f);
        p.OnProgress(2, 10);
        Assert.False(logo.ActiveSelf);
        p.OnProgress(3, 10);
        Assert.True(logo.ActiveSelf);
    }
}
