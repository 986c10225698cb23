namespace Quarnel.Engine;

/// <summary>
/// Scenes registered by name with a builder, the loaded scenes and the scene that keeps objects
/// marked to survive loads. <see cref="LoadScene"/> replaces the loaded scenes at once: their
/// objects get OnDisable and OnDestroy before the new scene's builder runs.
/// <see cref="LoadSceneAsync"/> spreads the same work over later frames.
/// </summary>
public sealed class SceneRegistry
{
    /// <summary>Name of the scene holding objects kept across loads.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    readonly EngineContext _ctx;
    readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    readonly List<Scene> _loaded = new();
    readonly Scene _persistent = new(PersistentSceneName);
    readonly List<SceneLoadOperation> _pending = new();
    Scene? _building;

    internal SceneRegistry(EngineContext ctx)
    {
        _ctx = ctx;
        var start = new Scene("");
        _loaded.Add(start);
        ActiveScene = start;
    }

    public Scene ActiveScene { get; private set; }

    public string ActiveSceneName => ActiveScene.Name;

    /// <summary>Frames an asynchronous load takes before it can activate (progress rises over them).</summary>
    public int AsyncLoadFrames { get; set; } = 3;

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => _builders.Keys;

    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    internal IEnumerable<GameObject> AllRoots()
    {
        foreach (var s in _loaded)
            for (int i = 0; i < s.RootObjects.Count; i++) yield return s.RootObjects[i];
        for (int i = 0; i < _persistent.RootObjects.Count; i++) yield return _persistent.RootObjects[i];
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.Scene == _persistent) return;
        root.Scene.RemoveRoot(root);
        root.Scene = _persistent;
        _persistent.AddRoot(root);
        MarkScene(root.Transform, _persistent);
    }

    static void MarkScene(Transform t, Scene s)
    {
        t.GameObject.Scene = s;
        for (int i = 0; i < t.ChildCount; i++) MarkScene(t.GetChild(i), s);
    }

    /// <summary>Unloads every loaded scene (not the kept objects) and builds <paramref name="name"/>.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
            throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        UnloadAll();
        var scene = new Scene(name);
        _loaded.Add(scene);
        ActiveScene = scene;
        _building = scene;
        try { build(scene); }
        finally { _building = null; }
    }

    /// <summary>Starts loading <paramref name="name"/> over the next frames; it replaces the loaded scenes when done.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        var op = new SceneLoadOperation(name, Math.Max(1, AsyncLoadFrames));
        _pending.Add(op);
        return op;
    }

    void UnloadAll()
    {
        foreach (var s in _loaded)
        {
            for (int i = s.RootObjects.Count - 1; i >= 0; i--)
                EngineObject.DestroyImmediate(s.RootObjects[i]);
            s.IsLoaded = false;
        }
        _loaded.Clear();
    }

    /// <summary>Advances asynchronous loads; the host calls this once at the end of every frame.</summary>
    internal void AdvanceAsyncLoads()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            op.FramesDone++;
            op.Progress = MathF.Min(0.9f, 0.9f * op.FramesDone / op.FramesNeeded);
            if (op.FramesDone >= op.FramesNeeded && op.AllowSceneActivation)
            {
                _pending.RemoveAt(i--);
                LoadScene(op.SceneName);
                op.Progress = 1f;
                op.IsDone = true;
            }
        }
    }
}

/// <summary>An asynchronous scene load; a frame task can wait on it.</summary>
public sealed class SceneLoadOperation : IFrameWait
{
    internal SceneLoadOperation(string name, int frames)
    {
        SceneName = name;
        FramesNeeded = frames;
    }

    public string SceneName { get; }
    internal int FramesNeeded { get; }
    internal int FramesDone { get; set; }

    /// <summary>0 to 0.9 while loading, 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>When false the load stops at 0.9 until it is set again.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    bool IFrameWait.KeepWaiting => !IsDone;
}

/// <summary>Static access to the current engine's scenes.</summary>
public static class SceneManager
{
    static SceneRegistry S => EngineContext.Current.Scenes;
    public static void LoadScene(string name) => S.LoadScene(name);
    public static SceneLoadOperation LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    public static Scene GetActiveScene() => S.ActiveScene;
    public static string ActiveSceneName => S.ActiveSceneName;
    public static void Register(string name, Action<Scene> build) => S.Register(name, build);
}
