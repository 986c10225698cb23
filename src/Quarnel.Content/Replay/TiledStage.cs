namespace Quarnel.Content.Replay;

/// <summary>
/// A stage far bigger than any shipped one, for measuring how the game scales: one stage's cells
/// laid out <c>n × n</c> times side by side. Every copy keeps its own links (ziplines, portals,
/// triggers point into the same copy), and only the first copy (bottom-left) keeps its spawn and
/// goal, so the stage's recorded solution still plays to the goal there while every other copy's
/// blocks run alongside.
/// </summary>
public static class TiledStage
{
    /// <summary>The shipped stage with the most rows × columns (then the most cells); the first of equals.</summary>
    public static int Largest(IReadOnlyList<x2bStage> stages)
    {
        int best = 0;
        for (int i = 1; i < stages.Count; i++)
        {
            long area = (long)stages[i].m_row_cnt * stages[i].m_column_cnt;
            long best_area = (long)stages[best].m_row_cnt * stages[best].m_column_cnt;
            if (area > best_area || (area == best_area && stages[i].m_grids.Count > stages[best].m_grids.Count)) best = i;
        }
        return best;
    }

    /// <summary>
    /// Adds the largest stage tiled <paramref name="n"/> × <paramref name="n"/> after the loaded
    /// stages, playable like them; returns its number and the number of the stage it copies (whose
    /// solution plays it).
    /// </summary>
    public static (int m_stage, int m_source) AddLargest(StageSystem system, int n = 4)
    {
        var stages = system.m_stages;
        int largest = Largest(stages);
        var tiled = Tile(stages[largest], n, stages.Count);
        stages.Add(tiled);
        // A play picks its stage among the released ones: the new one is released too.
        if (Setting.m_num_of_release_stage < stages.Count) Setting.m_num_of_release_stage = stages.Count;
        return (tiled.m_stage_id, largest);
    }

    /// <summary>
    /// <paramref name="source"/> tiled <paramref name="n"/> × <paramref name="n"/>; the copy in tile
    /// (row 0, column 0) sits where the source's cells are relative to the bottom-left corner.
    /// </summary>
    public static x2bStage Tile(x2bStage source, int n, int stage_id)
    {
        if (n < 1) throw new ArgumentOutOfRangeException(nameof(n), "at least one tile a side");
        int rows = source.m_row_cnt, columns = source.m_column_cnt;
        if ((long)rows * n > x2bStage.m_max_side || (long)columns * n > x2bStage.m_max_side)
            throw new ArgumentOutOfRangeException(nameof(n), $"{rows * n} × {columns * n} cells is more than a stage can hold");
        var tiled = new x2bStage(stage_id)
        {
            m_row_cnt = rows * n,
            m_column_cnt = columns * n,
            m_time_limit = source.m_time_limit,
            m_spawn_dir = source.m_spawn_dir,
        };
        // Each copy is read back from the source's own record, so no behaviour is shared between copies.
        var w = new x2bWriter();
        source.Write(w);
        var record = w.ToArray();
        for (int tile_column = 0; tile_column < n; tile_column++)
            for (int tile_row = 0; tile_row < n; tile_row++)
            {
                var copy = new x2bStage(stage_id);
                copy.Load(new x2bReader(record));
                bool first = tile_row == 0 && tile_column == 0;
                foreach (var cell in copy.m_grids)
                {
                    if (!first && cell.m_block_type is EBlock.Block_Spawn or EBlock.Block_Goal) continue;
                    // A link past the source's cells led nowhere there and leads nowhere here.
                    int Move(int index) => index < 0 ? index
                        : index >= rows * columns ? -1
                        : tile_row * rows + index % rows + (tile_column * columns + index / rows) * tiled.m_row_cnt;
                    cell.m_index = Move(cell.m_index);
                    cell.m_link_zipline_id = Move(cell.m_link_zipline_id);
                    cell.m_out_portal_id = Move(cell.m_out_portal_id);
                    cell.m_trigger_id = Move(cell.m_trigger_id);
                    cell.m_trigger_id_2 = Move(cell.m_trigger_id_2);
                    tiled.m_grids.Add(cell);
                }
            }
        return tiled;
    }
}
