namespace Quarnel.Engine;

/// <summary>A state of an <see cref="AnimatorController"/>: a clip, its speed and whether it loops, and the transitions out.</summary>
public sealed class AnimatorState
{
    readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(string name, AnimationClip? clip, bool loop, float speed)
    {
        Name = name;
        Clip = clip;
        Loop = loop;
        Speed = speed;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public bool Loop { get; }
    public float Speed { get; }

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Goes to <paramref name="target"/> when <paramref name="trigger"/> is set.</summary>
    public AnimatorState OnTrigger(string trigger, AnimatorState target, float duration = 0.1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        _transitions.Add(new AnimatorTransition(target, trigger, duration, 0));
        return this;
    }

    /// <summary>Goes to <paramref name="target"/> once this state's normalised time reaches <paramref name="exitTime"/>.</summary>
    public AnimatorState OnEnd(AnimatorState target, float duration = 0.1f, float exitTime = 1f)
    {
        _transitions.Add(new AnimatorTransition(target, null, duration, exitTime));
        return this;
    }

    public override string ToString() => Name;
}
