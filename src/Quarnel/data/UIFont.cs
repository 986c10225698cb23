namespace Quarnel;

public enum EFontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>
/// A font resource as the game sees it: its name (the renderer resolves it to a face and bakes
/// glyphs). Registered under "Font/" + name; a missing one leaves texts on their own font.
/// </summary>
public sealed class UIFont
{
    public UIFont(string name) => m_name = name;

    public string m_name;

    public override string ToString() => m_name;
}

/// <summary>What a localised text writes into: a text with a font, a size and a style.</summary>
public interface IUIText
{
    string Text { get; set; }
    UIFont? Font { get; set; }
    int FontSize { get; set; }
    EFontStyle FontStyle { get; set; }
}

/// <summary>What a localised picture writes into: an image with a sprite (any sprite object of the renderer).</summary>
public interface IUIImage
{
    object? Sprite { get; set; }
}
