using BenchmarkDotNet.Attributes;
using Quarnel.Content;
using Quarnel.Engine;

namespace Quarnel.Benchmarks;

/// <summary>
/// One frame of a real play: the game booted headless, the first stage of chapter 1 started
/// through the root and the player held right, as the gameplay screen sends it. The goal is
/// 0 bytes a frame once the pools are warm.
/// </summary>
[MemoryDiagnoser]
public class PlayFrameBenchmarks
{
    const int LongRunFrames = 3600;

    HeadlessHost _host = null!;
    GameSystem _gs = null!;
    Player _player = null!;
    string _dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        GameSystem.m_callbacks.Clear();
        Setting.Reset();
        GameSystem.ResetRootStatics();
        var resources = ResourceRegistry.FindDefaultRoot(AppContext.BaseDirectory)
                        ?? ResourceRegistry.FindDefaultRoot(Directory.GetCurrentDirectory())
                        ?? throw new InvalidOperationException("content/Resources not found");
        _host = new HeadlessHost(seed: 1);
        _dataDir = Path.Combine(Path.GetTempPath(), "quarnel-bench-play-" + Environment.ProcessId);
        Directory.CreateDirectory(_dataDir);
        _host.Context.Application.PersistentDataPath = _dataDir;
        GameContent.Install(_host.Context, resources);
        SceneManager.LoadScene("booting");
        _gs = GameSystem.Get() ?? throw new InvalidOperationException("no root after booting");
        if (!_host.RunUntil(() => !_gs.m_preload.IsLoading, 2000)) throw new InvalidOperationException("start-up did not end");
        _gs.GameData.m_selected_stage.Set(0);

        // A few whole plays warm the pools and let the JIT settle (the short job runs the minute only
        // a handful of times, too few for tiered compilation on its own); then the measured one starts.
        for (int i = 0; i < 6; i++)
        {
            StartPlay();
            RunHeldRight(LongRunFrames);
        }
        StartPlay();
        RunHeldRight(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _gs.IngameEnd();
        EngineContext.MakeCurrent(null);
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    void StartPlay()
    {
        _gs.IngameEnd();
        _gs.IngameStart();
        _player = _gs.Actor.Player ?? throw new InvalidOperationException("no player in the play");
        _host.Step();
        _player.OnUserEvent(EUserEvent.Fire, true); // the first tap starts the play
    }

    void RunHeldRight(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _player.OnUserEvent(EUserEvent.Right, false);
            _host.Step();
        }
    }

    /// <summary>One frame of the running play (after the warm-up the player presses against the stage's first wall).</summary>
    [Benchmark]
    public void Frame()
    {
        _player.OnUserEvent(EUserEvent.Right, false);
        _host.Step();
    }

    /// <summary>A fresh play each iteration, run for a minute of frames; reported per frame.</summary>
    [IterationSetup(Target = nameof(Minute))]
    public void RestartPlay() => StartPlay();

    [Benchmark(OperationsPerInvoke = LongRunFrames)]
    public void Minute() => RunHeldRight(LongRunFrames);
}
