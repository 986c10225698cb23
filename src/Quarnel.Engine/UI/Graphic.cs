using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// Something a canvas draws in a rect transform: a colour, and whether the pointer can hit it
/// (<see cref="RaycastTarget"/>). Graphics draw in hierarchy order: a later sibling, or a child,
/// is drawn over its earlier siblings and parent, and is hit first.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' needs a RectTransform for its {GetType().Name}");

    /// <summary>The canvas this graphic draws on (nearest in the parents).</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Adds the draw commands of this graphic with the inherited group alpha.</summary>
    public abstract void Populate(UIDrawList list, float alpha);

    /// <summary>Whether a screen point (pixels, y up) hits this graphic's rectangle.</summary>
    public virtual bool HitTest(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);

    /// <summary>Adds the quad of a local rectangle of this graphic.</summary>
    protected void AddLocalQuad(UIDrawList list, in Matrix4x4 m, Rect r, Rect uv, Texture2D? tex, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        list.AddQuad(
            Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m),
            Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m), uv, tex, c);
    }
}
