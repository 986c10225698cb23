using Quarnel.Engine.Raylib;

namespace Quarnel.Engine.Tests.Rendering;

public sealed class WindowPlacementTests
{
    static readonly WindowPlacement.Area Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024);

    [Theory]
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]        // fits where it was
    [InlineData(2000, 100, 540, 960, 2000, 64, 540, 960)]     // on the second monitor, kept whole on it
    [InlineData(1500, 100, 540, 960, 1380, 100, 540, 960)]    // mostly on the first: pulled onto it
    [InlineData(9000, 9000, 540, 960, 1380, 120, 540, 960)]   // on no monitor: onto the first
    [InlineData(-300, -80, 2500, 1400, 0, 0, 1920, 1080)]     // larger than the monitor: shrunk to it
    [InlineData(10, 10, 20, 30, 10, 10, 180, 320)]            // smaller than the game lays out in
    public void A_kept_placement_is_fitted_to_the_monitor_it_overlaps_most(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var fitted = new WindowPlacement(x, y, w, h, true).FitTo(new[] { Left, Right }, 180, 320);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, true), fitted);
    }

    [Fact]
    public void No_monitor_or_a_size_no_window_has_gives_nothing()
    {
        Assert.Null(new WindowPlacement(0, 0, 540, 960, false).FitTo(Array.Empty<WindowPlacement.Area>(), 180, 320));
        Assert.Null(new WindowPlacement(0, 0, 0, 960, false).FitTo(new[] { Left }, 180, 320));
        Assert.Null(new WindowPlacement(0, 0, 540, -1, false).FitTo(new[] { Left }, 180, 320));
    }
}
