namespace Quarnel.Engine.Raylib;

/// <summary>Whether a window can be opened at all: on Linux a display server must be named in the environment.</summary>
public static class DisplayCheck
{
    /// <summary>True when a window can be opened; otherwise <paramref name="message"/> says why and what to do.</summary>
    public static bool HasDisplay(out string message)
    {
        message = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrWhiteSpace(x) || !string.IsNullOrWhiteSpace(wayland)) return true;
        message = "no display found (neither DISPLAY nor WAYLAND_DISPLAY is set): run it in a desktop session, "
                  + "or under a virtual display, e.g. xvfb-run -a -s \"-screen 0 1080x1920x24\" quarnel ...";
        return false;
    }
}
