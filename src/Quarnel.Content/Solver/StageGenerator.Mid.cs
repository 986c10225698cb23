using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Quarnel.Content.Solver;

/// <summary>What a rework pass may change in a stage that already plays.</summary>
[Flags]
public enum StageRework
{
    None = 0,
    /// <summary>A raft across a gap in the floor of a tier that turns back at a plate: boarded out and back.</summary>
    Ferry = 1,
    /// <summary>Trapdoors (crumbling floor against a wall) hold a while longer before they give way.</summary>
    Trapdoors = 2,
    /// <summary>A plate at a wall moves two cells in and a star takes the wall: fetched past the turn.</summary>
    PlatePocket = 4,
    /// <summary>The spawn steps two cells in and a star waits at the wall behind it.</summary>
    SpawnPocket = 8,
    /// <summary>Blinking doors stand longer before they open (and stay open as long as before).</summary>
    Doors = 16,
}

// Rework of finished stages. A long tower whose tiers turn back at plates still crosses each
// tier in about a second, so the stage stays short; and a star lying on the way asks nothing of
// the player. These passes take a stage that already plays and add what makes it longer without
// an empty corridor: a raft on a tier crossed there and back (two rides, each a wait the player
// sees coming), trapdoors that hold a while before they drop the runner, and stars moved into a
// dead end past a turn, so that taking all three costs a detour. Each pass proposes only: the
// rework tool keeps a change when the stage still clears with three stars along its old way.
public static partial class StageGenerator
{
    /// <summary>The kinds of a stage-set file's legend a pass reads, by the characters the shipped sets use.</summary>
    static bool IsPlateChar(char c) => c is >= 'a' and <= 'e';
    static bool IsCrumbleChar(char c) => c is '%' or '&' or '$';

    /// <summary>A stage block as text: its head lines, its grid (x from the left, y from the bottom) and its cell lines.</summary>
    public sealed class StageText
    {
        public readonly List<string> m_head = new();
        public char[,] m_grid = new char[0, 0];
        public readonly List<string> m_cells = new();
        public int W => m_grid.GetLength(0);
        public int H => m_grid.GetLength(1);

        public char this[int x, int y]
        {
            get => x >= 0 && y >= 0 && x < W && y < H ? m_grid[x, y] : '#';
            set { if (x > 0 && y > 0 && x < W - 1 && y < H - 1) m_grid[x, y] = value; }
        }

        public static StageText Parse(string block)
        {
            var t = new StageText();
            var lines = block.Replace("\r", "").Split('\n');
            int i = 0;
            var rows = new List<string>();
            for (; i < lines.Length; i++)
            {
                t.m_head.Add(lines[i]);
                if (lines[i].Trim() == "grid") { i++; break; }
            }
            for (; i < lines.Length && lines[i].Trim() != "end"; i++) rows.Add(lines[i].Trim());
            i++;
            for (; i < lines.Length; i++)
            {
                if (lines[i].Trim() == "end") break;
                if (lines[i].Trim().Length > 0) t.m_cells.Add(lines[i]);
            }
            if (rows.Count == 0) throw new InvalidOperationException("a stage block without a grid");
            int w = rows[0].Length, h = rows.Count;
            t.m_grid = new char[w, h];
            for (int r = 0; r < h; r++)
            for (int x = 0; x < w; x++)
                t.m_grid[x, h - 1 - r] = x < rows[r].Length ? rows[r][x] : '#';
            return t;
        }

        public string Write()
        {
            var sb = new StringBuilder();
            foreach (var l in m_head) sb.Append(l).Append('\n');
            for (int y = H - 1; y >= 0; y--)
            {
                sb.Append("    ");
                for (int x = 0; x < W; x++) sb.Append(m_grid[x, y]);
                sb.Append('\n');
            }
            sb.Append("  end\n");
            foreach (var l in m_cells) sb.Append(l).Append('\n');
            sb.Append("end\n");
            return sb.ToString();
        }

        static readonly Regex ms_cell = new(@"^\s*cell\s+(\d+)\s+(\d+)\b", RegexOptions.Compiled);

        /// <summary>Indices of the cell lines of (<paramref name="x"/>, <paramref name="y"/>).</summary>
        public IEnumerable<int> LinesAt(int x, int y)
        {
            for (int i = 0; i < m_cells.Count; i++)
            {
                var m = ms_cell.Match(m_cells[i]);
                if (m.Success && int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) == x && int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) == y) yield return i;
            }
        }

        /// <summary>Whether a cell takes part in a behaviour or a link (a switched floor, a door, a portal's way out).</summary>
        public bool HasOptions(int x, int y, params string[] keys) =>
            LinesAt(x, y).Any(i => keys.Length == 0 || keys.Any(k => m_cells[i].Contains(k, StringComparison.Ordinal)));

        /// <summary>The plates: trigger cells some other cell answers to.</summary>
        public List<(int x, int y)> Plates()
        {
            var found = new List<(int, int)>();
            foreach (Match m in Regex.Matches(string.Join("\n", m_cells), @"trigger2?=(\d+),(\d+)"))
            {
                var p = (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
                if (IsPlateChar(this[p.Item1, p.Item2]) && !found.Contains(p)) found.Add(p);
            }
            return found;
        }

        /// <summary>Points every link to (<paramref name="from"/>) at (<paramref name="to"/>) instead, and moves the cell's own lines with it.</summary>
        public void MoveCell((int x, int y) from, (int x, int y) to)
        {
            string f = $"={from.x},{from.y}", tt = $"={to.x},{to.y}";
            for (int i = 0; i < m_cells.Count; i++)
                m_cells[i] = Regex.Replace(m_cells[i], $@"(trigger2?|portal|zipline){Regex.Escape(f)}\b", m => m.Groups[1].Value + tt);
            foreach (int i in LinesAt(from.x, from.y).ToList())
                m_cells[i] = ms_cell.Replace(m_cells[i], m => m.Value.Replace($"cell {from.x} {from.y}", $"cell {to.x} {to.y}"));
            m_grid[to.x, to.y] = m_grid[from.x, from.y];
            m_grid[from.x, from.y] = '.';
        }

        public List<(int x, int y)> Stars()
        {
            var list = new List<(int, int)>();
            for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (m_grid[x, y] == '*') list.Add((x, y));
            return list;
        }
    }

    /// <summary>
    /// Proposes a rework of one stage block: the passes in <paramref name="kinds"/> applied in
    /// turn, <paramref name="difficulty"/> (0 a chapter's first stage, 1 its last) setting how
    /// slow a raft is and how long a trapdoor holds. Returns the new block, or null when no pass
    /// found a place.
    /// </summary>
    public static string? Rework(string block, StageRework kinds, double difficulty, int seed)
    {
        var t = StageText.Parse(block);
        var rng = new Random(seed);
        bool changed = false;
        if (kinds.HasFlag(StageRework.Trapdoors)) changed |= LongerTrapdoors(t, difficulty);
        if (kinds.HasFlag(StageRework.PlatePocket)) changed |= PlatePocket(t, rng);
        if (kinds.HasFlag(StageRework.SpawnPocket)) changed |= SpawnPocket(t);
        if (kinds.HasFlag(StageRework.Ferry)) changed |= FerryOnTurnBack(t, rng, difficulty);
        if (kinds.HasFlag(StageRework.Doors)) changed |= SlowerDoors(t, difficulty);
        return changed ? t.Write() : null;
    }

    static bool Air(StageText t, int x, int y) => t[x, y] == '.';

    /// <summary>
    /// A raft over a gap on the tier that turns back at each plate (one raft a stage, two late):
    /// crossed to the plate and back, so boarded twice. The gap sits inside the tier's floor clear
    /// of the plate, a star and the cells the runner lands on, with floor below for a missed ride.
    /// </summary>
    static bool FerryOnTurnBack(StageText t, Random rng, double difficulty)
    {
        int want = difficulty > 0.8 ? 2 : 1, laid = 0;
        var plates = t.Plates().OrderBy(_ => rng.Next()).ToList();
        foreach (var (px, py) in plates)
        {
            if (laid >= want) break;
            int fy = py - 1;
            if (fy <= 1 || t[px, fy] is '.' or '#') continue;
            // Only where the plate shows the way on (a tier climbed there and back): where it opens
            // a floor to drop through, a gap would be a way down that skips the plate.
            if (!t.m_cells.Any(c => c.Contains($"trigger={px},{py} ", StringComparison.Ordinal) && c.Contains("switch(show=false)", StringComparison.Ordinal))) continue;
            // The tier's floor around the plate: plain or switched floor, up to a gap or a wall.
            int l = px, r = px;
            while (t[l - 1, fy] != '.' && t[l - 1, fy] != '#') l--;
            while (t[r + 1, fy] != '.' && t[r + 1, fy] != '#') r++;
            // The plate lies at the far end; the runner comes in at the other.
            int d = px - l >= r - px ? 1 : -1;
            int s = d > 0 ? l : r;
            // Switched floor at the near end shows late: start past it.
            while (t.HasOptions(s, fy, "main=switch") && s != px) s += d;
            int gap = difficulty > 0.4 && rng.Next(2) == 0 ? 3 : 2;
            bool Fits(int a, int w)
            {
                for (int i = -1; i <= w + 1; i++)
                {
                    int x = a + d * i;
                    if ((x - px) * d >= 0 || (x - s) * d < 0 || t[x, fy] != '=' || !Air(t, x, fy + 1) || !Air(t, x, fy + 2) || t.HasOptions(x, fy)) return false;
                }
                // Something to land on below the gap: a missed ride is a setback.
                for (int i = 1; i <= w; i++)
                {
                    int x = a + d * i, y = fy - 1;
                    while (y > 0 && Air(t, x, y)) y--;
                    if (y <= 0 || t[x, y] is 'H' or 'F' or (>= 'A' and <= 'K')) return false;
                }
                return true;
            }
            bool done = false;
            for (int w = gap; w >= 2 && !done; w--)
            for (int k = 2; k <= 6 && !done; k++)
            {
                int a = s + d * k;
                if (!Fits(a, w)) continue;
                for (int i = 1; i <= w; i++) t[a + d * i, fy] = '.';
                t[a, fy] = '-';
                // Slow or steady, never fast: boarded twice, the ride is a wait to time, not a test.
                string speed = difficulty < 0.5 || rng.Next(2) == 0 ? "Normal" : "Slow";
                t.m_cells.Add(string.Create(CultureInfo.InvariantCulture,
                    $"  cell {a} {fy} main=waypoint(speed={speed}, type=PingPong, delay=Normal, points={Points(d > 0 ? "Right" : "Left", w)}) // raft"));
                done = true;
            }
            if (done) laid++;
        }
        return laid > 0;
    }

    /// <summary>
    /// Blinking doors stand longer: the runner who misses the moment waits in front of the door
    /// it sees shut, and a door passed there and back asks for the wait twice. Each door keeps its
    /// open time, and a second door on a run stays half a rhythm out of step with the first.
    /// </summary>
    static bool SlowerDoors(StageText t, double difficulty)
    {
        bool changed = false;
        float show = (float)System.Math.Round(1.6 + difficulty * 0.6, 1);
        var blink = new Regex(@"main=blink\(wait=([0-9.]+), show=true, show_time=([0-9.]+), hide_time=([0-9.]+)\)");
        for (int i = 0; i < t.m_cells.Count; i++)
        {
            var m = blink.Match(t.m_cells[i]);
            if (!m.Success) continue;
            float wait = float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), was = float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            float hide = float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            if (was >= show) continue;
            // A door's cells are a column under one rhythm; its wait moves with the longer cycle.
            float now_wait = wait <= 0f ? 0f : (float)System.Math.Round((show + hide) * 0.5, 2);
            t.m_cells[i] = t.m_cells[i][..m.Index] + string.Create(CultureInfo.InvariantCulture,
                $"main=blink(wait={now_wait:0.0#}, show=true, show_time={show:0.0#}, hide_time={hide:0.0#})") + t.m_cells[i][(m.Index + m.Length)..];
            changed = true;
        }
        return changed;
    }

    /// <summary>
    /// Trapdoors hold longer: a run of crumbling floor against a wall is where a descent drops the
    /// runner, and it gives way after a wait that grows over the chapter (never shorter than it was).
    /// </summary>
    static bool LongerTrapdoors(StageText t, double difficulty)
    {
        bool changed = false;
        float wait = (float)System.Math.Round(2.1 + difficulty * 0.9, 2);
        for (int y = 1; y < t.H - 1; y++)
        for (int x = 1; x < t.W - 1; x++)
        {
            if (!IsCrumbleChar(t[x, y])) continue;
            bool at_wall = t[x - 1, y] == '#' || t[x + 1, y] == '#' || (IsCrumbleChar(t[x - 1, y]) && t[x - 2, y] == '#') || (IsCrumbleChar(t[x + 1, y]) && t[x + 2, y] == '#');
            if (!at_wall) continue;
            var lines = t.LinesAt(x, y).Where(i => t.m_cells[i].Contains("destroy_wait=", StringComparison.Ordinal)).ToList();
            var m = lines.Count > 0 ? Regex.Match(t.m_cells[lines[0]], @"destroy_wait=([0-9.]+)") : Match.Empty;
            float old = m.Success ? float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0f;
            if (old >= wait) continue;
            string now = "destroy_wait=" + wait.ToString("0.0#", CultureInfo.InvariantCulture);
            if (lines.Count > 0) t.m_cells[lines[0]] = Regex.Replace(t.m_cells[lines[0]], @"destroy_wait=[0-9.]+", now);
            else t.m_cells.Add($"  cell {x} {y} {now}");
            changed = true;
        }
        return changed;
    }

    /// <summary>
    /// A plate against a wall steps two cells in and a star takes its place at the wall: the runner
    /// who wants it runs past the turn and back. The star comes from the same tier (the one nearest
    /// the plate), so the stage keeps three. One plate a stage.
    /// </summary>
    static bool PlatePocket(StageText t, Random rng)
    {
        foreach (var (px, py) in t.Plates().OrderBy(_ => rng.Next()))
        {
            int d = px == 1 ? 1 : px == t.W - 2 ? -1 : 0; // inwards
            if (d == 0) continue;
            int nx = px + 2 * d, fy = py - 1;
            bool plain = true;
            var between = new List<(int, int)>();
            for (int x = px; x != nx + d; x += d)
            {
                if (t[x, fy] is '.' or 'H' or 'F' or (>= 'A' and <= 'K') || IsCrumbleChar(t[x, fy]) || t.HasOptions(x, fy, "main=")) plain = false;
                if (x != px && t[x, py] == '*') between.Add((x, py));
                else if (x != px && !Air(t, x, py)) plain = false;
            }
            if (!plain) continue;
            // The star moved in: one beside the plate, else one on the plate's tier (its floor the highest below it), nearest the plate.
            int Owner(int sy)
            {
                int y = sy - 1;
                while (y > 0 && !TierRow(t, y)) y--;
                return y;
            }
            var from = between.Count > 0 ? between[0]
                : t.Stars().OrderBy(s => Owner(s.y) == fy ? 0 : 1).ThenBy(s => System.Math.Abs(s.x - px) + 2 * System.Math.Abs(s.y - py)).FirstOrDefault((-1, -1));
            if (from.Item1 < 0) continue;
            t[from.Item1, from.Item2] = '.';
            t.MoveCell((px, py), (nx, py));
            // A lamp switch toggles on every touch, and the runner now passes it twice: a plate starts once and stays.
            t[nx, py] = 'e';
            t[px, py] = '*';
            return true;
        }
        return false;
    }

    /// <summary>A row that carries a tier's floor: more than a third of its inner cells are solid.</summary>
    static bool TierRow(StageText t, int y)
    {
        int solid = 0;
        for (int x = 1; x < t.W - 1; x++) if (t[x, y] is not ('.' or '*' or 'S' or 'G' or 'R' or 'O') && !IsPlateChar(t[x, y])) solid++;
        return solid * 3 > t.W - 2;
    }

    /// <summary>
    /// The spawn steps two cells away from the wall behind it and a star waits there: the first
    /// step of the stage is the wrong way, for a star. The star comes from the spawn's tier.
    /// </summary>
    static bool SpawnPocket(StageText t)
    {
        for (int y = 1; y < t.H - 1; y++)
        for (int x = 1; x < t.W - 1; x++)
        {
            if (t[x, y] != 'S') continue;
            int d = x == 1 ? 1 : x == t.W - 2 ? -1 : 0;
            if (d == 0) return false;
            int fy = y - 1;
            for (int k = 0; k <= 2; k++)
                if (t[x + k * d, fy] is not ('=' or '-' or '_' or ':' or ';') || t.HasOptions(x + k * d, fy, "main=") || (k > 0 && !Air(t, x + k * d, y))) return false;
            int top = y + 1;
            while (top < t.H - 1 && !TierRow(t, top)) top++;
            var from = t.Stars().Where(s => s.y > fy && s.y < top).OrderBy(s => System.Math.Abs(s.x - x)).FirstOrDefault((-1, -1));
            if (from.Item1 < 0) return false;
            t[from.Item1, from.Item2] = '.';
            t[x + 2 * d, y] = 'S';
            t[x, y] = '*';
            return true;
        }
        return false;
    }
}
