using System.Globalization;

namespace Quarnel.Content.Solver;

// Two late themes that lean on what the earlier chapters taught, asked for together and for longer.
//
// Hold chains: a stage strings several swings and bars (and, going down, ziplines) one after the
// other instead of one or two, some of them slow or still for a moment when the stage starts, so
// the runner waits on a hold for the moment to let go instead of letting go at once.
//
// Machines: most cannons turn and must be fired when they point right, most lifts above the ground
// go up and down by themselves and have to be caught, and the small springs before spike pits break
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
        string speed = Speed(difficulty, rng);
        if (!motifs.HasFlag(StageMotifs.HoldChain)) return $"swing_speed={speed}";
        if (rng.Next(3) == 0) speed = rng.Next(2) == 0 ? "Slowest" : "Slow";
        string wait = rng.Next(3) == 0 ? string.Create(CultureInfo.InvariantCulture, $" swing_wait={0.5 + rng.Next(0, 4) * 0.25:0.##}") : "";
        return $"swing_speed={speed}{wait}";
    }

    /// <summary>
    /// Whether a cannon's barrel turns (to be fired when it points where it must) rather than
    /// stands still. Among machines most do, but not all: a stage of nothing but waits for a barrel
    /// is slow to read and slower to play.
    /// </summary>
    static bool BarrelTurns(StageMotifs motifs, double difficulty, double threshold, double factor, Random rng) =>
        motifs.HasFlag(StageMotifs.Machines) ? rng.NextDouble() < 0.5 + difficulty * 0.25
        : difficulty > threshold && rng.NextDouble() < difficulty * factor;

    /// <summary>
    /// Whether a lift waits for the runner and goes up once. On the ground tier it always does
    /// (its shaft would leave a hole in the ground floor to be stuck in); among machines most
    /// other lifts go up and down by themselves and are caught at the shaft's edge.
    /// </summary>
    static bool LiftWaits(StageMotifs motifs, int fy, double difficulty, Random rng) =>
        fy <= 1 || (motifs.HasFlag(StageMotifs.Machines) ? rng.NextDouble() > 0.5 + difficulty * 0.2 : difficulty < 0.6 || rng.NextDouble() > 0.3);

    /// <summary>Cells a tier needs for two holds in a row: hop, pit, two to land on, hop, pit, one to land on.</summary>
    const int PairedHoldsLength = 13;

    /// <summary>
    /// Whether a hold chain hangs two holds on one tier: only on a whole floor (the ground tier of
    /// the widest stages), with both pits three cells wide and the first hop one cell from the wall
    /// (the spawn stands on that cell), so the second hold's landing is the tier's last cells.
    /// </summary>
    static bool PairsHolds(StageMotifs motifs, int len, ref int pit, ref int spring_at)
    {
        if (!motifs.HasFlag(StageMotifs.HoldChain) || len < PairedHoldsLength) return false;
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
        if (g[X(at + 4), f] is '.' or 'C' or 'H') return;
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

    /// <summary>In a hold chain every tier rises five cells, so every tier has the air for a hold.</summary>
    static bool EveryTierHolds(StageMotifs motifs) => motifs.HasFlag(StageMotifs.HoldChain);

    /// <summary>The small spring of a spike hop: among machines, one that breaks once used.</summary>
    static char HopSpring(StageMotifs motifs) => motifs.HasFlag(StageMotifs.Machines) ? '6' : '1';
}
