namespace Quarnel.Engine;

/// <summary>
/// A typeface by name: a fontconfig family or pattern ("Noto Sans CJK JP", "sans-serif:lang=ko").
/// The backend finds the file and bakes the glyphs in use; text measurement goes through the
/// engine's <see cref="IFontService"/>, so layout also works headless.
/// </summary>
public sealed class Font
{
    public Font(string family, string? language = null)
    {
        Family = string.IsNullOrWhiteSpace(family) ? "sans-serif" : family;
        Language = language;
    }

    public string Family { get; }
    /// <summary>Language the face is chosen for ("ja", "ko", "zh-Hans", "zh-Hant"), or null for any.</summary>
    public string? Language { get; }

    /// <summary>The backend's loaded face (opaque to the engine).</summary>
    public object? BackendHandle { get; set; }

    public static readonly Font Default = new("sans-serif");

    public override string ToString() => Language == null ? Family : $"{Family} ({Language})";
}
