using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The root of the running game. This part holds the single-instance access and the game-event
/// bus; start-up, the frame loop and screen changes live in the other part of the class.
/// The bus is class-wide so listeners may register before the root object exists.
/// </summary>
public partial class GameSystem : Behaviour
{
    /// <summary>The single instance; none before the root is created and after it is destroyed.
    /// Set and cleared by the root's own life cycle.</summary>
    static GameSystem? ms_instance = null;

    public static GameSystem? Get() => ms_instance;

    /// <summary>A game-event listener. Two callbacks are equal when they call the same method on the
    /// same target, so a fresh delegate of the same handler removes the registered one.</summary>
    public delegate void Callback(object? param);

    /// <summary>Listeners per event name (exact, case-sensitive). A name keeps its list once made.</summary>
    public static readonly Dictionary<string, List<Callback>> m_callbacks = new(StringComparer.Ordinal);

    /// <summary>Adds <paramref name="param"/> under <paramref name="key"/>; false (and nothing added) when an equal callback is there already.</summary>
    public static bool AddGameEvent(string key, Callback param)
    {
        if (!m_callbacks.TryGetValue(key, out var list))
        {
            list = new List<Callback>();
            m_callbacks.Add(key, list);
        }
        if (list.Contains(param)) return false;
        list.Add(param);
        return true;
    }

    /// <summary>Removes the first equal callback; false when the name has no list or the callback is not in it.</summary>
    public static bool RemoveGameEvent(string key, Callback param) =>
        m_callbacks.TryGetValue(key, out var list) && list.Remove(param);

    /// <summary>
    /// Calls every listener of <paramref name="key"/> now, in registration order. The list is walked
    /// by index with its length read again before each call: a listener added during the dispatch
    /// is called in it, and one that removes itself lets the next listener slide into its slot,
    /// which is then skipped for this dispatch. A listener's exception ends the dispatch.
    /// </summary>
    public static void OnGameEvent(string key, object? param = null)
    {
        if (!m_callbacks.TryGetValue(key, out var list)) return;
        for (var i = 0; i < list.Count; i++) list[i](param);
    }
}
