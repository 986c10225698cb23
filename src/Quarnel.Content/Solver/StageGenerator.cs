using System.Globalization;
using System.Text;

namespace Quarnel.Content.Solver;

/// <summary>Mechanics a generated stage may use; a chapter's theme is a set of them.</summary>
[Flags]
public enum StageMotifs
{
    None = 0,
    /// <summary>Jump chain: tiers joined by springs, steered onto in the air.</summary>
    Springs = 1,
    /// <summary>Crumble sprint: tier floors that break under the runner.</summary>
    Crumble = 2,
    /// <summary>Spike hop: a small spring before a pit of spikes or lava on a tier.</summary>
    Spikes = 4,
    /// <summary>Springs that break once used.</summary>
    OneShot = 8,
    /// <summary>Portal hop: a portal at a tier's end sends the runner up to the next.</summary>
    Portals = 16,
    /// <summary>Blinking ledges: floors that show and hide in turn.</summary>
    Blink = 32,
    /// <summary>Descent: start at the top and drop from tier to tier.</summary>
    Descent = 64,
    /// <summary>Cannons: a cannon at a tier's end fires the runner up to the next, or over a pit of lava; later ones turn.</summary>
    Cannon = 128,
    /// <summary>Moving platforms: a lift that carries the runner up a tier, a ferry over a gap in a floor.</summary>
    Movers = 256,
    // Holds (StageGenerator.Swings.cs), on high bits so other motifs can take the low ones.
    /// <summary>Swing over lava: a hop onto a swing above a pit, let go as it swings forward.</summary>
    Swing = 1 << 12,
    /// <summary>Bars: the same over a narrower pit with a hanging bar, a shorter throw.</summary>
    Bar = 1 << 13,
    /// <summary>Zipline descent: each tier's way down is a line to the tier below.</summary>
    Zipline = 1 << 14,
    /// <summary>Switch gates (StageGenerator.C23.cs): a switched column across a tier, opened by a switch on the way or past the spring below.</summary>
    Switches = 1 << 16,
    /// <summary>Blinking landings (StageGenerator.C23.cs): a cannon shot over a pit onto floor that shows and hides.</summary>
    BlinkLanding = 1 << 17,
    // Long layouts over the full height (StageGenerator.C25.cs).
    /// <summary>The long descent: from the top to the ground by drops, trapdoors (with crumble) and ziplines.</summary>
    LongDescent = 1 << 18,
    /// <summary>Up and down: climb one tower by lifts and springs, cross the top, come down the other.</summary>
    UpDown = 1 << 19,
    // Late themes (StageGenerator.C27.cs).
    /// <summary>Hold chains: swings and bars on most tiers, some slow or pausing first.</summary>
    HoldChain = 1 << 20,
    /// <summary>Machines: cannons that turn, lifts that go by themselves, springs before spikes that break.</summary>
    Machines = 1 << 21,
    /// <summary>Medley (StageGenerator.C29.cs): each candidate draws a few of the other motifs given, around one lead mechanic.</summary>
    Medley = 1 << 22,
    /// <summary>Summit climb (StageGenerator.C29.cs): most ways up are slow lifts that go up when boarded.</summary>
    Summit = 1 << 23,
    // Long layouts (StageGenerator.Long.cs).
    /// <summary>Long stages: the full height in tiers, some turning back at a switch on their far wall.</summary>
    Long = 1 << 24,
    /// <summary>The peak (StageGenerator.Route.cs): with <see cref="Summit"/>, every lift climbs at the slowest pace.</summary>
    Peak = 1 << 25,
    /// <summary>Unhurried (StageGenerator.Late.cs): slow lifts all the way up, slow and pausing swings, floors crossed there and back.</summary>
    Unhurried = 1 << 26,
    /// <summary>Pockets (StageGenerator.Early.cs): with long, one or two tiers turn back (a plate in a climb, a trapdoor in a descent), the others keep their way.</summary>
    Pockets = 1 << 28,
    /// <summary>Zipline cascade (StageGenerator.Early2.cs): a long descent mostly by lines, with stars in pockets off the way.</summary>
    Cascade = 1 << 29,
}

/// <summary>A generated stage: its source text (a <c>stage</c> block of a stage-set file) and what the generator meant.</summary>
public sealed class GeneratedStage
{
    public string m_name = "";
    public string m_text = "";
    public int m_width, m_height, m_tiers;
    /// <summary>The play the generator meant, roughly timed (null when it has none): the solver starts from it.</summary>
    public PlayInputScript? m_hint;
    /// <summary>The way the generator meant through it (tiers, stars, switches in order), for a search along it.</summary>
    public List<RouteStep> m_route = new();
}

/// <summary>
/// Makes candidate stages out of motifs laid on tiers: the runner zigzags up a tower of ledges (or
/// down one), each tier a run from one wall towards the other ending in its way up (a spring, a
/// portal) or its way down (a drop), with hazards and stars placed on the way and off it. A
/// candidate is only kept once the solver clears it with three stars; the generator only proposes.
/// Each grid is at most 15 cells wide and 19 tall, the framing every stage shares.
/// </summary>
public static partial class StageGenerator
{
    public const int MaxWidth = 15, MaxHeight = 19;

    /// <summary>The legend every generated stage-set file starts with (the same characters as the hand-made sets).</summary>
    public static readonly string Legend = string.Join("\n", new[]
    {
        "legend",
        "  .  Block_Empty", "  #  Block_Wall", "  S  Block_Spawn", "  G  Block_Goal", "  R  Block_Result", "  *  Block_Star",
        "  O  Block_Portal", "  a  Block_Trigger_1", "  b  Block_Trigger_2", "  c  Block_Trigger_3", "  d  Block_Trigger_4", "  e  Block_Trigger_5",
        "  =  Block_Normal_1", "  -  Block_Normal_2", "  _  Block_Normal_3", "  :  Block_Normal_4", "  ;  Block_Normal_5",
        "  %  Block_Normal_Destroy_1", "  &  Block_Normal_Destroy_2", "  $  Block_Normal_Destroy_3",
        "  1  Block_Jump_1", "  2  Block_Jump_2", "  3  Block_Jump_3", "  4  Block_Jump_4", "  5  Block_Jump_5",
        "  6  Block_Jump_Destroy_1", "  7  Block_Jump_Destroy_2", "  8  Block_Jump_Destroy_3", "  9  Block_Jump_Destroy_4", "  0  Block_Jump_Destroy_5",
        "  A  Block_Trap_1", "  B  Block_Trap_2", "  C  Block_Trap_3", "  D  Block_Trap_4", "  E  Block_Trap_5", "  H  Block_Trap_6",
        "  I  Block_Trap_7", "  J  Block_Trap_8", "  K  Block_Trap_9", "  F  Block_Fire", "  L  Block_Swing", "  M  Block_Hang_1",
        "  N  Block_Hang_2", "  Z  Block_Zipline",
        "end",
    });

    sealed partial class Grid
    {
        public readonly int W, H;
        public readonly char[,] c;
        public readonly List<string> cells = new();
        /// <summary>Tiers the runner reaches without flying across them (by cannon shaft or lift): their stars stay within reach of the floor.</summary>
        public readonly HashSet<int> walk_tiers = new();
        /// <summary>Tiers crossed there and back (to a switch and back to the way up): only hazards crossed both ways go on them.</summary>
        public readonly Dictionary<int, (int x, int y)> back_tiers = new();
        /// <summary>Where the runner leaves a tier upwards (the cell over its spring or its portal), where known.</summary>
        public readonly Dictionary<int, (int x, int y)> way_up = new();
        /// <summary>The goal's column when it shows only once the last tier's switch is hit.</summary>
        public int? hidden_goal;
        /// <summary>Stars laid beside or past a switch (one a stage), and stars that ask for more than the straight way.</summary>
        public int switch_stars, dead_ends;

        public Grid(int w, int h)
        {
            W = w; H = h;
            c = new char[w, h];
            for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                c[x, y] = x == 0 || y == 0 || x == w - 1 || y == h - 1 ? '#' : '.';
        }

        public char this[int x, int y]
        {
            get => x >= 0 && y >= 0 && x < W && y < H ? c[x, y] : '#';
            set { if (x > 0 && y > 0 && x < W - 1 && y < H - 1) c[x, y] = value; }
        }
    }

    /// <summary>
    /// One candidate. <paramref name="difficulty"/> from 0 (a chapter's first stage) to 1 (its
    /// last, and the late chapters) sets how tall, how many hazards, how tight.
    /// </summary>
    public static GeneratedStage Generate(int seed, StageMotifs motifs, double difficulty, string name)
    {
        if ((motifs & (StageMotifs.LongDescent | StageMotifs.UpDown)) != 0) return LongLayout(seed, motifs, difficulty, name);
        motifs = MedleyOf(motifs, seed, difficulty);
        var rng = new Random(seed);
        bool descent = motifs.HasFlag(StageMotifs.Descent);
        int width = rng.Next(11 + (int)(difficulty * 2), MaxWidth + 1);
        width = HoldWidth(motifs, width, rng);
        width = LongWidth(motifs, width, rng);
        // Tiers rise 3 (a medium spring) or 4 (a strong one) cells; a descent drops 3 or 4.
        int want_tiers = LongTiers(motifs, 3 + (int)System.Math.Round(difficulty * 2.5) + rng.Next(0, 2));
        var rises = new List<int>();
        int y = 1, top_room = HoldTopRoom(motifs, rng);
        for (int t = 0; t < want_tiers; t++)
        {
            int r = rng.Next(0, 3) == 0 ? 4 : 3;
            r = HoldRise(motifs, t, r, rng);
            r = LandingRise(motifs, t, r, rng);
            r = FitRise(motifs, y, r, top_room);
            if (y + r + top_room + 1 > HeightLimit(motifs)) break;
            rises.Add(r);
            y += r;
        }
        int tiers = rises.Count + 1;
        int height = y + top_room + 1;
        var g = new Grid(width, height);
        int inner_l = 1, inner_r = width - 2;

        // Tier floors from the bottom; the runner's direction on each.
        var floor = new int[tiers];
        floor[0] = 1;
        for (int t = 1; t < tiers; t++) floor[t] = floor[t - 1] + rises[t - 1];
        // Climbing: tier 0 first; descending: the top tier first. dir[k] is the k-th tier played.
        var order = descent ? Enumerable.Range(0, tiers).Reverse().ToArray() : Enumerable.Range(0, tiers).ToArray();
        int first_dir = rng.Next(2) == 0 ? 1 : -1;
        var spans = new (int l, int r)[tiers];
        var dirs = new int[tiers];
        // A tier that turns back sends the runner up on the side it came in by, so the next runs the same way.
        var back = SummitBackTracks(motifs, BackTracks(motifs, tiers, descent, difficulty, rng));
        MachinesTurnBackOnce(motifs, back);
        PocketBackTracks(motifs, back, descent, difficulty, rng);
        for (int k = 0, dk = first_dir; k < tiers; k++) { dirs[order[k]] = dk; if (!back[k]) dk = -dk; }

        int stars = 0;
        var star_cells = new List<(int, int)>();
        void Star(int x, int yy)
        {
            if (stars >= 3 || g[x, yy] != '.') return;
            g[x, yy] = '*';
            star_cells.Add((x, yy));
            stars++;
        }

        // Where each tier's floor lies: the full width for the first played, else from the wall
        // behind the runner to short of the opening the runner arrives through.
        int gap = 3 + (width >= 14 ? 1 : 0);
        gap = ZiplineGap(motifs, gap, rng);
        for (int k = 0; k < tiers; k++)
        {
            int t = order[k];
            int d = dirs[t];
            int l = inner_l, r = inner_r;
            if (!descent)
            {
                // Climbing: arrive from below through the gap at the end the runner starts from.
                if (k > 0) { if (d > 0) l = inner_l + gap; else r = inner_r - gap; }
            }
            else
            {
                // Descending: leave by dropping off the end the runner runs to (the last tier is whole).
                if (k < tiers - 1) { if (d > 0) r = inner_r - gap + 1; else l = inner_l + gap - 1; }
            }
            spans[t] = (l, r);
            for (int x = l; x <= r; x++) g[x, floor[t]] = '=';
        }

        // Tiers that turn back take their switch (and its star) before any other star is placed.
        for (int k = 0; k < tiers; k++)
            if (back[k] && !LayTrapdoor(g, motifs, difficulty, descent, order[k], floor, spans, dirs[order[k]], gap, inner_l, inner_r, Star)) LayBackTrack(g, rng, motifs, difficulty, k == 0, k == tiers - 1, order[k], floor, spans, k < tiers - 1 ? rises[order[k]] : 3, dirs[order[k]], inner_l, inner_r, Star);
        PortalBackTracks(g, rng, motifs, difficulty, back, order, floor, spans, dirs);
        LayDoubleBacks(g, rng, motifs, back, order, floor, spans, rises, dirs, inner_l, inner_r);
        CannonBackTracks(g, rng, motifs, difficulty, back, order, floor, rises);

        // The way up from each tier: a spring near its far end (or a portal).
        bool portals = motifs.HasFlag(StageMotifs.Portals);
        int portal_pairs = 0;
        if (!descent)
        {
            for (int k = 0; k < tiers - 1; k++)
            {
                int t = order[k];
                int d = dirs[t];
                var (l, r) = spans[t];
                int x = d > 0 ? r - rng.Next(0, 2) : l + rng.Next(0, 2);
                int rise = rises[t];
                if (back[k] || g.second_plates.ContainsKey(t)) continue;
                if (portals && portal_pairs < 2 && rng.Next(3) > 0)
                {
                    // The portal stands on the tier's end; its way out stands on the next tier's far end.
                    int ny = floor[t + 1] + 1;
                    var (nl, nr) = spans[t + 1];
                    int nx = dirs[t + 1] > 0 ? nl : nr;
                    g[x, floor[t] + 1] = 'O';
                    g.way_up[t] = (x, floor[t] + 1);
                    g[nx, ny] = 'O';
                    g.walk_tiers.Add(t + 1); // a runner put down by a portal has no rise to catch a high star with
                    g.cells.Add($"  cell {x} {floor[t] + 1} portal={nx},{ny}");
                    // Linked back, so the way out is a portal too (a portal that leads nowhere does nothing).
                    g.cells.Add($"  cell {nx} {ny} portal={x},{floor[t] + 1}");
                    portal_pairs++;
                    continue;
                }
                // A shaft would fill the opening a tier that turns back shuts with its switch.
                if (!back[k + 1] && WayUpByCannon(g, rng, motifs, difficulty, x, t, floor, spans, rise, d)) continue;
                if (!back[k + 1] && WayUpByLift(g, rng, motifs, difficulty, x, t, floor, spans, rise, d)) continue;
                char spring = rise == 3 ? '2' : rise == 4 ? '3' : '4';
                if (motifs.HasFlag(StageMotifs.OneShot) && rng.NextDouble() < 0.5 + difficulty * 0.3) spring = rise == 3 ? '7' : rise == 4 ? '8' : '9';
                x = DeadEnd(g, rng, motifs, x, floor[t], d, spans[t], Star, ref spring);
                g[x, floor[t]] = spring;
                g.way_up[t] = (x, floor[t] + 1);
                // A star in the rise, off to the wall side: the runner steers out and back for it.
                if (stars < 2 && rng.Next(3) == 0)
                {
                    int sx = d > 0 ? System.Math.Min(inner_r, x + 1) : System.Math.Max(inner_l, x - 1);
                    if (sx == x) sx = x - d;
                    Star(sx, floor[t] + rise + 0 > floor[t] + 2 ? floor[t] + 2 : floor[t] + 2);
                }
            }
        }

        // Hazards and crumbling floors inside each tier's run.
        double hazard_chance = 0.3 + difficulty * 0.5;
        for (int k = 0; k < tiers; k++)
        {
            int t = order[k];
            var (l, r) = spans[t];
            int d = dirs[t];
            int len = r - l + 1;
            int headroom = t + 1 < tiers ? floor[t + 1] - floor[t] : height - 1 - floor[t];
            // A tier with a swing or a zipline has no other hazard: the hold is its test.
            bool one_way = !g.back_tiers.ContainsKey(t);
            if ((one_way || HoldChainTurnsBack(motifs)) && LayHold(g, rng, motifs, difficulty, floor[t], l, r, d, headroom, Star)) { if (HoldChainRidesOn(motifs) && descent && k < tiers - 1) LayZipline(g, rng, motifs, floor[t], floor[order[k + 1]], l, r, d, inner_l, inner_r, Star); continue; }
            if (one_way && LaySwitchGate(g, rng, motifs, difficulty, k, order, floor, spans, dirs, height, Star)) continue;
            if (descent && k < tiers - 1) LayZipline(g, rng, motifs, floor[t], floor[order[k + 1]], l, r, d, inner_l, inner_r, Star);
            if (one_way && motifs.HasFlag(StageMotifs.Spikes) && len >= 8 && rng.NextDouble() < hazard_chance)
            {
                // A small spring, then a pit of two spikes (or lava) to hop over.
                int mid = l + len / 2 - 1 + rng.Next(-1, 2);
                char pit = rng.Next(2) == 0 ? 'C' : 'H';
                if (HopRoom(g, mid, floor[t]))
                {
                    if (d > 0) { g[mid, floor[t]] = HopSpring(motifs); g[mid + 1, floor[t]] = pit; g[mid + 2, floor[t]] = pit; }
                    else { g[mid + 2, floor[t]] = HopSpring(motifs); g[mid + 1, floor[t]] = pit; g[mid, floor[t]] = pit; }
                }
            }
            if (one_way && (floor[t] <= 1 || !CannonOntoBlink(g, rng, motifs, difficulty, floor[t], l, r, d, hazard_chance))) CannonOverPit(g, rng, motifs, difficulty, floor[t], l, r, d, hazard_chance);
            if (!descent && k > 0) FerryOverGap(g, rng, motifs, difficulty, floor[t], l, r, d, hazard_chance);
            if (one_way && motifs.HasFlag(StageMotifs.Crumble) && rng.NextDouble() < hazard_chance + 0.2)
            {
                int a = l + 1 + rng.Next(0, 2), b = r - 1 - rng.Next(0, 2);
                float wait = (float)System.Math.Round(0.45 - difficulty * 0.2, 2);
                for (int x = a; x <= b; x++)
                {
                    if (g[x, floor[t]] != '=') continue;
                    g[x, floor[t]] = '%';
                    g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {x} {floor[t]} destroy_wait={wait}"));
                }
            }
            LayBlinkDoor(g, rng, motifs, difficulty, floor[t], l, r, d, t + 1 < tiers ? floor[t + 1] - 1 : height - 2);
            if (one_way && motifs.HasFlag(StageMotifs.Blink) && len >= 6 && rng.NextDouble() < hazard_chance)
            {
                // Two halves of a bridge that show in turn: wait for the one ahead.
                int a = l + 2, b = r - 2, m = (a + b) / 2;
                float show = (float)System.Math.Round(1.6 - difficulty * 0.5, 1);
                for (int x = a; x <= b; x++)
                {
                    if (g[x, floor[t]] != '=') continue;
                    g[x, floor[t]] = ':';
                    bool first = x <= m;
                    g.cells.Add(string.Create(CultureInfo.InvariantCulture,
                        $"  cell {x} {floor[t]} main=blink(wait={(first ? 0 : show * 0.5f):0.0#}, show={(first ? "true" : "false")}, show_time={show:0.0#}, hide_time={show:0.0#})"));
                }
            }
        }

        // Spawn on the first tier played, at the wall behind the runner; goal and result at the far end of the last.
        int t0 = order[0], tl = order[^1];
        int sxp = dirs[t0] > 0 ? spans[t0].l : spans[t0].r;
        if (back[0]) sxp += dirs[t0]; // beside the lidded spring at the wall
        else sxp = StarBehindSpawn(g, rng, motifs, sxp, floor[t0], dirs[t0], Star);
        g[sxp, floor[t0] + 1] = 'S';
        int dl = dirs[tl];
        var (ll, lr) = spans[tl];
        int gx = dl > 0 ? lr - 1 : ll + 1, rx = dl > 0 ? lr : ll;
        if (g.hidden_goal is { } hg) gx = hg;
        else
        {
            g[gx, floor[tl] + 1] = 'G';
            g[rx, floor[tl] + 1] = 'R';
        }

        // Stars: one on a tier's run, the rest off the straight path (in the air above a tier's start, at a dead end).
        // Two cells up the runner only reaches in the air: near where it comes up onto a tier (from
        // the opening below) or beside a spring; elsewhere on a run such a star is out of reach.
        bool High(int t, int x)
        {
            int k = Array.IndexOf(order, t);
            var (l, r) = spans[t];
            if (!descent && k > 0 && (dirs[t] > 0 ? x - l : r - x) <= 2) return true;
            for (int dx = -2; dx <= 2; dx++)
                if (g[x + dx, floor[t]] is >= '0' and <= '9') return true;
            return false;
        }
        var tiersByStar = Enumerable.Range(0, tiers).OrderBy(_ => rng.Next()).ToList();
        foreach (int t in tiersByStar)
        {
            if (stars >= 3) break;
            var (l, r) = spans[t];
            int pick = rng.Next(3);
            int x = l + rng.Next(1, System.Math.Max(2, r - l));
            // Without springs (a descent) nothing lifts the runner: a star two cells up would be out of reach.
            int yy = floor[t] + (pick == 0 || descent || g.walk_tiers.Contains(t) || !High(t, x) ? 1 : 2);
            if (g[x, floor[t]] is '.' || g[x, yy] != '.' || g[x, yy - 1] is 'O' or 'S' or 'G' or 'R') continue;
            Star(x, yy);
        }
        for (int tries = 0; stars < 3 && tries < 50; tries++)
        {
            int t = rng.Next(tiers);
            var (l, r) = spans[t];
            int x = rng.Next(l, r + 1);
            if (g[x, floor[t] + 1] == '.' && g[x, floor[t] + 2] == '.') Star(x, floor[t] + 1 + (descent || g.walk_tiers.Contains(t) || !High(t, x) ? 0 : rng.Next(2)));
        }

        FinishPortals(g, motifs, floor);
        var sb = new StringBuilder();
        int time = 60;
        sb.Append(string.Create(CultureInfo.InvariantCulture, $"stage \"{name}\"\n  time {time}\n  spawn {(dirs[t0] > 0 ? "Right" : "Left")}\n  grid\n"));
        for (int yy = height - 1; yy >= 0; yy--)
        {
            sb.Append("    ");
            for (int x = 0; x < width; x++) sb.Append(g[x, yy]);
            sb.Append('\n');
        }
        sb.Append("  end\n");
        foreach (var line in g.cells) sb.Append(line).Append('\n');
        sb.Append("end\n");
        return new GeneratedStage { m_name = name, m_text = sb.ToString(), m_width = width, m_height = height, m_tiers = tiers, m_route = Route(g, order, floor, dirs, star_cells, (gx, floor[tl] + 1)) };
    }

    /// <summary>A stage-set file's text holding <paramref name="stages"/> (each a <c>stage</c> block), after a comment.</summary>
    public static string SetText(string comment, IEnumerable<string> stages) =>
        string.Join("\n", comment.Split('\n').Select(l => "// " + l)) + "\n\n" + Legend + "\n\n" + string.Join("\n", stages);

    /// <summary>Decodes one generated stage through the stage compiler, as the game would load it.</summary>
    public static x2bStage Compile(GeneratedStage stage) =>
        StageCompiler.Parse(SetText("candidate", new[] { stage.m_text }), "candidate").Single();

    /// <summary>Sets the time-attack limit of a stage's text.</summary>
    public static string WithTime(string text, int seconds) =>
        System.Text.RegularExpressions.Regex.Replace(text, @"(?m)^  time \d+$", "  time " + seconds.ToString(CultureInfo.InvariantCulture));
}
