using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// Pictures of the gift screens, drawn by our code at first use: the roulette wheel, its pointer,
/// the gift box and a light burst.
/// </summary>
public static class EconomyArt
{
    // Each picture painted once, by whoever asks first (the start-up's worker or a screen).
    static readonly Dictionary<string, Lazy<Sprite>> ms_cache = new();

    /// <summary>Paints every picture here on a worker thread, so the screens built at start-up find them made.</summary>
    public static void Prepare()
    {
        _ = Wheel;
        _ = Pointer;
        _ = Gift;
        _ = Burst;
    }

    static Sprite Make(string name, int size, Func<Vector2, Color> pixel)
    {
        Lazy<Sprite>? art;
        lock (ms_cache)
            if (!ms_cache.TryGetValue(name, out art)) ms_cache[name] = art = new Lazy<Sprite>(() => Paint(name, size, pixel));
        return art.Value;
    }

    static Sprite Paint(string name, int size, Func<Vector2, Color> pixel)
    {
        var t = new Texture2D(size, size, "economy_" + name);
        // Each pixel depends on its place alone: the rows are painted side by side.
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                // Unit space: -1 … 1, origin in the middle, y up.
                var p = new Vector2((x + 0.5f) / size * 2f - 1f, 1f - (y + 0.5f) / size * 2f);
                t.SetPixel(x, y, pixel(p));
            }
        });
        t.Apply();
        return Sprite.Create(t);
    }

    static float Edge(float d, float px) => System.Math.Clamp(0.5f - d / px, 0f, 1f);

    static Color Over(Color under, Color over, float a) =>
        new(under.R + (over.R - under.R) * a, under.G + (over.G - under.G) * a, under.B + (over.B - under.B) * a, System.Math.Max(under.A, a * over.A));

    static readonly uint[] ms_wedge_colours = { 0xFF6B6B, 0xFFB627, 0x4CC9F0, 0x2FBF71, 0x9B5DE5, 0xF15BB5, 0x00A6A6 };

    /// <summary>
    /// The wheel: seven wedges, wedge k centred at k × 360/7 degrees clockwise from the top (so a
    /// wheel turned by that angle brings it under the pointer), white spokes, a gold rim with bulbs.
    /// </summary>
    public static Sprite Wheel => Make("wheel", 512, p =>
    {
        float px = 2f / 512f;
        float r = p.Length();
        if (r > 1f) return Color.Clear;
        float item = 360f / PanelFreeGift.m_num_of_item;
        // Angle clockwise from the top, in degrees.
        float a = MathF.Atan2(p.X, p.Y) * 180f / MathF.PI;
        if (a < 0) a += 360f;
        int k = (int)MathF.Floor((a + item * 0.5f) / item) % PanelFreeGift.m_num_of_item;
        var c = Color.FromHex(ms_wedge_colours[k]);
        // A lighter inner half gives depth.
        c = Over(c, Color.White, System.Math.Clamp((0.55f - r) * 0.5f, 0f, 0.2f));
        // Spokes between wedges.
        float off = (a + item * 0.5f) % item;
        float spokeDeg = MathF.Min(off, item - off);
        float spoke = spokeDeg * MathF.PI / 180f * r - 0.012f;
        c = Over(c, Color.White, Edge(spoke, px));
        // The rim and its bulbs.
        float rim = MathF.Abs(r - 0.955f) - 0.045f;
        c = Over(c, Color.FromHex(0xFFC93C), Edge(rim, px));
        float bulbAngle = (a % (item / 2f)) - item / 4f;
        var bulbCentre = 0.955f;
        float bd = MathF.Sqrt(MathF.Pow((r - bulbCentre), 2) + MathF.Pow(bulbAngle * MathF.PI / 180f * r, 2)) - 0.022f;
        c = Over(c, Color.FromHex(0xFFF6E5), Edge(bd, px));
        return c.WithAlpha(Edge(r - 1f, px));
    });

    /// <summary>The pointer above the wheel: a rounded drop pointing down.</summary>
    public static Sprite Pointer => Make("pointer", 128, p =>
    {
        float px = 2f / 128f;
        // A circle on top and a triangle tip below.
        float circle = (p - new Vector2(0, 0.35f)).Length() - 0.5f;
        float tri = MathF.Max(MathF.Abs(p.X) * 1.3f + p.Y * 0.65f - 0.4f, -p.Y - 0.95f);
        tri = MathF.Max(tri, p.Y - 0.35f);
        float d = MathF.Min(circle, tri);
        float hole = (p - new Vector2(0, 0.35f)).Length() - 0.2f;
        var c = Over(Color.White, Color.FromHex(0xFFF6E5), Edge(hole, px));
        return c.WithAlpha(Edge(d, px));
    });

    /// <summary>A gift box with a ribbon and a bow.</summary>
    public static Sprite Gift => Make("gift", 256, p =>
    {
        float px = 2f / 256f;
        static float Box(Vector2 p, Vector2 c, Vector2 h, float r)
        {
            var q = Vector2.Abs(p - c) - h + new Vector2(r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        }
        var red = Color.FromHex(0xFF6B6B);
        var lid = Color.FromHex(0xE84A5F);
        var gold = Color.FromHex(0xFFC93C);
        var c = Color.Clear;
        float body = Box(p, new Vector2(0, -0.35f), new Vector2(0.62f, 0.45f), 0.06f);
        c = Over(c, red, Edge(body, px));
        float top = Box(p, new Vector2(0, 0.2f), new Vector2(0.72f, 0.16f), 0.05f);
        c = Over(c, lid, Edge(top, px));
        float ribbonV = MathF.Max(MathF.Abs(p.X) - 0.1f, MathF.Max(p.Y - 0.36f, -p.Y - 0.8f));
        c = Over(c, gold, Edge(ribbonV, px));
        // The bow: two loops and a knot.
        float loopL = (p - new Vector2(-0.22f, 0.52f)).Length() - 0.2f;
        float loopR = (p - new Vector2(0.22f, 0.52f)).Length() - 0.2f;
        float holeL = (p - new Vector2(-0.22f, 0.52f)).Length() - 0.09f;
        float holeR = (p - new Vector2(0.22f, 0.52f)).Length() - 0.09f;
        c = Over(c, gold, Edge(MathF.Max(loopL, -holeL), px));
        c = Over(c, gold, Edge(MathF.Max(loopR, -holeR), px));
        c = Over(c, Color.FromHex(0xE0A800), Edge((p - new Vector2(0, 0.42f)).Length() - 0.1f, px));
        return c;
    });

    /// <summary>Soft light rays from the centre, fading out (behind a prize).</summary>
    public static Sprite Burst => Make("burst", 256, p =>
    {
        float r = p.Length();
        if (r >= 1f) return Color.Clear;
        float a = MathF.Atan2(p.Y, p.X);
        float rays = 0.5f + 0.5f * MathF.Cos(a * 12f);
        float fade = (1f - r) * (1f - r);
        float glow = MathF.Max(0f, 1f - r * 2.2f);
        float alpha = System.Math.Clamp(rays * fade * 0.9f + glow * 0.8f, 0f, 1f);
        return Color.White.WithAlpha(alpha);
    });
}
