/*
 * Plays whole moves through the actor system, with frames stepped by the fixture's host instead of
 * direct calls to the system. The constructor initialises the system, registers a player template
 * and puts a Driver in the scene, whose engine callbacks forward to the system's Update and
 * FixedUpdate. Tests then place an actor, send it user events, step the host and check the
 * resulting position and behaviour name. The scene and EngineContext.Current are shared static
 * state, so the class belongs to the GameStatics collection, which keeps its tests from running in
 * parallel with the others there.
 */
using System.Numerics;
using Quarnel.Engine;
using static Quarnel.Tests.Actors.ActorFixture;

namespace Quarnel.Tests.Actors;

/// <summary>The actor system driven by the engine's own frame loop, as the game root drives it.</summary>
[Collection("GameStatics")]
public sealed class ActorPlayTests : IDisposable
{
    sealed class Driver : Quarnel.Engine.Behaviour
    {
        /// <summary>
        /// Null until the constructor assigns it just after AddComponent, so both callbacks use a
        /// null-conditional call.
        /// </summary>
        public ActorSystem? m_sys;
        protected override void Update() => m_sys?.Update();
        protected override void FixedUpdate() => m_sys?.FixedUpdate();
    }

    readonly ActorFixture m_fx = new();
    readonly ActorSystem m_sys = new();

    public ActorPlayTests()
    {
        m_sys.Initialize();
        EngineContext.Current.Resources.RegisterPrefab("Actor/Player_1", () =>
        {
            var go = new GameObject("template");
            AddBody(go);
            go.AddComponent<RecordingPlayer>().m_type = EActor.Player_1;
            return go;
        });
        new GameObject("driver").AddComponent<Driver>().m_sys = m_sys;
    }

    public void Dispose() => m_fx.Dispose();

    /// <summary>
    /// GetActor hands the instance out inactive under the system's parent object. It is placed,
    /// activated and then detached with its world position kept, so the later parent check sees
    /// only what the landing set.
    /// </summary>
    RecordingPlayer Spawn(Vector3 at)
    {
        var p = (RecordingPlayer)m_sys.GetActor(EActor.Player_1)!;
        p.Transform.Position = at;
        p.GameObject.SetActive(true);
        p.Transform.SetParent(null, true);
        m_sys.Player = p;
        return p;
    }

    [Fact]
    public void A_play_lands_runs_into_a_wall_and_jumps_back_onto_the_floor()
    {
        // The floor's top is at y = -0.5 + 0.5 = 0, and the wall's near face is at z = 3.5 - 0.5 =
        // 3.
        var floor = Block(new Vector3(0, -0.5f, 0), new Vector3(1, 1, 10));
        Block(new Vector3(0, 1.5f, 3.5f), new Vector3(1, 3, 1));
        var p = Spawn(new Vector3(0, 1f, 0));
        m_fx.m_host.RunFrames(10);
        Assert.Equal("ready", p.Active);
        Assert.Equal(1f, p.Transform.Position.Y, 5); // no gravity before the start

        p.OnUserEvent(EUserEvent.Fire, true);
        Assert.True(m_fx.m_host.RunUntil(() => p.Active == "normal" && p.Transform.Parent == floor.Transform, 120));
        Assert.Equal(0.005f, p.Transform.Position.Y, 3);

        for (int i = 0; i < 60; i++)
        {
            p.OnUserEvent(EUserEvent.Right, false);
            m_fx.m_host.Step();
        }
        // The capsule stops at the wall face less its 0.25 radius and the 0.005 gap that also
        // shows under its feet: z = 2.745.
        Assert.Equal(3f - 0.25f - 0.005f, p.Transform.Position.Z, 3);
        Assert.Equal("normal", p.Active);

        p.OnUserEvent(EUserEvent.Idle, false);
        p.OnUserEvent(EUserEvent.Jump_3, false);
        // This step has to come before the wait below: until the jump is entered the behaviour is
        // still "normal", and RunUntil would end at once.
        m_fx.m_host.Step();
        Assert.Equal("jump_3", p.Active);
        float top = 0f;
        Assert.True(m_fx.m_host.RunUntil(() =>
        {
            // The condition doubles as a probe, recording the highest point while it waits for the
            // landing.
            top = MathF.Max(top, p.Transform.Position.Y);
            return p.Active == "normal";
        }, 300));
        // 20.01 units/s against the rise gravity reaches 4.77; the gravity ramp of the first 0.1 s adds at most 2 more.
        Assert.InRange(top, 20.01f * 20.01f / (2f * 42f), 20.01f * 20.01f / (2f * 42f) + 20.01f * 0.1f);
        Assert.Equal(0.005f, p.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_contact_with_a_block_that_moved_into_the_player_pushes_it_out()
    {
        var a = MakeActor<RecordingActor>(new Vector3(0, 0, 0));
        // Without gravity there is no fall, so the contact is what moves the actor.
        a.Movement.m_gravity_scale = 0f;
        // The actor comes from MakeActor, not GetActor, so it is listed by hand for the driven
        // system to update it.
        m_sys.m_pool_active.Add(a);
        // A block face 0.02 inside the capsule's front (z = 0.25).
        Block(new Vector3(0, 0.5f, 0.73f), new Vector3(1, 3, 1));
        m_fx.m_host.RunFrames(3);
        // Clearing the 0.02 overlap plus a 0.005 gap would put the actor near z = -0.025, inside
        // these two bounds.
        Assert.True(a.Transform.Position.Z < -0.01f, $"at {a.Transform.Position}");
        Assert.True(a.Transform.Position.Z > -0.04f, $"at {a.Transform.Position}");
        m_sys.m_pool_active.Remove(a);
    }
}
