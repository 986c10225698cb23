using Quarnel.Content.Replay;
using Quarnel.Content.Solver;

namespace Quarnel.Tests.Content;

/// <summary>
/// The full-height layouts: the long descent and the two towers of up and down. What the
/// generator lays must work for a runner exactly one row tall, and the play it means must be one
/// the solver can start from.
/// </summary>
[Collection("GameStatics")]
public sealed class TowerLayoutTests
{
    static readonly StageMotifs[] ms_layouts =
    {
        StageMotifs.LongDescent | StageMotifs.Crumble | StageMotifs.Zipline | StageMotifs.Spikes,
        StageMotifs.UpDown | StageMotifs.Movers | StageMotifs.Springs | StageMotifs.Swing | StageMotifs.Bar | StageMotifs.OneShot,
        StageMotifs.LongDescent | StageMotifs.Zipline | StageMotifs.Cascade | StageMotifs.Crumble | StageMotifs.Spikes,
    };

    static bool IsFloor(EBlock k) => k is not (EBlock.Block_Empty or EBlock.Block_Star or EBlock.Block_Spawn or EBlock.Block_Goal
        or EBlock.Block_Result or EBlock.Block_Trigger_1 or EBlock.Block_Trigger_3 or EBlock.Block_Swing or EBlock.Block_Hang_1 or EBlock.Block_Hang_2);

    /// <summary>
    /// Floors are never one row apart (a runner under such a ceiling catches on its edges, and
    /// brushes a hazard in it with its head), every switch opens floor cells over open air, every
    /// trapdoor (crumbling blocks) lies over open air, and the stage uses the whole height.
    /// </summary>
    [Fact]
    public void Tiers_leave_a_runner_room_and_every_way_down_opens_onto_air()
    {
        foreach (var motifs in ms_layouts)
        for (int seed = 0; seed < 50; seed++)
        {
            var gen = StageGenerator.Generate(seed, motifs, 0.7 + 0.3 * seed / 49.0, "t");
            var stage = StageGenerator.Compile(gen);
            string where = $"{motifs} seed {seed}:\n{gen.m_text}";
            int w = stage.m_row_cnt, h = stage.m_column_cnt;
            Assert.True(w <= StageGenerator.MaxWidth && h == StageGenerator.MaxHeight, where);
            var byIndex = stage.m_grids.ToDictionary(g => g.m_index);
            EBlock At(int x, int y) => x < 0 || y < 0 || x >= w || y >= h ? EBlock.Block_Wall
                : byIndex.TryGetValue(x + y * w, out var c) ? c.m_block_type : EBlock.Block_Empty;
            int Count(EBlock k) => stage.m_grids.Count(g => g.m_block_type == k);
            Assert.True(Count(EBlock.Block_Spawn) == 1 && Count(EBlock.Block_Goal) == 1 && Count(EBlock.Block_Star) == 3, where);
            for (int x = 1; x < w - 1; x++)
            for (int y = 1; y < h - 1; y++)
            {
                var k = At(x, y);
                if (!IsFloor(k) || k == EBlock.Block_Wall) continue;
                Assert.False(At(x, y - 1) == EBlock.Block_Empty && IsFloor(At(x, y - 2)) && At(x, y - 2) != EBlock.Block_Wall,
                    $"floors one row apart at {x},{y} in {where}");
                if (k == EBlock.Block_Normal_Destroy_1)
                    Assert.True(At(x, y - 1) is EBlock.Block_Empty or EBlock.Block_Star, $"trapdoor {x},{y} over something in {where}");
            }
            foreach (var sw in stage.m_grids.Where(g => g.m_block_type == EBlock.Block_Trigger_1))
            {
                var shut = stage.m_grids.Where(g => g.m_trigger_id == sw.m_index).ToList();
                Assert.True(shut.Count == 2, $"switch at {sw.m_index % w},{sw.m_index / w} opens {shut.Count} cells in {where}");
                Assert.All(shut, g => Assert.True(g.m_behaviours[0] is BlockBehaviourSwitch { m_show: true } && At(g.m_index % w, g.m_index / w - 1) is EBlock.Block_Empty or EBlock.Block_Star, where));
                // The far wall from the cells it opens: the tier is crossed there and back.
                Assert.True(shut.Max(g => System.Math.Abs(sw.m_index % w - g.m_index % w)) >= 4, where);
            }
        }
    }

    /// <summary>
    /// The play a layout means carries most candidates to the goal with their stars on its own,
    /// and cutting its idle frames keeps a clear while making it shorter.
    /// </summary>
    [Fact]
    public void The_intended_play_clears_and_tightening_it_keeps_the_clear()
    {
        using var run = new GameRun();
        var player = new SessionStagePlayer(new PlaySession(run.Host, run.BootToIngame()));
        int cleared = 0, tried = 0;
        bool tightened = false;
        var old = player.GetStage(0);
        try
        {
            for (int seed = 0; seed < 8; seed++)
            {
                var gen = StageGenerator.Generate(seed, ms_layouts[0], 0.7 + 0.3 * seed / 7.0, "t");
                Assert.NotNull(gen.m_hint);
                player.PutStage(0, StageGenerator.Compile(gen));
                var plan = StageSolver.ToPlan(gen.m_hint!);
                var o = player.Play(0, EGameMode.Normal, gen.m_hint!, plan.Length + 90);
                tried++;
                if (o.m_result != EPlayResult.Goal || o.m_stars < 3 || o.m_deaths > 0) continue;
                cleared++;
                if (tightened) continue;
                var tight = StageGenerator.Tighten(player, 0, plan);
                Assert.True(tight.Length < plan.Length - 30, $"seed {seed}: {plan.Length} frames tightened to {tight.Length}");
                var t = player.Play(0, EGameMode.Normal, StageSolver.ToScript(tight), tight.Length + 90);
                Assert.True(t.m_result == EPlayResult.Goal && t.m_stars == 3, $"seed {seed}: {t.ToJson()}");
                tightened = true;
            }
        }
        finally { player.PutStage(0, old); }
        Assert.True(cleared * 2 >= tried && tightened, $"{cleared} of {tried} intended plays clear");
    }
}
