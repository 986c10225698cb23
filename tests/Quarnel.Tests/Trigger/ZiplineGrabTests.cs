using Quarnel.Content.Replay;
using Quarnel.Content.Solver;

namespace Quarnel.Tests.Triggers;

/// <summary>
/// Taking hold of a zipline on a built stage, played headless through the real game: the rider
/// hangs under the line where it caught it, unless that would put it inside a block.
/// </summary>
[Collection("GameStatics")]
public sealed class ZiplineGrabTests
{
    static x2bStage Stage(string zipline, params string[] grid) => StageGenerator.Compile(new GeneratedStage
    {
        m_text = string.Join("\n", new[] { "stage \"zip\"", "  time 60", "  spawn Right", "  grid" }
            .Concat(grid.Select(l => "    " + l))
            .Concat(new[] { "  end", "  " + zipline, "end", "" })),
    });

    static (PlayOutcome outcome, List<string> behaviours) Play(x2bStage stage, string inputs = "0 right-down\n")
    {
        using var run = new GameRun();
        var player = new SessionStagePlayer(new PlaySession(run.Host, run.BootToIngame()));
        player.PutStage(0, stage);
        var seen = new List<string>();
        var o = player.Play(0, EGameMode.Normal, PlayInputScript.Parse(inputs), 600, (_, p, _) =>
        {
            var b = p?.BehaviourController.ActivedBehaviour?.Name ?? "";
            if (seen.Count == 0 || seen[^1] != b) seen.Add(b);
        });
        return (o, seen);
    }

    // Run right from the spawn, the runner reaches the post (the last cell of its floor) with its
    // middle a tenth of a cell past the brink: hung under the line there it would be in the floor's side.
    static readonly string[] ms_brink =
    {
        "###############",
        "#.............#",
        "#.............#",
        "#S............#",
        "#========Z....#",
        "#.............#",
        "#.............#",
        "#.........*..G#",
        "#HHHHHHHHHHH==#",
        "###############",
    };

    [Theory]
    [InlineData("cell 9 5 zipline=12,5", "zipline_b")]            // flat, ridden by the held side
    [InlineData("cell 9 5 zipline=12,4", "zipline_b")]            // down a cell, the same
    [InlineData("cell 9 5 zipline=12,5 material=1", "zipline_a")] // slides by itself
    public void A_line_caught_at_the_brink_of_its_floor_is_ridden_over_the_lava_to_the_goal(string zipline, string ride)
    {
        var (o, seen) = Play(Stage(zipline, ms_brink));
        Assert.True(o.m_result == EPlayResult.Goal, $"{o.ToJson()} through {string.Join(">", seen)}");
        Assert.Contains(ride, seen);
        Assert.DoesNotContain("dead", seen);
    }

    [Fact]
    public void A_line_strung_too_low_over_a_floor_is_not_taken_and_the_runner_runs_on()
    {
        // The post stands on the floor: hanging under its line the rider would be in the floor
        // wherever it caught it, so it keeps running.
        var (o, seen) = Play(Stage("cell 4 2 zipline=9,2",
            "##############",
            "#............#",
            "#............#",
            "#............#",
            "#S..Z.....*.G#",
            "#============#",
            "##############"));
        Assert.True(o.m_result == EPlayResult.Goal, $"{o.ToJson()} through {string.Join(">", seen)}");
        Assert.DoesNotContain("dead", seen);
        Assert.Equal(1, o.m_stars);
    }
}
