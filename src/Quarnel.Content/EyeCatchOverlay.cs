using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// Draws the root's full-screen eye-catch (the fade between screens) in the engine's overlay
/// pass, above the cameras and every canvas. Headless engines have no overlay drawer, so it
/// draws nothing there and the fade still runs.
/// </summary>
public sealed class EyeCatchOverlay : IOverlayDrawer
{
    public void FillRect(System.Drawing.RectangleF rect, Vector4 rgba)
    {
        if (rgba.W <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        Overlay.DrawRect(new Rect(rect.X, rect.Y, rect.Width, rect.Height),
            new Color(Clamp(rgba.X), Clamp(rgba.Y), Clamp(rgba.Z), Clamp(rgba.W)));
    }

    static float Clamp(float v) => float.IsNaN(v) ? 0f : System.Math.Clamp(v, 0f, 1f);
}
