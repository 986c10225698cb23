using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// The game's one visual language for panels: bright colours on a deep-blue dim, white rounded
/// cards, chunky rounded buttons with a darker lip, large type for a phone held upright. Every
/// picture here is drawn by our code into a texture the first time it is asked for.
/// </summary>
public static class UIStyle
{
    // Palette.
    public static readonly Color Ink = Color.FromHex(0x2B2D42);
    public static readonly Color InkSoft = Color.FromHex(0x5C6079);
    public static readonly Color Card = Color.FromHex(0xFFFFFF);
    public static readonly Color CardTint = Color.FromHex(0xFFF6E5);
    public static readonly Color Dim = Color.FromHex(0x1B1F3B).WithAlpha(0.5f);
    public static readonly Color Shadow = Color.FromHex(0x1B1F3B).WithAlpha(0.28f);
    public static readonly Color Primary = Color.FromHex(0x2FBF71);
    public static readonly Color PrimaryLip = Color.FromHex(0x1F8A50);
    public static readonly Color Secondary = Color.FromHex(0xFF6B6B);
    public static readonly Color SecondaryLip = Color.FromHex(0xC94646);
    public static readonly Color Accent = Color.FromHex(0xFFB627);
    public static readonly Color AccentLip = Color.FromHex(0xD08A00);
    public static readonly Color Sky = Color.FromHex(0x4CC9F0);
    public static readonly Color SkyLip = Color.FromHex(0x2A8FB3);
    public static readonly Color Coin = Color.FromHex(0xFFC93C);
    public static readonly Color Disabled = Color.FromHex(0x9AA0B4);
    public static readonly Color OnColour = Color.White;

    /// <summary>Dark outline of the wordmark and of text set straight on the backdrop.</summary>
    public static readonly Color Outline = Color.FromHex(0x1B1F3B);
    /// <summary>A text or pill laid straight on the backdrop sits on this (ink at 55 %).</summary>
    public static readonly Color Glass = Color.FromHex(0x2B2D42).WithAlpha(0.55f);

    /// <summary>A button's two colours: its face and the darker lip under it.</summary>
    public readonly record struct ButtonColours(Color Face, Color Lip);

    /// <summary>The main action of a screen (Start, Next, OK).</summary>
    public static ButtonColours PrimaryButton => new(Primary, PrimaryLip);
    /// <summary>Moving around (Chapters, Back, Home) and the second choice of a pair.</summary>
    public static ButtonColours NavButton => new(Sky, SkyLip);
    /// <summary>Anything that spends or earns coins (Shop, the paid skip, rewards).</summary>
    public static ButtonColours CoinButton => new(Accent, AccentLip);
    /// <summary>Closing, retrying, No.</summary>
    public static ButtonColours DangerButton => new(Secondary, SecondaryLip);
    /// <summary>An off tab or a shut choice.</summary>
    public static ButtonColours OffButton => new(Disabled, InkSoft);

    // Type sizes in reference units (1080-wide layout).
    public const int MessageSize = 50, ButtonSize = 56, HeaderSize = 62, CostSize = 64;
    /// <summary>Small print: captions, "what opens it" lines, the best time.</summary>
    public const int CaptionSize = 40;
    /// <summary>Body text on a card (chapter names, counts).</summary>
    public const int BodySize = 52;
    /// <summary>Big numbers on a card (stage numbers, the stage range of a chapter).</summary>
    public const int NumberSize = 90;
    /// <summary>A screen's title line.</summary>
    public const int TitleSize = 96;

    // Shapes.
    public const float CornerRadius = 28f;
    public const float ButtonHeight = 150f, ButtonLip = 12f;
    /// <summary>Round icon buttons in the corners (home, back, retry), and their distance from the corner.</summary>
    public const float CornerIconSize = 130f, CornerIconInset = 100f;

    // Spacing, on an 8-unit grid.
    public const float Gap = 24f, GapLarge = 48f, Margin = 60f, CardPadding = 40f;

    // Motion, in real seconds (menus run on unscaled time).
    public const float ScreenEnterTime = 0.2f, ScreenLeaveTime = 0.15f;
    public const float PopupEnterTime = 0.28f, PopupLeaveTime = 0.16f;
    public const float DimFadeInTime = 0.18f, DimFadeOutTime = 0.16f;
    /// <summary>How far a held button shrinks and how fast (the press feedback's defaults).</summary>
    public const float PressScale = 0.925f, PressTime = 0.2f;
    /// <summary>The wordmark's letters drop in one after another, this far apart, each taking the drop time.</summary>
    public const float LogoLetterDelay = 0.06f, LogoLetterDrop = 0.45f;
    /// <summary>Slow backdrop motion: a cloud crosses the view in about a minute, the parallax sways over 24 s.</summary>
    public const float CloudCrossTime = 60f, ParallaxPeriod = 24f;

    // Made once, on whichever thread asks first (the start-up paints them while the window opens).
    static readonly Lazy<Sprite> ms_rounded = new(MakeRounded), ms_circle = new(MakeCircle), ms_cross = new(MakeCross),
        ms_star = new(MakeStar), ms_coin = new(MakeCoin);

    /// <summary>A white rounded rectangle for sliced images (radius 28 px, borders 32 px).</summary>
    public static Sprite Rounded => ms_rounded.Value;
    public static Sprite Circle => ms_circle.Value;
    public static Sprite Cross => ms_cross.Value;
    public static Sprite Star => ms_star.Value;
    public static Sprite CoinIcon => ms_coin.Value;

    /// <summary>Paints the shared interface sprites (any thread).</summary>
    public static void Prepare()
    {
        _ = Rounded;
        _ = Circle;
        _ = Cross;
        _ = Star;
        _ = CoinIcon;
    }

    /// <summary>
    /// The keyboard focus ring: a gold band inside a thin ink edge, so it reads on white cards,
    /// coloured buttons and the sky alike. Sliced like <see cref="Rounded"/>; the round one goes
    /// round the round icon buttons.
    /// </summary>
    public static Sprite FocusRing => ms_focus_ring ??= MakeFocusRing(false);
    public static Sprite FocusRingRound => ms_focus_ring_round ??= MakeFocusRing(true);
    public static readonly Color FocusColour = Accent;
    static Sprite? ms_focus_ring, ms_focus_ring_round;

    static Sprite MakeFocusRing(bool round)
    {
        const int size = 128;
        const float edge = 4f, band = 16f;
        float half = size * 0.5f - 1f;
        var t = Draw(size, round ? "ui_focus_ring_round" : "ui_focus_ring", p =>
        {
            float d = round ? p.Length() - half : RoundedBoxDistance(p, new Vector2(half), CornerRadius + 16f);
            // Distance inwards from the outer edge: ink, then gold, then ink, then clear.
            float inside = -d;
            float outer = Cover(d), inner = Cover(inside - (edge * 2f + band));
            float alpha = outer * inner;
            bool gold = inside > edge && inside < edge + band;
            var c = gold ? FocusColour : Outline;
            return c.WithAlpha(alpha * (gold ? 1f : 0.85f));
        });
        var border = round ? Vector4.Zero : new Vector4(48, 48, 48, 48);
        return new Sprite(t, new Rect(0, 0, size, size), new Vector2(0.5f), 100f, border, round ? "ui_focus_ring_round" : "ui_focus_ring");
    }

    /// <summary>Coverage of a pixel by a shape given by its signed distance (px, negative inside).</summary>
    static float Cover(float d) => System.Math.Clamp(0.5f - d, 0f, 1f);

    static float RoundedBoxDistance(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    static Texture2D Draw(int size, string name, Func<Vector2, Color> shade)
    {
        var t = new Texture2D(size, size, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, shade(new Vector2(x + 0.5f - size * 0.5f, size * 0.5f - (y + 0.5f))));
        t.Apply();
        return t;
    }

    static Sprite MakeRounded()
    {
        const int size = 96;
        var t = Draw(size, "ui_rounded", p => Color.White.WithAlpha(Cover(RoundedBoxDistance(p, new Vector2(size * 0.5f - 1f), CornerRadius))));
        return new Sprite(t, new Rect(0, 0, size, size), new Vector2(0.5f), 100f, new Vector4(32, 32, 32, 32), "ui_rounded");
    }

    static Sprite MakeCircle()
    {
        const int size = 128;
        var t = Draw(size, "ui_circle", p => Color.White.WithAlpha(Cover(p.Length() - (size * 0.5f - 1f))));
        return Sprite.Create(t);
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = System.Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    static Sprite MakeCross()
    {
        const int size = 96;
        const float arm = 24f, thick = 7f;
        var t = Draw(size, "ui_cross", p =>
        {
            float d = MathF.Min(SegmentDistance(p, new(-arm, -arm), new(arm, arm)), SegmentDistance(p, new(-arm, arm), new(arm, -arm))) - thick;
            return Color.White.WithAlpha(Cover(d));
        });
        return Sprite.Create(t);
    }

    static Sprite MakeStar()
    {
        const int size = 160;
        // A five-pointed star as the intersection test of its ten edges, with soft rounded tips.
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 74f : 32f;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 4f);
        }
        var t = Draw(size, "ui_star", p =>
        {
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = 9; i < 10; j = i++)
            {
                best = MathF.Min(best, SegmentDistance(p, pts[j], pts[i]));
                if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y)
                    && p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X) inside = !inside;
            }
            return Color.White.WithAlpha(Cover(inside ? -best : best));
        });
        return Sprite.Create(t);
    }

    static Sprite MakeCoin()
    {
        const int size = 128;
        var rim = Color.FromHex(0xE09B00);
        var face = Color.FromHex(0xFFD54A);
        var shine = Color.FromHex(0xFFF1B0);
        var t = Draw(size, "ui_coin", p =>
        {
            float r = p.Length();
            float outer = Cover(r - 62f);
            if (outer <= 0f) return Color.Clear;
            var c = Color.Lerp(rim, face, Cover(r - 50f));
            // A bar across the middle, the coin's mark.
            float bar = Cover(RoundedBoxDistance(p, new Vector2(9f, 28f), 8f));
            c = Color.Lerp(c, rim, bar);
            float gloss = Cover(new Vector2(p.X + 22f, p.Y - 22f).Length() - 10f);
            c = Color.Lerp(c, shine, gloss * 0.8f);
            return c.WithAlpha(outer);
        });
        return Sprite.Create(t);
    }
}
