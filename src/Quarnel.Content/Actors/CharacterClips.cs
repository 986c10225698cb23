using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content.Actors;

using Math = System.Math;

/// <summary>
/// One pose of the shared rig: offsets and Euler angles (degrees) of every joint. Angles follow
/// the engine: +x tips a joint's top forward (so a leg at −x kicks forward), +z raises the right
/// arm sideways (−z the left one), +y turns toward the right.
/// </summary>
internal struct Pose
{
    public Vector3 Lift, Turn, Size, BodyShift, Body, Head, ArmL, ArmR, LegL, LegR;
    /// <summary>Where the extras are in their motion, −1..1.</summary>
    public float Extra;

    public Pose()
    {
        Lift = Turn = BodyShift = Body = Head = ArmL = ArmR = LegL = LegR = Vector3.Zero;
        Size = Vector3.One;
        Extra = 0f;
    }

    /// <summary>Both arms: swung by <paramref name="x"/> (right) and <paramref name="xLeft"/>, raised sideways by <paramref name="z"/>.</summary>
    public void Arms(float x, float z, float? xLeft = null)
    {
        ArmR = new Vector3(x, 0f, z);
        ArmL = new Vector3(xLeft ?? x, 0f, -z);
    }

    public void Legs(float xRight, float xLeft, float spread = 0f)
    {
        LegR = new Vector3(xRight, 0f, spread);
        LegL = new Vector3(xLeft, 0f, -spread);
    }

    /// <summary>Squash (positive) or stretch (negative) that keeps the volume about right.</summary>
    public void Squash(float k) => Size = new Vector3(1f + 0.5f * k, 1f - k, 1f + 0.5f * k);
}

/// <summary>
/// The seven clips of a playable character ("idle", "run", "jump", "balance", "fire", "dead",
/// "goal") and the two of its goal model ("idle" cheering, "goal"), made from pose functions
/// sampled densely. Every clip keys every joint, so switching or cross-fading between clips never
/// leaves a limb where the last clip put it.
/// </summary>
internal static class CharacterClips
{
    public static readonly string[] Names = { "idle", "run", "jump", "balance", "fire", "dead", "goal" };

    const float KeysPerSecond = 30f;

    static float Smooth(float a, float b, float t)
    {
        float u = Math.Clamp((t - a) / (b - a), 0f, 1f);
        return u * u * (3f - 2f * u);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static AnimationClip[] Build(CharacterDesign s) => new[]
    {
        Idle(s), Run(s), Jump(s), Balance(s), Fire(s), Dead(s), Goal(s, "goal"),
    };

    /// <summary>The goal model's clips: a cheer to stand in ("idle", its default) and the hop of the goal.</summary>
    public static AnimationClip[] BuildGoalModel(CharacterDesign s) => new[] { Cheer(s), Goal(s, "goal") };

    // ---- the clips ----------------------------------------------------------------------------

    /// <summary>Breathing: a slow squash, a swaying head, arms drifting.</summary>
    static AnimationClip Idle(CharacterDesign s) => Sample(s, "idle", 1.6f, WrapMode.Loop, t =>
    {
        float ph = MathF.Tau * t / 1.6f, sn = MathF.Sin(ph);
        var p = new Pose();
        p.Squash(-0.025f * sn);
        if (s.Hover > 0) p.Lift.Y = 0.05f * sn;
        p.Head = new Vector3(3f * MathF.Cos(ph), 0f, 4f * sn);
        p.Arms(4f * sn * s.ArmSwing, s.ArmSpread + 3f + 3f * sn, -4f * sn * s.ArmSwing);
        p.Extra = 0.5f * sn;
        return p;
    });

    /// <summary>A brisk stride: legs and arms alternate, the body leans in and bobs twice a cycle.</summary>
    static AnimationClip Run(CharacterDesign s)
    {
        const float len = 0.36f;
        return Sample(s, "run", len, WrapMode.Loop, t =>
        {
            float ph = MathF.Tau * t / len, sn = MathF.Sin(ph), c2 = MathF.Cos(2f * ph);
            var p = new Pose();
            float legs = 55f * s.LegSwing, arms = 55f * s.ArmSwing;
            p.Legs(-legs * sn, legs * sn);
            p.Arms(arms * sn, s.ArmSpread + 8f, -arms * sn);
            p.Body = new Vector3(s.Hover > 0 ? 20f : 12f, 7f * sn, 0f);
            p.Head = new Vector3(-6f + 3f * c2, 0f, 0f);
            p.Lift.Y = (s.Hover > 0 ? 0.06f : 0.05f) * (0.5f - 0.5f * c2);
            p.Squash(0.05f * c2);
            p.Extra = MathF.Sin(2f * ph);
            return p;
        });
    }

    /// <summary>Crouch, spring up stretched with the arms thrown up, then tuck for the flight.</summary>
    static AnimationClip Jump(CharacterDesign s) => Sample(s, "jump", 0.5f, WrapMode.ClampForever, t =>
    {
        var p = new Pose();
        float crouch = t < 0.06f ? Smooth(0f, 0.06f, t) : t < 0.15f ? Lerp(1f, -1f, Smooth(0.06f, 0.15f, t)) : Lerp(-1f, 0f, Smooth(0.15f, 0.32f, t));
        p.Squash(crouch > 0 ? 0.2f * crouch : 0.18f * crouch);
        float up = Smooth(0.04f, 0.16f, t);
        float tuck = Smooth(0.14f, 0.3f, t);
        p.Arms(Lerp(35f, -155f, up) + 25f * tuck, s.ArmSpread + 10f + 15f * up);
        p.Legs(Lerp(15f * up, -60f * s.LegSwing, tuck), 25f * tuck * s.LegSwing);
        p.Body = new Vector3(crouch > 0 ? 15f * crouch : 6f * tuck, 0f, 0f);
        p.Head = new Vector3(-10f * up, 0f, 0f);
        p.Extra = -0.8f * up + 0.5f * tuck;
        return p;
    });

    /// <summary>Teetering over a ledge: leaning out, one foot up, arms windmilling.</summary>
    static AnimationClip Balance(CharacterDesign s)
    {
        const float len = 0.9f;
        return Sample(s, "balance", len, WrapMode.Loop, t =>
        {
            float u = t / len, ph = MathF.Tau * u, sn = MathF.Sin(ph);
            var p = new Pose();
            p.Body = new Vector3(18f + 12f * sn, 0f, 0f);
            p.Turn = new Vector3(0f, 0f, 6f * MathF.Sin(ph + 1f));
            float mill = -360f * u;
            p.ArmR = new Vector3(mill, 0f, s.ArmSpread + 35f);
            p.ArmL = new Vector3(mill + 180f, 0f, -(s.ArmSpread + 35f));
            p.Legs(-35f * s.LegSwing + 12f * sn, 4f);
            p.Head = new Vector3(12f * sn, 0f, -8f * MathF.Cos(ph));
            p.Squash(0.03f * MathF.Cos(2f * ph));
            p.Extra = MathF.Sin(2f * ph);
            return p;
        });
    }

    /// <summary>Shot from a cannon: curled into a ball and rolling forward.</summary>
    static AnimationClip Fire(CharacterDesign s)
    {
        const float len = 0.45f;
        return Sample(s, "fire", len, WrapMode.Loop, t =>
        {
            var p = new Pose();
            p.Turn = new Vector3(360f * t / len, 0f, 0f);
            p.Squash(0.12f);
            p.Legs(-85f * MathF.Max(0.4f, s.LegSwing), -85f * MathF.Max(0.4f, s.LegSwing));
            p.Arms(-60f, s.ArmSpread + 12f);
            p.Body = new Vector3(25f, 0f, 0f);
            p.Head = new Vector3(18f, 0f, 0f);
            p.Extra = -1f;
            return p;
        }, pivotY: s.CenterY * 0.85f);
    }

    /// <summary>Hit: a startled jolt with limbs flung out, then a backward tumble.</summary>
    static AnimationClip Dead(CharacterDesign s) => Sample(s, "dead", 1.4f, WrapMode.ClampForever, t =>
    {
        var p = new Pose();
        float jolt = Smooth(0f, 0.1f, t);
        float tumble = Smooth(0.15f, 1.4f, t);
        float flail = MathF.Sin(MathF.Tau * 3f * MathF.Max(0f, t - 0.15f));
        p.Squash(t < 0.12f ? 0.25f * jolt : 0.25f * (1f - Smooth(0.12f, 0.3f, t)));
        p.Turn = new Vector3(-540f * tumble, 0f, 12f * MathF.Sin(MathF.Tau * t));
        p.ArmR = new Vector3(-150f * jolt + 25f * flail, 0f, s.ArmSpread + 50f * jolt);
        p.ArmL = new Vector3(-150f * jolt - 25f * flail, 0f, -(s.ArmSpread + 50f * jolt));
        p.Legs(20f * flail * s.LegSwing, -20f * flail * s.LegSwing, 25f * jolt);
        p.Head = new Vector3(-25f * jolt, 0f, 0f);
        p.Lift.Y = 0.15f * jolt;
        p.Extra = flail;
        return p;
    }, pivotY: s.CenterY);

    /// <summary>A happy hop with a full spin, arms up and waving.</summary>
    static AnimationClip Goal(CharacterDesign s, string name) => Sample(s, name, 1f, WrapMode.Loop, t =>
    {
        var p = new Pose();
        float air = Smooth(0.12f, 0.2f, t) * (1f - Smooth(0.8f, 0.88f, t));
        float h = t is > 0.15f and < 0.85f ? MathF.Sin(MathF.PI * (t - 0.15f) / 0.7f) : 0f;
        p.Lift.Y = 0.42f * h;
        float squash = t < 0.15f ? MathF.Sin(MathF.PI * t / 0.15f) : t > 0.85f ? MathF.Sin(MathF.PI * (t - 0.85f) / 0.15f) : -0.6f * h * (1f - h);
        p.Squash(0.18f * squash);
        p.Turn = new Vector3(0f, 360f * Smooth(0.15f, 0.85f, t), 0f);
        float wave = 20f * MathF.Sin(MathF.Tau * 2f * t);
        p.ArmR = new Vector3(-165f, 0f, s.ArmSpread + 25f + wave);
        p.ArmL = new Vector3(-165f, 0f, -(s.ArmSpread + 25f - wave));
        p.Legs(-35f * air * s.LegSwing, 15f * air * s.LegSwing);
        p.Head = new Vector3(-12f, 0f, 8f * MathF.Sin(MathF.Tau * t));
        p.Extra = MathF.Sin(MathF.Tau * 2f * t);
        return p;
    });

    /// <summary>The goal model's stand-by: arms up in a V, bouncing and swaying.</summary>
    static AnimationClip Cheer(CharacterDesign s)
    {
        const float len = 1.2f;
        return Sample(s, "idle", len, WrapMode.Loop, t =>
        {
            float ph = MathF.Tau * t / len;
            var p = new Pose();
            p.Lift.Y = 0.04f * (0.5f - 0.5f * MathF.Cos(2f * ph));
            p.Squash(0.04f * MathF.Cos(2f * ph));
            float sway = 10f * MathF.Sin(ph);
            p.ArmR = new Vector3(-160f, 0f, s.ArmSpread + 30f + sway);
            p.ArmL = new Vector3(-160f, 0f, -(s.ArmSpread + 30f - sway));
            p.Body = new Vector3(-4f, 0f, 4f * MathF.Sin(ph));
            p.Head = new Vector3(-10f, 0f, 8f * MathF.Sin(ph));
            p.Legs(0f, 0f, 6f);
            p.Extra = MathF.Sin(2f * ph);
            return p;
        });
    }

    // ---- sampling -------------------------------------------------------------------------------

    /// <summary>
    /// Keys <paramref name="pose"/> over the clip. Turns of the whole figure go about the point
    /// <paramref name="pivotY"/> above its feet (0 = about the feet), so a tumble rolls in place.
    /// </summary>
    static AnimationClip Sample(CharacterDesign s, string name, float length, WrapMode wrap, Func<float, Pose> pose, float pivotY = 0f)
    {
        var cb = new ClipBuilder(name, length).Wrap(wrap);
        int n = Math.Max(8, (int)MathF.Ceiling(length * KeysPerSecond));
        var modelRest = CharacterRig.RestPosition(s, CharacterRig.Model);
        var bodyRest = CharacterRig.RestPosition(s, CharacterRig.Body);
        var pivot = new Vector3(0f, pivotY, 0f);
        for (int i = 0; i <= n; i++)
        {
            float t = length * i / n;
            var p = pose(t);
            var turn = QuaternionUtil.Euler(p.Turn);
            var keep = pivot - Vector3.Transform(pivot, turn);
            cb.Position(CharacterRig.Model, t, modelRest + p.Lift + keep);
            cb.Rotation(CharacterRig.Model, t, p.Turn);
            cb.Scale(CharacterRig.Model, t, p.Size);
            cb.Position(CharacterRig.Body, t, bodyRest + p.BodyShift);
            cb.Rotation(CharacterRig.Body, t, p.Body);
            cb.Rotation(CharacterRig.Head, t, p.Head);
            cb.Rotation(CharacterRig.ArmL, t, p.ArmL);
            cb.Rotation(CharacterRig.ArmR, t, p.ArmR);
            cb.Rotation(CharacterRig.LegL, t, p.LegL);
            cb.Rotation(CharacterRig.LegR, t, p.LegR);
            foreach (var e in s.Extras)
                cb.Rotation(CharacterRig.ExtraPath(e), t, e.RestEuler + ExtraAngles(e, p.Extra));
        }
        return cb.Build();
    }

    static Vector3 ExtraAngles(ExtraPart e, float k) => e.Motion switch
    {
        ExtraMotion.Wag => new Vector3(0f, e.Amplitude * k, 0f),
        ExtraMotion.Flap => new Vector3(0f, 0f, e.Amplitude * k),
        _ => new Vector3(e.Amplitude * k, 0f, 0f),
    };
}
