namespace Quarnel.Engine;

/// <summary>
/// A named template: a factory that builds a fresh hierarchy with its components and authored
/// values. <see cref="EngineObject.Instantiate(Prefab, Transform?)"/> runs it with activation held
/// back, so Awake sees the authored values.
/// </summary>
public sealed class Prefab : EngineObject
{
    readonly Func<GameObject> _build;

    public Prefab(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    internal GameObject Build() => _build();

    internal override void DestroyNow() => IsDestroyed = true;
}
