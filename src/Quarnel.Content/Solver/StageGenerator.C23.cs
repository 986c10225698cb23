using System.Globalization;

namespace Quarnel.Content.Solver;

// Switch gates and blinking landings.
//
// A switch gate is a column of switched blocks standing across a tier's run, from the floor to the
// tier above: the runner cannot pass until it has hit the switch that opens it. Early on the switch
// lies on the way to the gate, so the player learns what it does; later it lies past the spring of
// the tier below, where the runner only goes by flying back down on purpose, and a star beside it
// says somebody meant it to be found. Hitting a switch again closes its gate again.
//
// A blinking landing is a cannon shot over a pit whose far side shows and hides: the barrel holds
// the runner, and the player fires when the floor will be there to land on.
public static partial class StageGenerator
{
    /// <summary>Gates laid in the stage so far (each names its switch in a cell line).</summary>
    static int GateCount(Grid g) => g.cells.Count(c => c.Contains("main=switch(show=true)", StringComparison.Ordinal) && c.Contains(" trigger=", StringComparison.Ordinal)) ;

    /// <summary>
    /// A switch gate on climbing tier <paramref name="t"/>, played <paramref name="k"/>-th: the gate
    /// stands two or three cells in from where the runner arrives, the switch either on the run
    /// before it or, when the tier below goes up by a spring, on the floor past that spring with a
    /// star beside it. Says whether one was laid (the tier then takes no other hazard).
    /// </summary>
    static bool LaySwitchGate(Grid g, Random rng, StageMotifs motifs, double difficulty, int k, int[] order, int[] floor,
        (int l, int r)[] spans, int[] dirs, int height, Action<int, int> star)
    {
        if (!motifs.HasFlag(StageMotifs.Switches)) return false;
        int tiers = order.Length, t = order[k];
        // Climbing only: a descent's tiers are left by dropping, and the gate would stand in the drop.
        if (order[0] != 0 || floor[t] >= height - 3) return false;
        // The spawn's tier keeps its first cells for a star behind the spawn (a long stage's detour).
        if (k == 0 && IsLong(motifs)) return false;
        int gates = GateCount(g);
        if (gates >= 3 || gates >= 1 && rng.NextDouble() > 0.35 + difficulty * 0.4) return false;
        var (l, r) = spans[t];
        int d = dirs[t], f = floor[t];
        int s = d > 0 ? l : r, e = d > 0 ? r : l;
        int len = r - l + 1;
        if (len < 7) return false;
        int top = t + 1 < tiers ? floor[t + 1] - 1 : height - 2;

        // Past the spring of the tier below: the spring moved two cells in from that tier's end and
        // the switch at the end, so the flight up does not brush it; a star between them. The
        // runner meets the shut gate, drops back down the opening, hits the switch and springs up
        // again. Only from a spring (a portal, a cannon or a lift give no way back down to it).
        bool behind = false;
        int bx = 0, by = 0, spring_from = 0, spring_to = 0, fb = 0;
        char spring = '.';
        if (k > 0 && rng.NextDouble() < 0.25 + difficulty * 0.6)
        {
            int tb = order[k - 1], db = dirs[tb];
            fb = floor[tb];
            var (bl, br) = spans[tb];
            int eb = db > 0 ? br : bl;
            int at = g[eb, fb] is >= '1' and <= '9' ? eb : g[eb - db, fb] is >= '1' and <= '9' ? eb - db : 0;
            bool room = at != 0 && (br - bl) >= 4 && g[eb - 2 * db, fb] is '=' && g[eb - 2 * db, fb + 1] == '.'
                && g[eb - db, fb + 1] == '.' && g[eb, fb + 1] == '.' && g[eb, fb + 2] == '.' && (g[eb, fb] is '=' || at == eb) && (g[eb - db, fb] is '=' || at == eb - db);
            if (room)
            {
                behind = true;
                spring = g[at, fb];
                spring_from = at;
                spring_to = eb - 2 * db;
                bx = eb; by = fb + 1;
            }
        }

        // The gate: near the arrival when the switch is behind (the runner comes back up and meets
        // it at once), further in when the switch lies on the run before it.
        int gi = behind ? 2 + rng.Next(0, 2) : 4 + rng.Next(0, 2);
        int gx = s + d * gi;
        // Keep the tier's end for its way up (or the goal): two cells at least beyond the gate.
        if ((e - gx) * d < 3) return false;
        if (g[gx, f] != '=') return false;
        for (int y = f + 1; y <= top; y++) if (g[gx, y] != '.') return false;
        // The tier above closes the column: a gate under an opening would look like a way round.
        if (g[gx, top + 1] == '.') return false;
        if (!behind)
        {
            bx = s + d * (1 + rng.Next(0, gi - 2));
            by = f + 1;
            if (g[bx, f] != '=' || g[bx, by] != '.') return false;
        }

        if (behind)
        {
            g[spring_from, fb] = '=';
            g[spring_to, fb] = spring;
            g.way_up[order[k - 1]] = (spring_to, fb + 1);
        }
        g[bx, by] = 'a';
        // Odd material: the switch starts off, so its gate stands until it is hit.
        g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {bx} {by} material=1"));
        for (int y = f + 1; y <= top; y++)
        {
            g[gx, y] = '-';
            g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {gx} {y} trigger={bx},{by} main=switch(show=true)"));
        }
        if (behind) star((bx + spring_to) / 2, by);
        return true;
    }

    /// <summary>
    /// Switched portals: a tier that turns back at its switch may find, instead of a spring over
    /// the opening it came up by, a portal that lights up when the switch is hit and leads to the
    /// start of the tier above. The runner has to remember where the dark portal stood.
    /// </summary>
    static void PortalBackTracks(Grid g, Random rng, StageMotifs motifs, double difficulty, bool[] back, int[] order, int[] floor, (int l, int r)[] spans, int[] dirs)
    {
        if (!motifs.HasFlag(StageMotifs.Switches) || !motifs.HasFlag(StageMotifs.Portals)) return;
        for (int k = 0; k < order.Length - 1; k++)
        {
            if (!back[k] || rng.NextDouble() > 0.45 + difficulty * 0.3) continue;
            int t = order[k], fy = floor[t];
            // The spring the switch would show: the bridge keeps its floor, the spring becomes one of it.
            if (!g.back_tiers.TryGetValue(t, out var sw) || !g.way_up.TryGetValue(t, out var up) || up.y != fy + 1) continue;
            int sx = sw.x, px = up.x;
            if (g[px, fy] is not (>= '1' and <= '9') || g[px, fy + 1] != '.') continue;
            int tn = order[k + 1];
            int nx = dirs[tn] > 0 ? spans[tn].l : spans[tn].r, ny = floor[tn] + 1;
            if (g[nx, ny] != '.' || g[nx, floor[tn]] != '=') continue;
            g[px, fy] = '-';
            g[px, fy + 1] = 'O';
            g[nx, ny] = 'O';
            g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {px} {fy + 1} portal={nx},{ny} trigger={sx},{fy + 1} main=switch(show=false)"));
            // Linked back, so the way out is a portal too (a portal that leads nowhere does nothing).
            g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {nx} {ny} portal={px},{fy + 1}"));
        }
    }

    /// <summary>
    /// Switched cannons: on a cannon chapter's tier that turns back, the switch shows a cannon over
    /// the opening instead of a spring, aimed up through it; late ones turn, so the runner coming
    /// back in a hurry still waits for the barrel.
    /// </summary>
    static void CannonBackTracks(Grid g, Random rng, StageMotifs motifs, double difficulty, bool[] back, int[] order, int[] floor, List<int> rises)
    {
        if (!motifs.HasFlag(StageMotifs.BlinkLanding) || !motifs.HasFlag(StageMotifs.Cannon)) return;
        for (int k = 0; k < order.Length - 1; k++)
        {
            if (!back[k] || rng.NextDouble() > 0.5 + difficulty * 0.3) continue;
            int t = order[k], fy = floor[t];
            if (!g.back_tiers.TryGetValue(t, out var sw) || !g.way_up.TryGetValue(t, out var up) || up.y != fy + 1) continue;
            int sx = sw.x, px = up.x;
            if (g[px, fy] is not (>= '1' and <= '9') || g[px, fy + 1] != '.') continue;
            g[px, fy] = '-';
            g[px, fy + 1] = 'F';
            // Some turn: the runner back from the switch in a hurry still waits for the barrel,
            // which points up once every four seconds.
            bool turning = difficulty > 0.6 && rng.NextDouble() < 0.2 + difficulty * 0.3;
            string barrel = turning ? $"sub=rotation(dir=Up, speed=Normal, clockwise={(rng.Next(2) == 0 ? "true" : "false")}, lerp=Step_45)" : "sub=direction(dir=Up)";
            g.cells.Add(string.Create(CultureInfo.InvariantCulture,
                $"  cell {px} {fy + 1} fire_speed={(rises[t] >= 4 ? "Fast" : "Normal")} trigger={sx},{fy + 1} main=switch(show=false) {barrel}"));
        }
    }

    static readonly System.Text.RegularExpressions.Regex ms_portal_line = new(@"^  cell (\d+) (\d+) portal=(\d+),(\d+)");

    /// <summary>
    /// Portals in a maze stage. Each pair gets its own colour and number (the portal's material),
    /// so the player can tell which door leads where. A way out stands a cell or two in from the
    /// opening beside it: the runner comes out still holding the side it went in by, often
    /// towards that opening, and needs a moment to turn. And a way out on a tier the runner
    /// crosses there and back leads nowhere, or the runner coming back over it would be sent down.
    /// </summary>
    static void FinishPortals(Grid g, StageMotifs motifs, int[] floor)
    {
        if (!motifs.HasFlag(StageMotifs.Switches)) return;
        var back_rows = new HashSet<int>(g.back_tiers.Keys.Select(t => floor[t] + 1));
        var ends = new Dictionary<(int, int), (int line, int tx, int ty)>();
        for (int i = 0; i < g.cells.Count; i++)
        {
            var m = ms_portal_line.Match(g.cells[i]);
            if (!m.Success) continue;
            int N(int k) => int.Parse(m.Groups[k].Value, CultureInfo.InvariantCulture);
            ends[(N(1), N(2))] = (i, N(3), N(4));
        }
        int pairs = 0;
        var done = new HashSet<(int, int)>();
        foreach (var ((x, y), (line, tx, ty)) in ends.ToList())
        {
            if (done.Contains((x, y)) || ty <= y) continue;
            // (x, y) is the way in, (tx, ty) the way out above it.
            done.Add((x, y));
            done.Add((tx, ty));
            int material = pairs++ % 4;
            int ox = tx, fy = ty - 1;
            // An opening is empty, or a bridge a switch has yet to show.
            int side = g[tx - 1, fy] is '.' or '-' ? 1 : g[tx + 1, fy] is '.' or '-' ? -1 : 0;
            if (side != 0)
            {
                int k = 0;
                while (k < 2 && g[tx + side * (k + 1), fy] == '=' && g[tx + side * (k + 1), ty] == '.') k++;
                if (k > 0) { g[tx, ty] = '.'; ox = tx + side * k; g[ox, ty] = 'O'; }
            }
            g.cells[line] = System.Text.RegularExpressions.Regex.Replace(g.cells[line], @"portal=\d+,\d+", string.Create(CultureInfo.InvariantCulture, $"portal={ox},{ty}"))
                + string.Create(CultureInfo.InvariantCulture, $" material={material}");
            bool has_line = ends.TryGetValue((tx, ty), out var back_end);
            string rest = has_line ? ms_portal_line.Replace(g.cells[back_end.line], "") : "";
            string link = back_rows.Contains(ty) ? "" : string.Create(CultureInfo.InvariantCulture, $" portal={x},{y}");
            string exit = string.Create(CultureInfo.InvariantCulture, $"  cell {ox} {ty}{link}{rest} material={material}");
            if (has_line) g.cells[back_end.line] = exit;
            else g.cells.Add(exit);
        }
    }

    /// <summary>Blinking doors laid in the stage so far.</summary>
    static int DoorCount(Grid g) => g.cells.Count(c => c.EndsWith("// door", StringComparison.Ordinal));

    /// <summary>
    /// A blinking door: a column of blocks across a tier's run, from the floor to the tier above,
    /// that shows and hides in turn. The runner times its run to pass while it is gone, or waits
    /// against it while it stands; one caught inside when it comes back dies. A second door on the same run,
    /// out of step with the first, makes the two waits one rhythm. On tiers crossed both ways too.
    /// </summary>
    static void LayBlinkDoor(Grid g, Random rng, StageMotifs motifs, double difficulty, int f, int l, int r, int d, int top)
    {
        if (!motifs.HasFlag(StageMotifs.Switches) && !motifs.HasFlag(StageMotifs.BlinkLanding)) return;
        int len = r - l + 1;
        if (len < 8 || top < f + 2 || DoorCount(g) >= 6 || rng.NextDouble() > 0.5 + difficulty * 0.3) return;
        int s = d > 0 ? l : r;
        int doors = len >= 10 && rng.NextDouble() < difficulty * 0.7 ? 2 : 1;
        // About as long open as shut: a runner who reads the rhythm runs through without stopping,
        // one who does not waits or is caught. Later doors stand longer and open shorter.
        float show = (float)System.Math.Round(0.6 + difficulty * 0.6 + rng.NextDouble() * 0.2, 1);
        float hide = (float)System.Math.Round(1.2 - difficulty * 0.3, 2);
        for (int n = 0, at = 3 + rng.Next(0, 2); n < doors; n++, at += 3 + rng.Next(0, 2))
        {
            int x = s + d * at;
            if ((d > 0 ? r - x : x - l) < 2 || g[x, f] != '=') return;
            bool clear = true;
            for (int y = f + 1; y <= top; y++) clear &= g[x, y] == '.';
            // Nothing of the tier above hangs into the column, and its floor closes the top.
            if (!clear || g[x, top + 1] == '.') return;
            float wait = n == 0 ? 0f : (float)System.Math.Round((show + hide) * 0.5, 2);
            for (int y = f + 1; y <= top; y++)
            {
                g[x, y] = ':';
                g.cells.Add(string.Create(CultureInfo.InvariantCulture,
                    $"  cell {x} {y} main=blink(wait={wait:0.0#}, show=true, show_time={show:0.0#}, hide_time={hide:0.0#}){(y == f + 1 ? " // door" : "")}"));
            }
        }
    }

    /// <summary>A slanted shot needs four clear rows over the pit: some tiers of a blinking-landing stage rise five (not all, or the tower holds few tiers).</summary>
    static int LandingRise(StageMotifs motifs, int tier, int rise, Random rng) =>
        motifs.HasFlag(StageMotifs.BlinkLanding) && tier % 2 == 1 && rng.Next(3) > 0 ? System.Math.Max(rise, 5) : rise;

    /// <summary>
    /// A cannon before a pit whose landing blinks: like a shot over a pit, but the two cells beyond
    /// show and hide in turn, so the player fires when the floor will be there. A miss drops the
    /// runner to the tier below (or into the pit), costing time. Says whether one was laid.
    /// </summary>
    static bool CannonOntoBlink(Grid g, Random rng, StageMotifs motifs, double difficulty, int fy, int l, int r, int d, double chance)
    {
        if (!motifs.HasFlag(StageMotifs.BlinkLanding) || !motifs.HasFlag(StageMotifs.Cannon)) return false;
        if (r - l + 1 < 10 || rng.NextDouble() >= chance + 0.2) return false;
        int w = 3 + rng.Next(0, 2);
        int s = d > 0 ? l : r;
        int c = s + d * (2 + rng.Next(0, 2));
        for (int i = -1; i <= w + 3; i++)
        {
            int x = c + d * i;
            if (x < l || x > r || g[x, fy] != '=' || g[x, fy + 1] != '.') return false;
            for (int k = 2; k <= 4; k++) if (g[x, fy + k] != '.') return false;
        }
        g[c, fy + 1] = 'F';
        for (int i = 1; i <= w; i++) g[c + d * i, fy] = 'H';
        // A steady barrel at first; a turning one late, so two rhythms have to agree.
        bool turning = difficulty > 0.85 && rng.NextDouble() < 0.4;
        string barrel = turning ? TurningBarrel(rng, difficulty, Dir(d, true)) : $"main=direction(dir={Dir(d, true)})";
        g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {c} {fy + 1} fire_speed={(w >= 4 ? "Normal" : "Slow")} {barrel}"));
        // Shown long enough to land and run off, hidden long enough to be a real wait.
        float show = (float)System.Math.Round(1.5 - difficulty * 0.4, 1), hide = (float)System.Math.Round(0.9 + rng.NextDouble() * 0.4, 1);
        for (int i = w + 1; i <= w + 3; i++)
        {
            int x = c + d * i;
            g[x, fy] = ':';
            g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {x} {fy} main=blink(show=true, show_time={show:0.0#}, hide_time={hide:0.0#})"));
        }
        return true;
    }
}
