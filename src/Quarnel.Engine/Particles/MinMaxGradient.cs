/*
 * Holds one of three colour sources, chosen by the constructor, which Evaluate resolves in order:
 * gradient, random blend, then the single colour kept in ColorMax.
 */
using System.Numerics;

namespace Quarnel.Engine;

/// <summary>A start colour: one colour, a random blend of two, or a gradient over the system's cycle.</summary>
public readonly struct MinMaxGradient
{
    public MinMaxGradient(Vector4 color)
    {
        ColorMin = ColorMax = color;
        Gradient = null;
        Random = false;
    }

    public MinMaxGradient(Vector4 min, Vector4 max)
    {
        ColorMin = min;
        ColorMax = max;
        Gradient = null;
        Random = true;
    }

    public MinMaxGradient(ColorGradient gradient)
    {
        // Evaluate returns the gradient's colour before reading these, so white never tints it.
        ColorMin = ColorMax = Vector4.One;
        Gradient = gradient;
        Random = false;
    }

    public Vector4 ColorMin { get; }
    public Vector4 ColorMax { get; }
    public ColorGradient? Gradient { get; }
    public bool Random { get; }

    public Vector4 Evaluate(float t, float random01)
    {
        if (Gradient != null) return Gradient.Evaluate(t);
        // One random01 drives all four channels, so picks stay on the line between both colours:
        // 0.25 gives three quarters ColorMin, one quarter ColorMax.
        return Random ? Vector4.Lerp(ColorMin, ColorMax, random01) : ColorMax;
    }

    public static implicit operator MinMaxGradient(Vector4 color) => new(color);
}
