using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// Interface pictures drawn at load time: a rounded panel for sliced images, a round dot, a
/// vertical gradient and the game's emblem (a bevelled orange block with a star). Each is drawn
/// once per engine and shared.
/// </summary>
public static class ScreenArt
{
    public static readonly Color Ink = Color.FromHex(0x22304A);
    public static readonly Color Accent = Color.FromHex(0xFF8A3D);
    public static readonly Color Sky = Color.FromHex(0x8FD3F4);
    public static readonly Color Night = Color.FromHex(0x16233F);

    /// <summary>A white rounded rectangle (radius 16 of 48 pixels) with borders for nine-slicing.</summary>
    public static Sprite RoundedPanel()
    {
        const int S = 48, Rad = 16;
        var t = new Texture2D(S, S, "rounded panel");
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float cx = System.Math.Clamp(x + 0.5f, Rad, S - Rad), cy = System.Math.Clamp(y + 0.5f, Rad, S - Rad);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                t.SetPixel(x, y, new Color(1, 1, 1, System.Math.Clamp(Rad + 0.5f - d, 0f, 1f)));
            }
        t.Apply();
        return new Sprite(t, new Rect(0, 0, S, S), new Vector2(0.5f, 0.5f), 100f, new Vector4(Rad + 2, Rad + 2, Rad + 2, Rad + 2), "rounded panel");
    }

    /// <summary>A white disc with a smooth rim.</summary>
    public static Sprite Dot()
    {
        const int S = 64;
        var t = new Texture2D(S, S, "dot");
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(S / 2f, S / 2f));
                t.SetPixel(x, y, new Color(1, 1, 1, System.Math.Clamp(S / 2f - 0.5f - d, 0f, 1f)));
            }
        t.Apply();
        return Sprite.Create(t);
    }

    /// <summary>Top colour to bottom colour, 2 × 64 pixels (stretched over the screen).</summary>
    public static Sprite Gradient(Color top, Color bottom)
    {
        var t = new Texture2D(2, 64, "gradient");
        for (int y = 0; y < 64; y++)
        {
            var c = Color.Lerp(top, bottom, y / 63f);
            t.SetPixel(0, y, c);
            t.SetPixel(1, y, c);
        }
        t.Apply();
        return Sprite.Create(t);
    }

    /// <summary>The emblem: an orange block with a lit bevel, seen from the front, and a white star on it.</summary>
    public static Sprite Emblem()
    {
        const int S = 128;
        var t = new Texture2D(S, S, "emblem");
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 34f : 14f;
            star[i] = new Vector2(S / 2f + MathF.Cos(a) * r, S / 2f - MathF.Sin(a) * r + 4);
        }
        var face = Accent;
        var light = Color.Lerp(Accent, Color.White, 0.45f);
        var dark = Color.Lerp(Accent, Color.Black, 0.35f);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Rounded square body, 8 px margin, radius 22.
                float cx = System.Math.Clamp(p.X, 30, S - 30), cy = System.Math.Clamp(p.Y, 30, S - 30);
                float d = Vector2.Distance(p, new Vector2(cx, cy));
                float alpha = System.Math.Clamp(22.5f - d, 0f, 1f);
                if (alpha <= 0) { t.SetPixel(x, y, Color.Clear); continue; }
                float edge = MathF.Min(MathF.Min(p.X - 8, S - 8 - p.X), MathF.Min(p.Y - 8, S - 8 - p.Y));
                var c = face;
                if (edge < 12) c = p.Y - 8 < 12 || p.X - 8 < 12 ? light : dark; // bevel: lit from the top left
                if (Inside(star, p)) c = Color.White;
                t.SetPixel(x, y, c with { A = alpha });
            }
        t.Apply();
        return Sprite.Create(t);
    }

    static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y)
                && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    // ---- building blocks of screens -----------------------------------------------------------

    public static RectTransform Rt(string name, Transform parent, bool active = true)
    {
        var go = new GameObject(name, new RectTransform());
        go.Transform.SetParent(parent, false);
        if (!active) go.SetActive(false);
        return (RectTransform)go.Transform;
    }

    public static Image AddImage(RectTransform rt, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.Type = type;
        img.RaycastTarget = false;
        return img;
    }

    public static Text AddText(RectTransform rt, string value, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.FontStyle = style;
        return t;
    }

    /// <summary>A text the localisation keeps in the current language (and its script's face).</summary>
    public static Text AddLocalText(RectTransform rt, int id, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal, bool localFont = true)
    {
        var t = AddText(rt, "", size, color, align, style);
        var target = rt.GameObject.AddComponent<EngineTextTarget>();
        if (localFont) rt.GameObject.AddComponent<L10NFont>().m_target = target;
        var text = rt.GameObject.AddComponent<L10NText>();
        text.m_id = id;
        text.m_target = target;
        return t;
    }
}
