using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// A label: text in a font and size (canvas units), aligned in its rectangle, wrapped at word
/// boundaries (or between any two CJK characters) when <see cref="HorizontalOverflow"/> is
/// <see cref="HorizontalWrapMode.Wrap"/>. Widths come from the engine's font service, so layout
/// is the same headless and in the window (with the real glyph widths there).
/// </summary>
public sealed class Text : Graphic
{
    string _text = "";
    readonly List<(int Start, int Length, float Width)> _lines = new();
    readonly List<string> _lineText = new();
    string? _laidText;
    float _laidWidth = -1, _laidSize;
    HorizontalWrapMode _laidWrap;
    Font? _laidFont;
    FontStyle _laidStyle;

    public string Value { get => _text; set => _text = value ?? ""; }
    public Font? Font { get; set; }
    public int FontSize { get; set; } = 40;
    public FontStyle FontStyle { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>A rim of this width (canvas units) drawn round every glyph in <see cref="OutlineColor"/>; 0 draws none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;

    public Text() => RaycastTarget = false;

    IFontService Fonts => RenderWorld.Of(GameObject).Fonts;

    /// <summary>Width of the longest line without wrapping (canvas units).</summary>
    public float PreferredWidth
    {
        get
        {
            float w = 0;
            foreach (var line in _text.Split('\n')) w = MathF.Max(w, Fonts.MeasureWidth(Font, line, FontSize, FontStyle));
            return w;
        }
    }

    /// <summary>Height of all lines as laid out in the current rectangle (canvas units).</summary>
    public float PreferredHeight
    {
        get
        {
            Layout(RectTransform.Rect.Width);
            return _lines.Count * Fonts.LineHeight(Font, FontSize) * LineSpacing;
        }
    }

    /// <summary>The lines as laid out for the current rectangle.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            Layout(RectTransform.Rect.Width);
            return _lineText.ToArray();
        }
    }

    void Layout(float width)
    {
        if (ReferenceEquals(_laidText, _text) && _laidWidth == width && _laidSize == FontSize && _laidWrap == HorizontalOverflow
            && ReferenceEquals(_laidFont, Font) && _laidStyle == FontStyle) return;
        _laidText = _text; _laidWidth = width; _laidSize = FontSize; _laidWrap = HorizontalOverflow; _laidFont = Font; _laidStyle = FontStyle;
        _lines.Clear();
        _lineText.Clear();
        var fonts = Fonts;
        int start = 0;
        var s = _text.AsSpan();
        while (start <= s.Length)
        {
            int nl = s[start..].IndexOf('\n');
            int end = nl < 0 ? s.Length : start + nl;
            WrapParagraph(fonts, start, end, width);
            if (nl < 0) break;
            start = end + 1;
        }
        // Kept so drawing each frame does not cut the strings again.
        foreach (var (st, n, _) in _lines) _lineText.Add(_text.Substring(st, n));
    }

    void WrapParagraph(IFontService fonts, int start, int end, float width)
    {
        var s = _text.AsSpan();
        if (HorizontalOverflow == HorizontalWrapMode.Overflow || width <= 0)
        {
            _lines.Add((start, end - start, fonts.MeasureWidth(Font, s[start..end], FontSize, FontStyle)));
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            int lastBreak = -1; // index where the next line may start
            int i = lineStart;
            int fit = lineStart;
            while (i < end)
            {
                int next = i + (char.IsHighSurrogate(s[i]) && i + 1 < end ? 2 : 1);
                float w = fonts.MeasureWidth(Font, s[lineStart..next], FontSize, FontStyle);
                if (w > width && next - lineStart > 1) break;
                fit = next;
                if (s[i] == ' ') lastBreak = next;
                else if (FallbackFontService.IsFullWidth(s[i]) || (next < end && FallbackFontService.IsFullWidth(s[next]))) lastBreak = next;
                i = next;
            }
            int lineEnd;
            if (fit >= end) lineEnd = end;
            else if (lastBreak > lineStart) lineEnd = lastBreak;
            else lineEnd = Math.Max(fit, lineStart + 1);
            int trimmed = lineEnd;
            while (trimmed > lineStart && s[trimmed - 1] == ' ') trimmed--;
            _lines.Add((lineStart, trimmed - lineStart, fonts.MeasureWidth(Font, s[lineStart..trimmed], FontSize, FontStyle)));
            lineStart = lineEnd;
            while (lineStart < end && s[lineStart] == ' ') lineStart++;
        }
        if (start == end) _lines.Add((start, 0, 0));
    }

    public override void Populate(UIDrawList list, float alpha)
    {
        if (_text.Length == 0) return;
        var rt = RectTransform;
        var r = rt.Rect;
        Layout(r.Width);
        var fonts = Fonts;
        float lineH = fonts.LineHeight(Font, FontSize) * LineSpacing;
        float total = _lines.Count * lineH;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch { 0 => r.YMax, 1 => r.Center.Y + total / 2, _ => r.YMin + total };
        var m = rt.LocalToWorld;
        float scale = MathF.Abs(rt.LossyScale.Y);
        var c = Color.WithAlpha(Color.A * alpha);
        fonts.RequestCharacters(Font, _text);
        for (int i = 0; i < _lines.Count; i++)
        {
            var (st, n, w) = _lines[i];
            if (n == 0) continue;
            float x = col switch { 0 => r.XMin, 1 => r.Center.X - w / 2, _ => r.XMax - w };
            float y = top - i * lineH;
            if (OutlineWidth > 0f && OutlineColor.A > 0f)
            {
                // Eight copies pushed out round the glyphs make the rim under the text.
                var oc = OutlineColor.WithAlpha(OutlineColor.A * alpha);
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    var at = new Vector3(x + MathF.Cos(a) * OutlineWidth, y + MathF.Sin(a) * OutlineWidth, 0);
                    list.AddText(_lineText[i], Vector3.Transform(at, m), FontSize * scale, Font, FontStyle, oc);
                }
            }
            list.AddText(_lineText[i], Vector3.Transform(new Vector3(x, y, 0), m), FontSize * scale, Font, FontStyle, c);
        }
    }
}
