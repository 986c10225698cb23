using Quarnel.Engine;
using Quarnel.Engine.Synth;

namespace Quarnel.Content.Sounds;

/// <summary>
/// The building blocks every game sound is made from, so that they share one voice: soft pulse
/// and triangle blips tuned to C major, glassy two-partial chimes, filtered noise for air and
/// impacts. Short, bright, never harsh: volumes stay low and the mix is softly clipped.
/// </summary>
static class SoundPalette
{
    public const int SampleRate = SynthRenderer.DefaultSampleRate;

    public static float N(string note) => Note.Frequency(Note.Parse(note));

    /// <summary>A short pulse note with a quick decay.</summary>
    public static Tone Blip(float freq, float dur, float vol = 0.28f, float duty = 0.5f) => new()
    {
        Waveform = Waveform.Square, Duty = duty, Frequency = freq, Duration = dur, Volume = vol,
        Envelope = new Envelope(0.002f, dur * 0.7f, 0.35f, 0.04f),
        Filter = FilterKind.LowPass, Cutoff = 5200f,
    };

    /// <summary>A round triangle note, the softest voice.</summary>
    public static Tone Soft(float freq, float dur, float vol = 0.4f) => new()
    {
        Waveform = Waveform.Triangle, Frequency = freq, Duration = dur, Volume = vol,
        Envelope = new Envelope(0.003f, dur * 0.8f, 0.3f, 0.05f),
    };

    /// <summary>A pitch glide of a pulse or triangle wave.</summary>
    public static Tone Sweep(float f0, float f1, float dur, float vol = 0.3f, Waveform wave = Waveform.Square, float duty = 0.35f) => new()
    {
        Waveform = wave, Duty = duty, Frequency = f0, EndFrequency = f1, Duration = dur, Volume = vol,
        Envelope = new Envelope(0.003f, dur * 0.6f, 0.5f, 0.05f),
        Filter = FilterKind.LowPass, Cutoff = 4800f,
    };

    /// <summary>Filtered noise whose filter glides from <paramref name="c0"/> to <paramref name="c1"/> Hz.</summary>
    public static Tone Noise(float c0, float c1, float dur, float vol = 0.3f, FilterKind filter = FilterKind.LowPass, float attack = 0.002f, uint seed = 7) => new()
    {
        Waveform = Waveform.Noise, Frequency = SampleRate, Duration = dur, Volume = vol,
        Envelope = new Envelope(attack, dur * 0.8f, 0.2f, 0.06f),
        Filter = filter, Cutoff = c0, EndCutoff = c1, Resonance = 0.3f, Seed = seed,
    };

    /// <summary>A chime: a sine and a quieter partial a twelfth above, ringing out.</summary>
    public static IEnumerable<(float, Tone)> Chime(float at, float freq, float ring = 0.35f, float vol = 0.3f)
    {
        var env = new Envelope(0.002f, ring, 0f, 0.08f);
        yield return (at, new Tone { Waveform = Waveform.Sine, Frequency = freq, Duration = ring, Volume = vol, Envelope = env });
        yield return (at, new Tone { Waveform = Waveform.Sine, Frequency = freq * 3f, Duration = ring * 0.5f, Volume = vol * 0.25f, Envelope = env with { Decay = ring * 0.5f } });
    }

    /// <summary>Notes one after another, <paramref name="step"/> seconds apart, the last one held longer.</summary>
    public static IEnumerable<(float, Tone)> Arp(float at, float step, Func<float, float, Tone> voice, float last, params string[] notes)
    {
        for (int i = 0; i < notes.Length; i++)
        {
            bool end = i == notes.Length - 1;
            yield return (at + i * step, voice(N(notes[i]), end ? last : step * 1.1f));
        }
    }

    /// <summary>Mixes the tones into one mono buffer, trims it to a gentle peak and softens the end.</summary>
    public static float[] Render(IEnumerable<(float Start, Tone Tone)> tones, float peak = 0.8f)
    {
        var list = tones as IList<(float, Tone)> ?? tones.ToList();
        float end = 0;
        foreach (var (start, tone) in list) end = MathF.Max(end, start + tone.TotalLength);
        var buf = new float[System.Math.Max(1, (int)MathF.Ceiling(end * SampleRate))];
        foreach (var (start, tone) in list) SynthRenderer.Mix(buf, tone, SampleRate, (int)(start * SampleRate));
        RemoveDc(buf);
        SynthRenderer.SoftClip(buf);
        float max = 0;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max > peak) SynthRenderer.Normalize(buf, peak);
        // A few milliseconds of fade so a sound cut at its end never clicks.
        int fade = System.Math.Min(buf.Length, SampleRate / 200);
        for (int i = 0; i < fade; i++) buf[buf.Length - 1 - i] *= i / (float)fade;
        return buf;
    }

    /// <summary>
    /// Takes out the offset that narrow pulse waves carry (their average is not zero), so every
    /// sound swings around silence and mixes without eating headroom. A one-pole high-pass at
    /// about 10 Hz.
    /// </summary>
    public static void RemoveDc(Span<float> buf)
    {
        const float r = 0.9986f;
        float x1 = 0, y1 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i];
            float y = x - x1 + r * y1;
            x1 = x;
            y1 = y;
            buf[i] = y;
        }
    }

    public static float[] Render(params (float, Tone)[] tones) => Render((IEnumerable<(float, Tone)>)tones);

    public static AudioClip Clip(string name, float[] mono) => AudioClip.Create(name, mono, 1, SampleRate);
}
