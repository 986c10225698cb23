namespace Quarnel.Engine.Synth;

/// <summary>Renders <see cref="Tone"/>s into float PCM and turns buffers into clips.</summary>
public static class SynthRenderer
{
    public const int DefaultSampleRate = 44100;

    /// <summary>The tone alone, mono, as many samples as it lasts.</summary>
    public static float[] Render(Tone tone, int sampleRate = DefaultSampleRate)
    {
        var buf = new float[Math.Max(1, (int)MathF.Ceiling(tone.TotalLength * sampleRate))];
        Mix(buf, tone, sampleRate, 0);
        return buf;
    }

    /// <summary>
    /// Adds the tone into <paramref name="buffer"/> (mono) from <paramref name="startFrame"/> on.
    /// With <paramref name="wrap"/> the part past the end continues at the start (seamless loops).
    /// </summary>
    public static void Mix(Span<float> buffer, Tone tone, int sampleRate, int startFrame, bool wrap = false, float gain = 1f)
    {
        if (buffer.Length == 0) return;
        int n = (int)MathF.Ceiling(tone.TotalLength * sampleRate);
        var osc = new Oscillator(tone.Waveform, tone.Duty, tone.Seed);
        var noise = new Oscillator(Waveform.Noise, 0.5f, tone.Seed * 2654435761u + 1);
        var filter = new Filter(tone.Filter, tone.Resonance);
        float f0 = MathF.Max(1f, tone.Frequency);
        float f1 = MathF.Max(1f, tone.EndFrequency ?? tone.Frequency);
        float c0 = MathF.Max(10f, tone.Cutoff), c1 = MathF.Max(10f, tone.EndCutoff ?? tone.Cutoff);
        float gate = MathF.Max(1e-4f, tone.Duration);
        float vol = Math.Clamp(tone.Volume, 0f, 1f) * gain;
        float noiseMix = Math.Clamp(tone.NoiseMix, 0f, 1f);
        bool sweep = f0 != f1, cutSweep = c0 != c1, vibrato = tone.VibratoDepth != 0;
        float ratio = f1 / f0, cutRatio = c1 / c0;
        for (int i = 0; i < n; i++)
        {
            int at = startFrame + i;
            if (at >= buffer.Length)
            {
                if (!wrap) break;
                at %= buffer.Length;
            }
            if (at < 0) continue;
            float t = (float)i / sampleRate;
            float k = MathF.Min(t / gate, 1f);
            float f = sweep ? f0 * MathF.Pow(ratio, k) : f0;
            if (vibrato) f *= MathF.Pow(2f, tone.VibratoDepth * MathF.Sin(2 * MathF.PI * tone.VibratoRate * t) / 12f);
            float s = osc.Next(f, sampleRate);
            if (noiseMix > 0) s = s * (1 - noiseMix) + noise.Next(sampleRate, sampleRate) * noiseMix;
            if (tone.Filter != FilterKind.None) s = filter.Process(s, cutSweep ? c0 * MathF.Pow(cutRatio, k) : c0, sampleRate);
            buffer[at] += s * vol * tone.Envelope.Level(t, gate);
        }
    }

    /// <summary>Scales the buffer so its peak is <paramref name="peak"/> (silence stays silent).</summary>
    public static void Normalize(Span<float> buffer, float peak = 0.9f)
    {
        float max = 0;
        foreach (var v in buffer) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>Gentle saturation that keeps every sample inside (-1, 1) and repairs NaNs.</summary>
    public static void SoftClip(Span<float> buffer)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            float v = buffer[i];
            buffer[i] = float.IsFinite(v) ? MathF.Tanh(v) : 0f;
        }
    }

    /// <summary>A mono clip over the buffer.</summary>
    public static AudioClip ToClip(string name, float[] mono, int sampleRate = DefaultSampleRate) =>
        AudioClip.Create(name, mono, 1, sampleRate);

    /// <summary>Renders tones laid one after another (with their start times in seconds) into one clip.</summary>
    public static AudioClip RenderSequence(string name, IEnumerable<(float Start, Tone Tone)> tones, int sampleRate = DefaultSampleRate)
    {
        var list = tones.ToList();
        float end = 0;
        foreach (var (start, tone) in list) end = MathF.Max(end, start + tone.TotalLength);
        var buf = new float[Math.Max(1, (int)MathF.Ceiling(end * sampleRate))];
        foreach (var (start, tone) in list) Mix(buf, tone, sampleRate, (int)(start * sampleRate));
        SoftClip(buf);
        return ToClip(name, buf, sampleRate);
    }
}
