/*
 * Builds a demonstration stage in memory from a table of kinds and materials. Each table line is
 * laid out along one column, a floor is added below, and the cells are sorted by index before the
 * stage is returned. A cell's index is row + column * Rows, where rows run sideways and columns
 * count upwards from the floor. Links between cells use the same index, so moving a line in the
 * table can break them.
 */
namespace Quarnel.Content.Blocks;

/// <summary>A stage holding every block kind once (a few twice: the switch's on and off, two portals), for looking at the set.</summary>
public static class StageShowcase
{
    /// <summary>
    /// The grid has 11 * 20 = 220 cells, with indices 0 to 219. Entries stand two rows apart, so a
    /// table line holds at most six: the sixth lands on row 10, the last.
    /// </summary>
    public const int Rows = 11, Columns = 20;

    public static x2bStage AllKinds(int stage_id = 0)
    {
        var stage = new x2bStage(stage_id) { m_row_cnt = Rows, m_column_cnt = Columns, m_spawn_dir = EDirection.Right, m_time_limit = 60 };
        var lines = new (EBlock kind, int material)[][]
        {
            new[] { (EBlock.Block_Wall, 0), (EBlock.Block_Spawn, 0), (EBlock.Block_Goal, 0), (EBlock.Block_Result, 0), (EBlock.Block_Star, 0), (EBlock.Block_Portal, 0) },
            new[] { (EBlock.Block_Trigger_1, 0), (EBlock.Block_Trigger_1, 1), (EBlock.Block_Trigger_2, 0), (EBlock.Block_Trigger_3, 0), (EBlock.Block_Trigger_4, 0), (EBlock.Block_Trigger_5, 0) },
            new[] { (EBlock.Block_Normal_1, 0), (EBlock.Block_Normal_2, 0), (EBlock.Block_Normal_3, 0), (EBlock.Block_Normal_4, 0), (EBlock.Block_Normal_5, 0), (EBlock.Block_Normal_Destroy_1, 0) },
            new[] { (EBlock.Block_Normal_Destroy_2, 0), (EBlock.Block_Normal_Destroy_3, 0), (EBlock.Block_Jump_1, 0), (EBlock.Block_Jump_2, 0), (EBlock.Block_Jump_3, 0), (EBlock.Block_Jump_4, 0) },
            new[] { (EBlock.Block_Jump_5, 0), (EBlock.Block_Jump_Destroy_1, 0), (EBlock.Block_Jump_Destroy_2, 0), (EBlock.Block_Jump_Destroy_3, 0), (EBlock.Block_Jump_Destroy_4, 0), (EBlock.Block_Jump_Destroy_5, 0) },
            new[] { (EBlock.Block_Trap_1, 0), (EBlock.Block_Trap_2, 0), (EBlock.Block_Trap_3, 0), (EBlock.Block_Trap_4, 0), (EBlock.Block_Trap_5, 0), (EBlock.Block_Trap_6, 0) },
            new[] { (EBlock.Block_Trap_7, 0), (EBlock.Block_Fire, 0), (EBlock.Block_Swing, 0), (EBlock.Block_Hang_1, 0), (EBlock.Block_Hang_2, 0), (EBlock.Block_Portal, 1) },
            new[] { (EBlock.Block_Trap_8, 0), (EBlock.Block_Trap_9, 0), (EBlock.Block_Zipline, 0) },
        };
        // From the top: two cells a line; the swinging kinds hang two cells down, the pendulums need three.
        int[] columns = { 19, 17, 15, 13, 11, 9, 7, 4 };
        // lines and columns are paired by position, so a new table line needs its own column or
        // this loop runs out of range.
        for (int l = 0; l < lines.Length; l++)
        {
            int column = columns[l];
            for (int i = 0; i < lines[l].Length; i++)
            {
                var (kind, material) = lines[l][i];
                // The sixth entry of the first line gets 10 + 19 * 11 = 219, the highest index in
                // the grid.
                var cell = new GridEditor { m_index = i * 2 + column * Rows, m_block_type = kind, m_material_id = material };
                if (kind == EBlock.Block_Fire) cell.m_behaviours[0] = new BlockBehaviourDirection { m_spawn_dir = EDirection.RightUp };
                // Points at row 10 of the column below the post. The zipline is at row 4, column
                // 4, index 48, and its link is 10 + 3 * 11 = 43.
                if (kind == EBlock.Block_Zipline) cell.m_link_zipline_id = 10 + (column - 1) * Rows;
                // A blinking crate and a metal block switched by the lime switch show their ghosts while hidden.
                if (kind == EBlock.Block_Normal_4) cell.m_behaviours[0] = new BlockBehaviourBlink { m_show = false, m_show_time = 1.5f, m_hide_time = 1.5f };
                if (kind == EBlock.Block_Normal_5)
                {
                    // Index of the first cell in the second table line, 0 + 17 * 11 = 187, where
                    // Block_Trigger_1 with material 0 stands. Reordering that line would leave
                    // this id on another block.
                    cell.m_trigger_id = 0 + columns[1] * Rows;
                    cell.m_behaviours[0] = new BlockBehaviourSwitch { m_show = false };
                }
                stage.m_grids.Add(cell);
            }
        }
        // A floor of the plain block's four looks.
        for (int r = 0; r < Rows; r++)
        {
            // The upper floor row, column 1, takes material 1 at rows 3 and 7 and material 0
            // elsewhere; column 0 below it alternates 2 and 3. The lowest table line is at column
            // 4, so no floor cell shares an index with it.
            stage.m_grids.Add(new GridEditor { m_index = r + 1 * Rows, m_block_type = EBlock.Block_Normal_1, m_material_id = r % 4 == 3 ? 1 : 0 });
            stage.m_grids.Add(new GridEditor { m_index = r, m_block_type = EBlock.Block_Normal_1, m_material_id = r % 2 == 0 ? 2 : 3 });
        }
        // The table fills the grid from the top down and the floor comes last, so the list is out
        // of index order until here. Indices are distinct, so the result does not depend on how
        // the sort treats ties.
        stage.m_grids.Sort((a, b) => a.m_index.CompareTo(b.m_index));
        return stage;
    }
}
