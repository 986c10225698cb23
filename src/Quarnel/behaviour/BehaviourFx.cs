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

    sealed class SystemFx : IBehaviourFx
    {
        // One handle per pooled player, made on its first play, so playing allocates nothing after that.
        readonly Dictionary<Component, IFxHandle> m_handles = new();

        IFxHandle? Wrap(VfxPlayer? v)
        {
            if (v == null) return null;
            if (!m_handles.TryGetValue(v, out var h)) m_handles[v] = h = new VfxHandle(v);
            return h;
        }

        IFxHandle? Wrap(SfxPlayer? s)
        {
            if (s == null) return null;
            if (!m_handles.TryGetValue(s, out var h)) m_handles[s] = h = new SfxHandle(s);
            return h;
        }

        public IFxHandle? PlaySfx(string path, int key, bool loop, bool attach, Transform? target) =>
            Wrap(GameSystem.Get()?.Sound.Play(path, key, loop, attach, target));

        public IFxHandle? PlayVfxAt(string path, int key, Vector3 position, Quaternion rotation) =>
            Wrap(GameSystem.Get()?.Effect.Play(path, key, position, rotation));

        public IFxHandle? PlayVfxOn(string path, int key, bool attach, Transform? target, Vector3 offset) =>
            Wrap(GameSystem.Get()?.Effect.Play(path, key, attach, target, offset));
    }

    sealed class VfxHandle(VfxPlayer v) : IFxHandle
    {
        public int Id => EngineObject.IsAlive(v) ? v.m_id : -1;
        public bool IsLoop => EngineObject.IsAlive(v) && v.IsLoop;
        public void Stop(bool immediate)
        {
            if (EngineObject.IsAlive(v)) v.Stop(!immediate);
        }
    }

    sealed class SfxHandle(SfxPlayer s) : IFxHandle
    {
        public int Id => EngineObject.IsAlive(s) ? s.m_id : -1;
        public bool IsLoop => EngineObject.IsAlive(s) && s.m_loop;
        public void Stop(bool immediate)
        {
            if (EngineObject.IsAlive(s)) s.Stop(!immediate);
        }
    }
}
