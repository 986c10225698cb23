namespace Quarnel.Engine.Raylib;

/// <summary>How the window opens and whether it saves a screenshot and closes by itself.</summary>
public sealed class WindowOptions
{
    /// <summary>Portrait like the phone the game was made for.</summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Quarnel";
    public bool Resizable { get; set; } = true;
    /// <summary>Frames per second at most (the window never waits for vertical sync).</summary>
    public int TargetFps { get; set; } = 60;
    /// <summary>Saves the back buffer to this PNG after <see cref="ScreenshotFrames"/> frames, then closes.</summary>
    public string? ScreenshotPath { get; set; }
    public int ScreenshotFrames { get; set; } = 1;
    /// <summary>Also saves an off-screen render of the same frame (at the window size) to this PNG.</summary>
    public string? OffscreenScreenshotPath { get; set; }
    /// <summary>Closes after this many frames (0: run until closed).</summary>
    public int MaxFrames { get; set; }
    /// <summary>Hides the window (benchmarks and tests).</summary>
    public bool Hidden { get; set; }
    /// <summary>Pressing this key saves the frame to <see cref="ScreenshotDirectory"/> as the next numbered PNG (KeyboardKey.Null: off).</summary>
    public Raylib_cs.KeyboardKey ScreenshotKey { get; set; }
    /// <summary>Where <see cref="ScreenshotKey"/> saves: 001.png, 002.png, ... (the working folder when null).</summary>
    public string? ScreenshotDirectory { get; set; }
    /// <summary>Seconds every frame advances the game by, whatever the clock says (0: the real clock). Replays need it: one physics step a frame, as recorded.</summary>
    public float FixedFrameTime { get; set; }
    /// <summary>The game is told it keeps the focus whatever the desktop does (checks that run several windows side by side on one display).</summary>
    public bool KeepFocus { get; set; }

    /// <summary>Checks the values a player can pass on the command line; null when fine.</summary>
    public string? Validate()
    {
        if (Width < 64 || Height < 64 || Width > 16384 || Height > 16384) return "the window size must be between 64 and 16384 pixels";
        if (ScreenshotPath != null && ScreenshotFrames < 1) return "--frames must be at least 1";
        if (ScreenshotPath != null && !ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "the screenshot file must end in .png";
        if (OffscreenScreenshotPath != null && !OffscreenScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "the off-screen screenshot file must end in .png";
        if (FixedFrameTime < 0f || FixedFrameTime > 1f / 3f || float.IsNaN(FixedFrameTime)) return "the fixed frame time must be between 0 and 1/3 s";
        return null;
    }
}
