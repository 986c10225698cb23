namespace Quarnel;

/// <summary>
/// A list of bound actions filled where an object is authored (its template) and invoked by the
/// interface components, in the order they were added.
/// </summary>
public sealed class GameEvent
{
    readonly List<Action> m_listeners = new();

    public int Count => m_listeners.Count;

    public void AddListener(Action action) => m_listeners.Add(action);

    public bool RemoveListener(Action action) => m_listeners.Remove(action);

    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke()
    {
        // A listener may add or remove listeners; walk a copy so this call sees the list as it was.
        foreach (var a in m_listeners.ToArray()) a();
    }
}
