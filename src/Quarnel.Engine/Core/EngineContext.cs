namespace Quarnel.Engine;

/// <summary>
/// Everything one running engine owns: clock, input, scenes, resources, the behaviour registry,
/// frame tasks, randomness and pluggable modules (physics, audio, ...). It is current per thread,
/// so the static facades (<see cref="Time"/>, <see cref="Input"/>, ...) stay simple for game code
/// while tests can run many engines side by side on different threads.
/// </summary>
public sealed class EngineContext
{
    [ThreadStatic] static EngineContext? _current;

    /// <summary>The engine of this thread; throws when no host was created here.</summary>
    public static EngineContext Current =>
        _current ?? throw new InvalidOperationException("No engine is running on this thread: create a host (for example HeadlessHost) first.");

    /// <summary>The engine of this thread, or null.</summary>
    public static EngineContext? CurrentOrNull => _current;

    /// <summary>Makes <paramref name="context"/> this thread's engine (null clears it).</summary>
    public static void MakeCurrent(EngineContext? context) => _current = context;

    public EngineContext(Func<double> realtimeSeconds, int seed = 0)
    {
        Clock = new Clock(realtimeSeconds);
        Random = new RandomSource(seed);
        Scenes = new SceneRegistry(this);
        Resources = new ResourceRegistry();
        Behaviours = new BehaviourRegistry();
        Tasks = new TaskScheduler(this);
    }

    public Clock Clock { get; }
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public ApplicationInfo Application { get; } = new();
    public RandomSource Random { get; }
    public SceneRegistry Scenes { get; }
    public ResourceRegistry Resources { get; }
    internal BehaviourRegistry Behaviours { get; }
    internal TaskScheduler Tasks { get; }

    readonly List<IEngineModule> _modules = new();
    internal IReadOnlyList<IEngineModule> Modules => _modules;

    /// <summary>The module of type <typeparamref name="T"/>, or null.</summary>
    public T? GetModule<T>() where T : class, IEngineModule
    {
        foreach (var m in _modules)
            if (m is T t) return t;
        return null;
    }

    /// <summary>The module of type <typeparamref name="T"/>, created by <paramref name="create"/> on first use.</summary>
    public T GetOrAddModule<T>(Func<T> create) where T : class, IEngineModule
    {
        var m = GetModule<T>();
        if (m != null) return m;
        m = create();
        _modules.Add(m);
        return m;
    }

    // ---- objects ----------------------------------------------------------------------------

    int _activationSuspended;
    readonly List<EngineObject> _destroyQueue = new();

    /// <summary>True while a prefab factory builds: new components wait to be awoken until it returns.</summary>
    internal bool ActivationSuspended => _activationSuspended > 0;

    internal void SuspendActivation() => _activationSuspended++;

    internal void ResumeActivation(GameObject root)
    {
        if (--_activationSuspended > 0) return;
        root.ActivateAfterBuild();
    }

    internal void AbortActivation()
    {
        if (--_activationSuspended > 0) return;
    }

    internal void QueueDestroy(EngineObject o)
    {
        if (o.DestroyQueued || o.IsDestroyed) return;
        o.DestroyQueued = true;
        _destroyQueue.Add(o);
    }

    /// <summary>Commits every deferred destroy; the host calls this at the end of each frame.</summary>
    public void CommitDestroys()
    {
        // Destroying may queue more (OnDestroy destroying others); keep going until empty.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (!o.IsDestroyed) o.DestroyNow();
        }
        _destroyQueue.Clear();
    }

    internal void Broadcast(Action<Behaviour> call) => Behaviours.ForEachActive(call);
    internal void Broadcast<TArg>(TArg arg, Action<Behaviour, TArg> call) => Behaviours.ForEachActive(arg, call);

    /// <summary>Runs OnOverlay on every active behaviour that has one; renderers call it after the canvases.</summary>
    public void RunOverlayPass() => Behaviours.RunOverlay();

    /// <summary>Number of enabled behaviours on active objects.</summary>
    public int ActiveBehaviourCount => Behaviours.ActiveCount;

    /// <summary>Frame tasks still running.</summary>
    public int RunningTaskCount => Tasks.Count;

    /// <summary>Starts a frame task that belongs to no object (it lives as long as the engine).</summary>
    public FrameTask StartTask(System.Collections.IEnumerator routine) => Tasks.Start(routine, null);
}
