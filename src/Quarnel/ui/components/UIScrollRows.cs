using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// A vertical list of rows under a masked view: dragged (the rows' buttons give up their press
/// once a drag starts) or turned by the mouse wheel, kept between its top and its last row. The
/// rows sit top-down under <see cref="m_content"/>; <see cref="m_content_height"/> is their height.
/// </summary>
public sealed class UIScrollRows : Behaviour, IFocusScroll
{
    public RectTransform? m_content;
    public float m_content_height;
    public float m_view_height;
    /// <summary>List units per notch of the mouse wheel.</summary>
    public float m_wheel_step = 120f;

    public float MaxScroll => System.Math.Max(0f, m_content_height - m_view_height);
    public float Scroll => m_content?.AnchoredPosition.Y ?? 0f;

    public void ScrollTo(float y)
    {
        if (m_content == null) return;
        m_content.AnchoredPosition = new Vector2(m_content.AnchoredPosition.X, System.Math.Clamp(y, 0f, MaxScroll));
    }

    public void ScrollToTop() => ScrollTo(0f);

    public void ScrollItemsBy(float units) => ScrollTo(Scroll + units);

    /// <summary>A drag of <paramref name="dy_screen"/> pixels (up positive) moves the rows with the pointer.</summary>
    public void OnDrag(float dy_screen)
    {
        if (PanelUILock.IsActived()) return;
        float h = Screen.Height > 0 ? Screen.Height : 1920f;
        ScrollTo(Scroll + dy_screen * 1920f / h);
    }

    protected override void Update()
    {
        float wheel = Input.MouseScrollDelta.Y;
        if (wheel != 0f && !PanelUILock.IsActived()) ScrollTo(Scroll - wheel * m_wheel_step);
    }
}
