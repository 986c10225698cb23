using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The player on every effect template, over the particle systems below it. A pooled player is
/// driven by <see cref="EffectSystem"/>; one placed directly in a scene plays whenever it is
/// switched on and switches itself off once it has finished.
/// </summary>
public sealed class VfxPlayer : Behaviour, IFxHandle, IPooledPlayer
{
    /// <summary>Degrees to radians, for the start rotation of flipped particles.</summary>
    const float m_deg2rad = 0.017453292f;
    /// <summary>Simulated seconds of the warm-up pass.</summary>
    public const float m_warm_up_time = 0.5f;

    /// <summary>Every player alive.</summary>
    public static readonly List<VfxPlayer> ms_vfxs = new();
    /// <summary>True between <see cref="WarmingUpBegin"/> and <see cref="WarmingUpEnd"/>; the pools leave players alone meanwhile.</summary>
    public static bool ms_warming_up;

    /// <summary>Forgets every player and ends any warm-up, for tests and tools that start several games in one process.</summary>
    public static void ResetStatics()
    {
        ms_vfxs.Clear();
        ms_warming_up = false;
    }

    // Authored on the template.
    public bool m_fade_able = true;
    public bool m_auto_flip = true;
    /// <summary>Seconds until the effect ends by itself; 0 or less loops until stopped.</summary>
    public float m_life_time = 1.0f;

    public bool m_managed;
    public int m_id = -1;
    public Transform m_transform = null!;
    public ParticleSystem[] m_particles = Array.Empty<ParticleSystem>();
    public bool m_done = true;
    public bool m_fade_out;
    /// <summary>Scaled seconds since <see cref="Play"/>.</summary>
    public float m_elapsed_time;

    protected override void Awake()
    {
        ms_vfxs.Add(this);
        m_transform = Transform;
        m_particles = GetComponentsInChildren<ParticleSystem>(true);
        // The player decides when its particles run.
        foreach (var ps in m_particles) ps.Main.PlayOnAwake = false;
    }

    protected override void OnDestroy() => ms_vfxs.Remove(this);

    protected override void OnEnable()
    {
        if (!m_managed) Play();
    }

    protected override void OnDisable()
    {
        if (!m_managed) m_done = true;
    }

    public bool IsLoop => m_life_time <= 0f;

    public void Play()
    {
        m_done = false;
        m_fade_out = false;
        m_elapsed_time = 0f;
        AutoFlip();
        foreach (var ps in m_particles)
        {
            // A player taken over mid-effect starts its particles afresh.
            ps.Stop(false, ParticleStopBehavior.StopEmittingAndClear);
            ps.Play(false);
        }
    }

    // As a behaviour's handle: a destroyed player (gone with what it was attached to) plays nothing.
    int IFxHandle.Id => EngineObject.IsAlive(this) ? m_id : -1;
    bool IFxHandle.IsLoop => EngineObject.IsAlive(this) && IsLoop;
    void IFxHandle.Stop(bool immediate)
    {
        if (EngineObject.IsAlive(this)) Stop(!immediate);
    }

    /// <summary>Ends the effect; with a fade (and a fade-able template) live particles finish first.</summary>
    void IPooledPlayer.ResetForPool()
    {
        Stop(false);
        m_id = -1;
    }

    public void Stop(bool fade_out)
    {
        m_done = true;
        m_fade_out = fade_out && m_fade_able;
        if (m_fade_out)
            foreach (var ps in m_particles) ps.Stop(false, ParticleStopBehavior.StopEmitting);
    }

    public bool IsPlaying()
    {
        if (!m_done) return true;
        if (!m_fade_out) return false;
        foreach (var ps in m_particles)
            if (ps.ParticleCount > 0) return true;
        return false;
    }

    /// <summary>Particles start turned by the effect's yaw, so an effect facing left looks mirrored.</summary>
    public void AutoFlip()
    {
        if (!m_auto_flip) return;
        float yaw = QuaternionUtil.ToEuler(Transform.Rotation).Y * m_deg2rad;
        foreach (var ps in m_particles)
        {
            var main = ps.Main;
            main.StartRotation3D = true;
            main.StartRotationY = yaw;
        }
    }

    protected override void Update()
    {
        m_elapsed_time += Time.DeltaTime;
        if (!m_done && m_life_time > 0f && m_elapsed_time > m_life_time)
        {
            m_done = true;
            m_fade_out = false;
        }
        AutoFlip();
        if (!m_managed && !IsPlaying()) GameObject.SetActive(false);
    }

    /// <summary>Switches every pooled effect on with its particles paused, so the next frame can prepare them.</summary>
    public static void WarmingUpBegin()
    {
        ms_warming_up = true;
        foreach (var v in ms_vfxs.ToArray())
        {
            if (!v.m_managed || !IsAlive(v)) continue;
            v.GameObject.SetActive(true);
            foreach (var ps in v.m_particles) ps.Pause(false);
        }
    }

    /// <summary>Runs every pooled effect's particles for a moment, then stops them and switches the effects off.</summary>
    public static void WarmingUpEnd()
    {
        foreach (var v in ms_vfxs.ToArray())
        {
            if (!v.m_managed || !IsAlive(v)) continue;
            foreach (var ps in v.m_particles)
            {
                ps.Play(false);
                ps.Simulate(m_warm_up_time, false, false);
                ps.Stop(false, ParticleStopBehavior.StopEmittingAndClear);
            }
            v.m_done = true;
            v.m_fade_out = false;
            v.GameObject.SetActive(false);
        }
        ms_warming_up = false;
    }
}
