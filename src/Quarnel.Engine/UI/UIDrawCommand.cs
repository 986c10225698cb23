using System.Numerics;

namespace Quarnel.Engine;

/// <summary>What a canvas draw command does.</summary>
public enum UIDrawKind { Quad, Text, PushClip, PopClip }

/// <summary>
/// One step of drawing a canvas, in window pixels with the origin at the top-left (y down).
/// Quads give their corners top-left, top-right, bottom-right, bottom-left and a uv rectangle
/// (origin at the texture's top-left); texts give the top-left of their line box and the size in
/// pixels; clips give the scissor rectangle that holds until the matching pop.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public Vector2 P0, P1, P2, P3;
    public Rect Uv;
    public Texture2D? Texture;
    public Color Color;
    public string? Text;
    public Font? Font;
    public FontStyle Style;
    public float Size;
    public Rect Clip;
}
