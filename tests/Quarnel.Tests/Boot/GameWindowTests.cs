using Quarnel.App.Commands;
using Quarnel.Engine.Raylib;

namespace Quarnel.Tests.Boot;

/// <summary>A fact that needs a display (the suite runs under xvfb-run); skipped cleanly without one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayCheck.HasDisplay(out _)) Skip = "no display (run under xvfb-run)";
    }
}

[Collection("GameStatics")]
public sealed class GameWindowTests
{
    [WindowFact]
    public void The_game_window_boots_and_saves_a_screenshot_and_the_game_on_closing()
    {
        var dir = Directory.CreateTempSubdirectory("quarnel-game-window-");
        try
        {
            GameRun.ResetStatics();
            var shot = Path.Combine(dir.FullName, "game.png");
            var log = new StringWriter();
            var options = new WindowOptions { Width = 270, Height = 480, Hidden = true, ScreenshotPath = shot, ScreenshotFrames = 20 };
            int code = PlayCommand.Run(options, new StringWriter(), log, dataPath: dir.FullName);
            Assert.True(code == 0, log.ToString());
            Assert.True(new FileInfo(shot).Length > 100);
            // Closed by the frame limit while the game ran: the progress was kept.
            Assert.True(File.Exists(Path.Combine(dir.FullName, ".skipwell.dat")));
        }
        finally
        {
            GameRun.ResetStatics();
            Quarnel.Engine.EngineContext.MakeCurrent(null);
            dir.Delete(true);
        }
    }

    [WindowFact]
    public void The_window_opens_where_it_last_closed_fitted_to_a_monitor_and_ignores_a_bad_file()
    {
        var dir = Directory.CreateTempSubdirectory("quarnel-window-place-");
        string file = Quarnel.App.Game.WindowPlacementFile.PathIn(dir.FullName);
        WindowPlacement Run(string? kept)
        {
            if (kept != null) File.WriteAllText(file, kept);
            GameRun.ResetStatics();
            var log = new StringWriter();
            int code = PlayCommand.Run(new WindowOptions { MaxFrames = 12 }, new StringWriter(), log, dataPath: dir.FullName, remember_window: true);
            Assert.True(code == 0, log.ToString());
            return Quarnel.App.Game.WindowPlacementFile.Load(file) ?? throw new Xunit.Sdk.XunitException("no placement kept at quit");
        }
        try
        {
            var first = Run(null); // no file yet: the default size, and its placement kept at quit
            Assert.Equal((540, 960, false), (first.Width, first.Height, first.FullScreen));
            var moved = Run("x=40\ny=30\nwidth=600\nheight=700\nfullscreen=false\n");
            Assert.Equal((40, 30, 600, 700), (moved.X, moved.Y, moved.Width, moved.Height));
            // Full screen comes back, and so does the windowed size under it.
            var full = Run("x=40\ny=30\nwidth=600\nheight=700\nfullscreen=true\n");
            Assert.Equal((true, 600, 700), (full.FullScreen, full.Width, full.Height));
            // Far off every monitor and larger than it: brought back whole onto the first.
            var lost = Run("x=90000\ny=-5000\nwidth=600\nheight=3000\nfullscreen=false\n");
            Assert.True(lost.X >= 0 && lost.Y >= 0 && lost.Height <= 1920 && lost.Width == 600, lost.ToString());
            var bad = Run("x=40\ny=30\nwidth=wide\nheight=700\nfullscreen=false\n");
            Assert.Equal((540, 960), (bad.Width, bad.Height));
        }
        finally
        {
            GameRun.ResetStatics();
            Quarnel.Engine.EngineContext.MakeCurrent(null);
            dir.Delete(true);
        }
    }
}
