using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>A sound or effect started for an actor; kept so a looping one can be stopped when its behaviour ends.</summary>
public interface IFxHandle
{
    /// <summary>The id of the play the player now runs; a pooled player taken over by another play carries a new one.</summary>
    int Id { get; }
    bool IsLoop { get; }
    void Stop(bool immediate);
}

/// <summary>What the behaviours need from the sound and effect systems.</summary>
public interface IBehaviourFx
{
    IFxHandle? PlaySfx(string path, int key, bool loop, bool attach, Transform? target);
    /// <summary>Plays at a world pose.</summary>
    IFxHandle? PlayVfxAt(string path, int key, Vector3 position, Quaternion rotation);
    /// <summary>Plays on <paramref name="target"/> at its position + <paramref name="offset"/> (already in world axes) with its rotation; attached, it follows the target.</summary>
    IFxHandle? PlayVfxOn(string path, int key, bool attach, Transform? target, Vector3 offset);
}

/// <summary>
/// Where behaviours, actions and time events play sounds and effects: the game root's sound and
/// effect systems, or a recorder installed by tests.
/// </summary>
public static class BehaviourFx
{
    public static IBehaviourFx? ms_fx;

    static readonly SystemFx ms_system = new();

    static IBehaviourFx Fx => ms_fx ?? ms_system;

    public static IFxHandle? PlaySfx(string path, int key, bool loop, bool attach, Transform? target) =>
        Fx.PlaySfx(path, key, loop, attach, target);

    public static IFxHandle? PlayVfxAt(string path, int key, Vector3 position, Quaternion rotation) =>
        Fx.PlayVfxAt(path, key, position, rotation);

    public static IFxHandle? PlayVfxOn(string path, int key, bool attach, Transform? target, Vector3 offset) =>
        Fx.PlayVfxOn(path, key, attach, target, offset);

    /// <summary>The resource key of a path: the string hash of its lower-cased form.</summary>
    public static int Key(string path) => x2bHash.GetPath(path);

    // The pooled players are their own handles, so playing allocates nothing.
    sealed class SystemFx : IBehaviourFx
    {
        public IFxHandle? PlaySfx(string path, int key, bool loop, bool attach, Transform? target) =>
            GameSystem.Get()?.Sound.Play(path, key, loop, attach, target);

        public IFxHandle? PlayVfxAt(string path, int key, Vector3 position, Quaternion rotation) =>
            GameSystem.Get()?.Effect.Play(path, key, position, rotation);

        public IFxHandle? PlayVfxOn(string path, int key, bool attach, Transform? target, Vector3 offset) =>
            GameSystem.Get()?.Effect.Play(path, key, attach, target, offset);
    }
}
