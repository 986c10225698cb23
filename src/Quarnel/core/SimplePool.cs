namespace Quarnel;

/// <summary>A minimal pool: idle instances are reused before new ones are made.</summary>
public sealed class SimplePool<T> where T : class, new()
{
    public readonly List<T> m_pool_wait = new();
    public readonly List<T> m_pool_active = new();

    public SimplePool(int size = 0)
    {
        for (var i = 0; i < size; i++) m_pool_wait.Add(new T());
    }

    public T New()
    {
        T inst;
        if (m_pool_wait.Count > 0)
        {
            inst = m_pool_wait[0];
            m_pool_wait.RemoveAt(0);
        }
        else inst = new T();
        m_pool_active.Add(inst);
        return inst;
    }

    /// <summary>Takes an instance back. One that was not handed out (or is already back) is ignored,
    /// so a double release cannot hand the same instance to two owners later.</summary>
    public void Release(T inst)
    {
        if (!m_pool_active.Remove(inst)) return;
        m_pool_wait.Add(inst);
    }
}
