/*
 * Checks the text form of an inputs script: how Parse turns lines into ordered events, how Write
 * and Parse round-trip, and what PlayInputFormatException says about bad text or a missing file.
 * It works on strings and a path without starting a game, so it needs no GameStatics collection.
 */
namespace Quarnel.Tests.Replay;

public sealed class PlayInputScriptTests
{
    [Fact]
    public void Lines_become_presses_and_releases_in_frame_order_with_taps_released_a_frame_later()
    {
        var s = PlayInputScript.Parse("""
            # a comment line, then a blank one

            0 right-down
            12 tap-left
            12 left-down
            30 right-up   # trailing comment
            40 left-up
            """);
        // The tap at 12 becomes left-down at 12 and left-up at 13. The explicit left-down at 12 is
        // kept as a duplicate and comes before that release.
        Assert.Equal(new[] { "0 right-down", "12 left-down", "12 left-down", "13 left-up", "30 right-up", "40 left-up" },
            s.m_inputs.Select(e => e.ToString()));
        Assert.Equal(40, s.LastFrame);
        // The file form reads back to the same events.
        var again = PlayInputScript.Parse(s.Write(new[] { "recorded" }));
        Assert.Equal(s.m_inputs, again.m_inputs);
        Assert.StartsWith("# recorded\n", s.Write(new[] { "recorded" }));
    }

    /// <summary>
    /// Blank lines count towards the line number. A tap on 2147483647, the int32 maximum, is
    /// refused because its release would need the next frame.
    /// </summary>
    [Theory]
    [InlineData("0 right-down\n-3 left-down\n", 2, "is not a frame number")]
    [InlineData("x right-down", 1, "is not a frame number")]
    [InlineData("0 right-down\n\n5 jump\n", 3, "unknown event 'jump'")]
    [InlineData("5 right-down now", 1, "expected 'FRAME EVENT'")]
    [InlineData("5", 1, "expected 'FRAME EVENT'")]
    [InlineData("99999999999 left-up", 1, "is not a frame number")]
    [InlineData("2147483647 tap-right", 1, "no frame after it")]
    [InlineData("5 Right-Down", 1, "unknown event")]
    [InlineData("0 right-down\n30 right-up\n12 left-down\n", 3, "frame 12 comes after frame 30 (line 2)")]
    public void A_bad_line_is_reported_with_the_file_and_its_line_number(string text, int line, string reason)
    {
        var e = Assert.Throws<PlayInputFormatException>(() => PlayInputScript.Parse(text, "moves.inputs"));
        Assert.Equal(line, e.m_line);
        Assert.StartsWith($"moves.inputs:{line}: ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The expected texts hold a literal backslash: the message must show the escape, not the
    /// character. A carriage return inside a line does not end it.
    /// </summary>
    [Theory]
    [InlineData("5 \u001b[2Jjump", "\\x1B[2Jjump")]
    [InlineData("\u0007\u0007 left-up", "\\x07\\x07")]
    [InlineData("5 left-up\r extra", "left-up\\r")]
    [InlineData("5 right\u202Edown", "right\\u202Edown")]
    public void Control_characters_from_the_file_are_escaped_in_the_message(string text, string shown)
    {
        var e = Assert.Throws<PlayInputFormatException>(() => PlayInputScript.Parse(text, "moves.inputs"));
        Assert.Contains(shown, e.Message);
        // Covers the control ranges below 0x20 and 0x7F to 0x9F, plus U+202E, which reverses the
        // display order of the text after it.
        Assert.DoesNotContain(e.Message, c => c < 0x20 || c is >= (char)0x7F and <= (char)0x9F or '\u202E');
    }

    [Fact]
    public void A_missing_file_is_reported_by_name()
    {
        var path = Path.Combine(Path.GetTempPath(), "quarnel-none-" + Guid.NewGuid().ToString("N") + ".inputs");
        var e = Assert.Throws<PlayInputFormatException>(() => PlayInputScript.Load(path));
        Assert.Equal($"{path}: no such file", e.Message);
    }
}
