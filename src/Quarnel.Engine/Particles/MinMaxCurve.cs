namespace Quarnel.Engine;

/// <summary>A particle value: a constant, a random pick between two constants, or a curve. A float converts to a constant.</summary>
public readonly struct MinMaxCurve
{
    public MinMaxCurve(float constant)
    {
        Mode = MinMaxCurveMode.Constant;
        Min = Max = constant;
        Curve = null;
        Multiplier = 1;
    }

    public MinMaxCurve(float min, float max)
    {
        Mode = MinMaxCurveMode.TwoConstants;
        Min = min;
        Max = max;
        Curve = null;
        Multiplier = 1;
    }

    public MinMaxCurve(AnimationCurve curve, float multiplier = 1f)
    {
        Mode = MinMaxCurveMode.Curve;
        Min = Max = 0;
        Curve = curve;
        Multiplier = multiplier;
    }

    public MinMaxCurveMode Mode { get; }
    public float Min { get; }
    public float Max { get; }
    public AnimationCurve? Curve { get; }
    public float Multiplier { get; }

    /// <summary>The constant (or the upper constant).</summary>
    public float Constant => Max;

    /// <summary>The value at <paramref name="t"/> (0..1) with the random pick <paramref name="random01"/>.</summary>
    public float Evaluate(float t, float random01) => Mode switch
    {
        MinMaxCurveMode.Constant => Max,
        MinMaxCurveMode.TwoConstants => Min + (Max - Min) * random01,
        _ => (Curve?.Evaluate(t) ?? 0f) * Multiplier,
    };

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    public override string ToString() => Mode switch
    {
        MinMaxCurveMode.Constant => $"{Max}",
        MinMaxCurveMode.TwoConstants => $"{Min}..{Max}",
        _ => $"curve × {Multiplier}",
    };
}
