using System.Runtime.CompilerServices;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Lets the localisation components write into the toolkit's label on the same object: the
/// text, the size, the style and the language's font (a font resource names a typeface).
/// </summary>
public sealed class UIText : Component, IUIText
{
    static readonly ConditionalWeakTable<UIFont, Font> ms_faces = new();
    UIFont? m_font;

    Text? Target => GameObject.GetComponent<Text>();

    public string Text
    {
        get => Target?.Value ?? "";
        set { if (Target is { } t) t.Value = value; }
    }

    public UIFont? Font
    {
        get => m_font;
        set
        {
            m_font = value;
            if (Target is { } t) t.Font = value == null ? null : ms_faces.GetValue(value, f => new Font(f.m_name));
        }
    }

    public int FontSize
    {
        get => Target?.FontSize ?? 0;
        set { if (Target is { } t) t.FontSize = value; }
    }

    public EFontStyle FontStyle
    {
        get => Target == null ? EFontStyle.Normal : (EFontStyle)(int)Target.FontStyle;
        set { if (Target is { } t) t.FontStyle = (Quarnel.Engine.FontStyle)(int)value; }
    }
}

/// <summary>Lets the localisation components swap the sprite of the toolkit's image on the same object.</summary>
// Nothing in the game uses this yet; kept for the localised picture (L10NImage) on a toolkit image; it waits with it.
public sealed class UIImageSprite : Component, IUIImage
{
    public object? Sprite
    {
        get => GameObject.GetComponent<Image>()?.Sprite;
        set { if (GameObject.GetComponent<Image>() is { } img) img.Sprite = value as Sprite; }
    }
}
