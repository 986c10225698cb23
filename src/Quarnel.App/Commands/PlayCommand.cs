using System.CommandLine;
using Quarnel.App.Game;
using Quarnel.Engine;
using Quarnel.Engine.Raylib;

namespace Quarnel.App.Commands;

/// <summary>
/// <c>quarnel</c> with no command: the game in a window — the loading screen, then the game
/// scene fading in. <c>--screenshot FILE --frames N</c> saves frame N and closes (for checks
/// under a virtual display). Without a sound card the game runs silent with a one-line note.
/// <c>--screenshot-key F10 --screenshot-dir DIR</c> saves a numbered picture at every press of the
/// key; <c>--inputs FILE</c> replays a recorded play on the first stage played, through the arrow
/// keys (an end-to-end test drives the window with both).
/// </summary>
public static class PlayCommand
{
    public static void Configure(RootCommand root, TextWriter stdout, TextWriter stderr)
    {
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the frame to this PNG after --frames frames and exit" };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the screenshot", DefaultValueFactory = _ => 240 };
        var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 540 };
        var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 960 };
        var shotKey = new Option<string?>("--screenshot-key") { Description = "Pressing this key (F1 to F10) saves the frame as the next NNN.png in --screenshot-dir" };
        var shotDir = new Option<string?>("--screenshot-dir") { Description = "Folder for the --screenshot-key pictures (the working folder by default)" };
        var inputs = new Option<string?>("--inputs") { Description = "Replay this inputs file (as 'quarnel play' reads it) on the first play, through the arrow keys, one frame every 1/60 s" };
        var again = new Option<int?>("--inputs-again") { Description = "With --inputs: replay it on every later play too, each time this many more frames late (a race against the first)" };
        var now = Cli.NowOption();
        foreach (var o in new Option[] { screenshot, frames, width, height, shotKey, shotDir, inputs, again, now }) root.Options.Add(o);
        root.SetAction(parse =>
        {
            if (!Cli.ApplyNow(parse.GetValue(now), "quarnel", stderr)) return Cli.ExitUsage;
            var options = new WindowOptions
            {
                Title = "Quarnel",
                Width = parse.GetValue(width),
                Height = parse.GetValue(height),
                ScreenshotPath = parse.GetValue(screenshot),
                ScreenshotFrames = parse.GetValue(frames),
                ScreenshotDirectory = parse.GetValue(shotDir),
            };
            if (parse.GetValue(shotKey) is { } keyName)
            {
                if (ParseScreenshotKey(keyName) is not { } key)
                {
                    stderr.WriteLine($"quarnel: --screenshot-key must be one of F1 to F10, not '{keyName}'");
                    return Cli.ExitUsage;
                }
                options.ScreenshotKey = key;
            }
            if (options.Validate() is { } bad)
            {
                stderr.WriteLine($"quarnel: {bad}");
                return Cli.ExitUsage;
            }
            PlayInputScript? script = null;
            if (parse.GetValue(inputs) is { } path)
            {
                try { script = PlayInputScript.Load(path); }
                catch (PlayInputFormatException e)
                {
                    stderr.WriteLine($"quarnel: {e.Message}");
                    return Cli.ExitBadFile;
                }
                // A recording counts frames of 1/60 s: the replay runs one physics step a frame.
                options.FixedFrameTime = 1f / 60f;
            }
            int? lag = parse.GetValue(again);
            if (lag is < 0 || (lag != null && script == null))
            {
                stderr.WriteLine(lag < 0 ? $"quarnel: --inputs-again {lag}: frames are 0 or more" : "quarnel: --inputs-again needs --inputs");
                return Cli.ExitUsage;
            }
            // The window opens where the last one closed, unless a size was asked for or a
            // picture is being taken (both want the window as given).
            bool sized = parse.GetResult(width) is { Implicit: false } || parse.GetResult(height) is { Implicit: false };
            return Run(options, stdout, stderr, replay: script, remember_window: !sized && options.ScreenshotPath == null, replay_again: lag ?? -1);
        });
    }

    /// <summary>
    /// F1 to F10 (any letter case): keys the game itself never reads, so taking a picture changes
    /// nothing on screen. F11 toggles full screen, and raylib answers F12 itself by dropping a
    /// screenshotNNN.png into the working folder.
    /// </summary>
    public static Raylib_cs.KeyboardKey? ParseScreenshotKey(string name)
    {
        if (name.Length is < 2 or > 3 || char.ToUpperInvariant(name[0]) != 'F' || !name[1..].All(char.IsAsciiDigit)) return null;
        int n = int.Parse(name[1..], System.Globalization.CultureInfo.InvariantCulture);
        if (n is < 1 or > 10) return null;
        return Raylib_cs.KeyboardKey.F1 + (n - 1);
    }

    /// <summary>Runs the game window; <paramref name="dataPath"/> replaces the player's data folder (tests).</summary>
    /// <remarks><paramref name="replay"/> is played on the first play through the arrow keys (see <see cref="ReplayInputDevice"/>).</remarks>
    /// <remarks>With <paramref name="remember_window"/> the window takes the placement kept at the last quit and keeps its own at this one.</remarks>
    public static int Run(WindowOptions options, TextWriter stdout, TextWriter stderr, string? dataPath = null, PlayInputScript? replay = null, bool remember_window = false, int replay_again = -1)
    {
        using var host = new WindowHost(options, stderr);
        IAudioDevice? audio = null;
        GameLauncher? launcher = null;
        int code = host.Run(h =>
        {
            if (dataPath != null) h.Context.Application.PersistentDataPath = dataPath;
            if (remember_window)
            {
                string placement = WindowPlacementFile.PathIn(h.Context.Application.PersistentDataPath);
                if (WindowPlacementFile.Load(placement) is { } kept) h.Place(kept);
                h.Closing += () => WindowPlacementFile.Save(placement, h.Placement);
            }
            var device = RaylibAudioDevice.Create(out var why);
            if (why != null) stderr.WriteLine($"quarnel: {why}; the game runs silent");
            audio = device;
            AudioModule.Install(h.Context, device);
            DesktopServices.Install(h, stderr);
            launcher = GameLauncher.Start(h, stderr);
            if (launcher == null)
            {
                h.Context.Application.Quit();
                return;
            }
            h.CloseRequested = launcher.OnCloseRequested;
            h.Closing += launcher.OnClosing;
            h.ScreenshotSaved += path => stdout.WriteLine($"saved {path}");
            if (replay != null)
            {
                // The stage's coin flips and random picks as the recording had them (seed 1, like 'quarnel play').
                PlayDeterminism.Seed(1);
                h.Context.Input.Device = new ReplayInputDevice(h.Context.Input.Device, replay) { m_again_lag = replay_again };
            }
        });
        audio?.Dispose();
        DesktopServices.Uninstall();
        GameSystem.ResetRootStatics();
        if (launcher == null && code == 0) return Cli.ExitBadFile;
        if (code == 0 && options.ScreenshotPath != null) stdout.WriteLine($"saved {options.ScreenshotPath}");
        return code;
    }
}
