using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>A sound or effect started for an actor; kept so a looping one can be stopped when its behaviour ends.</summary>
public interface IFxHandle
{
    /// <summary>The id of the play this handle was given for; a pooled player reused by another play carries a new one.</summary>
    int Id { get; }
    bool IsLoop { get; }
    void Stop(bool immediate);
}

/// <summary>What the behaviours need from the sound and effect systems.</summary>
public interface IBehaviourFx
{
    IFxHandle? PlaySfx(string path, int key, bool loop, bool attach, Transform? target);
    IFxHandle? PlayVfx(string path, int key, bool attach, Transform? target, Vector3 position, Quaternion rotation);
}

/// <summary>
/// Where behaviours, actions and time events play sounds and effects. The default goes to the
/// game root's effect system; tests install a recorder.
/// </summary>
public static class BehaviourFx
{
    public static IBehaviourFx? ms_fx;

    public static IFxHandle? PlaySfx(string path, int key, bool loop, bool attach, Transform? target) =>
        ms_fx != null ? ms_fx.PlaySfx(path, key, loop, attach, target) : null;

    public static IFxHandle? PlayVfx(string path, int key, bool attach, Transform? target, Vector3 position, Quaternion rotation)
    {
        if (ms_fx != null) return ms_fx.PlayVfx(path, key, attach, target, position, rotation);
        GameSystem.Get()?.Effect.Play(path, key, position, rotation);
        return null;
    }

    /// <summary>The resource key of a path: the string hash of its lower-cased form.</summary>
    public static int Key(string path) => x2bHash.GetPath(path);
}
