namespace Quarnel;

/// <summary>Where analytics events go. The game never depends on whether anything listens.</summary>
public interface IAnalytics
{
    /// <summary>False while events are dropped (the desktop default).</summary>
    bool IsInitialized { get; }

    /// <summary>Reports the app as activated (once, on the first frame).</summary>
    void Activate();

    void LogEvent(string event_name, IReadOnlyDictionary<string, object> event_data);
}
