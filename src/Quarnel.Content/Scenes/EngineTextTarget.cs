using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// Lets the game's localised-text components write into an engine <see cref="Text"/> on the same
/// object: the string, the game font (turned into the engine face for its script), size and style.
/// </summary>
public sealed class EngineTextTarget : Component, IUIText
{
    UIFont? m_font;

    Quarnel.Engine.Text Target => GameObject.GetComponent<Quarnel.Engine.Text>() ?? GameObject.AddComponent<Quarnel.Engine.Text>();

    public string Text
    {
        get => Target.Value;
        set => Target.Value = value;
    }

    public UIFont? Font
    {
        get => m_font;
        set
        {
            m_font = value;
            Target.Font = GameFonts.ToEngine(value) ?? GameFonts.ForLanguage(Setting.m_language);
        }
    }

    public int FontSize
    {
        get => Target.FontSize;
        set => Target.FontSize = value;
    }

    public EFontStyle FontStyle
    {
        get => (EFontStyle)(int)Target.FontStyle;
        set => Target.FontStyle = (Quarnel.Engine.FontStyle)(int)value;
    }
}
