namespace Quarnel.Content.Solver;

// The zipline cascade: a long descent that comes down mostly by lines, with stars tucked into
// pockets the straight way passes by. The runner spawns a few cells out from the wall with a star
// behind it, and a drop opens a little way short of the far wall, so the tier below has a dead
// end under the ledge with a star at its wall: run in for it, turn and come back. Each pocket is
// a short there-and-back the player sees coming, not an empty corridor.
public static partial class StageGenerator
{
    static bool Cascade(StageMotifs motifs) => motifs.HasFlag(StageMotifs.Cascade);

    /// <summary>How often a long descent's way down is a line: a cascade rides most of the way.</summary>
    static int ZipWeight(StageMotifs motifs, int weight) => Cascade(motifs) ? weight + 3 : weight;

    /// <summary>
    /// Moves the spawn of a cascade three or four cells out from the wall <paramref name="wall"/>
    /// and puts a star against the wall behind it, so the first thing the runner does is turn
    /// back for it. Returns where the runner starts (the wall itself when nothing changed).
    /// </summary>
    static int PocketBehindSpawn(Grid g, Random rng, StageMotifs motifs, int wall, int floor, int d, Intent intent, Func<int, int, bool> star)
    {
        if (!Cascade(motifs)) return wall;
        int at = wall + d * (3 + rng.Next(0, 2));
        if (g[at, floor + 1] != '.' || g[wall, floor + 1] != 'S' || g[at, floor] != '=') return wall;
        g[wall, floor + 1] = '.';
        if (!star(wall, floor + 1)) { g[wall, floor + 1] = 'S'; return wall; }
        g[at, floor + 1] = 'S';
        intent.x = at;
        intent.Go(wall, 3);
        return at;
    }

    /// <summary>
    /// A cascade's drop opens <c>gap</c> cells a few cells short of the far wall instead of at it:
    /// the ledge past the opening roofs a pocket on the tier below, and a star at that pocket's wall
    /// is fetched by holding on through the fall and then coming back. Says whether it laid one
    /// (else the caller lays the plain drop).
    /// </summary>
    static bool PocketDrop(Grid g, Random rng, StageMotifs motifs, int wall, int d, int fy, int below_floor, int run, int gap,
        Intent intent, Func<int, int, bool> star, ref int end, ref int x_next)
    {
        if (!Cascade(motifs)) return false;
        int o = 3 + rng.Next(0, 2);
        // The tier above needs its run before the opening; the pocket needs its cell free.
        if (run < o + gap + 4 || g[wall, below_floor + 1] != '.') return false;
        for (int i = 0; i < gap; i++) if (g[wall - d * (o + i), fy] != '=') return false;
        if (!star(wall, below_floor + 1)) return false;
        for (int i = 0; i < gap; i++) g[wall - d * (o + i), fy] = '.';
        end = wall - d * (o + gap);
        // The tier below is run from the far side of the landing, away from the pocket.
        x_next = wall - d * (o + gap - 1);
        // Held on through the fall, the runner lands in the pocket, takes its star at the wall and turns.
        intent.Go(wall, 2);
        intent.Fall(d, fy - below_floor);
        return true;
    }
}
