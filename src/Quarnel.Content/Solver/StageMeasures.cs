using System.Globalization;

namespace Quarnel.Content.Solver;

/// <summary>One row of content/solutions/measures.tsv: what the solver measured on a stage.</summary>
public sealed record StageMeasure(int Stage, bool Solved, int Frames, float ClearTime, int Presses, int MinWindow, double MeanWindow, string OneSide, string OneChange);

/// <summary>The solver's measures over all stages, summed up per chapter against the targets of the set.</summary>
public static class StageMeasures
{
    /// <summary>Where 'stage detours --write' keeps its verdicts, beside measures.tsv.</summary>
    public const string DetoursFile = "detours.tsv";
    const string DetoursHeader = "stage\tstar_off_the_way\tstars\tframes";

    /// <summary>A row of the detours table: whether a clear leaving a star behind turned up, its stars and frames.</summary>
    public static string DetourRow(int stage, (int stars, int frames)? found) =>
        string.Join('\t', stage.ToString(CultureInfo.InvariantCulture), found == null ? "no" : "yes",
            found?.stars.ToString(CultureInfo.InvariantCulture) ?? "-", found?.frames.ToString(CultureInfo.InvariantCulture) ?? "-");

    /// <summary>The detours table: stage → whether a star asks for more than the straight way ("yes", "no", "unknown").</summary>
    public static Dictionary<int, string> LoadDetours(string file)
    {
        var d = new Dictionary<int, string>();
        if (!File.Exists(file)) return d;
        foreach (var line in File.ReadAllLines(file).Skip(1))
        {
            var f = line.Split('\t');
            if (f.Length >= 2 && int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) d[n] = f[1];
        }
        return d;
    }

    /// <summary>Writes <paramref name="rows"/> into the detours table over the rows of the same stages (a temporary file, then renamed).</summary>
    public static void MergeDetours(string file, IEnumerable<string> rows)
    {
        var all = new SortedDictionary<int, string>();
        if (File.Exists(file))
            foreach (var line in File.ReadAllLines(file).Skip(1))
                if (line.Length > 0 && int.TryParse(line.Split('\t')[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) all[n] = line;
        foreach (var r in rows) all[int.Parse(r.Split('\t')[0], CultureInfo.InvariantCulture)] = r;
        var tmp = file + ".tmp";
        File.WriteAllLines(tmp, new[] { DetoursHeader }.Concat(all.Values));
        File.Move(tmp, file, true);
    }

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
    public static List<string> Report(List<StageMeasure> measures, List<x2bStage> stages, TextWriter o, Dictionary<int, string>? detours = null)
    {
        var faults = new List<string>();
        detours ??= new Dictionary<int, string>();
        var by = measures.ToDictionary(m => m.Stage);
        o.WriteLine("chapter  stages  solved  clear_s(min/mean/max)  window(min/mean)  presses  one_side  one_change  tiers  time_margin  bands: clear_s  window  margin");
        int chapters = (stages.Count + 9) / 10;
        var chapter_windows = new List<(int chapter, double mean)>();
        for (int ch = 0; ch < chapters; ch++)
        {
            var ms = Enumerable.Range(ch * 10, 10).Where(by.ContainsKey).Select(n => by[n]).ToList();
            var ss = Enumerable.Range(ch * 10, 10).Where(n => n < stages.Count).Select(n => stages[n]).ToList();
            if (ms.Count == 0) { o.WriteLine($"{ch + 1,7}  {ss.Count,6}  (not measured)"); continue; }
            int one_side = ms.Count(m => m.OneSide == "yes"), one_change = ms.Count(m => m.OneChange == "yes");
            var tiers = ss.Select(s => Tiers(Cells(s))).ToList();
            var margins = ms.Where(m => m.Stage < stages.Count && m.ClearTime > 0).Select(m => stages[m.Stage].m_time_limit / m.ClearTime).ToList();
            double mean_window = ms.Average(m => m.MeanWindow);
            var (clear_lo, clear_hi) = StageBands.ClearTime(ch + 1);
            var (win_lo, win_hi) = StageBands.MeanWindow(ch + 1);
            o.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0,7}  {1,6}  {2,6}  {3,5:0.0}/{4,4:0.0}/{5,4:0.0}        {6,3}/{7,4:0.0}        {8,5:0.0}  {9,8}  {10,10}  {11,5:0.0}  x{12:0.00}        {13,4:0.0}-{14:0.0}  {15:0.0}-{16:0.0}  x{17:0.00}",
                ch + 1, ss.Count, ms.Count(m => m.Solved), ms.Min(m => m.ClearTime), ms.Average(m => m.ClearTime), ms.Max(m => m.ClearTime),
                ms.Min(m => m.MinWindow), mean_window, ms.Average(m => m.Presses), one_side, one_change, tiers.Average(),
                margins.Count == 0 ? 0 : margins.Average(), clear_lo, clear_hi, win_lo, win_hi, StageBands.TimeMargin(ch + 1)));
            chapter_windows.Add((ch + 1, mean_window));
            foreach (var m in ms.Where(m => !m.Solved)) faults.Add($"stage {m.Stage + 1}: not solved with three stars in both modes");
            foreach (var m in ms.Where(m => m.Solved && m.MinWindow < StageBands.MinWindow(ch + 1)))
                faults.Add($"stage {m.Stage + 1}: an input window of {m.MinWindow} frame(s), under {StageBands.MinWindow(ch + 1)}");
            double mean_clear = ms.Average(m => m.ClearTime);
            if (mean_clear < clear_lo || mean_clear > clear_hi)
                faults.Add(string.Format(CultureInfo.InvariantCulture, "chapter {0}: mean clear time {1:0.0} s, outside its band {2:0.0}-{3:0.0} s", ch + 1, mean_clear, clear_lo, clear_hi));
            if (mean_window > win_hi)
                faults.Add(string.Format(CultureInfo.InvariantCulture, "chapter {0}: mean input window {1:0.0} frames, looser than its band ({2:0.0}-{3:0.0})", ch + 1, mean_window, win_lo, win_hi));
            if (ch > 0)
            {
                foreach (var m in ms.Where(m => m.OneSide == "yes")) faults.Add($"stage {m.Stage + 1}: cleared by holding one side");
                if (one_change > ms.Count / 10) faults.Add($"chapter {ch + 1}: {one_change} stages cleared by one change of side");
            }
            foreach (var m in ms.Where(m => detours.TryGetValue(m.Stage, out var v) && v == "no"))
                faults.Add($"stage {m.Stage + 1}: no star asks for more than the straight way (no clear leaving one behind turned up)");
        }
        // The windows narrow on average: a line fitted through the chapters' mean windows falls.
        if (chapter_windows.Count >= 3)
        {
            double mx = chapter_windows.Average(w => w.chapter), my = chapter_windows.Average(w => w.mean);
            double slope = chapter_windows.Sum(w => (w.chapter - mx) * (w.mean - my)) / chapter_windows.Sum(w => (w.chapter - mx) * (w.chapter - mx));
            o.WriteLine(string.Format(CultureInfo.InvariantCulture, "mean input window changes by {0:+0.00;-0.00} frames a chapter", slope));
            if (slope >= 0) faults.Add("the input windows do not narrow from chapter to chapter on average");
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

    /// <summary>The lowest and highest floor rows the runner can stand on (cells with a free cell above), or (0, 0) without floors.</summary>
    public static (int Low, int High) FloorSpan(int[,] cells)
    {
        int lo = int.MaxValue, hi = int.MinValue;
        for (int r = 0; r < cells.GetLength(0); r++)
        for (int c = 1; c < cells.GetLength(1) - 1; c++)
        {
            var k = (EBlock)cells[r, c];
            if (k is >= EBlock.Block_Normal_1 and <= EBlock.Block_Jump_Destroy_5 && cells[r, c + 1] == 0)
            {
                lo = System.Math.Min(lo, c);
                hi = System.Math.Max(hi, c);
            }
        }
        return lo > hi ? (0, 0) : (lo, hi);
    }

    /// <summary>
    /// The layout report: a line per stage (size, tiers, how many rows its floors climb or descend,
    /// its nearest other stage and how far apart they are), a line per chapter, and the closest
    /// pairs over the whole set. Pairs nearer than <paramref name="too_close"/> are returned as faults.
    /// </summary>
    public static List<string> Layouts(List<x2bStage> stages, TextWriter o, double too_close = 0.15, int closest = 10)
    {
        var c = CultureInfo.InvariantCulture;
        var cells = stages.Select(Cells).ToList();
        int n = cells.Count;
        var nearest = new (int other, double distance)[n];
        for (int i = 0; i < n; i++) nearest[i] = (-1, double.MaxValue);
        var pairs = new List<(int a, int b, double d)>();
        for (int i = 0; i < n; i++)
        for (int j = i + 1; j < n; j++)
        {
            double d = Distance(cells[i], cells[j]);
            if (d < nearest[i].distance) nearest[i] = (j, d);
            if (d < nearest[j].distance) nearest[j] = (i, d);
            pairs.Add((i, j, d));
        }
        // Stages as the game numbers them (from 1), with the chapter-stage name the list shows.
        string Name(int s) => $"{s / 10 + 1}-{s % 10 + 1}";
        o.WriteLine("stage  chapter-stage  size    tiers  climb  nearest  distance");
        for (int i = 0; i < n; i++)
        {
            var (lo, hi) = FloorSpan(cells[i]);
            var s = stages[i];
            o.WriteLine(string.Format(c, "{0,5}  {1,13}  {2,2}x{3,-2}   {4,5}  {5,5}  {6,7}  {7,8:0.00}",
                i + 1, Name(i), s.m_row_cnt, s.m_column_cnt, Tiers(cells[i]), hi - lo, nearest[i].other < 0 ? "-" : (nearest[i].other + 1).ToString(c), nearest[i].other < 0 ? 0 : nearest[i].distance));
        }
        o.WriteLine("chapter  height(mean)  tiers(mean)  climb>=6 rows  nearest inside the chapter");
        for (int ch = 0; ch * 10 < n; ch++)
        {
            var ids = Enumerable.Range(ch * 10, System.Math.Min(10, n - ch * 10)).ToList();
            double inside = double.MaxValue;
            foreach (int a in ids) foreach (int b in ids) if (a < b) inside = System.Math.Min(inside, Distance(cells[a], cells[b]));
            int tall = ids.Count(i => { var (lo, hi) = FloorSpan(cells[i]); return hi - lo >= 6; });
            o.WriteLine(string.Format(c, "{0,7}  {1,12:0.0}  {2,11:0.0}  {3,10}/{4}  {5,8}",
                ch + 1, ids.Average(i => stages[i].m_column_cnt), ids.Average(i => Tiers(cells[i])), tall, ids.Count,
                inside == double.MaxValue ? "-" : inside.ToString("0.00", c)));
        }
        o.WriteLine($"closest layouts (share of filled cells that differ; 0 is the same grid):");
        foreach (var (a, b, d) in pairs.OrderBy(p => p.d).Take(closest))
            o.WriteLine(string.Format(c, "  stages {0} ({1}) and {2} ({3}): {4:0.00}", a + 1, Name(a), b + 1, Name(b), d));
        var faults = pairs.Where(p => p.d < too_close).Select(p => string.Format(c, "stages {0} and {1}: nearly the same layout (distance {2:0.00})", p.a + 1, p.b + 1, p.d)).ToList();
        o.WriteLine(faults.Count == 0 ? string.Format(c, "no two layouts closer than {0:0.00}", too_close) : $"{faults.Count} pair(s) too close:");
        foreach (var f in faults) o.WriteLine("  " + f);
        return faults;
    }
}
