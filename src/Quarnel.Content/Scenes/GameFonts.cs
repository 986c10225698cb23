using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// The fonts the text table names ("Sans", "SansKR", "SansJP", "SansSC", "SansTC"), registered
/// under "Font/" so the localisation finds them, and their engine faces: the system's sans-serif
/// chosen for the language's script (fontconfig picks the installed face).
/// </summary>
public static class GameFonts
{
    static readonly (string Name, string? Language)[] ms_fonts =
    {
        ("Sans", null), ("SansKR", "ko"), ("SansJP", "ja"), ("SansSC", "zh-Hans"), ("SansTC", "zh-Hant"),
    };

    static readonly Dictionary<string, Font> ms_faces = ms_fonts.ToDictionary(
        f => f.Name, f => f.Language == null ? Font.Default : new Font("sans-serif", f.Language), StringComparer.OrdinalIgnoreCase);

    public static void Register(ResourceRegistry resources)
    {
        foreach (var (name, _) in ms_fonts) resources.Register("Font/" + name, new UIFont(name));
    }

    /// <summary>The engine face of a game font; null (the default face) for none or an unknown name.</summary>
    public static Font? ToEngine(UIFont? font) =>
        font != null && ms_faces.TryGetValue(font.m_name, out var f) && f != Font.Default ? f : null;

    /// <summary>The face for a language number, for texts that carry no font of their own.</summary>
    public static Font? ForLanguage(int language) => language switch
    {
        L10NSystem.Korean => ms_faces["SansKR"],
        L10NSystem.Japanese => ms_faces["SansJP"],
        L10NSystem.ChineseSimplified => ms_faces["SansSC"],
        L10NSystem.ChineseTraditional => ms_faces["SansTC"],
        _ => null,
    };
}
