using System.Globalization;
using System.Text;

namespace Quarnel.Content.Solver;

// Moving platforms: blocks that follow a path of whole cells and carry the runner standing on
// them. A lift takes the runner from a tier's end up to the next tier; a ferry crosses a gap in a
// tier's floor. Ones that start by themselves go to and fro, and the runner has to catch them;
// a gap or a lift shaft always opens onto the tier below, so missing one costs time, not a life.
public static partial class StageGenerator
{
    /// <summary>
    /// How fast a platform moves: slow ones make a stage longer without making it harder, fast
    /// ones (late) narrow the moment to board.
    /// </summary>
    static string Pace(Random rng, double difficulty) => rng.Next(3) switch
    {
        0 => "Slow",
        1 => "Normal",
        _ => difficulty > 0.55 ? "Fast" : "Normal",
    };

    static string Points(string dir, int n)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++) sb.Append(i == 0 ? "" : "|").Append(dir);
        return sb.ToString();
    }

    /// <summary>
    /// A one-cell shaft up from the end of tier <paramref name="t"/> at <paramref name="x"/>: the
    /// next tier's floor is drawn out to the cell beside it, so whatever rises through the shaft
    /// (a lift, a runner fired from a cannon) steps straight onto that tier.
    /// </summary>
    static void OpenShaft(Grid g, int x, int t, int[] floor, (int l, int r)[] spans, int d)
    {
        int ny = floor[t + 1];
        var (nl, nr) = spans[t + 1];
        if (d > 0) { for (int xx = nr + 1; xx < x; xx++) g[xx, ny] = '='; spans[t + 1] = (nl, x - 1); }
        else { for (int xx = x + 1; xx < nl; xx++) g[xx, ny] = '='; spans[t + 1] = (x + 1, nr); }
        g[x, ny] = '.';
        g.walk_tiers.Add(t + 1);
    }

    /// <summary>
    /// The way up from tier <paramref name="t"/> by lift: the floor cell at the tier's end rises
    /// to the next tier, whose floor is drawn out to meet the shaft. On the ground tier (nothing
    /// below to fall to) and in easy stages the lift waits for the runner and goes up once when it
    /// boards; otherwise it goes up and down by itself. Returns false when the tier keeps its spring.
    /// </summary>
    static bool WayUpByLift(Grid g, Random rng, StageMotifs motifs, double difficulty, int x, int t, int[] floor, (int l, int r)[] spans, int rise, int d)
    {
        if (!motifs.HasFlag(StageMotifs.Movers)) return false;
        if (rng.NextDouble() > UnhurriedLiftChance(motifs, SummitLiftChance(motifs, 0.45 + difficulty * 0.35))) return false;
        int fy = floor[t], ny = floor[t + 1];
        // Against the wall, so the runner holding its way stops on the lift instead of walking off.
        x = d > 0 ? spans[t].r : spans[t].l;
        if (g[x, fy] != '=' || g[x, fy + 1] != '.') return false;
        OpenShaft(g, x, t, floor, spans, d);
        g[x, fy] = '-';
        g.way_up[t] = (x, fy + 1); // the way meant steps onto the lift
        string speed = UnhurriedRidePace(motifs, rng, PeakPace(motifs, SummitPace(motifs, rng, Pace(rng, difficulty))));
        // A lift that goes by itself must be waited for at the shaft's edge: rarer, and late.
        bool boarded = SummitBoarded(motifs) || IsUnhurried(motifs) || LiftWaits(motifs, fy, difficulty, rng);
        if (boarded)
        {
            // An unseen trigger just above the lift: stepping on it sends the lift up, once.
            g[x, fy + 1] = 'c';
            g.cells.Add(string.Create(CultureInfo.InvariantCulture,
                $"  cell {x} {fy} trigger={x},{fy + 1} main=waypoint(speed={speed}, type=Once, points={Points("Up", rise)})"));
        }
        else
        {
            string delay = Pause(motifs, difficulty);
            g.cells.Add(string.Create(CultureInfo.InvariantCulture,
                $"  cell {x} {fy} main=waypoint(speed={speed}, type=PingPong, delay={delay}, points={Points("Up", rise)})"));
        }
        return true;
    }

    /// <summary>
    /// A ferry over a gap in a tier's floor: a raft going to and fro across it from the near side;
    /// the runner waits on the edge, rides, and steps off on the far side. Only on tiers with a
    /// tier below (a fall is a setback, not a dead end) and where the floor is whole around the gap.
    /// </summary>
    static void FerryOverGap(Grid g, Random rng, StageMotifs motifs, double difficulty, int fy, int l, int r, int d, double chance)
    {
        if (!motifs.HasFlag(StageMotifs.Movers)) return;
        if (MachineFerryOnBackTrack(g, rng, motifs, difficulty, fy, l, r, d)) return;
        if (r - l + 1 < 9 || rng.NextDouble() >= SummitFerryChance(motifs, chance)) return;
        int w = 3 + rng.Next(0, 2) + (difficulty > 0.6 ? 1 : 0);
        int s = d > 0 ? l : r;
        int a = s + d * (2 + rng.Next(0, 2));
        for (int i = -1; i <= w + 1; i++)
        {
            int x = a + d * i;
            if (x < l || x > r || g[x, fy] != '=' || g[x, fy + 1] != '.') return;
        }
        for (int i = 1; i < w; i++) g[a + d * i, fy] = '.';
        g[a, fy] = '-';
        string speed = Pace(rng, difficulty);
        string delay = Pause(motifs, difficulty);
        g.cells.Add(string.Create(CultureInfo.InvariantCulture,
            $"  cell {a} {fy} main=waypoint(speed={speed}, type=PingPong, delay={delay}, points={Points(d > 0 ? "Right" : "Left", w - 1)})"));
    }
}
