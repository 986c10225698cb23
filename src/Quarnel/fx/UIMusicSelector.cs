using Quarnel.Engine;

namespace Quarnel;

/// <summary>Placed on a panel: the music that panel wants while it is shown.</summary>
public sealed class UIMusicSelector : Behaviour
{
    public string m_name = "";
    public bool m_loop = true;
    public float m_volume = 1.0f;

    /// <summary>
    /// Plays the music named by <paramref name="obj"/>'s selector, when music is on. A selector
    /// with no name asks for silence and stops the music.
    /// </summary>
    public static void Play(GameObject? obj, bool restart)
    {
        if (obj == null || !Setting.m_use_music) return;
        var selector = obj.GetComponent<UIMusicSelector>();
        var sound = GameSystem.Get()?.Sound;
        if (selector == null || sound == null) return;
        if (string.IsNullOrEmpty(selector.m_name)) sound.StopMusic();
        else sound.PlayMusic(selector.m_name, selector.m_loop, restart, selector.m_volume);
    }
}
