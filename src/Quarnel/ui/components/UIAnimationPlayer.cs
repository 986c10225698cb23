using Quarnel.Engine;

namespace Quarnel;

/// <summary>One element of a screen's opening and closing: its clips and when each starts.</summary>
public sealed class UIAnimationPlayerProp
{
    public UIAnimation? m_ui_anim;
    public float m_enter_delay;
    public float m_leave_delay;
    public string m_enter_anim = "";
    public string m_leave_anim = "";
    public bool m_done;
}

/// <summary>
/// Opens and closes a whole screen: after a pre-delay it starts each element's clip at that
/// element's delay, waits a post-delay once all have started, and reports completion. It runs
/// on real time, so screens open while play is paused. The screen changes of the game root
/// drive it through <see cref="IUIAnimatedScreen"/>.
/// </summary>
public sealed class UIAnimationPlayer : Behaviour, IUIAnimatedScreen
{
    public float m_enter_pre_delay = 0f;
    public float m_leave_pre_delay = 0f;
    public float m_enter_post_delay = 0.1f;
    public float m_leave_post_delay = 0.2f;
    public List<UIAnimationPlayer> m_sub_anim_player = new();
    public List<UIAnimationPlayerProp> m_anim_prop = new();
    public Action? m_done_extra;

    // The running sequence, stepped from Update (a screen opening allocates nothing):
    // the pre-delay, then the clips started as their delays pass, then the post-delay.
    const int PhasePre = 0, PhaseClips = 1, PhasePost = 2;
    bool m_running;
    bool m_enter;
    int m_phase;
    int m_begun_frame = -1;
    float m_wait;
    float m_clock;
    Action? m_done;

    public bool IsPlaying => m_running;

    public void ExtraDoneAction(Action? done) => m_done_extra = done;

    public void OnEnter(Action? done) => Begin(true, done);

    public void OnLeave(Action? done) => Begin(false, done);

    void Begin(bool enter, Action? done)
    {
        foreach (var p in m_anim_prop)
        {
            p.m_done = false;
            if (p.m_ui_anim == null) continue;
            p.m_ui_anim.Stop(false);
            p.m_ui_anim.SetAnim(enter ? p.m_enter_anim : p.m_leave_anim);
        }
        m_running = false;
        m_done = null;
        if (GameObject.ActiveInHierarchy && !IsDestroyed)
        {
            m_running = true;
            m_enter = enter;
            m_done = done;
            m_begun_frame = Time.FrameCount;
            m_clock = 0f;
            float pre = enter ? m_enter_pre_delay : m_leave_pre_delay;
            if (pre > 0f)
            {
                m_phase = PhasePre;
                m_wait = pre;
            }
            else StartClips();
        }
        else
        {
            // Nothing can play on a hidden screen; finish at once so a screen change never hangs.
            Finish(done);
        }
        foreach (var sub in m_sub_anim_player)
            if (sub != null && sub.GameObject.ActiveInHierarchy) sub.Begin(enter, null);
    }

    protected override void Update()
    {
        // A sequence begun this frame takes its first step on the next.
        if (!m_running || m_begun_frame == Time.FrameCount) return;
        float udt = Time.UnscaledDeltaTime;
        switch (m_phase)
        {
            case PhasePre:
                m_wait -= udt;
                if (m_wait <= 1e-6f) StartClips();
                break;
            case PhaseClips:
                m_clock += udt;
                StartClips();
                break;
            case PhasePost:
                m_wait -= udt;
                if (m_wait <= 1e-6f) End();
                break;
        }
    }

    /// <summary>Starts every clip whose delay has passed; once all have, the post-delay (or the end).</summary>
    void StartClips()
    {
        m_phase = PhaseClips;
        bool all = true;
        foreach (var p in m_anim_prop)
        {
            if (p.m_done) continue;
            if (m_clock >= (m_enter ? p.m_enter_delay : p.m_leave_delay))
            {
                p.m_done = true;
                p.m_ui_anim?.Play();
            }
            else all = false;
        }
        if (!all || !m_running) return;
        float post = m_enter ? m_enter_post_delay : m_leave_post_delay;
        if (post > 0f)
        {
            m_phase = PhasePost;
            m_wait = post;
        }
        else End();
    }

    void End()
    {
        var done = m_done;
        m_running = false;
        m_done = null;
        Finish(done);
    }

    void Finish(Action? done)
    {
        done?.Invoke();
        var extra = m_done_extra;
        m_done_extra = null;
        extra?.Invoke();
    }

    protected override void OnDisable()
    {
        m_running = false;
        m_done = null;
        m_done_extra = null;
    }
}
