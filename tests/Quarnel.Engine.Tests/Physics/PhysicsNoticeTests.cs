/*
 * Checks which trigger and contact notices the engine sends as colliders overlap, touch, are
 * switched off or are destroyed, and how a moving body comes to rest at a wall. Most trigger tests
 * use Fixture, which sets a capsule actor with a kinematic body 5 units short of a unit trigger
 * box and puts a NoticeRecorder on both. A test changes a transform or a flag, steps the host so
 * that physics sees the change, and then reads the logs. Reading with Take also empties them, so
 * an assertion covers just what arrived since the last read.
 */
using System.Numerics;
using Quarnel.Engine;
using static Quarnel.Engine.Tests.Physics.PhysicsTestScene;

namespace Quarnel.Engine.Tests.Physics;

public sealed class PhysicsNoticeTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// actor and the coin are built.
    /// </summary>
    sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public readonly CapsuleCollider Actor;
        public readonly BoxCollider Trigger;
        public readonly NoticeRecorder ActorLog, TriggerLog;

        public Fixture()
        {
            // The capsule has radius 0.5, so it spans z -5.5 to -4.5, well clear of the coin at z
            // -0.5 to 0.5. The scene therefore starts without an overlap.
            Actor = PhysicsTestScene.Actor("actor", new Vector3(0, 1, -5));
            ActorLog = Actor.GameObject.AddComponent<NoticeRecorder>();
            Trigger = Box("coin", new Vector3(0, 1, 0), Vector3.One, trigger: true);
            TriggerLog = Trigger.GameObject.AddComponent<NoticeRecorder>();
        }

        /// <summary>
        /// At z 0.2 the capsule spans -0.3 to 0.7 and overlaps the coin. The step is part of the
        /// helper, so the enter notices are already logged on return; a test that wants only later
        /// notices must empty the logs first.
        /// </summary>
        public void MoveActorInto()
        {
            Actor.Transform.Position = new Vector3(0, 1, 0.2f);
            Host.Step();
        }
    }

    [Fact]
    public void EnteringAndLeavingATriggerTellsBothSidesOnce()
    {
        var f = new Fixture();
        f.Host.RunFrames(2);
        Assert.Equal("", f.ActorLog.Take());
        f.MoveActorInto();
        Assert.Equal("enter coin", f.ActorLog.Take());
        Assert.Equal("enter actor", f.TriggerLog.Take());
        // The overlap goes on for three frames without a change, so neither side may hear a second
        // enter.
        f.Host.RunFrames(3);
        Assert.Equal("", f.ActorLog.Take() + f.TriggerLog.Take());
        // At z 5 the capsule spans 4.5 to 5.5, past the coin's far face at 0.5.
        f.Actor.Transform.Position = new Vector3(0, 1, 5);
        f.Host.Step();
        Assert.Equal("exit coin", f.ActorLog.Take());
        Assert.Equal("exit actor", f.TriggerLog.Take());
    }

    [Fact]
    public void ATriggerWithoutARigidBodyOnEitherSideTellsNothing()
    {
        var f = new Fixture();
        // The block overlaps the coin as the moved actor would, from z -0.3 to 0.7, but Box adds
        // no rigid body, so the pair has none at all.
        var block = Box("block", new Vector3(0, 1, 0.2f), Vector3.One);
        var log = block.GameObject.AddComponent<NoticeRecorder>();
        f.Host.RunFrames(2);
        Assert.Equal("", log.Take() + f.TriggerLog.Take());
    }

    /// <summary>
    /// Three ways of ending an overlap without moving anything. Each must behave the same: quiet
    /// until the step, then one exit for both sides.
    /// </summary>
    [Theory]
    [InlineData("deactivate trigger")]
    [InlineData("disable trigger collider")]
    [InlineData("deactivate actor")]
    public void SwitchingASideOffEndsItsOverlapAtTheNextStepAndTellsBothSides(string how)
    {
        var f = new Fixture();
        f.MoveActorInto();
        f.ActorLog.Take(); f.TriggerLog.Take();
        // There is no default case: a mistyped name would switch nothing off, and the exit
        // assertions after the step would then fail.
        switch (how)
        {
            case "deactivate trigger": f.Trigger.GameObject.SetActive(false); break;
            case "disable trigger collider": f.Trigger.Enabled = false; break;
            case "deactivate actor": f.Actor.GameObject.SetActive(false); break;
        }
        Assert.Equal("", f.ActorLog.Take() + f.TriggerLog.Take()); // not until the step
        f.Host.Step();
        Assert.Equal("exit coin", f.ActorLog.Take());
        // The switched-off side hears it too, so a pooled object is left clean.
        Assert.Equal("exit actor", f.TriggerLog.Take());
        // A further step with the side still off shows that the exit is told once and not
        // repeated.
        f.Host.Step();
        Assert.Equal("", f.ActorLog.Take() + f.TriggerLog.Take());
        // Back on, still overlapping: a fresh enter.
        f.Trigger.GameObject.SetActive(true);
        // Just one of the three switches was off in a given case; setting the other two again
        // changes nothing and spares a second switch statement.
        f.Trigger.Enabled = true;
        f.Actor.GameObject.SetActive(true);
        f.Host.Step();
        Assert.Equal("enter coin", f.ActorLog.Take());
        Assert.Equal("enter actor", f.TriggerLog.Take());
    }

    [Fact]
    public void SwitchedOffAndOnBeforeTheStepTheOverlapSimplyGoesOn()
    {
        var f = new Fixture();
        f.MoveActorInto();
        f.ActorLog.Take(); f.TriggerLog.Take();
        // No step runs between off and on, so at the next step the pair overlaps as it did before,
        // and neither an exit nor a second enter is due.
        f.Trigger.GameObject.SetActive(false);
        f.Trigger.GameObject.SetActive(true);
        f.Host.Step();
        Assert.Equal("", f.ActorLog.Take() + f.TriggerLog.Take());
    }

    [Fact]
    public void DestroyingATriggerEndsItsOverlapWithAnExitToTheOtherSide()
    {
        var f = new Fixture();
        f.MoveActorInto();
        f.ActorLog.Take(); f.TriggerLog.Take();
        EngineObject.Destroy(f.Trigger.GameObject); // commits at the end of this frame
        // The destroy commits only as this first step's frame ends, so a second step is needed for
        // a physics pass that runs without the coin.
        f.Host.Step();
        f.Host.Step();
        // The recorder reads the other collider's name inside the callback, so this also relies on
        // a destroyed collider still giving its name.
        Assert.Equal("exit coin", f.ActorLog.Take());
        Assert.Equal("", f.TriggerLog.Take()); // destroyed behaviours hear nothing
        Assert.Equal(0, PhysicsWorld.Current.PairCount);
    }

    [Fact]
    public void DestroyingTheActorEndsItsOverlapWithAnExitToTheTrigger()
    {
        var f = new Fixture();
        f.MoveActorInto();
        f.TriggerLog.Take();
        // DestroyImmediate takes effect at once, so a single step is enough here, where the
        // deferred Destroy needs two.
        EngineObject.DestroyImmediate(f.Actor.GameObject);
        f.Host.Step();
        Assert.Equal("exit actor", f.TriggerLog.Take());
    }

    [Fact]
    public void TurningDetectCollisionsOffEndsTheOverlap()
    {
        var f = new Fixture();
        f.MoveActorInto();
        f.ActorLog.Take();
        // The collider and its object stay on; only the body's flag changes, and that alone must
        // end the overlap. The body is not null because the scene's Actor helper adds one.
        f.Actor.AttachedRigidbody!.DetectCollisions = false;
        f.Host.Step();
        Assert.Equal("exit coin", f.ActorLog.Take());
        f.Host.Step();
        Assert.Equal("", f.ActorLog.Take());
    }

    [Fact]
    public void TouchingSolidsGetContactEnterStayAndExitWithPointsNormalsAndSeparation()
    {
        var host = new HeadlessHost();
        var actor = Actor("actor", new Vector3(0, 1.005f, 0)); // 0.005 above the floor
        var actorLog = actor.GameObject.AddComponent<NoticeRecorder>();
        // Half the floor's height is 0.5, so its top lies at y 0. The capsule is 2 high and
        // centred at 1.005, which puts its lowest point at 0.005.
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(1, 1, 10));
        var floorLog = floor.GameObject.AddComponent<NoticeRecorder>();
        host.Step();
        Assert.Equal("contact floor", actorLog.Take());
        Assert.Equal("contact actor", floorLog.Take());
        var c = Assert.Single(actorLog.LastContacts);
        Assert.Equal(0f, c.Normal.Z, 5);
        Assert.Equal(1f, c.Normal.Y, 5); // from the floor towards the actor
        Assert.Equal(0.005f, c.Separation, 4);
        Assert.Equal(0.0025f, c.Point.Y, 4); // midway across the gap
        Assert.Same(actor, c.ThisCollider);
        Assert.Same(floor, c.OtherCollider);
        // Both sides hear of the same contact, but the normal points towards the receiver, so the
        // floor sees it reversed.
        Assert.Equal(-1f, Assert.Single(floorLog.LastContacts).Normal.Y, 5);

        // Pressed into it (a block moving into the actor): negative separation.
        actor.Transform.Position = new Vector3(0, 0.9f, 0);
        host.Step();
        Assert.Equal("stay floor", actorLog.Take());
        // Centred at 0.9 the capsule reaches down to 0.9 - 1 = -0.1, which is 0.1 below the
        // floor's top.
        Assert.Equal(-0.1f, actorLog.LastContacts[0].Separation, 4);
        Assert.Equal("stay actor", floorLog.Take());

        actor.Transform.Position = new Vector3(0, 2, 0);
        host.Step();
        Assert.Equal("contact exit floor", actorLog.Take());
        // Record refills the list from the notice it gets, so an empty list means that the exit
        // notice itself carried no contact points.
        Assert.Empty(actorLog.LastContacts);
        Assert.Equal("contact exit actor", floorLog.Take());
    }

    [Fact]
    public void FlatSidesTouchingGiveTwoContactPoints()
    {
        var host = new HeadlessHost();
        // A standing capsule 0.004 from a wall: its straight side runs along the face.
        var actor = Actor("actor", new Vector3(0, 1, 0));
        var log = actor.GameObject.AddComponent<NoticeRecorder>();
        Box("wall", new Vector3(0, 1, 1.004f), new Vector3(1, 4, 1)); // face at z 0.504
        // The capsule's side is at z 0.5 and the wall's face at 0.504. That gives a gap of 0.004
        // and contact points midway, at z 0.502.
        host.Step();
        Assert.Equal("contact wall", log.Take());
        Assert.Equal(2, log.LastContacts.Count);
        // The straight part of the capsule runs from y 0.5 to 1.5, and its two ends are the
        // contact points. They are sorted first, so the test does not depend on the order in which
        // the engine lists them.
        Assert.Equal(new[] { 0.5f, 1.5f }, log.LastContacts.Select(c => MathF.Round(c.Point.Y, 4)).Order());
        Assert.All(log.LastContacts, c =>
        {
            Assert.Equal(0.004f, c.Separation, 4);
            Assert.Equal(-1f, c.Normal.Z, 5);
            Assert.Equal(0.502f, c.Point.Z, 4);
        });

        // A crate half over a ledge, tilted a hair: two points where its bottom meets the floor, each with its own gap.
        var crate = Box("crate", new Vector3(0, 5.5f + 0.002f, 10.5f), Vector3.One, angleX: 0.01f);
        // Box adds no rigid body, so the crate gets its own; being kinematic, it stays where the
        // test puts it.
        crate.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        var crateLog = crate.GameObject.AddComponent<NoticeRecorder>();
        Box("ledge", new Vector3(0, 4.5f, 9.5f), Vector3.One); // top at y 5, ends at z 10
        host.Step();
        // Only corner to corner (the crate starts where the ledge ends): one point.
        Assert.Equal("contact ledge", crateLog.Take());
        Assert.Equal(10f, Assert.Single(crateLog.LastContacts).Point.Z, 3);
        // Half over the ledge: two.
        crate.Transform.Position = new Vector3(0, 5.5f + 0.002f, 10f);
        // The crate now spans z 9.5 to 10.5 and the ledge 9 to 10. They share 9.5 to 10, and the
        // ends of that stretch are the two points expected below.
        host.Step();
        Assert.Equal("stay ledge", crateLog.Take());
        Assert.Equal(2, crateLog.LastContacts.Count);
        var pts = crateLog.LastContacts.OrderBy(c => c.Point.Z).ToArray();
        Assert.Equal(9.5f, pts[0].Point.Z, 3);
        Assert.Equal(10f, pts[1].Point.Z, 3);
        Assert.All(pts, c => Assert.Equal(1f, c.Normal.Y, 4));
        // A tilt of 0.01 degrees over the 0.5 between the points changes the gap by about 0.00009.
        // The two separations differ by that much while both stay close to 0.002.
        Assert.NotEqual(pts[0].Separation, pts[1].Separation); // the tilt shows
        Assert.All(pts, c => Assert.InRange(c.Separation, 0.0015f, 0.0025f));
    }

    [Fact]
    public void ANonKinematicBodyIsCarriedByItsVelocityAndStopsShortOfSolids()
    {
        var host = new HeadlessHost();
        var actor = Actor("actor", new Vector3(0, 1, 0));
        var rb = actor.AttachedRigidbody!;
        // Actor makes its body kinematic; clearing the flag is what lets the velocity carry it.
        rb.IsKinematic = false;
        Box("wall", new Vector3(0, 1, 2), new Vector3(1, 4, 1)); // face at z 1.5
        rb.Velocity = new Vector3(0, 0, 6); // 0.1 per step
        host.RunFrames(3);
        Assert.Equal(0.3f, actor.Transform.Position.Z, 4);
        host.RunFrames(20);
        // The wall's face is at 1.5 and the radius 0.5, so the centre could get to 1.0 at most,
        // and the body halts one skin width before that. Twenty frames would otherwise have
        // carried it 2 units on from 0.3.
        Assert.Equal(1f - PhysicsWorld.SkinWidth, actor.Transform.Position.Z, 4);
        Assert.Equal(0f, rb.Velocity.Z, 4); // the part into the wall is gone
        rb.Velocity = new Vector3(0, 0, 0.05f); // below the sleep threshold: rests
        host.RunFrames(5);
        Assert.Equal(1f - PhysicsWorld.SkinWidth, actor.Transform.Position.Z, 4);
    }

    /// <summary>
    /// Parallel.For may run several iterations on one thread, so this also needs a new host to
    /// replace the world left by the one before. Otherwise an even iteration's wall could be hit in
    /// an odd one.
    /// </summary>
    [Fact]
    public void EnginesOnDifferentThreadsKeepTheirOwnWorlds()
    {
        var results = new bool[8];
        Parallel.For(0, results.Length, i =>
        {
            new HeadlessHost(i);
            if (i % 2 == 0) Box("wall", new Vector3(0, 0, 3), Vector3.One);
            // The full name is needed because the short name Physics means the enclosing test
            // namespace here.
            Quarnel.Engine.Physics.QueriesHitTriggers = i % 3 == 0;
            // True needs both a hit on the wall and a trigger setting that still has this
            // iteration's value. Odd iterations place no wall and must give false. Each writes its
            // own array slot, so no lock is needed.
            results[i] = Quarnel.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10) && Quarnel.Engine.Physics.QueriesHitTriggers == (i % 3 == 0);
        });
        for (int i = 0; i < results.Length; i++) Assert.Equal(i % 2 == 0, results[i]);
    }
}
