using Quarnel.Engine;

namespace Quarnel;

/// <summary>A player kept in one of the fx pools: it can be stopped at once and lose its play id.</summary>
public interface IPooledPlayer
{
    /// <summary>Stops at once and drops the play id, ready to be handed out again.</summary>
    void ResetForPool();
}

/// <summary>
/// The take-back side shared by the effect and sound pools: each keeps its players by key and in one
/// list of all, parked switched off under the system's parent.
/// </summary>
public static class PooledPlayers
{
    /// <summary>Stops the player, clears its id and parks it switched off under <paramref name="parent"/>.</summary>
    public static void Free<T>(T p, GameObject? parent) where T : Behaviour, IPooledPlayer
    {
        p.ResetForPool();
        if (parent != null && EngineObject.IsAlive(parent)) p.Transform.SetParent(parent.Transform, false);
        p.GameObject.SetActive(false);
    }

    /// <summary>Drops the player at <paramref name="index"/> of <paramref name="all"/> from every pool (it was destroyed).</summary>
    public static void Forget<T>(Dictionary<int, List<T>> pool, List<T> all, int index) where T : Behaviour, IPooledPlayer
    {
        var p = all[index];
        all.RemoveAt(index);
        foreach (var list in pool.Values) list.Remove(p);
    }

    /// <summary>Frees every player in use and forgets the destroyed ones.</summary>
    public static void ReleaseAll<T>(Dictionary<int, List<T>> pool, List<T> all, GameObject? parent) where T : Behaviour, IPooledPlayer
    {
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var p = all[i];
            if (!EngineObject.IsAlive(p))
            {
                Forget(pool, all, i);
                continue;
            }
            if (p.GameObject.ActiveSelf) Free(p, parent);
        }
    }

    /// <summary>Destroys every pooled player and empties the pools.</summary>
    public static void DestroyAll<T>(Dictionary<int, List<T>> pool, List<T> all) where T : Behaviour, IPooledPlayer
    {
        foreach (var p in all)
            if (EngineObject.IsAlive(p)) EngineObject.DestroyImmediate(p.GameObject);
        pool.Clear();
        all.Clear();
    }
}
