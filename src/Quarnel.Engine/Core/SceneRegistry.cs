namespace Quarnel.Engine;

/// <summary>
/// Scenes registered by name with a builder, the loaded scenes and the scene that keeps objects
/// marked to survive loads. <see cref="LoadScene"/> replaces the loaded scenes at once: their
/// objects get OnDisable and OnDestroy before the new scene's builder runs.
/// <see cref="LoadSceneAsync"/> spreads the same work over later frames: a scene registered with
/// <see cref="RegisterStaged"/> is built a part a frame while the load runs (into a scene not yet
/// active, whose objects already exist and can be found), and replaces the loaded scenes on the
/// frame the load completes, as any other.
/// </summary>
public sealed class SceneRegistry
{
    /// <summary>Name of the scene holding objects kept across loads.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    readonly EngineContext _ctx;
    readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<Scene, IEnumerable<bool>>> _staged = new(StringComparer.Ordinal);
    readonly List<Scene> _staging = new();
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

    public void Register(string name, Action<Scene> build)
    {
        _staged.Remove(name);
        _builders[name] = build;
    }

    /// <summary>
    /// Registers a scene whose builder yields between its parts. <see cref="LoadScene"/> runs every
    /// part at once; <see cref="LoadSceneAsync"/> runs one part on each frame the load waits and
    /// the rest on its last, so a large scene does not build in one frame.
    /// </summary>
    public void RegisterStaged(string name, Func<Scene, IEnumerable<bool>> build)
    {
        _staged[name] = build;
        _builders[name] = s =>
        {
            foreach (var _ in build(s)) { }
        };
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => _builders.Keys;

    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    internal IEnumerable<GameObject> AllRoots()
    {
        foreach (var s in _loaded)
            for (int i = 0; i < s.RootObjects.Count; i++) yield return s.RootObjects[i];
        foreach (var s in _staging)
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
        if (_staged.TryGetValue(name, out var staged))
        {
            op.Staging = new Scene(name) { IsLoaded = false };
            op.Parts = staged(op.Staging).GetEnumerator();
        }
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
            bool activate = op.FramesDone >= op.FramesNeeded && op.AllowSceneActivation;
            if (op.Staging != null)
            {
                BuildParts(op, all: activate);
                if (!activate) continue;
                _pending.RemoveAt(i--);
                Activate(op.Staging);
                op.Progress = 1f;
                op.IsDone = true;
            }
            else if (activate)
            {
                _pending.RemoveAt(i--);
                LoadScene(op.SceneName);
                op.Progress = 1f;
                op.IsDone = true;
            }
        }
    }

    /// <summary>Runs the next part of a staged scene (every part left with <paramref name="all"/>) into its scene.</summary>
    void BuildParts(SceneLoadOperation op, bool all)
    {
        if (op.Parts == null) return;
        var scene = op.Staging!;
        if (!_staging.Contains(scene)) _staging.Add(scene);
        _building = scene;
        try
        {
            while (op.Parts.MoveNext())
                if (!all) return;
            op.Parts.Dispose();
            op.Parts = null;
        }
        finally { _building = null; }
    }

    /// <summary>A staged scene, built, replaces the loaded scenes.</summary>
    void Activate(Scene scene)
    {
        _staging.Remove(scene);
        UnloadAll();
        scene.IsLoaded = true;
        _loaded.Add(scene);
        ActiveScene = scene;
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
    /// <summary>A staged scene's scene while it is built, and the parts still to run.</summary>
    internal Scene? Staging { get; set; }
    internal IEnumerator<bool>? Parts { get; set; }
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
