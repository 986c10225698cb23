namespace Quarnel.Engine;

/// <summary>
/// Frame clock owned by an <see cref="EngineContext"/>. The host feeds it real frame deltas; the
/// clock caps them, applies the time scale and counts fixed steps with an accumulator.
/// </summary>
public sealed class Clock
{
    /// <summary>A frame longer than this (seconds) counts as this long, so a stall is not replayed.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    /// <summary>At most this many fixed steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    float _timeScale = 1f;
    float _fixedDelta = 1f / 60f;
    double _accumulator;
    readonly Func<double> _realtime;
    readonly double _realtimeStart;

    public Clock(Func<double> realtimeSeconds)
    {
        _realtime = realtimeSeconds;
        _realtimeStart = realtimeSeconds();
    }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float ScaledTime { get; private set; }
    public float UnscaledTime { get; private set; }
    public float FixedTime { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }
    public float RealtimeNow => (float)(_realtime() - _realtimeStart);

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public float FixedDeltaTime
    {
        get => _fixedDelta;
        set => _fixedDelta = value > 1e-5f ? value : 1e-5f;
    }

    /// <summary>Starts a frame of <paramref name="realDelta"/> seconds and returns how many fixed steps it runs.</summary>
    public int BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        if (realDelta > MaximumDeltaTime) realDelta = MaximumDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * _timeScale;
        UnscaledTime += UnscaledDeltaTime;
        ScaledTime += DeltaTime;

        _accumulator += DeltaTime;
        // A small tolerance keeps 60 frames of exactly 1/60 s from losing a step to rounding.
        int steps = (int)Math.Floor((_accumulator + 1e-7) / _fixedDelta);
        if (steps > MaxFixedStepsPerFrame)
        {
            steps = MaxFixedStepsPerFrame;
            _accumulator = 0;
        }
        else
        {
            _accumulator -= steps * (double)_fixedDelta;
            if (_accumulator < 0) _accumulator = 0;
        }
        return steps;
    }

    internal void AdvanceFixed() => FixedTime += _fixedDelta;
}
