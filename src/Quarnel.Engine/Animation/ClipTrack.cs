/*
 * Samples a clip's curves for one path: ClipTrack fills transform channels that have no curve from
 * the value the caller passes in, and FloatTrack pairs a curve with the setter for its value. The
 * Has flags, FullRotation and IsEmpty reflect Curves only as of the last Refresh, so call it after
 * changing a slot.
 */
using System.Numerics;

namespace Quarnel.Engine;

/// <summary>The curves of one transform (by path below the animated root) inside a clip.</summary>
internal sealed class ClipTrack
{
    /// <summary>
    /// Matches the members of ClipChannel, whose numeric order is the index into Curves (RotationX
    /// = 3, Active = 9); reordering that enum breaks the literal indexes below.
    /// </summary>
    public const int ChannelCount = 10;

    public ClipTrack(string path) => Path = path;

    public readonly string Path;
    public readonly AnimationCurve?[] Curves = new AnimationCurve?[ChannelCount];
    public bool HasPosition, HasRotation, HasScale, HasActive;
    public bool FullRotation;

    public void Refresh()
    {
        var c = Curves;
        HasPosition = c[0] != null || c[1] != null || c[2] != null;
        HasRotation = c[3] != null || c[4] != null || c[5] != null;
        FullRotation = c[3] != null && c[4] != null && c[5] != null;
        HasScale = c[6] != null || c[7] != null || c[8] != null;
        HasActive = c[9] != null;
    }

    public bool IsEmpty => !HasPosition && !HasRotation && !HasScale && !HasActive;

    static float Eval(AnimationCurve? c, float t, float fallback) => c == null ? fallback : c.Evaluate(t);

    /// <summary>Position at <paramref name="t"/>; channels without a curve keep <paramref name="current"/>.</summary>
    public Vector3 Position(float t, Vector3 current) =>
        new(Eval(Curves[0], t, current.X), Eval(Curves[1], t, current.Y), Eval(Curves[2], t, current.Z));

    public Vector3 Scale(float t, Vector3 current) =>
        new(Eval(Curves[6], t, current.X), Eval(Curves[7], t, current.Y), Eval(Curves[8], t, current.Z));

    public Quaternion Rotation(float t, Quaternion current)
    {
        Vector3 e;
        // With all three axes keyed nothing of current survives, so the conversion to Euler angles
        // is skipped.
        if (FullRotation) e = new Vector3(Curves[3]!.Evaluate(t), Curves[4]!.Evaluate(t), Curves[5]!.Evaluate(t));
        else
        {
            // Unkeyed axes keep their current angle: Euler (10, 0, 5) with only y keyed at 90
            // gives (10, 90, 5).
            var cur = QuaternionUtil.ToEuler(current);
            e = new Vector3(Eval(Curves[3], t, cur.X), Eval(Curves[4], t, cur.Y), Eval(Curves[5], t, cur.Z));
        }
        return QuaternionUtil.Euler(e);
    }

    /// <summary>
    /// Requires a curve in slot 9, so check HasActive first; returns the raw curve value, not a
    /// bool.
    /// </summary>
    public float Active(float t) => Curves[9]!.Evaluate(t);
}

/// <summary>A float on some component of the object at a path, written through a setter.</summary>
internal sealed class FloatTrack
{
    public FloatTrack(string path, string property, AnimationCurve curve, Action<GameObject, float> apply)
    {
        Path = path;
        Property = property;
        Curve = curve;
        Apply = apply;
    }

    public readonly string Path;
    public readonly string Property;
    public AnimationCurve Curve;
    public readonly Action<GameObject, float> Apply;
}
