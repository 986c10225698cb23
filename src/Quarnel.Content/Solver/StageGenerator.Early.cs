using System.Globalization;

namespace Quarnel.Content.Solver;

// Pockets: length for the early towers without a new mechanic. A tier crossed once takes about a
// second, so an early stage of five tiers is over before it has asked anything. With `long`
// (the whole height, a star behind the spawn, a star past a spring) this keeps the chapter's
// own ways up on most tiers and turns only one or two back:
// - in a climb, one tier (two in a hard stage) turns back at a plate, the rest keep their
//   cannons and springs;
// - in a descent, a tier turns back over a trapdoor: the runner lands on crumbling floor by the
//   wall, a star lies at the far wall, and by the time the runner is back with it the floor it
//   landed on is gone and lets it down to the tier below. A runner who waits on the crumbling
//   floor drops at once, without the star.
public static partial class StageGenerator
{
    static bool Pockets(StageMotifs motifs) => motifs.HasFlag(StageMotifs.Pockets);

    /// <summary>Which tiers (in play order) turn back in a pocketed stage: few, never two in a row, never the first or last of a descent.</summary>
    static void PocketBackTracks(StageMotifs motifs, bool[] back, bool descent, double difficulty, Random rng)
    {
        if (!Pockets(motifs)) return;
        int tiers = back.Length, want = difficulty >= (descent ? 0.6 : 0.8) ? 2 : 1;
        if (descent)
        {
            System.Array.Clear(back);
            // A trapdoor needs a tier below it, and the top tier is where the runner spawns.
            var can = Enumerable.Range(1, System.Math.Max(0, tiers - 2)).OrderBy(_ => rng.Next()).ToList();
            foreach (int k in can)
            {
                if (want == 0) break;
                if (back[k - 1] || k + 1 < tiers && back[k + 1]) continue;
                back[k] = true;
                want--;
            }
            return;
        }
        // A climb keeps the plates the long layout drew, up to the few wanted; the others keep their way up.
        var set = Enumerable.Range(0, tiers).Where(k => back[k]).OrderBy(_ => rng.Next()).ToList();
        System.Array.Clear(back);
        foreach (int k in set)
        {
            if (want == 0) break;
            if (k > 0 && back[k - 1] || k + 1 < tiers && back[k + 1]) continue;
            back[k] = true;
            want--;
        }
    }

    /// <summary>A pocketed climb has fewer tiers free for a cannon (not those that turn back, nor those below them), so it takes a cannon where it can.</summary>
    static double PocketCannonChance(StageMotifs motifs, double chance) => Pockets(motifs) ? System.Math.Max(chance, 0.9) : chance;

    /// <summary>
    /// A descent's tier that turns back over a trapdoor (see above). The tier's floor runs to the
    /// far wall, where its star lies; the cells the runner lands on by the near wall crumble. The
    /// tier below starts under them, running the same way. Returns false where this is no
    /// pocketed descent, so the climb's plate is laid instead.
    /// </summary>
    static bool LayTrapdoor(Grid g, StageMotifs motifs, double difficulty, bool descent, int t, int[] floor, (int l, int r)[] spans, int d,
        int gap, int inner_l, int inner_r, Action<int, int> star)
    {
        if (!descent || !Pockets(motifs)) return false;
        int fy = floor[t];
        int near = d > 0 ? inner_l : inner_r, far = d > 0 ? inner_r : inner_l;
        for (int x = System.Math.Min(near, far); x <= System.Math.Max(near, far); x++)
            if (g[x, fy] == '.') g[x, fy] = '=';
        spans[t] = (inner_l, inner_r);
        // Long enough to run off at once, gone long before the runner is back from the far wall.
        float wait = (float)System.Math.Round(0.35 - difficulty * 0.1, 2);
        for (int i = 0; i < gap; i++)
        {
            int x = near + d * i;
            g[x, fy] = '%';
            g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {x} {fy} destroy_wait={wait}"));
        }
        // The runner comes back to the trapdoor running and drops through its first missing cell,
        // so the floor below it, a cell either way, stays plain: no spike hop, pit or crumbling
        // floor is laid there later (they take only '=' cells).
        if (t > 0)
            for (int i = -1; i <= gap; i++)
            {
                int x = near + d * i;
                if (g[x, floor[t - 1]] == '=') g[x, floor[t - 1]] = '-';
            }
        star(far, fy + 1);
        if (g[far, fy + 1] == '*') g.dead_ends++;
        // Kept off the tier's hazards: its floor is crossed both ways.
        g.back_tiers[t] = (far, fy + 1);
        return true;
    }
}
