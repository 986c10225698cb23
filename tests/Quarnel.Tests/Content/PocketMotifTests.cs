using Quarnel.Content.Solver;

namespace Quarnel.Tests.Content;

/// <summary>
/// Pocketed towers: a descent turns a tier back over a trapdoor, a climb turns at most one or two
/// tiers back at a plate and keeps its other ways up.
/// </summary>
[Collection("GameStatics")]
public sealed class PocketMotifTests
{
    static bool IsTrap(EBlock k) => k is >= EBlock.Block_Trap_1 and <= EBlock.Block_Trap_9;

    /// <summary>
    /// Every pocketed descent has a trapdoor tier: crumbling floor against one wall, its star at
    /// the other, and under every crumbling cell the next thing down is floor to land on, never a
    /// hazard or a hole to the bottom (the trapdoor is the way on, not a trap).
    /// </summary>
    [Fact]
    public void A_descent_turns_back_over_a_trapdoor_that_lets_the_runner_down_onto_floor()
    {
        var motifs = StageMotifs.Descent | StageMotifs.Crumble | StageMotifs.Spikes | StageMotifs.Long | StageMotifs.Pockets;
        for (int seed = 0; seed < 40; seed++)
        {
            var gen = StageGenerator.Generate(seed, motifs, 0.2 + 0.8 * seed / 39.0, "t");
            var stage = StageGenerator.Compile(gen);
            string where = $"seed {seed}:\n{gen.m_text}";
            int w = stage.m_row_cnt, h = stage.m_column_cnt;
            var byIndex = stage.m_grids.ToDictionary(g => g.m_index);
            EBlock At(int x, int y) => x < 0 || y < 0 || x >= w || y >= h ? EBlock.Block_Wall
                : byIndex.TryGetValue(x + y * w, out var c) ? c.m_block_type : EBlock.Block_Empty;
            int trapdoors = 0;
            for (int y = 2; y < h - 1; y++)
            foreach (var (near, far, d) in new[] { (1, w - 2, 1), (w - 2, 1, -1) })
            {
                if (At(near, y) != EBlock.Block_Normal_Destroy_1 || At(far, y + 1) != EBlock.Block_Star) continue;
                // The floor runs from wall to wall: the runner reaches the star on it.
                for (int x = 1; x < w - 1; x++) Assert.True(At(x, y) != EBlock.Block_Empty, $"gap at {x},{y} in {where}");
                trapdoors++;
                for (int x = near; At(x, y) == EBlock.Block_Normal_Destroy_1; x += d)
                {
                    int below = y - 1;
                    while (below > 0 && At(x, below) is EBlock.Block_Empty or EBlock.Block_Star) below--;
                    Assert.True(below > 0 && At(x, below) != EBlock.Block_Wall && !IsTrap(At(x, below)),
                        $"under the trapdoor cell {x},{y} lies {At(x, below)} at row {below} in {where}");
                }
            }
            Assert.True(trapdoors >= 1, $"no trapdoor tier in {where}");
        }
    }

    /// <summary>A pocketed climb turns back at no more than two plates, never on two tiers in a row, and still fires its cannons.</summary>
    [Fact]
    public void A_climb_turns_back_at_few_plates_and_keeps_its_cannons()
    {
        var motifs = StageMotifs.Cannon | StageMotifs.Springs | StageMotifs.Long | StageMotifs.Pockets;
        int cannons = 0;
        for (int seed = 0; seed < 40; seed++)
        {
            var gen = StageGenerator.Generate(seed, motifs, 0.2 + 0.8 * seed / 39.0, "t");
            var stage = StageGenerator.Compile(gen);
            string where = $"seed {seed}:\n{gen.m_text}";
            int w = stage.m_row_cnt;
            var plates = stage.m_grids.Where(g => g.m_block_type == EBlock.Block_Trigger_5).Select(g => g.m_index / w).OrderBy(r => r).ToList();
            Assert.True(plates.Count <= 2, $"{plates.Count} plates in {where}");
            // Tiers rise three cells or more: plates on tiers next to each other lie closer than two tiers apart.
            if (plates.Count == 2) Assert.True(plates[1] - plates[0] >= 6, where);
            cannons += stage.m_grids.Count(g => g.m_block_type == EBlock.Block_Fire);
        }
        Assert.True(cannons >= 40, $"only {cannons} cannons in 40 cannon towers");
    }
}
