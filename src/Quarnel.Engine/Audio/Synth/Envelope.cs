namespace Quarnel.Engine.Synth;

/// <summary>
/// Attack–decay–sustain–release loudness shape (seconds, sustain level 0..1). The note is held
/// for a gate time; the release starts from whatever level the note had when the gate closed.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A short percussive shape (a pluck or a blip).</summary>
    public static Envelope Pluck => new(0.002f, 0.12f, 0f, 0.05f);
    /// <summary>Soft start, full hold, soft end.</summary>
    public static Envelope Pad => new(0.08f, 0.1f, 0.8f, 0.25f);
    /// <summary>Full level for the gate with tiny ramps against clicks.</summary>
    public static Envelope Gate => new(0.003f, 0f, 1f, 0.01f);

    /// <summary>Seconds the note sounds for a gate of <paramref name="gate"/> seconds.</summary>
    public float TotalLength(float gate) => MathF.Max(0, gate) + MathF.Max(0, Release);

    /// <summary>Level at <paramref name="t"/> seconds after the note started.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t);
        float r = MathF.Max(Release, 1e-4f);
        float k = 1f - (t - gate) / r;
        return k <= 0 ? 0 : Held(gate) * k;
    }

    float Held(float t)
    {
        float a = MathF.Max(Attack, 0), d = MathF.Max(Decay, 0), s = Math.Clamp(Sustain, 0f, 1f);
        if (t < a) return t / a;
        t -= a;
        if (t < d) return 1f - (1f - s) * (t / d);
        return s;
    }
}
