namespace Quarnel.Engine;

/// <summary>
/// A scene object: a name, a layer (0..31), a tag, an active flag, a transform and components.
/// A new object joins the scene being built (or the active scene) as a root.
/// </summary>
public sealed class GameObject : EngineObject
{
    readonly List<Component> _components = new(4);
    Transform _transform;
    bool _activeSelf = true;

    /// <summary>True once the object has been awake (active in the hierarchy at least once).</summary>
    internal bool Awoken;

    public GameObject(string name = "GameObject") : this(name, (Transform?)null) { }

    /// <summary>Creates an object whose transform is <paramref name="transform"/> (for example a RectTransform).</summary>
    public GameObject(string name, Transform? transform)
    {
        Context = EngineContext.Current;
        Name = name;
        _transform = transform ?? new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        Scene = Context.Scenes.SceneForNewObjects;
        Scene.AddRoot(this);
    }

    /// <summary>Creates an object and adds components of the given types.</summary>
    public GameObject(string name, params Type[] components) : this(name, (Transform?)null)
    {
        foreach (var t in components) AddComponent(t);
    }

    public EngineContext Context { get; }

    public Transform Transform => _transform;

    /// <summary>The scene this object's root belongs to.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The prefab this object was built from, if any.</summary>
    public Prefab? SourcePrefab { get; internal set; }

    int _layer;
    /// <summary>Layer number 0..31; physics and cameras use the mask 1 &lt;&lt; layer.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a layer is 0..31");
    }

    public int LayerMask => 1 << _layer;

    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => Tag == tag;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = _transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    internal IReadOnlyList<Component> Components => _components;
    internal List<Component> ComponentList => _components;

    // ---- activation -------------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        bool parentActive = _transform.Parent == null || _transform.Parent.GameObject.ActiveInHierarchy;
        _activeSelf = value;
        Transform.HierarchyChanged();
        if (!parentActive || Context.ActivationSuspended) return;
        if (value) Activate();
        else Deactivate();
    }

    /// <summary>Runs Awake/OnEnable down the subtree that has just become active in the hierarchy.</summary>
    internal void Activate()
    {
        if (!_activeSelf || IsDestroyed) return;
        Awoken = true;
        // Index loops: components and children may be added while we walk.
        for (int i = 0; i < _components.Count; i++)
        {
            if (!_activeSelf || IsDestroyed) return;
            _components[i].HandleActivated();
        }
        var children = _transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (!_activeSelf || IsDestroyed) return;
            children[i].GameObject.Activate();
        }
    }

    /// <summary>Runs OnDisable down the subtree that has just become inactive in the hierarchy.</summary>
    internal void Deactivate()
    {
        for (int i = 0; i < _components.Count; i++)
            _components[i].HandleDeactivated();
        var children = _transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].GameObject;
            if (c._activeSelf) c.Deactivate();
        }
        Context.Tasks.StopOwnedBy(this);
    }

    internal void ActivateAfterBuild()
    {
        if (ActiveInHierarchy) Activate();
    }

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component made by the caller; a Transform replaces the current one.</summary>
    public Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (c.IsAttached) throw new InvalidOperationException("that component already belongs to an object");
        if (c is Transform t)
        {
            ReplaceTransform(t);
            return t;
        }
        c.Attach(this);
        _components.Add(c);
        Transform.HierarchyChanged();
        if (!Context.ActivationSuspended && ActiveInHierarchy) c.HandleActivated();
        return c;
    }

    void ReplaceTransform(Transform t)
    {
        var old = _transform;
        t.Attach(this);
        t.CopyFrom(old);
        _components[_components.IndexOf(old)] = t;
        _transform = t;
        old.IsDestroyed = true;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        Transform.HierarchyChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Appends this object's components of type T to <paramref name="results"/> (no allocation).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    /// <summary>First T on this object or its descendants, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go._activeSelf) return null;
        var c = go.GetComponent<T>();
        if (c != null) return c;
        var children = go._transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var r = FindInChildren<T>(children[i].GameObject, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectInChildren(this, results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(l, includeInactive);
        return l.ToArray();
    }

    static void CollectInChildren<T>(GameObject go, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !go._activeSelf) return;
        go.GetComponents(results);
        var children = go._transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            CollectInChildren(children[i].GameObject, results, includeInactive);
    }

    /// <summary>First T on this object or an ancestor; inactive objects only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var t = _transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            t.GameObject.GetComponents(results);
        }
    }

    // ---- lookup -----------------------------------------------------------------------------

    /// <summary>An active object by name (or "a/b" path from a root) in any loaded scene.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var root in EngineContext.Current.Scenes.AllRoots())
        {
            if (!root._activeSelf) continue;
            var hit = FindActive(root, name);
            if (hit != null) return hit;
        }
        return null;
    }

    static GameObject? FindActive(GameObject go, string name)
    {
        if (!go._activeSelf) return null;
        if (go.Name == name) return go;
        if (name.Contains('/') && go._transform.Parent == null)
        {
            var slash = name.IndexOf('/');
            if (go.Name == name[..slash])
            {
                var t = go._transform.Find(name[(slash + 1)..]);
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
        }
        var children = go._transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var r = FindActive(children[i].GameObject, name);
            if (r != null) return r;
        }
        return null;
    }

    // ---- destruction ------------------------------------------------------------------------

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (ActiveInHierarchy) Deactivate();
        DestroySubtree();
        _transform.DetachFromParentForDestroy();
        Scene.RemoveRoot(this);
    }

    void DestroySubtree()
    {
        var children = _transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
            children[i].GameObject.DestroySubtree();
        for (int i = _components.Count - 1; i >= 0; i--)
            _components[i].HandleDestroyed();
        IsDestroyed = true;
        Context.Tasks.StopOwnedBy(this);
    }
}
