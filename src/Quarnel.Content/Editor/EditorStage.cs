namespace Quarnel.Content.Editor;

/// <summary>
/// The stage being edited: every cell of the grid (empty ones too), the size, time limit, spawn
/// side and name, with the edits the editor offers — place, erase, resize, copy and paste — and
/// the checks that tell the author what the game would ignore (links to empty cells, trigger links
/// to blocks that are no trigger). Snapshots of it are the undo steps.
/// </summary>
public sealed class EditorStage
{
    /// <summary>Largest grid the game frames: cells across, cells up.</summary>
    public const int MaxRows = 15, MaxColumns = 19, MinRows = 3, MinColumns = 3;

    public int m_row_cnt = MaxRows;
    public int m_column_cnt = MaxColumns;
    public int m_time_limit = 60;
    public EDirection m_spawn_dir = EDirection.Right;
    public string m_name = "New stage";
    public GridEditor[] m_cells = Array.Empty<GridEditor>();

    public EditorStage() => Reset(MaxRows, MaxColumns, walls: true);

    public int Count => m_row_cnt * m_column_cnt;

    public int IndexOf(int row, int column) => row + column * m_row_cnt;

    public bool Inside(int row, int column) => row >= 0 && row < m_row_cnt && column >= 0 && column < m_column_cnt;

    public GridEditor? At(int row, int column) => Inside(row, column) ? m_cells[IndexOf(row, column)] : null;

    /// <summary>An empty grid; with walls, every edge cell is a wall.</summary>
    public void Reset(int rows, int columns, bool walls)
    {
        m_row_cnt = rows;
        m_column_cnt = columns;
        m_cells = new GridEditor[rows * columns];
        for (int i = 0; i < m_cells.Length; i++)
        {
            var g = new GridEditor { m_index = i };
            int r = i % rows, c = i / rows;
            if (walls && (r == 0 || c == 0 || r == rows - 1 || c == columns - 1)) g.m_block_type = EBlock.Block_Wall;
            m_cells[i] = g;
        }
    }

    public static EditorStage From(x2bStage stage, string name)
    {
        var e = new EditorStage
        {
            m_time_limit = stage.m_time_limit,
            m_spawn_dir = stage.m_spawn_dir,
            m_name = name,
        };
        e.Reset(stage.m_row_cnt, stage.m_column_cnt, walls: false);
        var copy = Clone(stage);
        var seen = new HashSet<int>();
        foreach (var g in copy.m_grids)
        {
            // The first cell of an index counts, as the game looks it up.
            if (g.m_index < 0 || g.m_index >= e.m_cells.Length || !seen.Add(g.m_index)) continue;
            e.m_cells[g.m_index] = g;
        }
        return e;
    }

    /// <summary>The stage as the game reads it: the non-empty cells in index order (deep copies).</summary>
    public x2bStage ToStage()
    {
        var s = new x2bStage(0)
        {
            m_row_cnt = m_row_cnt,
            m_column_cnt = m_column_cnt,
            m_time_limit = m_time_limit,
            m_spawn_dir = m_spawn_dir,
        };
        foreach (var g in m_cells)
            if (g.m_block_type != EBlock.Block_Empty) s.m_grids.Add(g);
        return Clone(s);
    }

    public static x2bStage Clone(x2bStage s)
    {
        var w = new x2bWriter();
        w.WriteInt32(1);
        s.Write(w);
        return x2bStage.LoadSet(w.ToArray(), s.m_stage_id)[0];
    }

    public static GridEditor Clone(GridEditor g)
    {
        var w = new x2bWriter();
        g.Write(w);
        var c = new GridEditor();
        c.Read(new x2bReader(w.ToArray()));
        return c;
    }

    // ---- edits ------------------------------------------------------------------------------

    /// <summary>Puts <paramref name="kind"/> in the cell with fresh options; false when nothing changed.</summary>
    public bool Place(int index, EBlock kind, int material = 0)
    {
        if (index < 0 || index >= m_cells.Length) return false;
        var g = m_cells[index];
        if (g.m_block_type == kind && (kind == EBlock.Block_Empty || g.m_material_id == material)) return false;
        if (g.m_block_type != kind)
        {
            g.m_block_type = kind;
            g.Clear();
        }
        g.m_material_id = kind == EBlock.Block_Empty ? 0 : material;
        if (kind == EBlock.Block_Empty) ForgetLinksTo(index);
        return true;
    }

    /// <summary>
    /// Links from other cells to an emptied cell would be ignored by the game: they go too. A
    /// zipline's far end stays: the line ends in the air there, where its second post stands.
    /// </summary>
    void ForgetLinksTo(int index)
    {
        foreach (var g in m_cells)
        {
            if (g.m_out_portal_id == index) g.m_out_portal_id = -1;
            if (g.m_trigger_id == index) g.m_trigger_id = -1;
            if (g.m_trigger_id_2 == index) g.m_trigger_id_2 = -1;
        }
    }

    /// <summary>A new size, keeping every cell at the same row and column from the bottom left; cells outside are dropped.</summary>
    public bool Resize(int rows, int columns)
    {
        rows = System.Math.Clamp(rows, MinRows, MaxRows);
        columns = System.Math.Clamp(columns, MinColumns, MaxColumns);
        if (rows == m_row_cnt && columns == m_column_cnt) return false;
        var old = m_cells;
        int oldRows = m_row_cnt;
        int Remap(int index)
        {
            if (index < 0 || index >= old.Length) return -1;
            int r = index % oldRows, c = index / oldRows;
            return r < rows && c < columns ? r + c * rows : -1;
        }
        m_row_cnt = rows;
        m_column_cnt = columns;
        m_cells = new GridEditor[rows * columns];
        for (int i = 0; i < m_cells.Length; i++) m_cells[i] = new GridEditor { m_index = i };
        foreach (var g in old)
        {
            int n = Remap(g.m_index);
            if (n < 0) continue;
            g.m_index = n;
            g.m_link_zipline_id = Remap(g.m_link_zipline_id);
            g.m_out_portal_id = Remap(g.m_out_portal_id);
            g.m_trigger_id = Remap(g.m_trigger_id);
            g.m_trigger_id_2 = Remap(g.m_trigger_id_2);
            m_cells[n] = g;
        }
        // A link to a cell that was dropped now points at nothing.
        foreach (var g in m_cells)
        {
            if (g.m_block_type == EBlock.Block_Empty) continue;
            foreach (var link in new[] { g.m_link_zipline_id, g.m_out_portal_id, g.m_trigger_id, g.m_trigger_id_2 })
                if (link >= 0 && m_cells[link].m_block_type == EBlock.Block_Empty) ForgetLinksTo(link);
        }
        return true;
    }

    /// <summary>A copied rectangle of cells: size and the cells relative to its bottom-left corner.</summary>
    public sealed class Clip
    {
        public int m_rows, m_columns;
        public GridEditor[] m_cells = Array.Empty<GridEditor>();
        /// <summary>Grid index of the clip's bottom-left cell where it was copied, to move links inside it.</summary>
        public int m_origin_row, m_origin_column;
        public int m_source_rows;
    }

    public Clip Copy(int row0, int column0, int row1, int column1)
    {
        int r0 = System.Math.Max(0, System.Math.Min(row0, row1)), r1 = System.Math.Min(m_row_cnt - 1, System.Math.Max(row0, row1));
        int c0 = System.Math.Max(0, System.Math.Min(column0, column1)), c1 = System.Math.Min(m_column_cnt - 1, System.Math.Max(column0, column1));
        var clip = new Clip
        {
            m_rows = r1 - r0 + 1, m_columns = c1 - c0 + 1, m_origin_row = r0, m_origin_column = c0, m_source_rows = m_row_cnt,
        };
        clip.m_cells = new GridEditor[clip.m_rows * clip.m_columns];
        for (int c = 0; c < clip.m_columns; c++)
            for (int r = 0; r < clip.m_rows; r++)
                clip.m_cells[r + c * clip.m_rows] = Clone(m_cells[IndexOf(r0 + r, c0 + c)]);
        return clip;
    }

    /// <summary>
    /// Lays the clip with its bottom-left cell at (row, column); what falls outside the grid is
    /// dropped. Links between cells of the clip move with it; links to cells outside it keep their
    /// target. False when nothing changed.
    /// </summary>
    public bool Paste(Clip clip, int row, int column)
    {
        bool changed = false;
        int MoveLink(int link)
        {
            if (link < 0) return -1;
            int lr = link % clip.m_source_rows - clip.m_origin_row, lc = link / clip.m_source_rows - clip.m_origin_column;
            if (lr >= 0 && lr < clip.m_rows && lc >= 0 && lc < clip.m_columns)
                return Inside(row + lr, column + lc) ? IndexOf(row + lr, column + lc) : -1;
            int tr = link % clip.m_source_rows, tc = link / clip.m_source_rows;
            return Inside(tr, tc) ? IndexOf(tr, tc) : -1;
        }
        for (int c = 0; c < clip.m_columns; c++)
            for (int r = 0; r < clip.m_rows; r++)
            {
                if (!Inside(row + r, column + c)) continue;
                var g = Clone(clip.m_cells[r + c * clip.m_rows]);
                int index = IndexOf(row + r, column + c);
                g.m_index = index;
                g.m_link_zipline_id = MoveLink(g.m_link_zipline_id);
                g.m_out_portal_id = MoveLink(g.m_out_portal_id);
                g.m_trigger_id = MoveLink(g.m_trigger_id);
                g.m_trigger_id_2 = MoveLink(g.m_trigger_id_2);
                if (!Same(g, m_cells[index])) changed = true;
                m_cells[index] = g;
            }
        return changed;
    }

    static bool Same(GridEditor a, GridEditor b)
    {
        var wa = new x2bWriter();
        a.Write(wa);
        var wb = new x2bWriter();
        b.Write(wb);
        return wa.ToArray().AsSpan().SequenceEqual(wb.ToArray());
    }

    // ---- undo steps ---------------------------------------------------------------------------

    /// <summary>The whole stage as bytes: the cells as the game stores them, then name, time and spawn.</summary>
    public byte[] Snapshot()
    {
        var w = new x2bWriter();
        w.WriteString(m_name);
        var s = new x2bStage(0) { m_row_cnt = m_row_cnt, m_column_cnt = m_column_cnt, m_time_limit = m_time_limit, m_spawn_dir = m_spawn_dir };
        foreach (var g in m_cells) s.m_grids.Add(g);
        s.Write(w);
        return w.ToArray();
    }

    public void Restore(byte[] snapshot)
    {
        var r = new x2bReader(snapshot);
        m_name = r.ReadString();
        var s = new x2bStage(0);
        s.Load(r);
        m_row_cnt = s.m_row_cnt;
        m_column_cnt = s.m_column_cnt;
        m_time_limit = s.m_time_limit;
        m_spawn_dir = s.m_spawn_dir;
        m_cells = s.m_grids.ToArray();
    }

    // ---- checks -----------------------------------------------------------------------------

    public static bool IsTriggerKind(EBlock kind) => kind >= EBlock.Block_Trigger_1 && kind <= EBlock.Block_Trigger_5;

    public string CellName(int index) => $"{index % m_row_cnt},{index / m_row_cnt}";

    /// <summary>
    /// Why a link from cell <paramref name="from"/> to <paramref name="to"/> would not work, or
    /// null when it is fine. A fatal problem is one the stage file cannot hold (the text form
    /// refuses it); the others the game would quietly ignore.
    /// </summary>
    public (string message, bool fatal)? LinkProblem(int from, int to, ELink kind)
    {
        if (to < 0) return null;
        if (to >= m_cells.Length) return ("the link points outside the grid", true);
        var target = m_cells[to];
        if (target.m_block_type == EBlock.Block_Empty && kind != ELink.Zipline) return ($"the linked cell {CellName(to)} is empty", true);
        if (kind is ELink.Trigger or ELink.Trigger2 && !IsTriggerKind(target.m_block_type))
            return ($"the linked cell {CellName(to)} is {KindName(target.m_block_type)}, not a trigger block", true);
        if (to == from) return ("a cell linked to itself does nothing", false);
        if (kind == ELink.Portal && target.m_block_type != EBlock.Block_Portal)
            return ($"the linked cell {CellName(to)} is {KindName(target.m_block_type)}, not a portal", false);
        return null;
    }

    public enum ELink { Zipline, Portal, Trigger, Trigger2 }

    public static int GetLink(GridEditor g, ELink kind) => kind switch
    {
        ELink.Zipline => g.m_link_zipline_id,
        ELink.Portal => g.m_out_portal_id,
        ELink.Trigger => g.m_trigger_id,
        _ => g.m_trigger_id_2,
    };

    public static void SetLink(GridEditor g, ELink kind, int value)
    {
        switch (kind)
        {
            case ELink.Zipline: g.m_link_zipline_id = value; break;
            case ELink.Portal: g.m_out_portal_id = value; break;
            case ELink.Trigger: g.m_trigger_id = value; break;
            default: g.m_trigger_id_2 = value; break;
        }
    }

    /// <summary>"Jump 3" for Block_Jump_3: the kind as the editor names it.</summary>
    public static string KindName(EBlock kind) => kind switch
    {
        EBlock.Block_Empty => "empty",
        EBlock.Block_Normal_Destroy_1 or EBlock.Block_Normal_Destroy_2 or EBlock.Block_Normal_Destroy_3
            => "Crumble " + ((int)kind - (int)EBlock.Block_Normal_Destroy_1 + 1),
        EBlock.Block_Jump_Destroy_1 or EBlock.Block_Jump_Destroy_2 or EBlock.Block_Jump_Destroy_3 or EBlock.Block_Jump_Destroy_4 or EBlock.Block_Jump_Destroy_5
            => "Crumble jump " + ((int)kind - (int)EBlock.Block_Jump_Destroy_1 + 1),
        EBlock.Block_Trigger_1 => "Switch",
        EBlock.Block_Hang_1 => "Bar",
        EBlock.Block_Hang_2 => "Bar 2",
        EBlock.Block_Fire => "Cannon",
        EBlock.Block_Result => "Result spot",
        _ => kind.ToString()["Block_".Length..].Replace('_', ' '),
    };

    public readonly record struct Problem(int Index, string Message, bool Fatal);

    /// <summary>What is wrong with the stage: fatal problems stop a save, the others stop a verify.</summary>
    public List<Problem> Problems()
    {
        var list = new List<Problem>();
        bool spawn = false, goal = false;
        foreach (var g in m_cells)
        {
            if (g.m_block_type == EBlock.Block_Spawn) spawn = true;
            if (g.m_block_type == EBlock.Block_Goal) goal = true;
            if (g.m_block_type == EBlock.Block_Empty) continue;
            foreach (var kind in Enum.GetValues<ELink>())
                if (LinkProblem(g.m_index, GetLink(g, kind), kind) is { } why)
                    list.Add(new Problem(g.m_index, $"cell {CellName(g.m_index)} ({KindName(g.m_block_type)}), {LinkName(kind)} link: {why.message}", why.fatal));
        }
        if (!spawn) list.Add(new Problem(-1, "the stage has no spawn block", false));
        if (!goal) list.Add(new Problem(-1, "the stage has no goal block", false));
        return list;
    }

    public static string LinkName(ELink kind) => kind switch
    {
        ELink.Zipline => "zipline",
        ELink.Portal => "portal",
        ELink.Trigger => "trigger",
        _ => "second trigger",
    };
}
