/*
 * Keeps a box as centre and size and derives its corners on demand; growing goes through the
 * corners, while transforming works on centre and half-size directly.
 */
using System.Numerics;

namespace Quarnel.Engine;

/// <summary>An axis-aligned box given by its centre and its full size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// Returns a new box, so the caller must keep the result; starting from a default box also
    /// takes in the origin.
    /// </summary>
    public Bounds Encapsulate(Vector3 p) => FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public Bounds Encapsulate(Bounds b) => FromMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The world box around this local box moved by a row-vector matrix.</summary>
    public Bounds Transform(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        // Absolute values stop negative matrix terms from shrinking the box: half-size (1, 2, 3)
        // turned 90 degrees about z gives (2, 1, 3).
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ex * 2f);
    }
}
