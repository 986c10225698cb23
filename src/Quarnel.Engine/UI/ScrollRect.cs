using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// Scrolls a content rectangle inside a viewport (put a <see cref="RectMask"/> on the viewport):
/// dragging moves the content with the pointer, the wheel by <see cref="ScrollSensitivity"/>, and a
/// released drag glides on and slows down. The content stays within its bounds. Runs on unscaled time.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 _velocity;
    bool _dragging;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; its own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the gliding speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public Vector2 Velocity => _velocity;

    RectTransform View => Viewport ?? (RectTransform)Transform;

    float CanvasScale => MathF.Abs(View.LossyScale.Y) > 1e-6f ? MathF.Abs(View.LossyScale.Y) : 1f;

    /// <summary>Vertical position 0 (bottom) .. 1 (top).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (Content == null) return 1f;
            float range = Content.Rect.Height - View.Rect.Height;
            if (range <= 0) return 1f;
            float y = Content.AnchoredPosition.Y;
            return 1f - Math.Clamp(y / range, 0f, 1f);
        }
        set
        {
            if (Content == null) return;
            float range = MathF.Max(0, Content.Rect.Height - View.Rect.Height);
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, (1f - Math.Clamp(value, 0f, 1f)) * range);
        }
    }

    /// <summary>Moves the content by a canvas-unit delta, clamped so it never leaves the viewport empty.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content == null) return;
        var p = Content.AnchoredPosition;
        if (Horizontal) p.X += delta.X;
        if (Vertical) p.Y += delta.Y;
        Content.AnchoredPosition = Clamp(p);
    }

    // The content is assumed anchored to the viewport's top (y grows as it scrolls up) and left.
    Vector2 Clamp(Vector2 p)
    {
        if (Content == null) return p;
        var view = View.Rect;
        var content = Content.Rect;
        float maxY = MathF.Max(0, content.Height - view.Height);
        float minX = -MathF.Max(0, content.Width - view.Width);
        return new Vector2(Math.Clamp(p.X, minX, 0), Math.Clamp(p.Y, 0, maxY));
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var delta = eventData.Delta / CanvasScale;
        ScrollBy(delta);
        float dt = GameObject.Context.Clock.UnscaledDeltaTime;
        if (dt > 1e-5f) _velocity = Vector2.Lerp(_velocity, delta / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        _velocity = Vector2.Zero;
        ScrollBy(new Vector2(-eventData.ScrollDelta.X, -eventData.ScrollDelta.Y) * ScrollSensitivity);
    }

    protected internal override void LateUpdate()
    {
        if (_dragging || !Inertia || Content == null || _velocity == Vector2.Zero) return;
        float dt = GameObject.Context.Clock.UnscaledDeltaTime;
        var before = Content.AnchoredPosition;
        ScrollBy(_velocity * dt);
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (_velocity.LengthSquared() < 1f || Content.AnchoredPosition == before) _velocity = Vector2.Zero;
    }
}
