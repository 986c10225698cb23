/*
 * Checks when the loading panel changes from notice to logo, how its bar fills afterwards, and how
 * far a panel shifts for a screen inset. Make assembles a panel, and the tests feed it
 * OnProgress(done, total) by hand. The change depends on the share done and on elapsed time, which
 * the host advances.
 */
using Quarnel.Engine;

namespace Quarnel.Tests;

[Collection("GameStatics")]
public sealed class PanelLoadingTests
{
    static (PanelLoading panel, UIFillValue bar, GameObject notice, GameObject logo) Make()
    {
        var go = new GameObject("PanelLoading");
        // Kept inactive until its fields are assigned, so that start-up code run on activation
        // finds them.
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
        // The bar covers only what was left at the change: (8 - 6) / (10 - 6) = 0.5.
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
        // Exactly a fifth is not enough; the share must be above it. 3 of 10, refused before the
        // wait, now passes.
        p.OnProgress(2, 10);
        Assert.False(logo.ActiveSelf);
        p.OnProgress(3, 10);
        Assert.True(logo.ActiveSelf);
    }

    [Theory]
    [InlineData(1080, 2340, 100, true)]
    [InlineData(1080, 1920, 100, false)]
    [InlineData(1080, 2340, 1, false)]
    public void The_safe_area_shifts_only_tall_screens_with_an_inset(int width, int height, int inset, bool shifts)
    {
        float y = PanelInitialize.SafeAreaShift(inset, width, height, 1080f / 1920f);
        Assert.Equal(shifts, y > 0f);
        // Only the first row gets here. The screen ratios cancel out, so its expected shift is
        // 100.
        if (shifts) Assert.Equal(100f / 2340f * 1920f * ((1080f / 1920f) / (1080f / 2340f)), y, 3);
    }
}
