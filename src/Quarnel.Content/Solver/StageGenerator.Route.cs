namespace Quarnel.Content.Solver;

// The last climb of the game is the longest, and its length is the ride: every lift up the peak
// goes at the slowest pace, so each is a few seconds of looking up the tower at what comes next,
// between the hazards of the tiers. The pace is chosen after the lift's draws, so a seed lays out
// the same tower with or without it.
public static partial class StageGenerator
{
    /// <summary>On the peak every lift climbs at the slowest pace; elsewhere <paramref name="pace"/> stands.</summary>
    static string PeakPace(StageMotifs motifs, string pace) =>
        motifs.HasFlag(StageMotifs.Peak) && motifs.HasFlag(StageMotifs.Summit) ? "Slowest" : pace;
}
