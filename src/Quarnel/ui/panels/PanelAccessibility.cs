/*
 * Each toggle handler flips one static setting and hands the new value to Toggled, which marks the
 * screen as changed, redraws the on/off images and raises the change event. The mark is cleared on
 * showing and decides on leaving whether the game data is written. Escape takes the same way out
 * as the back button.
 */
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The accessibility screen, reached from the options: reduced motion, a high-contrast HUD and
/// a colour-blind-safe palette. A change takes effect at once ("AccessibilityChanged" tells the
/// HUD and the stage) and is saved when the screen is left, with the other options.
/// </summary>
public sealed class PanelAccessibility : Behaviour
{
    public UIAnimationPlayer? m_ui_anim;
    public PanelOption? m_panel_option;
    public GameObject? m_image_reduced_motion_on, m_image_reduced_motion_off;
    public GameObject? m_image_high_contrast_on, m_image_high_contrast_off;
    public GameObject? m_image_colour_blind_on, m_image_colour_blind_off;
    public UIScrollRows? m_rows;
    public bool m_option_changed;

    protected override void OnEnable()
    {
        PanelStar.Get()?.Deactive();
        PanelCoin.Get()?.Deactive();
        PanelInitialize.Get()?.ActiveBackgroundUI(true);
        m_option_changed = false;
        m_rows?.ScrollToTop();
        RefreshImages();
    }

    /// <summary>
    /// Reads the settings themselves rather than a copy kept here, so the same call serves the
    /// first showing and each toggle.
    /// </summary>
    public void RefreshImages()
    {
        static void Pair(GameObject? on, GameObject? off, bool value)
        {
            PanelText.Show(on, value);
            PanelText.Show(off, !value);
        }
        Pair(m_image_reduced_motion_on, m_image_reduced_motion_off, Setting.m_reduced_motion);
        Pair(m_image_high_contrast_on, m_image_high_contrast_off, Setting.m_high_contrast_hud);
        Pair(m_image_colour_blind_on, m_image_colour_blind_off, Setting.m_colour_blind_palette);
    }

    /// <summary>
    /// Must be called after the setting is flipped, because the images are read back from it;
    /// now_on only picks the sound.
    /// </summary>
    void Toggled(bool now_on)
    {
        m_option_changed = true;
        RefreshImages();
        GameSystem.OnGameEvent("AccessibilityChanged", null);
        if (Setting.m_use_sfx) UISound.OnEvent(now_on ? "ui_option_on" : "ui_option_off");
    }

    public void OnClick_ReducedMotion()
    {
        // Checks the lock directly instead of through Panel.BeginClick, which would add the click
        // sound to the on/off sound.
        if (Panel.IsLocked()) return;
        Setting.m_reduced_motion = !Setting.m_reduced_motion;
        Toggled(Setting.m_reduced_motion);
    }

    public void OnClick_HighContrast()
    {
        if (Panel.IsLocked()) return;
        Setting.m_high_contrast_hud = !Setting.m_high_contrast_hud;
        Toggled(Setting.m_high_contrast_hud);
    }

    public void OnClick_ColourBlind()
    {
        if (Panel.IsLocked()) return;
        Setting.m_colour_blind_palette = !Setting.m_colour_blind_palette;
        Toggled(Setting.m_colour_blind_palette);
    }

    public void OnClick_Back()
    {
        if (!Panel.BeginClick()) return;
        if (m_option_changed) GameData.Get()?.SaveToFile();
        m_option_changed = false;
        var gs = GameSystem.Get();
        // Without both animations no screen change starts, though the save above has already been
        // done.
        if (gs != null && m_ui_anim != null && m_panel_option?.m_ui_anim != null) gs.ChangeUI(m_ui_anim, m_panel_option.m_ui_anim, null);
    }

    public void OnEscKey() => OnClick_Back();
}
