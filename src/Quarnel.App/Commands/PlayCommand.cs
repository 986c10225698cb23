using System.CommandLine;
using Quarnel.App.Game;
using Quarnel.Engine;
using Quarnel.Engine.Raylib;

namespace Quarnel.App.Commands;

/// <summary>
/// <c>quarnel</c> with no command: the game in a window — the loading screen, then the game
/// scene fading in. <c>--screenshot FILE --frames N</c> saves frame N and closes (for checks
/// under a virtual display). Without a sound card the game runs silent with a one-line note.
/// </summary>
public static class PlayCommand
{
    public static void Configure(RootCommand root, TextWriter stdout, TextWriter stderr)
    {
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the frame to this PNG after --frames frames and exit" };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the screenshot", DefaultValueFactory = _ => 240 };
        var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 540 };
        var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 960 };
        root.Options.Add(screenshot);
        root.Options.Add(frames);
        root.Options.Add(width);
        root.Options.Add(height);
        root.SetAction(parse =>
        {
            var options = new WindowOptions
            {
                Title = "Quarnel",
                Width = parse.GetValue(width),
                Height = parse.GetValue(height),
                ScreenshotPath = parse.GetValue(screenshot),
                ScreenshotFrames = parse.GetValue(frames),
            };
            if (options.Validate() is { } bad)
            {
                stderr.WriteLine($"quarnel: {bad}");
                return Cli.ExitUsage;
            }
            return Run(options, stdout, stderr);
        });
    }

    /// <summary>Runs the game window; <paramref name="dataPath"/> replaces the player's data folder (tests).</summary>
    public static int Run(WindowOptions options, TextWriter stdout, TextWriter stderr, string? dataPath = null)
    {
        using var host = new WindowHost(options, stderr);
        IAudioDevice? audio = null;
        GameLauncher? launcher = null;
        int code = host.Run(h =>
        {
            if (dataPath != null) h.Context.Application.PersistentDataPath = dataPath;
            var device = RaylibAudioDevice.Create(out var why);
            if (why != null) stderr.WriteLine($"quarnel: {why}; the game runs silent");
            audio = device;
            AudioModule.Install(h.Context, device);
            launcher = GameLauncher.Start(h, stderr);
            if (launcher == null)
            {
                h.Context.Application.Quit();
                return;
            }
            h.CloseRequested = launcher.OnCloseRequested;
            h.Closing += launcher.OnClosing;
        });
        audio?.Dispose();
        GameSystem.ResetRootStatics();
        if (launcher == null && code == 0) return Cli.ExitBadFile;
        if (code == 0 && options.ScreenshotPath != null) stdout.WriteLine($"saved {options.ScreenshotPath}");
        return code;
    }
}
