/*
 * Shows the star total against its maximum, three per stage, and moves the icon as the number
 * grows. Other code reaches the live bar through Get and drives it with Active and Deactive.
 * Enabling forces a Refresh; an unforced one returns early while the total is unchanged.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>The star bar: the selected mode's star total over all stages, its icon left of the number.</summary>
public sealed class PanelStar : Behaviour, IScreenBar
{
    static PanelStar? ms_instance;

    public UIAnimationPlayer? m_ui_anim;
    public RectTransform? m_image_tm;
    public Text? m_text_star;
    public int m_offset = 150;
    public int m_old_star = -1;

    public static PanelStar? Get() => ms_instance != null && IsAlive(ms_instance) ? ms_instance : null;

    protected override void Awake()
    {
        ms_instance = this;
        GameSystem.ms_screen_bars.Add(this);
    }

    protected override void OnDestroy()
    {
        GameSystem.ms_screen_bars.Remove(this);
        // Cleared only when still this bar, so the late destruction of an old one can't unregister
        // its successor.
        if (ms_instance == this) ms_instance = null;
    }

    protected override void OnEnable() => Refresh(true);

    public void Active()
    {
        GameObject.SetActive(true);
        m_ui_anim?.OnEnter(null);
    }

    public void Deactive()
    {
        if (!GameObject.ActiveSelf) return;
        if (m_ui_anim == null) GameObject.SetActive(false);
        else m_ui_anim.OnLeave(() => GameObject.SetActive(false));
    }

    public void Refresh(bool force)
    {
        var data = GameData.Get();
        if (data == null) return;
        int total = data.NumOfStageRatings();
        if (!force && total == m_old_star) return;
        m_old_star = total;
        if (m_text_star == null) return;
        m_text_star.Value = $"{total} / {StageSystem.NumOfStage * 3}";
        // Measured after the new text is set: a width of 90 with offset 150 puts the icon at X
        // -240.
        if (m_image_tm != null)
            m_image_tm.AnchoredPosition = new Vector2(-(m_text_star.PreferredWidth + m_offset), m_image_tm.AnchoredPosition.Y);
    }
}
