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

    // The copy a call walks, kept between calls (screens raise events every frame); a listener
    // that raises the same event again gets a copy of its own.
    Action[] m_walk = Array.Empty<Action>();
    bool m_walking;

    public void Invoke()
    {
        // A listener may add or remove listeners; walk a copy so this call sees the list as it was.
        int n = m_listeners.Count;
        if (n == 0) return;
        if (m_walking)
        {
            foreach (var a in m_listeners.ToArray()) a();
            return;
        }
        if (m_walk.Length < n) m_walk = new Action[n];
        var walk = m_walk;
        m_listeners.CopyTo(walk);
        m_walking = true;
        try
        {
            for (int i = 0; i < n; i++) walk[i]();
        }
        finally
        {
            m_walking = false;
            Array.Clear(walk, 0, n);
        }
    }
}
