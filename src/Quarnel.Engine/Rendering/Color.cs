/*
 * Holds a colour as an immutable value of four floats, with blending, tinting and conversion to
 * and from packed bytes. The operators treat alpha like the other channels and do not clamp, so
 * results may leave 0..1. Components are clamped only when ToRgba32 packs them, and FromRgba32
 * unpacks the same byte order.
 */
using System.Numerics;

namespace Quarnel.Engine;

/// <summary>A linear RGBA colour with components in [0, 1] (values outside are allowed and clamped when drawn).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);

    /// <summary>From 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From 0xRRGGBB (opaque).</summary>
    public static Color FromHex(uint rgb) => FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping t keeps the result between a and b: t = 1.5 gives b, not a colour beyond it.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>Packs to RGBA bytes (little-endian 0xAABBGGRR), clamped.</summary>
    public uint ToRgba32()
    {
        // Rounds to the nearest step instead of truncating, so values from FromBytes pack back to
        // the same bytes; 0.2 becomes 51.
        static uint Q(float v) => (uint)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return Q(R) | (Q(G) << 8) | (Q(B) << 16) | (Q(A) << 24);
    }

    public static Color FromRgba32(uint v) => FromBytes((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));
}
