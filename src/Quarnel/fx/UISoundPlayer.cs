using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Plays the short interface sounds by event name, each on its own source. A sound asked for twice
/// within the same instant plays once.
/// </summary>
public sealed class UISoundPlayer : Behaviour, IUISoundPlayer
{
    /// <summary>A sound that has played less than this many seconds is not restarted.</summary>
    public const float m_retrigger_time = 0.01f;

    public List<UISoundProp> m_props = new();

    protected override void Awake()
    {
        foreach (var prop in m_props)
        {
            if (prop.m_clip == null) continue;
            var source = GameObject.AddComponent<AudioSource>();
            source.Clip = prop.m_clip;
            source.PlayOnAwake = false;
            source.Loop = false;
            source.SpatialBlend = 0f;
            source.PanStereo = 0f;
            source.Volume = Setting.m_volume_ui * prop.m_volume;
            prop.m_source = source;
            prop.m_length = prop.m_clip.Length;
            if (string.IsNullOrEmpty(prop.m_name)) prop.m_name = prop.m_clip.Name.ToLowerInvariant();
        }
    }

    public void OnEvent(string sound_name)
    {
        if (!Setting.m_use_sfx || string.IsNullOrEmpty(sound_name)) return;
        var name = sound_name.ToLowerInvariant();
        foreach (var prop in m_props)
        {
            if (prop.m_name != name) continue;
            var source = prop.m_source;
            if (source == null) return;
            if (source.IsPlaying && source.Time < m_retrigger_time) return;
            source.Stop();
            source.Volume = Setting.m_volume_ui * prop.m_volume;
            source.Play();
            return;
        }
    }

    /// <summary>The prop answering to <paramref name="sound_name"/>, if any.</summary>
    public UISoundProp? Find(string sound_name)
    {
        var name = sound_name.ToLowerInvariant();
        foreach (var prop in m_props)
            if (prop.m_name == name) return prop;
        return null;
    }

    protected override void OnDestroy()
    {
        if (UISound.ms_player == this) UISound.ms_player = null;
    }

    protected override void Update()
    {
        foreach (var prop in m_props)
        {
            var source = prop.m_source;
            if (source == null || !source.IsPlaying) continue;
            float volume = Setting.m_volume_ui * prop.m_volume;
            if (source.Volume != volume) source.Volume = volume;
        }
    }
}
