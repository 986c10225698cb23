using Quarnel.Content.Replay;
using Quarnel.Content.Solver;

namespace Quarnel.Tests.Content;

/// <summary>
/// Unhurried stages get their length from slow lifts ridden all the way up: the climb must not
/// be skippable, and the play the generator means must ride those lifts at their real pace.
/// </summary>
[Collection("GameStatics")]
public sealed class UnhurriedLayoutTests
{
    const StageMotifs UpDown = StageMotifs.UpDown | StageMotifs.Movers | StageMotifs.Springs | StageMotifs.Swing | StageMotifs.Bar
        | StageMotifs.OneShot | StageMotifs.Unhurried;

    /// <summary>
    /// Every way up the climb is a lift that waits for the runner and goes slowly, a star lies
    /// behind the spawn, and where the middle lift (the one against the pillar) lets the runner
    /// off, the pillar stands: with a gap there the runner walks into the descent and leaves the
    /// last lift and the crossing out.
    /// </summary>
    [Fact]
    public void The_climb_is_three_slow_lifts_and_the_pillar_keeps_the_runner_in_the_climb()
    {
        for (int seed = 0; seed < 60; seed++)
        {
            var gen = StageGenerator.Generate(seed, UpDown, seed / 59.0, "t");
            var stage = StageGenerator.Compile(gen);
            string where = $"seed {seed}:\n{gen.m_text}";
            int w = stage.m_row_cnt;
            var byIndex = stage.m_grids.ToDictionary(g => g.m_index);
            EBlock At(int x, int y) => byIndex.TryGetValue(x + y * w, out var c) ? c.m_block_type : EBlock.Block_Empty;
            var lifts = stage.m_grids.Where(g => g.m_behaviours[0] is BlockBehaviourWaypoint).ToList();
            Assert.True(lifts.Count == 3, $"{lifts.Count} lifts in {where}");
            foreach (var lift in lifts)
            {
                var wp = (BlockBehaviourWaypoint)lift.m_behaviours[0]!;
                Assert.True(wp.m_move_type == EMove.Once && wp.m_move_speed is ESpeed.Slow or ESpeed.Slowest, where);
            }
            // The middle lift stands beside the pillar: the column next to it that is plain floor all the way up from the ground.
            int pillar = -1, top = 0;
            foreach (var lift in lifts)
            {
                int x = lift.m_index % w, y = lift.m_index / w;
                foreach (int px in new[] { x - 1, x + 1 })
                    if (At(px, y + 1) == EBlock.Block_Normal_1 && At(px, 2) == EBlock.Block_Normal_1)
                    {
                        pillar = px;
                        top = y + ((BlockBehaviourWaypoint)lift.m_behaviours[0]!).m_waypoints.Count + 1;
                    }
            }
            Assert.True(pillar > 0, $"no lift beside the pillar in {where}");
            Assert.True(At(pillar, top) != EBlock.Block_Empty, $"the runner off the middle lift walks through the pillar at {pillar},{top} in {where}");
            int spawn = stage.m_grids.Single(g => g.m_block_type == EBlock.Block_Spawn).m_index;
            Assert.True(At(spawn % w + (spawn % w < pillar ? 2 : -2), spawn / w) == EBlock.Block_Star, $"no star behind the spawn in {where}");
        }
    }

    /// <summary>The play an unhurried up and down means rides its slow lifts and its zipline to the goal with all three stars in most candidates.</summary>
    [Fact]
    public void The_intended_play_rides_the_slow_lifts_to_the_goal()
    {
        using var run = new GameRun();
        var player = new SessionStagePlayer(new PlaySession(run.Host, run.BootToIngame()));
        var old = player.GetStage(0);
        int cleared = 0, tried = 0, slowest = 0;
        try
        {
            for (int seed = 0; tried < 6 && seed < 40; seed++)
            {
                var gen = StageGenerator.Generate(seed, UpDown, 0.5 + 0.5 * (seed % 6) / 5.0, "t");
                var stage = StageGenerator.Compile(gen);
                // Past a swing the play meant is a guess the solver mends: judge those that cross by zipline.
                if (stage.m_grids.Any(g => g.m_block_type is EBlock.Block_Swing or EBlock.Block_Hang_1 or EBlock.Block_Hang_2)) continue;
                player.PutStage(0, stage);
                var o = player.Play(0, EGameMode.Normal, gen.m_hint!, StageSolver.ToPlan(gen.m_hint!).Length + 90);
                tried++;
                if (o.m_result == EPlayResult.Goal && o.m_stars == 3 && o.m_deaths == 0)
                {
                    cleared++;
                    if (stage.m_grids.Any(g => g.m_behaviours[0] is BlockBehaviourWaypoint { m_move_speed: ESpeed.Slowest })) slowest++;
                }
            }
        }
        finally { player.PutStage(0, old); }
        Assert.True(cleared * 2 >= tried && slowest > 0, $"{cleared} of {tried} intended plays clear, {slowest} of them with a slowest lift");
    }

    /// <summary>
    /// A floor crossed three times: its second plate stands on the floor the first plate shows
    /// (it would float over the opening, out of reach, otherwise), and it lifts the lid of the
    /// spring at the far wall. Such floors turn up in a fair share of unhurried towers.
    /// </summary>
    [Theory]
    [InlineData(StageMotifs.Long | StageMotifs.Springs | StageMotifs.Cannon | StageMotifs.Movers | StageMotifs.Crumble | StageMotifs.Unhurried)]
    [InlineData(StageMotifs.Long | StageMotifs.Springs | StageMotifs.HoldChain | StageMotifs.Swing | StageMotifs.Bar | StageMotifs.Unhurried)]
    public void A_floor_crossed_three_times_has_its_second_plate_on_shown_floor_and_lifts_the_far_lid(StageMotifs motifs)
    {
        int doubles = 0;
        for (int seed = 0; seed < 60; seed++)
        {
            var gen = StageGenerator.Generate(seed, motifs, seed / 59.0, "t");
            var stage = StageGenerator.Compile(gen);
            string where = $"seed {seed}:\n{gen.m_text}";
            int w = stage.m_row_cnt;
            var byIndex = stage.m_grids.ToDictionary(g => g.m_index);
            foreach (var p2 in stage.m_grids.Where(g => g.m_block_type == EBlock.Block_Trigger_5 && g.m_trigger_id >= 0))
            {
                doubles++;
                Assert.True(byIndex[p2.m_trigger_id].m_block_type == EBlock.Block_Trigger_5, where);
                Assert.True(byIndex.TryGetValue(p2.m_index - w, out var under) && under.m_trigger_id == p2.m_trigger_id
                    && under.m_behaviours[0] is BlockBehaviourSwitch { m_show: false }, $"plate at {p2.m_index % w},{p2.m_index / w} not on floor its first plate shows in {where}");
                var lids = stage.m_grids.Where(g => g.m_trigger_id == p2.m_index).ToList();
                Assert.True(lids.Count == 1 && lids[0].m_behaviours[0] is BlockBehaviourSwitch { m_show: true }
                    && byIndex.TryGetValue(lids[0].m_index - w, out var spring) && spring.m_block_type is EBlock.Block_Jump_2 or EBlock.Block_Jump_3 or EBlock.Block_Jump_4,
                    $"the second plate at {p2.m_index % w},{p2.m_index / w} lifts no lid over a spring in {where}");
            }
        }
        Assert.True(doubles >= 3, $"{doubles} floors crossed three times in 60 candidates");
    }
}
