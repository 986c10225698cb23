using Quarnel.Content;
using Quarnel.Engine;

namespace Quarnel.Tests.Content;

/// <summary>The real characters in the booted game: their behaviours find and play their clips.</summary>
[Collection("GameStatics")]
public sealed class CharacterInGameTests
{
    [Theory]
    [InlineData(EActor.Player_1)]
    [InlineData(EActor.Player_5)]
    [InlineData(EActor.Player_16)]
    public void Selected_character_idles_at_the_spawn_runs_when_held_and_stands_on_the_stage(EActor actor)
    {
        using var run = new GameRun();
        var gs = run.BootToIngame();
        gs.GameData.m_selected_actor = actor;
        gs.IngameStart();
        var p = Assert.IsType<Player>(gs.Actor.Player);
        Assert.Equal(actor, p.m_type);
        var anim = p.Animation!;
        run.Host.RunFrames(2);
        Assert.True(anim.IsPlaying("idle"), "ready plays idle");

        p.OnUserEvent(EUserEvent.Fire, true);
        run.Host.RunFrames(30);
        Assert.Equal(EUserEvent.Ground, p.Movement.m_last_air);
        var start = p.Transform.Position;
        for (int i = 0; i < 12; i++)
        {
            p.OnUserEvent(EUserEvent.Right, false);
            run.Host.Step();
        }
        Assert.True(anim.IsPlaying("run"), "held right, it runs");
        Assert.True(p.Transform.Position.Z > start.Z + 0.5f, $"at {p.Transform.Position}");
        // The figure under the actor moves with the clip, the actor's own transform only by the movement.
        var legR = p.FindTransform("LegR");
        var before = legR.LocalRotation;
        run.Host.Step();
        p.OnUserEvent(EUserEvent.Right, false);
        run.Host.RunFrames(5);
        Assert.True(QuaternionUtil.Angle(before, legR.LocalRotation) > 2f, "the legs stride");

        // The goal block of the stage shows this character's own goal model, not a stand-in.
        var goal = EngineObject.Instantiate(Resources.Load<Prefab>(ActorContent.GoalModelPath(actor))!);
        Assert.NotNull(goal.Transform.Find("Figure/Model/Body/Head"));

        gs.IngameEnd();
        Assert.False(p.GameObject.ActiveSelf);
    }
}
