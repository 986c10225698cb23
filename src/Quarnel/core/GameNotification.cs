using System.Collections;

namespace Quarnel;

/// <summary>
/// A channel notifier: subscribers per channel name, optionally grouped by an owner object so an
/// owner's subscriptions can be dropped together. Kept for tools and future screens; the game's own
/// traffic goes through <see cref="GameSystem.OnGameEvent"/>.
/// </summary>
public sealed class GameNotification
{
    public delegate void Subscriber(Hashtable hash);

    static GameNotification? ms_instance;

    public readonly Dictionary<string, List<Subscriber>> m_subscribes = new(StringComparer.Ordinal);
    public readonly Dictionary<object, List<Subscriber>> m_indices = new(ReferenceEqualityComparer.Instance);
    public readonly List<object> m_remove_pend = new();

    public static GameNotification Get() => ms_instance ??= new GameNotification();

    /// <summary>
    /// A table from alternating keys and values (key 0, value 0, key 1, value 1 ...). An odd count
    /// or a missing key gives none. A repeated key keeps its last value.
    /// </summary>
    public static Hashtable? Param(params object?[] args)
    {
        if (args.Length % 2 != 0) return null;
        var table = new Hashtable(args.Length / 2);
        for (var i = 0; i < args.Length; i += 2)
        {
            if (args[i] is not { } key) return null;
            table[key] = args[i + 1];
        }
        return table;
    }

    /// <summary>Calls the channel's subscribers in order; false when the channel has no list.</summary>
    public bool PUB(string channel, Hashtable hash)
    {
        if (!m_subscribes.TryGetValue(channel, out var list)) return false;
        // By index, like the game-event bus, so a subscriber may unsubscribe while being called.
        for (var i = 0; i < list.Count; i++) list[i](hash);
        return true;
    }

    public Subscriber SUB(string channel, Subscriber sub, object? self = null)
    {
        if (!m_subscribes.TryGetValue(channel, out var list))
        {
            list = new List<Subscriber>();
            m_subscribes.Add(channel, list);
        }
        list.Add(sub);
        if (self != null)
        {
            if (!m_indices.TryGetValue(self, out var owned))
            {
                owned = new List<Subscriber>();
                m_indices.Add(self, owned);
            }
            owned.Add(sub);
        }
        return sub;
    }

    /// <summary>Removes <paramref name="sub"/> from the first channel holding it (dropping the channel
    /// when it empties), then the same in the owner index.</summary>
    public void Remove(Subscriber sub)
    {
        RemoveFirst(m_subscribes, sub);
        RemoveFirst(m_indices, sub);
    }

    static void RemoveFirst<TKey>(Dictionary<TKey, List<Subscriber>> map, Subscriber sub) where TKey : notnull
    {
        foreach (var (key, list) in map)
        {
            if (!list.Remove(sub)) continue;
            if (list.Count == 0) map.Remove(key);
            return;
        }
    }

    public void Clear()
    {
        foreach (var list in m_subscribes.Values) list.Clear();
        foreach (var list in m_indices.Values) list.Clear();
        m_subscribes.Clear();
        m_indices.Clear();
        m_remove_pend.Clear();
    }

    /// <summary>Queues every subscription of <paramref name="self"/> for removal at the next <see cref="Flush"/>.</summary>
    public void Clear(object self) => m_remove_pend.Add(self);

    /// <summary>
    /// Drops the subscriptions of every queued owner from every channel, then the owners' index
    /// lists. Each of the owner's subscriptions is removed once, so an owner that subscribed twice
    /// to one channel loses both and nothing of a gone owner is called again.
    /// </summary>
    public void Flush()
    {
        foreach (var self in m_remove_pend)
        {
            if (!m_indices.TryGetValue(self, out var owned)) continue;
            foreach (var list in m_subscribes.Values)
                foreach (var sub in owned)
                    list.Remove(sub);
            owned.Clear();
            m_indices.Remove(self);
        }
        m_remove_pend.Clear();
    }

    internal static void ResetInstance() => ms_instance = null;
}
