/*
 * Passes each overlay shape on to raylib, or to the renderer's own quad routine, texture cache and
 * fonts, after converting the colour; DrawFrame installs it on the render world before it runs the
 * overlay pass.
 */
using System.Numerics;
using R = Raylib_cs.Raylib;

namespace Quarnel.Engine.Raylib;

/// <summary>The immediate overlay drawn with raylib in window pixels.</summary>
internal sealed class RaylibOverlay : IOverlayDrawer
{
    readonly RaylibRenderer _renderer;

    public RaylibOverlay(RaylibRenderer renderer) => _renderer = renderer;

    public void DrawRect(Rect rect, Color color) =>
        R.DrawRectangleRec(new Raylib_cs.Rectangle(rect.X, rect.Y, rect.Width, rect.Height), GpuCache.ToRl(color));

    /// <summary>
    /// The corners go clockwise from the top-left, the order DrawQuad takes them in, and the id
    /// comes from the renderer's cache.
    /// </summary>
    public void DrawTexture(Rect rect, Texture2D texture, Color color, Rect uv) =>
        RaylibRenderer.DrawQuad(new(rect.XMin, rect.YMin), new(rect.XMax, rect.YMin), new(rect.XMax, rect.YMax), new(rect.XMin, rect.YMax),
            uv, _renderer.Cache.Get(texture).Id, GpuCache.ToRl(color));

    public void DrawText(string text, Vector2 position, float size, Color color, Font? font) =>
        _renderer.Fonts.Draw(text, position, size, GpuCache.ToRl(color), font, FontStyle.Normal);

    public void DrawLine(Vector2 from, Vector2 to, float width, Color color) => R.DrawLineEx(from, to, width, GpuCache.ToRl(color));
}
