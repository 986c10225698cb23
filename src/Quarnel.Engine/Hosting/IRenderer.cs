namespace Quarnel.Engine;

/// <summary>
/// Draws a frame: cameras by depth, then interface canvases, then the immediate overlay pass
/// (it must call <see cref="EngineContext.RunOverlayPass"/> once, after the canvases).
/// </summary>
public interface IRenderer
{
    void Render(EngineContext context);
}

/// <summary>Draws nothing; still runs the overlay pass so its logic (layout maths) runs headless.</summary>
public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer Instance = new();
    public void Render(EngineContext context) => context.RunOverlayPass();
}
