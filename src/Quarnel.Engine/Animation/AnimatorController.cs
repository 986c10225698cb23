namespace Quarnel.Engine;

/// <summary>
/// A small state machine of clips for an <see cref="Animator"/>: named states, transitions on
/// trigger parameters or on the end of a state, and transitions from any state. The first state
/// added is the entry state unless <see cref="DefaultState"/> says otherwise. Shared by every
/// animator that uses it (it holds no playback state).
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorState> _states = new();
    readonly List<AnimatorTransition> _any = new();

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _any;

    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip, bool loop = true, float speed = 1f)
    {
        if (_states.Any(s => s.Name == name)) throw new ArgumentException($"the controller already has a state '{name}'", nameof(name));
        var s = new AnimatorState(name, clip, loop, speed);
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? GetState(string name) => _states.Find(s => s.Name == name);

    /// <summary>From whatever state plays (except the target itself), go to <paramref name="target"/> on <paramref name="trigger"/>.</summary>
    public void AddAnyStateTransition(string trigger, AnimatorState target, float duration = 0.1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        _any.Add(new AnimatorTransition(target, trigger, duration, 0));
    }
}
