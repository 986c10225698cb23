/*
 * Builds the editor subcommand and runs the stage editor's window. Create declares the arguments,
 * and its action checks them in turn, stopping at the first bad one with a message on stderr and
 * an exit code before a window opens. What passes goes to Run, which hands the file, view and
 * callbacks to the game through static fields, starts the launcher inside the callback given to
 * the host, and tidies up once the host returns. Those statics are shared by the whole process, so
 * they are set before the launcher starts.
 */
using System.CommandLine;
using Quarnel.App.Game;
using Quarnel.Content.Editor;
using Quarnel.Engine;
using Quarnel.Engine.Raylib;

namespace Quarnel.App.Commands;

/// <summary>
/// <c>quarnel editor [FILE]</c>: the stage editor in a window, on a stage-set file (shipped or the
/// player's own) or a new set. <c>--view</c> drives it to one of its views for pictures
/// (the help, the palette, a cell's options, a play-test), with <c>--screenshot</c> and <c>--frames</c>.
/// </summary>
public static class EditorCommand
{
    /// <summary>
    /// Accepted --view values, compared exactly and by case, so "Help" is refused. The error
    /// message prints this same array.
    /// </summary>
    public static readonly string[] Views = { "help", "palette", "inspector", "playtest" };

    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        var file = new Argument<string?>("FILE") { Description = "A stage-set file (.stage) to open; a new set when left out", Arity = ArgumentArity.ZeroOrOne };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the frame to this PNG after --frames frames and exit" };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the screenshot", DefaultValueFactory = _ => 400 };
        var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 800 };
        var shotKey = new Option<string?>("--screenshot-key") { Description = "Pressing this key (F1 to F10) saves the frame as the next NNN.png in --screenshot-dir" };
        var shotDir = new Option<string?>("--screenshot-dir") { Description = "Folder for the --screenshot-key pictures (the working folder by default)" };
        var view = new Option<string?>("--view") { Description = "Open on one view, for pictures: help, palette, inspector or playtest" };
        var cmd = new Command("editor", "Open the stage editor (on FILE, or a new stage set)");
        cmd.Arguments.Add(file);
        foreach (var o in new Option[] { screenshot, frames, width, height, view, shotKey, shotDir }) cmd.Options.Add(o);
        cmd.SetAction(parse =>
        {
            var options = new WindowOptions
            {
                Title = "Quarnel stage editor",
                Width = parse.GetValue(width),
                Height = parse.GetValue(height),
                ScreenshotPath = parse.GetValue(screenshot),
                ScreenshotFrames = parse.GetValue(frames),
                ScreenshotDirectory = parse.GetValue(shotDir),
            };
            if (parse.GetValue(shotKey) is { } keyName)
            {
                if (PlayCommand.ParseScreenshotKey(keyName) is not { } key)
                {
                    stderr.WriteLine($"quarnel editor: --screenshot-key must be one of F1 to F10, not '{keyName}'");
                    return Cli.ExitUsage;
                }
                options.ScreenshotKey = key;
            }
            // Runs after the screenshot key is filled in, so it judges the finished options; null
            // means no complaint, and a string is the reason to stop.
            if (options.Validate() is { } bad)
            {
                stderr.WriteLine($"quarnel editor: {bad}");
                return Cli.ExitUsage;
            }
            var v = parse.GetValue(view);
            if (v != null && Array.IndexOf(Views, v) < 0)
            {
                stderr.WriteLine($"quarnel editor: unknown view '{v}' ({string.Join(", ", Views)})");
                return Cli.ExitUsage;
            }
            var path = parse.GetValue(file);
            // A mistyped path ends here with ExitBadFile instead of opening a window; a null path
            // means a new set and skips the check.
            if (path != null && !File.Exists(path))
            {
                stderr.WriteLine($"quarnel editor: {path}: no such file");
                return Cli.ExitBadFile;
            }
            return Run(options, path, v, null, stdout, stderr);
        });
        return cmd;
    }

    /// <summary>The editor in a window; <paramref name="dataPath"/> replaces the player's data folder (pictures, tests).</summary>
    public static int Run(WindowOptions options, string? path, string? view, string? dataPath, TextWriter stdout, TextWriter stderr)
    {
        using var host = new WindowHost(options, stderr);
        // Both are assigned inside the callback and read after the host returns, so they are still
        // null if it never got that far.
        IAudioDevice? audio = null;
        GameLauncher? launcher = null;
        int code = host.Run(h =>
        {
            if (dataPath != null) h.Context.Application.PersistentDataPath = dataPath;
            var device = RaylibAudioDevice.Create(out var why);
            if (why != null) stderr.WriteLine($"quarnel: {why}; the editor runs silent");
            audio = device;
            AudioModule.Install(h.Context, device);
            GameSystem.ms_requested_scene = "editor";
            // Made absolute against the working folder of this moment. Null is stored too, so a
            // path left by an earlier run in the same process is not reopened.
            StageEditor.ms_open_path = path != null ? Path.GetFullPath(path) : null;
            StageEditor.ms_view = view;
            StageVerification.ms_verifier = new ProcessStageVerifier();
            // Flushed line by line so a program reading piped output sees each message at once.
            StageEditor.ms_log = line => { stdout.WriteLine("editor: " + line); stdout.Flush(); };
            // A solution replays as recorded: one physics step a frame while it plays.
            StageEditor.ms_fixed_frames = on => h.Options.FixedFrameTime = on ? 1f / 60f : 0f;
            launcher = GameLauncher.Start(h, stderr);
            // Quitting ends the run without hooking up the close handlers; the launcher left null
            // is what selects ExitBadFile after the host returns.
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
        // The delegates set above capture this run's host and output writer, so they are dropped
        // here rather than left in statics that outlive both.
        StageEditor.ms_view = null;
        StageEditor.ms_fixed_frames = null;
        StageEditor.ms_log = null;
        // A start that failed although the host ended with 0 becomes ExitBadFile; a non-zero host
        // code is returned unchanged, without the saved message.
        if (launcher == null && code == 0) return Cli.ExitBadFile;
        if (code == 0 && options.ScreenshotPath != null) stdout.WriteLine($"saved {options.ScreenshotPath}");
        return code;
    }
}
