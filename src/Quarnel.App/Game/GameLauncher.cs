using Quarnel.Content;
using Quarnel.Engine;
using Quarnel.Engine.Raylib;

namespace Quarnel.App.Game;

/// <summary>
/// Starts the real game on a host — the window, or a headless host in the tests, through the
/// same steps: the content (resources, fonts, scenes, the fade overlay), then the "booting" scene,
/// whose root runs "loading" and then "ingame". It also answers the window's close button: a
/// running game quits through its own sequence (save, the "empty" scene, unload) and the window
/// closes when that sequence asks the application to leave.
/// </summary>
public sealed class GameLauncher
{
    readonly Host m_host;
    readonly TextWriter m_log;

    GameLauncher(Host host, TextWriter log)
    {
        m_host = host;
        m_log = log;
    }

    /// <summary>
    /// Installs the content into <paramref name="host"/>'s engine (no window needed: the window's
    /// opening can run it beside itself); the resources root, or null when none was found.
    /// </summary>
    public static string? Install(Host host, string? resourcesRoot = null)
    {
        host.MakeCurrent();
        return GameContent.Install(host.Context, resourcesRoot);
    }

    /// <summary>
    /// Installs the content into <paramref name="host"/>'s engine (unless <paramref name="installed"/>
    /// names the root an <see cref="Install"/> found) and loads "booting"; false (with a message)
    /// when the content is missing.
    /// </summary>
    public static GameLauncher? Start(Host host, TextWriter log, string? resourcesRoot = null, string? installed = null)
    {
        host.MakeCurrent();
        var root = installed ?? GameContent.Install(host.Context, resourcesRoot);
        if (root == null || !Directory.Exists(root))
        {
            log.WriteLine("quarnel: the game's data folder (content/Resources) was not found next to the program or above the working folder");
            return null;
        }
        // The game's mark in the title bar and the task bar.
        if (host is WindowHost window) window.SetIcon(GameLogo.Icon);
        var launcher = new GameLauncher(host, log);
        // A damaged data file the game refuses is named in one line, not only skipped.
        GameSystem.ms_content_log = log;
        SceneManager.LoadScene(GameScenes.Booting);
        return launcher;
    }

    /// <summary>The running root, if any.</summary>
    public static GameSystem? Game => GameSystem.Get() is { } gs && EngineObject.IsAlive(gs) ? gs : null;

    /// <summary>
    /// The close button: with the game running, start its quit and keep the window open until the
    /// quit asks to leave (false); with no game, or a quit already under way, close now (true).
    /// </summary>
    public bool OnCloseRequested()
    {
        m_host.MakeCurrent();
        var gs = Game;
        if (gs == null || gs.m_quitting) return true;
        gs.Quit();
        return m_host.Context.Application.QuitRequested; // a quick quit leaves at once
    }

    /// <summary>
    /// The window is closing while the game may still run (the frame limit of a screenshot run,
    /// a second close click): keep the progress, as going to the background would.
    /// </summary>
    public void OnClosing()
    {
        m_host.MakeCurrent();
        var gs = Game;
        if (gs == null || gs.m_quitting || gs.GameData == null) return;
        try
        {
            gs.GameData.SaveToFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_log.WriteLine($"quarnel: the game could not be saved: {e.Message}");
        }
    }
}
