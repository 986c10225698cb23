namespace Quarnel.Engine;

/// <summary>The backend side of <see cref="Overlay"/>: draws right away, above the canvases, in window pixels (origin top-left).</summary>
public interface IOverlayDrawer
{
    void DrawRect(Rect rect, Color color);
    void DrawTexture(Rect rect, Texture2D texture, Color color, Rect uv);
    void DrawText(string text, System.Numerics.Vector2 position, float size, Color color, Font? font);
    void DrawLine(System.Numerics.Vector2 from, System.Numerics.Vector2 to, float width, Color color);
}
