using System.Collections;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The characters. Loading reads the selected character's template (or every one when all are
/// preloaded) into the pool's cache; the per-character pools and the player grow on this.
/// </summary>
public sealed class ActorSystem
{
    public GameObject? m_parent;
    /// <summary>The character in play, or null.</summary>
    public Behaviour? m_player;

    public void Initialize()
    {
        m_parent = new GameObject("ActorSystem");
        var root = GameSystem.Get();
        if (root != null) m_parent.Transform.SetParent(root.Transform, false);
        else EngineObject.DontDestroyOnLoad(m_parent);
    }

    /// <summary>One progress step per actor entry when all are preloaded, else exactly one.</summary>
    public IEnumerator Load(x2bObjectPool manifest, Action done, Action progress_loading)
    {
        var pool = GameSystem.Get()?.ObjectPool;
        if (Setting.m_all_actor_preload)
        {
            foreach (var a in manifest.m_actor)
            {
                if (pool != null) yield return pool.LoadResource(Setting.m_base_path_actor + a.m_path);
                progress_loading();
            }
        }
        else
        {
            var selected = (GameData.Get()?.m_selected_actor ?? Setting.m_default_character).ToString();
            if (pool != null) yield return pool.LoadResource(Setting.m_base_path_actor + selected);
            progress_loading();
        }
        done();
    }

    /// <summary>Takes the character out of its pool; null while characters are not built yet.</summary>
    public Behaviour? GetActor(EActor type) => null;

    public void Update() { }

    public void FixedUpdate() { }

    public void ReleaseAll() => m_player = null;

    public void Unload() => ReleaseAll();

    public IEnumerator UnloadAsync()
    {
        Unload();
        yield return null;
    }
}
