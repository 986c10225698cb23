/*
 * Tests the stage system inside a fully booted game, where loading has already filled the block
 * pools. Each test boots a GameRun, takes the stage system from it, chooses a stage through
 * GameProperty and calls IngameStart. The first class follows a preloaded goal from its pool into
 * play, then hides it and reads the spawn. The second checks that models stay properly placed when
 * the look is refreshed or the time line changes.
 */
using Quarnel.Content.Effects;

namespace Quarnel.Tests.Stage;

/// <summary>The stage system inside the booted game: loading its pools, the goal's effect, the spawn.</summary>
[Collection("GameStatics")]
public class StageInGameTests
{
    [Fact]
    public void The_goal_plays_no_effect_while_loading_and_its_own_once_shown_in_a_play()
    {
        using var run = new GameRun();
        // Registered before the boot, so that a goal without an effect after loading cannot be
        // explained by a missing template.
        EffectTemplates.Register(run.Host.Context.Resources);
        var gs = run.BootToIngame();
        var stage = gs.Stage;

        // Loading made the manifest's blocks: one goal, shown once while loading, with no effect.
        var goals = stage.m_block_wait_all[(int)EBlock.Block_Goal];
        // This is the pool's live list, not a copy, which is why it can be found empty further
        // down once the goal has been taken out.
        Assert.Single(goals);
        Assert.Null(goals[0].m_mesh_vfx);
        Assert.True(stage.m_block_wait_all[(int)EBlock.Block_Normal_1].Count >= 10);
        // Remembered so that the build below can be shown to create no blocks of its own.
        int made = stage.m_created_block_count;

        var s = new x2bStage(stage.m_stages.Count) { m_row_cnt = 4, m_column_cnt = 3, m_spawn_dir = EDirection.Left };
        s.m_grids.Add(new GridEditor { m_index = 0, m_block_type = EBlock.Block_Normal_1 });
        // A cell's index is column times the row count plus row. With 4 rows, index 4 is row 0,
        // column 1, and index 7 is row 3, column 1.
        s.m_grids.Add(new GridEditor { m_index = 4, m_block_type = EBlock.Block_Spawn });
        s.m_grids.Add(new GridEditor { m_index = 7, m_block_type = EBlock.Block_Goal });
        stage.m_stages.Add(s);
        gs.GameProperty.m_stage.Set(s.m_stage_id);
        stage.IngameStart();

        // Active blocks keep the order of the cells in m_grids, so the goal, added third, is at
        // position 2.
        var goal = stage.ActivedBlocks()[2];
        Assert.Empty(goals); // the preloaded goal is the one in play
        Assert.NotNull(goal.m_mesh_vfx);
        Assert.Equal(Block.m_goal_vfx_unique_id, goal.m_mesh_vfx!.m_id);
        Assert.Equal(made, stage.m_created_block_count); // everything came out of the pools
        goal.SetShow(false);
        Assert.Null(goal.m_mesh_vfx);

        stage.GetSpawn(out var facing, out var pos);
        Assert.Equal(EDirection.Left, facing);
        // The spawn position is for the feet: 0.495 below the cell's centre is 0.005 above its
        // bottom face at 0.5.
        Assert.Equal(StageSystem.CellCenter(s, 0, 1).Y - 0.495f, pos.Y, 4);
        stage.ReleaseAll();
    }
}

/// <summary>
/// Covers the placement of models that must survive a new look: the far post of a zipline, and the
/// goal with its neighbours after a time-line change.
/// </summary>
[Collection("GameStatics")]
public sealed class StageLookTests
{
    [Fact]
    public void A_zipline_ending_in_the_air_above_a_floor_has_its_far_post_standing_on_that_floor()
    {
        using var run = new GameRun();
        var gs = run.BootToIngame();
        var stage = gs.Stage;
        // The line ends two cells above the floor, as the generator's descents lay them.
        var s = Quarnel.Content.Solver.StageGenerator.Compile(new Quarnel.Content.Solver.GeneratedStage { m_text = string.Join("\n",
            "stage \"post\"", "  time 60", "  spawn Right", "  grid",
            "    #########",
            "    #.......#",
            "    #S==Z...#",
            "    #.......#",
            "    #.GR....#",
            "    #=======#",
            "    #########",
            "  end", "  cell 4 4 zipline=6,3", "end", "") });
        // The id has to match the position the stage is about to take in the list, because that
        // number is what the property selects by.
        s.m_stage_id = stage.m_stages.Count;
        stage.m_stages.Add(s);
        gs.GameProperty.m_stage.Set(s.m_stage_id);
        stage.IngameStart();
        var line = stage.ActivedBlocks().Single(b => b.m_block_type == EBlock.Block_Zipline);
        float floor_top = StageSystem.CellCenter(s, 6, 1).Y + 0.5f;
        // The near post's cell is three columns above the floor's, so its bottom is 2 units above
        // the floor's top. The two posts cannot pass by standing at the same height.
        float own_bottom = StageSystem.CellCenter(s, 4, 4).Y - 0.5f;
        // The underside of the foot is taken as 0.04 below its position. World position is used,
        // so the offsets of the parents are included.
        static float FootBottom(BlockPrefab post) => post.Transform.Find(Block.ms_post_foot)!.Position.Y - 0.04f;
        void Check(string when)
        {
            Assert.Equal(floor_top, FootBottom(line.SubPrefab!), 2);
            Assert.True(line.SubPrefab!.Transform.Find(Block.ms_post_stilt)!.GameObject.ActiveSelf, when);
            // The near post, from the same pool, stands in its own cell without a stilt.
            Assert.Equal(own_bottom, FootBottom(line.Prefab!), 2);
            // Both posts come from one pool, so a stilt switched on for a far post must be off
            // again when the model serves as a near one.
            Assert.False(line.Prefab!.Transform.Find(Block.ms_post_stilt)!.GameObject.ActiveSelf, when);
        }
        Check("built");
        // A world or time-line change takes the models again: the post stays seated.
        line.RefreshLook();
        Check("after a new look");
        stage.ReleaseAll();
        // Takes the added stage, the last in the list, off again so that the list is as the boot
        // left it.
        stage.m_stages.RemoveAt(stage.m_stages.Count - 1);
    }

    [Fact]
    public void A_time_line_or_world_change_during_a_play_keeps_the_goal_facing_the_models_and_the_decoration_countdown()
    {
        using var run = new GameRun();
        var gs = run.BootToIngame();
        var stage = gs.Stage;
        gs.GameProperty.m_stage.Set(0);
        stage.IngameStart();
        var goal = stage.ActivedBlocks().First(b => b.m_block_type == EBlock.Block_Goal);
        // Turned by hand to the mirrored side, so that a refresh which reset the goal's model
        // would show in its rotation and scale.
        goal.Prefab!.LookAt(EDirection.Left);
        var facing = (goal.Prefab.Transform.LocalRotation, goal.Prefab.Transform.LocalScale);
        // Copies the models in block order; the comparison below relies on the active list keeping
        // that order through the event.
        var models = stage.ActivedBlocks().Select(b => b.Prefab).ToList();
        var props = stage.ActivedBlocks().Select(b => b.PropType).ToList();
        int countdown = Block.m_back_prop_wait;

        var background = BackgroundManager.Get()!;
        background.ChangeBackground(background.SelectedTimeLine + 1);
        GameSystem.OnGameEvent("WorldChanged", null);

        // Refreshing the look must not count as placing blocks again: the countdown stays where it
        // was and each block keeps its decoration type.
        Assert.Equal(countdown, Block.m_back_prop_wait);
        Assert.Equal(props, stage.ActivedBlocks().Select(b => b.PropType).ToList());
        Assert.Same(models[stage.ActivedBlocks().IndexOf(goal)], goal.Prefab);
        Assert.Equal(facing, (goal.Prefab!.Transform.LocalRotation, goal.Prefab.Transform.LocalScale));
        // Plain blocks are left out because their model depends on the time line and may be
        // exchanged. The other kinds must keep the very same instance.
        for (int i = 0; i < models.Count; i++)
            if (stage.ActivedBlocks()[i].m_block_type != EBlock.Block_Normal_1)
                Assert.True(ReferenceEquals(models[i], stage.ActivedBlocks()[i].Prefab), $"{stage.ActivedBlocks()[i].m_block_type} took another model");
    }
}
