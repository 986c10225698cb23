using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Quarnel.App.Commands;

/// <summary>
/// A stage typed on the command line: its number from 0 over all stage sets (what scripts and the
/// solutions folder use), or the chapter and stage the stage list shows, "2-3" being the third
/// stage of the second chapter.
/// </summary>
public static class StageArgument
{
    public const string Forms = "a number from 0, or CHAPTER-STAGE as the stage list shows it (2-3)";

    /// <summary>The stage number for <paramref name="text"/>, or an error saying why it is none.</summary>
    public static (int? Stage, string? Error) Parse(string text)
    {
        var t = text.Trim();
        if (int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return (n, null);
        int dash = t.IndexOf('-', 1 < t.Length ? 1 : 0);
        int per = System.Math.Max(1, Setting.m_chapter_stage_num);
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

    /// <summary>The stage as the game's screens name it: "Stage 13" for number 12.</summary>
    public static string Name(int stage) => $"Stage {stage + 1}";

    static int One(ArgumentResult r, Token token)
    {
        var (stage, error) = Parse(token.Value);
        if (error != null) r.AddError(error);
        return stage ?? 0;
    }

    /// <summary>Lets an option of one stage number take the chapter form too.</summary>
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
