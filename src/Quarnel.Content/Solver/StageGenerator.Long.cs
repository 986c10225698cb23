using System.Globalization;

namespace Quarnel.Content.Solver;

// Long layouts. A tier crosses in about a second, so a stage of one crossing per tier stays
// short however many hazards it holds. A long stage fills the whole height with tiers and turns
// some of them into back-tracks: the way up sits at the end the runner came in by, shut until a
// switch at the tier's far end is hit, so the runner crosses the tier, hits the switch and comes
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
        IsLong(motifs) ? System.Math.Max(width, 13 + rng.Next(0, 3)) : width;

    /// <summary>
    /// Which tiers (in play order) turn back: only climbing tiers between the first and the last.
    /// The first holds the spawn (a shut way up there would be a hole under the runner's feet),
    /// and the last the goal. At most three, one star each.
    /// </summary>
    static bool[] BackTracks(StageMotifs motifs, int tiers, bool descent, double difficulty, Random rng)
    {
        var back = new bool[tiers];
        if (!IsLong(motifs) || descent) return back;
        double chance = 0.55 + difficulty * 0.35;
        for (int k = 1, n = 0; k < tiers - 1 && n < 3; k++)
            if (rng.NextDouble() < chance) { back[k] = true; n++; }
        return back;
    }

    /// <summary>
    /// The way up of a back-track tier: a switch against the far wall, and over the opening the
    /// runner came up through, a floor with a spring that shows once the switch is hit. Until then
    /// the opening stays open, so a runner who turns back too soon drops to the tier below (a
    /// setback, not a death). The tier above starts on the same side, over the spring.
    /// </summary>
    static void LayBackTrack(Grid g, Random rng, int t, int[] floor, (int l, int r)[] spans, int rise, int d, int inner_l, int inner_r, Action<int, int> star)
    {
        int fy = floor[t];
        var (l, r) = spans[t];
        int sx = d > 0 ? r : l;
        g[sx, fy + 1] = 'a';
        // Material 1: the switch starts off, so what it starts waits for the runner.
        g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {sx} {fy + 1} material=1"));
        g.back_tiers[t] = (sx, fy + 1);
        // A star beside the switch: the trip out is rewarded, and a runner that has been there is
        // in a new state on the way back (the solver tells places apart by the stars taken).
        star(sx - d, fy + 1);
        int wall = d > 0 ? inner_l : inner_r;
        int edge = d > 0 ? l - 1 : r + 1;
        int spring_x = wall + d * rng.Next(0, 2);
        g.way_up[t] = (spring_x, fy + 1);
        char spring = rise == 3 ? '2' : rise == 4 ? '3' : '4';
        for (int x = System.Math.Min(wall, edge); x <= System.Math.Max(wall, edge); x++)
        {
            if (g[x, fy] != '.') continue;
            g[x, fy] = x == spring_x ? spring : '-';
            g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {x} {fy} trigger={sx},{fy + 1} main=switch(show=false)"));
        }
    }

    /// <summary>
    /// The way meant through the stage: each tier in play order, the stars over it, and on a tier
    /// that turns back its switch. A star belongs to the highest floor below it.
    /// </summary>
    static List<RouteStep> Route(Grid g, int[] order, int[] floor, List<(int x, int y)> stars)
    {
        var route = new List<RouteStep>();
        int taken = 0;
        foreach (int t in order)
        {
            route.Add(RouteStep.Stand(floor[t]));
            foreach (var (_, sy) in stars)
            {
                int owner = -1;
                for (int u = 0; u < floor.Length; u++)
                    if (floor[u] < sy && (owner < 0 || floor[u] > floor[owner])) owner = u;
                if (owner == t) taken++;
            }
            if (taken > 0) route.Add(RouteStep.Stars(taken));
            if (g.back_tiers.TryGetValue(t, out var sw)) route.Add(RouteStep.Touch(sw.x, sw.y));
            if (g.way_up.TryGetValue(t, out var up)) route.Add(RouteStep.Touch(up.x, up.y));
        }
        return route;
    }
}
