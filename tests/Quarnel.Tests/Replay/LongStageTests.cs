using Quarnel.Content.Replay;
using Quarnel.Content.Solver;

namespace Quarnel.Tests.Replay;

/// <summary>
/// The searches long stages lean on, on the real game: the search along the generator's way
/// through a tier that turns back at a switch, and the search for a clear that leaves a star behind.
/// </summary>
[Collection("GameStatics")]
public sealed class LongStageTests
{
    static x2bStage Stage(params string[] lines) => StageGenerator.Compile(new GeneratedStage { m_text = string.Join("\n", lines) + "\n" });

    [Fact]
    public void A_tier_that_turns_back_at_its_switch_is_cleared_along_the_way_meant_and_the_solver_takes_it_from_there()
    {
        using var run = new GameRun();
        var player = new SessionStagePlayer(new PlaySession(run.Host, run.BootToIngame()));
        // Up a spring, left to the switch (and its star), back right over the floor it shows, up the spring there.
        var stage = Stage("stage \"turn\"", "  time 60", "  spawn Right", "  grid",
            "    #############",
            "    #...........#",
            "    #RG*........#",
            "    #========...#",
            "    #...........#",
            "    #a*.........#",
            "    #========--2#",
            "    #...........#",
            "    #S.........*#",
            "    #==========2#",
            "    #############",
            "  end",
            "  cell 1 5 material=1",
            "  cell 9 4 trigger=1,5 main=switch(show=false)",
            "  cell 10 4 trigger=1,5 main=switch(show=false)",
            "  cell 11 4 trigger=1,5 main=switch(show=false)",
            "end");
        var route = new List<RouteStep>
        {
            RouteStep.Stand(1), RouteStep.Stars(1, 11, 2), RouteStep.Touch(11, 2),
            RouteStep.Stand(4), RouteStep.Stars(2, 2, 5), RouteStep.Touch(1, 5), RouteStep.Touch(11, 5),
            RouteStep.Stand(7), RouteStep.Stars(3, 3, 8), RouteStep.Touch(2, 8),
        };
        var hint = RouteSearch.Find(player, stage, route, 2000, out int plays);
        Assert.True(hint != null, $"nothing found in {plays} plays");
        var r = StageSolver.Solve(player, stage, new SolveOptions { m_hint = hint, m_max_plays = 200, m_extra_plays = 0, m_sturdy_plays = 0, m_trivial_checks = false });
        Assert.True(r.Solved, r.Row());
        // There and back on the middle tier: well over two crossings of the stage's width.
        Assert.True(r.m_clear_time > 2.5f, r.Row());
    }

    [Fact]
    public void A_star_behind_the_spawn_asks_for_more_than_the_straight_way_and_stars_on_it_do_not()
    {
        using var run = new GameRun();
        var player = new SessionStagePlayer(new PlaySession(run.Host, run.BootToIngame()));
        var behind = Stage("stage \"behind\"", "  time 60", "  spawn Right", "  grid",
            "    ############", "    #..........#", "    #*S..*..*GR#", "    #==========#", "    ############", "  end", "end");
        var ahead = Stage("stage \"ahead\"", "  time 60", "  spawn Right", "  grid",
            "    ############", "    #..........#", "    #.S*.*..*GR#", "    #==========#", "    ############", "  end", "end");
        var old = player.PutStage(0, behind);
        try
        {
            var found = RouteSearch.StarOffTheWay(player, 0, PlayInputScript.Parse("0 left-down\n12 left-up\n12 right-down\n"), 300);
            Assert.True(found != null, "no clear that leaves the star behind the spawn");
            Assert.Equal(2, found.Value.stars);
            player.PutStage(0, ahead);
            Assert.Null(RouteSearch.StarOffTheWay(player, 0, PlayInputScript.Parse("0 right-down\n"), 300));
        }
        finally { player.PutStage(0, old); }
    }
}
