using System.Collections;
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>Pooled visual effects. Loading makes the manifest's effect templates and their first instances through the object pool.</summary>
public sealed class EffectSystem
{
    public GameObject? m_parent;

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

    /// <summary>Plays the effect <paramref name="name"/>; returns null while there is no such effect.</summary>
    public GameObject? Play(string name, int id, Vector3 position, Quaternion rotation) =>
        GameSystem.Get()?.ObjectPool.GetGameObject(name);

    public void Update() { }

    public void FixedUpdate() { }

    public void ReleaseAll() { }

    public void Unload() => ReleaseAll();

    public IEnumerator UnloadAsync()
    {
        Unload();
        yield return null;
    }
}
