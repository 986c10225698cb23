using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content.Actors;

/// <summary>
/// The few primitives the characters are made of, placed by end points or radii rather than
/// by matrices, so a figure reads like a sketch: an ellipsoid here, a limb from the shoulder to
/// the hand there. Everything honours the builder's current matrix.
/// </summary>
internal static class FigureShapes
{
    public static Color Hex(uint rgb) => Color.FromHex(rgb);

    /// <summary>A darker or lighter shade that keeps the colour opaque.</summary>
    public static Color Shade(Color c, float k) => new(MathF.Min(1f, c.R * k), MathF.Min(1f, c.G * k), MathF.Min(1f, c.B * k));

    static void With(MeshBuilder b, Matrix4x4 local, Action draw)
    {
        var keep = b.Matrix;
        b.Matrix = local * keep;
        draw();
        b.Matrix = keep;
    }

    /// <summary>The rotation that turns +y onto <paramref name="dir"/>.</summary>
    static Matrix4x4 AlignY(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        float d = Vector3.Dot(Vector3.UnitY, dir);
        if (d > 0.9999f) return Matrix4x4.Identity;
        if (d < -0.9999f) return Matrix4x4.CreateRotationX(MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Matrix4x4.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    public static void Ellipsoid(MeshBuilder b, Color c, Vector3 center, Vector3 radii, int rings = 6, int segments = 12)
    {
        b.Color = c;
        With(b, Matrix4x4.CreateScale(radii) * Matrix4x4.CreateTranslation(center), () => b.AddSphere(Vector3.Zero, 1f, rings, segments));
    }

    public static void Ball(MeshBuilder b, Color c, Vector3 center, float radius, int rings = 6, int segments = 12) =>
        Ellipsoid(b, c, center, new Vector3(radius), rings, segments);

    /// <summary>A rounded limb from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static void Limb(MeshBuilder b, Color c, Vector3 from, Vector3 to, float radius, int segments = 8)
    {
        b.Color = c;
        var d = to - from;
        float len = d.Length();
        if (len < 1e-5f) { b.AddSphere(from, radius, 3, segments); return; }
        With(b, AlignY(d) * Matrix4x4.CreateTranslation((from + to) * 0.5f),
            () => b.AddCapsule(Vector3.Zero, radius, len + 2 * radius, segments, 2));
    }

    /// <summary>A flat-ended rod from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static void Rod(MeshBuilder b, Color c, Vector3 from, Vector3 to, float radius, int segments = 8)
    {
        b.Color = c;
        var d = to - from;
        With(b, AlignY(d) * Matrix4x4.CreateTranslation((from + to) * 0.5f),
            () => b.AddCylinder(Vector3.Zero, radius, d.Length(), segments));
    }

    /// <summary>A cone standing on <paramref name="baseCenter"/> with its tip at <paramref name="tip"/>.</summary>
    public static void Cone(MeshBuilder b, Color c, Vector3 baseCenter, Vector3 tip, float radius, int segments = 8)
    {
        b.Color = c;
        var d = tip - baseCenter;
        With(b, AlignY(d) * Matrix4x4.CreateTranslation((baseCenter + tip) * 0.5f),
            () => b.AddCone(Vector3.Zero, radius, d.Length(), segments));
    }

    public static void Box(MeshBuilder b, Color c, Vector3 center, Vector3 size, float bevel = 0.02f)
    {
        b.Color = c;
        b.AddBox(center, size, bevel);
    }

    /// <summary>A box turned by Euler degrees about its centre.</summary>
    public static void TiltedBox(MeshBuilder b, Color c, Vector3 center, Vector3 size, Vector3 euler, float bevel = 0.02f)
    {
        b.Color = c;
        var q = QuaternionUtil.Euler(euler);
        With(b, Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(center), () => b.AddBox(Vector3.Zero, size, bevel));
    }

    /// <summary>A revolved profile of (radius, height) points around the y axis through <paramref name="center"/>.</summary>
    public static void Lathe(MeshBuilder b, Color c, Vector3 center, Vector2[] profile, int segments = 12)
    {
        b.Color = c;
        b.AddLathe(center, profile, segments);
    }

    /// <summary>
    /// A pair of friendly eyes on the front (+z) of a head: dark ovals with a white glint, set
    /// <paramref name="spacing"/> apart at <paramref name="front"/>.
    /// </summary>
    public static void Eyes(MeshBuilder b, Vector3 front, float spacing, float size, Color? iris = null)
    {
        var ink = iris ?? Hex(0x1E1E2A);
        for (int s = -1; s <= 1; s += 2)
        {
            var p = front + new Vector3(s * spacing * 0.5f, 0f, 0f);
            Ellipsoid(b, ink, p, new Vector3(size * 0.8f, size, size * 0.6f), 4, 8);
            Ball(b, Color.White, p + new Vector3(s * size * 0.25f, size * 0.4f, size * 0.45f), size * 0.3f, 3, 6);
        }
    }

    /// <summary>A smile: a thin arc of small beads under the eyes.</summary>
    public static void Smile(MeshBuilder b, Color c, Vector3 center, float width, float bead = 0.018f)
    {
        for (int i = 0; i <= 4; i++)
        {
            float u = i / 4f * 2f - 1f;
            Ball(b, c, center + new Vector3(u * width * 0.5f, u * u * width * 0.22f, -u * u * width * 0.15f), bead, 3, 6);
        }
    }

    /// <summary>A flat five-point star facing +z.</summary>
    public static void Star(MeshBuilder b, Color c, Vector3 center, float radius, float depth = 0.02f, Vector3 euler = default)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? radius : radius * 0.45f;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        b.Color = c;
        With(b, Matrix4x4.CreateFromQuaternion(QuaternionUtil.Euler(euler)) * Matrix4x4.CreateTranslation(center), () => b.AddExtrusion(pts, depth));
    }

    /// <summary>A flat outline (x right, y up) extruded along the object's x: seen from the side it shows its shape.</summary>
    public static void SideCut(MeshBuilder b, Color c, Vector3 center, Vector2[] outlineZY, float thickness)
    {
        b.Color = c;
        // Drawing x goes to +z, drawing y to +y, the extrusion to −x (a turn, not a mirror, so faces stay outward).
        var m = new Matrix4x4(0, 0, 1, 0, 0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 0, 1) * Matrix4x4.CreateTranslation(center);
        With(b, m, () => b.AddExtrusion(outlineZY, thickness));
    }
}
