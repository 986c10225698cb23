using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>Installs the game's content into an engine: the resources root, the fonts, the scenes, the sounds, effects, blocks and interface, and the fade overlay.</summary>
public static class GameContent
{
    /// <summary>
    /// Points the resources at content/Resources (found upwards from the program's folder, then from
    /// the working folder) and registers the scenes. Returns the resources root, or null when none was found.
    /// </summary>
    public static string? Install(EngineContext ctx, string? resourcesRoot = null)
    {
        resourcesRoot ??= ResourceRegistry.FindDefaultRoot(AppContext.BaseDirectory)
                          ?? ResourceRegistry.FindDefaultRoot(Directory.GetCurrentDirectory());
        ctx.Resources.Root = resourcesRoot;
        GameFonts.Register(ctx.Resources);
        GameScenes.Register(ctx.Scenes);
        // The root's fades draw through the engine's overlay (nothing is drawn headless).
        GameSystem.ms_overlay_drawer = new EyeCatchOverlay();
        FxContent.Register(ctx.Resources);
        UIContent.Register(ctx.Resources);
        GamePanels.Register(ctx.Resources);
        // Before the blocks, so the goal block finds the characters' own goal models.
        ActorContent.Register(ctx.Resources);
        StageContent.Register(ctx.Resources);
        return resourcesRoot;
    }

    static int ms_prepared, ms_prepared_early;

    /// <summary>
    /// Starts painting, on a worker, what the window's first moments need (its icon, the logo on
    /// the loading screen, the interface's shared sprites): the window's opening leaves the
    /// processor idle for a while, and these would otherwise be painted right after it. Whoever
    /// asks for one first still gets it, waiting for it if need be. Once a run.
    /// </summary>
    public static void PrepareBeforeWindow()
    {
        if (Interlocked.Exchange(ref ms_prepared_early, 1) != 0) return;
        ThreadPool.QueueUserWorkItem(static _ =>
        {
            // A failure is met again, and reported, by whoever asks for the picture.
            try
            {
                GameLogo.Prepare();
                UIStyle.Prepare();
            }
            catch (Exception) { }
        });
    }

    /// <summary>
    /// One small piece of the menus' work ahead that has to run on the engine's thread (posing a
    /// character for its portrait); false when nothing is left. The loading screen calls it in
    /// the time its frames have to spare.
    /// </summary>
    public static bool PrepareStep() => ActorContent.PreparePortraitStep();

    /// <summary>
    /// Starts painting, on worker threads, the pictures the menus are built with (landscapes,
    /// icons, gift art) and making the characters' meshes and clips: they need no engine, and the
    /// loading screen's paced steps leave the time. Whatever asks for one first still gets it,
    /// waiting for it if it is being made. Once a run; the loading screen starts it.
    /// </summary>
    public static void PrepareInBackground()
    {
        if (Interlocked.Exchange(ref ms_prepared, 1) != 0) return;
        ActorContent.PrepareInBackground();
        ThreadPool.QueueUserWorkItem(static _ =>
        {
            // A failure is kept by the picture's own cache and meets the screen that asks for it,
            // where a failure at load is reported; it must not end the game from a worker.
            try
            {
                Background.BackgroundContent.PrepareLandscapes();
                MenuBackdrop.Prepare();
                PanelIcons.Prepare();
                EconomyArt.Prepare();
            }
            catch (Exception) { }
        });
    }
}
