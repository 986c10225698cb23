using System.CommandLine;
using Quarnel.App.Game;
using Quarnel.Engine;
using Quarnel.Engine.Raylib;
using Quarnel.Content.Replay;

namespace Quarnel.App.Commands;

/// <summary>
/// <c>quarnel</c> with no command: the game in a window — the loading screen, then the game
/// scene fading in. <c>--screenshot FILE --frames N</c> saves frame N and closes (for checks
/// under a virtual display). Without a sound card the game runs silent with a one-line note.
/// <c>quarnel play --headless --stage N</c>: boots the game without a window, plays stage N with
/// the presses and releases of an inputs file and prints how the play ended as one line of JSON.
/// </summary>
public static class PlayCommand
{
    public static void Configure(RootCommand root, TextWriter stdout, TextWriter stderr)
    {
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the frame to this PNG after --frames frames and exit" };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the screenshot", DefaultValueFactory = _ => 240 };
        var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 540 };
        var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 960 };
        var shotKey = new Option<string?>("--screenshot-key") { Description = "Pressing this key (F1 to F10, F12) saves the frame as the next NNN.png in --screenshot-dir" };
        var shotDir = new Option<string?>("--screenshot-dir") { Description = "Folder for the --screenshot-key pictures (the working folder by default)" };
        var inputs = new Option<string?>("--inputs") { Description = "Replay this inputs file (as 'quarnel play' reads it) on the first play, through the arrow keys, one frame every 1/60 s" };
        foreach (var o in new Option[] { screenshot, frames, width, height, shotKey, shotDir, inputs }) root.Options.Add(o);
        root.SetAction(parse =>
        {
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
                    stderr.WriteLine($"quarnel: --screenshot-key must be one of F1 to F10 or F12, not '{keyName}'");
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
            return Run(options, stdout, stderr, replay: script);
        });
    }

    /// <summary>
    /// F1 to F12 (any letter case) except F11, which toggles full screen: keys the game itself
    /// never reads, so taking a picture changes nothing on screen.
    /// </summary>
    public static Raylib_cs.KeyboardKey? ParseScreenshotKey(string name)
    {
        if (name.Length is < 2 or > 3 || char.ToUpperInvariant(name[0]) != 'F' || !name[1..].All(char.IsAsciiDigit)) return null;
        int n = int.Parse(name[1..], System.Globalization.CultureInfo.InvariantCulture);
        if (n is < 1 or > 12 || n == 11) return null;
        return Raylib_cs.KeyboardKey.F1 + (n - 1);
    }

    /// <summary>Runs the game window; <paramref name="dataPath"/> replaces the player's data folder (tests).</summary>
    /// <remarks><paramref name="replay"/> is played on the first play through the arrow keys (see <see cref="ReplayInputDevice"/>).</remarks>
    public static int Run(WindowOptions options, TextWriter stdout, TextWriter stderr, string? dataPath = null, PlayInputScript? replay = null)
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
            h.ScreenshotSaved += path => stdout.WriteLine($"saved {path}");
            if (replay != null)
            {
                // The stage's coin flips and random picks as the recording had them (seed 1, like 'quarnel play').
                PlayDeterminism.Seed(1);
                h.Context.Input.Device = new ReplayInputDevice(h.Context.Input.Device, replay);
            }
        });
        audio?.Dispose();
        GameSystem.ResetRootStatics();
        if (launcher == null && code == 0) return Cli.ExitBadFile;
        if (code == 0 && options.ScreenshotPath != null) stdout.WriteLine($"saved {options.ScreenshotPath}");
        return code;
    }

    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        var headless = new Option<bool>("--headless") { Description = "Play without a window (the only way for now)" };
        var stage = new Option<int?>("--stage") { Description = "Stage number, from 0 over all stage sets" };
        var mode = new Option<string>("--mode") { Description = "normal or timeattack", DefaultValueFactory = _ => "normal" };
        var actor = new Option<string>("--actor") { Description = "Character: Player_1 to Player_16", DefaultValueFactory = _ => "Player_1" };
        var inputs = new Option<string?>("--inputs") { Description = "Inputs file: one 'FRAME EVENT' a line (left-down, left-up, right-down, right-up, tap-left, tap-right)" };
        var maxFrames = new Option<int>("--max-frames") { Description = "Stop after this many frames of play", DefaultValueFactory = _ => PlaySession.m_default_max_frames };
        var trace = new Option<string?>("--trace") { Description = "Write one CSV row per physics step to this file" };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random choices", DefaultValueFactory = _ => 1 };
        var cont = new Option<bool>("--continue") { Description = "A death restarts the stage instead of ending the run" };
        var cmd = new Command("play", "Play a stage with recorded inputs and print the result as JSON");
        foreach (var o in new Option[] { headless, stage, mode, actor, inputs, maxFrames, trace, seed, cont }) cmd.Options.Add(o);
        cmd.SetAction(parse =>
        {
            if (!parse.GetValue(headless))
            {
                stderr.WriteLine("quarnel: play needs --headless (there is no windowed replay yet)");
                return Cli.ExitUsage;
            }
            if (parse.GetValue(stage) is not int n)
            {
                stderr.WriteLine("quarnel: play needs --stage N");
                return Cli.ExitUsage;
            }
            if (ParseMode(parse.GetValue(mode)) is not { } m)
            {
                stderr.WriteLine($"quarnel: unknown mode '{parse.GetValue(mode)}'; choose normal or timeattack");
                return Cli.ExitUsage;
            }
            if (ParseActor(parse.GetValue(actor)) is not { } a)
            {
                stderr.WriteLine($"quarnel: unknown actor '{parse.GetValue(actor)}'; choose Player_1 to Player_16");
                return Cli.ExitUsage;
            }
            int max = parse.GetValue(maxFrames);
            if (max < 0)
            {
                stderr.WriteLine($"quarnel: --max-frames must be 0 or more, not {max}");
                return Cli.ExitUsage;
            }
            var script = new PlayInputScript();
            if (parse.GetValue(inputs) is { } path)
            {
                try { script = PlayInputScript.Load(path); }
                catch (PlayInputFormatException e)
                {
                    stderr.WriteLine($"quarnel: {e.Message}");
                    return Cli.ExitBadFile;
                }
            }
            return Run(new PlayRequest
            {
                m_stage = n,
                m_mode = m,
                m_actor = a,
                m_inputs = script,
                m_max_frames = max,
                m_seed = parse.GetValue(seed),
                m_continue = parse.GetValue(cont),
            }, parse.GetValue(trace), stdout, stderr);
        });
        return cmd;
    }

    static int Run(PlayRequest request, string? trace_path, TextWriter stdout, TextWriter stderr)
    {
        StreamWriter? trace = null;
        try
        {
            if (trace_path != null)
            {
                try { trace = new StreamWriter(trace_path, false) { NewLine = "\n" }; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    stderr.WriteLine($"quarnel: cannot write the trace {trace_path}: {e.Message}");
                    return Cli.ExitBadFile;
                }
                request.m_trace = trace;
            }
            using var session = PlaySession.Boot(request.m_seed);
            var outcome = session.Play(request);
            stdout.WriteLine(outcome.ToJson());
            return Cli.ExitOk;
        }
        catch (PlayRequestException e)
        {
            stderr.WriteLine($"quarnel: {e.Message}");
            return Cli.ExitUsage;
        }
        finally
        {
            trace?.Dispose();
        }
    }

    public static EGameMode? ParseMode(string? s) => s?.ToLowerInvariant() switch
    {
        "normal" => EGameMode.Normal,
        "timeattack" or "time-attack" or "time_attack" => EGameMode.TimeAttack,
        _ => null,
    };

    /// <summary>"Player_K" with K from 1 to 16 (any letter case).</summary>
    public static EActor? ParseActor(string? s)
    {
        const string prefix = "Player_";
        if (s == null || !s.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        var digits = s[prefix.Length..];
        if (digits.Length == 0 || digits.Length > 2 || !digits.All(char.IsAsciiDigit)) return null;
        int k = int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
        return k is >= 1 and <= 16 ? EActor.Player_1 + (k - 1) : null;
    }
}
