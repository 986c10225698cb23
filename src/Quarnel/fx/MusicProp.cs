using Quarnel.Engine;

namespace Quarnel;

/// <summary>One music track: its name, its looping source on the sound root, and whether it is meant to play.</summary>
public sealed class MusicProp
{
    public string m_name = "";
    public AudioSource m_source = null!;
    public bool m_playing;
}
