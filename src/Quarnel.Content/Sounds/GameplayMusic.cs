/*
 * Writes a 64-second tune as step text and renders it to a looping audio clip. Arrange lists the
 * tracks, each pairing an instrument with a function that returns the text of one bar for a
 * section and bar number. A track's Pattern calls that function for all eight bars of each section
 * in Form and joins the results, and Render hands these patterns to MusicRenderer. Bars are joined
 * by position alone, so each must hold exactly sixteen steps: a longer or shorter one shifts
 * everything after it in that track against the others.
 */
using System.Text;
using Quarnel.Engine;
using Quarnel.Engine.Synth;

namespace Quarnel.Content.Sounds;

/// <summary>
/// "gameplay": the tune under every play, a 64-second loop in C major at 120 beats a minute.
/// Four sections of eight bars — the theme, a climbing second part, the theme again with a new
/// ending, and a calmer bridge with pads and arpeggios that leads back into the theme — so that
/// hearing it many times over stays pleasant. Melody doubled an octave down, a bouncing bass,
/// light drums with fills at the section ends.
/// </summary>
public static class GameplayMusic
{
    public const string Name = "gameplay";
    public const float Bpm = 120f;
    /// <summary>
    /// A step is a sixteenth note: 60 / 120 / 4 = 0.125 seconds, so a bar of sixteen lasts 2
    /// seconds.
    /// </summary>
    const int StepsPerBar = 16;

    // ---- the melody, one bar of sixteen steps per line ----------------------------------------

    static readonly string[] ThemeA =
    {
        "E5 - G5 - C6 - G5 - E5 - - . D5 - E5 -",
        "C5 - - - A4 - C5 - E5 - - - D5 - C5 -",
        "A4 - C5 - F5 - A5 - G5 - F5 - E5 - D5 -",
        "D5 - - - G4 - B4 - D5 - - - . . . .",
        "E5 - G5 - C6 - E6 - D6 - C6 - G5 - E5 -",
        "A5 - - - G5 - E5 - C5 - - - E5 - G5 -",
    };

    /// <summary>
    /// Bars seven and eight of the first theme. The last bar picks up again with G4, C5, D5 to lead
    /// into the E5 that opens the second part.
    /// </summary>
    static readonly string[] EndA1 =
    {
        "A5 - G5 - F5 - E5 - D5 - E5 - F5 - D5 -",
        "C5 - - - - - - - . . G4 - C5 - D5 -",
    };

    /// <summary>
    /// The reprise closes on a long C5 and four steps of rest instead of a pickup, which leaves a
    /// gap before the bridge.
    /// </summary>
    static readonly string[] EndA2 =
    {
        "A5 - G5 - F5 - A5 - G5 - F5 - E5 - D5 -",
        "C5 - - - - - - - - - - - . . . .",
    };

    static readonly string[] PartB =
    {
        "E5 - F5 - A5 - - - A5 - G5 - F5 - - -",
        "D5 - E5 - G5 - - - G5 - F5 - E5 - D5 -",
        "B4 - E5 - G5 - B5 - A5 - G5 - E5 - - -",
        "C5 - - - E5 - - - A5 - - - . . . .",
        "C6 - - - A5 - F5 - C6 - D6 - C6 - A5 -",
        "B5 - - - G5 - D5 - B5 - C6 - B5 - G5 -",
        "E5 - G5 - C6 - - - E6 - D6 - C6 - G5 -",
        "D6 - - - - - - - . . G5 - A5 - B5 -",
    };

    static readonly string[] Bridge =
    {
        "A5 - - - - - E5 - - - C6 - - - B5 -",
        "A5 - - - - - F5 - - - A5 - - - C6 -",
        "G5 - - - - - E5 - - - G5 - - - C6 -",
        "B5 - - - - - - - D6 - - - B5 - - -",
        "C6 - - - B5 - A5 - E5 - - - A5 - B5 -",
        "C6 - - - A5 - F5 - A5 - - - C6 - D6 -",
        "F6 - - - E6 - D6 - A5 - - - D6 - - -",
        "B5 - - - - - - - G5 - A5 - B5 - D6 -",
    };

    // ---- harmony: one chord per bar, "F/G" splits a bar ----------------------------------------

    static readonly string[] ChordsA = { "C", "Am", "F", "G", "C", "Am", "F/G", "C" };
    static readonly string[] ChordsB = { "F", "G", "Em", "Am", "F", "G", "C", "G" };
    static readonly string[] ChordsBridge = { "Am", "F", "C", "G", "Am", "F", "Dm", "G" };

    /// <summary>
    /// Each chord is spelled root, third, fifth without octaves; the bar builders index into this
    /// order and append the octave digit. A chord name missing here throws when a pattern is built.
    /// </summary>
    static readonly Dictionary<string, string[]> ChordTones = new()
    {
        ["C"] = new[] { "C", "E", "G" },
        ["Am"] = new[] { "A", "C", "E" },
        ["F"] = new[] { "F", "A", "C" },
        ["G"] = new[] { "G", "B", "D" },
        ["Em"] = new[] { "E", "G", "B" },
        ["Dm"] = new[] { "D", "F", "A" },
    };

    public enum Section { Theme, Second, Reprise, Calm }

    static readonly Section[] Form = { Section.Theme, Section.Second, Section.Reprise, Section.Calm };

    /// <summary>
    /// Every arm must give eight bars, since the tracks index the result from 0 to 7; the theme
    /// reaches that with six shared bars plus a two-bar ending.
    /// </summary>
    static string[] Melody(Section s) => s switch
    {
        Section.Theme => ThemeA.Concat(EndA1).ToArray(),
        Section.Second => PartB,
        Section.Reprise => ThemeA.Concat(EndA2).ToArray(),
        _ => Bridge,
    };

    /// <summary>
    /// The theme and its reprise share one progression, so both endings have to fit over "F/G" and
    /// "C".
    /// </summary>
    static string[] Chords(Section s) => s switch
    {
        Section.Second => ChordsB,
        Section.Calm => ChordsBridge,
        _ => ChordsA,
    };

    // ---- voices ---------------------------------------------------------------------------

    static Instrument LeadVoice => new("lead", new Tone
    {
        Waveform = Waveform.Square, Duty = 0.3f, Volume = 0.2f,
        Envelope = new Envelope(0.006f, 0.12f, 0.55f, 0.07f),
        VibratoDepth = 0.12f, VibratoRate = 5.5f,
        Filter = FilterKind.LowPass, Cutoff = 3200f,
    });

    static Instrument LowLeadVoice => new("lowlead", new Tone
    {
        Waveform = Waveform.Triangle, Volume = 0.22f,
        Envelope = new Envelope(0.006f, 0.15f, 0.5f, 0.06f),
    });

    static Instrument BassVoice => new("bass", new Tone
    {
        Waveform = Waveform.Triangle, Volume = 0.42f,
        Envelope = new Envelope(0.003f, 0.12f, 0.6f, 0.03f),
    });

    static Instrument ArpVoice => new("arp", new Tone
    {
        Waveform = Waveform.Square, Duty = 0.5f, Volume = 0.12f, Envelope = new Envelope(0.002f, 0.1f, 0f, 0.04f),
        Filter = FilterKind.LowPass, Cutoff = 2600f,
    });

    /// <summary>
    /// The slow 0.3-second attack fits because a pad note is held for a whole bar. Its release may
    /// ring past the bar line, but MusicRenderer throws if a note sounds for more than a bar beyond
    /// its own.
    /// </summary>
    static Instrument PadVoice => new("pad", new Tone
    {
        Waveform = Waveform.Triangle, Volume = 0.1f, Envelope = new Envelope(0.3f, 0.4f, 0.8f, 0.4f),
    });

    static Instrument KickVoice => new("kick", new Tone
    {
        Waveform = Waveform.Sine, Frequency = 140f, EndFrequency = 48f, Duration = 0.1f, Volume = 0.7f,
        Envelope = new Envelope(0.001f, 0.1f, 0f, 0.03f),
    }, Pitched: false);

    static Instrument SnareVoice => new("snare", new Tone
    {
        Waveform = Waveform.Triangle, Frequency = 200f, EndFrequency = 150f, Duration = 0.09f, Volume = 0.32f,
        NoiseMix = 0.7f, Envelope = new Envelope(0.001f, 0.09f, 0f, 0.04f),
        Filter = FilterKind.HighPass, Cutoff = 1000f, Seed = 777,
    }, Pitched: false);

    static Instrument HatVoice => new("hat", new Tone
    {
        Waveform = Waveform.Noise, Frequency = 44100f, Duration = 0.02f, Volume = 0.12f,
        Envelope = new Envelope(0.001f, 0.02f, 0f, 0.015f),
        Filter = FilterKind.HighPass, Cutoff = 7000f, Seed = 99,
    }, Pitched: false);

    // ---- patterns -------------------------------------------------------------------------

    static string Join(IEnumerable<string> bars) => string.Join(" | ", bars);

    /// <summary>
    /// Always gives two chords of eight steps each, so callers need no special case: "F/G" becomes
    /// F then G, while "C" becomes C twice.
    /// </summary>
    static IEnumerable<string> Halves(string chord)
    {
        var parts = chord.Split('/');
        return parts.Length == 2 ? new[] { parts[0], parts[1] } : new[] { chord, chord };
    }

    /// <summary>Root on the beat, an octave jump on the off-beats: the bounce under the tune.</summary>
    static string BassBar(string chord, Section s)
    {
        var sb = new StringBuilder();
        foreach (var half in Halves(chord))
        {
            var root = ChordTones[half][0];
            string lo = root + "2", hi = root + "3";
            // Both figures fill eight steps, half a bar. For "C" the busy one reads "C2 - . C2 C3
            // - . C2", and the calm one holds C2 for six steps and C3 for two.
            sb.Append(s == Section.Calm
                ? $"{lo} - - - - - {hi} - "
                : $"{lo} - . {lo} {hi} - . {lo} ");
        }
        return sb.ToString();
    }

    /// <summary>Broken chords in eighths (second part and bridge only).</summary>
    static string ArpBar(string chord, Section s)
    {
        if (s is Section.Theme or Section.Reprise) return string.Join(" ", Enumerable.Repeat(".", StepsPerBar));
        var sb = new StringBuilder();
        foreach (var half in Halves(chord))
        {
            var t = ChordTones[half];
            // Four notes, each followed by a rest, fill the half bar. For "C" this gives C4, E4,
            // G4, E5. Octave digits change at C, so "Am" starts on A4 and drops to C4 before
            // rising to E4 and C5.
            string[] order = { t[0] + "4", t[1] + "4", t[2] + "4", t[1] + "5" };
            foreach (var n in order) sb.Append(n).Append(" . ");
        }
        return sb.ToString();
    }

    /// <summary>One held chord tone for the pads of the bridge.</summary>
    static string PadBar(string chord, Section s, int voice)
    {
        if (s != Section.Calm) return string.Join(" ", Enumerable.Repeat(".", StepsPerBar));
        // Only the first half of a split chord would sound here. The root sits in octave 3 and the
        // other two tones in octave 4.
        var note = ChordTones[Halves(chord).First()][voice] + (voice == 0 ? "3" : "4");
        return note + string.Concat(Enumerable.Repeat(" -", StepsPerBar - 1));
    }

    /// <summary>
    /// The bar number goes unused, but it keeps the signature that Part expects, so the method can
    /// be passed directly.
    /// </summary>
    static string KickBar(Section s, int bar) => s switch
    {
        Section.Calm => "x . . . . . . . x . . . . . . .",
        Section.Second => "x . . . . . . x x . . . . . x .",
        _ => "x . . . . . . . x . . x . . . .",
    };

    static string SnareBar(Section s, int bar)
    {
        // Bar 7 is the last of a section, counted from zero, and carries the fill.
        if (bar == 7 && s != Section.Calm) return ". . . . x . . . . . . . x x x x";
        if (bar == 7) return ". . . . x . . . . . . . x . x x";
        return s == Section.Calm ? ". . . . . . . . x . . . . . . ." : ". . . . x . . . . . . . x . . .";
    }

    static string HatBar(Section s) => s == Section.Calm
        ? "x . . . x . . . x . . . x . . ."
        : "x . x . x . x . x . x . x . x .";

    /// <summary>One voice of the arrangement: its instrument and what it plays in bar <c>i</c> of a section.</summary>
    public sealed record Part(Instrument Instrument, Func<Section, int, string> Bar, int Transpose = 0, float Volume = 1f)
    {
        /// <summary>The part's pattern over the whole form.</summary>
        public string Pattern => Join(Form.SelectMany(s => Enumerable.Range(0, BarsPerSection).Select(i => Bar(s, i))));
    }

    public const int BarsPerSection = 8;
    static readonly string RestBar = string.Join(" ", Enumerable.Repeat(".", StepsPerBar));

    /// <summary>Every track of the whole form.</summary>
    public static IReadOnlyList<Part> Arrange()
    {
        var parts = new List<Part>
        {
            new(LeadVoice, (s, i) => Melody(s)[i]),
            new(LowLeadVoice, (s, i) => Melody(s)[i], Transpose: -12, Volume: 0.8f),
            new(BassVoice, (s, i) => BassBar(Chords(s)[i], s)),
            new(ArpVoice, (s, i) => ArpBar(Chords(s)[i], s)),
        };
        for (int v = 0; v < 3; v++)
        {
            // The lambda runs only when Pattern is read, after the loop has ended. Capturing v
            // itself would give all three pads the value 3, past the end of the chord tones.
            int voice = v;
            parts.Add(new(PadVoice, (s, i) => PadBar(Chords(s)[i], s, voice)));
        }
        parts.Add(new(KickVoice, KickBar));
        parts.Add(new(SnareVoice, SnareBar));
        parts.Add(new(HatVoice, (s, _) => HatBar(s)));
        return parts;
    }

    /// <summary>
    /// 4 sections * 8 bars * 16 steps = 512 steps; at 120 beats a minute and 4 steps a beat that is
    /// 64 seconds. The final 4 must match the steps per beat passed in Render.
    /// </summary>
    public static float LoopSeconds => Form.Length * BarsPerSection * StepsPerBar * 60f / Bpm / 4;

    /// <summary>
    /// Renders the whole form and mixes it into one looping clip. See <see cref="MusicRenderer"/>
    /// for how the work is spread over the thread pool.
    /// </summary>
    public static AudioClip Render(int sampleRate = SynthRenderer.DefaultSampleRate)
    {
        var parts = Arrange().Select(p => new MusicRenderer.Voice(p.Instrument, p.Pattern, p.Transpose, p.Volume)).ToArray();
        // The result is mono, hence the single channel given to the clip, and note tails past the
        // end are already folded into the start.
        var buf = MusicRenderer.Render(parts, Bpm, 4, StepsPerBar, sampleRate);
        var clip = AudioClip.Create(Name, buf, 1, sampleRate);
        clip.Streaming = true;
        return clip;
    }
}
