namespace Quarnel.Engine;

/// <summary>
/// A way out of an <see cref="AnimatorState"/>: taken when its trigger is set (the trigger is
/// used up), or, without a trigger, once the state's normalised time reaches <see cref="ExitTime"/>.
/// The target is cross-faded in over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(AnimatorState target, string? trigger, float duration, float exitTime)
    {
        Target = target;
        Trigger = string.IsNullOrEmpty(trigger) ? null : trigger;
        Duration = duration;
        ExitTime = exitTime;
    }

    public AnimatorState Target { get; }

    /// <summary>Trigger parameter that fires it; null for a transition on the end of the state.</summary>
    public string? Trigger { get; }

    public float Duration { get; }

    /// <summary>Normalised time of the source state at which a trigger-less transition is taken (1 = its end).</summary>
    public float ExitTime { get; }
}
