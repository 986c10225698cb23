namespace Quarnel.Content.Solver;

// The closing chapters mix everything the game has. Laying every mechanic on every stage makes
// towers the runner rarely gets through and stages that all look alike; instead each candidate
// draws its own handful from the chapter's set, so a run of seeds shows every mechanic, a few at
// a time, in ever new company.
public static partial class StageGenerator
{
    /// <summary>What each stage of a medley may be built around: one of these is always drawn.</summary>
    static readonly StageMotifs[] MedleyLeads =
    {
        StageMotifs.Cannon, StageMotifs.Movers, StageMotifs.Swing, StageMotifs.Bar, StageMotifs.Portals, StageMotifs.Zipline,
    };

    /// <summary>What a medley stage adds around its lead.</summary>
    static readonly StageMotifs[] MedleyExtras =
    {
        StageMotifs.Crumble, StageMotifs.Spikes, StageMotifs.OneShot, StageMotifs.Blink, StageMotifs.Cannon, StageMotifs.Movers, StageMotifs.Portals,
    };

    /// <summary>
    /// The motifs one candidate of a medley is built from: its lead mechanic (taken in turn by
    /// seed, so neighbouring seeds differ), one to three extras (more when harder), the springs
    /// every tower climbs by, and what shapes the whole layout (a long stage) as given. A zipline lead makes the stage a descent, as lines only go
    /// down. Without <see cref="StageMotifs.Medley"/> the motifs are used as given.
    /// </summary>
    public static StageMotifs MedleyOf(StageMotifs motifs, int seed, double difficulty)
    {
        if (!motifs.HasFlag(StageMotifs.Medley)) return motifs;
        var keep = motifs & ~(StageMotifs.Medley | StageMotifs.Descent);
        var leads = MedleyLeads.Where(m => keep.HasFlag(m)).ToArray();
        var extras = MedleyExtras.Where(m => keep.HasFlag(m)).ToList();
        // Its own stream, so the layout's random draws stay what they would be for the same motifs.
        var rng = new Random(unchecked(seed * 7919 + 0x2C29));
        // What shapes the whole stage rather than one of its places (a long layout) is kept as given.
        var chosen = StageMotifs.Springs | (keep & ~MedleyLeads.Concat(MedleyExtras).Aggregate(StageMotifs.None, (a, m) => a | m));
        if (leads.Length > 0)
        {
            var lead = leads[((seed % leads.Length) + leads.Length) % leads.Length];
            chosen |= lead;
            extras.Remove(lead);
            if (lead == StageMotifs.Zipline) chosen |= StageMotifs.Descent;
        }
        // A summit climbs by lift: the movers always come, whatever leads. A rider waits at a
        // floor's edge for its ferry, so no floor there crumbles or blinks away.
        if (motifs.HasFlag(StageMotifs.Summit) && keep.HasFlag(StageMotifs.Movers))
        {
            chosen |= StageMotifs.Movers;
            extras.RemoveAll(m => m is StageMotifs.Movers or StageMotifs.Crumble or StageMotifs.Blink);
        }
        int want = 1 + (difficulty > 0.5 ? 1 : 0) + (difficulty > 0.85 && rng.Next(2) == 0 ? 1 : 0);
        for (int i = 0; i < want && extras.Count > 0; i++)
        {
            int k = rng.Next(extras.Count);
            chosen |= extras[k];
            extras.RemoveAt(k);
        }
        return chosen;
    }

    // A summit is a long way up: the tiers join by lifts that climb slowly, so the runner spends
    // the climb riding as much as running, and each ride is a breath between the hazards. Its
    // lifts wait for the runner to board: one going to and fro by itself on a slow path keeps a
    // runner waiting at the edge for most of its round, which is no test of anything.

    /// <summary>How likely a tier's way up is a lift: nearly always on a summit.</summary>
    static double SummitLiftChance(StageMotifs motifs, double chance) =>
        motifs.HasFlag(StageMotifs.Summit) ? System.Math.Max(chance, 0.9) : chance;

    /// <summary>A cannon takes a summit's way up now and then only, so the lifts tried after it get most.</summary>
    static double SummitCannonChance(StageMotifs motifs, double chance) =>
        motifs.HasFlag(StageMotifs.Summit) ? System.Math.Min(chance, 0.2) : chance;

    /// <summary>
    /// A ferry crosses a summit's floor now and then only: one to catch on every tier between the
    /// rides would make the climb a string of waits at floor edges.
    /// </summary>
    static double SummitFerryChance(StageMotifs motifs, double chance) =>
        motifs.HasFlag(StageMotifs.Summit) ? System.Math.Min(chance, 0.2) : chance;

    /// <summary>A summit's lifts go up once the runner boards.</summary>
    static bool SummitBoarded(StageMotifs motifs) => motifs.HasFlag(StageMotifs.Summit);

    /// <summary>A summit's lifts climb slowly (a third of them slowest); elsewhere <paramref name="pace"/> stands.</summary>
    static string SummitPace(StageMotifs motifs, Random rng, string pace) =>
        !motifs.HasFlag(StageMotifs.Summit) ? pace : rng.Next(3) == 0 ? "Slowest" : "Slow";

    /// <summary>
    /// A summit turns no tier back: a lift only joins two tiers that both run straight, and a
    /// ride up is the longer way to spend a tier than a second crossing.
    /// </summary>
    static bool[] SummitBackTracks(StageMotifs motifs, bool[] back)
    {
        if (motifs.HasFlag(StageMotifs.Summit)) System.Array.Clear(back);
        return back;
    }
}
