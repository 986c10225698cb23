using Quarnel.Content.Replay;

namespace Quarnel.Tests.Perf;

/// <summary>The scale benchmark's stage: the largest shipped stage tiled 4 × 4 builds and plays.</summary>
[Collection("GameStatics")]
public sealed class TiledStageTests : IDisposable
{
    public TiledStageTests() => GameRun.ResetStatics();

    public void Dispose()
    {
        GameRun.ResetStatics();
        Quarnel.Engine.EngineContext.MakeCurrent(null);
    }

    /// <summary>Three rows by three columns with a portal pair, a zipline and a trigger, links across the tile.</summary>
    static x2bStage Linked()
    {
        var stage = new x2bStage(0) { m_row_cnt = 3, m_column_cnt = 3 };
        GridEditor Cell(int index, EBlock kind) { var g = new GridEditor { m_index = index, m_block_type = kind }; stage.m_grids.Add(g); return g; }
        Cell(0, EBlock.Block_Spawn);
        Cell(1, EBlock.Block_Portal).m_out_portal_id = 5;
        Cell(5, EBlock.Block_Portal).m_out_portal_id = 1;
        Cell(2, EBlock.Block_Zipline).m_link_zipline_id = 3;
        var trigger = Cell(4, EBlock.Block_Trigger_1);
        trigger.m_trigger_id = 2;
        trigger.m_trigger_id_2 = 9; // past the cells: led nowhere, still leads nowhere
        Cell(3, EBlock.Block_Wall);
        Cell(8, EBlock.Block_Goal);
        return stage;
    }

    /// <summary>Each copy holds the source's cells with their links pointing into the same copy; one spawn, one goal.</summary>
    static void AssertTiled(x2bStage source, x2bStage tiled)
    {
        int rows = source.m_row_cnt, columns = source.m_column_cnt;
        Assert.Equal((rows * 4, columns * 4), (tiled.m_row_cnt, tiled.m_column_cnt));
        static bool Ends(GridEditor g) => g.m_block_type is EBlock.Block_Spawn or EBlock.Block_Goal;
        Assert.Equal(source.m_grids.Count(g => !Ends(g)) * 16 + source.m_grids.Count(Ends), tiled.m_grids.Count);
        Assert.Single(tiled.m_grids, g => g.m_block_type == EBlock.Block_Spawn);
        Assert.Single(tiled.m_grids, g => g.m_block_type == EBlock.Block_Goal);
        var by_index = tiled.m_grids.ToDictionary(g => g.m_index);
        var source_by_index = source.m_grids.ToDictionary(g => g.m_index);
        (int, int) TileOf(int index) => (index % tiled.m_row_cnt / rows, index / tiled.m_row_cnt / columns);
        foreach (var cell in tiled.m_grids)
        {
            int local = cell.m_index % tiled.m_row_cnt % rows + cell.m_index / tiled.m_row_cnt % columns * rows;
            var original = source_by_index[local];
            Assert.Equal(original.m_block_type, cell.m_block_type);
            foreach (var (link, was) in new[] { (cell.m_link_zipline_id, original.m_link_zipline_id), (cell.m_out_portal_id, original.m_out_portal_id),
                                                (cell.m_trigger_id, original.m_trigger_id), (cell.m_trigger_id_2, original.m_trigger_id_2) })
            {
                if (was < 0 || was >= rows * columns) { Assert.Equal(was < 0 ? was : -1, link); continue; }
                // The same target as in the source, in the cell's own copy.
                Assert.Equal(TileOf(cell.m_index), TileOf(link));
                Assert.Equal(source_by_index[was].m_block_type, by_index[link].m_block_type);
            }
        }
    }

    [Fact]
    public void Every_copy_links_inside_itself()
    {
        var source = Linked();
        var tiled = TiledStage.Tile(source, 4, 0);
        AssertTiled(source, tiled);
        // In tile (row 1, column 2) of the 12-row stage the portal from row 1, column 0 is at row 4,
        // column 6, and leads to its partner from row 2, column 1: row 5, column 7.
        var portal = tiled.m_grids.Single(g => g.m_index == 4 + 6 * 12);
        Assert.Equal(5 + 7 * 12, portal.m_out_portal_id);
    }

    [Fact]
    public void The_largest_stage_tiled_builds_and_its_first_copy_plays_its_solution_to_the_goal()
    {
        using var session = PlaySession.Boot(1, ContentRoot.Resources);
        var stages = session.m_root.Stage.m_stages;
        var (number, largest) = TiledStage.AddLargest(session.m_root.Stage);
        var tiled = stages[number];
        AssertTiled(stages[largest], tiled);

        var script = PlayInputScript.Load(Path.Combine(ContentRoot.Folder, "solutions", largest.ToString("D3") + ".inputs"));
        var outcome = session.Play(new PlayRequest { m_stage = tiled.m_stage_id, m_inputs = script, m_quick = true });
        Assert.Null(session.m_root.Stage.m_build_error);
        Assert.Equal(tiled.m_grids.Count, session.m_root.Stage.m_block_actived.Count);
        Assert.Equal(EPlayResult.Goal, outcome.m_result);
    }
}
