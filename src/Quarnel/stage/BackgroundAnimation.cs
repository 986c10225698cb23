/*
 * Counts down a delay each time the object is enabled, then starts the clip once; disabling stops
 * the clip, and the next enabling waits again.
 */
using Quarnel.Engine;

namespace Quarnel;

/// <summary>Plays a background part's clip after a start delay, on unscaled time.</summary>
public class BackgroundAnimation : Behaviour
{
    public float m_wait_time;
    public WrapMode m_warp_mode = WrapMode.Loop;
    public Animation? m_animation;
    public float m_idle_time;
    public bool m_done;

    protected override void Awake()
    {
        if (m_animation != null) m_animation.WrapMode = m_warp_mode;
    }

    protected override void OnEnable()
    {
        m_idle_time = m_wait_time;
        m_done = false;
        // Without a delay the clip starts at once instead of on the next Update.
        if (m_wait_time < 0.001f)
        {
            m_animation?.Play();
            m_done = true;
        }
    }

    protected override void Update()
    {
        if (m_done) return;
        if (m_idle_time > 0f)
        {
            m_idle_time -= Time.UnscaledDeltaTime;
            // The frame that uses up the delay also returns, so the clip starts one Update later.
            return;
        }
        m_animation?.Play();
        m_done = true;
    }

    protected override void OnDisable() => m_animation?.Stop();
}
