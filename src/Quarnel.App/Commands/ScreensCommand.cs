using System.CommandLine;
using Quarnel.App.Game;
using Quarnel.Engine;
using Quarnel.Engine.Raylib;

namespace Quarnel.App.Commands;

/// <summary>
/// <c>quarnel screens --show title|gameplay|result</c>: the game in a window, driven to one screen
/// by the same calls the buttons make, with a throw-away save (the player's own is never touched).
/// With <c>--screenshot FILE</c> it saves frame <c>--frames</c> and closes, for checks under a
/// virtual display. With <c>--inputs FILE</c> the gameplay screen replays a recorded play through
/// the arrow keys (as the root command does) instead of just running right, so a screenshot can
/// catch the player mid-stage.
/// </summary>
public static class ScreensCommand
{
    /// <summary>Every screen --show reaches, with a short note where the name alone does not say it.
    /// One line a screen: the help text and the check of the option are made from this list.</summary>
    static readonly (string Name, string? Note)[] ms_screens =
    {
        ("title", null),
        ("mode", "the game-mode pop-up"),
        ("chapters", null),
        ("stages", null),
        ("gameplay", null),
        ("result", null),
        ("character", "the new-character box"),
        ("skip", "the skip box without coins"),
        ("pause", "the pause panel over a play"),
        ("pause-options", "the options over a paused play"),
        ("controls", "the controls screen with a refused key"),
        ("focus", "the title with the keyboard focus ring"),
        ("night", "a play at night"),
        ("sponsor", "the rewarded-video card"),
        ("leaderboard", null),
        ("cloud", "the cloud-save pop-up"),
        ("cloudsave", "its slot chooser"),
        ("share", "the message after sharing"),
        ("save-kept", "the message for a save that could not be read"),
        ("save-failed", "the message for a save that could not be written"),
        ("mystages", "the player's own stages"),
        ("editor-help", "the stage editor's help"),
        ("editor-palette", "the editor's block palette"),
        ("editor-inspector", "the editor's cell options"),
        ("editor-playtest", "a play-test in the editor"),
        ("options", null),
        ("accessibility", "the accessibility settings"),
        ("hud-contrast", "a play with the high-contrast HUD"),
        ("switches-colourblind", "a stage with switches in the colour-blind palette"),
        ("characters", "the shop's character tab"),
        ("shop-coin", null),
        ("shop-character", "the buy box"),
        ("shop-world", null),
        ("carddraw", "the capsule machine mid-draw"),
        ("carddraw-open", "the opened cards"),
        ("daily", "the daily reward"),
        ("freegift", "the roulette mid-spin"),
        ("freegift-done", "after a spin"),
        ("ghost", "a time-attack race against the stage's best run"),
        ("ghost-split", "the split against the ghost at the goal"),
        ("speedrun", "the speedrun timer on a play"),
    };

    /// <summary>"title, mode (the game-mode pop-up), ... or share": with notes for the option's help.</summary>
    static string ScreenList(bool notes)
    {
        var parts = new List<string>();
        foreach (var (name, note) in ms_screens) parts.Add(notes && note != null ? $"{name} ({note})" : name);
        return string.Join(", ", parts.Take(parts.Count - 1)) + " or " + parts[^1];
    }

    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        var cmd = new Command("screens", "Open the game and drive it to one screen (" + ScreenList(false) + ")");
        var show = new Option<string>("--show") { Description = ScreenList(true), DefaultValueFactory = _ => "title" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the frame to this PNG after --frames frames and exit" };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the screenshot", DefaultValueFactory = _ => 700 };
        var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 540 };
        var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 960 };
        var language = new Option<string?>("--language") { Description = "Show the texts in this language: en, fr, de, ko, ja, zh-Hans or zh-Hant, the English name (English, French, ...) or the number (10, 14, 15, 23, 22, 40, 41)" };
        var adsFail = new Option<bool>("--ads-fail") { Description = "Make every rewarded-video load fail (the retry path: a new try every 10 s)" };
        var stageNo = new Option<int?>("--stage") { Description = "With --show gameplay: play this stage instead of the first; " + StageArgument.Forms }.Accepting();
        var inputs = new Option<string?>("--inputs") { Description = "With --show gameplay: replay this inputs file (as 'quarnel play' reads it) through the arrow keys, one frame every 1/60 s" };
        var now = Cli.NowOption();
        var frameTimes = new Option<bool>("--frame-times") { Description = "With --inputs: time every frame of the replayed play in the window, print the median and p95 frame times, the frame rate and the bytes allocated a frame, and close at the goal" };
        var replays = new Option<int>("--replays") { Description = "With --frame-times: play the recording this many times (retrying from the result screen) and time the last, warmed-up play", DefaultValueFactory = _ => 2 };
        var uncapped = new Option<bool>("--uncapped") { Description = "Draw as fast as the machine can instead of at most 60 frames a second" };
        var reducedMotion = new Option<bool>("--reduced-motion") { Description = "Turn the reduced-motion option on (no camera shake, no flashing, gentle blinks)" };
        var highContrast = new Option<bool>("--high-contrast") { Description = "Turn the high-contrast HUD on" };
        var colourBlind = new Option<bool>("--colour-blind") { Description = "Turn the colour-blind palette on" };
        var focus = new Option<bool>("--focus") { Description = "Show the keyboard focus ring on the screen's main button for the picture (as the first arrow press would)" };
        var bare = new Option<bool>("--bare") { Description = "With --frame-times: then draw one frame of that play again and again with plain raylib calls (no engine, no game), time it the same way and print the game/bare ratio" };
        var outcome = new Option<bool>("--outcome") { Description = "With --inputs: print how the replayed play ended, as one line of JSON the way 'quarnel play' prints it, and close the window" };
        var mode = new Option<string?>("--mode") { Description = "With --show gameplay: play in normal (the default) or timeattack, chosen on the chapter list's tab as a player does" };
        var alloc = new Option<bool>("--alloc") { Description = "With --frame-times: keep the allocation recorder on through the timed play and name whatever allocated, once-only growth included (the timing then counts the recorder's bookkeeping)" };
        var tile = new Option<int>("--tile") { Description = "With --stage: play that stage laid out N × N times side by side (each copy's links inside it, the spawn and goal in the bottom-left one), to measure how the game scales", DefaultValueFactory = _ => 1 };
        foreach (var o in new Option[] { show, screenshot, frames, width, height, language, adsFail, stageNo, inputs, frameTimes, replays, uncapped, bare, alloc, now, reducedMotion, highContrast, colourBlind, focus, tile, outcome, mode }) cmd.Options.Add(o);
        cmd.SetAction(parse =>
        {
            var which = parse.GetValue(show) ?? "title";
            bool editorView = which.StartsWith("editor-", StringComparison.Ordinal) && Array.IndexOf(EditorCommand.Views, which["editor-".Length..]) >= 0;
            if (!editorView && Array.FindIndex(ms_screens, e => e.Name == which) < 0)
            {
                stderr.WriteLine($"quarnel screens: unknown screen '{which}' ({ScreenList(false)})");
                return Cli.ExitUsage;
            }
            if (!Cli.ApplyNow(parse.GetValue(now), "quarnel screens", stderr)) return Cli.ExitUsage;
            var access = new AccessibilityFlags(parse.GetValue(reducedMotion), parse.GetValue(highContrast), parse.GetValue(colourBlind));
            int? aliasStage = null;
            // Two plays with an accessibility option on, by name, so the shots tool reaches them.
            // The player stands at the spawn and the picture comes a second into the play.
            if (which == "hud-contrast") (which, access) = ("gameplay", access with { HighContrast = true, StandStill = true });
            else if (which == "switches-colourblind") (which, access, aliasStage) = ("gameplay", access with { ColourBlind = true, StandStill = true }, SwitchStage);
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
                stderr.WriteLine($"quarnel screens: {bad}");
                return Cli.ExitUsage;
            }
            int? lang = null;
            if (parse.GetValue(language) is { } langText && (lang = LanguageArgument.Parse(langText)) == null)
            {
                stderr.WriteLine($"quarnel screens: unknown language '{Quarnel.Engine.TextEscape.ForMessage(langText, 40)}'; choose {LanguageArgument.Choices}");
                return Cli.ExitUsage;
            }
            PlayInputScript? script = null;
            if (parse.GetValue(inputs) is { } path)
            {
                if (which != "gameplay")
                {
                    stderr.WriteLine("quarnel screens: --inputs needs --show gameplay");
                    return Cli.ExitUsage;
                }
                try { script = PlayInputScript.Load(path); }
                catch (PlayInputFormatException e)
                {
                    stderr.WriteLine($"quarnel screens: {e.Message}");
                    return Cli.ExitBadFile;
                }
                // A recording counts frames of 1/60 s: the replay runs one physics step a frame.
                options.FixedFrameTime = 1f / 60f;
            }
            if (parse.GetValue(outcome) && script == null)
            {
                stderr.WriteLine("quarnel screens: --outcome needs --inputs");
                return Cli.ExitUsage;
            }
            // A check's window plays on beside others on the same display: no pause when it loses the focus.
            if (parse.GetValue(outcome)) options.KeepFocus = true;
            var playMode = EGameMode.Normal;
            if (parse.GetValue(mode) is { } modeText)
            {
                if (which != "gameplay")
                {
                    stderr.WriteLine("quarnel screens: --mode needs --show gameplay");
                    return Cli.ExitUsage;
                }
                if (HeadlessPlayCommand.ParseMode(modeText) is not { } m)
                {
                    stderr.WriteLine($"quarnel screens: unknown mode '{Quarnel.Engine.TextEscape.ForMessage(modeText, 40)}'; choose normal or timeattack");
                    return Cli.ExitUsage;
                }
                playMode = m;
            }
            if (parse.GetValue(frameTimes) && script == null)
            {
                stderr.WriteLine("quarnel screens: --frame-times needs --inputs");
                return Cli.ExitUsage;
            }
            if (parse.GetValue(replays) < 1)
            {
                stderr.WriteLine("quarnel screens: --replays must be 1 or more");
                return Cli.ExitUsage;
            }
            if (parse.GetValue(bare) && !parse.GetValue(frameTimes))
            {
                stderr.WriteLine("quarnel screens: --bare needs --frame-times");
                return Cli.ExitUsage;
            }
            if (parse.GetValue(alloc) && !parse.GetValue(frameTimes))
            {
                stderr.WriteLine("quarnel screens: --alloc needs --frame-times");
                return Cli.ExitUsage;
            }
            var timing = new FrameTiming(parse.GetValue(frameTimes), parse.GetValue(uncapped), parse.GetValue(replays), parse.GetValue(bare), parse.GetValue(alloc));
            if (timing.m_uncapped) options.TargetFps = 0;
            DesktopRewardedVideo.ms_fail_to_load = parse.GetValue(adsFail);
            var data = Path.Combine(Path.GetTempPath(), "quarnel-screens-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            // A shared picture stays in the throw-away folder, not in the player's pictures.
            PanelShare.ms_pictures_override = Path.Combine(data, "Pictures");
            // A damaged save in the throw-away folder: the game keeps it aside and says so at the title.
            if (which == "save-kept") File.WriteAllBytes(Path.Combine(data, ".skipwell.dat"), new byte[] { 0, 1, 2, 3, 4, 5, 6, 7 });
            try
            {
                if (editorView)
                {
                    options.Title = "Quarnel stage editor";
                    return EditorCommand.Run(options, null, which["editor-".Length..], data, stdout, stderr);
                }
                return Run(options, which, data, lang, parse.GetValue(stageNo) ?? aliasStage, script, stdout, stderr, timing, access, parse.GetValue(focus), parse.GetValue(tile), parse.GetValue(outcome), playMode);
            }
            finally
            {
                PanelShare.ms_pictures_override = null;
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        });
        return cmd;
    }

    /// <summary>The accessibility options a picture is taken with (each on only when asked for).</summary>
    readonly record struct AccessibilityFlags(bool ReducedMotion, bool HighContrast, bool ColourBlind, bool StandStill = false)
    {
        public bool Any => ReducedMotion || HighContrast || ColourBlind;
    }

    /// <summary>"3-4 Switch": a bridge of switched blocks and its switch.</summary>
    const int SwitchStage = 23;

    static int Run(WindowOptions options, string which, string dataPath, int? language, int? stage, PlayInputScript? replay, TextWriter stdout, TextWriter stderr, FrameTiming? timing = null, AccessibilityFlags access = default, bool focus = false, int tile = 1, bool outcome = false, EGameMode mode = EGameMode.Normal)
    {
        if (tile < 1)
        {
            stderr.WriteLine("quarnel screens: --tile is at least 1");
            return Cli.ExitUsage;
        }
        // The game's sounds and music are synthesized while the window opens.
        Quarnel.Content.Sounds.SoundLibrary.RenderInBackground();
        using var host = new WindowHost(options, stderr);
        IAudioDevice? audio = null;
        GameLauncher? launcher = null;
        ReplayInputDevice? device_replay = null;
        var driver = new Driver(which, language, stage, replay != null) { m_access = access, m_tile = tile, m_mode = mode };
        // The new-character box comes after the result's coins have flown in, which takes seconds,
        // not frames: a small window draws its frames quickly and would be pictured too soon.
        if ((EconomyScreens.IsOne(which) || GhostScreens.IsOne(which) || access.StandStill || which == "character") && options.ScreenshotPath != null)
        {
            // The picture comes when the screen is reached; --frames is then only the latest frame for it.
            int latest = System.Math.Max(options.ScreenshotFrames, 2400);
            options.ScreenshotFrames = latest;
            driver.m_ready = settle => options.ScreenshotFrames = System.Math.Min(latest, host.FrameCount + 1 + System.Math.Max(1, settle));
        }
        int code = host.Run(h =>
        {
            h.Context.Application.PersistentDataPath = dataPath;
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
            h.FrameDone += _ => driver.Step();
            // The ring on whatever screen is up, over the last frames before the picture.
            if (focus)
                h.FrameDone += _ =>
                {
                    if (options.ScreenshotFrames - h.FrameCount <= 20 && !PanelUILock.IsActived()) UIFocusNavigator.Get()?.ShowDefault();
                };
            if (replay != null)
            {
                // The stage's coin flips and random picks as the recording had them (seed 1, like 'quarnel play').
                PlayDeterminism.Seed(1);
                device_replay = new ReplayInputDevice(h.Context.Input.Device, replay);
                h.Context.Input.Device = device_replay;
                // Where the recording's frame 0 falls in window frames, to pick --frames for a picture mid-play.
                int started = -1;
                h.FrameDone += _ =>
                {
                    if (started >= 0 || device_replay.PlayFrame < 0) return;
                    started = h.FrameCount - device_replay.PlayFrame;
                    stdout.WriteLine($"play started on frame {started} (--frames {started} + N shows the recording's frame N)");
                };
                if (timing is { m_on: true }) h.FrameDone += _ => timing.OnFrame(h, device_replay, stdout);
                if (outcome)
                {
                    var watch = new OutcomeWatch(stage ?? 0, mode, device_replay);
                    h.FrameDone += _ => watch.OnFrame(h, stdout);
                }
            }
            if (timing is { m_uncapped: true })
            {
                // The game asks for 60 frames a second; keep the cap off.
                h.FrameDone += _ => h.Context.Application.TargetFrameRate = 0;
                h.Context.Application.TargetFrameRate = 0;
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
    /// How the replayed play ended, told as 'quarnel play' tells it: seen at the end of the frame
    /// on which the goal, the death or the time over came (the headless runner looks at the same
    /// moment), so both print the same line for the same play. A play still going a minute past the
    /// recording's last input ends as "running".
    /// </summary>
    sealed class OutcomeWatch(int stage, EGameMode mode, ReplayInputDevice replay)
    {
        readonly int m_limit = (replay.LastFrame < 0 ? 0 : replay.LastFrame) + 60 * 60;
        bool m_told;

        public void OnFrame(WindowHost h, TextWriter stdout)
        {
            if (m_told || replay.PlayFrame < 0 || GameSystem.Get() is not { } gs) return;
            var prop = gs.GameProperty;
            var result = prop.IsGoal ? EPlayResult.Goal
                : prop.IsDead ? (EngineObject.FindObjectOfType<PanelGamePlay>() is { m_left_time: < 0f } ? EPlayResult.TimeOver : EPlayResult.Dead)
                : EPlayResult.Running;
            if (result == EPlayResult.Running && replay.PlayFrame < m_limit) return;
            m_told = true;
            var p = gs.Actor.Player;
            stdout.WriteLine(new Quarnel.Content.Replay.PlayOutcome
            {
                m_stage = stage,
                m_mode = mode,
                m_actor = gs.GameData.m_selected_actor,
                m_result = result,
                m_frames = replay.PlayFrame,
                m_stars = prop.m_rating.Get(),
                m_play_time = prop.m_play_time,
                m_behaviour = p?.BehaviourController.ActivedBehaviour?.Name ?? "",
                m_position = p?.Transform.Position ?? default,
            }.ToJson());
            stdout.Flush();
            h.Context.Application.Quit();
        }
    }

    /// <summary>
    /// The frame times of a replayed play in the window: from the play's first frame to its goal
    /// (or 60 s), each frame's wall time between two frame ends (logic, drawing and the wait for
    /// the display), and the bytes the game's thread allocated over those frames. Earlier plays
    /// warm the game up: each is retried from the result screen, as a player would. The timed
    /// play runs without the allocation recorder (its own bookkeeping would be timed) but notes
    /// which frames allocated; when any did, one more play with the recorder on names what did.
    /// Something that grows once (a list meeting a bigger frame than it has had) does not allocate
    /// again in that play, which is what <c>--alloc</c> is for: the recorder on in the timed play itself.
    /// </summary>
    sealed class FrameTiming(bool on, bool uncapped, int replays, bool bare, bool alloc)
    {
        public readonly bool m_on = on, m_uncapped = uncapped, m_bare = bare, m_alloc = alloc;
        RaylibRenderer.BareFrame? m_kept;
        bool m_bare_next;
        int m_left_plays = replays;
        bool m_waiting;
        readonly List<double> m_ms = new(4096);
        // Each timed frame split: the game's logic, issuing the drawing, showing it (ms).
        readonly List<double> m_logic = new(4096), m_draw = new(4096), m_show = new(4096);
        // The play frames that allocated and how much, noted as they end (a few at most: made once).
        readonly List<(int Frame, long Bytes)> m_allocating = new(64);
        readonly System.Diagnostics.Stopwatch m_clock = new();
        long m_bytes0, m_bytes_last;
        // Processor time of the whole process (the software GL's threads included) a timed frame:
        // unlike wall time it barely moves with what else the machine runs.
        double m_cpu0, m_game_cpu;

        static double ProcessCpuMs()
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return self.TotalProcessorTime.TotalMilliseconds;
        }
        bool m_done, m_naming;
        FrameAllocations? m_probe;

        public void OnFrame(WindowHost h, ReplayInputDevice replay, TextWriter stdout)
        {
            if (m_done) return;
            if (m_bare_next)
            {
                m_done = true;
                TimeBare(h, stdout);
                h.Context.Application.Quit();
                return;
            }
            if (m_waiting)
            {
                RetryFromResult(replay);
                return;
            }
            if (replay.PlayFrame < 0) return;
            var prop = GameSystem.Get()?.GameProperty;
            bool over = prop is not { IsGoal: false, IsDead: false };
            if (m_naming)
            {
                m_probe ??= FrameAllocations.Start();
                if (!over) return;
                m_probe.Stop();
                stdout.WriteLine(m_probe.Total > 0
                    ? "allocated by:\n  " + m_probe.ToString().Replace("\n", "\n  ")
                    : "the play with the recorder on allocated nothing: what allocated above grew once (a first use or a new largest size); --alloc names it");
                m_done = true;
                h.Context.Application.Quit();
                return;
            }
            if (m_left_plays > 1)
            {
                if (!over) return;
                m_left_plays--;
                m_waiting = true;
                return;
            }
            if (!m_clock.IsRunning)
            {
                m_cpu0 = ProcessCpuMs();
                if (m_alloc) m_probe = FrameAllocations.Start();
                m_clock.Start();
                m_bytes0 = m_bytes_last = GC.GetAllocatedBytesForCurrentThread();
                return;
            }
            m_ms.Add(m_clock.Elapsed.TotalMilliseconds);
            m_clock.Restart();
            if (h.WindowRenderer is { } drawn)
            {
                m_draw.Add(drawn.LastDrawSeconds * 1000);
                m_show.Add(drawn.LastShowSeconds * 1000);
                m_logic.Add((h.LastFrameSeconds - drawn.LastDrawSeconds - drawn.LastShowSeconds) * 1000);
            }
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (now != m_bytes_last && m_allocating.Count < m_allocating.Capacity) m_allocating.Add((m_ms.Count, now - m_bytes_last));
            m_bytes_last = now;
            if (!over && m_ms.Count < 60 * 60) return;
            long bytes = now - m_bytes0;
            m_probe?.Stop();
            m_game_cpu = (ProcessCpuMs() - m_cpu0) / m_ms.Count;
            // The frame kept for the bare drawing: the one after the last timed (keeping it allocates).
            if (m_bare) m_kept = h.WindowRenderer?.RecordNextFrame();
            var sorted = m_ms.OrderBy(x => x).ToArray();
            double P(double q) => sorted[System.Math.Clamp((int)System.Math.Round(q * (sorted.Length - 1)), 0, sorted.Length - 1)];
            double mean = sorted.Average();
            stdout.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "frame times over {0} play frames at {1}x{2}{3}: median {4:F2} ms, p95 {5:F2} ms, {6:F1} fps, {7:F1} B a frame ({8} B in all)",
                sorted.Length, h.Context.Screen.Width, h.Context.Screen.Height, m_uncapped ? " uncapped" : "",
                P(0.5), P(0.95), 1000.0 / mean, (double)bytes / sorted.Length, bytes));
            if (m_draw.Count > 0)
                stdout.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "  of a frame (medians): logic {0:F2} ms, issuing the drawing {1:F2} ms, showing it {2:F2} ms; processor time {3:F2} ms a frame (all threads, mean)",
                    Median(m_logic), Median(m_draw), Median(m_show), m_game_cpu));
            if (bytes > 0)
                stdout.WriteLine("allocating play frames: " + string.Join(", ", m_allocating.Select(f => $"{f.Frame} ({f.Bytes} B)"))
                    + (m_allocating.Count == m_allocating.Capacity ? ", ..." : ""));
            if (m_probe != null && m_probe.Total > 0) stdout.WriteLine("allocated by:\n  " + m_probe.ToString().Replace("\n", "\n  "));
            m_game_median = P(0.5);
            m_game_p95 = P(0.95);
            if (m_bare)
            {
                // The kept frame is drawn by the frame after this one.
                m_bare_next = true;
                return;
            }
            if (bytes > 0 && over && !m_alloc)
            {
                // Once more with the recorder, to say what allocated.
                m_naming = true;
                m_waiting = true;
                return;
            }
            m_done = true;
            h.Context.Application.Quit();
        }

        double m_game_median, m_game_p95;

        static double Median(List<double> values)
        {
            var sorted = values.ToArray();
            Array.Sort(sorted);
            return sorted[sorted.Length / 2];
        }

        /// <summary>The kept frame drawn as often as the play had frames (at least 240), timed as the play's frames were.</summary>
        void TimeBare(WindowHost h, TextWriter stdout)
        {
            if (m_kept == null || h.WindowRenderer is not { } renderer) return;
            int n = System.Math.Max(240, m_ms.Count);
            var ms = new double[n];
            List<double> draw = new(n), show = new(n);
            double cpu0 = ProcessCpuMs();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < n; i++)
            {
                renderer.DrawBare(m_kept);
                ms[i] = clock.Elapsed.TotalMilliseconds;
                clock.Restart();
                draw.Add(renderer.LastDrawSeconds * 1000);
                show.Add(renderer.LastShowSeconds * 1000);
            }
            double cpu = (ProcessCpuMs() - cpu0) / n;
            Array.Sort(ms);
            double median = ms[n / 2], p95 = ms[System.Math.Clamp((int)System.Math.Round(0.95 * (n - 1)), 0, n - 1)];
            var (meshes, casters, sprites, quads, ui) = m_kept.Counts;
            stdout.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "bare raylib, the same frame ({0} meshes, {1} shadow casters, {2} sprites, {3} particle quads, {4} interface items) {5} times: median {6:F2} ms, p95 {7:F2} ms",
                meshes, casters, sprites, quads, ui, n, median, p95));
            stdout.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "  of a frame (medians): issuing the drawing {0:F2} ms, showing it {1:F2} ms; processor time {2:F2} ms a frame (all threads, mean)", Median(draw), Median(show), cpu));
            stdout.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "game/bare: {0:F2} (median), {1:F2} (p95), {2:F2} (processor time)", m_game_median / median, m_game_p95 / p95, m_game_cpu / cpu));
        }

        /// <summary>Once the result screen is up and settled: its retry button, and the recording again.</summary>
        void RetryFromResult(ReplayInputDevice replay)
        {
            if (PanelUILock.IsActived()) return;
            if (PanelText.Box() is { } box && box.IsActived())
            {
                box.OnClick_Ok();
                return;
            }
            var result = EngineObject.FindObjectOfType<PanelResult>();
            if (result == null || !result.GameObject.ActiveInHierarchy) return;
            m_waiting = false;
            replay.Rearm();
            result.OnClick_RetryStage();
        }
    }

    /// <summary>Presses the buttons a player would, one step once the previous screen has settled.</summary>
    /// <remarks>The services screens start from the title once the automatic sign-in is done.</remarks>
    sealed class Driver
    {
        readonly string m_which;
        readonly int? m_language, m_stage;
        readonly bool m_replay;
        int m_step, m_wait, m_chosen, m_rounds;
        EconomyScreens? m_economy;
        GhostScreens? m_ghost;
        bool m_daily_set;

        /// <summary>Takes the picture that many frames from now (the screens that say when they are reached).</summary>
        public Action<int> m_ready = _ => { };
        public AccessibilityFlags m_access;
        bool m_access_set;
        /// <summary>The chosen stage is played tiled this many times a side.</summary>
        public int m_tile = 1;
        bool m_tiled;
        /// <summary>The mode a chosen stage is played in, picked on the chapter list's tab.</summary>
        public EGameMode m_mode = EGameMode.Normal;

        public Driver(string which, int? language, int? stage, bool replay)
        {
            m_which = which;
            m_language = language;
            // The new-character box follows the first clear of a stage that brings a character.
            m_stage = which == "character" ? stage ?? FirstCharacterStage() : stage;
            m_replay = replay;
        }

        /// <summary>The first stage (from 0) whose clear brings a new character.</summary>
        static int FirstCharacterStage()
        {
            int best = int.MaxValue;
            for (int i = 1; i < Setting.m_actor_unlock_level.Length; i++)
            {
                int level = Setting.m_actor_unlock_level[i].Get();
                if (level > 0) best = System.Math.Min(best, level);
            }
            return best == int.MaxValue ? 0 : best - 1;
        }

        void ServiceScreen(GameSystem gs, PanelTitle? title)
        {
            var social = SocialIntergration.Get();
            if (social == null || !social.IsLoggedIn || social.Pending > 0 || title == null || (!title.GameObject.ActiveSelf && m_step == 0)) return;
            switch (m_which, m_step)
            {
                case ("leaderboard", 0):
                    // Seven stages with three stars (a stored rating is stars + 1), reported as a result would.
                    if (gs.GameData.StageRatings() is { } ratings)
                        for (int i = 0; i < 7 && i < ratings.Length; i++) ratings[i] = 4;
                    social.ReportScore(PanelResult.ms_leaderboard_normal, gs.GameData.NumOfStageRatings(EGameMode.Normal), null);
                    m_step++;
                    break;
                case ("leaderboard", 1):
                    social.ShowLeaderBoard(null);
                    m_step = 99;
                    break;
                case ("cloud", 0):
                    PanelCloudSave.Get()?.Open();
                    m_step = 99;
                    break;
                case ("cloudsave", 0):
                    // One slot written earlier, so the chooser has something to list.
                    using (var ms = new MemoryStream())
                    {
                        gs.GameData.SaveToCloud(ms);
                        social.PutSlot(PanelCloudSave.NewSlotName(DateTime.Now.AddDays(-1)), PanelCloudSave.Description(gs.GameData), ms.ToArray(), _ => { });
                    }
                    m_step++;
                    break;
                case ("cloudsave", 1):
                    PanelCloudSave.Get()?.Open();
                    m_step++;
                    break;
                case ("cloudsave", 2):
                    PanelCloudSave.Get()?.OnClick_Upload();
                    m_step = 99;
                    break;
                case ("share", 0):
                    PanelShare.OnShareScreenShot(null);
                    m_step = 99;
                    break;
            }
        }

        /// <summary>The title with its focus ring, or the controls screen after a refused key (the ring on the chip that waited).</summary>
        void ControlScreens(PanelTitle? title)
        {
            var nav = UIFocusNavigator.Get();
            switch (m_step)
            {
                case 0 when title != null && title.GameObject.ActiveSelf:
                    if (m_which == "focus")
                    {
                        nav?.ShowDefault();
                        m_step = 99;
                        break;
                    }
                    title.OnClick_Setting();
                    m_step = 1;
                    break;
                case 1 when Find<PanelOption>() is { } option && option.GameObject.ActiveSelf:
                    option.OnClick_Controls();
                    m_step = 2;
                    break;
                case 2 when Find<PanelControls>() is { } controls && controls.GameObject.ActiveSelf:
                    controls.OnClick_Key((int)EControlAction.Tap);
                    controls.Bind(KeyCode.A);
                    if (controls.Transform.FindDeep("Action2")?.FindDeep("Key") is { } chip) nav?.FocusOn(chip.GameObject);
                    m_step = 99;
                    break;
            }
        }

        static T? Find<T>() where T : Component => GameObject.Find("Canvas")?.GetComponentInChildren<T>(true);

        public void Step()
        {
            var gs = GameLauncher.Game;
            var init = PanelInitialize.Get();
            if (gs != null && m_language is { } l) Setting.m_language = l;
            // Over the throw-away save's own options, once it has been read.
            if (gs != null && m_access.Any && !m_access_set)
            {
                m_access_set = true;
                Setting.m_reduced_motion |= m_access.ReducedMotion;
                Setting.m_high_contrast_hud |= m_access.HighContrast;
                Setting.m_colour_blind_palette |= m_access.ColourBlind;
                GameSystem.OnGameEvent("AccessibilityChanged", null);
            }
            // The throw-away save took today's reward already, so the daily pop-up shows only when asked for.
            if (gs != null && !m_daily_set)
            {
                m_daily_set = true;
                if (m_which != "daily") gs.GameData.m_daily_reward_get_day = GameClock.Now.ToBinary();
            }
            if (gs == null || init == null || !init.m_initialized || m_which == "title") return;
            if (EconomyScreens.IsOne(m_which))
            {
                m_economy ??= new EconomyScreens(m_which, m_ready);
                m_economy.Step(gs);
                return;
            }
            if (GhostScreens.IsOne(m_which))
            {
                m_ghost ??= new GhostScreens(m_which, m_ready);
                m_ghost.Step(gs);
                return;
            }
            // Done: no more scene searches, so a timed play counts only the game's own work.
            if (m_step == 99) return;
            if (PanelUILock.IsActived() || ++m_wait < 20) return;
            m_wait = 0;
            var title = Find<PanelTitle>();
            var mode = Find<PanelGameMode>();
            var play = Find<PanelGamePlay>();
            if (m_which == "save-kept") return;
            if (m_which == "save-failed")
            {
                // A folder where the save goes makes the next save fail, as a full disk would.
                if (m_step == 0 && title != null && title.GameObject.ActiveSelf)
                {
                    Directory.CreateDirectory(GameData.UserDataPath());
                    gs.GameData.SaveToFile();
                    m_step = 99;
                }
                return;
            }
            if (m_which == "sponsor")
            {
                if (m_step == 0 && GoogleAdmobIntergration.Get() is { IsReadyRewardAd: true } ads)
                {
                    ads.ShowRewardAd(null);
                    m_step = 99;
                }
                return;
            }
            if (m_which is "controls" or "focus")
            {
                ControlScreens(title);
                return;
            }
            if (m_which is "leaderboard" or "cloud" or "cloudsave" or "share")
            {
                ServiceScreen(gs, title);
                return;
            }
            if (m_which == "mystages")
            {
                var chapters = Find<PanelChapterSelect>();
                if (m_step == 0 && title != null && title.GameObject.ActiveSelf)
                {
                    title.OnClick_ChapterSelect();
                    m_step = 1;
                }
                else if (m_step == 1 && chapters != null && chapters.GameObject.ActiveSelf && Find<Quarnel.Content.PanelMyStages>() is { } mine)
                {
                    Quarnel.Content.UserStagePanels.Open(chapters, mine);
                    m_step = 99;
                }
                return;
            }
            if (m_which is "chapters" or "stages")
            {
                var chapters = Find<PanelChapterSelect>();
                if (m_step == 0 && title != null && title.GameObject.ActiveSelf)
                {
                    title.OnClick_ChapterSelect();
                    m_step = m_which == "stages" ? 1 : 99;
                }
                else if (m_step == 1 && chapters != null && chapters.GameObject.ActiveSelf)
                {
                    chapters.OnClickChapter(0);
                    m_step = 99;
                }
                return;
            }
            switch (m_step)
            {
                case 0 when title != null && title.GameObject.ActiveSelf && m_stage is { } n && m_which is "gameplay" or "result" or "character":
                {
                    // A chosen stage is opened the way a player picks one: chapters, then its cell.
                    int count = StageSystem.Get()?.m_stages.Count ?? 0;
                    if (n >= count)
                    {
                        Console.Error.WriteLine($"quarnel screens: --stage {StageArgument.Shown(n)}: {StageArgument.OutOfRange(n, count)}; playing the first");
                        n = 0;
                    }
                    if (m_tile > 1 && !m_tiled && StageSystem.Get() is { } system)
                    {
                        // In place of the chosen stage, so it is picked and played the player's way.
                        m_tiled = true;
                        try { system.m_stages[n] = Quarnel.Content.Replay.TiledStage.Tile(system.m_stages[n], m_tile, n); }
                        catch (ArgumentOutOfRangeException e) { Console.Error.WriteLine($"quarnel screens: --tile {m_tile}: {e.Message}; playing it once"); }
                    }
                    // The stages before it cleared with three stars (a stored rating is stars + 1) and
                    // it unlocked, in the throw-away save, so its chapter and its cell are open.
                    if (gs.GameData.StageRatings(m_mode) is { } ratings)
                        for (int i = 0; i < n && i < ratings.Length; i++) ratings[i] = 4;
                    if (gs.GameData.UnlockedStage(m_mode) is { } unlocked && unlocked.Get() < n) unlocked.Set(n);
                    // Time attack opens with enough stars of normal play: every stage has them.
                    if (m_mode == EGameMode.TimeAttack && gs.GameData.StageRatings(EGameMode.Normal) is { } normal)
                        Array.Fill(normal, (byte)4);
                    m_chosen = n;
                    title.OnClick_ChapterSelect();
                    m_step = 10;
                    break;
                }
                case 10 when Find<PanelChapterSelect>() is { } chapters && chapters.GameObject.ActiveSelf:
                    if (gs.GameData.m_selected_game_mode != m_mode)
                    {
                        // The mode's tab first, as a player taps it; the list comes again.
                        if (m_mode == EGameMode.TimeAttack) chapters.OnClick_TimeAttack();
                        else chapters.OnClick_Normal();
                        break;
                    }
                    chapters.OnClickChapter(m_chosen / Setting.m_chapter_stage_num);
                    m_step++;
                    break;
                case 11 when Find<PanelLevelSelect>() is { } levels && levels.GameObject.ActiveSelf:
                    levels.OnClick_Stage(m_chosen);
                    m_step = 2;
                    break;
                case 0 when title != null && title.GameObject.ActiveSelf:
                    // The night time line: the darkest sky the screens must read on.
                    if (m_which == "night") BackgroundManager.Get()?.ChangeBackground(3);
                    title.OnClick_Start();
                    m_step = m_which == "mode" ? 99 : 1;
                    break;
                case 1 when mode != null && mode.GameObject.ActiveSelf:
                    mode.OnClick_Normal();
                    m_step++;
                    break;
                case 2 when play != null && gs.GameProperty.IsPlaying && m_which is "pause" or "pause-options":
                    play.OnEscKey(); // as the Escape key would, as soon as the play is on
                    m_step = m_which == "pause" ? 99 : 6;
                    break;
                case 6 when play != null && play.IsPaused:
                    play.OnClick_PauseOptions();
                    m_step = 99;
                    break;
                case 2 when play != null && gs.GameProperty.IsPlaying && m_which == "skip":
                    gs.GameData.m_coin.Set(0);
                    play.OnClick_Skip();
                    m_step = 99;
                    break;
                case 2 when play != null && gs.GameProperty.IsPlaying:
                    if (m_which is "gameplay" or "night")
                    {
                        // A replay holds the keys itself, from the play's first frame.
                        // A replay holds the keys itself; the night play stands still, so any frame shows it.
                        if (m_access.StandStill) m_ready(60);
                        else if (!m_replay && m_which == "gameplay") play.OnKeyDown(1); // run right
                        m_step = 99;
                        break;
                    }
                    // Pay for the skip: the result of a three-star clear.
                    gs.GameData.m_coin.Set(Setting.m_stage_skip_coin.Get());
                    play.OnClick_Skip();
                    m_step++;
                    break;
                case 3 when PanelText.Box() is { } box && box.IsActived():
                    box.OnClick_Ok();
                    // The result is shown for the second clear in a row: the one that offers to double the coins.
                    m_step = m_which == "character" ? 4 : m_which == "result" && ++m_rounds < 2 ? 5 : 99;
                    break;
                case 5 when Find<PanelResult>() is { } result && result.GameObject.ActiveSelf && result.m_image_next_stage is { ActiveSelf: true }
                            && !(PanelText.Box()?.IsActived() ?? false):
                    result.OnClick_NextStage();
                    m_step = 2;
                    break;
                case 4 when PanelText.Box() is { } box && box.IsActived() && box.m_message_type == EMessageBox.Ok_Actor:
                    m_step = 99; // the new-character box stays up
                    m_ready(45); // once its opening has played
                    break;
            }
        }
    }
}
