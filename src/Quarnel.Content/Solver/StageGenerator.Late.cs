using System.Globalization;

namespace Quarnel.Content.Solver;

// The last chapters before the summit are long stages, and a tower of 15 by 19 cells is crossed
// in a few seconds however it is laid out: the runner covers some fifteen cells a second. What
// makes such a stage last is the time it asks the player to spend on the way: riding a slow lift
// and watching the next floor come down to meet it, waiting on a swing that hangs still before it
// starts, crossing a floor there and back to a plate. The unhurried motif asks for more of all of
// those, and for lifts and swings slow enough to be seen. Its extra random draws happen only when
// its flag is set, so other chapters' candidates stay as they were.
public static partial class StageGenerator
{
    static bool IsUnhurried(StageMotifs motifs) => motifs.HasFlag(StageMotifs.Unhurried);

    /// <summary>Cells a second a moving platform goes at each speed (the game's own table, for the intended play's timing).</summary>
    static double LiftCellsPerSecond(string speed) => speed switch
    {
        "Slowest" => 0.7,
        "Slow" => 1.2,
        "Normal" => 1.8,
        "Fast" => 4.0,
        _ => 6.0,
    };

    /// <summary>
    /// How likely up and down crosses the top on a swing rather than down a zipline: as often as
    /// not when unhurried (a swing is waited for; a line is over in a moment), so a chapter of them
    /// does not cross the same way every time. Otherwise <paramref name="chance"/> stands.
    /// </summary>
    static double UnhurriedSwingCrossing(StageMotifs motifs, double chance) => IsUnhurried(motifs) ? System.Math.Max(chance, 0.5) : chance;

    /// <summary>An unhurried climb goes up by lift all the way: a ride is the breath between floors.</summary>
    static bool ClimbsByLift(StageMotifs motifs) => IsUnhurried(motifs);

    /// <summary>
    /// How fast a climb's lift goes. Unhurried ones go slow, the middle one (against the pillar)
    /// slowest, and in a chapter's later stages now and then the first one too: long enough to
    /// look round the tower and read the way down before it comes. Otherwise <paramref name="pace"/> stands.
    /// </summary>
    static string UnhurriedLiftPace(StageMotifs motifs, Random rng, int k, double difficulty, string pace)
    {
        if (!IsUnhurried(motifs)) return pace;
        if (k == 1 || k == 0 && rng.NextDouble() < difficulty * 0.5) return "Slowest";
        return "Slow";
    }

    /// <summary>
    /// How an unhurried descent tier is left: never by a plain drop off its end. The latch (a
    /// switch at the far wall opening the floor at the near one) sends the runner there and back.
    /// <paramref name="pick"/> is the way drawn: 0 a drop, 1 a trapdoor, more a latch.
    /// </summary>
    static int UnhurriedWayDown(StageMotifs motifs, int pick) => IsUnhurried(motifs) && pick == 0 ? 2 : pick;

    /// <summary>
    /// An unhurried swing moves slowly, and now and then hangs still a moment before it starts:
    /// the runner holds on and waits for it to swing its way. Otherwise <paramref name="speed"/> stands.
    /// </summary>
    static string UnhurriedSwing(StageMotifs motifs, Random rng, string speed)
    {
        if (!IsUnhurried(motifs)) return speed;
        return rng.Next(3) switch { 0 => "Slowest", 1 => "Slow", _ => speed };
    }

    /// <summary>
    /// The first row of the pillar between the towers a zipline crossing may open (0: any). The
    /// line passes over the pillar's top, but a climb whose last tier stands as high as the
    /// descent's first floor would let the runner walk through the opening into the descent and
    /// leave the last lift and the crossing out: an unhurried climb keeps the pillar up to that
    /// tier's runner.
    /// </summary>
    static int PillarKept(StageMotifs motifs, int last_climb_floor) => IsUnhurried(motifs) ? last_climb_floor + 2 : 0;

    /// <summary>
    /// How likely a tier of a long tower turns back at a plate. An unhurried one without lifts
    /// turns back on most of its tiers, each crossed there and back; with lifts on fewer, since a
    /// lift joins two tiers that both run straight and a slow ride is the longer way to spend a
    /// tier. Otherwise <paramref name="chance"/> stands.
    /// </summary>
    static double UnhurriedBackChance(StageMotifs motifs, double chance) =>
        !IsUnhurried(motifs) ? chance : motifs.HasFlag(StageMotifs.Movers) ? System.Math.Min(chance, 0.4) : System.Math.Max(chance, 0.6);

    /// <summary>An unhurried tower takes a cannon for a way up now and then, so the lifts tried after it get most.</summary>
    static double UnhurriedCannonChance(StageMotifs motifs, double chance) => IsUnhurried(motifs) ? System.Math.Min(chance, 0.35) : chance;

    /// <summary>How likely a tower's way up is a lift: most of them in an unhurried stage (where a lift fits: two tiers that run straight).</summary>
    static double UnhurriedLiftChance(StageMotifs motifs, double chance) => IsUnhurried(motifs) ? System.Math.Max(chance, 0.85) : chance;

    /// <summary>
    /// An unhurried tower's lifts wait for the runner and climb slowly, one in four slowest: a
    /// lift going by itself would keep the runner waiting at the shaft's edge, which is no ride.
    /// </summary>
    static string UnhurriedRidePace(StageMotifs motifs, Random rng, string pace) =>
        !IsUnhurried(motifs) ? pace : rng.Next(4) == 0 ? "Slowest" : "Slow";

    /// <summary>Where up and down's runner starts: beside the pillar, or in an unhurried stage two cells short of it.</summary>
    static int UpDownSpawn(StageMotifs motifs, int pillar) => IsUnhurried(motifs) ? pillar - 3 : pillar - 1;

    /// <summary>
    /// An unhurried up and down starts with a star against the pillar behind the runner: a first
    /// step the wrong way before the climb, or a star left behind. The play meant fetches it first.
    /// </summary>
    static void StarBehindUpDownSpawn(Grid g, StageMotifs motifs, int pillar, Intent intent, Func<int, int, bool> star)
    {
        if (!IsUnhurried(motifs) || !star(pillar - 1, 2)) return;
        intent.Go(pillar - 1, 2);
    }

    /// <summary>
    /// How likely a hold chain hangs a hold on a floor crossed there and back (the same hold
    /// crossed out and back) or two on the ground floor: nearly always when unhurried, so each
    /// floor is spent on the holds rather than a plain run. Otherwise <paramref name="chance"/> stands.
    /// </summary>
    static double UnhurriedHoldChance(StageMotifs motifs, double chance) => IsUnhurried(motifs) ? System.Math.Max(chance, 0.85) : chance;

    /// <summary>Whether every way up is a spring (no cannon shafts, lift shafts or portals that could come up where a floor is shown).</summary>
    static bool SpringsUp(StageMotifs motifs) => (motifs & (StageMotifs.Cannon | StageMotifs.Movers | StageMotifs.Portals)) == 0;

    sealed partial class Grid
    {
        /// <summary>Tiers crossed three times (see <see cref="LayDoubleBacks"/>): the plate at the near wall that the far plate shows.</summary>
        public readonly Dictionary<int, (int x, int y)> second_plates = new();
    }

    /// <summary>
    /// Floors of an unhurried tower crossed three times: the way up is a spring at the far wall
    /// under a lid. A plate in front of the lid shows a floor over the opening the runner came up
    /// through, with a second plate on it at the near wall; that plate lifts the lid. So the runner
    /// crosses to the lid, back to the near wall, and out again to the spring. Only on a middle
    /// tier above one that turns back (whose way up is a spring: a lift's shaft would fill the
    /// opening the floor shuts) or in a stage whose ways up are all springs, and never on the ground
    /// or top tier. The tier counts as one that turns back, so only hazards crossed both ways go on it.
    /// </summary>
    static void LayDoubleBacks(Grid g, Random rng, StageMotifs motifs, bool[] back, int[] order, int[] floor, (int l, int r)[] spans, List<int> rises,
        int[] dirs, int inner_l, int inner_r)
    {
        if (!IsUnhurried(motifs) || !IsLong(motifs)) return;
        for (int k = 1; k < order.Length - 1; k++)
        {
            if (back[k] || !back[k - 1] && !SpringsUp(motifs) || rng.NextDouble() > 0.75) continue;
            int t = order[k], fy = floor[t], d = dirs[t];
            var (l, r) = spans[t];
            int far = d > 0 ? r : l, near_wall = d > 0 ? inner_l : inner_r, p1 = far - d;
            if (far != (d > 0 ? inner_r : inner_l) || g[far, fy] != '=' || g[p1, fy] != '=' || g[far, fy + 1] != '.' || g[p1, fy + 1] != '.'
                || g[near_wall, fy] != '.' || g[near_wall, fy + 1] != '.') continue;
            int rise = rises[t];
            string Shown(int x, int y, bool show) => string.Create(CultureInfo.InvariantCulture, $"trigger={x},{y} main=switch(show={(show ? "true" : "false")})");
            g[far, fy] = rise == 3 ? '2' : rise == 4 ? '3' : '4';
            g[p1, fy + 1] = 'e';
            // The floor over the opening, shown by the far plate, and the near plate on it.
            int edge = d > 0 ? l - 1 : r + 1;
            for (int x = System.Math.Min(near_wall, edge); x <= System.Math.Max(near_wall, edge); x++)
            {
                if (g[x, fy] != '.') continue;
                g[x, fy] = '-';
                g.cells.Add($"  cell {x} {fy} {Shown(p1, fy + 1, false)}");
            }
            g[near_wall, fy + 1] = 'e';
            g.cells.Add($"  cell {near_wall} {fy + 1} {Shown(p1, fy + 1, false)}");
            // The lid over the spring, lifted by the near plate.
            g[far, fy + 1] = '-';
            g.cells.Add($"  cell {far} {fy + 1} {Shown(near_wall, fy + 1, true)}");
            g.back_tiers[t] = (p1, fy + 1);
            g.second_plates[t] = (near_wall, fy + 1);
            g.way_up[t] = (far, fy + 1);
        }
    }
}
