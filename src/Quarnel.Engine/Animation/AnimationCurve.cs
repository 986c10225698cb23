/*
 * Keeps keyframes sorted by time in a growable array and interpolates between them. Every change
 * goes through the same two steps: the array is edited, then all computed tangents are rebuilt,
 * because a key's slope depends on its neighbours. Evaluation only reads the stored tangents, so
 * an edit that skipped the rebuild would leave the curve bending towards old neighbours.
 */
namespace Quarnel.Engine;

/// <summary>
/// A float over time made of keyframes joined by cubic Hermite segments. Before the first key and
/// after the last the curve holds the end values. Keys are kept sorted by time; adding a key at an
/// existing time replaces it.
/// </summary>
public sealed class AnimationCurve
{
    /// <summary>
    /// Capacity may exceed the live keys; slots from _count onward are spare and must not be read.
    /// </summary>
    Keyframe[] _keys = Array.Empty<Keyframe>();
    int _count;

    public AnimationCurve() { }

    /// <summary>
    /// Keys may come in any order, since each is inserted at its sorted place; tangents wait until
    /// all neighbours are known.
    /// </summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) Insert(k);
        RecomputeTangents();
    }

    public int Length => _count;

    public Keyframe this[int index] => index >= 0 && index < _count ? _keys[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>
    /// A view of the live array, not a copy: a later insert or removal can shift what it shows, or
    /// leave it on an array that growth has replaced.
    /// </summary>
    public ReadOnlySpan<Keyframe> Keys => _keys.AsSpan(0, _count);

    public float StartTime => _count == 0 ? 0 : _keys[0].Time;
    public float EndTime => _count == 0 ? 0 : _keys[_count - 1].Time;

    /// <summary>Adds (or replaces) a key; returns its index.</summary>
    public int AddKey(float time, float value, TangentMode mode = TangentMode.Auto) => AddKey(new Keyframe(time, value, mode));

    public int AddKey(Keyframe key)
    {
        // NaN compares false with everything, so a NaN time could not be given a sorted place.
        if (float.IsNaN(key.Time) || float.IsNaN(key.Value)) throw new ArgumentException("a key needs a time and a value (not NaN)");
        int i = Insert(key);
        RecomputeTangents();
        return i;
    }

    public void RemoveKey(int index)
    {
        if (index < 0 || index >= _count) throw new ArgumentOutOfRangeException(nameof(index));
        Array.Copy(_keys, index + 1, _keys, index, _count - index - 1);
        _count--;
        // Removal gives the keys on either side new neighbours, so their slopes change.
        RecomputeTangents();
    }

    /// <summary>
    /// Leaves tangents stale; the caller must run RecomputeTangents afterwards.
    /// </summary>
    int Insert(Keyframe key)
    {
        int i = 0;
        while (i < _count && _keys[i].Time < key.Time) i++;
        if (i < _count && MathF.Abs(_keys[i].Time - key.Time) < 1e-6f)
        {
            _keys[i] = key;
            return i;
        }
        if (_count == _keys.Length) Array.Resize(ref _keys, Math.Max(4, _count * 2));
        Array.Copy(_keys, i, _keys, i + 1, _count - i);
        _keys[i] = key;
        _count++;
        return i;
    }

    /// <summary>
    /// A mode without a case here keeps the tangents its key came with.
    /// </summary>
    void RecomputeTangents()
    {
        for (int i = 0; i < _count; i++)
        {
            ref var k = ref _keys[i];
            switch (k.Mode)
            {
                case TangentMode.Linear:
                    k.InTangent = i > 0 ? Slope(i - 1, i) : (i + 1 < _count ? Slope(i, i + 1) : 0);
                    k.OutTangent = i + 1 < _count ? Slope(i, i + 1) : k.InTangent;
                    break;
                case TangentMode.Constant:
                    // Infinity is a marker that Evaluate tests for to hold a value; it never
                    // enters the cubic.
                    k.InTangent = float.PositiveInfinity;
                    k.OutTangent = float.PositiveInfinity;
                    break;
                case TangentMode.Auto:
                    float t = 0;
                    if (i > 0 && i + 1 < _count)
                    {
                        float prev = _keys[i - 1].Value, next = _keys[i + 1].Value, v = k.Value;
                        // Equalling a neighbour also counts as a peak, and the flat tangent keeps
                        // the curve from overshooting there. Otherwise the slope spans both
                        // neighbours: keys (0, 0), (1, 1), (3, 4) give the middle one 4 / 3.
                        bool peak = (v >= prev && v >= next) || (v <= prev && v <= next);
                        if (!peak) t = (next - prev) / (_keys[i + 1].Time - _keys[i - 1].Time);
                    }
                    k.InTangent = t;
                    k.OutTangent = t;
                    break;
            }
        }
    }

    float Slope(int a, int b)
    {
        float dt = _keys[b].Time - _keys[a].Time;
        return dt > 1e-9f ? (_keys[b].Value - _keys[a].Value) / dt : 0;
    }

    /// <summary>The curve's value at <paramref name="time"/> (seconds).</summary>
    public float Evaluate(float time)
    {
        int n = _count;
        if (n == 0) return 0;
        var keys = _keys;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        // Binary search for the segment [lo, lo + 1] holding time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            // On an exact key time the later segment wins, so a stepped curve shows the new value
            // from that key onward.
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        ref readonly var k0 = ref keys[lo];
        ref readonly var k1 = ref keys[lo + 1];
        float m0 = k0.OutTangent, m1 = k1.InTangent;
        // Either end being constant holds the whole segment at its left value.
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return k0.Value;
        float d = k1.Time - k0.Time;
        float s = (time - k0.Time) / d;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        // Tangents are value per second, so d scales them to the 0..1 segment. A line from 0 to 10
        // over 2 s has slope 5; at 0.5 s, s is 0.25 and the terms 0 + 1.40625 + 1.5625 - 0.46875
        // give 2.5.
        return h00 * k0.Value + h10 * d * m0 + h01 * k1.Value + h11 * d * m1;
    }

    /// <summary>A constant value over [t0, t1].</summary>
    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value, TangentMode.Linear), new Keyframe(t1, value, TangentMode.Linear));

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0, TangentMode.Linear), new Keyframe(t1, v1, TangentMode.Linear));

    /// <summary>An S-curve from (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0, 0, 0), new Keyframe(t1, v1, 0, 0));
}
