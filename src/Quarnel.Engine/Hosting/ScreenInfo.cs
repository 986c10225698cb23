namespace Quarnel.Engine;

/// <summary>Facts about the screen or window, kept up to date by the host.</summary>
public sealed class ScreenInfo
{
    /// <summary>Current drawable size in pixels.</summary>
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    /// <summary>Resolution of the display the window is on (the "native" size).</summary>
    public int NativeWidth { get; set; } = 1080;
    public int NativeHeight { get; set; } = 1920;
    /// <summary>Dots per inch of the display (96 when unknown).</summary>
    public float Dpi { get; set; } = 96f;
    /// <summary>Part of the screen free of notches, in pixels (x, y, width, height).</summary>
    public (float X, float Y, float Width, float Height) SafeArea => (0, 0, Width, Height);
    public bool FullScreen { get; set; }
    /// <summary>True once the game asked the screen never to sleep.</summary>
    public bool NeverSleep { get; set; }
    /// <summary>The render resolution the game asked for (the host may scale to the window).</summary>
    public int RequestedWidth { get; set; }
    public int RequestedHeight { get; set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        RequestedWidth = width;
        RequestedHeight = height;
        FullScreen = fullScreen;
    }
}

/// <summary>Static access to the current engine's screen.</summary>
public static class Screen
{
    static ScreenInfo S => EngineContext.Current.Screen;
    public static int Width => S.Width;
    public static int Height => S.Height;
    public static int NativeWidth => S.NativeWidth;
    public static int NativeHeight => S.NativeHeight;
    public static float Dpi => S.Dpi;
    public static (float X, float Y, float Width, float Height) SafeArea => S.SafeArea;
    public static bool FullScreen => S.FullScreen;
    public static bool NeverSleep { get => S.NeverSleep; set => S.NeverSleep = value; }
    public static void SetResolution(int width, int height, bool fullScreen) => S.SetResolution(width, height, fullScreen);
}
