namespace Quarnel.Engine;

/// <summary>A part of a scene object. Plain components have no life cycle; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    /// <summary>True when the component sits on an object.</summary>
    public bool IsAttached => _gameObject != null;

    public Transform Transform => GameObject.Transform;

    public override string Name { get => _gameObject?.Name ?? ""; set { if (_gameObject != null) _gameObject.Name = value; } }

    public string Tag => GameObject.Tag;

    internal virtual void Attach(GameObject go) => _gameObject = go;

    /// <summary>The owning object has become active in the hierarchy (or the component was added to an active one).</summary>
    internal virtual void HandleActivated() { }

    /// <summary>The owning object is leaving the active hierarchy.</summary>
    internal virtual void HandleDeactivated() { }

    /// <summary>The owning object or the component is being destroyed.</summary>
    internal virtual void HandleDestroyed()
    {
        IsDestroyed = true;
        Transform.HierarchyChanged();
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        HandleDeactivated();
        HandleDestroyed();
        _gameObject?.RemoveComponent(this);
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public void GetComponents<T>(List<T> results) where T : class => GameObject.GetComponents(results);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false) where T : class => GameObject.GetComponentsInParent(results, includeInactive);
}
