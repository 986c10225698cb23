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
}
