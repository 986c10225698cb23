using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// The screens' icons, drawn by our code at first use as white shapes (the image colour tints
/// them): lock, home, retry, skip, arrows, and the three input hints.
/// </summary>
public static class PanelIcons
{
    // Each icon painted once, by whoever asks first (the start-up's worker or a screen).
    static readonly Dictionary<string, Lazy<Sprite>> ms_cache = new();

    /// <summary>Paints every icon on a worker thread, so the screens built at start-up find them made.</summary>
    public static void Prepare()
    {
        foreach (var icon in new Func<Sprite>[] { () => Lock, () => Home, () => Retry, () => Skip, () => ArrowLeft, () => ArrowRight, () => Fire, () => Stop,
                     () => Tick, () => Share, () => Trophy, () => Cloud, () => Trash, () => Accessibility, () => ReducedMotion, () => HighContrast, () => ColourBlind })
            _ = icon();
    }

    static float Cover(float d) => System.Math.Clamp(0.5f - d, 0f, 1f);

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = System.Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    static float Box(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>Signed distance to a filled triangle (negative inside).</summary>
    static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static Sprite Make(string name, Func<Vector2, float> distance)
    {
        Lazy<Sprite>? icon;
        lock (ms_cache)
            if (!ms_cache.TryGetValue(name, out icon)) ms_cache[name] = icon = new Lazy<Sprite>(() => Paint(name, distance));
        return icon.Value;
    }

    static Sprite Paint(string name, Func<Vector2, float> distance)
    {
        const int size = 128;
        var t = new Texture2D(size, size, "icon_" + name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Shape space: 128 px, origin in the middle, y up.
                var p = new Vector2(x + 0.5f - size * 0.5f, size * 0.5f - (y + 0.5f));
                t.SetPixel(x, y, Color.White.WithAlpha(Cover(distance(p))));
            }
        t.Apply();
        return Sprite.Create(t);
    }

    public static Sprite Lock => Make("lock", p =>
    {
        float body = Box(p, new Vector2(0, -14), new Vector2(38, 30), 8);
        float shackle = MathF.Abs((p - new Vector2(0, 18)).Length() - 24f) - 7f;
        if (p.Y < 16) shackle = MathF.Max(shackle, MathF.Abs(p.X) < 24 ? 1e3f : shackle);
        float hole = Box(p, new Vector2(0, -14), new Vector2(5, 12), 4);
        return MathF.Max(MathF.Min(body, p.Y > 10 ? shackle : MathF.Min(shackle, body)), -hole);
    });

    public static Sprite Home => Make("home", p =>
    {
        float roof = Triangle(p, new Vector2(-50, 4), new Vector2(50, 4), new Vector2(0, 48));
        float house = Box(p, new Vector2(0, -22), new Vector2(34, 28), 4);
        float door = Box(p, new Vector2(0, -34), new Vector2(10, 17), 3);
        return MathF.Max(MathF.Min(roof, house), -door);
    });

    public static Sprite Retry => Make("retry", p =>
    {
        float ring = MathF.Abs(p.Length() - 36f) - 8f;
        float a = MathF.Atan2(p.Y, p.X);
        if (a > 0.2f && a < 1.2f) ring = 1e3f; // a gap at the top right
        float head = Triangle(p, new Vector2(16, 32), new Vector2(54, 40), new Vector2(36, 4));
        return MathF.Min(ring, head);
    });

    public static Sprite Skip => Make("skip", p =>
    {
        float a = Triangle(p, new Vector2(-44, 34), new Vector2(-44, -34), new Vector2(-4, 0));
        float b = Triangle(p, new Vector2(-4, 34), new Vector2(-4, -34), new Vector2(36, 0));
        float bar = Box(p, new Vector2(42, 0), new Vector2(6, 34), 2);
        return MathF.Min(MathF.Min(a, b), bar);
    });

    public static Sprite ArrowLeft => Make("arrow_left", p => Triangle(p, new Vector2(-46, 0), new Vector2(30, 46), new Vector2(30, -46)) - 4f);

    public static Sprite ArrowRight => Make("arrow_right", p => Triangle(p, new Vector2(46, 0), new Vector2(-30, 46), new Vector2(-30, -46)) - 4f);

    /// <summary>The fire hint: a launch arrow over a tap ring (the hint turns with the cannon).</summary>
    public static Sprite Fire => Make("fire", p =>
    {
        float head = Triangle(p, new Vector2(0, 58), new Vector2(-30, 20), new Vector2(30, 20));
        float shaft = Box(p, new Vector2(0, 4), new Vector2(10, 20), 3);
        float ring = MathF.Abs((p - new Vector2(0, -34)).Length() - 18f) - 6f;
        return MathF.Min(MathF.Min(head, shaft), ring);
    });

    /// <summary>The stop hint: a raised hand's palm as a rounded square with a bar (let go to stop).</summary>
    public static Sprite Stop => Make("stop", p =>
    {
        float outer = Box(p, Vector2.Zero, new Vector2(46, 46), 14);
        float inner = Box(p, Vector2.Zero, new Vector2(34, 34), 8);
        float bar = Box(p, Vector2.Zero, new Vector2(24, 7), 3);
        return MathF.Min(MathF.Max(outer, -inner), bar);
    });

    /// <summary>A tick (the character in use).</summary>
    public static Sprite Tick => Make("tick", p =>
        MathF.Min(Segment(p, new Vector2(-36, 2), new Vector2(-10, -26)), Segment(p, new Vector2(-10, -26), new Vector2(38, 28))) - 11f);

    /// <summary>Share: three dots joined by two strokes.</summary>
    public static Sprite Share => Make("share", p =>
    {
        var a = new Vector2(30, 36); var b = new Vector2(-32, 0); var c = new Vector2(30, -36);
        float dots = MathF.Min((p - a).Length() - 17f, MathF.Min((p - b).Length() - 17f, (p - c).Length() - 17f));
        float lines = MathF.Min(Segment(p, a, b), Segment(p, b, c)) - 6f;
        return MathF.Min(dots, lines);
    });

    /// <summary>A trophy cup for the leaderboards.</summary>
    public static Sprite Trophy => Make("trophy", p =>
    {
        float cup = MathF.Max((p - new Vector2(0, 30)).Length() - 38f, p.Y - 44f);
        float handles = MathF.Abs((p - new Vector2(0, 26)).Length() - 44f) - 5f;
        handles = MathF.Max(handles, MathF.Max(p.Y - 40f, 8f - p.Y));
        float stem = Box(p, new Vector2(0, -18), new Vector2(8, 16), 2);
        float foot = Box(p, new Vector2(0, -42), new Vector2(30, 8), 4);
        return MathF.Min(MathF.Min(cup, handles), MathF.Min(stem, foot));
    });

    /// <summary>A cloud with an arrow through it for the cloud save.</summary>
    public static Sprite Cloud => Make("cloud", p =>
    {
        float cloud = MathF.Min(MathF.Min((p - new Vector2(-22, -2)).Length() - 24f, (p - new Vector2(10, 12)).Length() - 32f),
            MathF.Min((p - new Vector2(36, -6)).Length() - 20f, Box(p, new Vector2(6, -14), new Vector2(44, 14), 10)));
        return cloud;
    });

    /// <summary>A bin for deleting a slot: lid, handle and a body with two grooves.</summary>
    public static Sprite Trash => Make("trash", p =>
    {
        float body = Box(p, new Vector2(0, -14), new Vector2(30, 36), 6);
        float grooves = MathF.Min(Box(p, new Vector2(-11, -14), new Vector2(4, 24), 2), Box(p, new Vector2(11, -14), new Vector2(4, 24), 2));
        float lid = Box(p, new Vector2(0, 30), new Vector2(40, 6), 3);
        float handle = Box(p, new Vector2(0, 40), new Vector2(12, 6), 3);
        return MathF.Min(MathF.Max(body, -grooves), MathF.Min(lid, handle));
    });

    /// <summary>Accessibility: a figure with arms spread in a ring.</summary>
    public static Sprite Accessibility => Make("accessibility", p =>
    {
        float ring = MathF.Abs(p.Length() - 52f) - 6f;
        float head = (p - new Vector2(0, 26)).Length() - 10f;
        float arms = Segment(p, new Vector2(-30, 8), new Vector2(30, 8)) - 6f;
        float body = Segment(p, new Vector2(0, 8), new Vector2(0, -12)) - 7f;
        float legs = MathF.Min(Segment(p, new Vector2(0, -12), new Vector2(-16, -38)), Segment(p, new Vector2(0, -12), new Vector2(16, -38))) - 6f;
        return MathF.Min(ring, MathF.Min(MathF.Min(head, arms), MathF.Min(body, legs)));
    });

    /// <summary>Reduced motion: one calm wave over a flat line.</summary>
    public static Sprite ReducedMotion => Make("reduced_motion", p =>
    {
        float wave = MathF.Abs(p.Y - 14f - 14f * MathF.Sin(p.X * 0.075f)) - 7f;
        wave = MathF.Max(wave, MathF.Abs(p.X) - 48f);
        float line = Box(p, new Vector2(0, -26), new Vector2(48, 7), 7);
        return MathF.Min(wave, line);
    });

    /// <summary>High contrast: a ring with its left half filled.</summary>
    public static Sprite HighContrast => Make("high_contrast", p =>
    {
        float ring = MathF.Abs(p.Length() - 44f) - 7f;
        float half = MathF.Max(p.Length() - 44f, p.X);
        return MathF.Min(ring, half);
    });

    /// <summary>Colour-blind palette: three shapes (circle, square, triangle) told apart without colour.</summary>
    public static Sprite ColourBlind => Make("colour_blind", p =>
    {
        float circle = (p - new Vector2(-28, 22)).Length() - 20f;
        float square = Box(p, new Vector2(28, 22), new Vector2(19, 19), 3);
        float triangle = Triangle(p, new Vector2(0, -8), new Vector2(-24, -48), new Vector2(24, -48));
        return MathF.Min(circle, MathF.Min(square, triangle));
    });
}
