using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The daily reward: a pop-up over the title, offered once per local calendar day. Taking it
/// opens the card draw in its daily mode, which runs the capsule machine and pays the coins. It
/// cannot be dismissed without taking it.
/// </summary>
public sealed class PanelDailyReward : Behaviour
{
    public UIAnimationPlayer? m_ui_anim;
    public UIAnimationColor? m_ui_color_anim;
    public GameObject? m_hide_object;
    public PanelTitle? m_panel_title;
    public PanelShop? m_panel_shop;
    public PanelCardGashapon? m_panel_cardgasha;

    protected override void OnEnable()
    {
        PanelText.Show(m_hide_object, false);
        UISound.OnEvent("ui_daily_reward");
    }

    protected override void OnDisable() => PanelText.Show(m_hide_object, true);

    public void OnClick_Reward()
    {
        if (!Panel.BeginClick()) return;
        var gs = GameSystem.Get();
        var title = m_panel_title;
        var draw = m_panel_cardgasha;
        if (gs == null || title?.m_ui_anim == null || draw?.m_ui_anim == null) return;
        Panel.ClosePopup(GameObject, m_ui_anim, m_ui_color_anim, () =>
            gs.ChangeUI(title.m_ui_anim, draw.m_ui_anim, () =>
            {
                gs.GameData.m_daily_reward_get_day = GameClock.Now.ToBinary();
                gs.GameData.SaveToFile();
                draw.From(title.m_ui_anim, true);
                if (m_panel_shop != null) m_panel_shop.From = title.m_ui_anim;
            }));
    }

    public void OnEnterKey() => OnClick_Reward();
}
