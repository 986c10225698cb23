using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// Builds clips in code: keys one by one, or whole procedural moves (bobs, swings, squashes,
/// spins, pops, shakes) laid over the clip's length. Periodic moves are keyed with their exact
/// slopes, so a sine keyed eight times a cycle is within a fraction of a percent of the real one,
/// and they end where they start so a looping clip has no seam.
/// <code>
/// var idle = new ClipBuilder("idle", 1f).Loop().Bob("Body", new Vector3(0, 0.1f, 0)).Build();
/// </code>
/// </summary>
public sealed class ClipBuilder
{
    const int KeysPerCycle = 8;
    readonly AnimationClip _clip;

    public ClipBuilder(string name, float length)
    {
        if (!(length > 0)) throw new ArgumentOutOfRangeException(nameof(length), "a clip needs a length above 0 seconds");
        _clip = new AnimationClip(name, length);
    }

    public float Length => _clip.Length;

    public ClipBuilder Wrap(WrapMode mode)
    {
        _clip.WrapMode = mode;
        return this;
    }

    public ClipBuilder Loop() => Wrap(WrapMode.Loop);

    AnimationCurve CurveOf(string path, ClipChannel ch)
    {
        var c = _clip.GetCurve(path, ch);
        if (c == null)
        {
            c = new AnimationCurve();
            _clip.SetCurve(path, ch, c);
        }
        return c;
    }

    /// <summary>One key on one channel.</summary>
    public ClipBuilder Key(string path, ClipChannel channel, float time, float value, TangentMode mode = TangentMode.Auto)
    {
        CurveOf(path, channel).AddKey(time, value, mode);
        return this;
    }

    public ClipBuilder Curve(string path, ClipChannel channel, AnimationCurve curve)
    {
        _clip.SetCurve(path, channel, curve);
        return this;
    }

    public ClipBuilder Position(string path, float time, Vector3 value, TangentMode mode = TangentMode.Auto) =>
        Key3(path, ClipChannel.PositionX, time, value, mode);

    /// <summary>Rotation keys in Euler degrees.</summary>
    public ClipBuilder Rotation(string path, float time, Vector3 eulerDegrees, TangentMode mode = TangentMode.Auto) =>
        Key3(path, ClipChannel.RotationX, time, eulerDegrees, mode);

    public ClipBuilder Scale(string path, float time, Vector3 value, TangentMode mode = TangentMode.Auto) =>
        Key3(path, ClipChannel.ScaleX, time, value, mode);

    /// <summary>Switches the object at <paramref name="path"/> on or off from <paramref name="time"/> on.</summary>
    public ClipBuilder Active(string path, float time, bool active) =>
        Key(path, ClipChannel.Active, time, active ? 1f : 0f, TangentMode.Constant);

    ClipBuilder Key3(string path, ClipChannel first, float time, Vector3 v, TangentMode mode)
    {
        CurveOf(path, first).AddKey(time, v.X, mode);
        CurveOf(path, first + 1).AddKey(time, v.Y, mode);
        CurveOf(path, first + 2).AddKey(time, v.Z, mode);
        return this;
    }

    /// <summary>A float written through <paramref name="apply"/> (an alpha, a material value).</summary>
    public ClipBuilder Float(string path, string property, AnimationCurve curve, Action<GameObject, float> apply)
    {
        _clip.SetFloatCurve(path, property, curve, apply);
        return this;
    }

    // ---- procedural moves -------------------------------------------------------------------

    /// <summary>Adds base + amplitude × sin(2π · cycles · t / length) to three channels.</summary>
    ClipBuilder Sine3(string path, ClipChannel first, Vector3 baseValue, Vector3 amplitude, int cycles, float phase = 0)
    {
        if (cycles < 1) cycles = 1;
        float len = _clip.Length;
        float w = 2 * MathF.PI * cycles / len;
        int n = KeysPerCycle * cycles;
        for (int axis = 0; axis < 3; axis++)
        {
            float a = amplitude[axis], b = baseValue[axis];
            if (a == 0) continue;
            var c = CurveOf(path, first + axis);
            for (int i = 0; i <= n; i++)
            {
                float t = len * i / n;
                float x = w * t + phase;
                float v = b + a * MathF.Sin(x);
                float d = a * w * MathF.Cos(x);
                if (i == n) v = b + a * MathF.Sin(phase); // close the loop exactly
                c.AddKey(new Keyframe(t, v, d, d));
            }
        }
        return this;
    }

    /// <summary>Up-and-down (or any axis) bob around <paramref name="basePosition"/>.</summary>
    public ClipBuilder Bob(string path, Vector3 amplitude, int cycles = 1, Vector3 basePosition = default) =>
        Sine3(path, ClipChannel.PositionX, basePosition, amplitude, cycles);

    /// <summary>A pendulum swing: ± <paramref name="amplitudeDegrees"/> about each axis around <paramref name="baseEuler"/>.</summary>
    public ClipBuilder Swing(string path, Vector3 amplitudeDegrees, int cycles = 1, Vector3 baseEuler = default) =>
        Sine3(path, ClipChannel.RotationX, baseEuler, amplitudeDegrees, cycles);

    /// <summary>
    /// Squash and stretch: y scale swings by ± <paramref name="amount"/> while x and z swing the
    /// other way by half as much, so the volume looks kept.
    /// </summary>
    public ClipBuilder Squash(string path, float amount, int cycles = 1, Vector3 baseScale = default)
    {
        if (baseScale == default) baseScale = Vector3.One;
        var amp = new Vector3(-amount * 0.5f * baseScale.X, amount * baseScale.Y, -amount * 0.5f * baseScale.Z);
        return Sine3(path, ClipChannel.ScaleX, baseScale, amp, cycles);
    }

    /// <summary>A steady turn of <paramref name="degrees"/> over the clip (360 about y for a full spin); loops without a seam.</summary>
    public ClipBuilder Spin(string path, Vector3 degrees, Vector3 baseEuler = default)
    {
        float len = _clip.Length;
        for (int axis = 0; axis < 3; axis++)
        {
            if (degrees[axis] == 0) continue;
            var c = CurveOf(path, ClipChannel.RotationX + axis);
            c.AddKey(0, baseEuler[axis], TangentMode.Linear);
            c.AddKey(len, baseEuler[axis] + degrees[axis], TangentMode.Linear);
        }
        return this;
    }

    /// <summary>A pop-in: scale from 0 past <paramref name="overshoot"/> × <paramref name="finalScale"/> to the final scale.</summary>
    public ClipBuilder Pop(string path, float overshoot = 1.2f, Vector3 finalScale = default)
    {
        if (finalScale == default) finalScale = Vector3.One;
        float len = _clip.Length;
        Scale(path, 0, Vector3.Zero);
        Scale(path, len * 0.6f, finalScale * overshoot);
        Scale(path, len, finalScale);
        return this;
    }

    /// <summary>
    /// A shake: random offsets within ± <paramref name="amplitude"/>, <paramref name="frequency"/>
    /// times a second, fading to rest at the end (camera shakes, hits). Repeatable for a seed.
    /// </summary>
    public ClipBuilder Shake(string path, Vector3 amplitude, float frequency = 20f, int seed = 1, bool decay = true)
    {
        float len = _clip.Length;
        int n = Math.Max(2, (int)MathF.Ceiling(len * frequency));
        var rng = new Random(seed);
        for (int i = 0; i <= n; i++)
        {
            float t = len * i / n;
            float k = decay ? 1f - (float)i / n : 1f;
            var v = i == 0 || i == n ? Vector3.Zero : new Vector3(
                amplitude.X * k * ((float)rng.NextDouble() * 2 - 1),
                amplitude.Y * k * ((float)rng.NextDouble() * 2 - 1),
                amplitude.Z * k * ((float)rng.NextDouble() * 2 - 1));
            Position(path, t, v);
        }
        return this;
    }

    public AnimationClip Build() => _clip;
}
