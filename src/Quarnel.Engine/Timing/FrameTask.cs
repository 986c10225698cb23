using System.Collections;

namespace Quarnel.Engine;

/// <summary>
/// A routine that runs across frames. Yield <c>null</c> for one frame, <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, another <see cref="FrameTask"/>,
/// a nested <see cref="IEnumerator"/> (run inline) or any <see cref="IFrameWait"/>.
/// </summary>
public sealed class FrameTask : IFrameWait
{
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal object? Owner;
    internal float WaitLeft;
    internal int WaitKind;
    internal object? WaitOn;
    internal int SteppedFrame = -1;

    internal const int KindFrame = 0, KindScaled = 1, KindReal = 2, KindEndOfFrame = 3, KindOther = 4;

    internal FrameTask(IEnumerator routine, object? owner)
    {
        Stack.Push(routine);
        Owner = owner;
    }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    public bool IsDone => !IsRunning;

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Error { get; internal set; }

    public void Stop() => IsRunning = false;

    bool IFrameWait.KeepWaiting => IsRunning;
}
