using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>One clip of a <see cref="UIAnimation"/>: its speed and wrap mode.</summary>
public sealed class AnimationData
{
    public float m_speed = 1f;
    public WrapMode m_wrap_mode = WrapMode.Default;
    public AnimationClip? m_animation;
    /// <summary>
    /// What the clip becomes under reduced motion: the element holds still at its place and, when
    /// this is +1 or -1, fades in or out over the clip instead (an opening or a closing).
    /// </summary>
    public float m_reduced_fade;
}

/// <summary>
/// Clip-driven movement of an interface element on unscaled time. The clips are sampled on a
/// hidden child ("ui_anim") and its pose is laid over the element's own: position and scale
/// relative to where the element was authored, rotation as sampled.
/// </summary>
public sealed class UIAnimation : Behaviour
{
    public bool m_anim_pos = true;
    public bool m_anim_scl = true;
    public bool m_anim_rot = true;
    public float m_anim_scale = 1f;
    public List<AnimationData> m_anims = new();
    public GameObject? m_dummy;
    public Transform? m_dummy_tm;
    public Transform? m_transform;
    public Vector3 m_local_pos = Vector3.Zero;
    public Vector3 m_local_scl = Vector3.One;
    public Animation? m_anim;
    public AnimationState? m_anim_state;
    public Action<string>? m_anim_done;
    public bool m_initialized;
    public bool m_playing;
    public float m_elapsed;
    WrapMode m_wrap = WrapMode.Once;
    float m_fade;
    CanvasGroup? m_group;

    public bool IsPlaying => m_playing;
    /// <summary>The selected clip's name, or null.</summary>
    public string? CurrentClip => m_anim_state?.Name;

    protected override void Awake() => Initialize();

    public void Initialize()
    {
        if (m_initialized) return;
        m_initialized = true;
        GameObject.GetComponent<UITrigger>()?.Initialize();
        m_transform ??= Transform;
        m_local_pos = GetPos(m_transform);
        m_local_scl = m_transform.LocalScale;
        m_dummy = new GameObject("ui_anim");
        m_dummy_tm = m_dummy.Transform;
        m_dummy_tm.SetParent(m_transform, false);
        m_anim = m_dummy.AddComponent<Animation>();
        m_anim.PlayAutomatically = false;
        m_anim.UseUnscaledTime = true;
        m_anim.Enabled = false; // sampled by hand below, never advanced by the engine
        foreach (var a in m_anims)
            if (a.m_animation != null) m_anim.AddClip(a.m_animation, a.m_animation.Name);
    }

    public void SetAnimDoneEvent(Action<string>? done) => m_anim_done = done;

    public void SetAnim(string? name)
    {
        Initialize();
        if (m_anim_state != null) Stop(true);
        if (string.IsNullOrEmpty(name) || m_anim == null) return;
        m_anim_state = m_anim.GetState(name);
        if (m_anim_state == null) return; // unknown clip: the element stays where it is
        AnimationData? data = null;
        foreach (var a in m_anims)
            if (a.m_animation != null && a.m_animation.Name == name)
            {
                data = a;
                break;
            }
        if (data != null)
        {
            m_anim_state.Speed = data.m_speed;
            m_anim_state.WrapMode = data.m_wrap_mode;
        }
        m_fade = data?.m_reduced_fade ?? 0f;
        if (m_fade != 0f && m_group == null) m_group = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        if (m_fade == 0f && m_group != null) m_group.Alpha = 1f;
        m_wrap = m_anim_state.WrapMode != WrapMode.Default ? m_anim_state.WrapMode
            : m_anim_state.Clip.WrapMode != WrapMode.Default ? m_anim_state.Clip.WrapMode : WrapMode.Once;
        m_elapsed = 0f;
        Advance(0f);
    }

    public void Play(string name)
    {
        SetAnim(name);
        Play();
    }

    public void Play()
    {
        if (m_anim_state == null) return;
        m_playing = true;
    }

    public void Stop(bool reset)
    {
        m_playing = false;
        m_elapsed = 0f;
        m_anim_state = null;
        if (!reset || m_transform == null) return;
        if (m_group != null) m_group.Alpha = 1f;
        if (m_anim_pos) SetPos(m_transform, m_local_pos);
        if (m_anim_scl) m_transform.LocalScale = m_local_scl;
        if (m_anim_rot) m_transform.LocalRotation = Quaternion.Identity;
    }

    protected override void OnEnable()
    {
        if (m_playing) Advance(0f);
    }

    // A screen hidden part-way through fading out comes back whole, whichever way it is next shown.
    protected override void OnDisable()
    {
        if (m_group != null) m_group.Alpha = 1f;
    }

    protected override void Update()
    {
        if (m_playing) Advance(Time.UnscaledDeltaTime);
    }

    // An interface element's place is its anchored position (the layout owns the local one).
    static Vector3 GetPos(Transform tm) =>
        tm is RectTransform rt ? new Vector3(rt.AnchoredPosition, rt.LocalPosition.Z) : tm.LocalPosition;

    static void SetPos(Transform tm, Vector3 p)
    {
        if (tm is RectTransform rt)
        {
            var a = new Vector2(p.X, p.Y);
            if (rt.AnchoredPosition != a) rt.AnchoredPosition = a;
            if (rt.LocalPosition.Z != p.Z) rt.LocalPosition = rt.LocalPosition with { Z = p.Z };
        }
        else tm.LocalPosition = p;
    }

    // Looping clips are ambient (a sway, a twinkle) and their own owners decide; one-shot clips are
    // the interface's entrances and flourishes, which reduced motion stills.
    bool Gentle => Setting.m_reduced_motion && !Looping;

    bool Looping => m_wrap == WrapMode.Loop || m_wrap == WrapMode.PingPong || m_wrap == WrapMode.ClampForever;

    void Advance(float step)
    {
        var state = m_anim_state;
        if (state == null || m_dummy == null || m_dummy_tm == null || m_transform == null) return;
        float length = state.Length;
        m_elapsed += state.Speed * step;
        if (m_wrap == WrapMode.Loop && length > 0f) while (m_elapsed > length) m_elapsed -= length;
        if (m_wrap == WrapMode.PingPong && length > 0f) while (m_elapsed > 2f * length) m_elapsed -= 2f * length;
        if (Gentle)
        {
            // Reduced motion: the clip keeps its length (callers wait on its end) but nothing
            // zooms, bounces or swings; an opening or closing fades instead.
            if (m_anim_pos) SetPos(m_transform, m_local_pos);
            if (m_anim_scl) m_transform.LocalScale = m_local_scl;
            if (m_anim_rot) m_transform.LocalRotation = Quaternion.Identity;
            if (m_group != null && m_fade != 0f)
            {
                float r = length > 0f ? System.Math.Clamp(m_elapsed / length, 0f, 1f) : 1f;
                m_group.Alpha = m_fade > 0f ? r : 1f - r;
            }
        }
        else
        {
            state.Clip.SampleAnimation(m_dummy, m_elapsed, m_wrap == WrapMode.Once ? WrapMode.ClampForever : m_wrap);
            if (m_anim_pos) SetPos(m_transform, m_dummy_tm.LocalPosition * m_anim_scale + m_local_pos);
            if (m_anim_scl) m_transform.LocalScale = m_dummy_tm.LocalScale * m_anim_scale * m_local_scl;
            if (m_anim_rot) m_transform.LocalRotation = m_dummy_tm.LocalRotation;
            if (m_group != null && m_fade != 0f) m_group.Alpha = 1f;
        }
        // Posing a selected clip (a zero step while stopped) never ends it.
        if (m_playing && !Looping && m_elapsed >= length)
        {
            string name = state.Name;
            m_playing = false;
            m_elapsed = 0f;
            m_anim_state = null;
            m_anim_done?.Invoke(name);
        }
    }
}
