using R = Raylib_cs.Raylib;

namespace Quarnel.Engine.Raylib;

/// <summary>Where a window stands on the desktop and how big it is while windowed, and whether it is in full screen.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    /// <summary>A monitor's area on the desktop, in screen coordinates.</summary>
    public readonly record struct Area(int X, int Y, int Width, int Height);

    /// <summary>
    /// The placement moved and sized to fit the monitor it overlaps most (the first monitor when
    /// it overlaps none, as after unplugging the one it was on), at least
    /// <paramref name="min_width"/> × <paramref name="min_height"/>; null when there is no monitor
    /// or the size is not a window's.
    /// </summary>
    public WindowPlacement? FitTo(IReadOnlyList<Area> monitors, int min_width, int min_height)
    {
        if (monitors.Count == 0 || Width <= 0 || Height <= 0 || Width > 16384 || Height > 16384) return null;
        var best = monitors[0];
        long bestOverlap = 0;
        foreach (var m in monitors)
        {
            if (m.Width <= 0 || m.Height <= 0) continue;
            long w = System.Math.Min((long)X + Width, (long)m.X + m.Width) - System.Math.Max(X, m.X);
            long h = System.Math.Min((long)Y + Height, (long)m.Y + m.Height) - System.Math.Max(Y, m.Y);
            long overlap = w > 0 && h > 0 ? w * h : 0;
            if (overlap > bestOverlap) (best, bestOverlap) = (m, overlap);
        }
        if (best.Width <= 0 || best.Height <= 0) return null;
        int width = System.Math.Clamp(Width, System.Math.Min(min_width, best.Width), best.Width);
        int height = System.Math.Clamp(Height, System.Math.Min(min_height, best.Height), best.Height);
        int x = System.Math.Clamp(X, best.X, best.X + best.Width - width);
        int y = System.Math.Clamp(Y, best.Y, best.Y + best.Height - height);
        return new WindowPlacement(x, y, width, height, FullScreen);
    }
}

public sealed partial class WindowHost
{
    /// <summary>The smallest window the game lays out in.</summary>
    public const int MinWidth = 180, MinHeight = 320;

    WindowPlacement _windowed;

    /// <summary>
    /// The window's placement now: its windowed position and size (the last ones it had before
    /// going full screen) and whether it is full screen. Read it in <see cref="Closing"/> to keep it.
    /// </summary>
    public WindowPlacement Placement => _windowed with { FullScreen = Context.Screen.FullScreen };

    void TrackPlacement(bool full_screen)
    {
        if (full_screen || R.IsWindowMinimized()) return;
        var p = R.GetWindowPosition();
        _windowed = new WindowPlacement((int)p.X, (int)p.Y, R.GetScreenWidth(), R.GetScreenHeight(), false);
    }

    /// <summary>The desktop's monitors (none before the window is open).</summary>
    public List<WindowPlacement.Area> Monitors()
    {
        var list = new List<WindowPlacement.Area>();
        if (!_open) return list;
        for (int i = 0; i < R.GetMonitorCount(); i++)
        {
            var at = R.GetMonitorPosition(i);
            list.Add(new WindowPlacement.Area((int)at.X, (int)at.Y, R.GetMonitorWidth(i), R.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>
    /// Puts the open window where <paramref name="placement"/> says, fitted to a monitor it can be
    /// seen on, and into full screen when it was; false (nothing changed) when it fits none.
    /// </summary>
    public bool Place(WindowPlacement placement)
    {
        if (!_open || placement.FitTo(Monitors(), MinWidth, MinHeight) is not { } p) return false;
        R.SetWindowSize(p.Width, p.Height);
        R.SetWindowPosition(p.X, p.Y);
        bool full = R.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode);
        if (p.FullScreen != full) R.ToggleBorderlessWindowed();
        SyncScreen(all: true);
        // What the window manager made of it is read back on the next frames; until then it is the ask.
        _windowed = p with { FullScreen = false };
        return true;
    }
}
