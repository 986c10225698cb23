using System.Numerics;

namespace Quarnel.Engine;

/// <summary>Colours (RGBA 0..1 in a <see cref="Vector4"/>) at times 0..1, blended linearly between keys.</summary>
public sealed class ColorGradient
{
    readonly List<(float Time, Vector4 Color)> _keys = new();

    public ColorGradient(params (float Time, Vector4 Color)[] keys)
    {
        foreach (var k in keys) AddKey(k.Time, k.Color);
    }

    /// <summary>From <paramref name="start"/> at 0 to <paramref name="end"/> at 1.</summary>
    public ColorGradient(Vector4 start, Vector4 end) : this((0f, start), (1f, end)) { }

    public int KeyCount => _keys.Count;

    public void AddKey(float time, Vector4 color)
    {
        time = Math.Clamp(time, 0f, 1f);
        int i = 0;
        while (i < _keys.Count && _keys[i].Time < time) i++;
        _keys.Insert(i, (time, color));
    }

    public Vector4 Evaluate(float t)
    {
        int n = _keys.Count;
        if (n == 0) return Vector4.One;
        if (t <= _keys[0].Time) return _keys[0].Color;
        if (t >= _keys[n - 1].Time) return _keys[n - 1].Color;
        for (int i = 1; i < n; i++)
        {
            var (t1, c1) = _keys[i];
            if (t > t1) continue;
            var (t0, c0) = _keys[i - 1];
            float d = t1 - t0;
            return d <= 1e-9f ? c1 : Vector4.Lerp(c0, c1, (t - t0) / d);
        }
        return _keys[n - 1].Color;
    }

    /// <summary>Fades a colour's alpha from full to 0 over the life.</summary>
    public static ColorGradient FadeOut(Vector4 color) => new(color, color with { W = 0 });
}
