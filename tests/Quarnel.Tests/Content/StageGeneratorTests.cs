using Quarnel.Content.Solver;

namespace Quarnel.Tests.Content;

/// <summary>What the generator proposes is always a stage the game can load and the framing can show.</summary>
public sealed class StageGeneratorTests
{
    [Theory]
    [InlineData(StageMotifs.Springs)]
    [InlineData(StageMotifs.Springs | StageMotifs.Spikes)]
    [InlineData(StageMotifs.Springs | StageMotifs.Crumble | StageMotifs.OneShot)]
    [InlineData(StageMotifs.Springs | StageMotifs.Portals | StageMotifs.Blink)]
    [InlineData(StageMotifs.Descent | StageMotifs.Spikes | StageMotifs.Crumble)]
    public void Every_candidate_compiles_fits_the_framing_and_has_a_spawn_a_goal_and_three_stars(StageMotifs motifs)
    {
        for (int seed = 0; seed < 60; seed++)
        {
            double difficulty = seed / 59.0;
            var gen = StageGenerator.Generate(seed, motifs, difficulty, "t");
            var stage = StageGenerator.Compile(gen);
            string where = $"{motifs} seed {seed}:\n{gen.m_text}";
            Assert.True(stage.m_row_cnt <= StageGenerator.MaxWidth && stage.m_column_cnt <= StageGenerator.MaxHeight, where);
            int Count(EBlock k) => stage.m_grids.Count(g => g.m_block_type == k);
            Assert.True(Count(EBlock.Block_Spawn) == 1 && Count(EBlock.Block_Goal) == 1 && Count(EBlock.Block_Result) == 1, where);
            Assert.True(Count(EBlock.Block_Star) == 3, where);
            // Every portal leads to a portal.
            var byIndex = stage.m_grids.ToDictionary(g => g.m_index);
            foreach (var g in stage.m_grids.Where(g => g.m_block_type == EBlock.Block_Portal))
                Assert.True(byIndex.TryGetValue(g.m_out_portal_id, out var t) && t.m_block_type == EBlock.Block_Portal, where);
        }
    }

    [Fact]
    public void Layout_distance_is_zero_for_the_same_grid_and_counts_the_differing_cells()
    {
        var a = new int[4, 3];
        a[1, 1] = (int)EBlock.Block_Normal_1;
        a[2, 1] = (int)EBlock.Block_Normal_1;
        var b = (int[,])a.Clone();
        Assert.Equal(0, StageMeasures.Distance(a, b));
        b[2, 1] = (int)EBlock.Block_Jump_2;
        b[3, 2] = (int)EBlock.Block_Star;
        // Three filled cells between them, two differ.
        Assert.Equal(2.0 / 3.0, StageMeasures.Distance(a, b), 6);
    }
}
