/*
 * Checks how behaviours reserve events, switch, run their actions and fire their timelines. The
 * constructor sets up three behaviours on one actor, of which only m_a has transitions, and m_a is
 * active when a test starts. An event first goes through the actions of the active behaviour, and
 * what comes out is reserved if it is mapped, inside its time window and not outranked. The switch
 * then happens at once when the change flag is set, otherwise at the controller's next Update or
 * OnFixedUpdate. Some tests step a behaviour directly, which moves its clock without going through
 * the controller.
 */
using System.Numerics;
using Quarnel.Tests.Actors;
using static Quarnel.Tests.Actors.ActorFixture;

namespace Quarnel.Tests.Behaviours;

[Collection("GameStatics")]
public sealed class BehaviourMachineTests : IDisposable
{
    readonly ActorFixture m_fx = new();
    readonly RecordingActor m_actor;
    readonly ActorBehaviour m_a, m_b, m_c;

    public BehaviourMachineTests()
    {
        m_actor = MakeActor<RecordingActor>(new Vector3(0, 50, 0));
        m_a = new ActorBehaviour("a");
        m_b = new ActorBehaviour("b");
        m_c = new ActorBehaviour("c");
        // Two numbers after the target limit the transition to a window in seconds since entry, so
        // Fire counts only from 0.1 to 0.2 s; the others are open throughout.
        m_a.Initialize(m_actor, new Dictionary<EUserEvent, BehaviourTrans>
        {
            [EUserEvent.Jump_1] = new(m_b),
            [EUserEvent.Jump_2] = new(m_c),
            [EUserEvent.Air_Fall] = new(m_b),
            [EUserEvent.Fire] = new(m_c, 0.1f, 0.2f),
            [EUserEvent.Idle] = new(m_a),
        });
        m_b.Initialize(m_actor, null);
        m_c.Initialize(m_actor, null);
        foreach (var x in new[] { m_a, m_b, m_c }) { x.m_gravity_scale = 0f; x.m_collision = false; }
        // Must be set before the actor's Initialize, which starts the machine in this behaviour.
        m_actor.BehaviourController.DefaultBehaviour = m_a;
        m_actor.Initialize();
    }

    public void Dispose() => m_fx.Dispose();

    [Fact]
    public void A_reserved_event_is_replaced_only_by_equal_or_higher_priority()
    {
        var ctrl = m_actor.BehaviourController;
        ctrl.OnUserEvent(EUserEvent.Jump_1, false);
        Assert.Equal(EUserEvent.Jump_1, m_a.ReservedEvent);
        // Air_Fall ranks below Jump_1, so it is dropped although it is mapped too.
        ctrl.OnUserEvent(EUserEvent.Air_Fall, false);
        Assert.Equal(EUserEvent.Jump_1, m_a.ReservedEvent);
        ctrl.OnUserEvent(EUserEvent.Jump_2, false);
        Assert.Equal(EUserEvent.Jump_2, m_a.ReservedEvent);
        ctrl.OnUserEvent(EUserEvent.Jump_1, false); // lower (21 < 22): kept
        Assert.Equal(EUserEvent.Jump_2, m_a.ReservedEvent);
        // Unmapped events are dropped without touching the reservation.
        ctrl.OnUserEvent(EUserEvent.Goal, false);
        Assert.Equal(EUserEvent.Jump_2, m_a.ReservedEvent);
        Assert.Equal(m_a, ctrl.ActivedBehaviour);
        // Reserving alone left m_a active; this call carries the switch out, to the target of the
        // surviving Jump_2.
        ctrl.Update();
        Assert.Equal(m_c, ctrl.ActivedBehaviour);

        // Equal priority replaces.
        ctrl.Change(m_a);
        ctrl.OnUserEvent(EUserEvent.Jump_1, false);
        ctrl.OnUserEvent(EUserEvent.Air_Fall, false);
        Assert.Equal(EUserEvent.Jump_1, m_a.ReservedEvent);
        ctrl.OnUserEvent(EUserEvent.Jump_1, false);
        Assert.Equal(EUserEvent.Jump_1, m_a.ReservedEvent);
    }

    [Fact]
    public void An_event_outside_its_input_window_is_not_reserved()
    {
        var ctrl = m_actor.BehaviourController;
        ctrl.OnUserEvent(EUserEvent.Fire, true);
        Assert.Equal(m_a, ctrl.ActivedBehaviour);
        // Six steps of 1/60 s bring the clock to the start of the window.
        for (int i = 0; i < 6; i++) m_a.OnFixedUpdate(Dt); // 0.1 s
        ctrl.OnUserEvent(EUserEvent.Fire, true);
        Assert.Equal(m_c, ctrl.ActivedBehaviour);

        ctrl.Change(m_a);
        // Entering again restarts the clock, and 13 steps make about 0.217 s, just after the
        // window has closed.
        for (int i = 0; i < 13; i++) m_a.OnFixedUpdate(Dt); // past 0.2 s
        ctrl.OnUserEvent(EUserEvent.Fire, true);
        Assert.Equal(m_a, ctrl.ActivedBehaviour);
    }

    [Fact]
    public void Without_the_change_flag_the_switch_waits_for_the_next_update_or_step()
    {
        var ctrl = m_actor.BehaviourController;
        ctrl.OnUserEvent(EUserEvent.Jump_1, false);
        Assert.Equal(m_a, ctrl.ActivedBehaviour);
        ctrl.OnFixedUpdate(Dt);
        Assert.Equal(m_b, ctrl.ActivedBehaviour);
        Assert.Equal(m_a, ctrl.LastBehaviour);

        ctrl.Change(m_a);
        ctrl.OnUserEvent(EUserEvent.Jump_1, true);
        Assert.Equal(m_b, ctrl.ActivedBehaviour);
    }

    [Fact]
    public void Actions_see_events_in_order_and_can_swallow_or_turn_them()
    {
        int fired = 0;
        // An action added with true runs each time, one added with false once per stay. The first
        // Left becomes Jump_1 here and is then swallowed below; the second becomes Jump_1 again,
        // finds the other action spent and reaches the transition to m_b.
        m_a.AddAction(BehaviourAction.New(EUserEvent.Left, true, (a, t) => EUserEvent.Jump_1));
        // Must be added after the action above, because an action sees the event as the earlier
        // ones left it; returning None ends its way.
        m_a.AddAction(BehaviourAction.New(EUserEvent.Jump_1, false, (a, t) => { fired++; return EUserEvent.None; }));
        var ctrl = m_actor.BehaviourController;
        ctrl.OnUserEvent(EUserEvent.Left, true);
        Assert.Equal(m_a, ctrl.ActivedBehaviour); // swallowed by the once-only action
        Assert.Equal(1, fired);
        ctrl.OnUserEvent(EUserEvent.Left, true); // the once-only action now passes the event on
        Assert.Equal(1, fired);
        Assert.Equal(m_b, ctrl.ActivedBehaviour);
        ctrl.Change(m_a); // re-entry re-arms it
        ctrl.OnUserEvent(EUserEvent.Left, true);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void Timeline_fires_at_entry_at_its_time_and_restores_moved_fire_times()
    {
        var log = new List<(string, float)>();
        var at0 = OperatorTimeEvent.New(m_actor, true, 0f, (op, t) => log.Add(("0", t)));
        var at01 = OperatorTimeEvent.New(m_actor, true, 0.1f, (op, t) => log.Add(("0.1", t)));
        // In Repeat mode this would fire at each step from 0.05 s on, but it moves its own time to
        // 1.05 s, beyond the 60 steps (1 s) run below.
        var mover = OperatorTimeEvent.New(m_actor, true, 0.05f, (op, t) => { log.Add(("m", t)); op.FireTime += 1f; });
        mover.m_mode = EPlayMode.Repeat;
        m_b.m_op_controller.Add(at0);
        m_b.m_op_controller.Add(at01);
        m_b.m_op_controller.Add(mover);
        var ctrl = m_actor.BehaviourController;

        ctrl.Change(m_b);
        Assert.Equal(new[] { "0" }, log.Select(e => e.Item1));
        for (int i = 0; i < 60; i++) ctrl.OnFixedUpdate(Dt);
        var fired = log.Where(e => e.Item1 == "0.1").ToList();
        Assert.Single(fired); // once per stay, never at entry
        // The callback gets the time of the step that fired it, the first at or past 0.1 s, so it
        // can be late by up to one step.
        Assert.InRange(fired[0].Item2, 0.1f - 1e-4f, 0.1f + Dt);
        Assert.Single(log, e => e.Item1 == "m"); // moved itself to 1.05 s
        Assert.Equal(1.05f, mover.FireTime, 4);

        // Re-entering (a change to the active behaviour) restores the fire time and fires the zero-time entry again.
        log.Clear();
        ctrl.Change(m_b);
        Assert.Equal(0.05f, mover.FireTime, 5);
        Assert.Equal(new[] { "0" }, log.Select(e => e.Item1));
    }

    [Fact]
    public void Repeat_operator_fires_at_every_step_from_its_time_on()
    {
        int n = 0;
        var rep = OperatorTimeEvent.New(m_actor, true, 0.05f, (op, t) => n++);
        rep.m_mode = EPlayMode.Repeat;
        m_b.m_op_controller.Add(rep);
        m_actor.BehaviourController.Change(m_b);
        for (int i = 0; i < 10; i++) m_b.OnFixedUpdate(Dt);
        // Steps 3..10 reach 0.05 s (0.05 = 3 × 1/60).
        Assert.Equal(8, n);
    }

    [Fact]
    public void Air_behaviour_starts_with_no_gravity_and_ramps_back_to_full()
    {
        var air = new AirBehaviour("air");
        air.Initialize(m_actor, null);
        // The parameter is the gravity scale regained per second: a step adds 10 / 60, about
        // 0.167, and the sixth reaches 1.
        air.SetParam(10f);
        air.m_collision = false;
        m_actor.BehaviourController.Change(air);
        Assert.Equal(0f, m_actor.Movement.m_gravity_scale);
        m_actor.BehaviourController.OnFixedUpdate(Dt);
        Assert.Equal(10f * Dt, m_actor.Movement.m_gravity_scale, 5);
        for (int i = 0; i < 5; i++) m_actor.BehaviourController.OnFixedUpdate(Dt);
        Assert.Equal(1f, m_actor.Movement.m_gravity_scale, 4); // 0.1 s at 10 per second
        // One step more shows that the ramp stops at 1.
        m_actor.BehaviourController.OnFixedUpdate(Dt);
        Assert.Equal(1f, m_actor.Movement.m_gravity_scale);
    }

    [Fact]
    public void Entry_applies_the_settings_and_leave_restores_damageability()
    {
        m_b.m_collision = true;
        m_b.m_movement_scale = -1f; // negative: left as it is
        m_b.m_gravity_scale = 0.5f;
        // Force, movement scale and the Damageable condition get unusual values first, so that
        // each assertion below can tell a reset from a value left alone.
        m_actor.Movement.m_force = new Vector3(0, 3, 0);
        m_actor.Movement.m_movement_scale = 0.25f;
        m_actor.Sub(EActorCondition.Damageable);
        int posted = 0;
        // Entering a behaviour posts this event, and the count is read before the second change.
        GameSystem.AddGameEvent("PlayerBehaviourChange", _ => posted++);
        m_actor.BehaviourController.Change(m_b);
        Assert.True(m_actor.Collider!.Enabled);
        Assert.Equal(Vector3.Zero, m_actor.Movement.m_force);
        Assert.Equal(0.25f, m_actor.Movement.m_movement_scale);
        Assert.Equal(0.5f, m_actor.Movement.m_gravity_scale);
        Assert.Equal(1, posted);
        // Leaving m_b is what turns Damageable back on, although it was the test and not m_b that
        // took it away.
        m_actor.BehaviourController.Change(m_c);
        Assert.True(m_actor.IsOn(EActorCondition.Damageable));
    }
}
