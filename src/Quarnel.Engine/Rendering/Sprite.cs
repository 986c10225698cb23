using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// A part of a texture used as a picture: its pixel rectangle (origin at the texture's top-left),
/// pivot (0..1, origin at the bottom-left), nine-slice border in pixels and pixels per world unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Border = border;
        Name = name ?? texture.Name;
    }

    /// <summary>A sprite covering the whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border);

    public string Name { get; set; }
    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Left, bottom, right, top borders in pixels for sliced drawing.</summary>
    public Vector4 Border { get; }

    /// <summary>Texture coordinates (u0, v0 at the top-left; u1, v1 at the bottom-right).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}
