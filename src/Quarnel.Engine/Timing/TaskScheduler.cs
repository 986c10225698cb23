using System.Collections;

namespace Quarnel.Engine;

/// <summary>
/// Runs the frame tasks of one engine. A task runs at once up to its first wait; afterwards it
/// resumes once per frame after Update (or after drawing for <see cref="WaitForEndOfFrame"/>), in
/// the order tasks were started. An exception ends the task and is rethrown to the host after
/// the pass, so one faulty routine is visible but does not stop the others.
/// </summary>
internal sealed class TaskScheduler
{
    readonly EngineContext _ctx;
    readonly List<FrameTask> _tasks = new();
    readonly List<Exception> _errors = new();

    public TaskScheduler(EngineContext ctx) => _ctx = ctx;

    public int Count => _tasks.Count;

    /// <summary>Starts a routine; owner may be a behaviour (stopped with it) or null (lives with the engine).</summary>
    public FrameTask Start(IEnumerator routine, object? owner)
    {
        var t = new FrameTask(routine, owner);
        _tasks.Add(t);
        Step(t);
        RethrowErrors();
        return t;
    }

    public void StopOwnedBy(object owner)
    {
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (!t.IsRunning) continue;
            if (ReferenceEquals(t.Owner, owner) || (owner is GameObject go && t.Owner is Behaviour b && b.IsAttached && b.GameObject == go))
                t.IsRunning = false;
        }
    }

    /// <summary>After Update: resume every task whose wait is over.</summary>
    public void ResumeAfterUpdate()
    {
        float dt = _ctx.Clock.DeltaTime, udt = _ctx.Clock.UnscaledDeltaTime;
        int frame = _ctx.Clock.FrameCount;
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tasks[i];
            // A task that waited during this frame's passes resumes from the next frame on.
            if (!t.IsRunning || t.SteppedFrame == frame) continue;
            switch (t.WaitKind)
            {
                case FrameTask.KindFrame:
                    Step(t);
                    break;
                case FrameTask.KindScaled:
                    t.WaitLeft -= dt;
                    if (t.WaitLeft <= 1e-6f) Step(t);
                    break;
                case FrameTask.KindReal:
                    t.WaitLeft -= udt;
                    if (t.WaitLeft <= 1e-6f) Step(t);
                    break;
                case FrameTask.KindOther:
                    if (t.WaitOn is IFrameWait w && !w.KeepWaiting) Step(t);
                    break;
            }
        }
        Sweep();
        RethrowErrors();
    }

    /// <summary>After drawing: resume tasks waiting for the end of the frame.</summary>
    public void ResumeEndOfFrame()
    {
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (t.IsRunning && t.WaitKind == FrameTask.KindEndOfFrame) Step(t);
        }
        Sweep();
        RethrowErrors();
    }

    void Step(FrameTask t)
    {
        if (FrameAllocations.Active is { } probe)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var routine = t.Stack.Count > 0 ? t.Stack.Peek().GetType() : typeof(FrameTask);
            StepTask(t);
            probe.Add(routine, "task", GC.GetAllocatedBytesForCurrentThread() - before);
            return;
        }
        StepTask(t);
    }

    void StepTask(FrameTask t)
    {
        t.SteppedFrame = _ctx.Clock.FrameCount;
        while (t.IsRunning)
        {
            if (t.Stack.Count == 0) { t.IsRunning = false; return; }
            var top = t.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                t.Error = e;
                t.IsRunning = false;
                _errors.Add(e);
                return;
            }
            if (!t.IsRunning) return;
            if (!more)
            {
                t.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    t.WaitKind = FrameTask.KindFrame;
                    return;
                case WaitForSeconds s:
                    t.WaitKind = FrameTask.KindScaled;
                    t.WaitLeft = s.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    t.WaitKind = FrameTask.KindReal;
                    t.WaitLeft = r.Seconds;
                    return;
                case WaitForEndOfFrame:
                    t.WaitKind = FrameTask.KindEndOfFrame;
                    return;
                case IFrameWait w:
                    if (!w.KeepWaiting) continue; // already satisfied: carry on in this step
                    t.WaitKind = FrameTask.KindOther;
                    t.WaitOn = w;
                    return;
                case IEnumerator nested:
                    t.Stack.Push(nested);
                    continue;
                default:
                    t.WaitKind = FrameTask.KindFrame;
                    return;
            }
        }
    }

    void Sweep()
    {
        int w = 0;
        for (int r = 0; r < _tasks.Count; r++)
        {
            var t = _tasks[r];
            if (t.IsRunning) _tasks[w++] = t;
        }
        _tasks.RemoveRange(w, _tasks.Count - w);
    }

    void RethrowErrors()
    {
        if (_errors.Count == 0) return;
        var e = _errors.Count == 1 ? _errors[0] : new AggregateException(_errors);
        _errors.Clear();
        throw new FrameTaskException("a frame task failed", e);
    }
}

/// <summary>A frame task ended with an exception.</summary>
public sealed class FrameTaskException(string message, Exception inner) : Exception(message, inner);
