namespace Quarnel.Engine;

/// <summary>Removes its object once no source on it plays any more (used by <see cref="AudioSource.PlayClipAtPoint"/>).</summary>
internal sealed class DestroyWhenSilent : Behaviour
{
    readonly List<AudioSource> _sources = new();

    protected internal override void Update()
    {
        _sources.Clear();
        GameObject.GetComponents(_sources);
        foreach (var s in _sources)
            if (s.IsPlaying || s.IsPaused || s.OneShotCount > 0) return;
        Destroy(GameObject);
    }
}
