using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The music: one looping source per track on the sound root. Stopping pauses the track so that
/// playing it again without a restart carries on where it left off.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public List<MusicProp> m_props = new();

    /// <summary>Adds the track <paramref name="path"/> (relative to the music folder); a missing clip gives a silent track.</summary>
    public void Load(string path)
    {
        var source = GameObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = LoadClip(Setting.m_base_path_music + path);
        source.Loop = true;
        source.SpatialBlend = 0f;
        source.PanStereo = 0f;
        source.Priority = 0;
        m_props.Add(new MusicProp { m_name = path, m_source = source, m_playing = false });
    }

    static AudioClip? LoadClip(string path)
    {
        var pool = GameSystem.Get()?.ObjectPool;
        return pool != null ? pool.GetResource<AudioClip>(path) : Resources.Load<AudioClip>(path);
    }

    public void Play(string name, bool loop, bool restart)
    {
        foreach (var prop in m_props)
        {
            if (prop.m_name != name) continue;
            if (restart) prop.m_source.Time = 0f;
            prop.m_source.Loop = loop;
            prop.m_source.Volume = Setting.m_volume_music;
            // A paused source resumes where it stopped, a rewound one starts over, and one that
            // is already playing carries on (starting it again would jump back to the beginning).
            if (restart || !prop.m_source.IsPlaying) prop.m_source.Play();
            prop.m_playing = true;
        }
    }

    /// <summary>Stops every track, keeping its playback position.</summary>
    public void Stop()
    {
        foreach (var prop in m_props)
        {
            if (prop.m_playing || prop.m_source.IsPlaying) prop.m_source.Pause();
            prop.m_playing = false;
        }
    }

    /// <summary>Whether the first track that plays is <paramref name="name"/>.</summary>
    public bool IsPlaying(string name)
    {
        foreach (var prop in m_props)
        {
            // A track played without looping that reached its end no longer counts.
            if (prop.m_playing && (prop.m_source.IsPlaying || prop.m_source.Clip == null)) return prop.m_name == name;
        }
        return false;
    }

    public void Unload()
    {
        foreach (var prop in m_props)
        {
            if (prop.m_source == null) continue;
            prop.m_source.Stop();
            DestroyImmediate(prop.m_source);
        }
        m_props.Clear();
    }

    protected override void Update()
    {
        float volume = Setting.m_volume_music;
        foreach (var prop in m_props)
            if (prop.m_playing && prop.m_source.Volume != volume) prop.m_source.Volume = volume;
    }
}
