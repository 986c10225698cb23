namespace Quarnel.Engine.Synth;

/// <summary>
/// A state-variable filter (low, high or band pass) with a resonance; the cutoff may change every
/// sample for sweeps. The cutoff is kept well under the sample rate so the filter stays stable.
/// </summary>
public struct Filter
{
    public FilterKind Kind;
    /// <summary>0 (none) .. about 0.95 (ringing).</summary>
    public float Resonance;
    float _low, _band;

    public Filter(FilterKind kind, float resonance = 0f)
    {
        Kind = kind;
        Resonance = resonance;
        _low = _band = 0;
    }

    public float Process(float input, float cutoffHz, int sampleRate)
    {
        if (Kind == FilterKind.None) return input;
        float fc = Math.Clamp(cutoffHz, 10f, sampleRate * 0.16f);
        float q = 2f * (1f - Math.Clamp(Resonance, 0f, 0.95f));
        // The loop is stable only while f² + 2qf < 4: with little resonance that caps the cutoff
        // near 6 kHz at 44.1 kHz, lower than the clamp above.
        float f = MathF.Min(2f * MathF.Sin(MathF.PI * fc / sampleRate), 0.8f * (MathF.Sqrt(q * q + 4f) - q));
        _low += f * _band;
        float high = input - _low - q * _band;
        _band += f * high;
        if (!float.IsFinite(_low) || !float.IsFinite(_band)) { _low = _band = 0; return 0; }
        return Kind switch
        {
            FilterKind.LowPass => _low,
            FilterKind.HighPass => high,
            _ => _band,
        };
    }
}
