using System.Globalization;

namespace Quarnel.Content.Solver;

// Cannons: the runner walks into a cannon, which holds it until a tap fires it along its barrel.
// Two ways to use one on a tier: as the tier's way up (fired at the next tier, in place of a
// spring) and as the way over a pit of lava or spikes in the middle of a run. A barrel that turns
// asks the player to fire at the right moment instead of at once.
public static partial class StageGenerator
{
    static string Dir(int d, bool up) => up ? (d > 0 ? "RightUp" : "LeftUp") : (d > 0 ? "Right" : "Left");

    /// <summary>
    /// A turning barrel: it steps an eighth of a turn at a time, so it points where it must once a
    /// turn and the player waits for it. Starts pointing where the cannon fires best, so a player
    /// who taps at once is not punished for reading the stage.
    /// </summary>
    static string TurningBarrel(Random rng, double difficulty, string start) =>
        $"main=rotation(dir={start}, speed={(difficulty > 0.75 && rng.Next(2) == 0 ? "Normal" : "Slow")}, clockwise={(rng.Next(2) == 0 ? "true" : "false")}, lerp=Step_45)";

    /// <summary>
    /// The way up from a tier by cannon: it stands on the tier's end under a shaft to the next
    /// tier and fires straight up; the runner hits the ceiling, drops and steers onto the next
    /// tier. Taller rises need a faster shot. Returns false (nothing placed) when the tier keeps
    /// its spring.
    /// </summary>
    static bool WayUpByCannon(Grid g, Random rng, StageMotifs motifs, double difficulty, int x, int t, int[] floor, (int l, int r)[] spans, int rise, int d)
    {
        if (!motifs.HasFlag(StageMotifs.Cannon)) return false;
        if (rng.NextDouble() > PocketCannonChance(motifs, UnhurriedCannonChance(motifs, SummitCannonChance(motifs, 0.5 + difficulty * 0.35)))) return false;
        int fy = floor[t];
        if (g[x, fy] != '=' || g[x, fy + 1] != '.') return false;
        OpenShaft(g, x, t, floor, spans, d);
        g[x, fy + 1] = 'F';
        g.way_up[t] = (x, fy + 1); // the way meant gets into the cannon
        string speed = rise >= 4 ? "Fast" : "Normal";
        bool turning = BarrelTurns(motifs, difficulty, 0.45, 0.6, rng);
        string barrel = turning ? TurningBarrel(rng, difficulty, "Up") : "main=direction(dir=Up)";
        g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {x} {fy + 1} fire_speed={speed} {barrel}"));
        return true;
    }

    /// <summary>
    /// A cannon before a pit of lava or spikes on a tier's run: the runner is caught, fired over
    /// the pit at a slant and lands on the far side. Only where the floor is whole for the cannon,
    /// the pit and two cells to land on.
    /// </summary>
    static void CannonOverPit(Grid g, Random rng, StageMotifs motifs, double difficulty, int fy, int l, int r, int d, double chance)
    {
        if (!motifs.HasFlag(StageMotifs.Cannon)) return;
        if (r - l + 1 < 9 || rng.NextDouble() >= chance) return;
        int w = 3 + rng.Next(0, difficulty > 0.5 ? 3 : 2);
        int s = d > 0 ? l : r;
        int c = s + d * (2 + rng.Next(0, 2));
        for (int i = -1; i <= w + 2; i++)
        {
            int x = c + d * i;
            if (x < l || x > r || g[x, fy] != '=' || g[x, fy + 1] != '.') return;
            // A slanted shot under a low ceiling bounces down into the pit: it needs four clear rows.
            for (int k = 2; k <= 4; k++) if (g[x, fy + k] != '.') return;
        }
        g[c, fy + 1] = 'F';
        char pit = rng.Next(2) == 0 ? 'C' : 'H';
        for (int i = 1; i <= w; i++) g[c + d * i, fy] = pit;
        bool turning = BarrelTurns(motifs, difficulty, 0.6, 0.5, rng);
        string barrel = turning ? TurningBarrel(rng, difficulty, Dir(d, true)) : $"main=direction(dir={Dir(d, true)})";
        string speed = w >= 5 ? "Normal" : "Slow";
        g.cells.Add(string.Create(CultureInfo.InvariantCulture, $"  cell {c} {fy + 1} fire_speed={speed} {barrel}"));
    }
}
