namespace Quarnel.Engine;

/// <summary>
/// Runs the frame loop, the same for the window and for tests. One frame, in order:
/// <list type="number">
/// <item>poll input; advance the clock (real delta capped at 1/3 s, scaled by the time scale);</item>
/// <item>fixed steps: Start for new behaviours, FixedUpdate, then modules (the physics world sends
/// trigger and contact notices) — every 1/60 s of scaled time, at most
/// <see cref="Clock.MaxFixedStepsPerFrame"/> a frame;</item>
/// <item>Start for new behaviours, Update, frame tasks resume, LateUpdate;</item>
/// <item>render (cameras, canvases, overlay); end-of-frame waits resume; deferred destroys commit;
/// asynchronous scene loads advance.</item>
/// </list>
/// </summary>
public class Host
{
    public Host(EngineContext context, IRenderer? renderer = null)
    {
        Context = context;
        Renderer = renderer ?? NullRenderer.Instance;
    }

    public EngineContext Context { get; }

    public IRenderer Renderer { get; set; }

    /// <summary>Makes this host's engine current on the calling thread.</summary>
    public void MakeCurrent() => EngineContext.MakeCurrent(Context);

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Frame(float realDelta)
    {
        var ctx = Context;
        EngineContext.MakeCurrent(ctx);
        long mark = Book(0, null);
        ctx.Input.BeginFrame();
        int steps = ctx.Clock.BeginFrame(realDelta);
        var modules = ctx.Modules;
        for (int m = 0; m < modules.Count; m++) modules[m].OnFrameStart(ctx);
        mark = Book(mark, "input, clock and frame start");

        for (int s = 0; s < steps; s++)
        {
            ctx.Clock.InFixedStep = true;
            try
            {
                mark = Book(0, null);
                ctx.Behaviours.RunPendingStarts();
                Book(mark, "Start");
                ctx.Behaviours.RunFixedUpdate();
                if (FrameAllocations.Active is { } fixedProbe)
                {
                    for (int m = 0; m < modules.Count; m++)
                    {
                        long before = GC.GetAllocatedBytesForCurrentThread();
                        modules[m].OnFixedStepEnd(ctx);
                        fixedProbe.Add(modules[m].GetType(), "OnFixedStepEnd", GC.GetAllocatedBytesForCurrentThread() - before);
                    }
                }
                else
                {
                    for (int m = 0; m < modules.Count; m++) modules[m].OnFixedStepEnd(ctx);
                }
            }
            finally
            {
                ctx.Clock.InFixedStep = false;
                ctx.Clock.AdvanceFixed();
            }
        }

        mark = Book(0, null);
        ctx.Behaviours.RunPendingStarts();
        Book(mark, "Start");
        ctx.Behaviours.RunUpdate();
        ctx.Tasks.ResumeAfterUpdate();
        ctx.Behaviours.RunLateUpdate();
        if (FrameAllocations.Active is { } probe)
        {
            for (int m = 0; m < modules.Count; m++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                modules[m].OnBeforeRender(ctx);
                probe.Add(modules[m].GetType(), "OnBeforeRender", GC.GetAllocatedBytesForCurrentThread() - before);
            }
            long drawn = GC.GetAllocatedBytesForCurrentThread();
            Renderer.Render(ctx);
            probe.Add(Renderer.GetType(), "Render", GC.GetAllocatedBytesForCurrentThread() - drawn);
        }
        else
        {
            for (int m = 0; m < modules.Count; m++) modules[m].OnBeforeRender(ctx);
            Renderer.Render(ctx);
        }
        if (FrameAllocations.Active is { } endProbe)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            ctx.Tasks.ResumeEndOfFrame();
            ctx.CommitDestroys();
            long mid = GC.GetAllocatedBytesForCurrentThread();
            endProbe.Add(typeof(Host), "end of frame", mid - before);
            ctx.Scenes.AdvanceAsyncLoads();
            endProbe.Add(typeof(SceneRegistry), "AdvanceAsyncLoads", GC.GetAllocatedBytesForCurrentThread() - mid);
        }
        else
        {
            ctx.Tasks.ResumeEndOfFrame();
            ctx.CommitDestroys();
            ctx.Scenes.AdvanceAsyncLoads();
        }
        mark = Book(0, null);
        for (int m = 0; m < modules.Count; m++) modules[m].OnFrameEnd(ctx);
        Book(mark, "frame end");
    }

    /// <summary>With the allocation recorder on, books to the host what <paramref name="phase"/> allocated since <paramref name="since"/>; returns the new mark.</summary>
    static long Book(long since, string? phase)
    {
        if (FrameAllocations.Active is not { } probe) return 0;
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (phase != null && since != 0) probe.Add(typeof(Host), phase, now - since);
        return now;
    }

    // The window loop calls these every frame: the notices take static lambdas with the flag passed
    // along, since a lambda capturing the parameter would allocate on every call, changed or not.

    /// <summary>Tells behaviours the application went to the background (true) or came back (false).</summary>
    public void SetPaused(bool paused)
    {
        EngineContext.MakeCurrent(Context);
        if (Context.Application.IsPaused == paused) return;
        Context.Application.IsPaused = paused;
        Context.Broadcast(paused, static (b, p) => b.OnApplicationPause(p));
    }

    public void SetFocused(bool focused)
    {
        EngineContext.MakeCurrent(Context);
        if (Context.Application.IsFocused == focused) return;
        Context.Application.IsFocused = focused;
        Context.Broadcast(focused, static (b, f) => b.OnApplicationFocus(f));
    }

    /// <summary>Sends the quit notice to every active behaviour.</summary>
    public void NotifyQuit()
    {
        EngineContext.MakeCurrent(Context);
        Context.Broadcast(static b => b.OnApplicationQuit());
    }
}
