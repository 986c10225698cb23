namespace Quarnel.Engine;

/// <summary>
/// Advances every enabled <see cref="ParticleSystem"/> once a frame after LateUpdate, on scaled
/// time (so effects freeze while the game is paused) unless a system asks for unscaled time.
/// </summary>
public sealed class ParticleModule : IEngineModule
{
    readonly List<ParticleSystem> _systems = new();

    public static ParticleModule For(EngineContext context) => context.GetOrAddModule(static () => new ParticleModule());

    public IReadOnlyList<ParticleSystem> Systems => _systems;

    /// <summary>Live particles over every enabled system.</summary>
    public int TotalParticleCount
    {
        get
        {
            int n = 0;
            foreach (var s in _systems) n += s.ParticleCount;
            return n;
        }
    }

    internal void Add(ParticleSystem s)
    {
        if (s.ModuleIndex >= 0) return;
        s.ModuleIndex = _systems.Count;
        _systems.Add(s);
    }

    internal void Remove(ParticleSystem s)
    {
        int i = s.ModuleIndex;
        if (i < 0) return;
        int last = _systems.Count - 1;
        _systems[i] = _systems[last];
        _systems[i].ModuleIndex = i;
        _systems.RemoveAt(last);
        s.ModuleIndex = -1;
    }

    void IEngineModule.OnBeforeRender(EngineContext context)
    {
        float dt = context.Clock.DeltaTime, udt = context.Clock.UnscaledDeltaTime;
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            s.Advance(s.Main.UseUnscaledTime ? udt : dt);
        }
    }
}
