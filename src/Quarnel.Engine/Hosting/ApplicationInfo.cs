namespace Quarnel.Engine;

/// <summary>Application facts and requests: frame rate, quality, quit, data folder, device levels.</summary>
public sealed class ApplicationInfo
{
    public int TargetFrameRate { get; set; } = 60;
    public int VSyncCount { get; set; }
    public bool RunInBackground { get; set; }
    public int QualityLevel { get; set; } = 1;
    /// <summary>Quality level names; a level's index is its number.</summary>
    public string[] QualityNames { get; set; } = { "NoShadows", "Shadows" };
    /// <summary>Whether the quality level in force draws shadows.</summary>
    public bool ShadowsEnabled { get; set; } = true;
    /// <summary>The graphics shader level the backend reports (higher is more capable).</summary>
    public int GraphicsShaderLevel { get; set; } = 50;
    /// <summary>Operating-system API level, or −1 where there is none (the desktop).</summary>
    public int OsApiLevel { get; set; } = -1;
    /// <summary>Language of the desktop session as an ISO code ("en", "ja", "zh-Hans", ...).</summary>
    public string SystemLanguage { get; set; } = "en";
    /// <summary>Per-user folder for saved data.</summary>
    public string PersistentDataPath { get; set; } = DefaultDataPath();
    public bool IsFocused { get; internal set; } = true;
    public bool IsPaused { get; internal set; }
    /// <summary>Set by <see cref="Quit"/>; the host stops after the current frame.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>Whether the device can vibrate (never on the desktop).</summary>
    public bool SupportsVibration { get; set; }

    public void Quit() => QuitRequested = true;

    /// <summary>$XDG_DATA_HOME/quarnel, else ~/.local/share/quarnel.</summary>
    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "quarnel");
    }
}

/// <summary>Static access to the current engine's application facts.</summary>
public static class Application
{
    static ApplicationInfo A => EngineContext.Current.Application;
    public static int TargetFrameRate { get => A.TargetFrameRate; set => A.TargetFrameRate = value; }
    public static bool RunInBackground { get => A.RunInBackground; set => A.RunInBackground = value; }
    public static string PersistentDataPath => A.PersistentDataPath;
    public static string SystemLanguage => A.SystemLanguage;
    public static bool IsFocused => A.IsFocused;
    public static void Quit() => A.Quit();
}

/// <summary>Quality presets: one with shadows, one without.</summary>
public static class QualitySettings
{
    static ApplicationInfo A => EngineContext.Current.Application;
    public static int VSyncCount { get => A.VSyncCount; set => A.VSyncCount = value; }
    public static int GetQualityLevel() => A.QualityLevel;
    public static string[] Names => A.QualityNames;
    public static void SetQualityLevel(int level)
    {
        A.QualityLevel = Math.Clamp(level, 0, A.QualityNames.Length - 1);
        A.ShadowsEnabled = A.QualityNames[A.QualityLevel].Contains("Shadows") && !A.QualityNames[A.QualityLevel].StartsWith("No");
    }
}

/// <summary>Device capability facts.</summary>
public static class SystemInfo
{
    public static int GraphicsShaderLevel => EngineContext.Current.Application.GraphicsShaderLevel;
    public static int OsApiLevel => EngineContext.Current.Application.OsApiLevel;
    public static bool SupportsVibration => EngineContext.Current.Application.SupportsVibration;
}
