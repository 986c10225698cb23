using System.Globalization;

namespace Quarnel.Content.Solver;

// Two late themes that lean on what the earlier chapters taught, asked for together and for longer.
//
// Hold chains: a stage strings several swings and bars (and, going down, ziplines) one after the
// other instead of one or two, some of them slow or still for a moment when the stage starts, so
// the runner waits on a hold for the moment to let go instead of letting go at once.
//
// Machines: cannons turn and must be fired when they point right, lifts above the ground go up
// and down by themselves and have to be caught (about half of each, more in harder stages), and the small springs before spike pits break
// once used, so a hop that goes wrong cannot be tried again from the same spring.
//
// Both only change the chances and the kinds of what the other motifs lay; the random draws they
// add happen only when their flag is set, so every other chapter's candidates stay as they were.
public static partial class StageGenerator
{
    /// <summary>
    /// Whether a tier may take one more swing or bar, given how many the stage holds already. A
    /// hold chain takes one on nearly every tier that has room, up to four; other stages stop at
    /// two, and take the second only now and then.
    /// </summary>
    static bool TakesAnotherHold(StageMotifs motifs, int held, double difficulty, Random rng)
    {
        if (motifs.HasFlag(StageMotifs.HoldChain))
            return held < 3 + (difficulty > 0.8 ? 1 : 0) && (held == 0 || rng.NextDouble() < 0.75 + difficulty * 0.2);
        return !(held >= 2 || held == 1 && rng.NextDouble() > 0.3 + difficulty * 0.3);
    }

    /// <summary>
    /// The swing's speed and, in a hold chain, now and then a pause before it starts: a still
    /// swing the runner reaches too early holds it until it moves, so the moment to let go
    /// comes later and has to be watched for. Slow swings are likelier in a chain for the same reason.
    /// </summary>
    static string HoldTiming(StageMotifs motifs, double difficulty, Random rng)
    {
        string speed = UnhurriedSwing(motifs, rng, Speed(difficulty, rng));
        if (!motifs.HasFlag(StageMotifs.HoldChain)) return $"swing_speed={speed}";
        if (rng.Next(3) == 0) speed = rng.Next(2) == 0 ? "Slowest" : "Slow";
        string wait = rng.Next(3) == 0 ? string.Create(CultureInfo.InvariantCulture, $" swing_wait={0.5 + rng.Next(0, 4) * 0.25:0.##}") : "";
        return $"swing_speed={speed}{wait}";
    }

    /// <summary>
    /// Whether a cannon's barrel turns (to be fired when it points where it must) rather than
    /// stands still. Among machines about half do, more in harder stages: a stage of nothing but
    /// waits for a barrel is slow to read and slower to play.
    /// </summary>
    static bool BarrelTurns(StageMotifs motifs, double difficulty, double threshold, double factor, Random rng) =>
        motifs.HasFlag(StageMotifs.Machines) ? rng.NextDouble() < 0.35 + difficulty * 0.25
        : difficulty > threshold && rng.NextDouble() < difficulty * factor;

    /// <summary>
    /// Whether a lift waits for the runner and goes up once. On the ground tier it always does
    /// (its shaft would leave a hole in the ground floor to be stuck in); among machines about
    /// half the others go up and down by themselves and are caught at the shaft's edge.
    /// </summary>
    static bool LiftWaits(StageMotifs motifs, int fy, double difficulty, Random rng) =>
        fy <= 1 || (motifs.HasFlag(StageMotifs.Machines) ? rng.NextDouble() > 0.3 + difficulty * 0.2 : difficulty < 0.6 || rng.NextDouble() > 0.3);

    /// <summary>Cells a tier needs for two holds in a row: hop, pit, two to land on, hop, pit, one to land on.</summary>
    const int PairedHoldsLength = 13;

    /// <summary>
    /// Whether a hold chain hangs two holds on one tier, more often in harder stages: only on a
    /// whole floor (the ground tier of the widest stages), with both pits three cells wide and the first hop one cell from the wall
    /// (the spawn stands on that cell), so the second hold's landing is the tier's last cells.
    /// </summary>
    static bool PairsHolds(Grid g, StageMotifs motifs, int f, int len, double difficulty, Random rng, ref int pit, ref int spring_at)
    {
        // A floor crossed there and back takes one hold, crossed both ways, instead.
        if (!motifs.HasFlag(StageMotifs.HoldChain) || len < PairedHoldsLength || SwitchOn(g, f) >= 0) return false;
        // Not every time: a chapter's first stages teach one hold at a time.
        if (rng.NextDouble() > UnhurriedHoldChance(motifs, 0.2 + difficulty * 0.6)) return false;
        pit = 3;
        spring_at = 1;
        return true;
    }

    /// <summary>
    /// The second of a pair: a hop at <paramref name="at"/> (counted from the tier's start by
    /// <paramref name="X"/>), a three-cell pit and a swing or bar over it, landing on the cell
    /// after it, which the tier's way up (or the goal) follows. Nothing is laid when those cells
    /// are not plain floor.
    /// </summary>
    static void LayPairedHold(Grid g, Random rng, StageMotifs motifs, double difficulty, int f, int at, Func<int, int> X)
    {
        for (int i = at; i <= at + 3; i++) if (g[X(i), f] != '=') return;
        if (g[X(at + 4), f] is '.' or 'C' or 'H' || g[X(at + 2), f + 3] != '.') return;
        bool swing = motifs.HasFlag(StageMotifs.Swing), bar = motifs.HasFlag(StageMotifs.Bar);
        if (swing && bar) bar = rng.Next(2) == 0;
        g[X(at), f] = '1';
        char hazard = rng.Next(3) == 0 ? 'C' : 'H';
        for (int i = at + 1; i <= at + 3; i++) g[X(i), f] = hazard;
        int hx = X(at + 2);
        g[hx, f + 3] = bar ? (rng.Next(2) == 0 ? 'M' : 'N') : 'L';
        string start = rng.Next(2) == 0 ? "Left" : "Right";
        g.cells.Add(string.Create(CultureInfo.InvariantCulture,
            $"  cell {hx} {f + 3} {HoldTiming(motifs, difficulty, rng)} swing_start={start}"));
    }

    /// <summary>A swing or bar throws the runner either way, so in a hold chain a tier crossed there and back may take one.</summary>
    static bool HoldChainTurnsBack(StageMotifs motifs) => motifs.HasFlag(StageMotifs.HoldChain);

    /// <summary>
    /// Whether this hold goes on a tier crossed there and back (to its switch and back): then the
    /// hop stands one cell into the tier, the pit is three cells and a second hop stands one cell
    /// past it, for the way back, short of the switch. The runner swings over going out, and back
    /// over the same pit on the same hold once the switch is hit.
    /// </summary>
    static bool HoldsBothWays(Grid g, StageMotifs motifs, int f, int l, int r, int d, int len, double difficulty, Random rng, ref int pit, ref int spring_at)
    {
        if (!motifs.HasFlag(StageMotifs.HoldChain) || !TurnsBack(g, f, l, r, d)) return false;
        // Some tiers that turn back stay a plain run there and back, between the holds.
        if (rng.NextDouble() > UnhurriedHoldChance(motifs, 0.2 + difficulty * 0.6)) return false;
        // The way-back hop six cells in, short of the switch.
        int hop_x = d > 0 ? l + 6 : r - 6;
        if (1 + 3 + 2 > len - 2 || g[hop_x, f] != '=' || (SwitchOn(g, f) - hop_x) * d < 1) return false;
        pit = 3;
        spring_at = 1;
        return true;
    }

    /// <summary>Whether the tier on floor <paramref name="f"/> is crossed there and back (to its switch and back).</summary>
    static bool TurnsBack(Grid g, int f, int l, int r, int d) => SwitchOn(g, f) >= 0;

    /// <summary>The column of the switch of the tier on floor <paramref name="f"/>, or -1 when the tier does not turn back.</summary>
    static int SwitchOn(Grid g, int f)
    {
        foreach (var (x, y) in g.back_tiers.Values)
            if (y == f + 1) return x;
        return -1;
    }

    /// <summary>
    /// Going down, a hold chain hands the runner from the hold on a tier to the zipline at its end,
    /// so swing, bar and line follow each other without a plain run between.
    /// </summary>
    static bool HoldChainRidesOn(StageMotifs motifs) => motifs.HasFlag(StageMotifs.HoldChain);

    /// <summary>In a hold chain every tier rises five cells, so every tier has the air for a hold.</summary>
    static bool EveryTierHolds(StageMotifs motifs) => motifs.HasFlag(StageMotifs.HoldChain);

    /// <summary>
    /// Among machines, a tier crossed there and back (to its switch and back) is crossed on a
    /// ferry both ways: a gap of two or three cells past its landing, bridged by a raft going to and fro,
    /// so the runner waits for it going out and again coming back. Says whether the tier was such
    /// a tier (then no other ferry goes on it, whether or not this one fitted).
    /// </summary>
    static bool MachineFerryOnBackTrack(Grid g, Random rng, StageMotifs motifs, double difficulty, int fy, int l, int r, int d)
    {
        if (!motifs.HasFlag(StageMotifs.Machines) || !TurnsBack(g, fy, l, r, d)) return false;
        int s = d > 0 ? l : r;
        // The gap is two or three cells, the widest that fits, as far into the tier as it fits:
        // the runner comes up onto the tier's first cells from the spring below and needs them to
        // land on. The raft's cell, the gap, and a cell either side must be plain floor with air
        // above, clear of the star and the switch at the far end.
        const int start = 5;
        int gap = 2 + rng.Next(0, 2);
        bool Fits(int a, int w)
        {
            for (int i = -1; i <= w + 1; i++)
            {
                int x = a + d * i;
                if (x < l || x > r || g[x, fy] != '=' || g[x, fy + 1] != '.') return false;
            }
            return true;
        }
        for (; gap >= 2; gap--)
        for (int k = start; k >= 2; k--)
        {
            int a = s + d * k;
            if (!Fits(a, gap)) continue;
            for (int i = 1; i <= gap; i++) g[a + d * i, fy] = '.';
            g[a, fy] = '-';
            // Slow or steady, never fast: the raft is boarded twice, and a long ride is a wait, not a test.
            string speed = rng.Next(2) == 0 ? "Slow" : "Normal";
            g.cells.Add(string.Create(CultureInfo.InvariantCulture,
                $"  cell {a} {fy} main=waypoint(speed={speed}, type=PingPong, delay={Pause(motifs, difficulty)}, points={Points(d > 0 ? "Right" : "Left", gap)})"));
            return true;
        }
        return true;
    }

    /// <summary>
    /// Among machines a long stage turns back on one tier only: the tier below one that turns back
    /// climbs by spring (a shaft would fill the opening the switch shuts), and a machine stage
    /// wants its cannons and lifts on the others. A hold chain's first tier goes one way.
    /// </summary>
    static void MachinesTurnBackOnce(StageMotifs motifs, bool[] back)
    {
        // A hold chain's ground floor keeps its pair of holds: it never turns back.
        if (motifs.HasFlag(StageMotifs.HoldChain) && back.Length > 0) back[0] = false;
        if (!motifs.HasFlag(StageMotifs.Machines)) return;
        bool seen = false;
        for (int k = 0; k < back.Length; k++)
        {
            if (back[k] && seen) back[k] = false;
            seen |= back[k];
        }
    }

    /// <summary>
    /// Whether a spike hop fits on the three floor cells from <paramref name="x"/>: plain floor
    /// with nothing standing on it. On a short tier the middle reaches the tier's end, where a
    /// cannon or a way-up spring may already stand; a pit under a cannon would leave it on nothing.
    /// </summary>
    static bool HopRoom(Grid g, int x, int fy)
    {
        for (int i = 0; i < 3; i++)
            if (g[x + i, fy] != '=' || g[x + i, fy + 1] != '.') return false;
        return true;
    }

    /// <summary>
    /// How long a platform going to and fro rests at each end. Among machines it always rests the
    /// usual while: there are many of them, each boarded at its end, and a short rest at every one
    /// would make the stage a string of single-frame boardings.
    /// </summary>
    static string Pause(StageMotifs motifs, double difficulty) =>
        !motifs.HasFlag(StageMotifs.Machines) && difficulty > 0.7 ? "Fast" : "Normal";

    /// <summary>The small spring of a spike hop: among machines, one that breaks once used.</summary>
    static char HopSpring(StageMotifs motifs) => motifs.HasFlag(StageMotifs.Machines) ? '6' : '1';
}
