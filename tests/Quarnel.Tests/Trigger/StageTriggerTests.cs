using System.Numerics;
using Quarnel.Engine;
using static Quarnel.Tests.Triggers.TriggerFixture;

namespace Quarnel.Tests.Triggers;

/// <summary>The stage system readies the triggers of a built stage from its cells, drives them, and gets them back clean.</summary>
[Collection("GameStatics")]
public sealed class StageTriggerTests : IDisposable
{
    readonly TriggerFixture m_fx = new();
    readonly StageSystem m_stage;
    readonly GameProperty m_property = new();

    public StageTriggerTests()
    {
        var pool = new ObjectPoolSystem();
        pool.Initialize();
        StageSystem.UsePool(pool);
        m_stage = new StageSystem();
        m_stage.Initialize();
    }

    public void Dispose() => m_fx.Dispose();

    const int Rows = 10, Columns = 10;

    static GridEditor Cell(x2bStage s, int row, int column, EBlock kind, Action<GridEditor>? author = null)
    {
        var g = new GridEditor { m_index = row + column * Rows, m_block_type = kind };
        author?.Invoke(g);
        s.m_grids.Add(g);
        return g;
    }

    Block At(x2bStage s, int row, int column)
    {
        int i = s.m_grids.FindIndex(g => g.m_index == row + column * Rows);
        return m_stage.ActivedBlocks()[i];
    }

    [Fact]
    public void A_built_stage_readies_every_trigger_from_its_cells()
    {
        var s = new x2bStage(0) { m_row_cnt = Rows, m_column_cnt = Columns };
        Cell(s, 2, 8, EBlock.Block_Swing, g => { g.m_swing_start = EDirection.Right; g.m_swing_speed = ESpeed.Fast; g.m_swing_wait_time = 0.5f; });
        Cell(s, 2, 3, EBlock.Block_Zipline, g => g.m_link_zipline_id = 6 + 3 * Rows);
        Cell(s, 8, 1, EBlock.Block_Portal, g => g.m_out_portal_id = 1 + 1 * Rows);
        Cell(s, 1, 1, EBlock.Block_Portal, g => g.m_material_id = 1);
        Cell(s, 5, 5, EBlock.Block_Fire, g => g.m_fire_speed = ESpeed.Fastest);
        Cell(s, 0, 0, EBlock.Block_Normal_Destroy_1, g => g.m_destory_wait_time = 0.5f);
        Cell(s, 9, 9, EBlock.Block_Trigger_1, g => g.m_material_id = 1); // a switch that starts off
        Cell(s, 9, 0, EBlock.Block_Normal_2, g => g.m_trigger_id = 9 + 9 * Rows);
        m_stage.m_stages.Add(s);
        m_property.m_stage.Set(0);
        m_stage.IngameStart();
        m_property.m_playing = true;

        var swing = TriggerOf<TriggerBlockSwing>(At(s, 2, 8));
        Assert.Equal((EDirection.Right, ESpeed.Fast, 0.5f), (swing.m_swing_start, swing.m_swing_speed, swing.m_wait_time));
        Assert.Equal(-45f, swing.m_prev_angle, 3);
        // Placing the block did not undo the pose: it waits on its start side.
        var up = swing.m_axis_tm!.Up;
        Assert.Equal(-45f, MathF.Atan2(up.Z, up.Y) * QuaternionUtil.Rad2Deg, 2);

        var line_block = At(s, 2, 3);
        var zipline = TriggerOf<TriggerBlockZipline>(line_block);
        Assert.Equal(new Vector3(0f, 0f, 4f), zipline.Offset);
        // Still turned along the line once the block has been placed (placing resets the moving part).
        Assert.Equal(new Vector3(0f, 0f, 1f), zipline.m_axis_tm!.Up, new Vec3Near(1e-5f));
        Assert.Equal(4f, zipline.m_axis_tm.LossyScale.Y, 4);
        Assert.NotNull(line_block.SubPrefab);
        Assert.Equal(4f, line_block.SubPrefab!.Transform.LocalPosition.Z, 4); // the far post

        var portal = TriggerOf<TriggerBlockPortal>(At(s, 8, 1));
        Assert.Same(At(s, 1, 1), portal.Portal);
        Assert.True(TriggerOf<TriggerBlockPortal>(At(s, 1, 1)).m_portal_num[1]!.ActiveSelf);

        Assert.Equal(20f, TriggerOf<TriggerBlockFire>(At(s, 5, 5)).FireSpeed);
        Assert.Equal(0.5f, TriggerOf<TriggerBlockDestroy>(At(s, 0, 0)).WaitTime);

        var target = At(s, 9, 0);
        var sw = TriggerOf<TriggerBlockBehaviourPlayer>(At(s, 9, 9));
        Assert.Equal(new[] { target }, sw.m_targets);
        Assert.False(target.IsPlaying);
        sw.OnEnter(m_fx.m_player);
        Assert.Equal(0, At(s, 9, 9).MaterialID);
        Assert.True(target.IsPlaying);

        // The play drives the swing once its wait is over.
        for (int i = 0; i < 40; i++) m_stage.FixedUpdate();
        Assert.True(swing.m_prev_angle > -44f, $"angle {swing.m_prev_angle}");

        // Back in the pools every trigger is clean; the same stage builds again on the same blocks.
        m_stage.ReleaseAll();
        Assert.Empty(sw.m_targets);
        Assert.Equal((EDirection.Left, 0f), (swing.m_swing_start, swing.m_elspaed_time));
        m_stage.IngameStart();
        Assert.Same(swing, TriggerOf<TriggerBlockSwing>(At(s, 2, 8)));
        Assert.Equal(new[] { At(s, 9, 0) }, sw.m_targets);
        Assert.Equal(-45f, swing.m_prev_angle, 3);
    }
}
