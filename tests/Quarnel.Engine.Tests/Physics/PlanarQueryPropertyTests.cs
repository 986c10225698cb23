/*
 * Puts the same random queries to the engine and to a separate planar model, PlanarReference with
 * RefShape, and compares the answers. Each case builds a Stage, which adds colliders to the
 * engine's world and keeps a reference twin of each; disposing of it clears the world for the next
 * case. Cases that the model calls unclear, or that lie within rounding of a touch, are skipped,
 * and counters at the end make sure that enough were left. A test draws all its numbers from one
 * seeded Random, so a failing case can be run again, but adding or reordering a draw changes the
 * cases after it.
 */
using System.Numerics;
using Quarnel.Engine;
using P = Quarnel.Engine.Physics;

namespace Quarnel.Engine.Tests.Physics;

/// <summary>
/// Thousands of seeded random stages checked against the brute-force model: boxes turned about
/// x (some mirrored by a negative scale), capsules and spheres, placed at random depths (x) to
/// show that x is ignored.
/// </summary>
public sealed class PlanarQueryPropertyTests
{
    /// <summary>
    /// Each collider has a twin in Shapes, whose Collider field links back to it. The twins hold
    /// world coordinates taken at construction, so the objects must not be moved afterwards. A host
    /// must exist before a stage is built.
    /// </summary>
    sealed class Stage : IDisposable
    {
        public readonly List<RefShape> Shapes = new();
        readonly List<GameObject> _objects = new();
        readonly Random _rng;

        public Stage(Random rng, int count)
        {
            _rng = rng;
            for (int i = 0; i < count; i++)
            {
                // Two of the four values make a box, so about half the shapes are boxes and a
                // quarter each are capsules and spheres.
                switch (rng.Next(4))
                {
                    case 0: case 1: AddBox(); break;
                    case 2: AddCapsule(); break;
                    default: AddSphere(); break;
                }
            }
        }

        float F(double lo, double hi) => (float)(lo + _rng.NextDouble() * (hi - lo));
        /// <summary>
        /// The depth x spreads over -5 to 5, while the casters stay within -1 to 1. Many shapes
        /// thus lie beside the caster and are hit only because x is ignored.
        /// </summary>
        Vector3 Pos() => new(F(-5, 5), F(-6, 6), F(-6, 6));

        void AddBox()
        {
            var go = new GameObject("box");
            go.Transform.LocalPosition = Pos();
            go.Transform.LocalRotation = QuaternionUtil.Euler(F(0, 360), 0, 0);
            var scale = new Vector3(F(0.5, 2), F(0.5, 1.5), F(0.5, 1.5));
            // Each axis is flipped one time in four. One flip mirrors the box, so its corners run
            // round the other way; both flips together amount to a half turn.
            if (_rng.Next(4) == 0) scale.Y = -scale.Y; // mirrored
            if (_rng.Next(4) == 0) scale.Z = -scale.Z;
            go.Transform.LocalScale = scale;
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(F(0.2, 2), F(0.1, 2.5), F(0.1, 2.5));
            box.Center = new Vector3(F(-0.3, 0.3), F(-0.3, 0.3), F(-0.3, 0.3));
            var m = go.Transform.LocalToWorld;
            var c = box.Center;
            var h = box.Size * 0.5f;
            // The four corners go round the outline in order, with x left at the box's centre
            // since only y and z count. The matrix applies scale, turn and position in one go. A
            // size of 2 with a centre of 0.1 gives local edges at -0.9 and 1.1.
            var corners = new[]
            {
                Vector3.Transform(c + new Vector3(0, -h.Y, -h.Z), m),
                Vector3.Transform(c + new Vector3(0, -h.Y, h.Z), m),
                Vector3.Transform(c + new Vector3(0, h.Y, h.Z), m),
                Vector3.Transform(c + new Vector3(0, h.Y, -h.Z), m),
            };
            var s = RefShape.Polygon(corners);
            s.Collider = box;
            Shapes.Add(s);
            _objects.Add(go);
        }

        void AddCapsule()
        {
            var go = new GameObject("capsule");
            go.Transform.LocalPosition = Pos();
            go.Transform.LocalRotation = QuaternionUtil.Euler(F(0, 360), 0, 0);
            var cap = go.AddComponent<CapsuleCollider>();
            cap.Radius = F(0.1, 0.8);
            cap.Height = F(0, 3);
            cap.Center = new Vector3(0, F(-0.3, 0.3), F(-0.3, 0.3));
            // The distance from the middle to each end's centre, never below zero. Height 0.5 with
            // radius 0.8 would give 0.25 - 0.8, so it becomes 0, and the twin is a plain circle.
            float half = Math.Max(0, cap.Height * 0.5f - cap.Radius);
            var a = go.Transform.TransformPoint(cap.Center - new Vector3(0, half, 0));
            var b = go.Transform.TransformPoint(cap.Center + new Vector3(0, half, 0));
            // The object keeps its scale of 1, so the radius needs no scaling here, unlike the
            // sphere's.
            var s = RefShape.Capsule(a, b, cap.Radius);
            s.Collider = cap;
            Shapes.Add(s);
            _objects.Add(go);
        }

        void AddSphere()
        {
            var go = new GameObject("sphere");
            go.Transform.LocalPosition = Pos();
            float k = F(0.5, 1.5);
            // The same scale on each axis keeps the sphere round, so the twin's radius is simply
            // the radius times k: 0.6 at scale 1.5 gives 0.9.
            go.Transform.LocalScale = new Vector3(k);
            var sph = go.AddComponent<SphereCollider>();
            sph.Radius = F(0.1, 0.9);
            var c = go.Transform.TransformPoint(Vector3.Zero);
            // A capsule whose two ends coincide serves as the circle.
            var s = RefShape.Capsule(c, c, sph.Radius * k);
            s.Collider = sph;
            Shapes.Add(s);
            _objects.Add(go);
        }

        /// <summary>
        /// The smallest gap to any shape, negative when the caster overlaps one. Min throws on an
        /// empty sequence, hence the separate answer for no shapes.
        /// </summary>
        public double Clearance(RefShape caster) => Shapes.Count == 0 ? double.PositiveInfinity : Shapes.Min(s => PlanarReference.Gap(caster, s));

        public void Dispose()
        {
            // The next case starts without a step in between, so the objects have to go at once; a
            // deferred destroy would leave them in the way of its queries.
            foreach (var go in _objects) EngineObject.DestroyImmediate(go);
        }
    }

    /// <summary>A random caster at least <paramref name="clearance"/> from everything; false if none was found.</summary>
    static bool PlaceCaster(Random rng, Stage stage, float radius, double clearance, bool point, out Vector3 p1, out Vector3 p2)
    {
        for (int tries = 0; tries < 60; tries++)
        {
            p1 = new Vector3((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 12 - 6), (float)(rng.NextDouble() * 12 - 6));
            double ang = rng.NextDouble() * Math.PI * 2;
            // A length of 0 makes both ends the same: a ray's origin, or a sphere in one of five
            // capsule casts.
            float len = point || rng.Next(5) == 0 ? 0 : (float)(rng.NextDouble() * 1.5);
            p2 = p1 + new Vector3(0, (float)Math.Sin(ang) * len, (float)Math.Cos(ang) * len);
            if (stage.Clearance(RefShape.Capsule(p1, p2, radius)) > clearance) return true;
        }
        // Out parameters must be set on this path too; the callers drop the case when the result
        // is false.
        p1 = p2 = default;
        return false;
    }

    /// <summary>
    /// Returns a direction of random length, in one of three cases with a part along x, and gives
    /// its unit direction within the plane as dz and dy. Distances are measured in that plane, so
    /// the x part must not alter them.
    /// </summary>
    static Vector3 RandomDirection(Random rng, out double dz, out double dy)
    {
        double ang = rng.NextDouble() * Math.PI * 2;
        // Snap some casts to the axes: runs and falls are axis-aligned in the game.
        if (rng.Next(5) == 0) ang = Math.PI / 2 * rng.Next(4);
        var dir = new Vector3(rng.Next(3) == 0 ? (float)(rng.NextDouble() * 2 - 1) : 0, (float)Math.Sin(ang), (float)Math.Cos(ang));
        // The unit direction is worked out from the rounded floats and not from the angle, so the
        // reference follows the direction the engine is given as closely as it can.
        double l = Math.Sqrt((double)dir.Z * dir.Z + (double)dir.Y * dir.Y);
        dz = dir.Z / l; dy = dir.Y / l;
        return dir * (float)(0.5 + rng.NextDouble() * 2); // the length must not matter
    }

    /// <summary>
    /// The outline of a query box, with its corners in order round it. The half extent along x is
    /// dropped, because the rotations used here turn about x only.
    /// </summary>
    static RefShape BoxShape(Vector3 c, Vector3 he, Quaternion rot) => RefShape.Polygon(new[]
    {
        c + Vector3.Transform(new Vector3(0, -he.Y, -he.Z), rot),
        c + Vector3.Transform(new Vector3(0, -he.Y, he.Z), rot),
        c + Vector3.Transform(new Vector3(0, he.Y, he.Z), rot),
        c + Vector3.Transform(new Vector3(0, he.Y, -he.Z), rot),
    });

    [Theory]
    [InlineData(41, 1500)]
    public void BoxCastsAgreeWithTheReference(int seed, int cases)
    {
        var host = new HeadlessHost(seed);
        var rng = new Random(seed);
        int checkedCases = 0, hits = 0;
        for (int n = 0; n < cases; n++)
        {
            using var stage = new Stage(rng, rng.Next(1, 10));
            Vector3 c = default, he = default;
            Quaternion rot = default;
            RefShape? caster = null;
            for (int tries = 0; tries < 60 && caster == null; tries++)
            {
                c = new Vector3((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 12 - 6), (float)(rng.NextDouble() * 12 - 6));
                he = new Vector3(0.5f, (float)(0.05 + rng.NextDouble() * 0.8), (float)(0.05 + rng.NextDouble() * 0.8));
                rot = QuaternionUtil.Euler((float)(rng.NextDouble() * 360), 0, 0);
                var s = BoxShape(c, he, rot);
                // The start must be more than 0.006 clear, which is a little over the 0.005 taken
                // off the travel further down. After 60 failed tries the caster stays null and the
                // case is dropped.
                if (stage.Clearance(s) > 0.006) caster = s;
            }
            if (caster == null) continue;
            var dir = RandomDirection(rng, out double dz, out double dy);
            float maxDist = (float)(rng.NextDouble() * 12);
            bool skip = false;
            double best = double.PositiveInfinity, second = double.PositiveInfinity;
            RefShape? bestShape = null;
            (double Z, double Y) bestNormal = default;
            foreach (var s in stage.Shapes)
            {
                var o = PlanarReference.Cast(caster, dz, dy, maxDist, s, out double t, out var nrm);
                // One unclear shape spoils the whole case, since it might be the nearest hit.
                if (o == PlanarReference.Outcome.Unclear) { skip = true; break; }
                if (o != PlanarReference.Outcome.Hit) continue;
                // Keeps the nearest touch and the runner-up. Touches at 5, 3 and 4 leave best at 3
                // and second at 4; with a single hit, second stays infinite and the normal is
                // compared.
                if (t < best) { second = best; best = t; bestShape = s; bestNormal = nrm; }
                else if (t < second) second = t;
            }
            if (skip) continue;
            checkedCases++;
            bool hit = P.BoxCast(c, he, dir, out var h, rot, maxDist);
            string what = $"seed {seed} case {n}: box {c} {he} dir ({dz:0.####}, {dy:0.####}) max {maxDist}";
            Assert.True(hit == (bestShape != null), $"{what}: engine hit {hit} ({h}), reference {(bestShape != null ? best.ToString() : "miss")}");
            // A miss has been checked in full once both sides agree on it.
            if (!hit) continue;
            hits++;
            Assert.True(Math.Abs(h.Distance - best) <= 1e-4, $"{what}: distance {h.Distance} vs {best}");
            // Two flat faces meeting have no single closest point; the normal still has to agree.
            if (second - best > 1e-4)
                Assert.True(Math.Abs(h.Normal.Z - bestNormal.Z) <= 1e-3 && Math.Abs(h.Normal.Y - bestNormal.Y) <= 1e-3,
                    $"{what}: normal {h.Normal} vs ({bestNormal.Z}, {bestNormal.Y})");
            // A hit lies more than 0.006 away because of the starting clearance, so this stays
            // above zero. Stopping 0.005 early must leave the box clear of the whole stage, not
            // just of the shape it hit.
            double go = h.Distance - 0.005;
            var moved = caster.Moved(dz * go, dy * go);
            foreach (var s in stage.Shapes)
                Assert.True(PlanarReference.Gap(moved, s) > 0, $"{what}: moved by {go} it overlaps {s.Collider!.Name}");
        }
        Console.WriteLine($"box casts seed {seed}: {checkedCases} checked, {hits} hits");
        // Guards against a run that passes because almost nothing was compared: of 1500 cases more
        // than 1200 must be checked, and more than a fifth of those must hit.
        Assert.True(checkedCases > cases * 0.8 && hits > checkedCases / 5, $"{checkedCases} checked, {hits} hits");
    }

    /// <summary>
    /// Shared by the capsule and the ray tests. A ray is the same case with radius 0 and both ends
    /// in one point, so one reference shape serves both.
    /// </summary>
    static void CheckCasts(int seed, int cases, bool rays)
    {
        var host = new HeadlessHost(seed);
        var rng = new Random(seed);
        int checkedCases = 0, hits = 0, unclear = 0;
        for (int n = 0; n < cases; n++)
        {
            using var stage = new Stage(rng, rng.Next(1, 10));
            float radius = rays ? 0 : (float)(0.05 + rng.NextDouble() * 0.55);
            // A case without room for its caster is dropped, and it counts against the 80 percent
            // asked for at the end.
            if (!PlaceCaster(rng, stage, radius, 0.006, rays, out var p1, out var p2)) continue;
            var dir = RandomDirection(rng, out double dz, out double dy);
            float maxDist = (float)(rng.NextDouble() * 12);
            var caster = RefShape.Capsule(p1, p2, radius);

            // Reference: the closest touch over all shapes.
            bool skip = false;
            double best = double.PositiveInfinity, second = double.PositiveInfinity;
            RefShape? bestShape = null;
            (double Z, double Y) bestNormal = default;
            foreach (var s in stage.Shapes)
            {
                var o = PlanarReference.Cast(caster, dz, dy, maxDist, s, out double t, out var nrm);
                if (o == PlanarReference.Outcome.Unclear) { skip = true; break; }
                if (o != PlanarReference.Outcome.Hit) continue;
                if (t < best) { second = best; best = t; bestShape = s; bestNormal = nrm; }
                else if (t < second) second = t;
            }
            if (skip) { unclear++; continue; }
            checkedCases++;

            bool hit = rays
                ? P.Raycast(p1, dir, out var h, maxDist)
                : P.CapsuleCast(p1, p2, radius, dir, out h, maxDist);
            string what = $"seed {seed} case {n}: from {p1}/{p2} r {radius} dir ({dz:0.####}, {dy:0.####}) max {maxDist}";
            Assert.True(hit == (bestShape != null), $"{what}: engine hit {hit} ({h}), reference {(bestShape != null ? best.ToString() : "miss")}");
            if (hit)
            {
                hits++;
                Assert.True(Math.Abs(h.Distance - best) <= 1e-4, $"{what}: distance {h.Distance} vs {best}");
                // When two shapes are touched within 0.0001 of each other, rounding decides which
                // one the engine names. Collider, normal and point are compared only if there is a
                // clear winner.
                if (second - best > 1e-4)
                {
                    Assert.Same(bestShape!.Collider, h.Collider);
                    // The normal's x must be exactly 0, with no tolerance, because the answer has
                    // to stay in the plane.
                    Assert.True(Math.Abs(h.Normal.Z - bestNormal.Z) <= 1e-3 && Math.Abs(h.Normal.Y - bestNormal.Y) <= 1e-3 && h.Normal.X == 0,
                        $"{what}: normal {h.Normal} vs ({bestNormal.Z}, {bestNormal.Y})");
                    // The point lies on the surface of what was hit.
                    var onSurface = RefShape.Capsule(h.Point, h.Point, 0);
                    // A capsule of radius 0 with equal ends is a point, so its gap to the shape is
                    // the distance from the surface.
                    Assert.True(Math.Abs(PlanarReference.Gap(onSurface, bestShape)) <= 1e-3, $"{what}: point {h.Point} is off the surface");
                }
            }
            // Moving by the result minus the movement's gap never ends inside anything.
            double go = (hit ? h.Distance : maxDist) - 0.005;
            var moved = caster.Moved(dz * go, dy * go);
            foreach (var s in stage.Shapes)
                Assert.True(PlanarReference.Gap(moved, s) > 0, $"{what}: moved by {go} it overlaps {s.Collider!.Name}");
        }
        Assert.True(checkedCases > cases * 0.8, $"only {checkedCases} of {cases} cases were clear enough to check ({unclear} unclear)");
        // Agreement on misses alone would prove little, so more than one checked case in eight has
        // to hit.
        Assert.True(hits > checkedCases / 8, $"too few hits ({hits}) to mean anything");
        Console.WriteLine($"casts seed {seed}: {checkedCases} checked, {hits} hits");
    }

    [Theory]
    [InlineData(1, 1500)]
    [InlineData(2, 1500)]
    [InlineData(3, 1500)]
    public void CapsuleCastsAgreeWithTheReference(int seed, int cases) => CheckCasts(seed, cases, rays: false);

    [Theory]
    [InlineData(11, 1500)]
    public void RaycastsAgreeWithTheReference(int seed, int cases) => CheckCasts(seed, cases, rays: true);

    [Theory]
    [InlineData(21, 2000)]
    public void CapsuleOverlapsAgreeWithTheReference(int seed, int cases)
    {
        var host = new HeadlessHost(seed);
        var rng = new Random(seed);
        // A stage holds at most nine shapes, so the buffer cannot fill up and cut the result
        // short.
        var buffer = new Collider[32];
        int compared = 0;
        for (int n = 0; n < cases; n++)
        {
            using var stage = new Stage(rng, rng.Next(1, 10));
            // The capsule is placed without a clearance test, because overlaps are what this test
            // is after.
            var p1 = new Vector3((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 12 - 6), (float)(rng.NextDouble() * 12 - 6));
            var p2 = p1 + new Vector3(0, (float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1));
            float r = (float)(0.05 + rng.NextDouble() * 1.5);
            int count = P.OverlapCapsuleNonAlloc(p1, p2, r, buffer);
            var found = buffer.Take(count).ToHashSet();
            foreach (var s in stage.Shapes)
            {
                double gap = PlanarReference.Gap(RefShape.Capsule(p1, p2, r), s);
                // At a gap this close to zero rounding may decide either way, so the shape is left
                // out of the comparison.
                if (Math.Abs(gap) < 1e-6) continue;
                compared++;
                Assert.True(found.Contains(s.Collider!) == gap < 0, $"case {n}: {s.Collider!.Name} gap {gap}, engine {(found.Contains(s.Collider!) ? "overlaps" : "clear")}");
            }
            // The yes-or-no query must agree with the count, near touches included, since both
            // answers come from the engine.
            Assert.Equal(count > 0, P.CheckCapsule(p1, p2, r));
        }
        // More than one shape per case must have been compared on average.
        Assert.True(compared > cases);
    }

    [Theory]
    [InlineData(31, 2000)]
    public void BoxChecksAgreeWithTheReference(int seed, int cases)
    {
        var host = new HeadlessHost(seed);
        var rng = new Random(seed);
        var buffer = new Collider[32];
        int compared = 0;
        for (int n = 0; n < cases; n++)
        {
            using var stage = new Stage(rng, rng.Next(1, 10));
            var c = new Vector3((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 12 - 6), (float)(rng.NextDouble() * 12 - 6));
            var he = new Vector3((float)(0.1 + rng.NextDouble()), (float)(0.05 + rng.NextDouble() * 1.5), (float)(0.05 + rng.NextDouble() * 1.5));
            var rot = QuaternionUtil.Euler((float)(rng.NextDouble() * 360), 0, 0);
            // The engine takes a centre, half extents and a rotation, while the reference needs
            // the corners, so they are worked out here from the same values.
            var box = RefShape.Polygon(new[]
            {
                c + Vector3.Transform(new Vector3(0, -he.Y, -he.Z), rot),
                c + Vector3.Transform(new Vector3(0, -he.Y, he.Z), rot),
                c + Vector3.Transform(new Vector3(0, he.Y, he.Z), rot),
                c + Vector3.Transform(new Vector3(0, he.Y, -he.Z), rot),
            });
            // A slightly smaller and larger box settle touching cases: only compare where they agree.
            var inner = RefShape.Polygon(box.P.Select(p => new Vector3(0, (float)(c.Y + (p.Y - c.Y) * 0.9999), (float)(c.Z + (p.Z - c.Z) * 0.9999))));
            // Scaling about the centre by 0.0001 shifts a corner that is 1.5 away by 0.00015.
            var outer = RefShape.Polygon(box.P.Select(p => new Vector3(0, (float)(c.Y + (p.Y - c.Y) * 1.0001), (float)(c.Z + (p.Z - c.Z) * 1.0001))));
            int count = P.OverlapBoxNonAlloc(c, he, buffer, rot);
            var found = buffer.Take(count).ToHashSet();
            foreach (var s in stage.Shapes)
            {
                bool inIn = PlanarReference.Gap(inner, s) <= 0, inOut = PlanarReference.Gap(outer, s) <= 0;
                // The shape touches the larger box but not the smaller one, so its edge lies in
                // the thin band between them, where rounding could decide the answer.
                if (inIn != inOut) continue;
                compared++;
                Assert.True(found.Contains(s.Collider!) == inIn, $"case {n}: {s.Collider!.Name} reference {inIn}");
            }
            Assert.Equal(count > 0, P.CheckBox(c, he, rot));
        }
        Assert.True(compared > cases);
    }
}
