using System.Text.Json;

namespace Quarnel;

/// <summary>
/// Analytics on the desktop: off unless a file is configured (the environment variable
/// QUARNEL_ANALYTICS_FILE or <see cref="m_file_path"/>); then every event is appended to it as
/// one line of JSON. Nothing ever leaves the machine. The lines are written by a background
/// thread from a bounded queue, so a slow disk or a pipe nobody reads never stops a frame: the
/// main thread only queues, and drops events while the queue is full.
/// </summary>
public sealed class DesktopAnalytics : IAnalytics
{
    public const string m_env_name = "QUARNEL_ANALYTICS_FILE";

    /// <summary>Events waiting to be written beyond which new ones are dropped.</summary>
    public const int m_max_pending = 1000;

    public string? m_file_path;

    readonly System.Collections.Concurrent.BlockingCollection<string> m_pending = new(m_max_pending);
    readonly object m_start_lock = new();
    Thread? m_writer;
    int m_queued;
    int m_written;
    int m_dropped;

    public DesktopAnalytics(string? file_path = null)
    {
        m_file_path = string.IsNullOrWhiteSpace(file_path) ? Environment.GetEnvironmentVariable(m_env_name) : file_path;
        if (string.IsNullOrWhiteSpace(m_file_path)) m_file_path = null;
    }

    public bool IsInitialized => m_file_path != null;

    /// <summary>Events dropped because the queue was full (the file did not keep up).</summary>
    public int Dropped => Volatile.Read(ref m_dropped);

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
        StartWriter();
        if (m_pending.TryAdd(line)) Interlocked.Increment(ref m_queued);
        else Interlocked.Increment(ref m_dropped);
    }

    void StartWriter()
    {
        if (m_writer != null) return;
        lock (m_start_lock)
        {
            if (m_writer != null) return;
            var path = m_file_path!;
            // A background thread: a write blocked on a pipe never keeps the game from quitting.
            m_writer = new Thread(() => WriteLoop(path)) { IsBackground = true, Name = "analytics" };
            m_writer.Start();
        }
    }

    void WriteLoop(string path)
    {
        foreach (var line in m_pending.GetConsumingEnumerable())
        {
            try { File.AppendAllText(path, line + "\n"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Analytics must never disturb play: an unwritable file just loses the event.
            }
            Interlocked.Increment(ref m_written);
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> until every queued event has been handled; true when it was.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref m_written) < Volatile.Read(ref m_queued))
        {
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(1);
        }
        return true;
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
