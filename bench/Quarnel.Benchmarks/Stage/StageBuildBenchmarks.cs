/*
 * Measures stage building against pools that Setup has already filled. Choosing a stage means
 * setting its index in m_property and calling IngameStart, which leaves the blocks active until
 * ReleaseAll. The two build benchmarks do both halves in each call, while the physics benchmark
 * keeps one stage standing between calls.
 */
using BenchmarkDotNet.Attributes;
using Quarnel.Content;
using Quarnel.Content.Blocks;
using Quarnel.Engine;

namespace Quarnel.Benchmarks;

/// <summary>
/// Building a stage out of the block pools and taking it back (what a retry costs), and one
/// physics step of a stage's blocks. The pools are warm: every kind was built once in the set-up.
/// </summary>
[MemoryDiagnoser]
public class StageBuildBenchmarks
{
    HeadlessHost m_host = null!;
    StageSystem m_stage = null!;
    GameProperty m_property = null!;
    int m_tower, m_all_kinds;

    [GlobalSetup]
    public void Setup()
    {
        GameSystem.m_callbacks.Clear();
        Setting.Reset();
        GameSystem.ResetRootStatics();
        m_host = new HeadlessHost(seed: 1);
        GameContent.Install(m_host.Context);
        var pool = new ObjectPoolSystem();
        pool.Initialize();
        StageSystem.UsePool(pool);
        m_stage = new StageSystem();
        m_stage.Initialize();
        m_property = new GameProperty();
        var bytes = Resources.LoadBytes(StageSystem.StageSetPath(1)) ?? throw new InvalidOperationException("no stage set 1");
        m_stage.m_stages.AddRange(x2bStage.LoadSet(bytes, 0));
        // Index 8, or the last stage when the set is shorter: a set of 5 gives min(8, 4) = 4.
        m_tower = System.Math.Min(8, m_stage.m_stages.Count - 1);
        // Taken before the showcase stage is appended, so the old count is the index that stage
        // gets.
        m_all_kinds = m_stage.m_stages.Count;
        m_stage.m_stages.Add(StageShowcase.AllKinds(m_all_kinds));
        // The loop runs over the appended showcase too, so its blocks are pooled before anything
        // is timed.
        for (int s = 0; s < m_stage.m_stages.Count; s++) BuildAndRelease(s);
        Build(m_all_kinds);
    }

    void Build(int s)
    {
        m_stage.ReleaseAll();
        m_property.m_stage.Set(s);
        m_stage.IngameStart();
        m_property.m_playing = true;
    }

    int BuildAndRelease(int s)
    {
        m_property.m_stage.Set(s);
        m_stage.IngameStart();
        // Counted while the stage still stands, since the release follows.
        int n = m_stage.ActivedBlocks().Count;
        m_stage.ReleaseAll();
        return n;
    }

    [Benchmark]
    public int BuildAndReleaseChapterStage() => BuildAndRelease(m_tower);

    [Benchmark]
    public int BuildAndReleaseAllKinds() => BuildAndRelease(m_all_kinds);

    [Benchmark]
    public int FixedStepAllKinds()
    {
        // Setup leaves the showcase built, so this normally costs one check; it rebuilds only if
        // no stage is active.
        if (m_stage.ActivedStage() == null) Build(m_all_kinds);
        m_stage.FixedUpdate();
        return m_stage.ActivedBlocks().Count;
    }
}
