using System.Globalization;

namespace Quarnel.Content.Solver;

/// <summary>
/// What a chapter's stages should measure, so the set gets harder at an even pace: the optimal
/// clear time rises, the precision window (frames an input may come early or late) narrows, and
/// the time-attack limit's slack over the optimal time shrinks. The generator keeps candidates
/// inside their chapter's window band; the measures report flags stages and chapters outside.
/// Bands move in a straight line from the first chapter to the last one planned.
/// </summary>
public static class StageBands
{
    /// <summary>The chapter the bands end at (the last of the planned set).</summary>
    public const int LastChapter = 30;
    /// <summary>No input ever has to land on a single frame: below this a human cannot do it reliably.</summary>
    public const int MinWindowFloor = 2;

    static double Along(int chapter) => System.Math.Clamp((chapter - 1) / (double)(LastChapter - 1), 0, 1);

    static double Lerp(double a, double b, int chapter) => a + (b - a) * Along(chapter);

    /// <summary>Optimal clear time the chapter's stages aim at, in seconds: 3–6 s at first, 15–40 s at the end.</summary>
    public static (double Low, double High) ClearTime(int chapter) => (Lerp(3, 15, chapter), Lerp(6, 40, chapter));

    /// <summary>
    /// The mean precision window (frames, an input and its slack either side) a chapter's stage may
    /// have: wide and forgiving at first, narrower later. Above the band a stage is too loose for its
    /// place, below it too exacting.
    /// </summary>
    public static (double Low, double High) MeanWindow(int chapter) => (Lerp(5, 3, chapter), Lerp(11, 7, chapter));

    /// <summary>The narrowest single input window a chapter allows: 3 frames early on, never below 2.</summary>
    public static int MinWindow(int chapter) => chapter <= 3 ? 3 : MinWindowFloor;

    /// <summary>The time-attack limit as a multiple of the optimal time: ×1.8 in chapter 1, ×1.3 in the last.</summary>
    public static double TimeMargin(int chapter) => Lerp(1.8, 1.3, chapter);

    /// <summary>The time-attack limit, whole seconds, for a stage the solver clears in <paramref name="clear_seconds"/>.</summary>
    public static int TimeLimit(int chapter, double clear_seconds) => (int)System.Math.Ceiling(clear_seconds * TimeMargin(chapter) + 1.0);

    /// <summary>Why a solved stage does not fit its chapter's window band, or null when it does.</summary>
    public static string? WindowFault(int chapter, int min_window, double mean_window)
    {
        var (lo, hi) = MeanWindow(chapter);
        var c = CultureInfo.InvariantCulture;
        if (min_window < MinWindow(chapter)) return string.Format(c, "an input window of {0} frame(s), under {1} for chapter {2}", min_window, MinWindow(chapter), chapter);
        if (mean_window < lo) return string.Format(c, "mean input window {0:0.0} frames, tighter than chapter {1}'s {2:0.0}", mean_window, chapter, lo);
        if (mean_window > hi) return string.Format(c, "mean input window {0:0.0} frames, looser than chapter {1}'s {2:0.0}", mean_window, chapter, hi);
        return null;
    }
}
