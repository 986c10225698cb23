namespace Quarnel.Engine;

/// <summary>Measures text for layout. The window backend measures with the real glyphs; headless code uses <see cref="FallbackFontService"/>.</summary>
public interface IFontService
{
    /// <summary>Advance width of <paramref name="text"/> (one line) at <paramref name="size"/> pixels.</summary>
    float MeasureWidth(Font? font, ReadOnlySpan<char> text, float size, FontStyle style);

    /// <summary>Distance between baselines of two lines at <paramref name="size"/> pixels.</summary>
    float LineHeight(Font? font, float size);

    /// <summary>Tells the service these characters will be drawn, so their glyphs can be prepared ahead.</summary>
    void RequestCharacters(Font? font, string text) { }
}
