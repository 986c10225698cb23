using System.Numerics;
using Quarnel.Engine;
using static Quarnel.Content.ScreenArt;

namespace Quarnel.Content;

/// <summary>
/// What the "ingame" scene shows behind its panels: the menu background camera clearing to the
/// stage's sky colour, and, until the title screen takes its place, the game's name in the middle.
/// </summary>
public static class IngameBackdrop
{
    public static readonly Color StageSky = Sky;

    /// <summary>Makes <paramref name="canvasGo"/> a canvas, puts a camera on the background object and the name on the canvas.</summary>
    public static void Build(GameObject canvasGo, GameObject? backgroundCamera, bool showName)
    {
        (canvasGo.GetComponent<Canvas>() ?? canvasGo.AddComponent<Canvas>()).LetterBoxColor = StageSky;
        if (backgroundCamera != null)
        {
            var cam = backgroundCamera.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = StageSky;
            cam.Depth = -10;
        }
        if (!showName) return;
        var name = Rt("TitleName", canvasGo.Transform);
        name.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 200), new Vector2(1000, 240));
        var shade = Rt("Shade", name);
        shade.Stretch(0, -8, -8, 8); // a soft drop shadow, 8 units down and right
        AddLocalText(shade, 1, 160, Ink.WithAlpha(0.35f), style: FontStyle.Bold, localFont: false);
        var face = Rt("Face", name);
        face.Stretch();
        AddLocalText(face, 1, 160, Color.White, style: FontStyle.Bold, localFont: false);
    }
}
