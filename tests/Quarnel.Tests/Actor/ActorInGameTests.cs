using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Tests.Actors;

/// <summary>The player in the booted game: loaded through the object pool, placed at the spawn by the root, played on the first stage and returned at the end of the play.</summary>
[Collection("GameStatics")]
public sealed class ActorInGameTests
{
    [Fact]
    public void The_root_spawns_the_selected_character_which_lands_runs_and_is_taken_back_at_the_end()
    {
        using var run = RecordingPlayerRun.New();
        var gs = run.BootToIngame();
        var selected = gs.GameData.m_selected_actor;
        Assert.True(gs.Actor.IsLoaded(selected), "the loading sequence builds one instance of the selected character");

        gs.IngameStart();
        var p = Assert.IsType<RecordingPlayer>(gs.Actor.Player);
        var spawn = p.Transform.Position;
        Assert.True(p.GameObject.ActiveSelf);
        Assert.Null(p.Transform.Parent);
        Assert.Equal(Setting.m_player_depth, spawn.X, 4); // a spawn block of the stage plane, at the player's depth
        Assert.Contains(p.LookAt, new[] { EDirection.Left, EDirection.Right });
        Assert.Equal(p.LookAt == EDirection.Left ? -1f : 1f, p.Transform.LocalScale.X);
        Assert.Equal("ready", p.Active);

        run.Host.RunFrames(10);
        Assert.Equal(spawn, p.Transform.Position); // no gravity before the first tap

        // The first tap starts the play: gravity and collision come on.
        p.OnUserEvent(EUserEvent.Fire, true);
        Assert.Equal("normal", p.Active);
        Assert.True(p.Collider!.Enabled);
        run.Host.RunFrames(2);
        Assert.NotEqual(EUserEvent.None, p.Movement.m_last_air);
        // The first stage is built: the player stands on the block under the spawn.
        Assert.NotEmpty(gs.Stage.ActivedBlocks());
        run.Host.RunFrames(30);
        Assert.True(p.Active == "normal", $"{p.Active} at {p.Transform.Position}, events {string.Join(",", p.m_events.Take(6))}");
        Assert.Equal(EUserEvent.Ground, p.Movement.m_last_air);
        Assert.DoesNotContain(EUserEvent.Damage, p.m_events);
        Assert.NotNull(p.Transform.Parent);
        Assert.Equal(spawn.Y, p.Transform.Position.Y, 3);

        // Held right, it runs along the stage.
        for (int i = 0; i < 10; i++)
        {
            p.OnUserEvent(EUserEvent.Right, false);
            run.Host.Step();
        }
        Assert.True(p.Transform.Position.Z > spawn.Z + 0.5f, $"at {p.Transform.Position}");

        gs.IngameEnd();
        Assert.Null(gs.Actor.Player);
        Assert.False(p.GameObject.ActiveSelf);
        Assert.Contains(p, gs.Actor.m_pool_wait);
    }

    sealed class EnterRecorder : ITrigger
    {
        public readonly List<Quarnel.Actor> m_entered = new();
        public override void OnEnter(Quarnel.Actor actor) => m_entered.Add(actor);
    }

    [Fact]
    public void Triggers_hear_the_player_entering_and_nobody_else()
    {
        using var run = RecordingPlayerRun.New();
        var gs = run.BootToIngame();
        gs.IngameStart();
        var p = gs.Actor.Player!;
        p.OnUserEvent(EUserEvent.Fire, true); // collision on
        p.Movement.m_gravity_scale = 0f;

        var zone = new GameObject("zone") { Layer = 8 };
        zone.Transform.Position = p.Transform.Position + new Vector3(0, 0.5f, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        box.IsTrigger = true;
        var rec = zone.AddComponent<EnterRecorder>();

        var stranger = ActorFixture.MakeActor<RecordingActor>(zone.Transform.Position);
        stranger.Movement.m_gravity_scale = 0f;
        run.Host.RunFrames(3);
        Assert.Equal(new Quarnel.Actor[] { p }, rec.m_entered);
        gs.IngameEnd();
    }
}
