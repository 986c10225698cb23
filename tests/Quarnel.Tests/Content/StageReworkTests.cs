using Quarnel.Content.Solver;

namespace Quarnel.Tests.Content;

/// <summary>The rework passes change a finished stage only where the change keeps it playable.</summary>
public sealed class StageReworkTests
{
    // A climb of three tiers: the middle one turns back at a lamp switch against the left wall,
    // which shows the floor and spring over the opening at the right; a descent's latch on top.
    const string Climb = """
        stage "test"
          time 20
          spawn Right
          grid
            ##############
            #............#
            #RG....*.....#
            #=========...#
            #............#
            #a*..........#
            #========---3#
            #............#
            #S.....*.....#
            #=========2==#
            ##############
          end
          cell 9 4 trigger=1,5 main=switch(show=false)
          cell 10 4 trigger=1,5 main=switch(show=false)
          cell 11 4 trigger=1,5 main=switch(show=false)
          cell 12 4 trigger=1,5 main=switch(show=false)
          cell 1 5 material=1
        end
        """;

    const string Descent = """
        stage "test"
          time 20
          spawn Right
          grid
            ##############
            #S..........a#
            #--==========#
            #............#
            #....*..*....#
            #==========%%#
            #............#
            #*.........GR#
            #====%=======#
            ##############
          end
          cell 1 7 trigger=12,8 main=switch(show=true)
          cell 2 7 trigger=12,8 main=switch(show=true)
          cell 11 4 destroy_wait=0.8
          cell 12 4 destroy_wait=0.8
          cell 5 1 destroy_wait=0.4
        end
        """;

    static StageGenerator.StageText Of(string? text)
    {
        Assert.NotNull(text);
        // Whatever a pass writes compiles as the game loads it.
        StageGenerator.Compile(new GeneratedStage { m_text = text! });
        return StageGenerator.StageText.Parse(text!);
    }

    [Fact]
    public void Raft_goes_on_the_tier_that_turns_back_clear_of_its_plate_and_over_floor()
    {
        var t = Of(StageGenerator.Rework(Climb, StageRework.Ferry, 0.5, 3));
        var raft = t.m_cells.Single(c => c.Contains("waypoint", StringComparison.Ordinal));
        var bits = raft.Trim().Split(' ');
        int x = int.Parse(bits[1]), y = int.Parse(bits[2]);
        Assert.Equal(4, y);
        // It runs towards the plate (left) over the gap it leaves, and stops short of the plate.
        Assert.Contains("type=PingPong", raft);
        Assert.Contains("points=Left", raft);
        int steps = raft.Split("Left").Length - 1;
        for (int i = 1; i <= steps; i++) Assert.Equal('.', t[x - i, 4]);
        Assert.True(x - steps - 1 > 1, "the far edge is floor short of the plate");
        Assert.NotEqual('.', t[x - steps - 1, 4]);
        // The switched floor at the near end stays as it was.
        Assert.Equal("---3", new string(Enumerable.Range(9, 4).Select(i => t[i, 4]).ToArray()));
    }

    [Fact]
    public void No_raft_where_a_plate_opens_a_floor_to_drop_through()
    {
        // A gap on a latch tier would be a way down past its switch.
        Assert.Null(StageGenerator.Rework(Descent, StageRework.Ferry, 1.0, 3));
    }

    [Fact]
    public void Trapdoors_against_a_wall_hold_longer_and_other_crumbling_floor_keeps_its_wait()
    {
        var t = Of(StageGenerator.Rework(Descent, StageRework.Trapdoors, 0.0, 1));
        string Wait(int x, int y) => t.m_cells.Single(c => c.Contains($"cell {x} {y} ", StringComparison.Ordinal));
        Assert.Contains("destroy_wait=2.1", Wait(11, 4));
        Assert.Contains("destroy_wait=2.1", Wait(12, 4));
        Assert.Contains("destroy_wait=0.4", Wait(5, 1));
        // Never shorter than it was.
        var slow = Descent.Replace("destroy_wait=0.8", "destroy_wait=4.5");
        Assert.Null(StageGenerator.Rework(slow, StageRework.Trapdoors, 0.0, 1));
    }

    [Theory]
    [InlineData(Climb, 1, 5)]
    [InlineData(Descent, 12, 8)]
    public void Plate_pocket_moves_the_plate_in_and_its_links_with_it_keeping_three_stars(string text, int px, int py)
    {
        var before = StageGenerator.StageText.Parse(text);
        var t = Of(StageGenerator.Rework(text, StageRework.PlatePocket, 0.5, 1));
        int inward = px == 1 ? 1 : -1;
        Assert.Equal('*', t[px, py]);
        // A lamp passed twice would shut the way again: what the runner passes there and back is a plate.
        Assert.Equal('e', t[px + 2 * inward, py]);
        Assert.Equal(before.Stars().Count, t.Stars().Count);
        Assert.DoesNotContain(t.m_cells, c => c.Contains($"trigger={px},{py}", StringComparison.Ordinal));
        Assert.Equal(before.m_cells.Count(c => c.Contains($"trigger={px},{py}", StringComparison.Ordinal)),
            t.m_cells.Count(c => c.Contains($"trigger={px + 2 * inward},{py}", StringComparison.Ordinal)));
    }

    [Fact]
    public void Spawn_pocket_steps_the_spawn_in_with_a_star_behind_it()
    {
        var t = Of(StageGenerator.Rework(Climb, StageRework.SpawnPocket, 0.5, 1));
        Assert.Equal('*', t[1, 2]);
        Assert.Equal('S', t[3, 2]);
        Assert.Equal(3, t.Stars().Count);
    }
    [Fact]
    public void Doors_stand_longer_keeping_their_open_time_and_the_second_door_half_a_rhythm_behind()
    {
        var doors = Climb.Replace("#S.....*.....#", "#S..:..*.:...#")
            .Replace("  cell 1 5 material=1", "  cell 1 5 material=1\n  cell 4 2 main=blink(wait=0.0, show=true, show_time=0.8, hide_time=1.1) // door\n  cell 9 2 main=blink(wait=0.95, show=true, show_time=0.8, hide_time=1.1)");
        var t = Of(StageGenerator.Rework(doors, StageRework.Doors, 0.5, 1));
        Assert.Contains(t.m_cells, c => c.Contains("cell 4 2 main=blink(wait=0.0, show=true, show_time=1.9, hide_time=1.1) // door", StringComparison.Ordinal));
        Assert.Contains(t.m_cells, c => c.Contains("cell 9 2 main=blink(wait=1.5, show=true, show_time=1.9, hide_time=1.1)", StringComparison.Ordinal));
    }
}
