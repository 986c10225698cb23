using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// Draws a sprite (or a solid colour without one) over its rectangle: stretched (simple), as
/// nine slices that keep the sprite's borders unscaled (sliced), or cut to a fraction of its width
/// or height (filled, <see cref="FillAmount"/> 0..1 from <see cref="FillOrigin"/>).
/// </summary>
public sealed class Image : Graphic
{
    float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0: grows from the left (or bottom); 1: from the right (or top).</summary>
    public int FillOrigin { get; set; }
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    /// <summary>Sliced images: whether the centre slice is drawn.</summary>
    public bool FillCenter { get; set; } = true;
    /// <summary>Sliced images: scales the borders (canvas units per sprite pixel at 100 pixels per unit).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;
    public bool PreserveAspect { get; set; }

    /// <summary>The sprite's own size in canvas units.</summary>
    public Vector2 NativeSize => Sprite is { } s ? s.Rect.Size : new Vector2(100, 100);

    public void SetNativeSize() => RectTransform.SizeDelta = NativeSize;

    public override void Populate(UIDrawList list, float alpha)
    {
        var rt = RectTransform;
        var r = rt.Rect;
        var m = rt.LocalToWorld;
        var c = Color.WithAlpha(Color.A * alpha);
        var tex = Sprite?.Texture;
        var uv = Sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        switch (Type)
        {
            case ImageType.Sliced when Sprite != null && Sprite.Border != Vector4.Zero:
                PopulateSliced(list, m, r, c);
                break;
            case ImageType.Filled:
                if (_fill <= 0) return;
                if (FillMethod == FillMethod.Horizontal)
                {
                    float w = r.Width * _fill;
                    var part = FillOrigin == 0 ? new Rect(r.X, r.Y, w, r.Height) : new Rect(r.XMax - w, r.Y, w, r.Height);
                    var puv = FillOrigin == 0 ? uv with { Width = uv.Width * _fill } : new Rect(uv.XMax - uv.Width * _fill, uv.Y, uv.Width * _fill, uv.Height);
                    AddLocalQuad(list, m, part, puv, tex, c);
                }
                else
                {
                    float h = r.Height * _fill;
                    var part = FillOrigin == 0 ? new Rect(r.X, r.Y, r.Width, h) : new Rect(r.X, r.YMax - h, r.Width, h);
                    // uv rows run top to bottom while rect y runs bottom to top.
                    var puv = FillOrigin == 0 ? new Rect(uv.X, uv.YMax - uv.Height * _fill, uv.Width, uv.Height * _fill) : uv with { Height = uv.Height * _fill };
                    AddLocalQuad(list, m, part, puv, tex, c);
                }
                break;
            default:
                if (PreserveAspect && Sprite != null)
                {
                    var ns = NativeSize;
                    float k = MathF.Min(r.Width / ns.X, r.Height / ns.Y);
                    var size = ns * k;
                    r = new Rect(r.Center.X - size.X / 2, r.Center.Y - size.Y / 2, size.X, size.Y);
                }
                AddLocalQuad(list, m, r, uv, tex, c);
                break;
        }
    }

    void PopulateSliced(UIDrawList list, in Matrix4x4 m, Rect r, Color c)
    {
        var s = Sprite!;
        var b = s.Border; // left, bottom, right, top in sprite pixels
        float k = 100f / s.PixelsPerUnit * PixelsPerUnitMultiplier;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // Shrink the borders when the rectangle is smaller than both together.
        if (l + ri > r.Width && l + ri > 0) { float f = r.Width / (l + ri); l *= f; ri *= f; }
        if (bo + t > r.Height && bo + t > 0) { float f = r.Height / (bo + t); bo *= f; t *= f; }
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - ri, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bo, r.YMax - t, r.YMax };
        var uv = s.UvRect;
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> us = stackalloc float[] { uv.XMin, uv.XMin + b.X / tw, uv.XMax - b.Z / tw, uv.XMax };
        // v runs top-down: row 0 of the rect (bottom) is the last texture rows.
        Span<float> vs = stackalloc float[] { uv.YMax, uv.YMax - b.Y / th, uv.YMin + b.W / th, uv.YMin };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                var part = Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]);
                var puv = Rect.MinMax(us[x], vs[y + 1], us[x + 1], vs[y]);
                AddLocalQuad(list, m, part, puv, s.Texture, c);
            }
    }
}
