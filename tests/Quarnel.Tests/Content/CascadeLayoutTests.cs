using Quarnel.Content.Replay;
using Quarnel.Content.Solver;

namespace Quarnel.Tests.Content;

/// <summary>
/// The zipline cascade lays its stars in pockets beside the way down (behind the spawn, under a
/// ledge past a drop): the play it means must reach them, and they must really be off the way,
/// so that leaving one behind is a quicker clear.
/// </summary>
[Collection("GameStatics")]
public sealed class CascadeLayoutTests
{
    const StageMotifs Cascade = StageMotifs.LongDescent | StageMotifs.Zipline | StageMotifs.Cascade;

    [Fact]
    public void Cascades_come_down_by_lines_and_start_with_a_star_behind_the_spawn()
    {
        int lines = 0, plain_lines = 0;
        for (int seed = 0; seed < 40; seed++)
        {
            var gen = StageGenerator.Generate(seed, Cascade | (seed % 2 == 0 ? StageMotifs.Spikes : 0), seed / 39.0, "t");
            var stage = StageGenerator.Compile(gen);
            string where = $"seed {seed}:\n{gen.m_text}";
            int w = stage.m_row_cnt;
            var spawn = stage.m_grids.Single(g => g.m_block_type == EBlock.Block_Spawn);
            int sx = spawn.m_index % w, sy = spawn.m_index / w;
            // Out from the wall, with the star at the wall on the same floor.
            int wall = sx <= w / 2 ? 1 : w - 2;
            Assert.InRange(System.Math.Abs(sx - wall), 3, 4);
            Assert.Contains(stage.m_grids, g => g.m_block_type == EBlock.Block_Star && g.m_index == wall + sy * w);
            lines += stage.m_grids.Count(g => g.m_block_type == EBlock.Block_Zipline);
            var plain = StageGenerator.Compile(StageGenerator.Generate(seed, (Cascade & ~StageMotifs.Cascade) | (seed % 2 == 0 ? StageMotifs.Spikes : 0), seed / 39.0, "t"));
            plain_lines += plain.m_grids.Count(g => g.m_block_type == EBlock.Block_Zipline);
            Assert.True(stage.m_grids.Count(g => g.m_block_type == EBlock.Block_Star) == 3, where);
        }
        // Far more of the way down is by line than in a plain long descent with lines.
        Assert.True(lines >= plain_lines * 3 / 2, $"{lines} lines in cascades, {plain_lines} in plain descents");
    }

    [Fact]
    public void The_meant_play_fetches_the_pocket_stars_and_leaving_one_is_quicker()
    {
        using var run = new GameRun();
        var player = new SessionStagePlayer(new PlaySession(run.Host, run.BootToIngame()));
        var old = player.GetStage(0);
        int cleared = 0;
        try
        {
            for (int seed = 0; seed < 3; seed++)
            {
                var gen = StageGenerator.Generate(seed, Cascade, 0.3, "t");
                player.PutStage(0, StageGenerator.Compile(gen));
                var plan = StageSolver.ToPlan(gen.m_hint!);
                var o = player.Play(0, EGameMode.Normal, gen.m_hint!, plan.Length + 90);
                if (o.m_result != EPlayResult.Goal || o.m_stars < 3 || o.m_deaths > 0) continue;
                cleared++;
                var tight = StageGenerator.Tighten(player, 0, plan);
                var detour = RouteSearch.StarOffTheWay(player, 0, StageSolver.ToScript(tight), 1500);
                Assert.True(detour is { stars: < 3 }, $"seed {seed}: no quicker clear leaving a star turned up\n{gen.m_text}");
            }
        }
        finally { player.PutStage(0, old); }
        Assert.True(cleared >= 2, $"{cleared} of 3 meant plays clear with three stars");
    }
}
