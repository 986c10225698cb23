namespace Quarnel;

/// <summary>Plays an interface sound event by name (the sound system's interface player).</summary>
public interface IUISoundPlayer
{
    void OnEvent(string name);
}

/// <summary>
/// Where the interface components send their sounds. The sound system installs its interface
/// player here; without one, sounds are skipped. The last name sent is kept for tests and tools.
/// </summary>
public static class UISound
{
    public static IUISoundPlayer? ms_player;
    public static string? ms_last_event;

    public static void OnEvent(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        ms_last_event = name;
        ms_player?.OnEvent(name);
    }

    internal static void ResetStatics()
    {
        ms_player = null;
        ms_last_event = null;
    }
}
