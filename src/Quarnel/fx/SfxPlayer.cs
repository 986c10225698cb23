using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// One pooled voice of one effect sound. It lives on its own object named with the sound's key;
/// while free it hangs switched off under the sound root with id −1.
/// </summary>
public sealed class SfxPlayer : Behaviour, IFxHandle, IPooledPlayer
{
    /// <summary>Fading out takes a quarter second from full volume.</summary>
    public const float m_fade_speed = 4.0f;

    public int m_id = -1;
    public Transform m_transform = null!;
    public AudioSource m_source = null!;
    /// <summary>The manifest volume of this sound.</summary>
    public float m_default_volume = 1.0f;
    /// <summary>Seconds of the clip.</summary>
    public float m_length;
    public float m_local_volume = 1.0f;
    public bool m_fade_out;
    public bool m_loop;

    public void Initialize(AudioClip clip, float volume)
    {
        m_transform = Transform;
        m_default_volume = volume;
        m_source = GameObject.AddComponent<AudioSource>();
        m_source.Clip = clip;
        m_source.PlayOnAwake = false;
        m_source.PanStereo = 0f;
        m_source.Volume = Setting.m_volume_fx * volume;
        if (Setting.m_use_sfx_3d)
        {
            m_source.SpatialBlend = Setting.m_sfx_spatial;
            m_source.MinDistance = Setting.m_sfx_min_dist;
            m_source.MaxDistance = Setting.m_sfx_max_dist;
        }
        else
        {
            m_source.SpatialBlend = 0f;
        }
        m_length = clip.Length;
    }

    /// <summary>Starts the sound from its beginning.</summary>
    public void Play(bool loop)
    {
        if (m_source == null) return;
        m_fade_out = false;
        m_loop = loop;
        m_local_volume = m_default_volume;
        Pan();
        m_source.Volume = Setting.m_volume_fx * m_default_volume;
        m_source.Loop = loop;
        m_source.Stop();
        m_source.Play();
    }

    // As a behaviour's handle: a destroyed player plays nothing.
    int IFxHandle.Id => EngineObject.IsAlive(this) ? m_id : -1;
    bool IFxHandle.IsLoop => EngineObject.IsAlive(this) && m_loop;
    void IFxHandle.Stop(bool immediate)
    {
        if (EngineObject.IsAlive(this)) Stop(!immediate);
    }

    /// <summary>Stops at once, or lets the sound fade out over a quarter second.</summary>
    void IPooledPlayer.ResetForPool()
    {
        Stop(false);
        m_id = -1;
    }

    public void Stop(bool fade_out)
    {
        m_fade_out = fade_out;
        if (!fade_out && m_source != null && m_source.IsPlaying) m_source.Stop();
    }

    public bool IsPlaying() => m_source != null && m_source.IsPlaying;

    protected override void Update()
    {
        if (m_source == null || !m_source.IsPlaying) return;
        if (m_fade_out)
            m_local_volume = MathF.Max(0f, m_local_volume - m_fade_speed * Time.UnscaledDeltaTime);
        float volume = Setting.m_volume_fx * m_local_volume;
        if (volume <= 0f)
        {
            m_source.Stop();
            return;
        }
        if (m_source.Volume != volume) m_source.Volume = volume;
        Pan();
    }

    /// <summary>In 2D mode, effects to the side of the listener lean to that side.</summary>
    void Pan()
    {
        if (m_source == null || Setting.m_use_sfx_3d || Setting.m_sfx_spatial == 0f)
        {
            if (m_source != null) m_source.PanStereo = 0f;
            return;
        }
        var listener = GameSystem.Get()?.Sound?.Listener;
        if (listener == null || !IsAlive(listener)) return;
        float depth = Transform.Position.Z - listener.Transform.Position.Z;
        float limit = MathF.Abs(Setting.m_sfx_spatial);
        float dist = Setting.m_sfx_pan_dist != 0f ? Setting.m_sfx_pan_dist : 1f;
        m_source.PanStereo = System.Math.Clamp(depth / dist, -limit, limit);
    }
}
