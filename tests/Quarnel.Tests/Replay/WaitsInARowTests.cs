using System.Globalization;
using Quarnel.Content.Replay;
using Quarnel.Content.Solver;
using Xunit.Abstractions;

namespace Quarnel.Tests.Replay;

/// <summary>
/// Stages whose way through is one wait after another: slow lifts that rise once boarded, a
/// ferry to catch between them, a barrel that turns and must be fired when it points up, a lift
/// that goes up and down by itself, and a tier crossed twice, there to its plate and back. Each is
/// searched along the way it was built for and must clear with three stars within a small budget
/// of plays, then the solver takes it from there; the plate stage is solved by the solver alone,
/// which must tell the tier before the plate from the same tier after it.
/// </summary>
[Collection("GameStatics")]
public sealed class WaitsInARowTests
{
    readonly ITestOutputHelper m_out;

    public WaitsInARowTests(ITestOutputHelper output) => m_out = output;

    static readonly Dictionary<string, (string spawn, string grid, string cells, string route)> ms_stages = new()
    {
        // Three slow lifts in a row, and a ferry across the gap of the tier between.
        ["three lifts and a ferry"] = ("Right", """
            ############
            #..........#
            #........GR#
            #...=======#
            #*.........#
            #....*.....#
            #=2=======.#
            #..........#
            #........*c#
            #.========-#
            #..........#
            #c.........#
            #-==..-===.#
            #..........#
            #S........c#
            #=========-#
            ############
            """, """
            cell 10 1 trigger=10,2 main=waypoint(speed=Slowest, type=Once, points=Up|Up|Up)
            cell 1 4 trigger=1,5 main=waypoint(speed=Slowest, type=Once, points=Up|Up|Up)
            cell 10 7 trigger=10,8 main=waypoint(speed=Slowest, type=Once, points=Up|Up|Up)
            cell 6 4 main=waypoint(speed=Slow, type=PingPong, delay=Normal, points=Left|Left)
            """, "stand 1, touch 10 2, stand 4, touch 1 5, stand 7, star 1 at 9 8, touch 10 8, stand 10, star 2 at 5 11, star 3 at 1 12, touch 2 11, stand 13, touch 9 14"),
        // Lifts up a wall each tier, one tier with a ferry to wait for on the way to its lift.
        ["lifts with a ferry between"] = ("Left", """
            ##############
            #............#
            #..........GR#
            #.===========#
            #............#
            #............#
            #c......*....#
            #-==========.#
            #............#
            #..*........c#
            #.==-..=====-#
            #............#
            #............#
            #c...*......S#
            #-===========#
            ##############
            """, """
            cell 1 1 trigger=1,2 main=waypoint(speed=Slowest, type=Once, points=Up|Up|Up|Up)
            cell 12 5 trigger=12,6 main=waypoint(speed=Slowest, type=Once, points=Up|Up|Up)
            cell 1 8 trigger=1,9 main=waypoint(speed=Slowest, type=Once, points=Up|Up|Up|Up)
            cell 4 5 main=waypoint(speed=Slow, type=PingPong, delay=Normal, points=Right|Right)
            """, "stand 1, star 1 at 5 2, touch 1 2, stand 5, star 2 at 3 6, touch 12 6, stand 8, star 3 at 8 9, touch 1 9, stand 12, touch 11 13"),
        // Three slow lifts, each star a step off the tier's run.
        ["three slow lifts"] = ("Right", """
            ############
            #..........#
            #RG..*.....#
            #=========.#
            #..........#
            #.........c#
            #.========-#
            #..........#
            #..........#
            #c...*.....#
            #-========.#
            #..........#
            #S.*......c#
            #=========-#
            ############
            """, """
            cell 10 1 trigger=10,2 main=waypoint(speed=Slowest, type=Once, points=Up|Up|Up)
            cell 1 4 trigger=1,5 main=waypoint(speed=Slowest, type=Once, points=Up|Up|Up|Up)
            cell 10 8 trigger=10,9 main=waypoint(speed=Slowest, type=Once, points=Up|Up|Up)
            """, "stand 1, star 1 at 3 2, touch 10 2, stand 4, star 2 at 5 5, touch 1 5, stand 8, touch 10 9, stand 11, star 3 at 5 12, touch 2 12"),
        // Three lifts on a wide tower, two of its stars in the rise off the run.
        ["three lifts, wide"] = ("Left", """
            ###############
            #.............#
            #.....*.....GR#
            #.============#
            #.............#
            #.............#
            #c.*..........#
            #-===========.#
            #.............#
            #.......*....c#
            #.===========-#
            #.............#
            #c...........S#
            #-============#
            ###############
            """, """
            cell 1 1 trigger=1,2 main=waypoint(speed=Slowest, type=Once, points=Up|Up|Up)
            cell 13 4 trigger=13,5 main=waypoint(speed=Slowest, type=Once, points=Up|Up|Up)
            cell 1 7 trigger=1,8 main=waypoint(speed=Slowest, type=Once, points=Up|Up|Up|Up)
            """, "stand 1, touch 1 2, stand 4, star 1 at 8 5, touch 13 5, stand 7, star 2 at 3 8, touch 1 8, stand 11, star 3 at 6 12, touch 12 12"),
        // A turning barrel, two still ones, then a lift that goes up and down by itself to catch.
        ["barrels and a lift by itself"] = ("Left", """
            ############
            #..........#
            #RG........#
            #=========.#
            #..........#
            #......*...#
            #.========-#
            #..........#
            #F.........#
            #========..#
            #..........#
            #.....*..F.#
            #.=========#
            #..........#
            #F...*....S#
            #==========#
            ############
            """, """
            cell 1 2 fire_speed=Normal main=rotation(dir=Up, speed=Normal, clockwise=true, lerp=Step_45)
            cell 9 5 fire_speed=Normal main=direction(dir=Up)
            cell 1 8 fire_speed=Normal main=direction(dir=Up)
            cell 10 10 main=waypoint(speed=Slow, type=PingPong, delay=Normal, points=Up|Up|Up)
            """, "stand 1, star 1 at 5 2, touch 1 2, stand 4, star 2 at 6 5, touch 9 5, stand 7, touch 1 8, stand 10, star 3 at 7 11, touch 10 11, stand 13, touch 2 14"),
    };

    static x2bStage Stage(string spawn, string grid, string cells) => StageGenerator.Compile(new GeneratedStage
    {
        m_text = $"stage \"waits\"\n  time 60\n  spawn {spawn}\n  grid\n"
            + string.Join("\n", grid.Split('\n').Select(l => "    " + l.Trim())) + "\n  end\n"
            + string.Join("\n", cells.Split('\n').Select(l => "  " + l.Trim())) + "\nend\n",
    });

    /// <summary>Reads "stand 1, star 1 at 5 2, touch 1 2, ..." (what <c>stage generate --print</c> shows as the way meant).</summary>
    static List<RouteStep> Route(string text) => text.Split(',', StringSplitOptions.TrimEntries).Select(step =>
    {
        var w = step.Split(' ');
        int N(int i) => int.Parse(w[i], CultureInfo.InvariantCulture);
        return w[0] switch
        {
            "stand" => RouteStep.Stand(N(1)),
            "star" => RouteStep.Stars(N(1), N(3), N(4)),
            _ => RouteStep.Touch(N(1), N(2)),
        };
    }).ToList();

    [Theory]
    [InlineData("three lifts and a ferry")]
    [InlineData("lifts with a ferry between")]
    [InlineData("three slow lifts")]
    [InlineData("three lifts, wide")]
    [InlineData("barrels and a lift by itself")]
    public void Is_cleared_along_the_way_meant_within_a_small_budget(string name)
    {
        var (spawn, grid, cells, route) = ms_stages[name];
        var stage = Stage(spawn, grid, cells);
        using var run = new GameRun();
        var player = new SessionStagePlayer(new PlaySession(run.Host, run.BootToIngame()));
        var hint = RouteSearch.Find(player, stage, Route(route), 1500, out int plays);
        m_out.WriteLine($"{name}: {(hint == null ? "not found" : "found")} in {plays} plays");
        Assert.True(hint != null, $"{name}: nothing found in {plays} plays");
        var r = StageSolver.Solve(player, stage, new SolveOptions { m_hint = hint, m_max_plays = 100, m_extra_plays = 0, m_sturdy_plays = 0, m_trivial_checks = false });
        Assert.True(r.Solved, r.Row());
    }

    [Fact]
    public void A_tier_crossed_to_its_plate_and_back_is_solved_by_the_solver_alone()
    {
        // The plate at the far wall drops the lid over the spring by the spawn: the way back is
        // the same floor as the way there with the same stars, and only the plate's state tells
        // the two apart.
        var stage = Stage("Right", """
            ###########
            #.........#
            #..*.*..GR#
            #..=======#
            #.*.......#
            #-S......e#
            #2========#
            ###########
            """, "cell 1 2 trigger=9,2 main=switch(show=true)");
        using var run = new GameRun();
        var player = new SessionStagePlayer(new PlaySession(run.Host, run.BootToIngame()));
        var r = StageSolver.Solve(player, stage, new SolveOptions { m_max_plays = 1500, m_extra_plays = 0, m_sturdy_plays = 0, m_trivial_checks = false });
        m_out.WriteLine(r.Row());
        Assert.True(r.Solved, r.Row());
    }
}
