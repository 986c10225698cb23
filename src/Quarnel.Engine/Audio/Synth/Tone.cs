namespace Quarnel.Engine.Synth;

/// <summary>
/// A synthesized sound: an oscillator with an optional pitch sweep and vibrato, an envelope, an
/// optional filter sweep and some noise mixed in. Render it with <see cref="SynthRenderer"/>.
/// </summary>
public sealed record Tone
{
    public Waveform Waveform { get; init; } = Waveform.Square;
    /// <summary>Starting pitch in Hz.</summary>
    public float Frequency { get; init; } = 440f;
    /// <summary>Pitch at the end of the gate (an exponential sweep); null keeps the pitch.</summary>
    public float? EndFrequency { get; init; }
    /// <summary>Seconds the note is held (the envelope's release comes after).</summary>
    public float Duration { get; init; } = 0.2f;
    public Envelope Envelope { get; init; } = Envelope.Pluck;
    /// <summary>Peak gain 0..1.</summary>
    public float Volume { get; init; } = 0.5f;
    public float Duty { get; init; } = 0.5f;
    /// <summary>Vibrato depth in semitones and rate in Hz.</summary>
    public float VibratoDepth { get; init; }
    public float VibratoRate { get; init; } = 6f;
    public FilterKind Filter { get; init; } = FilterKind.None;
    public float Cutoff { get; init; } = 4000f;
    public float? EndCutoff { get; init; }
    public float Resonance { get; init; }
    /// <summary>Fraction 0..1 of white noise mixed over the oscillator.</summary>
    public float NoiseMix { get; init; }
    /// <summary>Seed of the noise, so a sound renders the same every time.</summary>
    public uint Seed { get; init; } = 12345;

    /// <summary>Seconds of sound including the release.</summary>
    public float TotalLength => Envelope.TotalLength(Duration);
}
