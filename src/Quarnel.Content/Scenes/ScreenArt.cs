using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// Interface pictures drawn at load time: a rounded panel for sliced images, a round dot, a
/// vertical gradient (the game's mark is <see cref="GameLogo"/>'s). Each is drawn once per
/// engine and shared.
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
