using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quarnel.Content;
using Quarnel.Engine;

namespace Quarnel.Benchmarks;

/// <summary>
/// The first build of a stage right after start-up against a rebuild of the same stage (every
/// block and model back from the pools). Each iteration boots a fresh game headless through the
/// real loading sequence, so the first build meets exactly what the manifest preloaded; the goal
/// is a first build within 1.2 times a rebuild.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 30, invocationCount: 1)]
public class StageFirstBuildBenchmarks
{
    HeadlessHost? m_host;
    GameSystem m_gs = null!;
    string m_data_dir = "";

    [Params(0, 8)]
    public int Stage;

    void Boot()
    {
        GameSystem.m_callbacks.Clear();
        Setting.Reset();
        GameSystem.ResetRootStatics();
        var resources = ResourceRegistry.FindDefaultRoot(AppContext.BaseDirectory)
                        ?? ResourceRegistry.FindDefaultRoot(Directory.GetCurrentDirectory())
                        ?? throw new InvalidOperationException("content/Resources not found");
        m_host = new HeadlessHost(seed: 1);
        m_data_dir = Path.Combine(Path.GetTempPath(), "quarnel-bench-build-" + Environment.ProcessId);
        Directory.CreateDirectory(m_data_dir);
        m_host.Context.Application.PersistentDataPath = m_data_dir;
        GameContent.Install(m_host.Context, resources);
        SceneManager.LoadScene("booting");
        m_gs = GameSystem.Get() ?? throw new InvalidOperationException("no root after booting");
        if (!m_host.RunUntil(() => !m_gs.m_preload.IsLoading, 4000)) throw new InvalidOperationException("start-up did not end");
        m_gs.GameProperty.m_stage.Set(Stage);
    }

    [IterationSetup(Target = nameof(FirstBuild))]
    public void BootFresh() => Boot();

    [IterationSetup(Target = nameof(Rebuild))]
    public void BootAndBuildOnce()
    {
        if (m_host == null) Boot();
        m_gs.Stage.ReleaseAll();
        m_gs.Stage.IngameStart();
        m_gs.Stage.ReleaseAll();
    }

    [IterationCleanup(Target = nameof(FirstBuild))]
    public void Forget()
    {
        m_gs.Stage.ReleaseAll();
        EngineContext.MakeCurrent(null);
        m_host = null;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineContext.MakeCurrent(null);
        try { Directory.Delete(m_data_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public int FirstBuild()
    {
        m_gs.Stage.IngameStart();
        return m_gs.Stage.ActivedBlocks().Count;
    }

    [Benchmark(Baseline = true)]
    public int Rebuild()
    {
        m_gs.Stage.IngameStart();
        return m_gs.Stage.ActivedBlocks().Count;
    }
}
