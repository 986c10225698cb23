using System.Collections;
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>Pooled visual effects. Loading makes the manifest's effect templates and their first instances through the object pool.</summary>
public sealed class EffectSystem
{
    public GameObject? m_parent;
    /// <summary>Instances handed out by <see cref="Play"/>, returned to the pool by <see cref="ReleaseAll"/>.</summary>
    public List<GameObject> m_playing = new();

    public void Initialize()
    {
        m_parent = new GameObject("EffectSystem");
        var root = GameSystem.Get();
        if (root != null) m_parent.Transform.SetParent(root.Transform, false);
        else EngineObject.DontDestroyOnLoad(m_parent);
    }

    /// <summary>One progress step per effect entry.</summary>
    public IEnumerator Load(x2bObjectPool manifest, Action done, Action progress_loading)
    {
        var pool = GameSystem.Get()?.ObjectPool;
        foreach (var e in manifest.m_effect)
        {
            if (pool != null) yield return pool.Load2(Setting.m_base_path_vfx + e.m_path, e.m_size, static () => { });
            progress_loading();
        }
        done();
    }

    /// <summary>Runs every effect once off screen so the first real play does not stall; the players arrive with the effects.</summary>
    public void WarmingUpBegin() { }

    public void WarmingUpEnd() { }

    /// <summary>
    /// Shows an instance of the effect template <paramref name="name"/> at a pose; null when there is
    /// no such template. The effect players (timing, fading, ids) arrive with the effects.
    /// </summary>
    public GameObject? Play(string name, int id, Vector3 position, Quaternion rotation)
    {
        var inst = GameSystem.Get()?.ObjectPool.GetGameObject(name);
        if (inst == null) return null;
        inst.Transform.SetPositionAndRotation(position, rotation);
        inst.SetActive(true);
        m_playing.Add(inst);
        return inst;
    }

    public void Update() { }

    public void FixedUpdate() { }

    public void ReleaseAll()
    {
        var pool = GameSystem.Get()?.ObjectPool;
        foreach (var inst in m_playing) pool?.ReleaseGameobject(inst);
        m_playing.Clear();
    }

    public void Unload() => ReleaseAll();

    public IEnumerator UnloadAsync()
    {
        Unload();
        yield return null;
    }
}
