/*
 * Checks the transform hierarchy and the quaternion helpers against poses worked out by hand. The
 * hierarchy tests write local or world values on one object and read the derived pose of it or its
 * child, so they rely on world values following a change to the parent. Results come from chains
 * of float operations and are therefore compared within a small tolerance.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildFollowsParentTranslationRotationAndScale()
    {
        new HeadlessHost();
        var p = new GameObject("p").Transform;
        var c = new GameObject("c").Transform;
        c.SetParent(p, false);
        c.LocalPosition = new Vector3(0, 1, 0);
        p.Position = new Vector3(0, 0, 5);
        p.LocalRotation = QuaternionUtil.Euler(90, 0, 0); // y turns into +z
        p.LocalScale = new Vector3(2, 2, 2);
        // The local (0, 1, 0) is scaled to (0, 2, 0), turned to (0, 0, 2) and then moved by (0, 0,
        // 5).
        Near(new Vector3(0, 0, 7), c.Position);
        Assert.True(QuaternionUtil.Angle(p.Rotation, c.Rotation) < 1e-3f);
        Near(new Vector3(2, 2, 2), c.LossyScale);
        // In its own space the child sits at the origin, so the first term is zero and only the
        // added vector remains.
        Near(new Vector3(0, 1, 0), c.InverseTransformPoint(c.Position) + new Vector3(0, 1, 0));
    }

    [Fact]
    public void MirroredParentMirrorsChildPositions()
    {
        new HeadlessHost();
        var p = new GameObject("p").Transform;
        var c = new GameObject("c").Transform;
        c.SetParent(p, false);
        c.LocalPosition = new Vector3(0, 1, 3);
        p.LocalScale = new Vector3(1, 1, -1);
        Near(new Vector3(0, 1, -3), c.Position);
        Near(new Vector3(1, 1, -1), c.LossyScale);
        // Writing a world position under a mirror lands where asked.
        c.Position = new Vector3(0, 2, 4);
        // The mirror flips z, so world z 4 is stored as local -4.
        Near(new Vector3(0, 2, -4), c.LocalPosition);
        Near(new Vector3(0, 2, 4), c.Position);
    }

    [Fact]
    public void ReparentKeepsOrDropsTheWorldPose()
    {
        new HeadlessHost();
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(1, 2, 3);
        a.Rotation = QuaternionUtil.Euler(0, 0, 30);
        var b = new GameObject("b").Transform;
        b.Position = new Vector3(0, 10, 0);
        b.Rotation = QuaternionUtil.Euler(45, 0, 0);
        b.LocalScale = new Vector3(2, 2, 2);

        var before = a.Position;
        var rotBefore = a.Rotation;
        a.SetParent(b, worldPositionStays: true);
        Near(before, a.Position);
        Assert.True(QuaternionUtil.Angle(rotBefore, a.Rotation) < 1e-2f);
        // b is scaled by 2, so keeping the world size means that a's local scale was halved on
        // reparenting.
        Near(Vector3.One, a.LossyScale);

        a.SetParent(null, true);
        Near(before, a.Position);
        Assert.Contains(a.GameObject, a.GameObject.Scene.RootObjects);

        // With false the local values stay as they are: (1, 2, 3) was a world position until now
        // and is from here on read relative to b.
        a.SetParent(b, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), a.LocalPosition);
        Assert.DoesNotContain(a.GameObject, a.GameObject.Scene.RootObjects);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 170, 10)]
    [InlineData(89, 10, 20)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var q = QuaternionUtil.Euler(x, y, z);
        // Different angles can describe the same rotation, so the rotations are compared and not
        // the three numbers.
        var back = QuaternionUtil.Euler(QuaternionUtil.ToEuler(q));
        Assert.True(QuaternionUtil.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void EulerOrderIsZThenXThenY()
    {
        // z 90 turns x into y; then x 90 turns y into z: the x axis ends up on +z.
        var q = QuaternionUtil.Euler(90, 0, 90);
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, q));
        // LookRotation takes +z onto the given direction while +y stays up.
        var look = QuaternionUtil.LookRotation(new Vector3(0, 0, -1), Vector3.UnitY);
        Near(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitZ, look));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, look));
    }

    [Fact]
    public void WorldVersionGrowsWhenAnAncestorMoves()
    {
        new HeadlessHost();
        var p = new GameObject("p").Transform;
        var c = new GameObject("c").Transform;
        c.SetParent(p);
        int v = c.WorldVersion;
        p.LocalPosition = new Vector3(1, 0, 0);
        // Only the parent was written to, so the larger number shows that a change reaches the
        // child's version.
        Assert.True(c.WorldVersion > v);
        // c is already below p, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(c));
    }
}
