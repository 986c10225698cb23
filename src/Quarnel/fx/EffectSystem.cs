using System.Collections;
using System.Globalization;
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Pools of effect instances, one pool per effect. An effect is handed out with a fresh play id,
/// placed on a target or at a pose and played; the sweep takes it back once it has finished or its
/// parent was switched off. When every instance of an effect is busy, the oldest is taken over.
/// </summary>
public sealed class EffectSystem
{
    const int m_max_pending_loads = 3;

    public GameObject? m_parent;
    public Dictionary<int, List<VfxPlayer>> m_pool = new();
    public List<VfxPlayer> m_pool_list = new();
    public int m_next_id;

    public static int Key(string path) => ObjectPoolSystem.Key(path);

    static ObjectPoolSystem? Pool => GameSystem.Get()?.ObjectPool;

    static void StartTask(IEnumerator routine) => GameSystem.StartOnRoot(routine);

    public void Initialize()
    {
        m_parent = GameSystem.CreateSubsystemRoot("EffectSystem");
    }

    /// <summary>The manifest's effects, three in flight; one progress step per effect.</summary>
    public IEnumerator Load(x2bObjectPool manifest, Action done, Action progress_loading)
    {
        var gs = GameSystem.Get();
        if (gs == null || !gs.LoadingProgress) yield return null;
        int pending = 0;
        foreach (var entry in manifest.m_effect)
        {
            while (pending >= m_max_pending_loads) yield return null;
            pending++;
            StartTask(Load2(entry.m_path, entry.m_size, () => { pending--; progress_loading(); }));
        }
        while (pending > 0) yield return null;
        done();
    }

    /// <summary>Loads one effect template and makes <paramref name="size"/> instances, one a frame.</summary>
    public IEnumerator Load2(string file, int size, Action done)
    {
        var path = Setting.m_base_path_vfx + file;
        int key = Key(path);
        var pool = Pool;
        if (pool != null) yield return pool.LoadResource(path, key);
        // An effect listed with no instances still gets its (empty) pool, filled on first use.
        if (Template(path, key) != null && !m_pool.ContainsKey(key)) m_pool[key] = new List<VfxPlayer>();
        for (int i = 0; i < size; i++)
        {
            CreatePool(path, key);
            yield return null;
        }
        done();
    }

    static Prefab? Template(string path, int key)
    {
        var pool = Pool;
        if (pool != null) return pool.m_pool_res.TryGetValue(key, out var res) ? res as Prefab : null;
        return Resources.Load<Prefab>(path);
    }

    /// <summary>One new free instance of the effect; none without a template or without a player on it.</summary>
    public VfxPlayer? CreatePool(string path, int hash)
    {
        int key = hash == -1 ? Key(path) : hash;
        var template = Template(path, key);
        if (template == null || m_parent == null) return null;
        if (!m_pool.TryGetValue(key, out var list)) m_pool[key] = list = new List<VfxPlayer>();
        var inst = EngineObject.Instantiate(template);
        EngineObject.DontDestroyOnLoad(inst);
        if (!inst.ActiveSelf) inst.SetActive(true);
        var vfx = inst.GetComponent<VfxPlayer>();
        if (vfx == null)
        {
            EngineObject.DestroyImmediate(inst);
            return null;
        }
        inst.Name = key.ToString(CultureInfo.InvariantCulture);
        vfx.m_managed = true;
        vfx.m_id = -1;
        inst.Transform.SetParent(m_parent.Transform, false);
        inst.SetActive(false);
        vfx.m_done = true;
        list.Add(vfx);
        m_pool_list.Add(vfx);
        return vfx;
    }

    /// <summary>An instance of the effect, switched on with a new id: a free one, a new one, or the oldest taken over.</summary>
    public VfxPlayer? GetEffect(string path, int hash)
    {
        int key = hash == -1 ? Key(path) : hash;
        if (!m_pool.TryGetValue(key, out var list)) return null;
        // An instance attached to something that was destroyed went with it.
        if (list.RemoveAll(static v => !EngineObject.IsAlive(v)) > 0) m_pool_list.RemoveAll(static v => !EngineObject.IsAlive(v));
        for (int i = 0; i < list.Count; i++)
        {
            var v = list[i];
            if (v.GameObject.ActiveSelf) continue;
            v.m_id = m_next_id++;
            v.GameObject.SetActive(true);
            if (i != list.Count - 1)
            {
                list.RemoveAt(i);
                list.Add(v);
            }
            return v;
        }
        if (list.Count == 0)
        {
            var created = CreatePool(path, key);
            if (created == null) return null;
            created.m_id = m_next_id++;
            created.GameObject.SetActive(true);
            return created;
        }
        var oldest = list[0];
        Free(oldest);
        oldest.m_id = m_next_id++;
        oldest.GameObject.SetActive(true);
        list.RemoveAt(0);
        list.Add(oldest);
        return oldest;
    }

    /// <summary>Plays on a target at its position + <paramref name="offset"/>; attached, it follows the target.</summary>
    public VfxPlayer? Play(string name, int hash, bool attach, Transform? target_tm, Vector3 offset)
    {
        var v = GetEffect(name, hash);
        if (v == null) return null;
        var t = v.Transform;
        if (target_tm != null)
        {
            // Still under the effect root, whose world pose is the origin's.
            t.LocalPosition = target_tm.Position + offset;
            t.LocalRotation = target_tm.Rotation;
            if (attach) t.SetParent(target_tm, true);
        }
        else
        {
            t.LocalPosition = offset;
            t.LocalRotation = Quaternion.Identity;
        }
        v.Play();
        return v;
    }

    /// <summary>Plays at a world pose.</summary>
    public VfxPlayer? Play(string name, int hash, Vector3 pos, Quaternion rot)
    {
        var v = GetEffect(name, hash);
        if (v == null) return null;
        v.Transform.Position = pos;
        v.Transform.Rotation = rot;
        v.Play();
        return v;
    }

    /// <summary>Frees the instance playing under <paramref name="unique_id"/>; false when none does.</summary>
    public bool RemoveUniqueEffect(int unique_id)
    {
        if (unique_id == -1) return false;
        foreach (var v in m_pool_list)
        {
            if (!EngineObject.IsAlive(v) || v.m_id != unique_id) continue;
            Free(v);
            return true;
        }
        return false;
    }

    /// <summary>Takes back every instance that finished or whose parent was switched off.</summary>
    public void Update()
    {
        if (VfxPlayer.ms_warming_up) return;
        for (int i = m_pool_list.Count - 1; i >= 0; i--)
        {
            var v = m_pool_list[i];
            if (!EngineObject.IsAlive(v))
            {
                Forget(i);
                continue;
            }
            var go = v.GameObject;
            if (go.ActiveSelf && (!go.ActiveInHierarchy || !v.IsPlaying())) Free(v);
        }
    }

    public void FixedUpdate() { }

    public void ReleaseAll() => PooledPlayers.ReleaseAll(m_pool, m_pool_list, m_parent);

    void Free(VfxPlayer v) => PooledPlayers.Free(v, m_parent);

    void Forget(int index) => PooledPlayers.Forget(m_pool, m_pool_list, index);

    /// <summary>The warm-up pass of the start-up sequence.</summary>
    public void WarmingUpBegin() => VfxPlayer.WarmingUpBegin();

    public void WarmingUpEnd() => VfxPlayer.WarmingUpEnd();

    /// <summary>Destroys every pooled instance.</summary>
    public void Unload()
    {
        PooledPlayers.DestroyAll(m_pool, m_pool_list);
    }

    public IEnumerator UnloadAsync()
    {
        Unload();
        yield return null;
    }
}
