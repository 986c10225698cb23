using System.Text;

namespace Quarnel.Engine;

/// <summary>
/// Text taken from a file, made safe to print in a message: control characters (a newline, an
/// ANSI escape, a bell), the C1 controls and the direction overrides are shown as escapes, so a
/// damaged or hostile file cannot break the message into lines or steer the terminal; long text
/// is cut.
/// </summary>
public static class TextEscape
{
    public const int m_default_max_chars = 120;

    public static string ForMessage(string? text, int max_chars = m_default_max_chars)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(System.Math.Min(text.Length, max_chars) + 8);
        int shown = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (shown >= max_chars)
            {
                sb.Append('…');
                break;
            }
            int c = rune.Value;
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (c < 0x20 || c is >= 0x7F and <= 0x9F) sb.Append("\\x").Append(c.ToString("X2"));
                    else if (c is (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069) or 0xFEFF)
                        sb.Append("\\u").Append(c.ToString("X4"));
                    else sb.Append(rune.ToString());
                    break;
            }
            shown++;
        }
        return sb.ToString();
    }
}
