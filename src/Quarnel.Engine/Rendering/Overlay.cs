using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// Immediate drawing above the cameras and canvases, for behaviours' <c>OnOverlay</c> (debug
/// views, fades, the editor). Coordinates are window pixels with the origin at the top-left.
/// Outside the overlay pass, or headless, calls draw nothing.
/// </summary>
public static class Overlay
{
    static IOverlayDrawer? D => EngineContext.CurrentOrNull is { } ctx ? RenderWorld.Of(ctx).OverlayDrawer : null;

    public static void DrawRect(Rect rect, Color color) => D?.DrawRect(rect, color);

    public static void DrawTexture(Rect rect, Texture2D texture, Color color) => D?.DrawTexture(rect, texture, color, new Rect(0, 0, 1, 1));

    public static void DrawTexture(Rect rect, Texture2D texture) => DrawTexture(rect, texture, Color.White);

    /// <summary>Draws part of a texture (uv rectangle, origin at the texture's top-left).</summary>
    public static void DrawTextureWithTexCoords(Rect rect, Texture2D texture, Rect uv, Color color) => D?.DrawTexture(rect, texture, color, uv);

    public static void DrawText(string text, Vector2 position, float size, Color color, Font? font = null) => D?.DrawText(text, position, size, color, font);

    public static void DrawLine(Vector2 from, Vector2 to, float width, Color color) => D?.DrawLine(from, to, width, color);
}
