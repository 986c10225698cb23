/*
 * Collects triangles in growing lists and copies them into a Mesh on request. The shape methods
 * work out corner points in local space and pass them to AddPolygon, which fixes the winding from
 * an outward hint and fans the points into AddTriangle, where Matrix, the face normal and Color
 * are applied. AddMesh bypasses that path and appends an existing mesh's data directly. Color and
 * Matrix are read at the moment of adding, so set them before the shape they are meant for. ToMesh
 * leaves the lists filled, so call Clear before building an unrelated mesh with the same builder.
 */
using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// Builds low-poly, flat-shaded meshes from primitives: every face gets its own vertices and its
/// face normal, and carries the builder's current <see cref="Color"/> as vertex colour, so one
/// mesh can hold a whole multi-coloured prop. Faces are oriented outward automatically (winding
/// clockwise seen from outside, the engine's front-face convention). <see cref="Matrix"/> moves
/// everything added after it is set.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The vertex, normal, colour and uv lists run in parallel: entry i of each describes vertex i,
    /// so code that adds to one must add to all four. The index list refers to positions in them.
    /// </summary>
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Color> _c = new();
    readonly List<Vector2> _uv = new();
    readonly List<int> _t = new();

    public Color Color { get; set; } = Color.White;
    /// <summary>Row-vector transform applied to what is added next.</summary>
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _v.Count;
    public int TriangleCount => _t.Count / 3;

    /// <summary>
    /// Changes this builder and returns it for chaining; it does not make a copy, so the colour
    /// stays for later shapes.
    /// </summary>
    public MeshBuilder WithColor(Color c) { Color = c; return this; }

    /// <summary>One triangle, given clockwise as seen from its front.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
    {
        // Transforming before the normal is computed makes the normal perpendicular to the final
        // face, even when Matrix scales the axes unequally.
        a = Vector3.Transform(a, Matrix); b = Vector3.Transform(b, Matrix); c = Vector3.Transform(c, Matrix);
        var n = Mesh.FaceNormal(a, b, c);
        // Taken before the vertices go in, so i is the index of the first of the three new ones.
        int i = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(Color); _c.Add(Color); _c.Add(Color);
        _uv.Add(ua); _uv.Add(ub); _uv.Add(uc);
        _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
    }

    /// <summary>A flat convex polygon whose front faces along <paramref name="outward"/> (local space).</summary>
    public void AddPolygon(ReadOnlySpan<Vector3> points, Vector3 outward)
    {
        if (points.Length < 3) return;
        var n = Vector3.Zero;
        // Sums the cross products of a fan around points[0]. The sum points along the front of the
        // polygon as given, and using all triangles keeps it reliable when some of them are
        // slivers.
        for (int i = 1; i + 1 < points.Length; i++) n += Vector3.Cross(points[i] - points[0], points[i + 1] - points[0]);
        // One decision covers the whole polygon, so its triangles cannot disagree. Only the sign
        // matters: outward need not be unit length, and a dot product of zero keeps the given
        // order.
        bool flip = Vector3.Dot(n, outward) < 0;
        for (int i = 1; i + 1 < points.Length; i++)
        {
            // Leaves out fan triangles whose outer edge has collapsed to a point, since they have
            // no area. A quad normally yields (0, 1, 2) and (0, 2, 3).
            if (Vector3.DistanceSquared(points[i], points[i + 1]) < 1e-14f) continue;
            if (flip) AddTriangle(points[0], points[i + 1], points[i]);
            else AddTriangle(points[0], points[i], points[i + 1]);
        }
    }

    /// <summary>A flat convex quad oriented away from <paramref name="inside"/>.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        Span<Vector3> p = stackalloc Vector3[] { a, b, c, d };
        // The vector from inside to the quad's centre serves as the outward hint, so inside must
        // not lie in the quad's own plane.
        AddPolygon(p, (a + b + c + d) * 0.25f - inside);
    }

    /// <summary>A box, optionally with its edges cut by a 45° bevel of <paramref name="bevel"/> units.</summary>
    public void AddBox(Vector3 center, Vector3 size, float bevel = 0f)
    {
        var h = size * 0.5f;
        // Stops the bevel just short of the smallest half extent so that the flat faces keep some
        // area. Size (2, 1, 4) with bevel 0.6 gives 0.495. Size must not be negative, because
        // Math.Clamp throws when its maximum is below its minimum.
        float b = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.99f);
        Span<Vector3> p = stackalloc Vector3[4];
        // Six faces (inset by the bevel).
        for (int axis = 0; axis < 3; axis++)
            for (int s = -1; s <= 1; s += 2)
            {
                // The other two axes in cyclic order; axis 1 (y) gives u = 2 (z) and v = 0 (x).
                int u = (axis + 1) % 3, v = (axis + 2) % 3;
                for (int k = 0; k < 4; k++)
                {
                    var q = new float[3];
                    q[axis] = s * Get(h, axis);
                    // The signs for k = 0..3 are (−, −), (+, −), (+, +), (−, +), which walks
                    // around the face. AddPolygon needs this perimeter order, as a crossed order
                    // would fold the quad.
                    q[u] = (k is 0 or 3 ? -1 : 1) * (Get(h, u) - b);
                    q[v] = (k is 0 or 1 ? -1 : 1) * (Get(h, v) - b);
                    p[k] = center + new Vector3(q[0], q[1], q[2]);
                }
                var o = new float[3]; o[axis] = s;
                AddPolygon(p, new Vector3(o[0], o[1], o[2]));
            }
        // Without a bevel the six faces already meet at their edges, so there are no gaps to fill.
        if (b <= 0) return;
        // Twelve edge strips.
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            for (int su = -1; su <= 1; su += 2)
                for (int sv = -1; sv <= 1; sv += 2)
                {
                    // Corners 0 and 1 lie on the edge of the u face, 2 and 3 on the edge of the v
                    // face. With half extents 1 and bevel 0.2 the strip runs from (u 1, v 0.8) to
                    // (u 0.8, v 1), sharing positions with both faces so no crack opens.
                    for (int k = 0; k < 4; k++)
                    {
                        var q = new float[3];
                        q[axis] = (k is 0 or 3 ? -1 : 1) * (Get(h, axis) - b);
                        bool first = k is 0 or 1;
                        q[u] = su * (first ? Get(h, u) : Get(h, u) - b);
                        q[v] = sv * (first ? Get(h, v) - b : Get(h, v));
                        p[k] = center + new Vector3(q[0], q[1], q[2]);
                    }
                    var o = new float[3]; o[u] = su; o[v] = sv;
                    AddPolygon(p, new Vector3(o[0], o[1], o[2]));
                }
        }
        // Eight corner triangles.
        Span<Vector3> t = stackalloc Vector3[3];
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    // The signs mirror one corner into all eight. Mirroring also reverses the
                    // winding in half of them, which AddPolygon corrects by using s as the outward
                    // hint. A cube of size 2 with bevel 0.2 comes to 12 + 24 + 8 = 44 triangles.
                    var s = new Vector3(sx, sy, sz);
                    t[0] = center + s * new Vector3(h.X, h.Y - b, h.Z - b);
                    t[1] = center + s * new Vector3(h.X - b, h.Y, h.Z - b);
                    t[2] = center + s * new Vector3(h.X - b, h.Y - b, h.Z);
                    AddPolygon(t, s);
                }
    }

    static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>
    /// Revolves a profile of (radius, height) points around the local y axis through
    /// <paramref name="center"/>; ends with a non-zero radius are closed by flat caps.
    /// </summary>
    public void AddLathe(Vector3 center, ReadOnlySpan<Vector2> profile, int segments)
    {
        segments = Math.Max(3, segments);
        // Point on the axis halfway between the heights of the two profile ends, used below as the
        // inside reference for nearly flat rings. The profile needs at least one point; with
        // exactly one, only the two caps are made, facing down and up.
        var mid = center + new Vector3(0, (profile[0].Y + profile[^1].Y) * 0.5f, 0);
        Span<Vector3> p = stackalloc Vector3[4];
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            var a = profile[i];
            var b = profile[i + 1];
            for (int s = 0; s < segments; s++)
            {
                float t0 = MathF.Tau * s / segments, t1 = MathF.Tau * (s + 1) / segments;
                p[0] = center + new Vector3(MathF.Cos(t0) * a.X, a.Y, MathF.Sin(t0) * a.X);
                p[1] = center + new Vector3(MathF.Cos(t1) * a.X, a.Y, MathF.Sin(t1) * a.X);
                p[2] = center + new Vector3(MathF.Cos(t1) * b.X, b.Y, MathF.Sin(t1) * b.X);
                p[3] = center + new Vector3(MathF.Cos(t0) * b.X, b.Y, MathF.Sin(t0) * b.X);
                var c = (p[0] + p[1] + p[2] + p[3]) * 0.25f;
                // Taking the axis point at the face's own height makes the hint purely radial,
                // which suits walls and slopes.
                var axisPoint = center + new Vector3(0, c.Y - center.Y, 0);
                var outward = c - axisPoint;
                // On a nearly flat ring a radial hint is almost at right angles to the face
                // normal, so its sign says little. Measuring from mid gives it a vertical part.
                // Going from radius 1 to 0.2 over a height of 0.1 qualifies, as 0.8 > 0.4.
                if (MathF.Abs(a.X - b.X) > MathF.Abs(a.Y - b.Y) * 4) outward = c - mid;
                // At zero radius two of the four corners coincide on the axis, so the slice keeps
                // three distinct ones and a single triangle is added.
                if (a.X < 1e-6f) AddPolygon(p[1..4], outward);
                else if (b.X < 1e-6f) AddPolygon(p[..3], outward);
                else AddPolygon(p, outward);
            }
        }
        // A cap faces away from the neighbouring profile point: a cylinder from −1 to 1 gets
        // sign(−2) = −1 at the bottom and 1 at the top.
        CapLathe(center, profile[0], segments, profile.Length > 1 ? MathF.Sign(profile[0].Y - profile[1].Y) : -1);
        CapLathe(center, profile[^1], segments, profile.Length > 1 ? MathF.Sign(profile[^1].Y - profile[^2].Y) : 1);
    }

    void CapLathe(Vector3 center, Vector2 end, int segments, float dir)
    {
        // A profile end on the axis is already closed by the triangles that meet there.
        if (end.X < 1e-6f) return;
        // Small rings stay on the stack; above 64 segments the heap is used so a large count
        // cannot exhaust the stack.
        Span<Vector3> ring = segments <= 64 ? stackalloc Vector3[segments] : new Vector3[segments];
        for (int s = 0; s < segments; s++)
        {
            float t = MathF.Tau * s / segments;
            ring[s] = center + new Vector3(MathF.Cos(t) * end.X, end.Y, MathF.Sin(t) * end.X);
        }
        AddPolygon(ring, new Vector3(0, dir == 0 ? 1 : dir, 0));
    }

    /// <summary>An upright cylinder (axis y) with flat caps.</summary>
    public void AddCylinder(Vector3 center, float radius, float height, int segments = 12)
    {
        Span<Vector2> prof = stackalloc Vector2[] { new(radius, -height / 2), new(radius, height / 2) };
        AddLathe(center, prof, segments);
    }

    /// <summary>A cone (axis y) with its tip at the top.</summary>
    public void AddCone(Vector3 center, float radius, float height, int segments = 12)
    {
        Span<Vector2> prof = stackalloc Vector2[] { new(radius, -height / 2), new(0, height / 2) };
        AddLathe(center, prof, segments);
    }

    public void AddSphere(Vector3 center, float radius, int rings = 6, int segments = 10)
    {
        rings = Math.Max(2, rings);
        Span<Vector2> prof = stackalloc Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / rings;
            prof[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        // The float cosine of ±90° is not exactly zero. Pinning the poles to the axis makes
        // AddLathe close them with triangles and add no caps, whatever the radius.
        prof[0].X = 0; prof[rings].X = 0;
        AddLathe(center, prof, segments);
    }

    /// <summary>An upright capsule of total <paramref name="height"/> (axis y).</summary>
    public void AddCapsule(Vector3 center, float radius, float height, int segments = 10, int capRings = 3)
    {
        // Half the length of the straight wall. Height 2 with radius 0.5 gives 0.5, so the
        // hemispheres are centred at ±0.5 and the tips reach ±1. A height below twice the radius
        // gives 0 and the shape becomes a sphere, taller than asked.
        float half = MathF.Max(0, height / 2 - radius);
        capRings = Math.Max(1, capRings);
        var prof = new List<Vector2>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            prof.Add(new Vector2(i == 0 ? 0 : MathF.Cos(a) * radius, MathF.Sin(a) * radius - half));
        }
        // The lower loop ends at the full radius and this one starts there, so the step between
        // those two profile points forms the straight wall.
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2 * i / capRings;
            prof.Add(new Vector2(i == capRings ? 0 : MathF.Cos(a) * radius, MathF.Sin(a) * radius + half));
        }
        AddLathe(center, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(prof), segments);
    }

    /// <summary>A ramp: full height at +z, zero at −z, across the whole width.</summary>
    public void AddWedge(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        // Maps −1..1 on each axis to the box, so the corners below can be written as signs.
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), center);   // bottom
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), center);       // back
        // The slope's plane passes through center, which would give a zero hint. The middle of the
        // bottom back edge lies clearly inside, and the hint from it points up and toward −z.
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, 1), P(-1, 1, 1), P(0, -1, 1)); // slope
        Span<Vector3> t = stackalloc Vector3[] { P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1) };
        AddPolygon(t, -Vector3.UnitX);
        t[0] = P(1, -1, -1); t[1] = P(1, -1, 1); t[2] = P(1, 1, 1);
        AddPolygon(t, Vector3.UnitX);
    }

    /// <summary>
    /// A simple polygon in the x–y plane (any winding, may be concave) extruded along z over
    /// <paramref name="depth"/>, centred on z = <paramref name="z"/>.
    /// </summary>
    public void AddExtrusion(ReadOnlySpan<Vector2> polygon, float depth, float z = 0f)
    {
        int n = polygon.Length;
        if (n < 3) return;
        float area = 0;
        // Shoelace sum, twice the signed area: positive for a counter-clockwise outline, 2 for a
        // unit square. The modulo closes the outline, so the first point should not be repeated at
        // the end.
        for (int i = 0; i < n; i++) area += polygon[i].X * polygon[(i + 1) % n].Y - polygon[(i + 1) % n].X * polygon[i].Y;
        float z0 = z - depth / 2, z1 = z + depth / 2;
        var tris = Triangulate(polygon, area > 0);
        Span<Vector3> t = stackalloc Vector3[3];
        for (int i = 0; i < tris.Count; i += 3)
        {
            // Both caps reuse the same index triples; the opposite hints make AddPolygon wind one
            // of them the other way round.
            for (int k = 0; k < 3; k++) t[k] = new Vector3(polygon[tris[i + k]], z0);
            AddPolygon(t, -Vector3.UnitZ);
            for (int k = 0; k < 3; k++) t[k] = new Vector3(polygon[tris[i + k]], z1);
            AddPolygon(t, Vector3.UnitZ);
        }
        Span<Vector3> q = stackalloc Vector3[4];
        for (int i = 0; i < n; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % n];
            var e = b - a;
            // Outward of an edge: right of it for a counter-clockwise outline, left otherwise.
            var outward2 = area > 0 ? new Vector2(e.Y, -e.X) : new Vector2(-e.Y, e.X);
            q[0] = new(a, z0); q[1] = new(b, z0); q[2] = new(b, z1); q[3] = new(a, z1);
            AddPolygon(q, new Vector3(outward2, 0));
        }
    }

    /// <summary>Ear clipping of a simple polygon; returns index triples.</summary>
    static List<int> Triangulate(ReadOnlySpan<Vector2> poly, bool ccw)
    {
        // Indices of the outline vertices not yet clipped, kept in outline order so that
        // neighbours in the list are neighbours in the remaining polygon.
        var idx = new List<int>(poly.Length);
        for (int i = 0; i < poly.Length; i++) idx.Add(i);
        var result = new List<int>();
        // Twice the signed area of triangle abc, positive when c lies to the left of the line from
        // a to b.
        float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        var p = poly.ToArray();
        int guard = 0;
        // A successful pass removes one vertex, so n points need n − 3 passes; guard bounds the
        // number of passes.
        while (idx.Count > 3 && guard++ < 10_000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                float cr = Cross(p[ia], p[ib], p[ic]);
                // Skips corners that bend inward or are nearly straight, since neither can be an
                // ear. The sign to test depends on the winding.
                if (ccw ? cr <= 1e-9f : cr >= -1e-9f) continue;
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    float d1 = Cross(p[ia], p[ib], p[j]), d2 = Cross(p[ib], p[ic], p[j]), d3 = Cross(p[ic], p[ia], p[j]);
                    // The strict comparisons let points on the triangle's border pass, so a vertex
                    // that only touches it does not block the ear.
                    if (ccw ? d1 > 0 && d2 > 0 && d3 > 0 : d1 < 0 && d2 < 0 && d3 < 0) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                // Drops the ear's tip, which joins its two neighbours, and the search restarts
                // from the beginning on the smaller outline.
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate outline: give up on the rest rather than loop forever
        }
        // The last three vertices form the final triangle, making n − 2 in total. After an early
        // stop more than three remain, and only the ears found so far are returned.
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    /// <summary>Adds another mesh moved by <paramref name="matrix"/> (and the builder's matrix), optionally tinted.</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 matrix, Color? tint = null)
    {
        // With row vectors the left matrix acts first: the mesh is placed by matrix, then the
        // result is moved by the builder's Matrix.
        var m = matrix * Matrix;
        // The added mesh numbers its vertices from 0, so its indices are shifted by the count
        // already present.
        int start = _v.Count;
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var uv = mesh.Uv;
        for (int i = 0; i < verts.Length; i++)
        {
            _v.Add(Vector3.Transform(verts[i], m));
            // Normal, colour and uv arrays may be shorter than the vertex array. The gaps are
            // filled with up, white and (0, 0) so the parallel lists stay equal in length. The
            // builder's Color is not applied here.
            var n = i < normals.Length ? Vector3.TransformNormal(normals[i], m) : Vector3.UnitY;
            _n.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            var c = i < colors.Length ? colors[i] : Color.White;
            _c.Add(tint is { } t ? c * t : c);
            _uv.Add(i < uv.Length ? uv[i] : default);
        }
        // A mirroring matrix, such as scale (−1, 1, 1), has a negative determinant and reverses
        // the winding. Swapping the last two indices turns the front faces outward again.
        bool mirrored = m.GetDeterminant() < 0;
        var tri = mesh.Triangles;
        for (int i = 0; i < tri.Length; i += 3)
        {
            _t.Add(start + tri[i]);
            _t.Add(start + (mirrored ? tri[i + 2] : tri[i + 1]));
            _t.Add(start + (mirrored ? tri[i + 1] : tri[i + 2]));
        }
    }

    public void Clear()
    {
        // Resets Matrix along with the geometry, but Color keeps its current value.
        _v.Clear(); _n.Clear(); _c.Clear(); _uv.Clear(); _t.Clear();
        Matrix = Matrix4x4.Identity;
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name);
        // ToArray copies the lists, so later additions or Clear do not affect the returned mesh.
        // Set also checks the indices and computes the bounds.
        mesh.Set(_v.ToArray(), _n.ToArray(), _c.ToArray(), _uv.ToArray(), _t.ToArray());
        return mesh;
    }

    /// <summary>A single bevelled box mesh in one colour.</summary>
    public static Mesh Box(Vector3 size, Color color, float bevel = 0f, string name = "Box")
    {
        var b = new MeshBuilder { Color = color };
        b.AddBox(Vector3.Zero, size, bevel);
        return b.ToMesh(name);
    }
}
