using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quarnel;

/// <summary>
/// Reminders on the desktop. Nothing of the game runs once it has quit, so a scheduled reminder
/// is written to "reminders.json" in the data folder; while the game runs a reminder whose time
/// has come is shown as a desktop notification, and at the next start the latest one that fell
/// due while the game was closed is shown (before the start clears them all, as every start
/// does). Notifications go through notify-send, else gdbus to the freedesktop notification
/// service, else nowhere; each sender is waited for briefly and never outlives the game.
/// </summary>
public sealed class DesktopNotifications : INotificationService
{
    public sealed class Reminder
    {
        [JsonPropertyName("id")] public int Id { get; set; }
        [JsonPropertyName("title")] public string Title { get; set; } = "";
        [JsonPropertyName("message")] public string Message { get; set; } = "";
        /// <summary>When it falls due, as Unix milliseconds (UTC).</summary>
        [JsonPropertyName("due")] public long Due { get; set; }
    }

    readonly Func<string> m_dir;
    readonly Func<DateTimeOffset> m_now;
    readonly Action<string, string> m_show;
    List<Reminder> m_pending = new();
    long m_next_due = long.MaxValue;

    /// <param name="data_dir">The game's data folder, asked each time (it is known once the engine runs).</param>
    /// <param name="show">Shows one notification; the desktop's by default.</param>
    public DesktopNotifications(Func<string> data_dir, Func<DateTimeOffset>? now = null, Action<string, string>? show = null)
    {
        m_dir = data_dir;
        m_now = now ?? (() => DateTimeOffset.UtcNow);
        m_show = show ?? ShowOnDesktop;
    }

    string FilePath => Path.Combine(m_dir(), "reminders.json");

    public IReadOnlyList<Reminder> Pending => m_pending;

    /// <summary>Reads what the last run left and shows the latest reminder that has fallen due since.</summary>
    public void Init()
    {
        m_pending = Read();
        long now = m_now().ToUnixTimeMilliseconds();
        var due = m_pending.Where(r => r.Due <= now).OrderByDescending(r => r.Due).FirstOrDefault();
        if (due != null) m_show(due.Title, due.Message);
        m_pending.RemoveAll(r => r.Due <= now);
        Refresh();
    }

    public void Clear()
    {
        m_pending.Clear();
        Write();
        Refresh();
    }

    public void Schedule(int id, string title, string message, int after_minutes)
    {
        m_pending.RemoveAll(r => r.Id == id);
        m_pending.Add(new Reminder { Id = id, Title = title, Message = message, Due = m_now().AddMinutes(after_minutes).ToUnixTimeMilliseconds() });
        Write();
        Refresh();
    }

    /// <summary>Called every frame: shows the reminders whose time has come (cheap when none has).</summary>
    public void Update()
    {
        if (m_next_due == long.MaxValue) return;
        long now = m_now().ToUnixTimeMilliseconds();
        if (now >= m_next_due) ShowDue(now);
    }

    // Apart from Update: its lambdas capture the time, and that capture would be allocated on
    // every frame's call, due or not.
    void ShowDue(long now)
    {
        foreach (var r in m_pending.Where(r => r.Due <= now).OrderBy(r => r.Due).ToList()) m_show(r.Title, r.Message);
        m_pending.RemoveAll(r => r.Due <= now);
        Write();
        Refresh();
    }

    void Refresh() => m_next_due = m_pending.Count == 0 ? long.MaxValue : m_pending.Min(r => r.Due);

    List<Reminder> Read()
    {
        var path = FilePath;
        try
        {
            if (!File.Exists(path)) return new List<Reminder>();
            return JsonSerializer.Deserialize<List<Reminder>>(File.ReadAllBytes(path)) ?? new List<Reminder>();
        }
        catch (JsonException)
        {
            AtomicFile.KeepAside(path);
            return new List<Reminder>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new List<Reminder>();
        }
    }

    void Write()
    {
        var path = FilePath;
        if (m_pending.Count == 0 && !File.Exists(path)) return;
        AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(m_pending));
    }

    // ---- the desktop ------------------------------------------------------------------------

    /// <summary>notify-send, else gdbus; the texts go as separate arguments, never through a shell.</summary>
    public static void ShowOnDesktop(string title, string message)
    {
        if (FindTool("notify-send") is { } notify)
        {
            Start(notify, "--app-name=Quarnel", "--urgency=low", "--", title, message);
            return;
        }
        if (FindTool("gdbus") is { } gdbus)
            Start(gdbus, "call", "--session", "--dest", "org.freedesktop.Notifications",
                "--object-path", "/org/freedesktop/Notifications", "--method", "org.freedesktop.Notifications.Notify",
                "Quarnel", "0", "", GVariantString(title), GVariantString(message), "[]", "{}", "-1");
    }

    /// <summary>A GVariant text-format string literal: gdbus parses its arguments as values.</summary>
    public static string GVariantString(string s)
    {
        var sb = new StringBuilder("'");
        foreach (char c in s)
        {
            if (c == '\'' || c == '\\') sb.Append('\\').Append(c);
            else if (char.IsControl(c)) sb.Append(' ');
            else sb.Append(c);
        }
        return sb.Append('\'').ToString();
    }

    static string? FindTool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static void Start(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            var p = Process.Start(psi);
            if (p == null) return;
            // Both senders return at once; one that hangs (no notification service) is ended.
            _ = Task.Run(() =>
            {
                using (p)
                {
                    if (!p.WaitForExit(3000)) try { p.Kill(true); } catch (InvalidOperationException) { }
                }
            });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException) { }
    }
}

/// <summary>The device vibrator as the options and <see cref="GameSystem.Vibrate"/> call it.</summary>
public static class Vibration
{
    public static bool IsSupported => PlatformServices.ms_vibration?.IsSupported ?? false;

    public static void Vibrate(long milliseconds)
    {
        var v = PlatformServices.ms_vibration;
        if (v != null && v.IsSupported && milliseconds > 0) v.Vibrate(milliseconds);
    }
}
