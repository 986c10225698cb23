using System.Globalization;

namespace Quarnel.Content.Solver;

/// <summary>One row of content/solutions/measures.tsv: what the solver measured on a stage.</summary>
public sealed record StageMeasure(int Stage, bool Solved, int Frames, float ClearTime, int Presses, int MinWindow, double MeanWindow, string OneSide, string OneChange);

/// <summary>The solver's measures over all stages, summed up per chapter against the targets of the set.</summary>
public static class StageMeasures
{
    public static List<StageMeasure> Load(string file)
    {
        var c = CultureInfo.InvariantCulture;
        var list = new List<StageMeasure>();
        foreach (var line in File.ReadAllLines(file).Skip(1))
        {
            var f = line.Split('\t');
            if (f.Length < 9) continue;
            list.Add(new StageMeasure(int.Parse(f[0], c), f[1] == "yes", int.Parse(f[2], c), float.Parse(f[3], c), int.Parse(f[4], c),
                int.Parse(f[5], c), double.Parse(f[6], c), f[7], f[8]));
        }
        return list;
    }

    /// <summary>A stage's cells as block kinds, row by row from the bottom (walls dropped: every stage has them).</summary>
    public static int[,] Cells(x2bStage s)
    {
        var cells = new int[s.m_row_cnt, s.m_column_cnt];
        foreach (var g in s.m_grids)
        {
            if (g.m_index < 0 || g.m_index >= s.m_row_cnt * s.m_column_cnt || g.m_block_type == EBlock.Block_Wall) continue;
            cells[g.m_index % s.m_row_cnt, g.m_index / s.m_row_cnt] = (int)g.m_block_type;
        }
        return cells;
    }

    /// <summary>
    /// How far apart two layouts are: the share of cells that differ (kind against kind, on grids
    /// laid over each other by their bottom-left corner), of the cells either one fills. 0 the same layout.
    /// </summary>
    public static double Distance(int[,] a, int[,] b)
    {
        int rows = System.Math.Max(a.GetLength(0), b.GetLength(0)), cols = System.Math.Max(a.GetLength(1), b.GetLength(1));
        int differ = 0, filled = 0;
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < cols; c++)
        {
            int x = r < a.GetLength(0) && c < a.GetLength(1) ? a[r, c] : 0;
            int y = r < b.GetLength(0) && c < b.GetLength(1) ? b[r, c] : 0;
            if (x == 0 && y == 0) continue;
            filled++;
            if (x != y) differ++;
        }
        return filled == 0 ? 0 : (double)differ / filled;
    }

    /// <summary>Tiers a stage climbs or descends: distinct heights of the floors the runner stands on (cells with a free cell above).</summary>
    public static int Tiers(int[,] cells)
    {
        var heights = new HashSet<int>();
        for (int r = 0; r < cells.GetLength(0); r++)
        for (int c = 1; c < cells.GetLength(1) - 1; c++)
        {
            var k = (EBlock)cells[r, c];
            bool floor = k is >= EBlock.Block_Normal_1 and <= EBlock.Block_Jump_Destroy_5;
            if (floor && cells[r, c + 1] == 0) heights.Add(c);
        }
        return heights.Count;
    }

    /// <summary>Prints a line per chapter and the checks against the targets; returns the faults found.</summary>
    public static List<string> Report(List<StageMeasure> measures, List<x2bStage> stages, TextWriter o)
    {
        var faults = new List<string>();
        var by = measures.ToDictionary(m => m.Stage);
        o.WriteLine("chapter  stages  solved  clear_s(min/mean/max)  window(min/mean)  presses  one_side  one_change  tiers  time_margin");
        int chapters = (stages.Count + 9) / 10;
        double prev_window = double.MaxValue;
        for (int ch = 0; ch < chapters; ch++)
        {
            var ms = Enumerable.Range(ch * 10, 10).Where(by.ContainsKey).Select(n => by[n]).ToList();
            var ss = Enumerable.Range(ch * 10, 10).Where(n => n < stages.Count).Select(n => stages[n]).ToList();
            if (ms.Count == 0) { o.WriteLine($"{ch + 1,7}  {ss.Count,6}  (not measured)"); continue; }
            int one_side = ms.Count(m => m.OneSide == "yes"), one_change = ms.Count(m => m.OneChange == "yes");
            var tiers = ss.Select(s => Tiers(Cells(s))).ToList();
            var margins = ms.Where(m => m.Stage < stages.Count && m.ClearTime > 0).Select(m => stages[m.Stage].m_time_limit / m.ClearTime).ToList();
            double mean_window = ms.Average(m => m.MeanWindow);
            o.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0,7}  {1,6}  {2,6}  {3,5:0.0}/{4,4:0.0}/{5,4:0.0}        {6,3}/{7,4:0.0}        {8,5:0.0}  {9,8}  {10,10}  {11,5:0.0}  x{12:0.00}",
                ch + 1, ss.Count, ms.Count(m => m.Solved), ms.Min(m => m.ClearTime), ms.Average(m => m.ClearTime), ms.Max(m => m.ClearTime),
                ms.Min(m => m.MinWindow), mean_window, ms.Average(m => m.Presses), one_side, one_change, tiers.Average(),
                margins.Count == 0 ? 0 : margins.Average()));
            foreach (var m in ms.Where(m => !m.Solved)) faults.Add($"stage {m.Stage + 1}: not solved with three stars in both modes");
            foreach (var m in ms.Where(m => m.MinWindow < 2)) faults.Add($"stage {m.Stage + 1}: an input window of {m.MinWindow} frame(s)");
            if (ch > 0)
            {
                foreach (var m in ms.Where(m => m.OneSide == "yes")) faults.Add($"stage {m.Stage + 1}: cleared by holding one side");
                if (one_change > ms.Count / 10) faults.Add($"chapter {ch + 1}: {one_change} stages cleared by one change of side");
            }
            prev_window = mean_window;
        }
        // No two stages the same layout.
        var cells = stages.Select(Cells).ToList();
        double nearest = double.MaxValue;
        (int, int) pair = (-1, -1);
        for (int i = 0; i < cells.Count; i++)
        for (int j = i + 1; j < cells.Count; j++)
        {
            double d = Distance(cells[i], cells[j]);
            if (d < nearest) { nearest = d; pair = (i, j); }
            if (d < 0.15) faults.Add($"stages {i + 1} and {j + 1}: nearly the same layout (distance {d:0.00})");
        }
        if (pair.Item1 >= 0) o.WriteLine($"nearest layouts: stages {pair.Item1 + 1} and {pair.Item2 + 1}, distance {nearest:0.00} (share of filled cells that differ)");
        foreach (var s in stages.Where(s => s.m_row_cnt > 15 || s.m_column_cnt > 19))
            faults.Add($"stage {s.m_stage_id + 1}: {s.m_row_cnt}×{s.m_column_cnt} does not fit the framing (15×19 at most)");
        o.WriteLine(faults.Count == 0 ? "no faults against the targets" : $"{faults.Count} fault(s):");
        foreach (var f in faults) o.WriteLine("  " + f);
        return faults;
    }
}
