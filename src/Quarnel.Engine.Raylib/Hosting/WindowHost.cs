using System.Diagnostics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Quarnel.Engine.Raylib;

/// <summary>
/// The game in a desktop window: the engine's frame loop driven by a real clock, drawn by
/// <see cref="RaylibRenderer"/>, fed by <see cref="RaylibInputDevice"/>. Portrait 540 × 960 by
/// default, resizable, F11 toggles full screen (borderless, at the desktop's resolution), at most
/// 60 frames a second and no vertical sync. Escape is left to the game (its back key).
/// Focus changes tell behaviours <c>OnApplicationFocus</c>; minimising, or losing focus while
/// <see cref="ApplicationInfo.RunInBackground"/> is off, tells them <c>OnApplicationPause</c>.
/// The close button (or <see cref="Application.Quit"/>) first asks <see cref="CloseRequested"/>,
/// then raises <see cref="Closing"/> — the game saves there — then sends <c>OnApplicationQuit</c>.
/// The screen's never-sleep request cannot be honoured: raylib (GLFW) has no way to hold off the
/// desktop's screen saver, so <see cref="Screen.NeverSleep"/> is only recorded.
/// </summary>
public sealed partial class WindowHost : Host, IDisposable
{
    readonly Stopwatch _clock;
    readonly TextWriter _log;
    double _last;
    bool _open;
    bool _shotRequested;
    int _shotNumber;
    int _fps;

    public WindowHost(WindowOptions options, TextWriter? log = null, int seed = 0) : this(options, log, seed, Stopwatch.StartNew()) { }

    WindowHost(WindowOptions options, TextWriter? log, int seed, Stopwatch clock)
        : base(new EngineContext(() => clock.Elapsed.TotalSeconds, seed))
    {
        _clock = clock;
        _log = log ?? Console.Error;
        Options = options;
        // The desktop's language stands for the device's ("fr-FR", "ja-JP"; the invariant culture keeps "en").
        var culture = System.Globalization.CultureInfo.CurrentUICulture.Name;
        if (!string.IsNullOrEmpty(culture)) Context.Application.SystemLanguage = culture;
        MakeCurrent();
    }

    public WindowOptions Options { get; }
    public RaylibFontService? Fonts { get; private set; }
    public RaylibRenderer? WindowRenderer { get; private set; }
    public RaylibInputDevice? InputDevice { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Asked when the player closes the window; return false to keep it open (for example to confirm first).</summary>
    public Func<bool>? CloseRequested { get; set; }

    /// <summary>Raised once before the window closes, while the engine still runs: save here.</summary>
    public event Action? Closing;

    /// <summary>
    /// Keep the frame rate here instead of in raylib, so each frame's own work (logic, drawing,
    /// showing it) is known apart from the wait for the next frame: see <see cref="LastFrameWork"/>.
    /// Set before <see cref="Run"/>.
    /// </summary>
    public bool PaceItself { get; set; }

    /// <summary>
    /// Set-up that needs neither the window nor drawing (registering content, say), run on a
    /// worker while the window opens, with this host's engine current there. Nothing else touches
    /// the engine meanwhile: the window's opening waits for it before it goes on. Its failure is
    /// thrown from <see cref="Run"/>. Set before <see cref="Run"/>.
    /// </summary>
    public Action<WindowHost>? WhileOpening { get; set; }

    /// <summary>Seconds the last frame took before any wait for the frame rate (with <see cref="PaceItself"/>).</summary>
    public double LastFrameWork { get; private set; }

    /// <summary>Seconds the engine's last frame took (logic and the renderer's drawing and showing; no wait for the frame rate).</summary>
    public double LastFrameSeconds { get; private set; }

    /// <summary>Seconds from the start of <see cref="Run"/> (the window opening) to the first frame.</summary>
    public double SetupSeconds { get; private set; }

    /// <summary>The part of <see cref="SetupSeconds"/> spent opening the window (before the set-up callback; <see cref="WhileOpening"/> runs beside it).</summary>
    public double OpenSeconds { get; private set; }

    /// <summary>Raised after every frame (benchmarks and demos).</summary>
    public event Action<WindowHost>? FrameDone;

    /// <summary>Raised with the full path of every PNG the screenshot key saved.</summary>
    public event Action<string>? ScreenshotSaved;

    /// <summary>Set when the screenshot could not be written (the run then reports a failure).</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>The window's icon (what the task bar and the title bar show); nothing before the window is open.</summary>
    public void SetIcon(Quarnel.Engine.Texture2D icon)
    {
        if (!_open || icon.Width <= 0 || icon.Height <= 0) return;
        var image = R.GenImageColor(icon.Width, icon.Height, new Raylib_cs.Color(0, 0, 0, 0));
        var pixels = icon.Pixels;
        for (int y = 0; y < icon.Height; y++)
            for (int x = 0; x < icon.Width; x++)
            {
                var c = pixels[y * icon.Width + x];
                R.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color((byte)(c.R * 255f + 0.5f), (byte)(c.G * 255f + 0.5f), (byte)(c.B * 255f + 0.5f), (byte)(c.A * 255f + 0.5f)));
            }
        R.SetWindowIcon(image);
        R.UnloadImage(image);
    }

    /// <summary>Opens the window; false (with the reason written to the log) when there is no display or the options are bad.</summary>
    public bool Open()
    {
        if (_open) return true;
        if (Options.Validate() is { } bad) { _log.WriteLine($"quarnel: {bad}"); return false; }
        if (!DisplayCheck.HasDisplay(out var why)) { _log.WriteLine($"quarnel: {why}"); return false; }
        var flags = (ConfigFlags)0;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (Options.Hidden) flags |= ConfigFlags.HiddenWindow;
        R.SetTraceLogLevel(TraceLogLevel.Error);
        R.SetConfigFlags(flags);
        // The default face is looked up and read while the window opens.
        var fonts = new RaylibFontService(_log);
        fonts.PreloadInBackground(Font.Default);
        Task? beside = null;
        if (WhileOpening is { } early)
            beside = Task.Run(() =>
            {
                MakeCurrent();
                early(this);
            });
        R.InitWindow(Options.Width, Options.Height, Options.Title);
        beside?.GetAwaiter().GetResult();
        if (!R.IsWindowReady())
        {
            fonts.Dispose();
            _log.WriteLine("quarnel: the window could not be opened (OpenGL 3.3 is needed)");
            return false;
        }
        R.SetWindowMinSize(MinWidth, MinHeight);
        R.SetExitKey(KeyboardKey.Null);
        _fps = Options.TargetFps;
        Context.Application.TargetFrameRate = _fps;
        R.SetTargetFPS(PaceItself ? 0 : _fps);
        Fonts = fonts;
        WindowRenderer = new RaylibRenderer(Fonts);
        Renderer = WindowRenderer;
        InputDevice = new RaylibInputDevice();
        Context.Input.Device = InputDevice;
        var world = RenderWorld.Of(Context);
        world.Fonts = Fonts;
        SyncScreen();
        WindowRenderer.AfterDraw = AfterDraw;
        _open = true;
        _last = _clock.Elapsed.TotalSeconds;
        return true;
    }

    void SyncScreen()
    {
        var s = Context.Screen;
        s.Width = Math.Max(1, R.GetRenderWidth());
        s.Height = Math.Max(1, R.GetRenderHeight());
        int m = R.GetCurrentMonitor();
        int mw = R.GetMonitorWidth(m), mh = R.GetMonitorHeight(m), mmw = R.GetMonitorPhysicalWidth(m);
        if (mw > 0 && mh > 0) { s.NativeWidth = mw; s.NativeHeight = mh; }
        float dpi = mmw > 0 && mw > 0 ? mw / (mmw / 25.4f) : 96f;
        s.Dpi = dpi is >= 50f and <= 600f ? dpi : 96f;
        s.FullScreen = R.IsWindowState(ConfigFlags.BorderlessWindowMode) || R.IsWindowFullscreen();
        TrackPlacement(s.FullScreen);
    }

    /// <summary>Opens the window, runs <paramref name="setup"/>, then frames until closed; returns the exit code (0 ok, 1 failed).</summary>
    public int Run(Action<WindowHost>? setup = null)
    {
        double opening = _clock.Elapsed.TotalSeconds;
        if (!Open()) return 1;
        OpenSeconds = _clock.Elapsed.TotalSeconds - opening;
        try
        {
            MakeCurrent();
            setup?.Invoke(this);
            // Building the first scene is not time the first frame lived through.
            _last = _clock.Elapsed.TotalSeconds;
            SetupSeconds = _last - opening;
            double frameStart = _last;
            while (true)
            {
                long mark = Book(0, null);
                if (R.WindowShouldClose() && (CloseRequested?.Invoke() ?? true)) break;
                if (Context.Application.QuitRequested) break;
                if (R.IsKeyPressed(KeyboardKey.F11)) R.ToggleBorderlessWindowed();
                if (Options.ScreenshotKey != KeyboardKey.Null && R.IsKeyPressed(Options.ScreenshotKey)) _shotRequested = true;
                SyncScreen();
                // Losing focus counts as going to the background (the game saves there) unless the
                // application asked to keep running behind other windows.
                bool focused = Options.KeepFocus || R.IsWindowFocused();
                SetFocused(focused);
                SetPaused(R.IsWindowMinimized() || (!focused && !Context.Application.RunInBackground && !Options.Hidden));
                if (Context.Application.TargetFrameRate != _fps)
                {
                    _fps = Context.Application.TargetFrameRate;
                    R.SetTargetFPS(PaceItself ? 0 : Math.Max(0, _fps));
                }
                if (PaceItself) frameStart = _clock.Elapsed.TotalSeconds;
                double now = _clock.Elapsed.TotalSeconds;
                float dt = Options.FixedFrameTime > 0f ? Options.FixedFrameTime : (float)(now - _last);
                _last = now;
                mark = Book(mark, "window events");
                long frameTicks = Stopwatch.GetTimestamp();
                Frame(dt);
                LastFrameSeconds = (Stopwatch.GetTimestamp() - frameTicks) / (double)Stopwatch.Frequency;
                mark = Book(0, null);
                if (PaceItself) Pace(frameStart);
                FrameCount++;
                mark = Book(mark, "frame pace");
                FrameDone?.Invoke(this);
                Book(mark, "FrameDone listeners");
                if (Options.ScreenshotPath != null && FrameCount >= Options.ScreenshotFrames)
                {
                    if (Options.OffscreenScreenshotPath != null) SaveOffscreen(Options.OffscreenScreenshotPath, Context.Screen.Width, Context.Screen.Height);
                    break;
                }
                if (Options.MaxFrames > 0 && FrameCount >= Options.MaxFrames) break;
            }
            Closing?.Invoke();
            NotifyQuit();
            return ScreenshotError == null ? 0 : 1;
        }
        finally
        {
            Dispose();
        }
    }

    /// <summary>With the allocation recorder on, books what the window's loop allocated since <paramref name="since"/>; returns the new mark.</summary>
    static long Book(long since, string? phase)
    {
        if (FrameAllocations.Active is not { } probe) return 0;
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (phase != null && since != 0) probe.Add(typeof(WindowHost), phase, now - since);
        return now;
    }

    /// <summary>Notes the frame's work, then waits out the rest of its 1/fps (sleeping, then spinning the last moment).</summary>
    void Pace(double frameStart)
    {
        double end = _clock.Elapsed.TotalSeconds;
        LastFrameWork = end - frameStart;
        if (_fps <= 0) return;
        double next = frameStart + 1.0 / _fps;
        while (next - _clock.Elapsed.TotalSeconds > 0.002) Thread.Sleep(1);
        while (_clock.Elapsed.TotalSeconds < next) Thread.SpinWait(50);
    }

    string? _capturePath;

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>, written under a temporary name and renamed, so the file appears complete.</summary>
    public void CaptureNextFrame(string path) => _capturePath = path;

    void AfterDraw()
    {
        if (_capturePath is { } capture)
        {
            _capturePath = null;
            Rlgl.DrawRenderBatchActive();
            var shot = R.LoadImageFromScreen();
            try
            {
                var full = Path.GetFullPath(capture);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                var part = full + ".part.png";
                if (R.ExportImage(shot, part)) File.Move(part, full, true);
                else _log.WriteLine($"quarnel: could not write the picture {capture}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _log.WriteLine($"quarnel: could not write the picture: {e.Message}");
            }
            finally
            {
                R.UnloadImage(shot);
            }
        }
        if (_shotRequested)
        {
            _shotRequested = false;
            SaveNumbered();
        }
        if (Options.ScreenshotPath == null || FrameCount + 1 != Options.ScreenshotFrames) return;
        Rlgl.DrawRenderBatchActive();
        var img = R.LoadImageFromScreen();
        Save(img, Options.ScreenshotPath);
        R.UnloadImage(img);
    }

    /// <summary>
    /// The screenshot key: the back buffer as the next free NNN.png. It is written under a
    /// temporary name and renamed, so a watcher never sees half a file. A failure is logged and
    /// the game goes on.
    /// </summary>
    void SaveNumbered()
    {
        Rlgl.DrawRenderBatchActive();
        var img = R.LoadImageFromScreen();
        try
        {
            var dir = Path.GetFullPath(Options.ScreenshotDirectory ?? ".");
            Directory.CreateDirectory(dir);
            string path;
            do path = Path.Combine(dir, $"{++_shotNumber:D3}.png");
            while (File.Exists(path));
            var part = Path.Combine(dir, $"{_shotNumber:D3}.part.png");
            if (!R.ExportImage(img, part))
            {
                _log.WriteLine($"quarnel: could not write the screenshot {path}");
                return;
            }
            File.Move(part, path, true);
            ScreenshotSaved?.Invoke(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.WriteLine($"quarnel: could not write the screenshot: {e.Message}");
        }
        finally
        {
            R.UnloadImage(img);
        }
    }

    void Save(Raylib_cs.Image img, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!R.ExportImage(img, full)) ScreenshotError = $"could not write the screenshot {path}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ScreenshotError = $"could not write the screenshot {path}: {e.Message}";
        }
        if (ScreenshotError != null) _log.WriteLine($"quarnel: {ScreenshotError}");
    }

    /// <summary>Draws the current scene into an off-screen target of the given size and saves it as a PNG.</summary>
    public bool SaveOffscreen(string path, int width, int height)
    {
        if (!_open || WindowRenderer == null) return false;
        var rt = R.LoadRenderTexture(width, height);
        try
        {
            var img = WindowRenderer.RenderTo(Context, rt);
            Save(img, path);
            R.UnloadImage(img);
        }
        finally
        {
            R.UnloadRenderTexture(rt);
        }
        return ScreenshotError == null;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        WindowRenderer?.Dispose();
        Fonts?.Dispose();
        Renderer = NullRenderer.Instance;
        Context.Input.Device = null;
        R.CloseWindow();
    }
}
