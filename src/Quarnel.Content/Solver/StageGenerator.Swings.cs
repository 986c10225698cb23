using System.Globalization;

namespace Quarnel.Content.Solver;

/// <summary>
/// The holds: swings and bars hung over pits, and ziplines that carry the runner down from one
/// tier to the next. A swing throws the runner about five cells when let go on its forward
/// swing, so a tier with one is long (the stage is wide) and has open air above it (a taller
/// rise, climbed with a stronger spring).
/// </summary>
public static partial class StageGenerator
{
    const StageMotifs Holds = StageMotifs.Swing | StageMotifs.Bar;

    /// <summary>Swing stages are wide: the run-up, the pit and the landing need most of a tier.</summary>
    static int HoldWidth(StageMotifs motifs, int width, Random rng) =>
        (motifs & Holds) != 0 ? System.Math.Max(width, 13 + rng.Next(0, 3)) : width;

    /// <summary>Every other tier of a swing stage rises five cells, so the throw off a swing has room to fly.</summary>
    static int HoldRise(StageMotifs motifs, int tier, int rise, Random rng) =>
        (motifs & Holds) != 0 && (EveryTierHolds(motifs) || tier % 2 == 0 || rng.Next(3) == 0) ? 5 : rise;

    /// <summary>Room above the top tier: enough for a swing there too.</summary>
    static int HoldTopRoom(StageMotifs motifs, Random rng) => (motifs & Holds) != 0 && rng.Next(2) == 0 ? 5 : 3;

    /// <summary>A zipline's way down wants a wide opening beside the tier, so the line is long enough to ride.</summary>
    static int ZiplineGap(StageMotifs motifs, int gap, Random rng) =>
        motifs.HasFlag(StageMotifs.Zipline) ? 5 + rng.Next(0, 2) : gap;

    static string Speed(double difficulty, Random rng)
    {
        int i = System.Math.Clamp((int)System.Math.Round(1 + difficulty * 2 + rng.Next(-1, 2) * 0.6), 0, 4);
        return ((ESpeed)i).ToString();
    }

    /// <summary>
    /// A swing (or bar) over a pit on a tier: a small spring lifts the runner onto it, and a tap
    /// while it swings the runner's way throws it over. Only on a tier long enough and with five
    /// cells of air above; says whether one was laid.
    /// </summary>
    static bool LayHold(Grid g, Random rng, StageMotifs motifs, double difficulty, int f, int l, int r, int d, int headroom, Action<int, int> star)
    {
        bool swing = motifs.HasFlag(StageMotifs.Swing), bar = motifs.HasFlag(StageMotifs.Bar);
        if (!swing && !bar || headroom < 5) return false;
        if (swing && bar) bar = rng.Next(2) == 0;
        int len = r - l + 1;
        int pit = bar ? 3 : len >= 11 ? 4 : 3;
        // From the tier's start: two cells to land or start on, the spring, the pit, then two at least to land.
        int spring_at = len >= pit + 7 ? 3 : 2;
        bool pair = PairsHolds(g, motifs, f, len, difficulty, rng, ref pit, ref spring_at);
        bool both = HoldsBothWays(g, motifs, f, l, r, d, len, difficulty, rng, ref pit, ref spring_at);
        if (!both && TurnsBack(g, f, l, r, d)) return false;
        if (spring_at + 1 + pit + 2 > len) return false;
        // The first tier that can take one always does: a stage of a swing chapter has a swing.
        // A second one now and then; more than two make a chain the runner rarely gets through.
        int held = HoldCount(g);
        if (!TakesAnotherHold(motifs, held, difficulty, rng)) return false;
        int X(int i) => d > 0 ? l + i : r - i;
        // The far end keeps its way up; the run-up, the pit and the first landing cell must be plain floor.
        for (int i = 0; i <= spring_at + pit + 1; i++) if (g[X(i), f] != '=') return false;
        // Nor may the hold take a cell already used (a star on a zipline's way down from above).
        if (g[X(spring_at + 1 + pit / 2), f + 3] != '.') return false;
        g[X(spring_at), f] = '1';
        // Lava mostly (the swing over lava); spikes now and then.
        char hazard = rng.Next(3) == 0 ? 'C' : 'H';
        for (int i = spring_at + 1; i <= spring_at + pit; i++) g[X(i), f] = hazard;
        int hx = X(spring_at + 1 + pit / 2);
        char kind = bar ? (rng.Next(2) == 0 ? 'M' : 'N') : 'L';
        g[hx, f + 3] = kind;
        string start = rng.Next(2) == 0 ? "Left" : "Right";
        g.cells.Add(string.Create(CultureInfo.InvariantCulture,
            $"  cell {hx} {f + 3} {HoldTiming(motifs, difficulty, rng)} swing_start={start}"));
        // A star at the bottom of the arc is taken while swinging; one in the air past the pit only by a throw.
        if (rng.Next(2) == 0) star(hx, f + 2);
        else star(X(spring_at + pit + 1), f + 2);
        if (pair) LayPairedHold(g, rng, motifs, difficulty, f, spring_at + pit + 3, X);
        if (both) g[X(spring_at + pit + 2), f] = '1';
        return true;
    }

    static int HoldCount(Grid g)
    {
        int n = 0;
        for (int x = 0; x < g.W; x++)
        for (int y = 0; y < g.H; y++)
            if (g[x, y] is 'L' or 'M' or 'N') n++;
        return n;
    }

    /// <summary>
    /// A zipline from the end of a descent's tier down to the wall end of the tier below, over
    /// the opening the runner would otherwise drop through. The line starts in the floor's last
    /// cell (the rider hangs under the line, so the cell below must be open air) and ends two cells
    /// above the lower floor, from where the rider drops the last bit. Some lines (material 1)
    /// slide by themselves and drop the runner on a tap; the others follow the held side.
    /// </summary>
    static void LayZipline(Grid g, Random rng, StageMotifs motifs, int f, int f_below, int l, int r, int d, int inner_l, int inner_r, Action<int, int> star)
    {
        if (!motifs.HasFlag(StageMotifs.Zipline) || f - f_below < 3) return;
        int x = d > 0 ? r : l;
        // Not against the wall: the rider lets go a quarter cell past the far end, which the wall would not allow.
        int far_x = d > 0 ? inner_r - 1 : inner_l + 1;
        int far_y = f_below + 2;
        if (System.Math.Abs(far_x - x) < 3 || g[x, f] != '=' || g[x, f - 1] != '.' || g[far_x, far_y] != '.' || g[far_x, far_y - 1] != '.') return;
        g[x, f] = 'Z';
        string material = rng.Next(3) == 0 ? " material=1" : "";
        g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {x} {f} zipline={far_x},{far_y}{material}"));
        // A star on the way down, where only a rider passes.
        if (rng.Next(2) == 0)
        {
            int mx = (x + far_x) / 2;
            int my = (int)System.Math.Round(f + (far_y - f) * (double)(mx - x) / (far_x - x));
            if (my >= far_y && g[mx, my] == '.') star(mx, my);
        }
    }
}
