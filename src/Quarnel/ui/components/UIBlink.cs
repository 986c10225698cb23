using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// A pulsing highlight (the glow round the tap hint while the player sits in a cannon): the
/// image's alpha swings between 0 and <see cref="m_intensity"/> while blinking; with reduced
/// motion it holds steady half way instead.
/// </summary>
public sealed class UIBlink : Behaviour
{
    public float m_blink_speed = 10f;
    public float m_intensity = 0.5f;
    public bool m_blink;
    public Graphic? m_image;
    public Color m_color;
    bool m_shown;

    public bool Blink { get => m_blink; set => m_blink = value; }

    protected override void Awake()
    {
        m_image ??= GameObject.GetComponent<Graphic>();
        if (m_image != null) m_color = m_image.Color.WithAlpha(0f);
        SetAlpha(0f);
    }

    void SetAlpha(float a)
    {
        if (m_image != null) m_image.Color = m_color.WithAlpha(a);
    }

    protected override void Update()
    {
        if (m_blink)
        {
            // Real time: a paused game still shows its highlights pulsing.
            float wave = Setting.m_reduced_motion ? 1f : MathF.Sin(Time.UnscaledTime * m_blink_speed) + 1f;
            SetAlpha(m_intensity * wave * 0.5f);
            m_shown = true;
        }
        else if (m_shown)
        {
            SetAlpha(0f);
            m_shown = false;
        }
    }

    protected override void OnDisable() => SetAlpha(0f);
}
