/*
 * Steps a whole game through start-up, loading, pausing, quitting and analytics, and checks the
 * state its root object leaves behind. A GameRun supplies the host, the save path and recording
 * services; Boot returns while the loading is still under way, and BootToIngame goes on past it.
 * From there the tests move the game with Step, RunFrames, RunFor or RunUntil, so an assertion
 * straight after a call checks what that call did at once. The scene, the time scale and the
 * platform services are static, so a test that touches them makes its own GameRun and disposes it
 * at the end.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps two of them from
/// changing the static game state at the same time.
/// </summary>
[Collection("GameStatics")]
public sealed class StartupTests
{
    /// <summary>
    /// Rounds instead of cutting off, so a float product just under a whole number does not lose a
    /// frame: 2 s gives 120.
    /// </summary>
    static int Frames(float seconds) => (int)MathF.Round(seconds * 60f);

    static void AssertNear(int expected, int actual, string what) =>
        Assert.True(System.Math.Abs(expected - actual) <= 1, $"{what}: expected about {expected} frames, got {actual}");

    [Fact]
    public void Start_up_runs_the_loading_sequence_and_posts_the_scene_loaded_event_once()
    {
        using var run = new GameRun();
        int posted = 0;
        var seen = new List<string>();
        // Registered before Boot, so that a post at any point of the loading is counted, together
        // with the scene that was active at that moment.
        GameSystem.AddGameEvent("IngameSceneLoaded", _ =>
        {
            posted++;
            seen.Add(SceneManager.ActiveSceneName);
            // The loading screen is gone when the listeners run.
            Assert.Null(GameObject.Find("LoadingCanvas"));
            Assert.Null(GameObject.Find("LoadingCamera"));
        });
        var gs = run.Boot();
        Assert.True(gs.m_preload.IsLoading);
        Assert.Equal(new Vector4(0, 0, 0, 1), gs.m_eyecatch_rgba); // covered from the first frame

        run.Host.RunFrames(2);
        Assert.Equal("loading", SceneManager.ActiveSceneName);
        run.Host.Step();
        Assert.NotNull(GameObject.Find("LoadingCanvas"));

        Assert.True(run.Host.RunUntil(() => !gs.m_preload.IsLoading, 2000));
        // Holds the frame at which each step was reached, so the difference of two entries is the
        // length of the wait between them.
        var f = gs.m_preload.m_step_frames;
        Assert.Equal(2, f["loading_scene"]);
        Assert.Equal(3, f["loading_visible"]);
        // fade out the eye-catch, then the loading screen stays up for 2 s
        AssertNear(Frames(Setting.m_scene_fade_time + Preload.m_loading_wait_time), f["scene_load"] - f["loading_visible"], "loading screen");
        Assert.Equal(f["scene_load"] + 1, f["subsystems_load"]);
        AssertNear(Frames(Setting.m_scene_fade_time), f["scene_loaded_event"] - f["loaded"], "fade to black");
        AssertNear(Frames(Setting.m_scene_fade_time), f["end"] - f["scene_loaded_event"], "last wait");

        Assert.Equal(1, posted);
        Assert.Equal(new[] { "ingame" }, seen);
        Assert.Equal("ingame", SceneManager.ActiveSceneName);

        // Progress: every list of the manifest, 1 for the selected actor, the block templates and the stage-set files.
        var manifest = new x2bObjectPool();
        manifest.Load("Script/ObjectPool/Preload");
        int expected = manifest.m_pool.Count + manifest.m_effect.Count + manifest.m_sound.Count + manifest.m_music.Count
                       + 1 + manifest.m_stage_file_num + manifest.m_block.Count;
        Assert.Equal(expected, gs.m_preload.m_total);
        Assert.Equal(expected, gs.m_preload.m_progress);
        Assert.Equal(manifest.m_stage_file_num * Setting.m_chapter_stage_num, StageSystem.NumOfStage); // the shipped stages: a chapter of ten per set
        Assert.False(gs.LoadingProgress);

        // The interface takes over: the lock lifts, and after 0.5 s the start event runs and the fade clears.
        var init = PanelInitialize.Get();
        Assert.NotNull(init);
        // Rules out one combination: a panel already initialised while the lock is still held.
        Assert.False(PanelUILock.IsActived() && init!.m_initialized);
        // One second covers the 0.5 s wait and leaves as much again for the fade.
        run.Host.RunFor(1.0f);
        Assert.True(init!.m_initialized);
        Assert.False(PanelUILock.IsActived());
        Assert.Equal(Vector4.Zero, gs.m_eyecatch_rgba);
    }

    [Fact]
    public void The_loading_screen_shows_progress_from_zero_to_the_total()
    {
        using var run = new GameRun();
        var gs = run.Boot();
        PanelLoading? panel = null;
        Assert.True(run.Host.RunUntil(() => (panel = GameObject.Find("LoadingCanvas")?.GetComponentInChildren<PanelLoading>()) != null, 10));
        var notice = panel!.m_panel_warnning!.GetComponentInChildren<IUIText>()!;
        Assert.Equal(GameSystem.Get()!.L10n.GetText(L10NSystem.English, Quarnel.Content.LoadingScreen.DesktopNotice), notice.Text);
        var bar = panel.m_image_progress_c!;
        var values = new List<float>();
        run.Host.RunUntil(() =>
        {
            // The condition doubles as the sampler: it notes the bar at each check while the
            // canvas exists, so the last value comes from the last check before the screen went
            // away.
            if (GameObject.Find("LoadingCanvas") != null) values.Add(bar.Fill);
            return !gs.m_preload.IsLoading;
        }, 2000);
        // The ratio passes 0.5 (the loading takes less than 3 s of notice time), so the logo shows
        // and its bar runs up to full.
        Assert.False(panel.IsShowingNotice);
        Assert.Equal(1f, values[^1]);
        for (int i = 1; i < values.Count; i++) Assert.True(values[i] >= values[i - 1], "the bar never goes back");
    }

    [Fact]
    public void Starting_from_the_editor_scene_loads_the_editor_manifest_and_no_stages()
    {
        using var run = new GameRun();
        // The scene is made active before the root is added, because the root takes its selected
        // scene while AddComponent runs: SelectedScene is checked below without a frame in
        // between.
        SceneManager.LoadScene("editor");
        new GameObject("GameSystem").AddComponent<GameSystem>();
        var gs = GameSystem.Get()!;
        Assert.Equal("editor", gs.SelectedScene);
        Assert.True(run.Host.RunUntil(() => !gs.m_preload.IsLoading, 2000));
        var manifest = new x2bObjectPool();
        manifest.Load("Script/ObjectPool/Preload_Editor");
        Assert.Equal(manifest.m_pool.Count + manifest.m_effect.Count + manifest.m_sound.Count + manifest.m_music.Count + 1,
            gs.m_preload.m_total);
        Assert.Empty(gs.Stage.m_stages);
        Assert.Equal(300, StageSystem.NumOfStage); // the release count stands: nothing lowered it
        Assert.Equal("editor", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void A_second_root_destroys_itself()
    {
        using var run = new GameRun();
        var gs = run.Boot();
        var second = new GameObject("GameSystem (copy)");
        // No frame runs after this, so the copy has to give way inside AddComponent, leaving the
        // first root as the one Get returns.
        second.AddComponent<GameSystem>();
        Assert.Same(gs, GameSystem.Get());
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Quitting_saves_loads_the_empty_scene_and_leaves()
    {
        using var run = new GameRun();
        var gs = run.BootToIngame();
        gs.GameData.m_coin.Set(1234);
        gs.Quit();
        // Saving and scheduling are finished when Quit returns; the scene change and the exit may
        // take further frames, hence the RunUntil below.
        Assert.True(File.Exists(run.SavePath));
        Assert.Equal(3, run.Notifications.m_scheduled.Count); // the free-gift reminders
        Assert.True(run.Host.RunUntil(() => run.Host.Context.Application.QuitRequested, 20));
        Assert.Equal("empty", SceneManager.ActiveSceneName);
        Assert.Empty(gs.ObjectPool.m_pool_wait);

        var back = new GameData();
        Assert.Equal(ESaveLoadResult.Loaded, back.LoadFromFile());
        Assert.Equal(1234, back.m_coin.Get());
    }

    [Fact]
    public void Going_to_the_background_saves_and_schedules_reminders_and_coming_back_clears_them()
    {
        using var run = new GameRun();
        run.BootToIngame();
        // Shows that reaching the game writes no save, so the file found below comes from the
        // pause.
        Assert.False(File.Exists(run.SavePath));
        run.Host.SetPaused(true);
        Assert.True(File.Exists(run.SavePath));
        // A day has 1440 minutes, so the reminders fall one, two and three days after leaving.
        Assert.Equal(new[] { 1440, 2880, 4320 }, run.Notifications.m_scheduled.Select(n => n.after_minutes));
        Assert.Equal("Quarnel", run.Notifications.m_scheduled[0].title);
        run.Host.SetPaused(false);
        Assert.Empty(run.Notifications.m_scheduled);
    }

    [Fact]
    public void While_time_is_stopped_play_time_does_not_advance_but_real_time_delays_still_run()
    {
        using var run = new GameRun();
        var gs = run.BootToIngame();
        gs.IngameStart();
        gs.GameProperty.m_playing = true;
        run.Host.RunFor(0.5f);
        Assert.InRange(gs.GameProperty.m_play_time, 0.49f, 0.51f);
        Time.TimeScale = 0f;
        bool done = false;
        gs.ReserveAction(0.5f, () => done = true);
        run.Host.RunFor(0.5f);
        Assert.True(done);
        // Still half a second: had play time followed the second RunFor, it would be about 1.0.
        Assert.InRange(gs.GameProperty.m_play_time, 0.49f, 0.51f);
        Time.TimeScale = 1f;
        gs.IngameEnd();
        Assert.False(gs.GameProperty.m_playing);
    }

    [Fact]
    public void Analytics_go_to_the_service_only_while_it_is_initialised()
    {
        using var run = new GameRun();
        var gs = run.Boot();
        run.Host.Step();
        Assert.Equal(1, run.Analytics.m_activations);
        gs.AnalyticsEvent("7_CloudSave", new Dictionary<string, object> { ["Type"] = "SaveTo" });
        run.Analytics.m_initialized = false;
        gs.AnalyticsEvent("7_CloudSave", new Dictionary<string, object> { ["Type"] = "LoadFrom" });
        // The two calls differ only in Type, so the single entry tells which one went through: the
        // call made before the service was switched off.
        var e = Assert.Single(run.Analytics.m_events);
        Assert.Equal("7_CloudSave", e.name);
        Assert.Equal("SaveTo", e.data["Type"]);
    }

    [Fact]
    public void Desktop_analytics_write_lines_to_the_configured_file_only()
    {
        var file = Path.Combine(Path.GetTempPath(), "quarnel-analytics-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            var a = new DesktopAnalytics(file);
            Assert.True(a.IsInitialized);
            a.Activate();
            a.LogEvent("6_UseCoin", new Dictionary<string, object> { ["Type"] = "World_Default" });
            // Lines are written in the background, so the file is read only after Flush reports
            // success.
            Assert.True(a.Flush(TimeSpan.FromSeconds(10)));
            var lines = File.ReadAllLines(file);
            Assert.Equal(2, lines.Length);
            Assert.Contains("\"6_UseCoin\"", lines[1]);
            Assert.Contains("World_Default", lines[1]);
            // With the variable set on the machine, the parameterless constructor may have a file
            // to write to, so the check is left out there.
            if (Environment.GetEnvironmentVariable(DesktopAnalytics.m_env_name) == null)
                Assert.False(new DesktopAnalytics().IsInitialized);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Analytics_into_a_pipe_nobody_reads_never_stop_the_game()
    {
        var dir = Directory.CreateTempSubdirectory("quarnel-analytics-");
        try
        {
            var fifo = Path.Combine(dir.FullName, "events");
            // Needs the Unix mkfifo command. Opening a named pipe for writing blocks until
            // something opens it for reading, which is what holds the writer up here.
            System.Diagnostics.Process.Start("mkfifo", fifo)!.WaitForExit();
            var analytics = new DesktopAnalytics(fifo);
            // Declared inside the try block, so the run is disposed before the finally block
            // deletes the directory.
            using var run = new GameRun();
            // Replaces the service after GameRun is set up and before the boot, so the activation
            // event already goes to the pipe.
            PlatformServices.ms_analytics = analytics;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            run.BootToIngame();
            run.Host.RunFor(1f);
            for (int i = 0; i < 3 * DesktopAnalytics.m_max_pending; i++)
                analytics.LogEvent("6_UseCoin", new Dictionary<string, object> { ["Type"] = "World_Default" });
            // Nothing reads the pipe: the writer waits, the queue stays bounded and the game runs on.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"took {clock.Elapsed}");
            // Of 3N events at most N can wait in the queue and one can be in the writer's hands,
            // so at least 2N - 1 are dropped: with N = 100, 199 of 300. Events logged during the
            // boot take up room and can only raise the number.
            Assert.True(analytics.Dropped >= 2 * DesktopAnalytics.m_max_pending - 1);
            Assert.False(analytics.Flush(TimeSpan.FromMilliseconds(50)));
            // A reader at last: the queued events come out.
            using var reader = new StreamReader(new FileStream(fifo, FileMode.Open, FileAccess.Read));
            Assert.Contains("app_activated", reader.ReadLine());
        }
        finally { dir.Delete(true); }
    }
}
