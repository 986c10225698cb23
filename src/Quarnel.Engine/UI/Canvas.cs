using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// A screen-space surface for interface graphics, authored on a 1080 × 1920 reference. It is
/// scaled by min(screen width ÷ 1080, screen height ÷ 1920), so the reference always fits. On a
/// screen narrower than 9 : 16 the canvas grows taller than 1920 and anchored elements follow the
/// edges. On a wider screen, with <see cref="LetterBox"/> on (the default), the canvas stays
/// 1080 wide, centred, its content is clipped to it and bars fill the sides; with it off the
/// canvas grows wider instead. Canvas space has its origin at the screen's bottom-left and y up,
/// one unit per canvas point; the root transform maps it to screen pixels. Root canvases draw
/// in ascending <see cref="SortingOrder"/>, after the cameras.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;
    /// <summary>Width ÷ height of the reference (9 : 16).</summary>
    public const float ReferenceAspect = ReferenceWidth / ReferenceHeight;

    static int _created;
    internal int CreationIndex { get; } = Interlocked.Increment(ref _created);

    public int SortingOrder { get; set; }
    public bool LetterBox { get; set; } = true;
    public Color LetterBoxColor { get; set; } = Color.Black;

    /// <summary>Screen pixels per canvas unit (after the last layout).</summary>
    public float ScaleFactor { get; private set; } = 1f;
    /// <summary>Canvas size in canvas units (after the last layout).</summary>
    public Vector2 Size { get; private set; } = new(ReferenceWidth, ReferenceHeight);
    /// <summary>The screen pixels the canvas covers (origin bottom-left, y up).</summary>
    public Rect ScreenRect { get; private set; }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"the canvas '{Name}' needs a RectTransform");

    /// <summary>True when no canvas sits above this one (nested canvases draw with their root).</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
            return true;
        }
    }

    /// <summary>The scale and covered area for a screen size (the maths of <see cref="UpdateLayout"/>).</summary>
    public static (float Scale, Vector2 Size, Rect ScreenRect) Fit(float screenWidth, float screenHeight, bool letterBox)
    {
        float w = MathF.Max(1, screenWidth), h = MathF.Max(1, screenHeight);
        float scale = MathF.Min(w / ReferenceWidth, h / ReferenceHeight);
        var size = new Vector2(w / scale, h / scale);
        var rect = new Rect(0, 0, w, h);
        if (letterBox && size.X > ReferenceWidth + 0.01f)
        {
            size.X = ReferenceWidth;
            float pw = ReferenceWidth * scale;
            rect = new Rect((w - pw) / 2, 0, pw, h);
        }
        return (scale, size, rect);
    }

    /// <summary>Fits the canvas to the current screen and lays out every rect transform in it.</summary>
    public void UpdateLayout()
    {
        var screen = GameObject.Context.Screen;
        var (scale, size, rect) = Fit(screen.Width, screen.Height, LetterBox);
        ScaleFactor = scale;
        Size = size;
        ScreenRect = rect;
        var rt = RectTransform;
        if (rt.Parent == null)
        {
            // Only touch what changed: every change re-poses the whole interface below.
            var s3 = new Vector3(scale, scale, 1);
            if (rt.LocalScale != s3) rt.LocalScale = s3;
            if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
            if (rt.AnchorMin != new Vector2(0.5f) || rt.AnchorMax != new Vector2(0.5f) || rt.Pivot != new Vector2(0.5f)
                || rt.AnchoredPosition != rect.Center || rt.SizeDelta != size)
                rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), rect.Center, size);
        }
        else rt.LayoutTree();
        // Pending layouts come only from re-parenting; with none since the last walk there is
        // nothing to find in the tree.
        int version = RectTransform.PendingVersion;
        if (version == _walkedVersion) return;
        _walkedVersion = version;
        LayoutPending(rt);
    }

    int _walkedVersion = -1;

    static void LayoutPending(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c is RectTransform r) r.LayoutIfPending();
            LayoutPending(c);
        }
    }

    /// <summary>Converts a screen point (pixels, y up) to canvas units from the canvas's bottom-left corner.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - ScreenRect.Min) / ScaleFactor;

    /// <summary>Adds the commands that draw this canvas (graphics in hierarchy order, masks, group alpha, bars).</summary>
    public void BuildDrawList(UIDrawList list)
    {
        if (LetterBox) list.PushClip(ScreenRect);
        Walk(list, GameObject, 1f);
        if (LetterBox) list.PopClip();
        if (LetterBox && LetterBoxColor.A > 0)
        {
            var s = GameObject.Context.Screen;
            var r = ScreenRect;
            if (r.X > 0.5f)
            {
                list.AddQuad(new(0, 0, 0), new(0, s.Height, 0), new(r.X, s.Height, 0), new(r.X, 0, 0), new Rect(0, 0, 1, 1), null, LetterBoxColor);
                list.AddQuad(new(r.XMax, 0, 0), new(r.XMax, s.Height, 0), new(s.Width, s.Height, 0), new(s.Width, 0, 0), new Rect(0, 0, 1, 1), null, LetterBoxColor);
            }
        }
    }

    readonly List<Graphic> _scratch = new();

    void Walk(UIDrawList list, GameObject go, float alpha)
    {
        if (!go.ActiveSelf) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is { IsActiveAndEnabled: true })
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            if (alpha <= 0.001f) return;
        }
        var mask = go.GetComponent<RectMask>();
        bool clip = mask is { IsActiveAndEnabled: true } && go.Transform is RectTransform;
        if (clip) list.PushClip(((RectTransform)go.Transform).WorldRect);
        _scratch.Clear();
        go.GetComponents(_scratch);
        foreach (var g in _scratch)
            if (g.IsActiveAndEnabled) g.Populate(list, alpha);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            var nested = child.GetComponent<Canvas>();
            if (nested is { IsActiveAndEnabled: true } && nested != this) nested.Walk(list, child, alpha);
            else Walk(list, child, alpha);
        }
        if (clip) list.PopClip();
    }

    /// <summary>
    /// Graphics under a screen point (pixels, y up) that take the pointer, top-most first:
    /// later in hierarchy order is higher; masks and non-blocking groups hide what they cover.
    /// </summary>
    public void Raycast(Vector2 screen, List<Graphic> hitsTopFirst)
    {
        if (LetterBox && !ScreenRect.Contains(screen)) return;
        int start = hitsTopFirst.Count;
        Collect(GameObject, screen, hitsTopFirst);
        hitsTopFirst.Reverse(start, hitsTopFirst.Count - start);
    }

    void Collect(GameObject go, Vector2 screen, List<Graphic> hits)
    {
        if (!go.ActiveSelf) return;
        // One pass over the components (the pointer walks the interface every frame): the
        // group, the mask and whether any graphic takes the pointer.
        CanvasGroup? group = null;
        RectMask? mask = null;
        bool targets = false;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is Graphic g) targets |= g.RaycastTarget;
            else if (c is CanvasGroup cg) group ??= cg;
            else if (c is RectMask rm) mask ??= rm;
        }
        if (group is { IsActiveAndEnabled: true } && !group.BlocksRaycasts) return;
        if (mask is { IsActiveAndEnabled: true } && go.Transform is RectTransform mrt && !mrt.ContainsScreenPoint(screen)) return;
        if (targets)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && !g.IsDestroyed && g.IsActiveAndEnabled && g.RaycastTarget && g.HitTest(screen)) hits.Add(g);
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject, screen, hits);
    }

    /// <summary>Lays out every canvas of the current engine now (tests and code that reads positions right after a change).</summary>
    public static void ForceUpdateCanvases() => RenderWorld.Current.LayoutCanvases();

    protected override void OnEnable()
    {
        _walkedVersion = -1;
        RenderWorld.Of(GameObject).Add(this);
        UpdateLayout();
    }

    protected override void OnDisable() => RenderWorld.Of(GameObject).Remove(this);
}
