using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// A transform laid out inside its parent's rectangle (all in canvas units, y up). Anchors are
/// fractions of the parent rectangle; the pivot is a fraction of this rectangle; the anchored
/// position is the pivot's offset from the anchor reference point; the size delta is the size
/// beyond the distance between the anchors. Changing any of them lays out this transform and its
/// descendants at once; the canvas also lays everything out each frame before drawing.
/// Re-parenting places it by its anchors in the new parent (what SetParent(parent, false) means
/// for interface elements); its world position is not kept.
/// </summary>
public class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    bool _applying;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; LayoutTree(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; LayoutTree(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; LayoutTree(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; LayoutTree(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; LayoutTree(); } }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            LayoutTree();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            LayoutTree();
        }
    }

    /// <summary>Sets anchors, pivot, position and size in one go (one layout).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot;
        _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
        LayoutTree();
    }

    /// <summary>Stretches over the whole parent with the given edge insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        var offMin = new Vector2(left, bottom);
        var offMax = new Vector2(-right, -top);
        _sizeDelta = offMax - offMin;
        _anchoredPosition = offMin + _sizeDelta * _pivot;
        LayoutTree();
    }

    /// <summary>The parent's rectangle in the parent's space; a zero rectangle at the origin when the parent has none.</summary>
    public Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>This rectangle in its own space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var pr = ParentRect;
            var size = (pr.Size * (_anchorMax - _anchorMin)) + _sizeDelta;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's space.</summary>
    public Vector2 PivotPositionInParent
    {
        get
        {
            var pr = ParentRect;
            var anchorAtPivot = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
            return pr.Min + pr.Size * anchorAtPivot + _anchoredPosition;
        }
    }

    /// <summary>Puts the local position where the anchors say; descendants are not touched.</summary>
    public void ApplyLayout()
    {
        var p = PivotPositionInParent;
        var lp = LocalPosition;
        if (lp.X != p.X || lp.Y != p.Y)
        {
            _applying = true;
            try { LocalPosition = new Vector3(p, lp.Z); }
            finally { _applying = false; }
        }
    }

    /// <summary>Lays out this transform and every rect transform below it.</summary>
    public void LayoutTree()
    {
        if (_applying || !IsAttached) return;
        ApplyLayout();
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform c) c.LayoutTree();
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        EnsureLayout();
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The axis-aligned box around the world corners (screen pixels, y up, for canvases).</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
            for (int i = 1; i < 4; i++)
            {
                x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
                y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
            }
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>A world (screen, y up) point in this rectangle's local space; false when the transform cannot be inverted.</summary>
    public bool WorldToLocalPoint(Vector2 world, out Vector2 local)
    {
        EnsureLayout();
        if (!Matrix4x4.Invert(LocalToWorld, out var inv)) { local = default; return false; }
        var p = Vector3.Transform(new Vector3(world, 0), inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether a screen point (pixels, y up) falls inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => WorldToLocalPoint(screen, out var l) && Rect.Contains(l);

    /// <summary>Sets the size along one axis (0 = x, 1 = y) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var pr = ParentRect;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - pr.Width * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - pr.Height * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    protected override void OnTransformChanged()
    {
        // Re-parenting moves a rect into a new parent rectangle: take the anchored place there.
        if (_applying || !IsAttached) return;
        if (!ReferenceEquals(_lastParent, Parent))
        {
            _lastParent = Parent;
            _layoutPending = true;
            Interlocked.Increment(ref _pendingVersion);
        }
    }

    Transform? _lastParent;
    bool _layoutPending;

    static int _pendingVersion;
    /// <summary>Goes up whenever a rect transform is left with a pending layout: canvases walk their trees only then.</summary>
    internal static int PendingVersion => Volatile.Read(ref _pendingVersion);

    /// <summary>Applies a layout left pending by a re-parenting of this transform or an ancestor.</summary>
    void EnsureLayout()
    {
        RectTransform? top = null;
        for (Transform? t = this; t != null; t = t.Parent)
            if (t is RectTransform { _layoutPending: true } r) top = r;
        top?.LayoutIfPending();
    }

    /// <summary>Lays out the tree if a re-parenting left it stale (the canvas calls it each frame anyway).</summary>
    internal void LayoutIfPending()
    {
        if (!_layoutPending) return;
        _layoutPending = false;
        LayoutTree();
    }
}
