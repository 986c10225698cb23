namespace Quarnel.Engine;

/// <summary>
/// Advances every enabled <see cref="Animator"/> and <see cref="Animation"/> once a frame, after
/// LateUpdate and before drawing, so the drawn pose is this frame's. Scaled time unless the
/// component asks for unscaled time (interface animation runs while play is paused).
/// </summary>
public sealed class AnimationModule : IEngineModule
{
    readonly List<Animation> _animations = new();
    readonly List<Animator> _animators = new();

    /// <summary>The module of <paramref name="context"/>, created on first use.</summary>
    public static AnimationModule For(EngineContext context) => context.GetOrAddModule(static () => new AnimationModule());

    public int AnimationCount => _animations.Count;

    internal void Add(Animation a)
    {
        if (a.ModuleIndex >= 0) return;
        a.ModuleIndex = _animations.Count;
        _animations.Add(a);
    }

    internal void Remove(Animation a)
    {
        int i = a.ModuleIndex;
        if (i < 0) return;
        int last = _animations.Count - 1;
        _animations[i] = _animations[last];
        _animations[i].ModuleIndex = i;
        _animations.RemoveAt(last);
        a.ModuleIndex = -1;
    }

    internal void Add(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Remove(Animator a) => _animators.Remove(a);

    void IEngineModule.OnBeforeRender(EngineContext context)
    {
        var clock = context.Clock;
        float dt = clock.DeltaTime, udt = clock.UnscaledDeltaTime;
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            a.Tick(a.UseUnscaledTime ? udt : dt);
        }
        // Advancing may deactivate objects (active tracks), which removes entries: walk a copy of the count
        // and re-check each slot.
        for (int i = 0; i < _animations.Count; i++)
        {
            var a = _animations[i];
            a.Advance(a.UseUnscaledTime ? udt : dt);
            if (i < _animations.Count && _animations[i] != a) i--;
        }
    }
}
