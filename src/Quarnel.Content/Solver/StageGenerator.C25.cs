using System.Globalization;

namespace Quarnel.Content.Solver;

// The long descent: a stage as tall as the framing allows, started at the top and come down tier
// by tier. Each tier is crossed from where the runner lands to its way down: a drop off the far
// end, a zipline over a wide opening, or a trapdoor of crumbling blocks the runner has to stand on
// until it gives way. A trapdoor in the middle of a tier starts counting as the runner passes, so
// the wait can be spent fetching a star from the dead end beyond it. Falling is never a dead end
// here: everything opens onto the tier below.
public static partial class StageGenerator
{
    enum WayDown { Drop, TrapWall, TrapMid, Zip, Latch, Lift }

    /// <summary>
    /// The play a layout is built for, frame by frame: runs from cell to cell at the runner's speed,
    /// waits and falls. Rough (a frame or two either way); it carries the solver through the
    /// there-and-back runs, which its map of places reached cannot tell from the way there.
    /// </summary>
    sealed class Intent
    {
        /// <summary>Frames the runner takes to cross one cell (15.2 cells a second at 60 frames).</summary>
        const double FramesPerCell = 60 / 15.2;
        public readonly List<sbyte> plan = new();
        /// <summary>Where the runner's centre is, in cells (a cell's centre is its whole number).</summary>
        public double x;
        readonly int m_l, m_r;

        public Intent(int start, int l, int r) { m_l = l; m_r = r; x = Pressed(start); }

        /// <summary>A runner held against a wall stands a little off the cell's centre, its side on the wall.</summary>
        double Pressed(int cell) => cell == m_l ? cell - 0.175 : cell == m_r ? cell + 0.175 : cell;

        public void Hold(int side, int frames)
        {
            for (int i = 0; i < frames; i++) plan.Add((sbyte)side);
        }

        /// <summary>Runs to cell <paramref name="to"/>; <paramref name="slack"/> frames more where a wall stops the runner anyway.</summary>
        public int Go(int to, int slack = 0) => GoTo(slack > 0 ? Pressed(to) : to, slack);

        /// <summary>Runs until the runner's centre is at <paramref name="to"/> (in cells), then holds on <paramref name="slack"/> frames.</summary>
        public int GoTo(double to, int slack = 0)
        {
            int side = System.Math.Sign(to - x);
            if (side == 0) { Hold(plan.Count > 0 ? plan[^1] : 0, slack); return 0; }
            Hold(side, (int)System.Math.Round(System.Math.Abs(to - x) * FramesPerCell) + slack);
            x = to;
            return side;
        }

        /// <summary>Falls <paramref name="rows"/> rows, still holding <paramref name="side"/>.</summary>
        public void Fall(int side, int rows) => Hold(side, 14 + 4 * rows);

        public PlayInputScript Script() => StageSolver.ToScript(plan);
    }

    static GeneratedStage LongLayout(int seed, StageMotifs motifs, double difficulty, string name) =>
        motifs.HasFlag(StageMotifs.UpDown) ? UpDown(seed, motifs, difficulty, name) : LongDescent(seed, motifs, difficulty, name);

    /// <summary>
    /// Spacings (rows between floors) that add up to <paramref name="total"/>, each 3 or 4: a
    /// runner is exactly one row tall, and under a ceiling one row up it catches on every edge.
    /// </summary>
    static int[] Spacings(Random rng, int tiers, int total)
    {
        var sp = new int[tiers - 1];
        for (int i = 0; i < sp.Length; i++) sp[i] = 3;
        int left = total - 3 * sp.Length;
        for (int guard = 0; left > 0 && guard < 200; guard++)
        {
            int i = rng.Next(sp.Length);
            if (sp[i] >= 4) continue;
            sp[i]++;
            left--;
        }
        return sp;
    }

    /// <summary>
    /// A long descent over the full height: 6 to 8 tiers from the top to the ground, each one's way
    /// down chosen from drops, trapdoors and ziplines (those the motifs allow). Late in a chapter
    /// (high <paramref name="difficulty"/>) hazards from before join in: spike hops on tiers with
    /// room overhead, crumbling sprints, swings.
    /// </summary>
    static GeneratedStage LongDescent(int seed, StageMotifs motifs, double difficulty, string name)
    {
        var rng = new Random(seed);
        int width = 14 + rng.Next(0, 2), height = MaxHeight;
        var g = new Grid(width, height);
        int L = 1, R = width - 2;
        // The top floor leaves two rows under the ceiling. Six tiers three rows apart end on the
        // stage's own bottom edge; five, with more air between, on a floor of their own.
        bool six = rng.NextDouble() < 0.8;
        int top = height - 4;
        int tiers = six ? 6 : 5;
        var sp = Spacings(rng, tiers, six ? top : top - 1);
        var f = new int[tiers];
        f[0] = top;
        for (int k = 1; k < tiers; k++) f[k] = f[k - 1] - sp[k - 1];
        for (int k = 0; k < tiers; k++)
            for (int x = L; x <= R; x++) g[x, f[k]] = '=';
        // The stage's bottom edge is an unseen wall: six tiers end on a floor laid in it instead.
        if (f[tiers - 1] == 0)
            for (int x = L; x <= R; x++) g.c[x, 0] = '=';

        bool trap = motifs.HasFlag(StageMotifs.Crumble), zip = motifs.HasFlag(StageMotifs.Zipline);
        bool crumble = motifs.HasFlag(StageMotifs.Crumble), spikes = motifs.HasFlag(StageMotifs.Spikes);
        // Hazards from earlier chapters come in over the last stages of a chapter.
        double late = System.Math.Clamp((difficulty - 0.75) / 0.25, 0, 1);
        var stars = new List<(int x, int y, bool off)>();
        int placed = 0;
        // A star off the straight path is placed at once (the intended play fetches it); those on the way fill up at the end.
        bool OffStar(int x, int y)
        {
            if (placed >= 3 || g[x, y] != '.') return false;
            g[x, y] = '*';
            placed++;
            return true;
        }
        void Crumbly(int x, int y, double wait)
        {
            g[x, y] = '%';
            g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {x} {y} destroy_wait={wait:0.0#}"));
        }

        int d = rng.Next(2) == 0 ? 1 : -1;
        int x_in = d > 0 ? L : R;
        g[x_in, f[0] + 1] = 'S';
        int first_dir = d;
        int traps = 0, zips = 0, latches = 0, lifts = 0;
        bool after_lift = false;
        var intent = new Intent(x_in, L, R);
        x_in = PocketBehindSpawn(g, rng, motifs, x_in, f[0], d, intent, OffStar);
        int dead_star = -1;
        for (int k = 0; k < tiers; k++)
        {
            int fy = f[k];
            int wall = d > 0 ? R : L;
            int run = System.Math.Abs(wall - x_in);
            int headroom = k == 0 ? height - 1 - top : sp[k - 1];
            int below = k + 1 < tiers ? sp[k] : 0;
            // The far end: where this tier's own content stops and its way down begins.
            int end = wall;
            int x_next = wall, d_next = -d;
            bool back = false;
            if (dead_star >= 0) { intent.Go(dead_star, 3); dead_star = -1; }
            // Late on, a switch or a star stands at the brink of a pit against the wall: touch it and turn back at once.
            // A hazard in a floor needs air under it: a runner on the tier below would brush it with its head.
            bool brink = late > 0 && below >= 3 && rng.NextDouble() < 0.25 + late * 0.5;
            if (k == tiers - 1)
            {
                // The goal on the ground, at the far wall.
                g[wall - d, fy + 1] = 'G';
                g[wall, fy + 1] = 'R';
                end = wall - 2 * d;
                intent.Go(wall, 10);
            }
            else
            {
                // Weighted: the latch sends the runner across and back, and the stage's length comes
                // mostly from those; each stage also meets a trapdoor and a zipline, plain drops are rare.
                var ways = new List<WayDown> { WayDown.Drop };
                void Add(WayDown w, int n) { for (int i = 0; i < n; i++) ways.Add(w); }
                if (trap) { Add(WayDown.TrapWall, traps == 0 ? 3 : 2); if (run >= 8) Add(WayDown.TrapMid, 2); }
                if (zip && below >= 3 && run >= 9) Add(WayDown.Zip, ZipWeight(motifs, zips == 0 ? 3 : 1));
                // The lift's landing is the tier below's near end, where a latch would shut its floor.
                if (run >= 9 && !after_lift) Add(WayDown.Latch, latches < 2 ? 5 : 3);
                // From before: a slow lift down, late in the chapter, one a stage.
                if (motifs.HasFlag(StageMotifs.Movers) && late > 0 && lifts == 0) Add(WayDown.Lift, 3);
                after_lift = false;
                var way = ways[rng.Next(ways.Count)];
                // A trapdoor against the wall is a moment to stand still and look at what comes next.
                double wait = System.Math.Round(0.8 + rng.NextDouble() * 0.5, 2);
                switch (way)
                {
                    case WayDown.Drop:
                    {
                        int gap = 2 + rng.Next(0, 2);
                        if (PocketDrop(g, rng, motifs, wall, d, fy, f[k + 1], run, gap, intent, OffStar, ref end, ref x_next)) break;
                        for (int i = 0; i < gap; i++) g[wall - d * i, fy] = '.';
                        end = wall - d * gap;
                        x_next = wall - d * (gap / 2);
                        // Held on through the fall, the runner lands against the wall.
                        intent.Go(wall, 2);
                        intent.Fall(d, below);
                        break;
                    }
                    case WayDown.TrapWall:
                    {
                        // Against the wall, so holding the way keeps the runner standing on it until it breaks.
                        Crumbly(wall, fy, wait);
                        Crumbly(wall - d, fy, wait);
                        end = wall - 2 * d;
                        x_next = wall;
                        traps++;
                        intent.Go(wall, (int)System.Math.Ceiling(wait * 60) + 16);
                        intent.Fall(d, below);
                        break;
                    }
                    case WayDown.TrapMid:
                    {
                        int beyond = 3 + rng.Next(0, System.Math.Min(4, run - 6));
                        int p = wall - d * beyond;
                        // Counting starts as the runner crosses; the star at the dead end fills the
                        // wait, which runs out just before a runner fetching it is back.
                        double trip = (2 * beyond + 1) / 15.2;
                        double mid_wait = System.Math.Round(trip * (0.7 + rng.NextDouble() * 0.1), 2);
                        Crumbly(p, fy, mid_wait);
                        Crumbly(p - d, fy, mid_wait);
                        int sx = wall;
                        if (brink)
                        {
                            g[wall, fy] = rng.Next(2) == 0 ? 'C' : 'H';
                            sx = wall - d;
                        }
                        end = p - 2 * d;
                        x_next = p;
                        traps++;
                        if (OffStar(sx, fy + 1))
                        {
                            if (brink) intent.GoTo(sx - d * 0.1); else intent.Go(sx, 3);
                            intent.Go(p);
                            intent.Fall(-d, below);
                        }
                        else
                        {
                            // No star to fetch: stand on the trapdoor until it gives way.
                            if (brink) g[wall, fy] = '=';
                            intent.Go(p - d);
                            intent.Hold(0, (int)System.Math.Ceiling(mid_wait * 60) + 12);
                            intent.Fall(0, below);
                            intent.x = p;
                        }
                        back = true;
                        break;
                    }
                    case WayDown.Lift:
                    {
                        // A platform against the far wall that sinks to the tier below once stood on,
                        // into a gap left in that tier's floor.
                        g[wall, fy] = '-';
                        g[wall, fy + 1] = 'c';
                        g[wall, f[k + 1]] = '.';
                        var down = string.Join("|", Enumerable.Repeat("Down", below));
                        g.cells.Add(string.Create(CultureInfo.InvariantCulture,
                            $"  cell {wall} {fy} trigger={wall},{fy + 1} main=waypoint(speed=Slow, type=Once, points={down})"));
                        end = wall - d;
                        x_next = wall;
                        lifts++;
                        after_lift = true;
                        intent.Go(wall, 4);
                        intent.Hold(d, (int)System.Math.Ceiling(below / 1.2 * 60) + 16);
                        break;
                    }
                    case WayDown.Latch:
                    {
                        // The way down is under the runner's feet, shut: a switch at the far wall
                        // opens it, so the tier is crossed there and back.
                        int near = d > 0 ? L : R;
                        int sx = wall;
                        if (brink)
                        {
                            g[wall, fy] = rng.Next(2) == 0 ? 'C' : 'H';
                            sx = wall - d;
                        }
                        g[sx, fy + 1] = 'a';
                        g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {sx} {fy + 1} material=1"));
                        for (int i = 0; i < 2; i++)
                        {
                            int cx = near + d * i;
                            g[cx, fy] = '-';
                            g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {cx} {fy} trigger={sx},{fy + 1} main=switch(show=true)"));
                        }
                        end = sx - d;
                        x_next = near;
                        d_next = d;
                        latches++;
                        back = true;
                        if (brink) intent.GoTo(sx - d * 0.1); else intent.Go(sx, 3);
                        intent.Go(near, 2);
                        intent.Fall(-d, below);
                        break;
                    }
                    case WayDown.Zip:
                    {
                        int gap = 4 + rng.Next(0, 2);
                        for (int i = 0; i < gap; i++) g[wall - d * i, fy] = '.';
                        int zx = wall - d * gap;
                        int far_x = wall - d, far_y = f[k + 1] + 2;
                        g[zx, fy] = 'Z';
                        // A line that carries the runner by itself: one held along a line this flat drags it into the floor behind.
                        g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {zx} {fy} zipline={far_x},{far_y} material=1"));
                        if (rng.Next(2) == 0)
                        {
                            int mx = (zx + far_x) / 2;
                            int my = (int)System.Math.Round(fy + (far_y - fy) * (double)(mx - zx) / (far_x - zx));
                            if (my >= far_y && my < fy) stars.Add((mx, my, true));
                        }
                        end = zx - d;
                        x_next = far_x;
                        zips++;
                        intent.Go(wall, 4);
                        intent.Fall(d, 2);
                        break;
                    }
                }
                // Landing in the middle of the tier below: go on the longer way.
                if (way == WayDown.TrapMid)
                {
                    int to_l = x_next - L, to_r = R - x_next;
                    d_next = to_l >= to_r ? -1 : 1;
                    // The short side is a dead end with a star now and then: a detour back.
                    int dead = d_next > 0 ? L : R;
                    if (System.Math.Abs(dead - x_next) >= 3 && rng.Next(2) == 0 && OffStar(dead, f[k + 1] + 1)) dead_star = dead;
                }
            }

            // The tier's own run, from a cell past the landing to a cell short of its end.
            int a = x_in + d * 2, b = end - d;
            int len = fy > 0 ? (b - a) * d + 1 : 0;
            // A tier crossed there and back keeps its floor whole: a pit hopped one way is met from its
            // wrong side on the way back, and a crumbled sprint would skip the way round.
            if (len >= 5 && late > 0 && !back)
            {
                if (spikes && headroom >= 3 && (below >= 3 || k == tiers - 1) && rng.NextDouble() < 0.3 + late * 0.4)
                {
                    // A small spring, then two cells of spikes or lava to hop over.
                    int s = a + d * rng.Next(0, System.Math.Max(1, len - 4));
                    char pit = rng.Next(2) == 0 ? 'C' : 'H';
                    g[s, fy] = '1'; g[s + d, fy] = pit; g[s + 2 * d, fy] = pit;
                    if (rng.Next(2) == 0) stars.Add((s + d, fy + 2, false));
                    a = s + 3 * d;
                    len = (b - a) * d + 1;
                }
                if (crumble && len >= 3 && k < tiers - 1 && rng.NextDouble() < 0.3 + late * 0.4)
                {
                    // A sprint: blocks that break a moment after the runner touches them.
                    double quick = System.Math.Round(0.35 - late * 0.1, 2);
                    int n = System.Math.Min(len, 3 + rng.Next(0, 3));
                    for (int i = 0; i < n; i++) if (g[a + d * i, fy] == '=') Crumbly(a + d * i, fy, quick);
                }
            }
            if (len >= 2 && rng.Next(3) == 0) stars.Add((a + d * rng.Next(0, len), fy + 1, false));
            x_in = x_next;
            d = d_next;
        }

        // The rest of the three on the way.
        foreach (var (x, y, _) in stars.OrderBy(_ => rng.Next()))
        {
            if (placed >= 3) break;
            if (g[x, y] != '.' || g[x, y - 1] is 'S' or 'G' or 'R') continue;
            g[x, y] = '*';
            placed++;
        }
        for (int tries = 0; placed < 3 && tries < 80; tries++)
        {
            int k = rng.Next(tiers), x = rng.Next(L, R + 1);
            if (g[x, f[k]] is '=' && g[x, f[k] + 1] == '.' && g[x, f[k] + 2] is '.' or '#' or '=' or '%')
            {
                g[x, f[k] + 1] = '*';
                placed++;
            }
        }
        var stage = Emit(g, name, first_dir, tiers);
        stage.m_hint = intent.Script();
        return stage;
    }

    /// <summary>The stage's text: its grid from the top row down and its cell lines.</summary>
    static GeneratedStage Emit(Grid g, string name, int first_dir, int tiers)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(string.Create(CultureInfo.InvariantCulture, $"stage \"{name}\"\n  time 60\n  spawn {(first_dir > 0 ? "Right" : "Left")}\n  grid\n"));
        for (int yy = g.H - 1; yy >= 0; yy--)
        {
            sb.Append("    ");
            for (int x = 0; x < g.W; x++) sb.Append(g[x, yy]);
            sb.Append('\n');
        }
        sb.Append("  end\n");
        foreach (var line in g.cells) sb.Append(line).Append('\n');
        sb.Append("end\n");
        return new GeneratedStage { m_name = name, m_text = sb.ToString(), m_width = g.W, m_height = g.H, m_tiers = tiers };
    }
}

public static partial class StageGenerator
{
    static bool ClearsAll(IStagePlayer player, int n, sbyte[] plan)
    {
        var o = player.Play(n, EGameMode.Normal, StageSolver.ToScript(plan), plan.Length + 90);
        return o.m_result == EPlayResult.Goal && o.m_stars >= 3 && o.m_deaths == 0;
    }

    /// <summary>
    /// Cuts the idle frames out of a plan that clears stage <paramref name="n"/>: before each change
    /// of side, as many frames as can go with the play still clearing with three stars (the rest
    /// comes that much sooner). An intended play waits at walls and over falls to be safe; what is
    /// left after this is the play's own time. Returns the plan unchanged when it does not clear.
    /// </summary>
    public static sbyte[] Tighten(IStagePlayer player, int n, sbyte[] plan)
    {
        if (!ClearsAll(player, n, plan)) return plan;
        var cur = plan;
        // From the last change back, so a cut never moves a change already settled.
        for (int f = cur.Length - 1; f > 0; f--)
        {
            if (cur[f] == cur[f - 1]) continue;
            // The run of equal frames before this change.
            int start = f - 1;
            while (start > 0 && cur[start - 1] == cur[f - 1]) start--;
            int lo = 0, hi = f - start - 1;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                var cut = cur[..(f - mid)].Concat(cur[f..]).ToArray();
                if (ClearsAll(player, n, cut)) lo = mid; else hi = mid - 1;
            }
            if (lo > 0) { cur = cur[..(f - lo)].Concat(cur[f..]).ToArray(); f -= lo; }
        }
        return cur;
    }
}

// Up and down: two towers side by side with a wall between them. The runner climbs the first by
// lifts and springs, crosses the top of the wall (on a swing over lava, or down a zipline into
// the second tower) and comes down the second tier by tier to the goal at its foot. Built with
// the climb on the left; half the stages are mirrored.
public static partial class StageGenerator
{
    static GeneratedStage UpDown(int seed, StageMotifs motifs, double difficulty, string name)
    {
        var rng = new Random(seed);
        int width = 14 + rng.Next(0, 2), height = MaxHeight;
        var g = new Grid(width, height);
        int L = 1, R = width - 2;
        // The wall between the towers; the climb has six columns, the descent the rest.
        int c = 7;
        int top = 12;
        double late = System.Math.Clamp((difficulty - 0.75) / 0.25, 0, 1);
        var placed = 0;
        bool Star(int x, int y)
        {
            if (placed >= 3 || g[x, y] != '.') return false;
            g[x, y] = '*';
            placed++;
            return true;
        }
        int[] Rises(int total)
        {
            var r = new[] { 3, 4, 4 };
            return r.OrderBy(_ => rng.Next()).ToArray();
        }
        // The climb: floors at 1 and after each rise, the top one the crossing.
        var rise = Rises(top - 1);
        var cf = new int[4];
        cf[0] = 1;
        for (int i = 1; i < 4; i++) cf[i] = cf[i - 1] + rise[i - 1];
        // A pillar of plain blocks: the stage's own walls are not drawn in play, and this one must be seen.
        for (int y = 1; y < top; y++) g[c, y] = '=';
        for (int k = 0; k < 3; k++)
            for (int x = L; x < c; x++) g[x, cf[k]] = '=';
        for (int x = L; x <= R; x++) g[x, top] = '=';

        var intent = new Intent(UpDownSpawn(motifs, c), L, R);
        g[UpDownSpawn(motifs, c), 2] = 'S';
        StarBehindUpDownSpawn(g, motifs, c, intent, (x, y) => Star(x, y));
        int first_dir = -1;
        bool lifts = motifs.HasFlag(StageMotifs.Movers);
        int lift_count = 0;
        for (int k = 0; k < 3; k++)
        {
            // Tier k runs to the outer wall (even k) or to the wall between (odd k); its way up is there.
            int d = k % 2 == 0 ? -1 : 1;
            int xe = d < 0 ? L : c - 1;
            int fy = cf[k], up = cf[k + 1], r = rise[k];
            // The middle way up, beside the wall between, is always a lift: a spring there would throw
            // the runner up into whatever the crossing holds over the wall. The others are springs,
            // or now and then a lift too.
            bool lift = lifts && (k == 1 || ClimbsByLift(motifs) || lift_count < 2 && rng.NextDouble() < 0.45);
            if (lift)
            {
                lift_count++;
                g[xe, up] = '.';
                g[xe, fy] = '-';
                g[xe, fy + 1] = 'c';
                // Slow early (a ride to look round from), quicker late.
                string speed = UnhurriedLiftPace(motifs, rng, k, difficulty, rng.NextDouble() < 0.25 + late * 0.35 ? "Normal" : "Slow");
                g.cells.Add(string.Create(CultureInfo.InvariantCulture,
                    $"  cell {xe} {fy} trigger={xe},{fy + 1} main=waypoint(speed={speed}, type=Once, points={Points("Up", r)})"));
                intent.Go(xe, 4);
                double per_s = LiftCellsPerSecond(speed);
                intent.Hold(d, (int)System.Math.Ceiling(r / per_s * 60) + 16);
                continue;
            }
            else
            {
                g[xe, up] = '.';
                g[xe - d, up] = '.';
                char spring = r == 3 ? '2' : '3';
                if (motifs.HasFlag(StageMotifs.OneShot) && rng.NextDouble() < 0.3 + late * 0.4) spring = r == 3 ? '7' : '8';
                g[xe, fy] = spring;
                intent.Go(xe, 2);
                intent.Hold(d, 14 + 3 * r);
                intent.Hold(-d, 10);
            }
            intent.x = xe - d * 2;
        }
        // The descent tower's floors below the crossing.
        var drop = Rises(top - 1);
        var df = new int[4];
        df[0] = top;
        for (int i = 1; i < 4; i++) df[i] = df[i - 1] - drop[i - 1];
        for (int k = 1; k < 4; k++)
            for (int x = c + 1; x <= R; x++) g[x, df[k]] = '=';

        // The crossing, from the opening over the outer wall to the descent side.
        bool crossed_by_swing = false;
        int open_end = g[L + 1, top] == '.' ? L + 1 : L;
        // The first stages cross by zipline; the swing joins as the chapter goes on.
        if ((motifs & Holds) != 0 && rng.NextDouble() < UnhurriedSwingCrossing(motifs, 0.2 + late * 0.7))
        {
            // The swing's pit straddles the wall between; beyond it the crossing ends in a trapdoor.
            int before = HoldCount(g);
            LayHold(g, rng, motifs, difficulty, top, open_end + 1, R, 1, height - 2 - top, (x, y) => Star(x, y));
            crossed_by_swing = HoldCount(g) > before;
            if (crossed_by_swing)
            {
                if (g[R, top] == '=' && g[R - 1, top] == '=')
                {
                    double wait = System.Math.Round(0.4 + rng.NextDouble() * 0.15, 2);
                    foreach (int x in new[] { R, R - 1 })
                    {
                        g[x, top] = '%';
                        g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {x} {top} destroy_wait={wait:0.0#}"));
                    }
                }
                else g[R, top] = '.';
                // The swing is for the solver to time: the intended play holds on across.
                intent.Hold(1, 240);
            }
        }
        int land_x = R;
        if (!crossed_by_swing)
        {
            // A zipline from the end of the climb's side over the wall and down into the descent.
            int zx = c - 1;
            for (int x = c; x <= R; x++) g[x, top] = '.';
            g[zx, top] = 'Z';
            int far_y = df[1] + 2;
            g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {zx} {top} zipline={R - 1},{far_y} material=1"));
            if (rng.Next(2) == 0) Star((zx + R - 1) / 2, (int)System.Math.Round(top + (far_y - top) * 0.5));
            intent.Go(R, 30);
            intent.Fall(1, 2);
            // The wall between stays below the rider's line.
            for (int y = System.Math.Max(df[1] + 1, PillarKept(motifs, cf[2])); y <= top - 1; y++) g[c, y] = '.';
        }
        // The descent tower, tier by tier to the goal at its foot.
        int dl = c + 1, dr = R;
        int dd = -1;
        for (int k = 1; k < 4; k++)
        {
            int fy = df[k];
            int wall = dd > 0 ? dr : dl, near = dd > 0 ? dl : dr;
            if (k == 3)
            {
                g[wall - dd, fy + 1] = 'G';
                g[wall, fy + 1] = 'R';
                intent.Go(wall, 10);
                break;
            }
            int below = df[k] - df[k + 1];
            int pick = UnhurriedWayDown(motifs, rng.Next(4));
            if (pick == 0)
            {
                g[wall, fy] = '.'; g[wall - dd, fy] = '.';
                intent.Go(wall, 2);
                intent.Fall(dd, below);
                dd = -dd;
            }
            else if (pick == 1)
            {
                // Short: where the intended play is off (after a swing it is only a guess), the solver
                // has to find the way on by itself, and it waits in place well under a second.
                double wait = System.Math.Round(0.4 + rng.NextDouble() * 0.15, 2);
                foreach (int x in new[] { wall, wall - dd })
                {
                    g[x, fy] = '%';
                    g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {x} {fy} destroy_wait={wait:0.0#}"));
                }
                intent.Go(wall, (int)System.Math.Ceiling(wait * 60) + 16);
                intent.Fall(dd, below);
                dd = -dd;
            }
            else
            {
                // A switch at the far wall opens the floor by the near one: over and back.
                g[wall, fy + 1] = 'a';
                g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {wall} {fy + 1} material=1"));
                foreach (int x in new[] { near, near + dd })
                {
                    g[x, fy] = '-';
                    g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {x} {fy} trigger={wall},{fy + 1} main=switch(show=true)"));
                }
                if (rng.Next(2) == 0) Star(wall - dd, fy + 1);
                intent.Go(wall, 3);
                intent.Go(near, 2);
                intent.Fall(-dd, below);
            }
        }
        // The rest of the three stars where the runner passes: on the climb's floors and the descent's.
        for (int tries = 0; placed < 3 && tries < 80; tries++)
        {
            bool climb = rng.Next(2) == 0;
            int k = rng.Next(0, 3);
            int fy = climb ? cf[k] : df[k + 1];
            int x = climb ? rng.Next(L, c) : rng.Next(c + 1, R + 1);
            if (g[x, fy] is '=' && g[x, fy + 1] == '.' && g[x, fy - 1] is not 'c' && g[x, fy + 2] != 'c') Star(x, fy + 1);
        }
        var stage = Emit(g, name, first_dir, 7);
        stage.m_hint = intent.Script();
        return rng.Next(2) == 0 ? Mirrored(stage) : stage;
    }

    /// <summary>The stage flipped left for right: its grid, its cells' coordinates and directions, and its intended play.</summary>
    static GeneratedStage Mirrored(GeneratedStage s)
    {
        int w = s.m_width;
        var lines = s.m_text.Split('\n');
        bool in_grid = false;
        for (int i = 0; i < lines.Length; i++)
        {
            var l = lines[i];
            if (l == "  grid") { in_grid = true; continue; }
            if (l == "  end") { in_grid = false; continue; }
            if (in_grid) { lines[i] = "    " + new string(l[4..].Reverse().ToArray()); continue; }
            if (l.StartsWith("  spawn ", StringComparison.Ordinal)) { lines[i] = l.Contains("Right") ? "  spawn Left" : "  spawn Right"; continue; }
            if (!l.StartsWith("  cell ", StringComparison.Ordinal)) continue;
            l = System.Text.RegularExpressions.Regex.Replace(l, @"^  cell (\d+) ", m => $"  cell {w - 1 - int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)} ");
            l = System.Text.RegularExpressions.Regex.Replace(l, @"=(\d+),(\d+)", m => $"={w - 1 - int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)},{m.Groups[2].Value}");
            l = l.Replace("Left", "\u0001").Replace("Right", "Left").Replace("\u0001", "Right");
            lines[i] = l;
        }
        PlayInputScript? hint = null;
        if (s.m_hint != null) hint = StageSolver.ToScript(StageSolver.ToPlan(s.m_hint).Select(v => (sbyte)-v).ToArray());
        return new GeneratedStage { m_name = s.m_name, m_text = string.Join('\n', lines), m_width = s.m_width, m_height = s.m_height, m_tiers = s.m_tiers, m_hint = hint };
    }
}
