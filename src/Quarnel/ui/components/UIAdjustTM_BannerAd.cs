using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>Moves an element to its final place (the authored layout keeps room that the final layout uses).</summary>
// Nothing in the game uses this yet; kept for a layout that keeps room for a banner ad; the desktop game shows no banner.
public sealed class UIAdjustTM_BannerAd : Behaviour
{
    public RectTransform? m_rect_tm;
    public Vector2 m_origin;
    public Vector2 m_no_ads_offset;
    public Vector2 m_no_ads_pos;

    protected override void Awake()
    {
        m_rect_tm ??= Transform as RectTransform;
        if (m_rect_tm == null) return;
        m_origin = m_rect_tm.AnchoredPosition;
        m_no_ads_pos = m_origin + m_no_ads_offset;
    }

    protected override void OnEnable()
    {
        if (m_rect_tm != null && GameSystem.Get() != null) m_rect_tm.AnchoredPosition = m_no_ads_pos;
    }
}

/// <summary>Moves an element's edges to their final place by the template's insets.</summary>
// Nothing in the game uses this yet; kept for a layout that keeps room for a banner ad; the desktop game shows no banner.
public sealed class UIAdjustTM_BannerAd2 : Behaviour
{
    public RectTransform? m_rect_tm;
    public Vector2 m_origin_offset_min;
    public Vector2 m_origin_offset_max;
    public float m_offset_left, m_offset_right, m_offset_top, m_offset_bottom;
    public Vector2 m_no_ads_offset_min;
    public Vector2 m_no_ads_offset_max;

    protected override void Awake()
    {
        m_rect_tm ??= Transform as RectTransform;
        if (m_rect_tm == null) return;
        m_origin_offset_min = m_rect_tm.OffsetMin;
        m_origin_offset_max = m_rect_tm.OffsetMax;
        m_no_ads_offset_min = new Vector2(m_origin_offset_min.X + m_offset_left, m_origin_offset_min.Y + m_offset_bottom);
        m_no_ads_offset_max = new Vector2(m_origin_offset_max.X + m_offset_right, m_origin_offset_max.Y + m_offset_top);
    }

    protected override void OnEnable()
    {
        if (m_rect_tm == null || GameSystem.Get() == null) return;
        m_rect_tm.OffsetMin = m_no_ads_offset_min;
        m_rect_tm.OffsetMax = m_no_ads_offset_max;
    }
}
