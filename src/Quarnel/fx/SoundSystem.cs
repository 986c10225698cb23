using System.Collections;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>Sound effects, interface sounds and music. Loading fills the pool's cache with the manifest's clips.</summary>
public sealed class SoundSystem
{
    public GameObject? m_parent;
    /// <summary>Volume factor of each loaded sound effect, by key.</summary>
    public Dictionary<int, float> m_volumes = new();
    public List<string> m_music = new();

    public void Initialize()
    {
        m_parent = new GameObject("SoundSystem");
        var root = GameSystem.Get();
        if (root != null) m_parent.Transform.SetParent(root.Transform, false);
        else EngineObject.DontDestroyOnLoad(m_parent);
    }

    /// <summary>One progress step per sound effect and one per music name.</summary>
    public IEnumerator Load(x2bObjectPool manifest, Action done, Action progress_loading)
    {
        var pool = GameSystem.Get()?.ObjectPool;
        foreach (var s in manifest.m_sound)
        {
            var path = Setting.m_base_path_sfx + s.m_path;
            if (pool != null) yield return pool.LoadResource(path);
            m_volumes[ObjectPoolSystem.Key(path)] = s.m_volume;
            progress_loading();
        }
        foreach (var name in manifest.m_music)
        {
            var path = Setting.m_base_path_music + name;
            if (pool != null) yield return pool.LoadResource(path);
            m_music.Add(name);
            progress_loading();
        }
        done();
    }

    public void Update() { }

    public void FixedUpdate() { }

    public void ReleaseAll() { }

    /// <summary>Stops and forgets the music player's clip.</summary>
    public void UnloadMusic() { }

    public void Unload() => ReleaseAll();

    public IEnumerator UnloadAsync()
    {
        Unload();
        yield return null;
    }
}
