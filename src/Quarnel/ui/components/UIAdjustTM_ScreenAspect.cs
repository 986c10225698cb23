using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Letter-boxes an element on screens wider than the 9 : 16 layout by insetting its left and
/// right edges, and converts screen positions to layout positions (origin at the centre, the
/// 1080 × 1920 reference scaled to fit).
/// </summary>
public sealed class UIAdjustTM_ScreenAspect : Behaviour
{
    /// <summary>Width ÷ height the interface is laid out for (9 : 16).</summary>
    public static float m_target_aspect = 0.5625f;

    public bool m_update;
    public RectTransform? m_rect_tm;
    public float m_origin;

    internal static void ResetStatics()
    {
        m_target_aspect = 0.5625f;
        GameSystem.ms_target_aspect = m_target_aspect;
    }

    protected override void Awake()
    {
        GameSystem.ms_target_aspect = m_target_aspect;
        m_rect_tm ??= Transform as RectTransform;
        if (m_rect_tm == null) return;
        // The width must be the one for the current window, not a stale layout's.
        GameObject.GetComponentInParent<Canvas>()?.UpdateLayout();
        m_origin = m_rect_tm.Rect.Width;
        Fit();
    }

    /// <summary>
    /// The aspect the element is laid out in: its canvas's when it has one (a canvas that
    /// letter-boxes by itself is already 9 : 16 wide and needs no inset), else the screen's.
    /// </summary>
    float LayoutAspect()
    {
        var canvas = GameObject.GetComponentInParent<Canvas>(true);
        if (canvas != null)
        {
            var size = Canvas.Fit(Screen.Width, Screen.Height, canvas.LetterBox).Size;
            return size.Y > 0f ? size.X / size.Y : m_target_aspect;
        }
        return Screen.Height > 0 ? (float)Screen.Width / Screen.Height : m_target_aspect;
    }

    /// <summary>Total horizontal inset for an element of width <paramref name="width"/> at a layout aspect.</summary>
    public static float Inset(float width, float aspect) =>
        m_target_aspect < aspect - 0.001f ? width * (1f - m_target_aspect / aspect) : 0f;

    public void Fit()
    {
        if (m_rect_tm == null || !Setting.m_use_letter_box) return;
        float inset = Inset(m_origin, LayoutAspect());
        var min = m_rect_tm.OffsetMin;
        var max = m_rect_tm.OffsetMax;
        m_rect_tm.OffsetMin = new Vector2(inset * 0.5f, min.Y);
        m_rect_tm.OffsetMax = new Vector2(-inset * 0.5f, max.Y);
    }

    protected override void Update()
    {
        if (!m_update || m_rect_tm == null) return;
        m_origin = m_rect_tm.Rect.Width + m_rect_tm.OffsetMin.X - m_rect_tm.OffsetMax.X;
        Fit();
    }

    /// <summary>Screen pixels (y up) to layout units from the centre, in place; z is kept.</summary>
    public static void ToGUIPosition(ref Vector3 pos)
    {
        var p = new Vector2(pos.X, pos.Y);
        ToGUIPosition(ref p);
        pos = new Vector3(p, pos.Z);
    }

    public static void ToGUIPosition(ref Vector2 pos)
    {
        float w = System.Math.Max(1, Screen.Width), h = System.Math.Max(1, Screen.Height);
        float x = (pos.X - w * 0.5f) * (1080f / w);
        float y = (pos.Y - h * 0.5f) * (1920f / h);
        float aspect = w / h;
        if (aspect > m_target_aspect) x *= aspect / m_target_aspect;
        else if (aspect < m_target_aspect) y *= m_target_aspect / aspect;
        pos = new Vector2(x, y);
    }
}
