using System.Text.Json;

namespace Quarnel;

/// <summary>
/// Analytics on the desktop: off unless a file is configured (the environment variable
/// QUARNEL_ANALYTICS_FILE or <see cref="m_file_path"/>); then every event is appended to it as
/// one line of JSON. Nothing ever leaves the machine.
/// </summary>
public sealed class DesktopAnalytics : IAnalytics
{
    public const string m_env_name = "QUARNEL_ANALYTICS_FILE";

    public string? m_file_path;

    public DesktopAnalytics(string? file_path = null)
    {
        m_file_path = string.IsNullOrWhiteSpace(file_path) ? Environment.GetEnvironmentVariable(m_env_name) : file_path;
        if (string.IsNullOrWhiteSpace(m_file_path)) m_file_path = null;
    }

    public bool IsInitialized => m_file_path != null;

    public void Activate() => Append("app_activated", new Dictionary<string, object>());

    public void LogEvent(string event_name, IReadOnlyDictionary<string, object> event_data) => Append(event_name, event_data);

    void Append(string name, IReadOnlyDictionary<string, object> data)
    {
        if (m_file_path == null) return;
        var line = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["time"] = DateTime.UtcNow.ToString("o"),
            ["event"] = name,
            ["data"] = data.ToDictionary(kv => kv.Key, kv => kv.Value?.ToString() ?? ""),
        });
        try { File.AppendAllText(m_file_path, line + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics must never disturb play: an unwritable file just loses the event.
        }
    }
}

/// <summary>Keeps every event in memory, for tests.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public bool m_initialized = true;
    public int m_activations;
    public readonly List<(string name, Dictionary<string, object> data)> m_events = new();

    public bool IsInitialized => m_initialized;

    public void Activate() => m_activations++;

    public void LogEvent(string event_name, IReadOnlyDictionary<string, object> event_data) =>
        m_events.Add((event_name, new Dictionary<string, object>(event_data)));
}
