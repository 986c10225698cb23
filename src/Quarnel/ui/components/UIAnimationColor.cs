/*
 * Enabling the component or calling OnLeave restarts the fade through Begin, which stores both end
 * colours; Update then blends them on unscaled time until the timer runs out.
 */
using Quarnel.Engine;

namespace Quarnel;

/// <summary>Fades an image's colour on real time: to the enter colour when shown, to the leave colour on <see cref="OnLeave"/>.</summary>
public sealed class UIAnimationColor : Behaviour
{
    public float m_enter_time = 0.2f;
    public float m_leave_time = 0.2f;
    public Color m_enter_color = Color.White;
    public Color m_leave_color = Color.Clear;
    public Graphic? m_image;
    public TimeProgress m_lerp_tp = new();
    public Color m_from_color;
    public Color m_to_color;
    bool m_running;

    protected override void Awake() => m_image ??= GameObject.GetComponent<Graphic>();

    protected override void OnEnable() => Begin(m_enter_time, m_enter_color);

    public void OnLeave() => Begin(m_leave_time, m_leave_color);

    void Begin(float time, Color to)
    {
        m_lerp_tp.Init(time);
        m_to_color = to;
        // Too short to blend: the target is set at once, and Update never divides by a near-zero
        // time.
        if (time < 0.001f)
        {
            if (m_image != null) m_image.Color = to;
            m_running = false;
            return;
        }
        // Starting from the colour now shown lets a leave that interrupts an enter continue
        // without a jump.
        m_from_color = m_image?.Color ?? to;
        m_running = true;
    }

    protected override void Update()
    {
        if (!m_running) return;
        bool more = m_lerp_tp.Update(Time.UnscaledDeltaTime);
        // Capped so a long frame cannot overshoot: 0.25 s over 0.2 s gives 1, not 1.25.
        float t = System.Math.Min(m_lerp_tp.GetProgressTime() / m_lerp_tp.GetLimitTime(), 1f);
        if (m_image != null) m_image.Color = Color.Lerp(m_from_color, m_to_color, t);
        if (!more) m_running = false;
    }
}
