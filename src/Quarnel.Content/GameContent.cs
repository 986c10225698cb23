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
        ActorContent.PrepareInBackground();
        StageContent.Register(ctx.Resources);
        return resourcesRoot;
    }
}
