using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content.Effects;

/// <summary>
/// The particle images of the effects, drawn once on first use and shared by every effect that
/// shows them. A particle without a texture is drawn as a flat square, so every emitter takes one
/// of these. They are white (the particle's colour tints them) and fade to nothing before the
/// border, so no quad ever shows its square edge. Row 0 is the top of the quad as seen.
/// </summary>
public static class EffectTextures
{
    const int Size = 64;

    static readonly Lazy<Texture2D> ms_glow = new(MakeGlow);
    static readonly Lazy<Texture2D> ms_heart = new(MakeHeart);
    static readonly Lazy<Texture2D> ms_chevron = new(MakeChevron);
    static readonly Lazy<Texture2D> ms_puff = new(MakePuff);
    static readonly Lazy<Texture2D> ms_spark = new(MakeSpark);
    static readonly Lazy<Texture2D> ms_chunk = new(MakeChunk);

    /// <summary>A round glow, brightest in the middle and gone at its rim.</summary>
    public static Texture2D Glow => ms_glow.Value;

    /// <summary>A heart, point down.</summary>
    public static Texture2D Heart => ms_heart.Value;

    /// <summary>A chevron pointing down, for the marker that streams onto the start.</summary>
    public static Texture2D Chevron => ms_chevron.Value;

    /// <summary>A soft, lumpy dust cloud.</summary>
    public static Texture2D Puff => ms_puff.Value;

    /// <summary>A hot core with four thin rays: sparks, glints and fire.</summary>
    public static Texture2D Spark => ms_spark.Value;

    /// <summary>An uneven splinter of wood with a darker lower edge.</summary>
    public static Texture2D Chunk => ms_chunk.Value;

    /// <summary>Every effect image, for checks that want them all.</summary>
    public static IEnumerable<Texture2D> All => new[] { Glow, Heart, Chevron, Puff, Spark, Chunk };

    // ---- drawing ------------------------------------------------------------------------------

    /// <summary>
    /// Fills a texture from <paramref name="shade"/> over coordinates −1..1 (x right, y down),
    /// averaged over 4 × 4 samples per texel so hard shapes get a smooth edge. The outermost ring
    /// of texels is left clear whatever the shape does, so bilinear sampling never smears it.
    /// </summary>
    static Texture2D Draw(string name, Func<float, float, Vector4> shade)
    {
        const int ss = 4;
        var t = new Texture2D(Size, Size, name);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                if (x == 0 || y == 0 || x == Size - 1 || y == Size - 1)
                {
                    t.SetPixel(x, y, new Color(1f, 1f, 1f, 0f));
                    continue;
                }
                Vector3 rgb = Vector3.Zero;
                float a = 0f;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        float u = (x + (sx + 0.5f) / ss) / Size * 2f - 1f;
                        float v = (y + (sy + 0.5f) / ss) / Size * 2f - 1f;
                        var c = shade(u, v);
                        float ca = System.Math.Clamp(c.W, 0f, 1f);
                        rgb += new Vector3(c.X, c.Y, c.Z) * ca;
                        a += ca;
                    }
                // Colour weighted by coverage, so the edge keeps the shape's colour, not black.
                var col = a > 0f ? rgb / a : Vector3.One;
                t.SetPixel(x, y, new Color(col.X, col.Y, col.Z, a / (ss * ss)));
            }
        t.Apply();
        return t;
    }

    static Vector4 White(float a) => new(1f, 1f, 1f, a);

    static float Smooth(float e0, float e1, float x)
    {
        float t = System.Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    static Texture2D MakeGlow() => Draw("fx_glow", (x, y) =>
    {
        float r = MathF.Min(1f, MathF.Sqrt(x * x + y * y));
        return White((1f - r) * (1f - r));
    });

    static Texture2D MakeHeart() => Draw("fx_heart", (x, y) =>
    {
        // The classic heart curve (x² + y² − 1)³ − x²y³ ≤ 0, with y up, scaled into the quad.
        float hx = x * 1.3f, hy = -(y * 1.3f) + 0.1f;
        float q = hx * hx + hy * hy - 1f;
        float f = q * q * q - hx * hx * hy * hy * hy;
        if (f > 0f) return White(0f);
        // A lighter spot on the upper left lobe gives it a little roundness.
        float d = MathF.Sqrt((x + 0.35f) * (x + 0.35f) + (y + 0.3f) * (y + 0.3f));
        float lift = 0.85f + 0.15f * (1f - Smooth(0f, 0.45f, d));
        return new Vector4(lift, lift, lift, 1f);
    });

    static Texture2D MakeChevron() => Draw("fx_chevron", (x, y) =>
    {
        // A thick V: distance to the two strokes meeting at the bottom point.
        var p = new Vector2(x, y);
        float d = MathF.Min(Segment(p, new(-0.62f, -0.35f), new(0f, 0.3f)), Segment(p, new(0.62f, -0.35f), new(0f, 0.3f)));
        return White(1f - Smooth(0.16f, 0.24f, d));
    });

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = System.Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Lobes of the dust cloud: centre and radius, all inside the quad.</summary>
    static readonly (Vector2 C, float R)[] ms_puff_lobes =
    {
        (new(0f, 0.05f), 0.55f), (new(-0.35f, 0.15f), 0.42f), (new(0.38f, 0.12f), 0.4f),
        (new(-0.12f, -0.3f), 0.42f), (new(0.22f, -0.25f), 0.36f),
    };

    static Texture2D MakePuff() => Draw("fx_puff", (x, y) =>
    {
        // The lobes are summed as one soft field, so they melt into a single cloud instead of
        // showing as a cluster of separate balls.
        var p = new Vector2(x, y);
        float field = 0f;
        foreach (var (c, r) in ms_puff_lobes)
        {
            float k = System.Math.Max(0f, 1f - Vector2.DistanceSquared(p, c * 1.1f) / (r * r * 1.4f));
            field += k * k;
        }
        float a = Smooth(0.02f, 0.7f, field);
        // Softer towards the rim, a touch darker at the bottom like a lit cloud.
        float rim = 1f - Smooth(0.7f, 0.97f, p.Length());
        float shade = 1f - 0.12f * Smooth(-0.2f, 0.6f, y);
        return new Vector4(shade, shade, shade, a * 0.9f * rim);
    });

    static Texture2D MakeSpark() => Draw("fx_spark", (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float core = MathF.Pow(MathF.Max(0f, 1f - r / 0.45f), 1.5f);
        float halo = 0.35f * MathF.Pow(MathF.Max(0f, 1f - r / 0.9f), 2f);
        // Rays along both axes, thinning and fading to their tips.
        float along = MathF.Max(0f, 1f - r / 0.95f);
        float ray = MathF.Max(Ray(MathF.Abs(x), MathF.Abs(y)), Ray(MathF.Abs(y), MathF.Abs(x))) * along;
        return White(MathF.Min(1f, core + halo + ray));
    });

    static float Ray(float across, float along)
    {
        float width = 0.07f * (1f - along) + 0.01f;
        return 1f - Smooth(0f, width, across);
    }

    static Texture2D MakeChunk() => Draw("fx_chunk", (x, y) =>
    {
        // An uneven four-sided splinter: inside all four edges, each written as n·p ≤ d.
        var p = new Vector2(x, y);
        float inside = MathF.Min(MathF.Min(Edge(p, new(0.2f, -1f), 0.55f), Edge(p, new(1f, 0.15f), 0.7f)),
            MathF.Min(Edge(p, new(-0.1f, 1f), 0.6f), Edge(p, new(-1f, -0.25f), 0.65f)));
        float a = Smooth(0f, 0.06f, inside);
        // Lit from above: the lower part and the rim darker, with a couple of grain lines.
        float shade = 1f - 0.25f * Smooth(-0.3f, 0.6f, y) - 0.15f * (1f - Smooth(0.04f, 0.16f, inside));
        float grain = 0.06f * MathF.Max(0f, MathF.Sin((y + 0.15f * x) * 18f));
        shade = System.Math.Clamp(shade - grain, 0f, 1f);
        return new Vector4(shade, shade, shade, a);
    });

    /// <summary>How far inside the edge n·p = d the point lies (positive inside).</summary>
    static float Edge(Vector2 p, Vector2 n, float d)
    {
        n = Vector2.Normalize(n);
        return d - Vector2.Dot(n, p);
    }
}
