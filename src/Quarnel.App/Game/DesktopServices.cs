using Quarnel.Engine.Raylib;

namespace Quarnel.App.Game;

/// <summary>The window's picture and clipboard for sharing.</summary>
public sealed class WindowShell : IDesktopShell
{
    readonly WindowHost m_host;

    public WindowShell(WindowHost host) => m_host = host;

    public void CaptureScreen(string path) => m_host.CaptureNextFrame(path);

    public bool CopyText(string text)
    {
        Raylib_cs.Raylib.SetClipboardText(text);
        return true;
    }
}

/// <summary>
/// The gamepad's rumble as the device vibrator. The window's input backend (GLFW) has no rumble,
/// so on it the device cannot vibrate: the options show their overlay and the game never asks.
/// </summary>
public sealed class GamepadVibration : IVibrationService
{
    public bool IsSupported => false;

    public void Vibrate(long milliseconds) { }
}

/// <summary>Hands the desktop's services to the game of a window: sharing, reminders, the vibrator and the services log.</summary>
public static class DesktopServices
{
    public static void Install(WindowHost host, TextWriter log)
    {
        PlatformServices.ms_shell = new WindowShell(host);
        var vibration = new GamepadVibration();
        PlatformServices.ms_vibration = vibration;
        host.Context.Application.SupportsVibration = vibration.IsSupported;
        PlatformServices.ms_notification = new DesktopNotifications(() => host.Context.Application.PersistentDataPath);
        SocialIntergration.ms_log = log;
        GhostRuns.ms_log = log;
    }

    /// <summary>Undoes <see cref="Install"/> once the window has closed.</summary>
    public static void Uninstall()
    {
        PlatformServices.ms_shell = null;
        PlatformServices.ms_vibration = null;
        PlatformServices.ms_notification = new RecordingNotifications();
        SocialIntergration.ms_log = null;
        GhostRuns.ms_log = null;
    }
}
