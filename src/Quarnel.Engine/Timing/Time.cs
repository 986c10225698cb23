namespace Quarnel.Engine;

/// <summary>
/// The clock of the running engine, read statically by game code. Values come from the current
/// thread's <see cref="EngineContext"/>, so parallel tests each see their own clock.
/// </summary>
public static class Time
{
    static Clock C => EngineContext.Current.Clock;

    /// <summary>Scaled seconds of this frame; inside FixedUpdate it is the fixed step.</summary>
    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;
    /// <summary>Real seconds of this frame (capped at <see cref="Clock.MaximumDeltaTime"/>).</summary>
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    /// <summary>Seconds of one physics step (scaled time).</summary>
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    /// <summary>Global time scale, clamped to [0, 1] when set.</summary>
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    /// <summary>Frames started since the engine began (the first frame is 1).</summary>
    public static int FrameCount => C.FrameCount;
    /// <summary>Scaled seconds since start (at the beginning of this frame or fixed step).</summary>
    public static float TimeSinceStart => C.InFixedStep ? C.FixedTime : C.ScaledTime;
    /// <summary>Unscaled seconds since start at the beginning of this frame.</summary>
    public static float UnscaledTime => C.UnscaledTime;
    /// <summary>Real seconds since the host started, read now (not frame-aligned).</summary>
    public static float RealtimeSinceStartup => C.RealtimeNow;
    /// <summary>True while the fixed-step pass runs.</summary>
    public static bool InFixedStep => C.InFixedStep;
}
