/*
 * Holds the ordered root list that a GameObject joins when constructed and leaves in DestroyNow.
 */
namespace Quarnel.Engine;

/// <summary>A loaded scene: a name and its root objects in creation order.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AddRoot(GameObject go)
    {
        // Adding a root again keeps its first position, so one removal is enough.
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    /// <summary>
    /// Gives -1 when the object is not a root here; removals shift later indices down.
    /// </summary>
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    public override string ToString() => Name;
}
