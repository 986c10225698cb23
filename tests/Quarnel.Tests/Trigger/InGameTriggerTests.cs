using Quarnel.Engine;
using Quarnel.Tests.Actors;

namespace Quarnel.Tests.Triggers;

/// <summary>The booted game: the real stages' blocks hand the player from move to move through their triggers.</summary>
[Collection("GameStatics")]
public sealed class InGameTriggerTests
{
    [Fact]
    public void On_the_first_jump_stage_the_jump_block_throws_the_runner_onto_the_ledge_where_it_walks_back_to_the_goal()
    {
        using var run = new GameRun();
        run.Host.Context.Resources.RegisterPrefab("Actor/" + Setting.m_default_character, () =>
        {
            var go = new GameObject("template");
            ActorFixture.AddBody(go);
            go.AddComponent<RecordingPlayer>().m_type = Setting.m_default_character;
            return go;
        });
        var gs = run.BootToIngame();
        gs.GameData.m_selected_stage.Set(2); // "1-3 First jump"
        gs.IngameStart();
        bool goal = false;
        int stars = 0;
        GameSystem.Callback on_goal = _ => goal = true;
        GameSystem.Callback on_star = _ => stars++;
        GameSystem.AddGameEvent("TriggerGoal", on_goal);
        GameSystem.AddGameEvent("TriggerStar", on_star);

        var p = Assert.IsType<RecordingPlayer>(gs.Actor.Player);
        float floor = p.Transform.Position.Y;
        p.OnUserEvent(EUserEvent.Fire, true);
        // Held right: over the jump block, up and onto the ledge (the throw carries it past the goal).
        bool landed = false;
        for (int frame = 0; frame < 300 && !landed && !goal; frame++)
        {
            p.OnUserEvent(EUserEvent.Right, false);
            run.Host.Step();
            landed = p.Active == "normal" && p.Transform.Position.Y > floor + 0.9f;
        }
        Assert.Contains(EUserEvent.Jump_1, p.m_events);
        Assert.True(landed || goal, $"not on the ledge: at {p.Transform.Position}, {p.Active}");
        Assert.Equal(2, stars); // the two stars on the way
        // Then held left along the ledge into the goal.
        for (int frame = 0; frame < 300 && !goal; frame++)
        {
            p.OnUserEvent(EUserEvent.Left, false);
            run.Host.Step();
        }
        Assert.True(goal, $"the runner did not reach the goal: at {p.Transform.Position}, {p.Active}");
        Assert.DoesNotContain(EUserEvent.Damage, p.m_events);
        GameSystem.RemoveGameEvent("TriggerGoal", on_goal);
        GameSystem.RemoveGameEvent("TriggerStar", on_star);
        gs.IngameEnd();
    }
}
