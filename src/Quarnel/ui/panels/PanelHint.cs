using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The answer to a tap on something shut or unaffordable: the thing shakes, a "no" sound plays
/// and a short hint says what opens it, in a pill near the top of the column that fades by itself.
/// </summary>
public sealed class PanelHint : Behaviour
{
    static PanelHint? ms_instance;

    public const string DenySound = "ui_locked";
    /// <summary>Seconds a hint stays up.</summary>
    public const float m_show_time = 2.2f;

    public GameObject? m_pill;
    public Text? m_text;
    public float m_left;

    public static PanelHint? Get() => ms_instance != null && IsAlive(ms_instance) ? ms_instance : null;

    /// <summary>The last hint shown (for tools and tests).</summary>
    public string Shown => m_pill != null && m_pill.ActiveSelf ? m_text?.Value ?? "" : "";

    protected override void Awake()
    {
        ms_instance = this;
        m_pill?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ms_instance == this) ms_instance = null;
    }

    /// <summary>Shakes <paramref name="target"/>, plays the "no" sound and shows <paramref name="hint"/> (none when empty).</summary>
    public static void Deny(Transform? target, string hint)
    {
        UISound.OnEvent(DenySound);
        if (target is RectTransform rt) UIShake.Play(rt);
        if (!string.IsNullOrEmpty(hint)) Get()?.Show(hint);
    }

    public void Show(string text)
    {
        if (m_text != null) m_text.Value = text;
        m_pill?.SetActive(true);
        m_left = m_show_time;
    }

    protected override void Update()
    {
        if (m_left <= 0f) return;
        m_left -= Time.UnscaledDeltaTime;
        if (m_left <= 0f) m_pill?.SetActive(false);
    }
}

/// <summary>A quick sideways shake of an interface element, back to where it was.</summary>
public sealed class UIShake : Behaviour
{
    public const float m_time = 0.3f, m_distance = 18f;
    RectTransform? m_rect;
    Vector2 m_origin;
    float m_elapsed = -1f;

    public bool IsShaking => m_elapsed >= 0f;

    public static void Play(RectTransform rt)
    {
        // With reduced motion the hint and the "no" sound say it alone.
        if (Setting.m_reduced_motion) return;
        var s = rt.GameObject.GetComponent<UIShake>() ?? rt.GameObject.AddComponent<UIShake>();
        s.Begin(rt);
    }

    void Begin(RectTransform rt)
    {
        if (m_elapsed < 0f) m_origin = rt.AnchoredPosition;
        m_rect = rt;
        m_elapsed = 0f;
    }

    protected override void Update()
    {
        if (m_elapsed < 0f || m_rect == null) return;
        m_elapsed += Time.UnscaledDeltaTime;
        if (m_elapsed >= m_time)
        {
            m_rect.AnchoredPosition = m_origin;
            m_elapsed = -1f;
            return;
        }
        float fade = 1f - m_elapsed / m_time;
        m_rect.AnchoredPosition = m_origin + new Vector2(MathF.Sin(m_elapsed * 55f) * m_distance * fade, 0f);
    }

    protected override void OnDisable()
    {
        if (m_elapsed >= 0f && m_rect != null) m_rect.AnchoredPosition = m_origin;
        m_elapsed = -1f;
    }
}
