using System.Numerics;

namespace Quarnel.Engine;

/// <summary>Which pointer button an event is about.</summary>
public enum PointerButton { Left, Right, Middle }

/// <summary>
/// The pointer's state as the event system sends it. Positions are screen pixels with the origin
/// at the bottom-left (y up), like camera screen points; times are unscaled seconds.
/// </summary>
public sealed class PointerEventData
{
    public PointerButton Button { get; set; }
    public Vector2 Position { get; set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    /// <summary>The object under the pointer that received the enter notice.</summary>
    public GameObject? PointerEnter { get; set; }
    /// <summary>The object that took the press (null once a drag elsewhere took it away).</summary>
    public GameObject? PointerPress { get; set; }
    /// <summary>The top-most object under the pointer at the press, handler or not.</summary>
    public GameObject? RawPointerPress { get; set; }
    /// <summary>The object that handles dragging for the current press.</summary>
    public GameObject? PointerDrag { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    public bool Dragging { get; set; }
    /// <summary>False once the press can no longer end as a click.</summary>
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    /// <summary>Set by a handler to mark the event as consumed.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;

    public bool IsPointerMoving => Delta.LengthSquared() > 0;
}
