using System.Collections;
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
    FrameTask? m_sequence;

    public bool IsPlaying => m_sequence != null;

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
        if (m_sequence != null)
        {
            StopTask(m_sequence);
            m_sequence = null;
        }
        if (GameObject.ActiveInHierarchy && !IsDestroyed)
        {
            m_sequence = StartTask(Sequence(enter, done));
        }
        else
        {
            // Nothing can play on a hidden screen; finish at once so a screen change never hangs.
            Finish(done);
        }
        foreach (var sub in m_sub_anim_player)
            if (sub != null && sub.GameObject.ActiveInHierarchy) sub.Begin(enter, null);
    }

    IEnumerator Sequence(bool enter, Action? done)
    {
        float pre = enter ? m_enter_pre_delay : m_leave_pre_delay;
        if (pre > 0f) yield return new WaitForSecondsRealtime(pre);
        float clock = 0f;
        while (true)
        {
            bool all = true;
            foreach (var p in m_anim_prop)
            {
                if (p.m_done) continue;
                if (clock >= (enter ? p.m_enter_delay : p.m_leave_delay))
                {
                    p.m_done = true;
                    p.m_ui_anim?.Play();
                }
                else all = false;
            }
            if (all) break;
            yield return null;
            clock += Time.UnscaledDeltaTime;
        }
        float post = enter ? m_enter_post_delay : m_leave_post_delay;
        if (post > 0f) yield return new WaitForSecondsRealtime(post);
        m_sequence = null;
        Finish(done);
    }

    void Finish(Action? done)
    {
        m_sequence = null;
        done?.Invoke();
        var extra = m_done_extra;
        m_done_extra = null;
        extra?.Invoke();
    }

    protected override void OnDisable()
    {
        if (m_sequence != null)
        {
            StopTask(m_sequence);
            m_sequence = null;
        }
        m_done_extra = null;
    }
}
