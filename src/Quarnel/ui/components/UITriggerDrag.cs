using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// A trigger that also takes drags (scroll lists, swipes). A drag farther than
/// <see cref="UITrigger.ms_click_in_area"/> inches from the press point cancels the click that
/// would end the press.
/// </summary>
public class UITriggerDrag : UITrigger, IDragHandler, IBeginDragHandler, IEndDragHandler
{
    public Action<Vector2>? m_point_down_action;
    public Action<Vector2>? m_point_up_action;
    public Action<Vector2>? m_click_action;
    public Action<PointerEventData>? m_drag_action;
    public Action<PointerEventData>? m_drag_begin_action;
    public Action<PointerEventData>? m_drag_end_action;
    protected bool m_dragging;
    protected bool m_valid_click = true;
    protected int m_event_id;

    public bool IsDragging => m_dragging;
    public bool IsValidClick => m_valid_click;
    public int EventID => m_event_id;

    protected override void OnEnabled()
    {
        m_dragging = false;
        m_valid_click = true;
    }

    protected override void OnPointerDown(Vector2 position)
    {
        m_valid_click = true;
        m_event_id++;
        m_point_down_action?.Invoke(position);
    }

    protected override void OnPointerUp(Vector2 position) => m_point_up_action?.Invoke(position);

    protected override void OnPointerClick(Vector2 position)
    {
        if (m_click_action != null && m_valid_click) m_click_action(position);
    }

    /// <summary>
    /// Inches between two screen points. Pixels are divided by the dots per inch and multiplied
    /// by how many times the native width the rendering was scaled down (at least once: a window
    /// wider than the native width would otherwise measure every drag as zero).
    /// </summary>
    public static float DragInches(Vector2 from, Vector2 to)
    {
        float dpi = Screen.Dpi > 0f ? Screen.Dpi : 96f;
        int w = Screen.Width > 0 ? Screen.Width : 1;
        int ratio = System.Math.Max(1, Setting.m_native_screen_width / w);
        return Vector2.Distance(from, to) / dpi * ratio;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        m_drag_action?.Invoke(eventData);
        if (DragInches(eventData.PressPosition, eventData.Position) > ms_click_in_area) m_valid_click = false;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        m_dragging = true;
        m_drag_begin_action?.Invoke(eventData);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        m_dragging = false;
        m_drag_end_action?.Invoke(eventData);
    }

    public virtual void OnDrop(PointerEventData eventData) { }
}
