using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content.Actors;

/// <summary>How an extra part (a tail, a cape, wings, a plume) moves with the clips.</summary>
internal enum ExtraMotion
{
    /// <summary>Swings side to side about its vertical axis (a tail).</summary>
    Wag,
    /// <summary>Flaps up and down about the forward axis; the left one mirrored (wings).</summary>
    Flap,
    /// <summary>Sways back and forth about its sideways axis (a cape, a scarf end).</summary>
    Sway,
}

/// <summary>An extra animated part hung on the body or the head.</summary>
internal sealed record ExtraPart(string Name, bool OnHead, Vector3 Pivot, ExtraMotion Motion, float Amplitude, Action<MeshBuilder> Build, Vector3 RestEuler = default);

/// <summary>
/// One playable character: its look (a body, a head, arms and legs built around their joints)
/// and the proportions the clips move it by. All lengths are in world units for a figure about
/// one unit tall standing at the origin and facing +z; +x is its right side.
/// </summary>
internal sealed class CharacterDesign
{
    public required string Name { get; init; }
    /// <summary>The main colour, used for the pedestal rim and the character list.</summary>
    public required Color Main { get; init; }

    /// <summary>Height of the hip joints (legs hang from here; the body sits on it).</summary>
    public float HipY { get; init; } = 0.28f;
    /// <summary>Sideways offset of each hip joint.</summary>
    public float LegX { get; init; } = 0.11f;
    /// <summary>The right shoulder joint in body space (the left is mirrored).</summary>
    public Vector3 Shoulder { get; init; } = new(0.24f, 0.34f, 0f);
    /// <summary>The neck joint in body space.</summary>
    public float NeckY { get; init; } = 0.4f;
    /// <summary>Height of the turning centre for flips and tumbles.</summary>
    public float CenterY { get; init; } = 0.5f;
    public float CapsuleRadius { get; init; } = 0.32f;
    /// <summary>Floats above the ground by this much (a ghost).</summary>
    public float Hover { get; init; }
    /// <summary>How far the legs swing in a stride, 0..1 (short stubs and robes swing less).</summary>
    public float LegSwing { get; init; } = 1f;
    public float ArmSwing { get; init; } = 1f;
    /// <summary>Arms held out sideways at rest, in degrees (wide bodies).</summary>
    public float ArmSpread { get; init; } = 6f;

    /// <summary>Body mesh in body space (origin at the hips).</summary>
    public required Action<MeshBuilder> Body { get; init; }
    /// <summary>Head mesh in head space (origin at the neck).</summary>
    public required Action<MeshBuilder> Head { get; init; }
    /// <summary>Right arm in arm space (origin at the shoulder, hanging down −y).</summary>
    public required Action<MeshBuilder> Arm { get; init; }
    /// <summary>Left arm when it differs from the mirrored right one (a shield).</summary>
    public Action<MeshBuilder>? ArmLeft { get; init; }
    /// <summary>Right leg in leg space (origin at the hip, the sole at −<see cref="HipY"/>).</summary>
    public required Action<MeshBuilder> Leg { get; init; }
    public IReadOnlyList<ExtraPart> Extras { get; init; } = Array.Empty<ExtraPart>();
}
