using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Tests.Actors;

/// <summary>An actor that remembers every user event it is sent, in order.</summary>
public class RecordingActor : Quarnel.Actor
{
    public readonly List<EUserEvent> m_events = new();

    public override void OnUserEvent(EUserEvent evt, bool change)
    {
        // Logged before the base call, so events raised while this one is handled come after it in
        // the list.
        m_events.Add(evt);
        base.OnUserEvent(evt, change);
    }
}

/// <summary>Sounds and effects the behaviours asked for.</summary>
public sealed class RecordingFx : IBehaviourFx
{
    public sealed class Handle : IFxHandle
    {
        public int Id { get; set; }
        public bool IsLoop { get; set; }
        public bool Stopped;
        /// <summary>
        /// Only notes that a stop was asked for; immediate and gradual stops look the same here.
        /// </summary>
        public void Stop(bool immediate) => Stopped = true;
    }

    public readonly List<string> m_sfx = new();
    public readonly List<string> m_vfx = new();
    public readonly List<Handle> m_handles = new();
    /// <summary>
    /// The visual effect calls have no loop argument, so a test sets this to decide what their
    /// handles report.
    /// </summary>
    public bool m_loop_vfx;
    /// <summary>
    /// Shared by sounds and visual effects, so no two handles of one recorder have the same id.
    /// </summary>
    int m_next;

    public IFxHandle? PlaySfx(string path, int key, bool loop, bool attach, Transform? target)
    {
        m_sfx.Add(path);
        var h = new Handle { Id = m_next++, IsLoop = loop };
        m_handles.Add(h);
        return h;
    }

    /// <summary>
    /// Forwards to PlayVfxOn without a target, passing the position as the offset, so both calls
    /// log the path in m_vfx.
    /// </summary>
    public IFxHandle? PlayVfxAt(string path, int key, Vector3 position, Quaternion rotation) => PlayVfxOn(path, key, false, null, position);

    public IFxHandle? PlayVfxOn(string path, int key, bool attach, Transform? target, Vector3 offset)
    {
        m_vfx.Add(path);
        var h = new Handle { Id = m_next++, IsLoop = m_loop_vfx };
        m_handles.Add(h);
        return h;
    }
}

/// <summary>One headless engine with the game's statics reset, and builders for actors and blocks.</summary>
public sealed class ActorFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly HeadlessHost m_host;
    public readonly RecordingFx m_fx = new();

    public ActorFixture()
    {
        GameStatics.Reset();
        m_host = new HeadlessHost();
        // The field is static, so behaviours of actors made from here on reach this recorder
        // without being handed it.
        BehaviourFx.ms_fx = m_fx;
    }

    public void Dispose() => GameStatics.Reset();

    /// <summary>A capsule 1 unit tall, radius 0.25, feet at the object's position.</summary>
    public static void AddBody(GameObject go)
    {
        go.Layer = 10;
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Radius = 0.25f;
        cap.Height = 1f;
        cap.Center = new Vector3(0f, 0.5f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        // Kinematic, so the actor's own movement code decides where it goes.
        rb.IsKinematic = true;
        var anim = go.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        // Clips with just a name and a length, so behaviours find the animations they play by
        // name. Only idle, run and balance loop.
        foreach (var (name, length, loop) in new[] { ("idle", 1f, true), ("run", 0.6f, true), ("jump", 0.5f, false), ("balance", 1f, true),
                     ("fire", 0.5f, false), ("dead", 1f, false), ("goal", 1f, false) })
        {
            var b = new ClipBuilder(name, length);
            if (loop) b.Loop();
            anim.AddClip(b.Build(), name);
        }
    }

    public static T MakeActor<T>(Vector3 position) where T : Quarnel.Actor, new()
    {
        var go = new GameObject("actor");
        // The position and the body are in place before the actor component is added. Initialize
        // is not called here, unlike in MakePlayer.
        go.Transform.Position = position;
        AddBody(go);
        return go.AddComponent<T>();
    }

    /// <summary>A player with its graph built, in "ready".</summary>
    public static RecordingPlayer MakePlayer(Vector3 position, EActor type = EActor.Player_1)
    {
        var go = new GameObject("player");
        go.Transform.Position = position;
        AddBody(go);
        var p = go.AddComponent<RecordingPlayer>();
        // The type is set before Initialize, so the set-up runs with it.
        p.m_type = type;
        p.Initialize();
        return p;
    }

    /// <summary>A solid block on the block layer.</summary>
    public static GameObject Block(Vector3 centre, Vector3 size, float angleX = 0f)
    {
        var go = new GameObject("block") { Layer = 8 };
        go.Transform.Position = centre;
        // The angle is in degrees. A positive one lowers the +z end, so a slope rising towards +z
        // needs a negative angle.
        if (angleX != 0f) go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angleX * MathF.PI / 180f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return go;
    }

    public static void Steps(Quarnel.Actor a, int n)
    {
        // Steps the one actor directly without running engine frames, so nothing else advances; 60
        // steps make one second.
        for (int i = 0; i < n; i++) a.OnFixedUpdate(Dt);
    }
}

public class RecordingPlayer : Player
{
    public readonly List<EUserEvent> m_events = new();

    public override void OnUserEvent(EUserEvent evt, bool change)
    {
        m_events.Add(evt);
        base.OnUserEvent(evt, change);
    }

    /// <summary>
    /// An empty string stands for no active behaviour, so a comparison fails plainly instead of
    /// throwing.
    /// </summary>
    public string Active => BehaviourController.ActivedBehaviour?.Name ?? "";
}

/// <summary>A booted-game run whose selected character is a <see cref="RecordingPlayer"/> on the standard body.</summary>
static class RecordingPlayerRun
{
    public static GameRun New()
    {
        var run = new GameRun();
        // Registered before the caller boots the game, so that loading the default character
        // builds this template. The caller also disposes the run.
        run.Host.Context.Resources.RegisterPrefab("Actor/" + Setting.m_default_character, () =>
        {
            var go = new GameObject("template");
            ActorFixture.AddBody(go);
            go.AddComponent<RecordingPlayer>().m_type = Setting.m_default_character;
            return go;
        });
        return run;
    }
}
