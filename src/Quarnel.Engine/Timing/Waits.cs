namespace Quarnel.Engine;

/// <summary>Something a frame task can yield to wait on; it resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IFrameWait
{
    bool KeepWaiting { get; }
}

/// <summary>Waits this many seconds of scaled time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of real time (runs while the game is paused).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame is drawn, before the next frame starts.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes once the predicate is true (checked once a frame after Update).</summary>
public sealed class WaitUntil(Func<bool> predicate) : IFrameWait
{
    public bool KeepWaiting => !predicate();
}
