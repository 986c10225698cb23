using System.Text.RegularExpressions;
using Quarnel.Content.Replay;

namespace Quarnel.Tests.Replay;

/// <summary>Every recorded solution in content/solutions still clears its stage with all three stars.</summary>
[Collection("GameStatics")]
public sealed class SolutionReplayTests
{
    static string Folder => Path.Combine(ContentRoot.Folder, "solutions");

    public static IEnumerable<object[]> Files() =>
        Directory.GetFiles(Folder, "*.inputs").Select(Path.GetFileName).Order(StringComparer.Ordinal).Select(f => new object[] { f! });

    [Theory]
    [MemberData(nameof(Files))]
    public void A_recorded_solution_reaches_the_goal_with_three_stars(string file)
    {
        var m = Regex.Match(file, @"^(\d{3})\.inputs$");
        Assert.True(m.Success, $"{file}: solutions are named NNN.inputs after their 0-based stage");
        int stage = int.Parse(m.Groups[1].Value);
        var script = PlayInputScript.Load(Path.Combine(Folder, file));

        using var run = new GameRun();
        var session = new PlaySession(run.Host, run.BootToIngame());
        var outcome = session.Play(new PlayRequest { m_stage = stage, m_inputs = script });
        Assert.True(outcome.m_result == EPlayResult.Goal && outcome.m_stars == 3, $"{file}: {outcome.ToJson()}");
        Assert.Equal(0, outcome.m_deaths);
    }

    [Fact]
    public void Every_first_chapter_stage_has_a_solution()
    {
        var missing = Enumerable.Range(0, 10).Where(s => !File.Exists(Path.Combine(Folder, $"{s:D3}.inputs"))).ToList();
        Assert.True(missing.Count == 0, "no solution recorded for stage(s) " + string.Join(", ", missing));
    }
}
