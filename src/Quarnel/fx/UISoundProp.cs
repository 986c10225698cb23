using Quarnel.Engine;

namespace Quarnel;

/// <summary>One interface sound of the "UISoundPlayer" template: its event name, clip and volume factor.</summary>
public sealed class UISoundProp
{
    /// <summary>Event name; empty in the template means the clip's name in lower case.</summary>
    public string m_name = "";
    public AudioClip? m_clip;
    public float m_volume = 1.0f;
    public AudioSource? m_source;
    /// <summary>Seconds of the clip.</summary>
    public float m_length = 1.0f;
}
