using System.Globalization;

namespace Quarnel.App.Commands;

/// <summary>
/// A language typed on the command line: its code, its English name or the number the game
/// stores in the settings, in any letter case.
/// </summary>
public static class LanguageArgument
{
    static readonly (int Number, string Code, string Name)[] ms_languages =
    {
        (10, "en", "English"),
        (14, "fr", "French"),
        (15, "de", "German"),
        (23, "ko", "Korean"),
        (22, "ja", "Japanese"),
        (40, "zh-Hans", "Chinese simplified"),
        (41, "zh-Hant", "Chinese traditional"),
    };

    /// <summary>The choices as a usage message lists them.</summary>
    public static string Choices => string.Join(", ", ms_languages.Select(l => $"{l.Code} ({l.Name}, {l.Number})"));

    /// <summary>The language number for <paramref name="text"/>, or null when it names none of the seven.</summary>
    public static int? Parse(string text)
    {
        var t = text.Trim();
        if (int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            return ms_languages.Any(l => l.Number == n) ? n : null;
        foreach (var l in ms_languages)
            if (string.Equals(t, l.Code, StringComparison.OrdinalIgnoreCase) || string.Equals(t, l.Name, StringComparison.OrdinalIgnoreCase))
                return l.Number;
        // The two Chinese names have no single word, so their one-word English names go too.
        if (string.Equals(t, "Chinese-simplified", StringComparison.OrdinalIgnoreCase)) return 40;
        if (string.Equals(t, "Chinese-traditional", StringComparison.OrdinalIgnoreCase)) return 41;
        return null;
    }
}
