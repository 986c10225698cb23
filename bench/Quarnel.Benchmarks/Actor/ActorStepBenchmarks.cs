/*
 * Measures a player's per-step cost with the engine's frame loop left out. Setup builds a small
 * course in a headless host and readies the player; the benchmark then calls that player's input
 * event, fixed step and update itself, without stepping the host. Position and direction carry
 * over between invocations, so each measured second continues where the last one ended.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarnel.Engine;

namespace Quarnel.Benchmarks;

/// <summary>
/// One second of physics steps (60) of a player running back and forth on a floor between two
/// walls with a trigger zone on the way: sweeps, slides, ground events, trigger reports and the
/// behaviour machine. The goal is no allocation per step.
/// </summary>
[MemoryDiagnoser]
public class ActorStepBenchmarks
{
    HeadlessHost _host = null!;
    Player _player = null!;
    int _dir = 1;

    sealed class Zone : ITrigger
    {
        public override bool IsQueryTriggerInteraction() => true;
    }

    static GameObject Box(Vector3 centre, Vector3 size, bool trigger = false)
    {
        var go = new GameObject("block") { Layer = 8 };
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    [GlobalSetup]
    public void Setup()
    {
        Setting.Reset();
        _host = new HeadlessHost(seed: 1);
        // The floor's top lies at y = 0, and the walls' inner faces at z = 4 and -4 (4.5 less half
        // their depth).
        Box(new Vector3(0, -0.5f, 0), new Vector3(1, 1, 20));
        Box(new Vector3(0, 1.5f, 4.5f), new Vector3(1, 3, 1));
        Box(new Vector3(0, 1.5f, -4.5f), new Vector3(1, 3, 1));
        Box(new Vector3(0, 0.5f, 1f), new Vector3(1, 1, 1), trigger: true).AddComponent<Zone>().m_user_event = EUserEvent.Idle;
        var go = new GameObject("player") { Layer = 10 };
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Radius = 0.25f;
        cap.Height = 1f;
        cap.Center = new Vector3(0, 0.5f, 0);
        go.AddComponent<Rigidbody>().IsKinematic = true;
        var anim = go.AddComponent<Animation>();
        foreach (var n in new[] { "idle", "run", "jump", "balance", "fire", "dead", "goal" })
            anim.AddClip(new ClipBuilder(n, 0.5f).Loop().Build(), n);
        _player = go.AddComponent<Player>();
        _player.m_type = EActor.Player_1;
        _player.Initialize();
        _player.OnUserEvent(EUserEvent.Fire, true);
        // Half a second of steps (30 / 60) runs here, so the first ones stay out of the
        // measurement.
        for (int i = 0; i < 30; i++) _player.OnFixedUpdate(1f / 60f);
    }

    [Benchmark]
    public void RunOneSecond()
    {
        for (int i = 0; i < 60; i++)
        {
            float z = _player.Transform.Position.Z;
            // Turns before touching a wall: at 3.5 the capsule's 0.25 radius reaches 3.75, short
            // of the face at 4. Between the limits the last direction holds.
            if (z > 3.5f) _dir = -1;
            else if (z < -3.5f) _dir = 1;
            _player.OnUserEvent(_dir > 0 ? EUserEvent.Right : EUserEvent.Left, false);
            _player.OnFixedUpdate(1f / 60f);
            _player.OnUpdate(1f / 60f);
        }
    }
}
