namespace Quarnel.Engine;

/// <summary>
/// Deterministic text metrics without any font file: Latin letters are 0.5 em wide (space 0.25,
/// digits 0.55, wide letters 0.7), full-width scripts (CJK, kana, Hangul) 1 em, bold 5 % wider;
/// lines are 1.2 em apart. Headless layout and tests use it; the window backend replaces it.
/// </summary>
public sealed class FallbackFontService : IFontService
{
    public const float LineSpacingEm = 1.2f;

    public float MeasureWidth(Font? font, ReadOnlySpan<char> text, float size, FontStyle style)
    {
        float em = 0;
        foreach (var ch in text) em += AdvanceEm(ch);
        if (style is FontStyle.Bold or FontStyle.BoldAndItalic) em *= 1.05f;
        return em * size;
    }

    public float LineHeight(Font? font, float size) => size * LineSpacingEm;

    public static float AdvanceEm(char c)
    {
        if (c == ' ') return 0.25f;
        if (c is >= '0' and <= '9') return 0.55f;
        if (c is 'm' or 'w' or 'M' or 'W') return 0.7f;
        if (IsFullWidth(c)) return 1f;
        if (char.IsLowSurrogate(c)) return 0f;
        return 0.5f;
    }

    /// <summary>CJK ideographs, kana, Hangul, full-width forms and CJK punctuation.</summary>
    public static bool IsFullWidth(char c) =>
        c is >= '\u1100' and <= '\u11FF' or >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7A3'
          or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFF60' or >= '\uFFE0' and <= '\uFFE6'
          or >= '\u3000' and <= '\u303F';
}
