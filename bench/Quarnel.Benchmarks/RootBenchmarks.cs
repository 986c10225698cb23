/*
 * Times the start-up loaders one by one and then the whole start-up. Setup runs once and keeps its
 * inputs as byte arrays in fields, so the decoding benchmarks measure parsing without disk reads.
 * HeadlessStartUp shares only the resource path with them: it clears the static game state,
 * creates a host of its own and runs it until preloading ends.
 */
using BenchmarkDotNet.Attributes;
using Quarnel.Content;
using Quarnel.Engine;

namespace Quarnel.Benchmarks;

/// <summary>The loaders of the start-up: stage sets, the text table, the save; and the whole headless start-up.</summary>
[MemoryDiagnoser]
public class RootBenchmarks
{
    byte[] m_stages = Array.Empty<byte>();
    byte[] m_l10n = Array.Empty<byte>();
    byte[] m_save = Array.Empty<byte>();
    string m_resources = "";

    [GlobalSetup]
    public void Setup()
    {
        m_resources = ResourceRegistry.FindDefaultRoot(AppContext.BaseDirectory)
                      ?? ResourceRegistry.FindDefaultRoot(Directory.GetCurrentDirectory())
                      ?? throw new InvalidOperationException("content/Resources not found");
        m_stages = File.ReadAllBytes(Path.Combine(m_resources, "Script/Stage/StageSet_1.bytes"));
        m_l10n = File.ReadAllBytes(Path.Combine(m_resources, "Script/L10N/L10N.bytes"));
        // The save is made in memory from a filled GameData, so ReadSave needs no save file on
        // disk.
        var d = new GameData();
        for (int i = 0; i < 300; i++) d.m_stage_ratings[i] = 4;
        var ms = new MemoryStream();
        d.Save(ms);
        m_save = ms.ToArray();
    }

    [Benchmark]
    public int DecodeStageSet() => x2bStage.LoadSet(m_stages, 0).Count;

    [Benchmark]
    public int DecodeTextTable() => x2bL10N.Read(m_l10n).m_text.Count;

    [Benchmark]
    public int ReadSave()
    {
        var d = new GameData();
        d.Load(new MemoryStream(m_save), true);
        return d.m_coin.Get();
    }

    /// <summary>From "booting" to the end of the start-up sequence on the headless host.</summary>
    [Benchmark]
    public int HeadlessStartUp()
    {
        // Static state outlives an invocation, so it is cleared before the new host exists;
        // otherwise later runs would start from what the previous one left.
        GameSystem.m_callbacks.Clear();
        Setting.Reset();
        GameSystem.ResetRootStatics();
        var host = new HeadlessHost(seed: 1);
        var dir = Path.Combine(Path.GetTempPath(), "quarnel-bench");
        host.Context.Application.PersistentDataPath = dir;
        GameContent.Install(host.Context, m_resources);
        SceneManager.LoadScene("booting");
        var gs = GameSystem.Get()!;
        host.RunUntil(() => !gs.m_preload.IsLoading, 2000);
        // Read before the current context is dropped, so the count does not depend on one still
        // being set.
        int frames = Time.FrameCount;
        EngineContext.MakeCurrent(null);
        return frames;
    }
}
