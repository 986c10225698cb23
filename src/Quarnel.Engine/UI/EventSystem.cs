using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// Turns the pointer (the left mouse button stands in for a touch) into interface notices. Each
/// frame it finds the top-most raycast target under the pointer across the root canvases
/// (highest sorting order first, then the last drawn) and sends, bubbling each notice to the
/// nearest object up the hierarchy that handles it:
/// <list type="bullet">
/// <item>enter/exit when the object under the pointer changes, before any press that frame (every
/// object of the old chain the pointer left gets exit, every object of the new chain gets enter);</item>
/// <item>down on press; up on release to the object that took the press; click when it is released
/// over the same click handler and the press is still eligible;</item>
/// <item>drag begin once the pointer moved <see cref="DragThresholdInches"/> from the press point
/// (in pixels from the screen's dpi), then drag on every move and drag end on release. When the
/// drag handler is not the object that took the press (a list scrolled from one of its buttons),
/// that object gets up and its click is cancelled.</item>
/// </list>
/// Wheel turns go to the nearest scroll handler. It runs on unscaled time, so a paused game
/// still has a working interface.
/// </summary>
public sealed class EventSystem : Behaviour
{
    readonly PointerEventData _data = new();
    readonly List<Graphic> _hits = new();
    readonly List<GameObject> _hovered = new();
    readonly List<GameObject> _newHovered = new();
    bool _wasDown;
    Vector2 _lastPosition;
    bool _hasLast;

    /// <summary>The enabled event system of the current engine, or null.</summary>
    public static EventSystem? Current => EngineContext.CurrentOrNull is { } ctx ? RenderWorld.Of(ctx).EventSystem : null;

    /// <summary>How far the pointer must move before a press becomes a drag.</summary>
    public float DragThresholdInches { get; set; } = 0.1f;

    /// <summary>The threshold in pixels for the current screen.</summary>
    public float PixelDragThreshold => DragThresholdInches * (GameObject.Context.Screen.Dpi > 0 ? GameObject.Context.Screen.Dpi : 96f);

    /// <summary>Clicks within this many unscaled seconds count up <see cref="PointerEventData.ClickCount"/>.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>When false the pointer is ignored (the interface lock of a game sits above this).</summary>
    public bool SendPointerEvents { get; set; } = true;

    /// <summary>The pointer state of the last frame.</summary>
    public PointerEventData Pointer => _data;

    /// <summary>Whether the pointer is over an interface raycast target.</summary>
    public bool IsPointerOverGameObject => _data.PointerCurrentRaycast.IsValid;

    protected override void OnEnable() => RenderWorld.Of(GameObject.Context).EventSystem = this;

    protected override void OnDisable()
    {
        var w = RenderWorld.Of(GameObject.Context);
        if (w.EventSystem == this) w.EventSystem = null;
    }

    protected internal override void Update()
    {
        if (!SendPointerEvents) return;
        var input = GameObject.Context.Input;
        var screen = GameObject.Context.Screen;
        var raw = input.PointerPosition;
        Process(new Vector2(raw.X, screen.Height - raw.Y), input.GetMouseButton(0), input.ScrollDelta);
    }

    /// <summary>Top-most raycast target under a screen point (pixels, y up).</summary>
    public RaycastResult RaycastTop(Vector2 screen)
    {
        var canvases = RenderWorld.Of(GameObject.Context).SortedCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            _hits.Clear();
            canvases[i].Raycast(screen, _hits);
            if (_hits.Count > 0) return new RaycastResult(_hits[0].GameObject, _hits[0], canvases[i], screen);
        }
        return new RaycastResult(null, null, null, screen);
    }

    /// <summary>Runs one frame of pointer handling with the given pointer state (screen pixels, y up).</summary>
    public void Process(Vector2 position, bool down, Vector2 scroll)
    {
        var ctx = GameObject.Context;
        RenderWorld.Of(ctx).LayoutCanvases();
        var d = _data;
        d.Reset();
        d.Delta = _hasLast ? position - _lastPosition : Vector2.Zero;
        d.Position = position;
        _lastPosition = position;
        _hasLast = true;
        var hit = RaycastTop(position);
        d.PointerCurrentRaycast = hit;
        var target = hit.GameObject;

        bool pressed = down && !_wasDown, released = !down && _wasDown;
        _wasDown = down;

        // Hover first, so a finger landing on an element enters it before pressing it.
        UpdateHover(target);
        if (pressed) Press(target);
        if (down) Drag(target);
        if (released) Release(target);

        if (scroll != Vector2.Zero && target != null)
        {
            d.ScrollDelta = scroll;
            ExecuteEvents.ExecuteHierarchy<IScrollHandler, PointerEventData>(target, d, static (h, e) => h.OnScroll(e));
        }
    }

    void Press(GameObject? target)
    {
        var d = _data;
        d.EligibleForClick = true;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = d.PointerCurrentRaycast;
        var handler = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(target, d, static (h, e) => h.OnPointerDown(e))
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        float now = GameObject.Context.Clock.UnscaledTime;
        if (handler != null && handler == d.PointerPress && now - d.ClickTime < MultiClickTime) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.PointerPress = handler;
        d.RawPointerPress = target;
        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
    }

    void Drag(GameObject? target)
    {
        var d = _data;
        if (d.PointerDrag == null) return;
        if (!d.Dragging)
        {
            if (Vector2.Distance(d.PressPosition, d.Position) < PixelDragThreshold) return;
            d.Dragging = true;
            ExecuteEvents.Execute<IBeginDragHandler, PointerEventData>(d.PointerDrag, d, static (h, e) => h.OnBeginDrag(e));
            if (d.PointerPress != d.PointerDrag)
            {
                // The drag takes the press away: the pressed button lets go and will not click.
                ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
                d.EligibleForClick = false;
                d.PointerPress = null;
                d.RawPointerPress = null;
            }
        }
        if (d.Dragging && d.PointerDrag != null && d.Delta != Vector2.Zero)
            ExecuteEvents.Execute<IDragHandler, PointerEventData>(d.PointerDrag, d, static (h, e) => h.OnDrag(e));
    }

    void Release(GameObject? target)
    {
        var d = _data;
        ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        if (d.PointerPress != null && d.PointerPress == clickHandler && d.EligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler, PointerEventData>(d.PointerPress, d, static (h, e) => h.OnPointerClick(e));
        if (d.PointerDrag != null && d.Dragging)
            ExecuteEvents.Execute<IEndDragHandler, PointerEventData>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e));
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
        d.Dragging = false;
    }

    void UpdateHover(GameObject? target)
    {
        var d = _data;
        _newHovered.Clear();
        for (var t = target?.Transform; t != null; t = t.Parent) _newHovered.Add(t.GameObject);
        foreach (var old in _hovered)
            if (!_newHovered.Contains(old) && EngineObject.IsAlive(old))
                ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(old, d, static (h, e) => h.OnPointerExit(e));
        foreach (var now in _newHovered)
            if (!_hovered.Contains(now))
                ExecuteEvents.Execute<IPointerEnterHandler, PointerEventData>(now, d, static (h, e) => h.OnPointerEnter(e));
        _hovered.Clear();
        _hovered.AddRange(_newHovered);
        d.PointerEnter = target;
    }
}
