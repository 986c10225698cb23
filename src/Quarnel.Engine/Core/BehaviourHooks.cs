/*
 * Reflects over a behaviour type to find which hooks it overrides and caches the flags. The
 * Behaviour constructor asks for them, and BehaviourRegistry.Register uses them to choose its
 * lists.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quarnel.Engine;

/// <summary>Which per-frame hooks a behaviour type overrides, found once per type so the loop skips the rest.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Overlay = 8,
}

internal static class HookTable
{
    static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public static BehaviourHooks For(Type t) => Cache.GetOrAdd(t, Compute);

    static BehaviourHooks Compute(Type t)
    {
        var h = BehaviourHooks.None;
        if (Overrides(t, "Update")) h |= BehaviourHooks.Update;
        if (Overrides(t, "FixedUpdate")) h |= BehaviourHooks.FixedUpdate;
        if (Overrides(t, "LateUpdate")) h |= BehaviourHooks.LateUpdate;
        if (Overrides(t, "OnOverlay")) h |= BehaviourHooks.Overlay;
        return h;
    }

    /// <summary>
    /// An override in an intermediate base class counts too. The base-definition test rejects a
    /// method that merely shares the name, such as one declared with new, which the virtual call
    /// would not reach.
    /// </summary>
    static bool Overrides(Type t, string name) =>
        t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
         .Any(m => m.Name == name && m.GetParameters().Length == 0 && m.DeclaringType != typeof(Behaviour)
                   && m.GetBaseDefinition().DeclaringType == typeof(Behaviour));
}
