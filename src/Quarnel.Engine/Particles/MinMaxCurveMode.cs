namespace Quarnel.Engine;

public enum MinMaxCurveMode
{
    Constant,
    /// <summary>A random value between two constants, picked per particle.</summary>
    TwoConstants,
    /// <summary>A curve over the system's cycle (start values) or the particle's life (over-life values), times a multiplier.</summary>
    Curve,
}
