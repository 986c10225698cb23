namespace Quarnel.Engine;

/// <summary>
/// Resources addressed by a path relative to the resources root, compared case-insensitively.
/// Code registers prefabs and assets; raw byte files are read from disk at
/// <c>root/path.bytes</c> (the lookup ignores letter case, as the game's paths expect).
/// </summary>
public sealed class ResourceRegistry
{
    readonly Dictionary<string, object> _assets = new(StringComparer.OrdinalIgnoreCase);
    Dictionary<string, string>? _diskIndex;
    string? _root;

    /// <summary>Folder that raw byte resources are read from; null means none.</summary>
    public string? Root
    {
        get => _root;
        set { _root = value; _diskIndex = null; }
    }

    static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    public void Register(string path, object asset) => _assets[Normalize(path)] = asset;

    public void RegisterPrefab(string path, Func<GameObject> build) =>
        Register(path, new Prefab(Path.GetFileName(Normalize(path)), build));

    public bool Unregister(string path) => _assets.Remove(Normalize(path));

    public bool Contains(string path) => _assets.ContainsKey(Normalize(path)) || FindOnDisk(Normalize(path)) != null;

    public IEnumerable<string> RegisteredPaths => _assets.Keys;

    /// <summary>The resource at <paramref name="path"/> as T, or null when absent or of another type.</summary>
    public T? Load<T>(string path) where T : class
    {
        var p = Normalize(path);
        if (_assets.TryGetValue(p, out var a)) return a as T;
        if (typeof(T).IsAssignableFrom(typeof(TextAsset)))
        {
            var bytes = LoadBytes(p);
            if (bytes != null) return new TextAsset(Path.GetFileName(p), bytes) as T;
        }
        return null;
    }

    /// <summary>Largest raw resource read from disk; the game's own data files are a few kilobytes.</summary>
    public const long m_max_file_bytes = 64L << 20;

    /// <summary>Raw bytes of a registered TextAsset or of <c>root/path.bytes</c>; null when absent or unreadable.</summary>
    public byte[]? LoadBytes(string path)
    {
        var p = Normalize(path);
        if (_assets.TryGetValue(p, out var a))
            return a switch { TextAsset t => t.Bytes, byte[] b => b, _ => null };
        var file = FindOnDisk(p);
        if (file == null) return null;
        try { return SafeFile.ReadAllBytes(file, m_max_file_bytes); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Starts a load that completes on the next frame.</summary>
    public ResourceRequest LoadAsync<T>(string path) where T : class => new(this, path, typeof(T), () => Load<T>(path));

    string? FindOnDisk(string p)
    {
        if (_root == null) return null;
        if (_diskIndex == null)
        {
            _diskIndex = new(StringComparer.OrdinalIgnoreCase);
            if (Directory.Exists(_root))
                foreach (var f in Directory.EnumerateFiles(_root, "*.bytes", SearchOption.AllDirectories))
                {
                    var rel = Path.GetRelativePath(_root, f).Replace('\\', '/');
                    _diskIndex[rel[..^".bytes".Length]] = f;
                }
        }
        return _diskIndex.TryGetValue(p, out var file) ? file : null;
    }

    /// <summary>Drops the cached file list so files written since are found.</summary>
    public void Rescan() => _diskIndex = null;

    /// <summary>Walks up from <paramref name="start"/> to find a <c>content/Resources</c> folder.</summary>
    public static string? FindDefaultRoot(string start)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content", "Resources");
            if (Directory.Exists(c)) return c;
        }
        return null;
    }
}

/// <summary>An asynchronous resource load; done on the frame after it starts.</summary>
public sealed class ResourceRequest : IFrameWait
{
    readonly Func<object?> _load;
    readonly int _startFrame;
    object? _asset;
    bool _loaded;

    internal ResourceRequest(ResourceRegistry r, string path, Type type, Func<object?> load)
    {
        Path = path;
        _load = load;
        _startFrame = EngineContext.CurrentOrNull?.Clock.FrameCount ?? 0;
    }

    public string Path { get; }

    public bool IsDone => _loaded || (EngineContext.CurrentOrNull?.Clock.FrameCount ?? int.MaxValue) > _startFrame;

    public object? Asset
    {
        get
        {
            if (!_loaded) { _asset = _load(); _loaded = true; }
            return _asset;
        }
    }

    bool IFrameWait.KeepWaiting => !IsDone;
}

/// <summary>Static access to the current engine's resources.</summary>
public static class Resources
{
    static ResourceRegistry R => EngineContext.Current.Resources;
    public static T? Load<T>(string path) where T : class => R.Load<T>(path);
    public static byte[]? LoadBytes(string path) => R.LoadBytes(path);
    public static ResourceRequest LoadAsync<T>(string path) where T : class => R.LoadAsync<T>(path);
    /// <summary>Nothing to release on this engine: the garbage collector owns unused assets. Completes at once.</summary>
    public static IFrameWait UnloadUnusedAssets() => new WaitUntil(static () => true);
}
