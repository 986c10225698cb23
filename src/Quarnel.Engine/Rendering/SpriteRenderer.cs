using System.Numerics;

namespace Quarnel.Engine;

/// <summary>Draws a sprite as a quad in the world plane x–y of its transform, tinted and optionally mirrored.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public SpriteRenderer() => CastShadows = false;

    /// <summary>Corners in local space (bottom-left, bottom-right, top-right, top-left) around the pivot.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var s = Sprite;
        if (s == null) { corners.Clear(); return; }
        var size = s.WorldSize;
        float x0 = -s.Pivot.X * size.X, y0 = -s.Pivot.Y * size.Y;
        corners[0] = new(x0, y0, 0);
        corners[1] = new(x0 + size.X, y0, 0);
        corners[2] = new(x0 + size.X, y0 + size.Y, 0);
        corners[3] = new(x0, y0 + size.Y, 0);
    }

    public override Bounds WorldBounds
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetLocalCorners(c);
            var m = Transform.LocalToWorld;
            var b = new Bounds(Vector3.Transform(c[0], m), default);
            for (int i = 1; i < 4; i++) b = b.Encapsulate(Vector3.Transform(c[i], m));
            return b;
        }
    }
}
