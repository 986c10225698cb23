using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The high-contrast look of a screen's HUD: its see-through plates turn solid and dark, its
/// texts grow and get a dark rim, its icons turn fully opaque, and plates that exist only for
/// this look come up behind the input hints. It follows the option at once
/// ("AccessibilityChanged") and whenever the screen is shown.
/// </summary>
public sealed class UIHighContrast : Behaviour
{
    public struct Tint
    {
        public Graphic m_graphic;
        public Color m_normal, m_contrast;
    }

    public struct Lettering
    {
        public Text m_text;
        public int m_normal_size, m_contrast_size;
    }

    public readonly List<Tint> m_tints = new();
    public readonly List<Lettering> m_letterings = new();
    /// <summary>Shown only in the high-contrast look.</summary>
    public readonly List<GameObject> m_contrast_only = new();
    public Color m_outline_color = Color.FromHex(0x10121C);
    public float m_outline_width = 3f;

    GameSystem.Callback? m_on_changed;
    bool? m_applied;

    public bool IsApplied => m_applied == true;

    public void AddTint(Graphic g, Color contrast) => m_tints.Add(new Tint { m_graphic = g, m_normal = g.Color, m_contrast = contrast });

    public void AddLettering(Text t, float grow = 1.15f) =>
        m_letterings.Add(new Lettering { m_text = t, m_normal_size = t.FontSize, m_contrast_size = (int)MathF.Round(t.FontSize * grow) });

    protected override void Awake()
    {
        m_on_changed = _ => Apply(false);
        GameSystem.AddGameEvent("AccessibilityChanged", m_on_changed);
    }

    protected override void OnDestroy()
    {
        if (m_on_changed != null) GameSystem.RemoveGameEvent("AccessibilityChanged", m_on_changed);
    }

    protected override void OnEnable() => Apply(false);

    /// <summary>Puts the look the option asks for on the HUD (only when it changed, unless forced).</summary>
    public void Apply(bool force)
    {
        bool on = Setting.m_high_contrast_hud;
        if (!force && m_applied == on) return;
        m_applied = on;
        foreach (var t in m_tints)
            if (IsAlive(t.m_graphic)) t.m_graphic.Color = on ? t.m_contrast : t.m_normal;
        foreach (var l in m_letterings)
        {
            if (!IsAlive(l.m_text)) continue;
            l.m_text.FontSize = on ? l.m_contrast_size : l.m_normal_size;
            l.m_text.OutlineWidth = on ? m_outline_width : 0f;
            l.m_text.OutlineColor = m_outline_color;
        }
        foreach (var go in m_contrast_only)
            if (IsAlive(go)) go.SetActive(on);
    }
}
