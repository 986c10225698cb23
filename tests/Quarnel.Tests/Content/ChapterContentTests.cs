using Quarnel.Content;

namespace Quarnel.Tests.Content;

/// <summary>
/// The shipped stage sets as the game reads them (the manifest's file count, consecutive ids over
/// the files): three chapters of ten, every stage playable in shape, and between them every block
/// kind and every block behaviour shown to the player.
/// </summary>
[Collection("GameStatics")]
public sealed class ChapterContentTests
{
    /// <summary>The hand-made chapters that show every block kind between them.</summary>
    const int Chapters = 3;

    static List<x2bStage> LoadShippedStages()
    {
        var resources = ContentRoot.Resources;
        var manifest = x2bObjectPool.Decode(File.ReadAllBytes(Path.Combine(resources, "Script", "ObjectPool", "Preload.bytes")));
        var stages = new List<x2bStage>();
        for (int n = 1; n <= manifest.m_stage_file_num; n++)
        {
            var path = Path.Combine(resources, "Script", "Stage", $"StageSet_{n}.bytes");
            Assert.True(File.Exists(path), $"the manifest names {manifest.m_stage_file_num} stage sets but StageSet_{n} is missing");
            stages.AddRange(x2bStage.LoadSet(File.ReadAllBytes(path), stages.Count));
        }
        return stages;
    }

    [Fact]
    public void The_stage_sets_make_chapters_of_ten()
    {
        Setting.Reset();
        var stages = LoadShippedStages();
        Assert.True(stages.Count >= Chapters * Setting.m_chapter_stage_num && stages.Count % Setting.m_chapter_stage_num == 0, $"{stages.Count} stages");
        Assert.Equal(Enumerable.Range(0, stages.Count), stages.Select(s => s.m_stage_id));
    }

    [Fact]
    public void Every_stage_has_one_spawn_a_goal_three_stars_and_working_links()
    {
        foreach (var stage in LoadShippedStages())
        {
            string name = $"stage {stage.m_stage_id} (0-based)";
            int Count(EBlock kind) => stage.m_grids.Count(g => g.m_block_type == kind);
            Assert.True(Count(EBlock.Block_Spawn) == 1, $"{name}: {Count(EBlock.Block_Spawn)} spawns");
            Assert.True(Count(EBlock.Block_Goal) >= 1, $"{name}: no goal");
            Assert.True(Count(EBlock.Block_Star) == 3, $"{name}: {Count(EBlock.Block_Star)} stars");
            Assert.True(stage.m_time_limit > 0, $"{name}: no time limit");

            var byIndex = stage.m_grids.ToDictionary(g => g.m_index);
            foreach (var g in stage.m_grids)
            {
                string cell = $"{name}, cell {g.m_index % stage.m_row_cnt} {g.m_index / stage.m_row_cnt}";
                // A portal without a target, or a zipline without a far end, silently does nothing in play:
                // fine only for a way out that another portal leads into (one a runner crosses again on
                // its way back, which must not send it down again).
                if (g.m_block_type == EBlock.Block_Portal)
                    Assert.True(byIndex.TryGetValue(g.m_out_portal_id, out var target) ? target.m_block_type == EBlock.Block_Portal
                        : g.m_out_portal_id < 0 && stage.m_grids.Any(o => o.m_block_type == EBlock.Block_Portal && o.m_out_portal_id == g.m_index),
                        $"{cell}: the portal leads to no portal");
                if (g.m_block_type == EBlock.Block_Zipline)
                    Assert.True(g.m_link_zipline_id >= 0 && g.m_link_zipline_id != g.m_index, $"{cell}: the zipline has no far end");
                foreach (var link in new[] { g.m_trigger_id, g.m_trigger_id_2 })
                    if (link >= 0)
                        Assert.True(byIndex.TryGetValue(link, out var t) && t.m_block_type is >= EBlock.Block_Trigger_1 and <= EBlock.Block_Trigger_5,
                            $"{cell}: the trigger link goes to no trigger block");
            }
        }
    }

    [Fact]
    public void Chapters_one_to_three_show_every_block_kind_and_every_behaviour()
    {
        Setting.Reset();
        var stages = LoadShippedStages().Take(Chapters * Setting.m_chapter_stage_num).ToList();
        var kinds = stages.SelectMany(s => s.m_grids).Select(g => g.m_block_type).ToHashSet();
        var behaviours = stages.SelectMany(s => s.m_grids).SelectMany(g => g.m_behaviours)
            .Where(b => b != null).Select(b => b!.GetBehaviourType()).ToHashSet();

        // Block_Empty is how the grid says "no block"; it never stands in a cell.
        var missingKinds = Enum.GetValues<EBlock>().Where(k => k != EBlock.Block_Empty && !kinds.Contains(k)).ToList();
        Assert.True(missingKinds.Count == 0, "never used: " + string.Join(", ", missingKinds));
        var missingBehaviours = Enum.GetValues<EBlockBehaviour>().Where(b => b != EBlockBehaviour.None && !behaviours.Contains(b)).ToList();
        Assert.True(missingBehaviours.Count == 0, "never used: " + string.Join(", ", missingBehaviours));
    }
}
