namespace Quarnel.Engine.Synth;

/// <summary>One running oscillator: a phase in cycles and, for noise, a held random value. Output in [-1, 1].</summary>
public struct Oscillator
{
    public Waveform Waveform;
    /// <summary>High fraction of a pulse cycle.</summary>
    public float Duty;
    double _phase;
    uint _rng;
    float _held;

    public Oscillator(Waveform waveform, float duty = 0.5f, uint seed = 0x9E3779B9u)
    {
        Waveform = waveform;
        Duty = duty;
        _phase = 0;
        _rng = seed == 0 ? 1u : seed;
        _held = 0;
    }

    /// <summary>The next sample at <paramref name="frequency"/> Hz for <paramref name="sampleRate"/>.</summary>
    public float Next(float frequency, int sampleRate)
    {
        double p = _phase;
        double inc = frequency / sampleRate;
        float v;
        switch (Waveform)
        {
            case Waveform.Sine:
                v = MathF.Sin((float)(p * 2 * Math.PI));
                break;
            case Waveform.Square:
                v = p < Math.Clamp(Duty, 0.01f, 0.99f) ? 1f : -1f;
                break;
            case Waveform.Saw:
                v = (float)(2 * p - 1);
                break;
            case Waveform.Triangle:
                v = (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
                break;
            default:
                // New random value each time the phase wraps (or every sample above the sample rate).
                if (p + inc >= 1 || inc >= 1 || _held == 0) _held = NextRandom();
                v = _held;
                break;
        }
        p += inc;
        p -= Math.Floor(p);
        _phase = p;
        return v;
    }

    float NextRandom()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        float r = (x >> 8) / (float)(1 << 24) * 2f - 1f;
        return r == 0 ? 1e-6f : r;
    }
}
