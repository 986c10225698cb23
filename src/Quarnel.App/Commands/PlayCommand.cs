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
        var timings = new Option<bool>("--timings") { Description = "Print where the time from launch to the interactive title goes (real work apart from the waits for the 60 fps pace) and the largest frame allocations, then close" };
        var now = Cli.NowOption();
        foreach (var o in new Option[] { screenshot, frames, width, height, shotKey, shotDir, inputs, again, timings, now }) root.Options.Add(o);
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
            return Run(options, stdout, stderr, replay: script, remember_window: !sized && options.ScreenshotPath == null, replay_again: lag ?? -1,
                timings: parse.GetValue(timings) ? new StartupTimings() : null);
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
    public static int Run(WindowOptions options, TextWriter stdout, TextWriter stderr, string? dataPath = null, PlayInputScript? replay = null, bool remember_window = false, int replay_again = -1, StartupTimings? timings = null)
    {
        double toCommand = timings != null ? StartupTimings.SinceProcessStart() : 0;
        // The game's sounds and music are synthesized, and the first pictures painted, while the window opens.
        Quarnel.Content.Sounds.SoundLibrary.RenderInBackground();
        Quarnel.Content.GameContent.PrepareBeforeWindow();
        // The content is registered while the window opens.
        string? installed = null;
        using var host = new WindowHost(options, stderr) { PaceItself = timings != null, WhileOpening = h => installed = GameLauncher.Install(h) };
        if (timings != null) host.FrameDone += h => timings.OnFrame(h, toCommand, stdout);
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
            launcher = GameLauncher.Start(h, stderr, installed: installed);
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

    /// <summary>
    /// From launch to the interactive title (the title up, its buttons answering): the runtime's
    /// start, the window and the game's set-up, then each frame's own work (logic, drawing,
    /// showing it) apart from the wait for the next 1/60 s, which is where the loading screen's
    /// timed card, the fades and the one-step-a-frame loading spend most of their time.
    /// A frame's own work splits into the game's (logic, loading steps, building screens),
    /// issuing the drawing, and showing it (the swap: on a software GL that is where the pixels
    /// are made). What keeps the player waiting beyond those timed waits and paced steps is the
    /// command's start, the set-up and whatever any frame took past its 1/60 s.
    /// </summary>
    public sealed class StartupTimings
    {
        const double Pace = 1.0 / 60.0;
        readonly System.Diagnostics.Stopwatch m_wall = System.Diagnostics.Stopwatch.StartNew();
        double m_work, m_max_work, m_draw, m_show, m_over, m_over_game;
        int m_max_work_frame, m_frames, m_max_bytes_frame, m_over_frames;
        long m_bytes0 = GC.GetAllocatedBytesForCurrentThread(), m_max_bytes, m_first_bytes;
        bool m_done;
        int m_first_frame;
        PanelTitle? m_title;
        // Each frame past its 1/60 s: number, own work, drawing, showing, bytes allocated.
        readonly List<(int frame, double work, double draw, double show, long bytes, double jit)> m_late = new();
        double m_jit0 = System.Runtime.JitInfo.GetCompilationTime(true).TotalSeconds;

        public static double SinceProcessStart()
        {
            using var p = System.Diagnostics.Process.GetCurrentProcess();
            return (DateTime.Now - p.StartTime).TotalSeconds;
        }

        public void OnFrame(WindowHost h, double toCommand, TextWriter stdout)
        {
            if (m_done) return;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long frameBytes = bytes - m_bytes0;
            m_bytes0 = bytes;
            if (m_frames == 0)
            {
                m_first_bytes = frameBytes;
                // The engine counts the frame just run; the listing counts from 0.
                m_first_frame = Quarnel.Engine.Time.FrameCount;
            }
            if (frameBytes > m_max_bytes) (m_max_bytes, m_max_bytes_frame) = (frameBytes, m_frames);
            double jitNow = System.Runtime.JitInfo.GetCompilationTime(true).TotalSeconds, jit = jitNow - m_jit0;
            m_jit0 = jitNow;
            double work = h.LastFrameWork, draw = 0, show = 0;
            if (h.WindowRenderer is { } renderer) (draw, show) = (renderer.LastDrawSeconds, renderer.LastShowSeconds);
            m_work += work;
            m_draw += draw;
            m_show += show;
            if (work > Pace)
            {
                m_over += work - Pace;
                m_over_frames++;
                m_late.Add((m_frames, work, draw, show, frameBytes, jit));
            }
            // What the frame's game work alone would have overrun by, had drawing cost nothing.
            m_over_game += System.Math.Max(0, work - draw - show - Pace);
            if (work > m_max_work) (m_max_work, m_max_work_frame) = (work, m_frames);
            m_frames++;
            if (GameLauncher.Game == null || PanelInitialize.Get() is not { m_initialized: true }) return;
            m_title ??= EngineObject.FindObjectOfType<PanelTitle>();
            if (m_title == null || !m_title.GameObject.ActiveInHierarchy || Panel.IsLocked()) return;
            m_done = true;
            double frames = m_wall.Elapsed.TotalSeconds, setup = h.SetupSeconds;
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            stdout.WriteLine(string.Format(inv, "launch to the interactive title: {0:F2} s", toCommand + setup + frames));
            stdout.WriteLine(string.Format(inv, "  runtime start to the game's command: {0:F2} s", toCommand));
            stdout.WriteLine(string.Format(inv, "  window, content and boot scene: {0:F2} s ({1:F2} s opening the window, the content registered beside it)", setup, h.OpenSeconds));
            stdout.WriteLine(string.Format(inv, "  {0} frames: {1:F2} s, of which {2:F2} s their own work and {3:F2} s waiting for the 60 fps pace", m_frames, frames, m_work, frames - m_work));
            stdout.WriteLine(string.Format(inv, "    own work: {0:F2} s the game's, {1:F2} s issuing the drawing, {2:F2} s showing it", m_work - m_draw - m_show, m_draw, m_show));
            stdout.WriteLine(string.Format(inv, "  longest frame: {0:F0} ms (frame {1})", m_max_work * 1000, m_max_work_frame));
            stdout.WriteLine(string.Format(inv, "  frames past their 1/60 s: {0}, {1:F2} s beyond it ({2:F2} s of it the game's own work)", m_over_frames, m_over, m_over_game));
            if (GameLauncher.Game?.m_preload is { } preload)
            {
                var steps = new System.Text.StringBuilder("  loading steps began at frames:");
                foreach (var (step, frame) in preload.m_step_frames.OrderBy(kv => kv.Value)) steps.Append(inv, $" {step} {frame - m_first_frame},");
                stdout.WriteLine(steps.ToString().TrimEnd(','));
            }
            // The frames that ran longest past their 1/60 s, in their order.
            foreach (var l in m_late.OrderByDescending(l => l.work).Take(12).OrderBy(l => l.frame))
                stdout.WriteLine(string.Format(inv, "    frame {0}: {1:F0} ms ({2:F0} the game's, {3:F0} drawing, {4:F0} showing; {6:F0} compiling code), {5:F1} MB", l.frame, l.work * 1000, (l.work - l.draw - l.show) * 1000, l.draw * 1000, l.show * 1000, l.bytes / 1e6, l.jit * 1000));
            stdout.WriteLine(string.Format(inv, "real work: {0:F2} s (command start, set-up and the frames' own work)", toCommand + setup + m_work));
            stdout.WriteLine(string.Format(inv, "beyond the timed waits and paced steps: {0:F2} s (command start, set-up and the frames' time past 1/60 s)", toCommand + setup + m_over));
            // The same with each frame's drawing and showing left out: what the game itself adds,
            // whatever the software GL's speed on a loaded machine.
            stdout.WriteLine(string.Format(inv, "  of it the game's own: {0:F2} s (command start, set-up and the game's own work past 1/60 s)", toCommand + setup + m_over_game));
            stdout.WriteLine(string.Format(inv, "allocated: first frame {0:F1} MB, largest frame {1:F1} MB (frame {2})", m_first_bytes / 1e6, m_max_bytes / 1e6, m_max_bytes_frame));
            h.Context.Application.Quit();
        }
    }
}
