/*
 * Starts the real game through GameLauncher on a host without a window and steps it until a
 * condition holds or a step limit is reached. The constructor resets the statics, builds the host
 * and points the save folder at a temporary directory; only then may a test call Launch, after
 * which GameLauncher.Game holds the running game. The tests follow the scenes, the loading screen
 * and the quit, and the last one checks command line errors without booting. Game and scenes live
 * in statics, so Dispose has to clear them for the next test.
 */
using System.Numerics;
using Quarnel.App.Game;
using Quarnel.Content;
using Quarnel.Engine;

namespace Quarnel.Tests.Boot;

/// <summary>
/// The boot the window runs (the launcher: content, then "booting"), driven by the headless host:
/// it reaches "ingame" with the fade cleared, the loading screen is built from interface objects
/// and the close button goes through the game's quit.
/// </summary>
[Collection("GameStatics")]
public sealed class GameBootTests : IDisposable
{
    /// <summary>
    /// The random part gives each test its own folder, so a save written by one is not loaded by
    /// another.
    /// </summary>
    readonly string m_data = Path.Combine(Path.GetTempPath(), "quarnel-boot-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost m_host;
    readonly StringWriter m_log = new();

    public GameBootTests()
    {
        GameRun.ResetStatics();
        PlatformServices.ms_notification = new RecordingNotifications();
        m_host = new HeadlessHost(seed: 3);
        Directory.CreateDirectory(m_data);
        // Must be set before Launch, so that the game loads and saves inside the temporary folder.
        m_host.Context.Application.PersistentDataPath = m_data;
    }

    public void Dispose()
    {
        GameRun.ResetStatics();
        EngineContext.MakeCurrent(null);
        // A folder that is still in use is left behind rather than failing the test; exceptions
        // other than IOException still come through.
        try { Directory.Delete(m_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Start returns null when it cannot boot and writes the reason to the log, so the log text
    /// becomes the exception message and the test shows the cause.
    /// </summary>
    GameLauncher Launch() => GameLauncher.Start(m_host, m_log, ContentRoot.Resources) ?? throw new InvalidOperationException(m_log.ToString());

    [Fact]
    public void The_boot_runs_through_loading_to_ingame_and_the_fade_clears()
    {
        Launch();
        var gs = GameLauncher.Game!;
        Assert.IsType<EyeCatchOverlay>(GameSystem.ms_overlay_drawer);

        var scenes = new List<string>();
        PanelLoading? panel = null;
        bool sawLogo = false;
        // The condition runs again and again during the boot, so it also gathers what can only be
        // seen on the way: the scenes and the logo.
        Assert.True(m_host.RunUntil(() =>
        {
            // Adds a name only when it differs from the last one, so the list holds the changes in
            // order and a scene entered twice would show up twice.
            if (scenes.Count == 0 || scenes[^1] != SceneManager.ActiveSceneName) scenes.Add(SceneManager.ActiveSceneName);
            panel ??= GameObject.Find("LoadingCanvas")?.GetComponentInChildren<PanelLoading>();
            // The panel found first is kept in the variable even after its scene is gone, so it
            // must be checked for being alive before it is asked anything.
            if (panel != null && EngineObject.IsAlive(panel) && !panel.IsShowingNotice) sawLogo = true;
            return PanelInitialize.Get() is { m_initialized: true } && gs.m_eyecatch_rgba.W == 0f;
        }, 3000), "the game did not reach the faded-in in-game scene");
        Assert.Equal(new[] { "booting", "loading", "ingame" }, scenes);
        Assert.True(sawLogo, "the logo and its bar were never shown");

        // The loading screen is interface objects: a canvas with the notice in the current language.
        Assert.NotNull(panel);
        // The canvas must have gone with its scene; panel above is still a non-null reference,
        // which only proves that it was once found.
        Assert.Null(GameObject.Find("LoadingCanvas"));

        // "ingame": the menus' backdrop with its own camera, and the wordmark spelling the game's name.
        var backdrop = MenuBackdrop.Get()!;
        Assert.Same(GameObject.Find("UICameraBG"), backdrop.GameObject);
        Assert.NotNull(backdrop.m_camera);
        Assert.Equal("Quarnel", WordmarkText(GameObject.Find("Canvas")!.GetComponentInChildren<Wordmark>(true)!));
    }

    [Fact]
    public void The_loading_screen_draws_its_notice_then_its_bar_as_canvas_graphics()
    {
        Launch();
        Assert.True(m_host.RunUntil(() => GameObject.Find("LoadingCanvas") != null, 10));
        var canvas = GameObject.Find("LoadingCanvas")!.GetComponent<Canvas>()!;
        var panel = canvas.GetComponentInChildren<PanelLoading>()!;
        m_host.Step();
        // Wrapped texts draw line by line; joined at the breaks they read as the whole text.
        var texts = string.Join(" ", Texts(canvas));
        Assert.Contains(GameLauncher.Game!.L10n.GetText(L10NSystem.English, Quarnel.Content.LoadingScreen.DesktopNotice), texts);
        var wordmark = canvas.GetComponentInChildren<Wordmark>(true)!;
        Assert.False(wordmark.GameObject.ActiveInHierarchy); // the logo waits for the bar

        var body = (EngineFillTarget)panel.m_image_progress_c!;
        var bodyImage = body.GetComponent<Image>()!;
        float last = 0f;
        // The result is not checked because the loop ends when the canvas is destroyed. The
        // asserts inside run at each pass once the notice is over, and last keeps the final fill
        // seen, which must be exactly 1.
        m_host.RunUntil(() =>
        {
            if (!EngineObject.IsAlive(canvas)) return true;
            if (!panel.IsShowingNotice)
            {
                Assert.Equal("Quarnel", WordmarkText(wordmark));
                Assert.True(bodyImage.FillAmount >= last, "the bar never goes back");
                last = bodyImage.FillAmount;
                Assert.Equal(body.Fill, bodyImage.FillAmount);
            }
            return false;
        }, 3000);
        Assert.Equal(1f, last);
    }

    /// <summary>The name the wordmark's letters spell (each letter's face, in order).</summary>
    static string WordmarkText(Wordmark mark)
    {
        var letters = mark.m_letters_root!;
        var s = new System.Text.StringBuilder();
        for (int i = 0; i < letters.ChildCount; i++)
            s.Append(letters.GetChild(i).Find("Face")!.GameObject.GetComponent<Text>()!.Value);
        return s.ToString();
    }

    /// <summary>
    /// Builds the canvas's draw commands and keeps the text ones in drawing order, so a test reads
    /// what would be drawn and not what the objects hold.
    /// </summary>
    static List<string> Texts(Canvas canvas)
    {
        var list = new UIDrawList();
        canvas.BuildDrawList(list);
        return list.Commands.Where(c => c.Kind == UIDrawKind.Text).Select(c => c.Text!).ToList();
    }

    [Fact]
    public void The_close_button_quits_through_the_game_and_the_window_closes_when_it_is_done()
    {
        var launcher = Launch();
        var gs = GameLauncher.Game!;
        // Waits for the preload to finish, so that the coins set next belong to loaded game data.
        Assert.True(m_host.RunUntil(() => !gs.m_preload.IsLoading, 3000));
        gs.GameData.m_coin.Set(777);

        Assert.False(launcher.OnCloseRequested()); // kept open while the quit runs
        Assert.True(gs.m_quitting);
        Assert.True(m_host.RunUntil(() => m_host.Context.Application.QuitRequested, 30));
        Assert.Equal("empty", SceneManager.ActiveSceneName);
        // A fresh object has to read the amount from disk, so 777 here proves that the quit wrote
        // the save before asking to close.
        var back = new GameData();
        Assert.Equal(ESaveLoadResult.Loaded, back.LoadFromFile());
        Assert.Equal(777, back.m_coin.Get());
        Assert.True(launcher.OnCloseRequested()); // a second click while quitting closes at once
    }

    [Fact]
    public void Without_a_game_the_close_button_closes_at_once_and_missing_content_is_reported()
    {
        var launcher = Launch();
        // With the game object gone there is no quit to wait for, so the launcher agrees to close
        // on the first request.
        EngineObject.DestroyImmediate(GameLauncher.Game!.GameObject);
        Assert.True(launcher.OnCloseRequested());

        Assert.Null(GameLauncher.Start(m_host, m_log, Path.Combine(m_data, "nowhere")));
        Assert.Contains("data folder", m_log.ToString());
    }

    /// <summary>
    /// A wrong image type, zero frames and too small a width each end in the usage exit code, with
    /// the message on the error writer.
    /// </summary>
    [Theory]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--screenshot", "shot.png", "--frames", "0")]
    [InlineData("--width", "10")]
    public void Bad_window_options_of_the_game_are_usage_errors_before_any_window_opens(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(Quarnel.App.Commands.Cli.ExitUsage, Quarnel.App.Commands.Cli.Run(args, o, e));
        Assert.StartsWith("quarnel: ", e.ToString());
    }
}
