namespace Quarnel.Engine;

/// <summary>
/// Base of scene objects and components: a name, a destroyed flag and the static helpers to make
/// and remove objects. A destroyed object stays a valid C# reference; check <see cref="IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has been destroyed (after a deferred destroy commits).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>True for a reference that is set and not destroyed.</summary>
    public static bool IsAlive(EngineObject? o) => o is { IsDestroyed: false };

    internal abstract void DestroyNow();

    /// <summary>Destroys at the end of the current frame (objects with their children, or one component).</summary>
    public static void Destroy(EngineObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        if (o is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
        EngineContext.Current.QueueDestroy(o);
    }

    /// <summary>Destroys at once, running OnDisable and OnDestroy before returning.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        if (o is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
        o.DestroyNow();
    }

    /// <summary>Keeps a root object (or the root of a component's object) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject o)
    {
        var go = o as GameObject ?? (o as Component)?.GameObject;
        if (go == null) return;
        var root = go.Transform.Root.GameObject;
        EngineContext.Current.Scenes.MoveToPersistent(root);
    }

    /// <summary>Builds a fresh copy of <paramref name="prefab"/>; the copy is awoken after the whole hierarchy is built.</summary>
    public static GameObject Instantiate(Prefab prefab, Transform? parent = null)
    {
        var ctx = EngineContext.Current;
        ctx.SuspendActivation();
        GameObject root;
        try
        {
            root = prefab.Build();
            root.SourcePrefab = prefab;
            if (parent != null) root.Transform.SetParent(parent, false);
        }
        catch
        {
            ctx.AbortActivation();
            throw;
        }
        ctx.ResumeActivation(root);
        return root;
    }

    /// <summary>Instantiate and place at a world pose.</summary>
    public static GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var go = Instantiate(prefab, parent);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }

    /// <summary>
    /// Copies an object that came from a prefab by building that prefab again. Values changed on
    /// <paramref name="original"/> after it was built are not copied.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        if (original.SourcePrefab == null)
            throw new InvalidOperationException($"'{original.Name}' was not built from a prefab and cannot be copied.");
        return Instantiate(original.SourcePrefab, parent);
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on an active object in any loaded scene.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var root in EngineContext.Current.Scenes.AllRoots())
        {
            if (!includeInactive && !root.ActiveSelf) continue;
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
