using System.Globalization;

namespace Quarnel;

/// <summary>
/// The speedrun timer's two texts, "1:05" and ".42", from a table made once: the HUD writes the
/// time every frame, and a string built per frame would be garbage every frame.
/// </summary>
public static class SpeedrunText
{
    /// <summary>The timer stops counting here (99:59.99); no stage is played that long.</summary>
    public const int m_max_seconds = 100 * 60 - 1;

    static string[]? ms_whole;
    static string[]? ms_hundredths;

    public static (string Whole, string Hundredths) Of(float seconds)
    {
        var whole = ms_whole ??= Build();
        var hund = ms_hundredths ??= Enumerable.Range(0, 100).Select(i => "." + i.ToString("D2", CultureInfo.InvariantCulture)).ToArray();
        if (!(seconds > 0f)) return (whole[0], hund[0]);
        if (seconds >= m_max_seconds + 0.99f) return (whole[m_max_seconds], hund[99]);
        int w = (int)seconds;
        int h = System.Math.Clamp((int)((seconds - w) * 100f), 0, 99);
        return (whole[w], hund[h]);
    }

    static string[] Build()
    {
        var t = new string[m_max_seconds + 1];
        for (int i = 0; i <= m_max_seconds; i++)
            t[i] = (i / 60).ToString(CultureInfo.InvariantCulture) + ":" + (i % 60).ToString("D2", CultureInfo.InvariantCulture);
        return t;
    }
}
