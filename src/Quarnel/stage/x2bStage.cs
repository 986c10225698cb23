namespace Quarnel;

/// <summary>One decoded stage: its size, time limit, spawn side and the non-empty cells.</summary>
public sealed class x2bStage
{
    /// <summary>Running number over all stage-set files in load order; not stored in the file.</summary>
    public int m_stage_id;
    public EDirection m_spawn_dir = EDirection.Random;
    public int m_time_limit = 60;
    public int m_row_cnt = 10;
    public int m_column_cnt = 10;
    public List<GridEditor> m_grids = new();

    /// <summary>Most rows or columns a stage may have.</summary>
    public const int m_max_side = 1024;

    public x2bStage(int stage_id) => m_stage_id = stage_id;

    /// <summary>Reads exactly one stage record from the reader's position.</summary>
    public void Load(x2bReader r)
    {
        m_row_cnt = r.ReadInt32();
        m_column_cnt = r.ReadInt32();
        // The grid index is row + column × rows: sides beyond this would overflow it.
        if (m_row_cnt is < 0 or > m_max_side || m_column_cnt is < 0 or > m_max_side)
            throw new x2bFormatException($"a stage of {m_row_cnt} × {m_column_cnt} cells; each side is 0 to {m_max_side}");
        m_time_limit = r.ReadInt32();
        m_spawn_dir = (EDirection)r.ReadInt32();
        int cells = r.ReadInt32();
        // A cell is at least 60 bytes: a count beyond what is left is a broken file, not a reason to allocate.
        if (cells < 0 || cells > r.Remaining / 60)
            throw new x2bFormatException($"a stage claims {cells} cells");
        for (int i = 0; i < cells; i++)
        {
            var g = new GridEditor();
            g.Read(r);
            m_grids.Add(g);
        }
    }

    /// <summary>The first cell with this grid index, or null for an empty cell.</summary>
    public GridEditor? GetGrid(int index)
    {
        foreach (var g in m_grids) if (g.m_index == index) return g;
        return null;
    }

    /// <summary>Reads a whole stage-set file: a count and that many stage records; ids continue from <paramref name="first_id"/>.</summary>
    public static List<x2bStage> LoadSet(byte[] bytes, int first_id)
    {
        var list = new List<x2bStage>();
        var r = new x2bReader(bytes);
        int count = r.ReadInt32();
        if (count < 0 || count > bytes.Length / 20)
            throw new x2bFormatException($"a stage set claims {count} stages");
        for (int i = 0; i < count; i++)
        {
            var s = new x2bStage(first_id + i);
            s.Load(r);
            list.Add(s);
        }
        return list;
    }

    public void Write(x2bWriter w)
    {
        w.WriteInt32(m_row_cnt);
        w.WriteInt32(m_column_cnt);
        w.WriteInt32(m_time_limit);
        w.WriteInt32((int)m_spawn_dir);
        w.WriteInt32(m_grids.Count);
        foreach (var g in m_grids) g.Write(w);
    }

    public static byte[] WriteSet(IReadOnlyList<x2bStage> stages)
    {
        var w = new x2bWriter();
        w.WriteInt32(stages.Count);
        foreach (var s in stages) s.Write(w);
        return w.ToArray();
    }
}
