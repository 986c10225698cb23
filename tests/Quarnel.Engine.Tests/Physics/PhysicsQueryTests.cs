/*
 * Checks rays, casts, overlaps, body sweeps and collider bounds against results worked out by hand
 * from small scenes. Each test creates a HeadlessHost first, places its colliders and queries them
 * straight away; a step is run only where a destroyed object has to be gone. Hits are decided in
 * the plane of y and z, while x is mere depth, and several scenes set x apart to show it. The
 * alias P stands for the engine's Physics class, because the plain name would mean the test
 * namespace here.
 */
using System.Numerics;
using Quarnel.Engine;
using static Quarnel.Engine.Tests.Physics.PhysicsTestScene;
using P = Quarnel.Engine.Physics;

namespace Quarnel.Engine.Tests.Physics;

public sealed class PhysicsQueryTests
{
    // A capsule of radius 0.5 and height 2 standing at (0, y, z): its sphere centres.
    static Vector3 Lower(Vector3 c) => c - new Vector3(0, 0.5f, 0);
    /// <summary>
    /// The offset is half the height less the radius: 1 - 0.5 = 0.5. A capsule centred at y 1 thus
    /// has its sphere centres at y 0.5 and 1.5.
    /// </summary>
    static Vector3 Upper(Vector3 c) => c + new Vector3(0, 0.5f, 0);

    [Fact]
    public void ARunIntoAVerticalFaceStopsAtTheFace()
    {
        new HeadlessHost();
        Box("wall", new Vector3(0, 1, 5), new Vector3(1, 4, 1)); // face at z = 4.5
        var c = new Vector3(0, 1, 0);
        Assert.True(P.CapsuleCast(Lower(c), Upper(c), 0.5f, Vector3.UnitZ, out var hit, 10));
        // The distance is how far the capsule travels, not how far away the point is: its front
        // starts at z 0.5 and meets the face at 4.5 after 4.0.
        Assert.Equal(4.0f, hit.Distance, 5);
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal);
        Assert.Equal(4.5f, hit.Point.Z, 5);
        Assert.Equal("wall", hit.Transform.GameObject.Name);
        // Short of the face: nothing.
        Assert.False(P.CapsuleCast(Lower(c), Upper(c), 0.5f, Vector3.UnitZ, out _, 3.99f));
    }

    [Fact]
    public void AFallOntoAFloorGivesTheFloorsNormal()
    {
        new HeadlessHost();
        // The floor covers x 2.5 to 3.5 and the capsule x -0.5 to 0.5, so they can meet only if x
        // plays no part.
        Box("floor", new Vector3(3, -0.5f, 0), new Vector3(1, 1, 20)); // top at y = 0; x differs on purpose
        var c = new Vector3(0, 3, 0.3f);
        Assert.True(P.CapsuleCast(Lower(c), Upper(c), 0.5f, -Vector3.UnitY, out var hit, 10));
        // The capsule's lowest point starts at y 3 - 1 = 2 and the floor's top is at 0.
        Assert.Equal(2.0f, hit.Distance, 5);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Equal(0f, hit.Point.Y, 5);
        Assert.Equal(0f, hit.Point.X); // the caster's depth, not the floor's
    }

    [Fact]
    public void ACornerHitGivesTheNormalFromTheCorner()
    {
        new HeadlessHost();
        Box("block", new Vector3(0, -1, 1), new Vector3(1, 2, 2)); // top-left corner at (z 0, y 0)
        var dir = Vector3.Normalize(new Vector3(0, -1, 1));
        var start = new Vector3(0, 2, -2);
        Assert.True(P.SphereCast(start, 0.5f, dir, out var hit, 10));
        // The sphere's centre heads straight for the corner, which is the square root of 8, about
        // 2.828, away. It touches one radius earlier, after about 2.328, and so the normal is the
        // exact reverse of the direction.
        Assert.Equal(MathF.Sqrt(8) - 0.5f, hit.Distance, 4);
        Assert.Equal(-dir.Z, hit.Normal.Z, 4);
        Assert.Equal(-dir.Y, hit.Normal.Y, 4);
        Assert.Equal(0f, hit.Point.Y, 4);
        Assert.Equal(0f, hit.Point.Z, 4);
    }

    [Theory]
    [InlineData(45f)]
    [InlineData(89f)]
    [InlineData(30f)]
    public void ASlopeGivesItsAngle(float degrees)
    {
        new HeadlessHost();
        // Turning about x tips the box's -z face back by the angle, so it faces up the slope.
        // Put the middle of that face at (z 4, y 1), in the capsule's way.
        float rad = degrees * QuaternionUtil.Deg2Rad;
        var faceNormal = new Vector3(0, MathF.Cos(rad), -MathF.Sin(rad));
        // The face that is hit lies half the box's depth, 4, from its centre, so stepping back 4
        // along the normal puts the middle of the face at (z 4, y 1). For 30 degrees the box is
        // turned by 60 and the normal is about (y 0.866, z -0.5).
        Box("slope", new Vector3(0, 1, 4) - faceNormal * 4, new Vector3(1, 8, 8), angleX: 90f - degrees);
        var c = new Vector3(0, 1, 0);
        Assert.True(P.CapsuleCast(Lower(c), Upper(c), 0.5f, Vector3.UnitZ, out var hit, 10));
        Assert.Equal(degrees, AngleFromUp(hit.Normal), 3);
        // The angle from up is the same for a slope facing towards or away from the capsule; the
        // sign of z tells them apart.
        Assert.True(hit.Normal.Z < 0);
    }

    [Fact]
    public void ACastStartingInContactIsFreeAwayAndAlongButBlockedInto()
    {
        new HeadlessHost();
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(1, 1, 20));
        Box("wall", new Vector3(0, 2, 3), new Vector3(1, 6, 2)); // face at z = 2
        // The capsule touches the wall exactly at z 1.5 + 0.5 = 2 in both rounds. With the second
        // value its bottom also lies 0.001 inside the floor, and the answers must not change for
        // so shallow an overlap.
        foreach (float sink in new[] { 0f, 0.001f })
        {
            // Standing on the floor (exactly, or sunk a little) with the right side against the wall.
            var c = new Vector3(0, 1 - sink, 1.5f);
            // Going up also slides along the wall, so a contact parallel to the motion must not
            // block it.
            Assert.False(P.CapsuleCast(Lower(c), Upper(c), 0.5f, Vector3.UnitY, out _, 5), "up, off the floor");
            Assert.False(P.CapsuleCast(Lower(c), Upper(c), 0.5f, -Vector3.UnitZ, out _, 5), "left, along the floor and off the wall");
            Assert.True(P.CapsuleCast(Lower(c), Upper(c), 0.5f, -Vector3.UnitY, out var down, 5));
            // The cast goes into a surface already touched, so it hits at distance 0. It must name
            // the floor, although the wall is in contact too.
            Assert.Equal(0f, down.Distance);
            Assert.Equal("floor", down.Collider.Name);
            Assert.Equal(1f, down.Normal.Y, 4);
            Assert.True(P.CapsuleCast(Lower(c), Upper(c), 0.5f, Vector3.UnitZ, out var right, 5));
            Assert.Equal(0f, right.Distance);
            Assert.Equal("wall", right.Collider.Name);
            Assert.Equal(-1f, right.Normal.Z, 4);
        }
    }

    [Fact]
    public void LayersTriggersAndTheGlobalTriggerSettingFilterQueries()
    {
        new HeadlessHost();
        Box("block", new Vector3(0, 0, 3), Vector3.One, layer: 8);
        Box("trigger", new Vector3(0, 0, 2), Vector3.One, layer: 8, trigger: true);
        var o = Vector3.Zero;
        // The trigger's near face is at z 1.5 and the block's at 2.5, so the name of the hit shows
        // whether triggers were counted.
        Assert.True(P.Raycast(o, Vector3.UnitZ, out var hit, 10, 1 << 8));
        Assert.Equal("trigger", hit.Collider.Name); // triggers are hit by default
        Assert.True(P.Raycast(o, Vector3.UnitZ, out hit, 10, 1 << 8, QueryTriggerInteraction.Ignore));
        Assert.Equal("block", hit.Collider.Name);
        Assert.False(P.Raycast(o, Vector3.UnitZ, out _, 10, 1 << 9));
        // The setting governs queries that leave the trigger choice out, while an explicit Collide
        // overrides it. It stays off to the end of the test, and the overlap query at the end
        // depends on that.
        P.QueriesHitTriggers = false;
        Assert.True(P.Raycast(o, Vector3.UnitZ, out hit, 10));
        Assert.Equal("block", hit.Collider.Name);
        Assert.True(P.Raycast(o, Vector3.UnitZ, out hit, 10, P.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("trigger", hit.Collider.Name);
        // A ray starting inside a trigger passes it and finds what lies beyond.
        Assert.True(P.Raycast(new Vector3(0, 0, 2), Vector3.UnitZ, out hit, 10, P.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("block", hit.Collider.Name);
        var buffer = new Collider[4];
        // The box covers z 1.5 to 3.5 and so takes in both colliders. The trigger is left out only
        // because the global setting is still off.
        Assert.Equal(1, P.OverlapBoxNonAlloc(new Vector3(0, 0, 2.5f), new Vector3(0.5f, 0.5f, 1f), buffer, Quaternion.Identity));
        Assert.Equal("block", buffer[0].Name);
    }

    [Fact]
    public void CollidersFollowTheirTransformsAtOnceAndLeaveWhenDisabled()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("platform");
        var box = Box("block", new Vector3(0, 0, 3), Vector3.One);
        // The parent is still at the origin and unscaled, so the block's world position stays at z
        // 3 and its near face at 2.5.
        box.Transform.SetParent(parent.Transform);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10));
        Assert.Equal(2.5f, hit.Distance, 5);
        // No frame runs between the move and the query.
        parent.Transform.Position = new Vector3(0, 0, 2);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 10));
        // The parent moved by 2 and took the block to z 5, with its near face at 4.5.
        Assert.Equal(4.5f, hit.Distance, 5);
        parent.Transform.LocalScale = new Vector3(1, 1, 2); // the block is now 2 long, centred at z 8
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 10));
        // The doubled scale stretches the offset as well as the block: the centre is at 2 + 3 * 2
        // = 8, and the near face 1 before it.
        Assert.Equal(7f, hit.Distance, 5);
        box.Size = new Vector3(1, 1, 3);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 10));
        // A size of 3 times the scale of 2 makes the block 6 long around z 8, so it begins at 5.
        Assert.Equal(5f, hit.Distance, 5);
        // A mirrored parent puts it on the other side.
        parent.Transform.LocalScale = new Vector3(1, 1, -2);
        Assert.True(P.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit, 10));
        Assert.Equal(1f, hit.Distance, 5); // centre at z 2 - 6 = -4, 6 long: near face at z -1
        box.Enabled = false;
        Assert.False(P.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, 10));
        box.Enabled = true;
        // The block is switched off through its parent here, not by its own flag.
        parent.SetActive(false);
        Assert.False(P.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, 10));
        parent.SetActive(true);
        Assert.True(P.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, 10));
        EngineObject.Destroy(parent);
        // Destroy is deferred, so a step has to run before the parent and its child block are gone
        // from the world.
        host.Step();
        Assert.False(P.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, 10));
        Assert.Equal(0, PhysicsWorld.Current.ColliderCount);
    }

    [Fact]
    public void BoundsCoverTheWholeShape()
    {
        new HeadlessHost();
        var box = Box("box", new Vector3(1, 2, 3), new Vector3(2, 2, 2), angleX: 45);
        float d = MathF.Sqrt(2);
        Assert.Equal(new Vector3(1, 2, 3), box.Bounds.Center);
        Assert.Equal(1f, box.Bounds.Extents.X, 5);
        // A square with half side 1 turned by 45 degrees about x reaches the square root of 2 in y
        // and z. Its width along x does not change.
        Assert.Equal(d, box.Bounds.Extents.Y, 5);
        Assert.Equal(d, box.Bounds.Extents.Z, 5);
        var cap = Actor("actor", new Vector3(0, 1, 0));
        cap.Center = new Vector3(0, 0.5f, 0);
        // The collider's centre is an offset from its object: y 1 + 0.5 = 1.5. The bounds must be
        // up to date without a step.
        Assert.Equal(new Vector3(0, 1.5f, 0), cap.Bounds.Center);
        Assert.Equal(new Vector3(1, 2, 1), cap.Bounds.Size);
        Assert.Equal(1 << 0, cap.LayerMask);
        Assert.NotNull(cap.AttachedRigidbody);
        Assert.Null(box.AttachedRigidbody);
    }

    [Fact]
    public void NonAllocQueriesFillTheCallersBufferClosestFirst()
    {
        new HeadlessHost();
        // The boxes are made from the farthest to the nearest, so the order of the hits below
        // cannot come from the order of creation.
        for (int i = 5; i >= 1; i--) Box("b" + i, new Vector3(0, 0, i * 2), new Vector3(1, 1, 1));
        var hits = new RaycastHit[3];
        // Five boxes lie on the ray but the buffer holds three: the count is cut to the buffer's
        // length and the three nearest are kept.
        Assert.Equal(3, P.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, hits, 100));
        Assert.Equal(new[] { "b1", "b2", "b3" }, hits.Select(h => h.Collider.Name));
        Assert.Equal(new[] { 1.5f, 3.5f, 5.5f }, hits.Select(h => h.Distance));
        var all = new RaycastHit[8];
        Assert.Equal(5, P.CapsuleCastNonAlloc(new Vector3(0, -0.2f, 0), new Vector3(0, 0.2f, 0), 0.1f, Vector3.UnitZ, all, 100));
        var cols = new Collider[2];
        // This capsule runs through all five boxes; with room for two, the count is 2.
        Assert.Equal(2, P.OverlapCapsuleNonAlloc(new Vector3(0, 0, 0), new Vector3(0, 0, 20), 0.2f, cols));
        Assert.Equal(0, P.OverlapSphereNonAlloc(new Vector3(0, 0, 1), 0.4f, cols));
        // The nearest box begins at z 1.5. A sphere at z 1 stops short of it with radius 0.4 and
        // just reaches it with 0.5.
        Assert.Equal(1, P.OverlapSphereNonAlloc(new Vector3(0, 0, 1), 0.5f, cols)); // touching counts
    }

    [Fact]
    public void CastsWithoutAPlaneDirectionOrReachFindNothing()
    {
        new HeadlessHost();
        Box("block", Vector3.Zero, new Vector3(10, 1, 1));
        var o = new Vector3(-3, 0, -2);
        Assert.False(P.Raycast(o, Vector3.UnitX, out _, 100)); // along x only: no planar motion
        Assert.False(P.Raycast(o, Vector3.UnitZ, out _, -1));
        // A reach or a direction that is not a number must give a plain miss.
        Assert.False(P.Raycast(o, Vector3.UnitZ, out _, float.NaN));
        Assert.False(P.Raycast(o, new Vector3(0, float.NaN, 1), out _, 10));
        Assert.True(P.Raycast(o, Vector3.UnitZ, out var hit)); // unlimited reach
        Assert.Equal(1.5f, hit.Distance, 5);
        Assert.True(P.Raycast(new Vector3(0, 0, -20000), Vector3.UnitZ, out hit));
        // Floats near 20000 are about 0.002 apart, so this check uses a single decimal place.
        Assert.Equal(19999.5f, hit.Distance, 1);
    }

    [Fact]
    public void ABoxCheckFindsGroundAheadOfALedge()
    {
        new HeadlessHost();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(1, 1, 3)); // ends at z = 1.5
        var half = new Vector3(0.5f, 1f, 0.5f);
        // The box's bottom is at y -0.2, just below the ground's top, and its z range of 0.5 to
        // 1.5 lies over the ground. At z 2.1 it begins at 1.6, which is 0.1 past the end.
        Assert.True(P.CheckBox(new Vector3(0, 0.8f, 1f), half, Quaternion.Identity));
        Assert.False(P.CheckBox(new Vector3(0, 0.8f, 2.1f), half, Quaternion.Identity));
        // Turned by 45 degrees, the box has its leftmost corner near (z 1.04, y 0.45). The edge
        // sloping down from there crosses y 0 at about z 1.486, just short of the ground's end at
        // 1.5, so the ground's corner is inside the box.
        Assert.True(P.CheckBox(new Vector3(0, 0.8f, 2.1f), half, QuaternionUtil.Euler(45, 0, 0)));
    }

    [Fact]
    public void ARigidBodySweepIgnoresItsOwnColliders()
    {
        new HeadlessHost();
        var actor = Actor("actor", new Vector3(0, 1, 0));
        // The child has no rigid body of its own, so its sphere and its trigger sweep along with
        // the actor's body.
        var child = new GameObject("feet");
        child.Transform.SetParent(actor.Transform);
        child.Transform.LocalPosition = new Vector3(0, -1, 0.6f);
        child.AddComponent<SphereCollider>().Radius = 0.1f;
        var trig = child.AddComponent<BoxCollider>();
        trig.IsTrigger = true;
        // The trigger is 10 long and reaches well past both sides of the capsule, so a sweep that
        // counted the body's own colliders would meet it.
        trig.Size = new Vector3(1, 1, 10);
        Box("wall", new Vector3(0, 1, 3), new Vector3(1, 2, 1));
        Box("other trigger", new Vector3(0, 1, 1.5f), new Vector3(1, 1, 0.2f), trigger: true);
        var rb = actor.AttachedRigidbody!;
        Assert.True(rb.SweepTest(Vector3.UnitZ, out var hit, 10, QueryTriggerInteraction.Ignore));
        Assert.Equal("wall", hit.Collider.Name);
        // The capsule alone would travel 2.5 - 0.5 = 2.0; the sphere on the child shortens that to
        // 2.5 - 0.7 = 1.8.
        Assert.Equal(1.8f, hit.Distance, 4); // the feet sphere at z 0.6 + 0.1 reaches the face at 2.5 first
        Assert.True(rb.SweepTest(Vector3.UnitZ, out hit, 10, QueryTriggerInteraction.Collide));
        // With triggers counted, the foreign one at z 1.4 comes before the wall, while the body's
        // own trigger is still passed over.
        Assert.Equal("other trigger", hit.Collider.Name);
        Assert.False(rb.SweepTest(-Vector3.UnitZ, out _, 10));
    }
}
