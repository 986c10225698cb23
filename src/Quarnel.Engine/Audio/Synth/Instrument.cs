/*
 * Turns a template tone into the concrete tone for one sequencer step. Sequencer.Render calls At
 * with the step's note frequency and 92% of its held length, then mixes the result.
 * Sequencer.Track also reads the template's frequency, to find the note an "x" step plays. The
 * presets build a new instance on each access.
 */
namespace Quarnel.Engine.Synth;

/// <summary>
/// A voice for the <see cref="Sequencer"/>: a <see cref="Tone"/> template played at each note's
/// pitch and length. Unpitched instruments (drums) always play their template as it is.
/// </summary>
public sealed record Instrument(string Name, Tone Template, bool Pitched = true)
{
    /// <summary>The template at <paramref name="frequency"/> Hz held for <paramref name="seconds"/>; sweeps keep their ratio.</summary>
    public Tone At(float frequency, float seconds)
    {
        // Drums ignore both arguments, so "-" steps after a hit don't lengthen it.
        if (!Pitched) return Template;
        // A 200 Hz template ending at 100 Hz, played at 400 Hz, gets k = 2 and ends at 200 Hz. The
        // floor of 1 prevents division by zero.
        float k = frequency / MathF.Max(1f, Template.Frequency);
        return Template with
        {
            Frequency = frequency,
            EndFrequency = Template.EndFrequency * k,
            Duration = MathF.Max(0.01f, seconds),
        };
    }

    public static Instrument Lead => new("lead", new Tone
    {
        Waveform = Waveform.Square, Duty = 0.25f, Volume = 0.28f,
        Envelope = new Envelope(0.005f, 0.08f, 0.6f, 0.06f),
        VibratoDepth = 0.15f, VibratoRate = 5.5f,
        Filter = FilterKind.LowPass, Cutoff = 3500f,
    });

    public static Instrument Bass => new("bass", new Tone
    {
        Waveform = Waveform.Triangle, Volume = 0.5f,
        Envelope = new Envelope(0.004f, 0.1f, 0.7f, 0.04f),
    });

    public static Instrument Pad => new("pad", new Tone
    {
        Waveform = Waveform.Saw, Volume = 0.12f, Envelope = Envelope.Pad,
        Filter = FilterKind.LowPass, Cutoff = 1200f,
    });

    /// <summary>
    /// Sustain is 0, so the level reaches silence after 0.122 s however long the note is held.
    /// </summary>
    public static Instrument Pluck => new("pluck", new Tone
    {
        Waveform = Waveform.Square, Volume = 0.25f, Envelope = Envelope.Pluck,
        Filter = FilterKind.LowPass, Cutoff = 5000f, EndCutoff = 600f,
    });

    public static Instrument Kick => new("kick", new Tone
    {
        Waveform = Waveform.Sine, Frequency = 150f, EndFrequency = 45f, Duration = 0.12f, Volume = 0.9f,
        Envelope = new Envelope(0.001f, 0.12f, 0f, 0.03f),
    }, Pitched: false);

    public static Instrument Snare => new("snare", new Tone
    {
        Waveform = Waveform.Triangle, Frequency = 190f, EndFrequency = 140f, Duration = 0.12f, Volume = 0.5f,
        NoiseMix = 0.75f, Envelope = new Envelope(0.001f, 0.11f, 0f, 0.04f),
        Filter = FilterKind.HighPass, Cutoff = 900f, Seed = 777,
    }, Pitched: false);

    /// <summary>
    /// At sample rates up to 44100 Hz this frequency makes Oscillator.Next draw a new noise value
    /// every sample.
    /// </summary>
    public static Instrument HiHat => new("hihat", new Tone
    {
        Waveform = Waveform.Noise, Frequency = 44100f, Duration = 0.03f, Volume = 0.22f,
        Envelope = new Envelope(0.001f, 0.03f, 0f, 0.02f),
        Filter = FilterKind.HighPass, Cutoff = 6000f, Seed = 99,
    }, Pitched: false);
}
