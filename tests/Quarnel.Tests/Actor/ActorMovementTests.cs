/*
 * Exercises an actor's Movement against walls, slopes, floors, ceilings and triggers. A test
 * places blocks or zones, makes an actor, sets velocity or air state by hand, then steps it or
 * calls a move directly and checks position and logged events. Two numbers recur: movement keeps a
 * gap of 0.005 to what it meets, and a velocity of 1 along z means 15.5 units a second. The second
 * class covers a trigger that moves the actor while triggers are still being reported.
 */
using System.Numerics;
using Quarnel.Engine;
using static Quarnel.Tests.Actors.ActorFixture;

namespace Quarnel.Tests.Actors;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the shared static game state
/// requires.
/// </summary>
[Collection("GameStatics")]
public sealed class ActorMovementTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with fresh statics
    /// and its own engine.
    /// </summary>
    readonly ActorFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    [Fact]
    public void Running_into_a_wall_stops_short_and_only_bounces_in_the_air()
    {
        // A wall face at z = 2; the capsule's front is at z + 0.25.
        // Standing on a floor (gravity on, so every step reports Ground).
        Block(new Vector3(0, 0.5f, 2.5f), new Vector3(1, 3, 1));
        // The floor's top is at y = 0 and the actor starts at the resting gap above it, so there
        // is no fall before the run.
        Block(new Vector3(0, -0.5f, 0), new Vector3(1, 1, 10));
        var a = MakeActor<RecordingActor>(new Vector3(0, 0.005f, 0));
        var mv = a.Movement;
        mv.m_velocity.Z = 1f;
        Steps(a, 60);
        // The wall face at 2, less the radius 0.25 and the gap 0.005, gives 1.745. Unhindered, 60
        // steps would cover 15.5 units.
        Assert.Equal(2f - 0.25f - 0.005f, a.Transform.Position.Z, 4);
        Assert.Equal(0.005f, a.Transform.Position.Y, 4); // no slide up a vertical face
        Assert.DoesNotContain(EUserEvent.Bounce, a.m_events);

        // In the air the same hit clears the bounce and reports it.
        mv.m_gravity_scale = 0f;
        // With gravity off, the vertical step does not replace this hand-set state with Ground.
        mv.m_last_air = EUserEvent.Air_Fall;
        mv.m_bounce = 3f;
        a.OnFixedUpdate(Dt);
        Assert.Contains(EUserEvent.Bounce, a.m_events);
        Assert.Equal(0f, mv.m_bounce);
    }

    /// <summary>
    /// The rows pin both ends of the range: 45 and 89 degrees still slide, 60 stops a grounded
    /// actor, and the same 60 slides when the last air event is Air_Rise.
    /// </summary>
    [Theory]
    // Run from the left onto a slope that rises to the right at the given angle.
    [InlineData(45f, EUserEvent.Ground, true)]
    [InlineData(60f, EUserEvent.Ground, false)]
    [InlineData(60f, EUserEvent.Air_Rise, true)]
    [InlineData(89f, EUserEvent.Ground, true)]
    public void Slopes_between_45_and_89_degrees_stop_a_run_unless_rising(float angle, EUserEvent last_air, bool slides)
    {
        // A long thin slab tilted about x so its top face rises towards +z at `angle`.
        var slab = Block(new Vector3(0, 0, 3f), new Vector3(1, 0.2f, 10f), -angle);
        var a = MakeActor<RecordingActor>(new Vector3(0, 0.8f, 0.8f));
        var mv = a.Movement;
        mv.m_gravity_scale = 0f;
        mv.m_last_air = last_air;
        // Start just off the surface, then run into it.
        var before = a.Transform.Position;
        // Moves 3 units in a single call, so neither run speed nor step length enters the result.
        mv.UpdateTranslate(new Vector3(0, 0, 3f));
        var after = a.Transform.Position;
        if (slides) Assert.True(after.Y > before.Y + 0.01f, $"expected a slide up, moved {after - before}");
        else Assert.Equal(before.Y, after.Y, 4);
        // An actor that missed the slope would not rise either, so the move must also have been
        // cut short by more than 0.1.
        if (!slides) Assert.True(after.Z < before.Z + 3f - 0.1f, "the slope must be in the way");
        GC.KeepAlive(slab);
    }

    [Fact]
    public void Falling_onto_a_floor_stops_0_005_above_it_and_reports_ground_every_step()
    {
        var floor = Block(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 1));
        var a = MakeActor<RecordingActor>(new Vector3(0, 2f, 0));
        Steps(a, 90);
        Assert.Equal(0.005f, a.Transform.Position.Y, 4);
        // Landing leaves a downward speed of -1, not 0.
        Assert.Equal(-1f, a.Movement.m_velocity.Y);
        // Landing makes the block the actor's parent, so the actor would be carried along if the
        // block moved.
        Assert.Equal(floor.Transform, a.Transform.Parent);
        // Drops the events of the fall, so the next check can demand exactly one Ground per step.
        a.m_events.Clear();
        Steps(a, 5);
        Assert.Equal(Enumerable.Repeat(EUserEvent.Ground, 5), a.m_events);
        Assert.Equal(0.005f, a.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_hit_below_that_is_not_far_enough_under_the_centre_is_not_ground()
    {
        // Falling past the rounded corner of a block: the hit lies near the capsule's middle height.
        Block(new Vector3(0, -0.5f, 0.74f), new Vector3(1, 1, 1));
        // The block begins at z = 0.24 and the capsule reaches 0.25, so they overlap by just 0.01
        // at the capsule's widest part.
        var a = MakeActor<RecordingActor>(new Vector3(0, 0.05f, 0f));
        a.Movement.m_velocity.Y = -1f;
        a.OnFixedUpdate(Dt);
        Assert.Null(a.Movement.m_last_below_tm);
    }

    [Fact]
    public void Hitting_a_ceiling_while_rising_turns_the_rise_into_a_fall()
    {
        Block(new Vector3(0, 2.5f, 0), new Vector3(10, 1, 1)); // underside at y = 2
        var a = MakeActor<RecordingActor>(new Vector3(0, 0.5f, 0));
        a.Movement.m_velocity.Y = 20f;
        // Stops at the first Air_Fall, which is therefore the last event logged. The limit of 30
        // steps keeps a failure from looping forever.
        for (int i = 0; i < 30 && !a.m_events.Contains(EUserEvent.Air_Fall); i++) a.OnFixedUpdate(Dt);
        Assert.Equal(EUserEvent.Air_Fall, a.m_events[^1]);
        Assert.All(a.m_events.Take(a.m_events.Count - 1), e => Assert.Equal(EUserEvent.Air_Rise, e));
        // The hit replaces the rise with -5 at once; gravity does not have to use up the upward
        // speed first.
        Assert.Equal(-5f, a.Movement.m_velocity.Y);
        Assert.Equal(2f - 1f - 0.005f, a.Transform.Position.Y, 4); // head kept 0.005 under it
        Assert.Equal(EUserEvent.Air_Fall, a.Movement.m_last_air);
        // The fall is measured from where the rise was turned, 2 - 1 - 0.005 = 0.995.
        Assert.Equal(2f - 1f - 0.005f, a.Movement.m_air_fall_start, 4);
    }

    [Fact]
    public void Gravity_scale_zero_means_no_vertical_motion_no_events_and_no_reparenting()
    {
        var holder = new GameObject("holder");
        var a = MakeActor<RecordingActor>(new Vector3(0, 3f, 0));
        a.Transform.SetParent(holder.Transform, true);
        a.Movement.m_gravity_scale = 0f;
        // An upward speed is set on purpose: staying at y = 3 then proves that the scale, and not
        // a lack of speed, stops the motion.
        a.Movement.m_velocity.Y = 5f;
        Steps(a, 10);
        Assert.Equal(3f, a.Transform.Position.Y, 5);
        Assert.Empty(a.m_events);
        Assert.Equal(EUserEvent.None, a.Movement.m_last_air);
        Assert.Equal(holder.Transform, a.Transform.Parent);
    }

    /// <summary>
    /// Counts the reports it gets, whichever actor causes them.
    /// </summary>
    sealed class CountingTrigger : ITrigger
    {
        public int m_count;
        public override bool IsQueryTriggerInteraction() => true;
        public override void OnUserEvent(Quarnel.Actor? actor) => m_count++;
    }

    [Fact]
    public void With_the_collider_off_the_actor_passes_through_and_reports_nothing()
    {
        var wall = Block(new Vector3(0, 0.5f, 1.5f), new Vector3(1, 3, 1));
        // Placed on the solid wall itself, so a touch that was still noticed would show up in the
        // count.
        var trigger = wall.AddComponent<CountingTrigger>();
        var a = MakeActor<RecordingActor>(new Vector3(0, 0, 0));
        a.Collider!.Enabled = false;
        a.Movement.m_gravity_scale = 1f;
        a.Movement.m_velocity.Z = 1f;
        Steps(a, 30);
        // The wall spans z 1 to 2. At 15.5 units a second, 30 steps carry the actor about 7.75
        // units, well beyond it.
        Assert.True(a.Transform.Position.Z > 3f);
        Assert.True(a.Transform.Position.Y < 0f);
        Assert.Empty(a.m_events);
        Assert.Equal(0, trigger.m_count);
    }

    [Fact]
    public void Standing_still_reports_an_overlapping_trigger_every_step()
    {
        var zone = new GameObject("zone") { Layer = 8 };
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 1, 1);
        box.IsTrigger = true;
        zone.Transform.Position = new Vector3(0, 0.5f, 0);
        var t = zone.AddComponent<CountingTrigger>();
        var a = MakeActor<RecordingActor>(new Vector3(0, 0, 0));
        // No gravity and no velocity, so the reports have to come from the overlap alone and not
        // from a move into the zone.
        a.Movement.m_gravity_scale = 0f;
        Steps(a, 4);
        Assert.True(t.m_count >= 4, $"reported {t.m_count} times");
    }

    [Fact]
    public void Inside_a_block_the_actor_is_damaged_unless_a_jump_is_reserved()
    {
        // The block spans y -0.5 to 1.5 and one unit to each side, so the whole capsule is inside
        // it.
        Block(new Vector3(0, 0.5f, 0), new Vector3(2, 2, 2));
        var p = MakePlayer(new Vector3(0, 0, 0));
        p.OnUserEvent(EUserEvent.Fire, true); // ready -> normal (collision on)
        Assert.Equal("normal", p.Active);
        // Set after the Fire event, because entering "normal" turns gravity on; the same goes for
        // the Change further down.
        p.Movement.m_gravity_scale = 0f;

        p.m_events.Clear();
        p.OnUserEvent(EUserEvent.Jump_3, false); // reserved, not yet taken
        // Steps the movement alone and not the whole actor; the check below confirms that the jump
        // is still waiting.
        p.Movement.FixedUpdate(Dt);
        Assert.DoesNotContain(EUserEvent.Damage, p.m_events);
        Assert.Equal(EUserEvent.Jump_3, p.BehaviourController.ActivedBehaviour!.ReservedEvent);

        p.BehaviourController.Change(p.BehaviourController.ActivedBehaviour); // clears the reservation
        p.Movement.m_gravity_scale = 0f;
        p.Movement.FixedUpdate(Dt);
        Assert.Contains(EUserEvent.Damage, p.m_events);
    }

    [Fact]
    public void Bounce_decays_at_the_run_speed_and_cuts_the_run_to_15_percent()
    {
        var a = MakeActor<RecordingActor>(Vector3.Zero);
        var mv = a.Movement;
        mv.m_gravity_scale = 0f;
        mv.m_bounce = 10f;
        mv.m_velocity.Z = 1f;
        a.OnFixedUpdate(Dt);
        // The bounce decays before it is applied: 10 - 15.5 / 60 is about 9.742.
        float bounce = 10f - 15.5f * Dt;
        Assert.Equal(bounce, mv.m_bounce, 4);
        // The bounce moves about 0.1624, the run is cut from 0.2583 to 0.0388, and the gap of
        // 0.005 comes off even with nothing in the way, which gives about 0.1961.
        float expected = bounce * Dt + 15.5f * Dt * 0.15f - 0.005f;
        Assert.Equal(expected, a.Transform.Position.Z, 4);
    }
}

[Collection("GameStatics")]
public sealed class ActorMovementNestingTests : IDisposable
{
    readonly ActorFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    /// <summary>Carries the actor a little when touched, as a zipline does when it takes the player.</summary>
    sealed class CarryTrigger : ITrigger
    {
        public int m_count;
        public override bool IsQueryTriggerInteraction() => true;
        public override void OnUserEvent(Quarnel.Actor? actor)
        {
            m_count++;
            // Only the first report moves the actor. The move reports the triggers again, so
            // moving every time would recurse without end.
            if (m_count == 1) actor!.Movement.UpdateTranslate(new Vector3(0, 0, 0.01f));
        }
    }

    sealed class CountingTrigger : ITrigger
    {
        public int m_count;
        public override bool IsQueryTriggerInteraction() => true;
        public override void OnUserEvent(Quarnel.Actor? actor) => m_count++;
    }

    /// <summary>
    /// A one-unit trigger cube on layer 8, the layer that blocks use too.
    /// </summary>
    static T Zone<T>(Vector3 at) where T : ITrigger, new()
    {
        var go = new GameObject("zone") { Layer = 8 };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        box.IsTrigger = true;
        return go.AddComponent<T>();
    }

    [Fact]
    public void A_trigger_that_moves_the_actor_does_not_disturb_the_report_in_progress()
    {
        var carry = Zone<CarryTrigger>(new Vector3(0, 0.5f, 0));
        // Set 0.2 further on, yet both zones overlap the capsule before and after the tiny carry,
        // so each must be reported in both rounds.
        var other = Zone<CountingTrigger>(new Vector3(0, 0.5f, 0.2f));
        var a = ActorFixture.MakeActor<RecordingActor>(Vector3.Zero);
        // The target is where the actor already stands, so this call contributes the reports and
        // no distance of its own.
        a.Movement.MovePosition(Vector3.Zero);
        // The outer report reaches both zones once; the nested move reports both once more.
        Assert.Equal(2, carry.m_count);
        Assert.Equal(2, other.m_count);
        // The nested move of 0.01 less the gap of 0.005; the outer call must not put the actor
        // back to 0.
        Assert.Equal(0.005f, a.Transform.Position.Z, 4);
    }
}
