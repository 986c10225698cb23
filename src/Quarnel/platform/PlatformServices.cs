namespace Quarnel;

/// <summary>The game-services component (sign-in, leaderboards, cloud slots) as the root sees it.</summary>
public interface ISocial
{
    bool IsInitialized { get; }
    bool IsSignedIn { get; }
    /// <summary>A sign-in has been asked and not answered yet (the stored choice is then kept as it is).</summary>
    bool IsSigningIn => false;
    /// <summary>
    /// This run knows the player's sign-in choice: a sign-in has answered or the player signed
    /// out. Until then a save keeps the stored choice (a save before the automatic sign-in has
    /// even been asked must not turn it off).
    /// </summary>
    bool IsSignInKnown => true;
    void LogIn();
}

/// <summary>Local reminders scheduled while the game is closed.</summary>
public interface INotificationService
{
    void Init();
    void Clear();
    void Schedule(int id, string title, string message, int after_minutes);
    /// <summary>Called every frame by the root: a service that shows reminders itself does it here.</summary>
    void Update() { }
}

/// <summary>What the desktop offers for sharing: a picture of the window, the clipboard and the pictures folder.</summary>
public interface IDesktopShell
{
    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/> (the file appears once it is complete).</summary>
    void CaptureScreen(string path);
    /// <summary>Puts <paramref name="text"/> on the clipboard; false when there is none.</summary>
    bool CopyText(string text);
}

/// <summary>The device vibrator.</summary>
public interface IVibrationService
{
    bool IsSupported { get; }
    void Vibrate(long milliseconds);
}

/// <summary>A notification service that keeps what it was asked, for the desktop until a real one exists, and for tests.</summary>
public sealed class RecordingNotifications : INotificationService
{
    public int m_clears;
    public readonly List<(int id, string title, string message, int after_minutes)> m_scheduled = new();

    public void Init() { }

    public void Clear()
    {
        m_clears++;
        m_scheduled.Clear();
    }

    public void Schedule(int id, string title, string message, int after_minutes) =>
        m_scheduled.Add((id, title, message, after_minutes));
}

/// <summary>The outside services the root talks to; tests swap in recording fakes.</summary>
public static class PlatformServices
{
    public static IAnalytics ms_analytics = new DesktopAnalytics();
    public static INotificationService ms_notification = new RecordingNotifications();
    public static IVibrationService? ms_vibration;
    /// <summary>The window's capture and clipboard; null headless (sharing then shares the text alone).</summary>
    public static IDesktopShell? ms_shell;

    internal static void ResetStatics()
    {
        ms_analytics = new DesktopAnalytics();
        ms_notification = new RecordingNotifications();
        ms_vibration = null;
        ms_shell = null;
    }
}

/// <summary>Local notifications, as the root and the progress record call them.</summary>
public static class Notification
{
    public static void Init() => PlatformServices.ms_notification.Init();
    public static void Clear() => PlatformServices.ms_notification.Clear();
    public static void Update() => PlatformServices.ms_notification.Update();
    public static void Schedule(int id, string title, string message, int after_minutes) =>
        PlatformServices.ms_notification.Schedule(id, title, message, after_minutes);
}
