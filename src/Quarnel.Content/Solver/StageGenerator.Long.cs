using System.Globalization;

namespace Quarnel.Content.Solver;

// Long layouts. A tier crosses in about a second, so a stage of one crossing per tier stays
// short however many hazards it holds. A long stage fills the whole height with tiers and turns
// some of them into back-tracks: the way up sits at the end the runner came in by, shut until a
// pressure plate at the tier's far end is stepped on, so the runner crosses the tier and comes
// back. Only hazards a runner can cross both ways go on such a tier (a ferry): a crumbling floor
// would be gone on the way back, a spring before a pit throws only one way, and a blinking bridge
// crossed twice asks for both crossings to fall in the short moments both its halves show.
public static partial class StageGenerator
{
    static bool IsLong(StageMotifs motifs) => motifs.HasFlag(StageMotifs.Long);

    /// <summary>How tall a stage may grow: a long one uses every row of the frame.</summary>
    static int HeightLimit(StageMotifs motifs) => IsLong(motifs) ? MaxHeight : MaxHeight - 1;

    /// <summary>A long stage stacks as many tiers as the height takes, on the widest floors.</summary>
    static int LongTiers(StageMotifs motifs, int tiers) => IsLong(motifs) ? 99 : tiers;

    /// <summary>A long stage takes a lower rise where a tall one would leave the top rows empty.</summary>
    static int FitRise(StageMotifs motifs, int y, int rise, int top_room) =>
        IsLong(motifs) && rise > 3 && y + rise + top_room + 1 > HeightLimit(motifs) ? 3 : rise;

    static int LongWidth(StageMotifs motifs, int width, Random rng) =>
        IsLong(motifs) ? System.Math.Max(width, 14 + rng.Next(0, 2)) : width;

    /// <summary>
    /// Which tiers (in play order) turn back: any tier of a climb, more of them the harder the stage.
    /// </summary>
    static bool[] BackTracks(StageMotifs motifs, int tiers, bool descent, double difficulty, Random rng)
    {
        var back = new bool[tiers];
        if (!IsLong(motifs) || descent) return back;
        double chance = UnhurriedBackChance(motifs, 0.35 + difficulty * 0.4);
        for (int k = 0; k < tiers; k++) back[k] = rng.NextDouble() < chance;
        return back;
    }

    /// <summary>
    /// A tier that turns back: a pressure plate at the far end opens the way on at the end the
    /// runner came in by. On a middle tier a floor with a spring shows over the opening the runner
    /// came up through (until then a runner who turns back too soon drops to the tier below: a
    /// setback, not a death); on the first tier, which has no opening, a lid over a spring at the
    /// wall behind the spawn goes; on the last, the floor shows with the goal on it. The tier above
    /// starts on the same side, over the spring. Now and then a star beside the plate rewards the
    /// trip; in harder stages the plate lies at the brink of a pit of lava.
    /// </summary>
    static void LayBackTrack(Grid g, Random rng, StageMotifs motifs, double difficulty, bool first, bool last, int t, int[] floor, (int l, int r)[] spans, int rise, int d,
        int inner_l, int inner_r, Action<int, int> star)
    {
        int fy = floor[t];
        var (l, r) = spans[t];
        int sx = d > 0 ? r : l;
        // At the brink: lava past the plate, so the runner turns soon after it hits it, not at the
        // wall. A cell of floor between the two leaves a player a few frames to turn in. Not where
        // a hold chain or a ferry crosses the tier both ways: the way back needs the floor up to the plate.
        if ((motifs & (StageMotifs.HoldChain | StageMotifs.Machines)) == 0 && rng.NextDouble() < 0.3 + difficulty)
        {
            int pit = 1 + rng.Next(0, 2);
            for (int i = 0; i < pit; i++) g[sx - d * i, fy] = 'H';
            sx -= d * (pit + 1);
        }
        else if (g.switch_stars == 0 && rng.Next(2) == 0)
        {
            // Or a star at the wall a step past the plate: a runner in a hurry turns on the plate.
            star(sx, fy + 1);
            if (g[sx, fy + 1] == '*')
            {
                g.switch_stars++;
                g.dead_ends++;
                sx -= d;
            }
        }
        // A pressure plate rather than a lamp switch: a lamp toggles on every touch, and a runner
        // who steps past it and back (to a star, short of the lava) would shut the way again.
        // A plate starts what it opens once, and it stays open.
        g[sx, fy + 1] = 'e';
        g.back_tiers[t] = (sx, fy + 1);
        if (g.switch_stars == 0 && rng.Next(2) == 0) { star(sx - d, fy + 1); g.switch_stars++; }
        int wall = d > 0 ? inner_l : inner_r;
        char spring = rise == 3 ? '2' : rise == 4 ? '3' : '4';
        string Shows(bool show) => string.Create(CultureInfo.InvariantCulture, $"trigger={sx},{fy + 1} main=switch(show={(show ? "true" : "false")})");
        if (first)
        {
            g[wall, fy] = spring;
            g[wall, fy + 1] = '-';
            g.cells.Add($"  cell {wall} {fy + 1} {Shows(true)}");
            g.way_up[t] = (wall, fy + 1);
            return;
        }
        int edge = d > 0 ? l - 1 : r + 1;
        int spring_x = last ? -1 : wall + d * rng.Next(0, 2);
        if (!last) g.way_up[t] = (spring_x, fy + 1);
        for (int x = System.Math.Min(wall, edge); x <= System.Math.Max(wall, edge); x++)
        {
            if (g[x, fy] != '.') continue;
            g[x, fy] = x == spring_x ? spring : '-';
            g.cells.Add($"  cell {x} {fy} {Shows(false)}");
        }
        if (last)
        {
            g[wall + d, fy + 1] = 'G';
            g[wall, fy + 1] = 'R';
            g.cells.Add($"  cell {wall + d} {fy + 1} {Shows(false)}");
            g.cells.Add($"  cell {wall} {fy + 1} {Shows(false)}");
            g.hidden_goal = wall + d;
        }
    }

    /// <summary>
    /// A dead end past a tier's spring: the spring stands two cells short of the far wall and a
    /// star lies at the wall beyond it. The straight way bounces off the spring and steers up; the
    /// star asks the runner to ride the bounce on to the wall, drop back and take the spring again.
    /// Returns where the spring goes (and makes a spring that breaks once used a lasting one).
    /// </summary>
    static int DeadEnd(Grid g, Random rng, StageMotifs motifs, int x, int fy, int d, (int l, int r) span, Action<int, int> star, ref char spring)
    {
        if (!IsLong(motifs) || g.dead_ends > 0 && rng.Next(2) == 0 || rng.NextDouble() > 0.8) return x;
        int far = d > 0 ? span.r : span.l, at = far - 2 * d;
        if (at < span.l || at > span.r || g[far, fy + 1] != '.' || g[far - d, fy + 1] != '.' || g[at, fy] != '=' || g[far, fy] != '=' || g[far - d, fy] != '=') return x;
        star(far, fy + 1);
        if (g[far, fy + 1] != '*') return x;
        g.dead_ends++;
        // The spring is taken twice (once past it, once up), so it must not break.
        spring = spring switch { '7' => '2', '8' => '3', '9' => '4', _ => spring };
        return at;
    }

    /// <summary>A star at the wall behind the spawn: a first step the wrong way, or a star left behind. Returns the spawn's column.</summary>
    static int StarBehindSpawn(Grid g, Random rng, StageMotifs motifs, int x, int fy, int d, Action<int, int> star)
    {
        // Always when nothing else has asked for more than the straight way (and in an unhurried stage).
        if (!IsLong(motifs) || (g.dead_ends > 0 && !IsUnhurried(motifs) && rng.Next(3) > 0) || g[x, fy] != '=' || g[x + d, fy] != '=' || g[x + 2 * d, fy] != '=' || g[x + 2 * d, fy + 1] != '.') return x;
        star(x, fy + 1);
        return g[x, fy + 1] == '*' ? x + 2 * d : x;
    }

    /// <summary>
    /// The way meant through the stage: each tier in play order, the stars over it, on a tier
    /// that turns back its plate, the way up where it is known; then the goal. A star belongs to
    /// the highest floor below it.
    /// </summary>
    static List<RouteStep> Route(Grid g, int[] order, int[] floor, int[] dirs, List<(int x, int y)> stars, (int x, int y) goal)
    {
        var route = new List<RouteStep>();
        int taken = 0;
        foreach (int t in order)
        {
            route.Add(RouteStep.Stand(floor[t]));
            var sw_here = g.back_tiers.TryGetValue(t, out var s0) ? s0 : (-1, -1);
            // The tier's stars from the end the runner comes in by; the one beside a plate last.
            var mine = stars.Where(s =>
            {
                int owner = -1;
                for (int u = 0; u < floor.Length; u++)
                    if (floor[u] < s.y && (owner < 0 || floor[u] > floor[owner])) owner = u;
                return owner == t;
            }).OrderBy(s => System.Math.Abs(s.x - sw_here.Item1) <= 1 && s.y == sw_here.Item2 ? 1 : 0)
              .ThenBy(s => dirs[t] * s.x).ToList();
            foreach (var s in mine) route.Add(RouteStep.Stars(++taken, s.x, s.y));
            if (g.back_tiers.TryGetValue(t, out var sw)) route.Add(RouteStep.Touch(sw.x, sw.y));
            if (g.second_plates.TryGetValue(t, out var p2)) route.Add(RouteStep.Touch(p2.x, p2.y));
            if (g.way_up.TryGetValue(t, out var up)) route.Add(RouteStep.Touch(up.x, up.y));
        }
        route.Add(RouteStep.Touch(goal.x, goal.y));
        return route;
    }
}
