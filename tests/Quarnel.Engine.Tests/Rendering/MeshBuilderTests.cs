/*
 * Checks the geometry MeshBuilder produces: which way triangles face, whether surfaces are closed,
 * triangle counts, bounds and colours, and also which index arrays Mesh accepts. AssertOutward is
 * the shared check, used for the primitives and for a mirrored merge; it needs a point inside the
 * solid to tell outward from inward. The star test does its own check on the caps instead, because
 * a concave outline does not suit a single inside point.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>Every triangle of a closed convex-ish solid faces away from <paramref name="inside"/>.</summary>
    static void AssertOutward(Mesh m, Vector3 inside)
    {
        // An empty mesh would pass the loop below without checking anything.
        Assert.True(m.TriangleCount > 0);
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var n = Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            var c = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            // A face points outward when its normal agrees with the direction from the inside
            // point to the triangle's centre. The small negative limit absorbs rounding.
            Assert.True(Vector3.Dot(n, c - inside) > -1e-4f, $"triangle {i / 3} faces inward ({n} at {c})");
            // Flat shading: the stored normals are the face normal.
            Assert.True(Vector3.Distance(n, m.Normals[t[i]]) < 1e-4f);
        }
    }

    /// <summary>
    /// Each name needs a case in the switch below; without one the builder stays empty and
    /// AssertOutward fails on the triangle count.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "bevel", "cylinder", "cone", "sphere", "capsule", "wedge" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_are_closed_outward_and_flat_shaded(string shape)
    {
        var b = new MeshBuilder { Color = Color.Red };
        var c = new Vector3(1, 2, 3);
        switch (shape)
        {
            case "box": b.AddBox(c, new Vector3(2, 1, 3)); break;
            case "bevel": b.AddBox(c, new Vector3(2, 1, 3), 0.2f); break;
            case "cylinder": b.AddCylinder(c, 0.5f, 2f, 10); break;
            case "cone": b.AddCone(c, 0.5f, 2f, 10); break;
            case "sphere": b.AddSphere(c, 1f, 6, 10); break;
            case "capsule": b.AddCapsule(c, 0.4f, 2f, 10, 3); break;
            case "wedge": b.AddWedge(c, new Vector3(2, 1, 2)); break;
        }
        var m = b.ToMesh();
        // The reference point has to lie within the solid, so for the wedge it moves from c to (1,
        // 1.75, 3.25).
        AssertOutward(m, shape == "wedge" ? c + new Vector3(0, -0.25f, 0.25f) : c);
        Assert.All(m.Colors, col => Assert.Equal(Color.Red, col));
        // Surface area sanity: a closed surface's face normals weighted by area sum to zero.
        var sum = Vector3.Zero;
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var v = m.Vertices;
            // The cross product of two edges points along the normal and is twice the triangle's
            // area long. Over a closed surface these cancel, while a missing or flipped triangle
            // leaves a remainder.
            sum += Vector3.Cross(v[m.Triangles[i + 1]] - v[m.Triangles[i]], v[m.Triangles[i + 2]] - v[m.Triangles[i]]);
        }
        Assert.True(sum.Length() < 1e-3f, $"the surface is not closed ({sum})");
    }

    [Fact]
    public void Box_bounds_and_bevel_counts()
    {
        var plain = MeshBuilder.Box(new Vector3(2, 4, 6), Color.White);
        Assert.Equal(12, plain.TriangleCount);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(2, 4, 6)), plain.Bounds);
        var bevelled = MeshBuilder.Box(new Vector3(2, 4, 6), Color.White, 0.25f);
        // Six faces of two triangles, twelve edge strips of two and eight corner triangles: 44.
        Assert.Equal(12 + 24 + 8, bevelled.TriangleCount);
        Assert.Equal(plain.Bounds, bevelled.Bounds);
    }

    [Fact]
    public void Concave_extrusions_and_mirrored_merges_stay_outward()
    {
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Points lie 36° apart with radius 1 and 0.4 in turn, giving a five-pointed star whose
            // inner corners are concave.
            float a = i * MathF.PI / 5, r = i % 2 == 0 ? 1f : 0.4f;
            star[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        var b = new MeshBuilder();
        b.AddExtrusion(star, 0.5f);
        var m = b.ToMesh();
        Assert.Equal(10 * 2 + 2 * 8, m.TriangleCount); // sides + two caps of n − 2 triangles
        // Caps face ∓z; each side faces away from the z axis through its own edge.
        foreach (var i in Enumerable.Range(0, m.TriangleCount))
        {
            var v = m.Vertices; var t = m.Triangles;
            var n = Mesh.FaceNormal(v[t[i * 3]], v[t[i * 3 + 1]], v[t[i * 3 + 2]]);
            var c = (v[t[i * 3]] + v[t[i * 3 + 1]] + v[t[i * 3 + 2]]) / 3;
            // Caps have a normal along z and sit on either side of z = 0, so the signs of centre
            // and normal must match.
            if (MathF.Abs(n.Z) > 0.99f) Assert.Equal(MathF.Sign(c.Z), MathF.Sign(n.Z));
        }

        // Merging a mesh through a mirroring matrix keeps it facing outward.
        var box = MeshBuilder.Box(Vector3.One, Color.Blue);
        var merged = new MeshBuilder();
        // The matrix scales first and then moves the box to x = 5. A negative scale on one axis
        // reverses the winding, so copying the indices in their old order would turn the faces
        // inward.
        merged.AddMesh(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0), tint: new Color(1, 1, 1, 0.5f));
        var mm = merged.ToMesh();
        AssertOutward(mm, new Vector3(5, 0, 0));
        Assert.Equal(0.5f, mm.Colors[0].A);
    }

    [Fact]
    public void Meshes_refuse_bad_triangles()
    {
        var m = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        // Indices are checked on assignment against the vertices already set: the count must be a
        // multiple of three, and with three vertices the highest valid index is 2.
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1 });
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1, 3 });
        int v = m.Version;
        m.Triangles = new[] { 0, 1, 2 };
        Assert.True(m.Version > v);
    }
}
