namespace Quarnel.Engine.Synth;

/// <summary>Note names and pitches: MIDI numbers (69 = A4 = 440 Hz) and names like "C4", "F#3", "Bb5".</summary>
public static class Note
{
    public static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>MIDI number of a name ("C4" = 60); throws <see cref="FormatException"/> for anything else.</summary>
    public static int Parse(string name)
    {
        if (!TryParse(name, out int midi)) throw new FormatException($"'{name}' is not a note name (like C4, F#3 or Bb5)");
        return midi;
    }

    public static bool TryParse(string? name, out int midi)
    {
        midi = 0;
        if (string.IsNullOrWhiteSpace(name)) return false;
        var s = name.Trim();
        int semis = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semis < 0) return false;
        int i = 1;
        while (i < s.Length && (s[i] == '#' || s[i] == 'b'))
        {
            semis += s[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(s.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave)) return false;
        if (octave is < -1 or > 9) return false;
        midi = (octave + 1) * 12 + semis;
        return midi is >= 0 and <= 127;
    }
}
