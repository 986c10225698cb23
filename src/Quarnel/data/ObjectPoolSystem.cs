using System.Collections;
using System.Globalization;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Caches every loaded resource under the hash of its lower-cased path and keeps pools of
/// ready-made instances of templates, so blocks, props and effects are reused during play instead
/// of being created and destroyed. Pooled instances are named with their key.
/// </summary>
public sealed class ObjectPoolSystem
{
    public GameObject? m_parent;
    public Dictionary<int, object?> m_pool_res = new();
    public Dictionary<int, List<GameObject>> m_pool_wait = new();
    public Dictionary<int, List<GameObject>> m_pool_active = new();

    /// <summary>At most this many templates load at the same time.</summary>
    const int m_max_pending_loads = 3;

    public static int Key(string path) => x2bHash.GetPath(path);

    static int KeyOf(string path, int hash) => hash == -1 ? Key(path) : hash;

    public void Initialize()
    {
        m_parent = GameSystem.CreateSubsystemRoot("ObjectPoolSystem");
    }

    public IEnumerator Load(x2bObjectPool manifest, Action done, Action progress_loading)
    {
        var gs = GameSystem.Get();
        if (gs != null && !gs.LoadingProgress) yield return null;
        int pending = 0;
        foreach (var entry in manifest.m_pool)
        {
            while (pending >= m_max_pending_loads) yield return null;
            pending++;
            var routine = Load2(entry.m_path, entry.m_size, () => { pending--; progress_loading(); });
            GameSystem.StartOnRoot(routine);
        }
        while (pending > 0) yield return null;
        done();
    }

    /// <summary>Loads one template and makes <paramref name="size"/> instances, one a frame.</summary>
    public IEnumerator Load2(string file, int size, Action done)
    {
        int hash = Key(file);
        yield return LoadResource(file, hash);
        for (int i = 0; i < size; i++)
        {
            CreatePool(file, hash);
            yield return null;
        }
        done();
    }

    public IEnumerator LoadResource(string path, int hash = -1)
    {
        int key = KeyOf(path, hash);
        if (m_pool_res.ContainsKey(key)) yield break;
        if (!Setting.m_use_async_load)
        {
            var res = Resources.Load<object>(path);
            if (res == null) yield break;
            m_pool_res[key] = res;
            yield return null;
        }
        else
        {
            var req = Resources.LoadAsync<object>(path);
            while (!req.IsDone) yield return null;
            if (req.Asset != null) m_pool_res[key] = req.Asset;
        }
    }

    /// <summary>The cached resource, loading it now when absent; a failed load is remembered as none.</summary>
    public object? GetResource(string path, int hash = -1)
    {
        int key = KeyOf(path ?? "", hash);
        if (m_pool_res.TryGetValue(key, out var res)) return res;
        if (string.IsNullOrEmpty(path)) return null;
        res = Resources.Load<object>(path);
        m_pool_res[key] = res;
        return res;
    }

    public T? GetResource<T>(string path, int hash = -1) where T : class => GetResource(path, hash) as T;

    public void AddResource(object? res, string path, int hash = -1)
    {
        int key = KeyOf(path, hash);
        if (!m_pool_res.ContainsKey(key)) m_pool_res[key] = res;
    }

    public GameObject? CreatePool(string path, int hash = -1)
    {
        int key = KeyOf(path, hash);
        if (!m_pool_res.TryGetValue(key, out var res) || res is not Prefab prefab) return null;
        if (!m_pool_wait.ContainsKey(key)) m_pool_wait[key] = new List<GameObject>();
        if (!m_pool_active.ContainsKey(key)) m_pool_active[key] = new List<GameObject>();
        var inst = EngineObject.Instantiate(prefab);
        if (!inst.ActiveSelf) inst.SetActive(true);
        inst.Name = key.ToString(CultureInfo.InvariantCulture);
        if (m_parent != null && EngineObject.IsAlive(m_parent)) inst.Transform.SetParent(m_parent.Transform, false);
        else EngineObject.DontDestroyOnLoad(inst);
        inst.SetActive(false);
        m_pool_wait[key].Add(inst);
        return inst;
    }

    /// <summary>Hands out an idle instance, switched off and detached; the caller places it and switches it on.</summary>
    public GameObject? GetGameObject(int hash)
    {
        if (!m_pool_wait.ContainsKey(hash))
        {
            if (!m_pool_res.TryGetValue(hash, out var res) || res == null) return null;
            m_pool_wait[hash] = new List<GameObject>();
            m_pool_active[hash] = new List<GameObject>();
        }
        var wait = m_pool_wait[hash];
        if (wait.Count == 0 && CreatePool("", hash) == null) return null;
        var inst = wait[0];
        wait.RemoveAt(0);
        m_pool_active[hash].Add(inst);
        inst.Transform.SetParent(null, true);
        // A root object must survive scene loads like the pool itself.
        EngineObject.DontDestroyOnLoad(inst);
        return inst;
    }

    public GameObject? GetGameObject(string path) => GetGameObject(Key(path));

    public void ReleaseGameobject(GameObject? inst)
    {
        if (inst == null || m_parent == null || !EngineObject.IsAlive(m_parent)) return;
        if (!int.TryParse(inst.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int key)) return;
        if (!m_pool_wait.TryGetValue(key, out var wait)) return;
        // Each instance comes back once; a second return must not put it in the idle list twice.
        if (!m_pool_active[key].Remove(inst)) return;
        wait.Add(inst);
        inst.Transform.SetParent(m_parent.Transform, false);
        inst.SetActive(false);
    }

    /// <summary>Destroys every instance; the resource cache stays.</summary>
    public void Unload()
    {
        foreach (var list in m_pool_wait.Values) foreach (var go in list) EngineObject.DestroyImmediate(go);
        foreach (var list in m_pool_active.Values) foreach (var go in list) EngineObject.DestroyImmediate(go);
        m_pool_wait.Clear();
        m_pool_active.Clear();
    }

    public IEnumerator UnloadAsync()
    {
        Unload();
        yield return null;
    }
}

/// <summary>The sprite table the panels use for character and world pictures.</summary>
public sealed class UIResources : Behaviour
{
    static UIResources? ms_instance;

    public object?[] m_sprite_actor = new object?[Type.EActorCount];
    public object?[] m_sprite_world = new object?[Type.EWorldCount];

    public static UIResources? Get() => ms_instance;

    protected override void Awake() => ms_instance = this;

    protected override void OnDestroy()
    {
        if (ms_instance == this) ms_instance = null;
    }

    public object? GetActorSprite(EActor type)
    {
        int i = (int)type;
        return i >= 0 && i < m_sprite_actor.Length ? m_sprite_actor[i] : null;
    }

    public object? GetWorldSprite(EWorld type)
    {
        int i = (int)type;
        return i >= 0 && i < m_sprite_world.Length ? m_sprite_world[i] : null;
    }
}
