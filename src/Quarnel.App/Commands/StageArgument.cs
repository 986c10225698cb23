using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Quarnel.App.Commands;

/// <summary>
/// A stage typed on the command line, counted the way the game shows it: "Stage 13" is 13, or
/// the chapter and stage of the stage list, "2-3" being the third stage of the second chapter
/// (the same stage). Inside, stages are counted from 0 (the solutions folder's NNN.inputs files
/// keep those names), so everything here turns one into the other and nothing else should.
/// </summary>
public static class StageArgument
{
    public const string Forms = "its number as the game shows it, from 1 (13 is \"Stage 13\"), or CHAPTER-STAGE as the stage list shows it (2-3)";

    /// <summary>The note for help texts that name files by the inside count.</summary>
    public const string FilesNote = "content/solutions/NNN.inputs keep their names counted from 0: stage 13 is 012.inputs";

    /// <summary>The stage (counted from 0 inside) for <paramref name="text"/>, or an error saying why it is none.</summary>
    public static (int? Stage, string? Error) Parse(string text)
    {
        var t = text.Trim();
        if (int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
        {
            if (n >= 1) return (n - 1, null);
            return (null, $"stage {n}: stages count from 1 as the game shows them (\"Stage 1\" is 1)");
        }
        int dash = t.IndexOf('-', 1 < t.Length ? 1 : 0);
        int per = PerChapter;
        if (dash > 0
            && int.TryParse(t[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int chapter)
            && int.TryParse(t[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int inChapter))
        {
            if (chapter < 1 || inChapter < 1 || inChapter > per || chapter > int.MaxValue / per)
                return (null, $"stage '{t}': a chapter counts from 1 and holds stages 1 to {per}");
            return ((chapter - 1) * per + inChapter - 1, null);
        }
        return (null, $"'{Quarnel.Engine.TextEscape.ForMessage(t, 40)}' is not a stage: {Forms}");
    }

    static int PerChapter => System.Math.Max(1, Setting.m_chapter_stage_num);

    /// <summary>The number a player reads for a stage counted from 0 inside: 13 for 12.</summary>
    public static int Shown(int stage) => stage + 1;

    /// <summary>The stage as the game's screens name it: "Stage 13" for 12.</summary>
    public static string Name(int stage) => $"Stage {Shown(stage)}";

    /// <summary>"Stage 13 (2-3)": the name and the place in the stage list, for tool output.</summary>
    public static string Label(int stage) => $"{Name(stage)} ({stage / PerChapter + 1}-{stage % PerChapter + 1})";

    /// <summary>The message for a stage past the last one (or before the first).</summary>
    public static string OutOfRange(int stage, int count) => count == 0
        ? "no stages were found"
        : $"there are {count} stages (1 to {count}); {Shown(stage)} is not one of them";

    /// <summary>
    /// A list of stages for the tools: "all", a stage number (13), a range of them (61-70) or a
    /// comma list of those (1,5,61-70), numbers as the game shows them; counted from 0 in the
    /// answer. A dash between two numbers is a range here, not a chapter: lists are for batches.
    /// Null, with the reason, when the text is none of these or names a stage that does not exist.
    /// </summary>
    public static (List<int>? Stages, string? Error) ParseList(string text, int count)
    {
        var t = text.Trim();
        if (t == "all") return (Enumerable.Range(0, count).ToList(), null);
        var list = new List<int>();
        string Bad() => $"'{Quarnel.Engine.TextEscape.ForMessage(t, 40)}' is not a list of stages from 1 to {count}: give 'all', 13, 61-70 or 1,5,61-70 (numbers as the game shows them)";
        foreach (var part in t.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var ends = part.Split('-');
            if (ends.Length == 1 && int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1) list.Add(n - 1);
            else if (ends.Length == 2 && int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a)
                     && int.TryParse(ends[1], NumberStyles.None, CultureInfo.InvariantCulture, out int b) && 1 <= a && a <= b && b - a < 100000)
                list.AddRange(Enumerable.Range(a - 1, b - a + 1));
            else return (null, Bad());
        }
        if (list.Count == 0) return (null, Bad());
        if (list.Any(s => s >= count)) return (null, OutOfRange(list.First(s => s >= count), count));
        return (list.Distinct().Order().ToList(), null);
    }

    static int One(ArgumentResult r, Token token)
    {
        var (stage, error) = Parse(token.Value);
        if (error != null) r.AddError(error);
        return stage ?? 0;
    }

    /// <summary>Lets an option of one stage take the game's numbers and the chapter form.</summary>
    public static Option<int?> Accepting(this Option<int?> o)
    {
        o.CustomParser = r => r.Tokens.Count == 0 ? null : One(r, r.Tokens[^1]);
        return o;
    }

    public static Option<int> Accepting(this Option<int> o)
    {
        o.CustomParser = r => r.Tokens.Count == 0 ? 0 : One(r, r.Tokens[^1]);
        return o;
    }

    public static Option<int[]> Accepting(this Option<int[]> o)
    {
        o.CustomParser = r => r.Tokens.Select(t => One(r, t)).ToArray();
        return o;
    }

    public static Argument<int> Accepting(this Argument<int> a)
    {
        a.CustomParser = r => r.Tokens.Count == 0 ? 0 : One(r, r.Tokens[^1]);
        return a;
    }
}
