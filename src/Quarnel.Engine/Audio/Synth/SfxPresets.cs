/*
 * Turns fixed tone settings into finished clips. A single-tone preset passes its tone to Clip,
 * which renders it to a mono buffer, soft-clips that and wraps it. Coin needs two notes, so it
 * goes through SynthRenderer.RenderSequence, which does its own soft clipping. No state is kept
 * between calls, and the default noise seed makes a preset render the same samples each time at a
 * given rate.
 */
namespace Quarnel.Engine.Synth;

/// <summary>Ready-made effect sounds for content and demos; each call renders a fresh clip.</summary>
public static class SfxPresets
{
    public static AudioClip Click(int sampleRate = SynthRenderer.DefaultSampleRate) =>
        Clip("click", new Tone { Waveform = Waveform.Square, Frequency = 1800f, EndFrequency = 900f, Duration = 0.015f, Volume = 0.4f, Envelope = new Envelope(0.001f, 0.015f, 0f, 0.01f) }, sampleRate);

    public static AudioClip Blip(int sampleRate = SynthRenderer.DefaultSampleRate) =>
        Clip("blip", new Tone { Waveform = Waveform.Square, Frequency = 880f, Duration = 0.06f, Volume = 0.35f, Envelope = new Envelope(0.002f, 0.05f, 0.3f, 0.03f) }, sampleRate);

    /// <summary>
    /// The sweep is exponential: halfway through the 0.16 s the pitch is 300 * sqrt(2.5), about 474
    /// Hz, not the midpoint 525.
    /// </summary>
    public static AudioClip Jump(int sampleRate = SynthRenderer.DefaultSampleRate) =>
        Clip("jump", new Tone { Waveform = Waveform.Square, Duty = 0.3f, Frequency = 300f, EndFrequency = 750f, Duration = 0.16f, Volume = 0.35f, Envelope = new Envelope(0.003f, 0.1f, 0.5f, 0.05f) }, sampleRate);

    /// <summary>
    /// The second note starts at 0.06 s, just as the first one's Duration ends; change the two
    /// numbers together or the notes gap or overlap.
    /// </summary>
    public static AudioClip Coin(int sampleRate = SynthRenderer.DefaultSampleRate) =>
        SynthRenderer.RenderSequence("coin", new[]
        {
            (0f, new Tone { Waveform = Waveform.Square, Frequency = Note.Frequency(83), Duration = 0.06f, Volume = 0.3f, Envelope = Envelope.Gate }),
            (0.06f, new Tone { Waveform = Waveform.Square, Frequency = Note.Frequency(88), Duration = 0.22f, Volume = 0.3f, Envelope = new Envelope(0.002f, 0.2f, 0.2f, 0.08f) }),
        }, sampleRate);

    /// <summary>
    /// Noise pitch and filter cutoff fall together over the same 0.45 s, so the sound darkens as it
    /// fades.
    /// </summary>
    public static AudioClip Explosion(int sampleRate = SynthRenderer.DefaultSampleRate) =>
        Clip("explosion", new Tone { Waveform = Waveform.Noise, Frequency = 2200f, EndFrequency = 120f, Duration = 0.45f, Volume = 0.8f, Envelope = new Envelope(0.002f, 0.4f, 0f, 0.1f), Filter = FilterKind.LowPass, Cutoff = 3000f, EndCutoff = 200f }, sampleRate);

    public static AudioClip PowerUp(int sampleRate = SynthRenderer.DefaultSampleRate) =>
        Clip("powerup", new Tone { Waveform = Waveform.Triangle, Frequency = 220f, EndFrequency = 1320f, Duration = 0.4f, Volume = 0.5f, VibratoDepth = 0.5f, VibratoRate = 18f, Envelope = new Envelope(0.01f, 0.1f, 0.8f, 0.1f) }, sampleRate);

    public static AudioClip Hurt(int sampleRate = SynthRenderer.DefaultSampleRate) =>
        Clip("hurt", new Tone { Waveform = Waveform.Saw, Frequency = 400f, EndFrequency = 90f, Duration = 0.25f, Volume = 0.45f, NoiseMix = 0.3f, Envelope = new Envelope(0.002f, 0.2f, 0.2f, 0.05f) }, sampleRate);

    static AudioClip Clip(string name, Tone tone, int sampleRate)
    {
        var buf = SynthRenderer.Render(tone, sampleRate);
        // Works in place and must precede ToClip. It also bends levels below 1: a sample of 0.8
        // becomes about 0.66.
        SynthRenderer.SoftClip(buf);
        return SynthRenderer.ToClip(name, buf, sampleRate);
    }
}
