/*
 * Sends user events to a recording player and checks which behaviour of its graph becomes active,
 * what that does to its movement, and which sounds and effects are recorded. xUnit builds the
 * class anew for each test, so each one begins with a new player at height 50 in "ready", and most
 * go to "normal" through ToNormal first. Time passes only when a test calls OnFixedUpdate with Dt,
 * so limits such as 0.1 s and 1.5 s are checked by counting steps. The fake cannon and zipline
 * reach the player through static fields of CurrentTrigger, which must be set before the event
 * that uses them.
 */
using System.Numerics;
using Quarnel.Engine;
using Quarnel.Tests.Actors;
using static Quarnel.Tests.Actors.ActorFixture;

namespace Quarnel.Tests.Behaviours;

[Collection("GameStatics")]
public sealed class PlayerGraphTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the fixture is already in place
    /// when MakePlayer is called.
    /// </summary>
    readonly ActorFixture m_fx = new();
    readonly RecordingPlayer m_p;

    public PlayerGraphTests() => m_p = MakePlayer(new Vector3(0, 50, 0));

    public void Dispose() => m_fx.Dispose();

    /// <summary>
    /// The behaviour object itself, whereas m_p.Active is only its name; tests use it to read
    /// elapsed time or to cast to a concrete behaviour.
    /// </summary>
    ActorBehaviour Active => m_p.BehaviourController.ActivedBehaviour!;

    /// <summary>
    /// Leaves "ready" by the first Fire event. The same event means something else in later states
    /// (launch, drop from a line), so this works only while the player is still in "ready".
    /// </summary>
    void ToNormal()
    {
        m_p.OnUserEvent(EUserEvent.Fire, true);
        Assert.Equal("normal", m_p.Active);
    }

    /// <summary>
    /// Counts how often the player is taken in and fired. The launch follows the up axis of m_go at
    /// FireSpeed, so a test aims the cannon by rotating that transform before firing.
    /// </summary>
    sealed class FakeFire : IFireTrigger
    {
        public readonly GameObject m_go = new("cannon");
        public int m_fired, m_taken;
        public Transform FireTransform => m_go.Transform;
        public float FireSpeed => 20f;
        public void OnBlockEvent(bool force) { }
        public void OnActor(Quarnel.Actor actor) => m_taken++;
        public void OnFire(Quarnel.Actor actor) => m_fired++;
    }

    /// <summary>
    /// Adds up the distance the player asks to be moved along the line, so a test can zero m_moved
    /// and measure a single step. Clearing m_show plays the part of a line that disappears under
    /// the player.
    /// </summary>
    sealed class FakeZipline : IZiplineTrigger
    {
        public bool m_show = true;
        public float m_moved;
        public bool GetShow() => m_show;
        public void SetActorPos(Quarnel.Actor actor, bool attach, float move) => m_moved += move;
    }

    [Fact]
    public void The_graph_has_its_22_behaviours_and_starts_in_ready()
    {
        Assert.Equal(22, PlayerCreator.ms_names.Length);
        Assert.Equal("ready", m_p.Active);
        Assert.False(m_p.Collider!.Enabled);
        // Without any known behaviours there is nothing to link to, so the result is empty. The
        // loop below offers "normal" as a target and still expects nothing, which shows that the
        // three final states have no way out even when one is available.
        Assert.Empty(PlayerCreator.BuildTransaction(new Dictionary<string, ActorBehaviour>(), new ActorBehaviour("nothing")));
        foreach (var final in new[] { "dead", "goal", "freeze" })
            Assert.Empty(PlayerCreator.BuildTransaction(new Dictionary<string, ActorBehaviour> { ["normal"] = Active }, new ActorBehaviour(final)));
    }

    /// <summary>
    /// Each expected speed is 14.5, the base also used in the zipline and death tests, times a
    /// scale: 14.5 * 0.87 = 12.615 for jump_1 and 14.5 * 1.96 = 28.42 for jump_5.
    /// </summary>
    [Theory]
    [InlineData(EUserEvent.Jump_1, "jump_1", 12.615f)]
    [InlineData(EUserEvent.Jump_2, "jump_2", 16.385f)]
    [InlineData(EUserEvent.Jump_3, "jump_3", 20.01f)]
    [InlineData(EUserEvent.Jump_4, "jump_4", 22.765f)]
    [InlineData(EUserEvent.Jump_5, "jump_5", 28.42f)]
    public void Jump_blocks_launch_at_the_jump_speed_times_their_scale(EUserEvent jump, string name, float speed)
    {
        ToNormal();
        m_p.Movement.m_velocity.Z = 1f;
        // With false the change only waits; the name stays "normal" until the controller's Update
        // carries it out. With true, as in the other tests, it happens inside the call.
        m_p.OnUserEvent(jump, false);
        Assert.Equal("normal", m_p.Active);
        m_p.BehaviourController.Update();
        Assert.Equal(name, m_p.Active);
        Assert.Equal(speed, m_p.Movement.m_velocity.Y, 3);
        Assert.Equal(1f, m_p.Movement.m_velocity.Z); // run direction kept
        Assert.Equal(0f, m_p.Movement.m_gravity_scale);
        Assert.Contains("Sound/Fx/jump", m_fx.m_fx.m_sfx);
        Assert.Contains("Effect/jump_start", m_fx.m_fx.m_vfx);
    }

    [Fact]
    public void The_same_jump_cannot_restart_within_0_1_s_but_another_can()
    {
        ToNormal();
        m_p.OnUserEvent(EUserEvent.Jump_2, true);
        Assert.Equal("jump_2", m_p.Active);
        m_p.OnFixedUpdate(Dt);
        // A marker speed: a restart of jump_2 would set it back to 16.385, so finding 3 afterwards
        // proves that the event was dropped and not merely that the name stayed the same.
        m_p.Movement.m_velocity.Y = 3f;
        m_p.OnUserEvent(EUserEvent.Jump_2, true);
        Assert.Equal("jump_2", m_p.Active);
        Assert.Equal(3f, m_p.Movement.m_velocity.Y, 3); // not restarted
        m_p.OnUserEvent(EUserEvent.Jump_3, true);
        Assert.Equal("jump_3", m_p.Active);
        Assert.Equal(20.01f, m_p.Movement.m_velocity.Y, 3);
    }

    [Fact]
    public void The_first_fire_enters_normal_without_the_landing_effect_later_landings_play_it()
    {
        ToNormal();
        Assert.DoesNotContain("Effect/landing", m_fx.m_fx.m_vfx);
        // The effect depends on the behaviour that came before: ToNormal arrives from "ready" and
        // stays silent, while this change arrives from "normal".
        m_p.BehaviourController.Change(m_p.BehaviourController.ActivedBehaviour); // normal again, last = normal
        Assert.Contains("Effect/landing", m_fx.m_fx.m_vfx);
    }

    [Fact]
    public void Fire_ignores_taps_and_bounces_for_0_1_s_after_the_launch()
    {
        var cannon = new FakeFire();
        // A quarter turn about x takes (0, 1, 0) to (0, 0, 1), so the speed of 20 appears wholly
        // in the z force, and +z makes the player face right.
        cannon.m_go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); // up -> +z
        CurrentTrigger.ms_fire = cannon;
        ToNormal();
        m_p.OnUserEvent(EUserEvent.Fire_Ready, true);
        Assert.Equal("fire_ready", m_p.Active);
        Assert.Equal(1, cannon.m_taken);
        m_p.OnUserEvent(EUserEvent.Fire, true);
        Assert.Equal("fire", m_p.Active);
        Assert.Equal(1, cannon.m_fired);
        Assert.Equal(20f, m_p.Movement.m_force.Z, 3);
        Assert.Equal(EDirection.Right, m_p.LookAt);
        Assert.Contains("Effect/Fire_Loop", m_fx.m_fx.m_vfx);

        // One step after the launch is still inside the 0.1 s window, so neither the tap nor the
        // bounce may end the flight or bring gravity back.
        m_p.OnFixedUpdate(Dt);
        m_p.OnUserEvent(EUserEvent.Fire, true);
        m_p.OnUserEvent(EUserEvent.Bounce, true);
        Assert.Equal("fire", m_p.Active);
        Assert.Equal(0f, m_p.Movement.m_gravity_scale);

        // Seven steps in all have now passed, which is beyond 0.1 s, so the next tap is obeyed:
        // gravity returns and the player starts down at speed 1.
        for (int i = 0; i < 6; i++) m_p.OnFixedUpdate(Dt);
        m_p.OnUserEvent(EUserEvent.Fire, true);
        Assert.Equal(1f, m_p.Movement.m_gravity_scale);
        Assert.Equal(-1f, m_p.Movement.m_velocity.Y);
    }

    /// <summary>
    /// No cannon is set in CurrentTrigger here, so "fire_ready" is entered with nothing to launch
    /// from and the second tap leads to "dead".
    /// </summary>
    [Fact]
    public void A_launch_tap_with_no_holding_block_kills()
    {
        ToNormal();
        m_p.OnUserEvent(EUserEvent.Fire_Ready, true);
        m_p.OnUserEvent(EUserEvent.Fire, true);
        Assert.Equal("dead", m_p.Active);
    }

    [Fact]
    public void A_blocked_cannon_swallows_the_tap()
    {
        var cannon = new FakeFire(); // fires straight up
        CurrentTrigger.ms_fire = cannon;
        // Stands above the player at height 50, in the path of the unrotated cannon. It has to
        // exist before the tap, because the path is judged when Fire arrives.
        Block(new Vector3(0, 51.6f, 0), new Vector3(1, 0.2f, 1));
        ToNormal();
        m_p.OnUserEvent(EUserEvent.Fire_Ready, true);
        m_p.OnUserEvent(EUserEvent.Fire, true);
        Assert.Equal("fire_ready", m_p.Active);
        Assert.Equal(0, cannon.m_fired);
    }

    [Fact]
    public void Zipline_a_drops_on_a_tap_zipline_b_does_not()
    {
        var line = new FakeZipline();
        CurrentTrigger.ms_zipline = line;
        ToNormal();
        m_p.OnUserEvent(EUserEvent.ZiplineA, true);
        Assert.Equal("zipline_a", m_p.Active);
        line.m_moved = 0f; // the update also runs once at entry
        m_p.OnFixedUpdate(Dt);
        Assert.Equal(15.5f * Dt, line.m_moved, 4); // slides on its own, facing right
        m_p.OnUserEvent(EUserEvent.Fire, true);
        Assert.Equal("zipline_fall", m_p.Active);
        // The drop starts downward at a fifth of the base speed: -0.2 * 14.5 = -2.9.
        Assert.Equal(-0.2f * 14.5f, m_p.Movement.m_velocity.Y, 4);

        // Goes back to the default behaviour, since ToNormal can only start from there and the
        // player is still in "zipline_fall".
        m_p.BehaviourController.Change(m_p.BehaviourController.DefaultBehaviour);
        ToNormal();
        line.m_moved = 0f;
        m_p.OnUserEvent(EUserEvent.Idle, false);
        m_p.OnUserEvent(EUserEvent.ZiplineB, true);
        Assert.Equal("zipline_b", m_p.Active);
        m_p.OnFixedUpdate(Dt);
        Assert.Equal(0f, line.m_moved); // nothing held: stays put
        m_p.OnUserEvent(EUserEvent.Fire, true);
        Assert.Equal("zipline_b", m_p.Active);

        line.m_show = false; // the line vanishes
        m_p.OnFixedUpdate(Dt);
        // The step lets the behaviour see that the line is gone, and Update carries out a change
        // that is still waiting, so the state is read only after both.
        m_p.BehaviourController.Update();
        Assert.Equal("zipline_fall", m_p.Active);
    }

    [Fact]
    public void The_death_sequence_hops_falls_through_and_ends_after_1_5_s()
    {
        var begin = new List<float>();
        var end = new List<float>();
        // Both handlers note how long the active behaviour has run when the event comes, so the
        // lists give the moment as well as the number of posts.
        GameSystem.AddGameEvent("PlayerDeadAnimBegin", _ => begin.Add(Active.ElspsedTime));
        GameSystem.AddGameEvent("PlayerDeadAnimEnd", _ => end.Add(Active.ElspsedTime));
        ToNormal();
        float x0 = m_p.Transform.Position.X;
        m_p.OnUserEvent(EUserEvent.Damage, true);
        Assert.Equal("dead", m_p.Active);
        Assert.Equal(new[] { 0f }, begin);
        // The hop is 0.8 * 14.5 = 11.6 upward. The collider is off from entry, which lets the body
        // fall through the floor, and it is moved 0.75 along x.
        Assert.Equal(0.8f * 14.5f, m_p.Movement.m_velocity.Y, 4);
        Assert.False(m_p.Collider!.Enabled);
        Assert.Equal(x0 + 0.75f, m_p.Transform.Position.X, 4);

        // 89 steps fall just short of 1.5 s. Two more follow instead of one, so rounding in the
        // summed time cannot decide the result, and Single shows that the event is not repeated.
        for (int i = 0; i < 89; i++) m_p.OnFixedUpdate(Dt);
        Assert.Empty(end);
        m_p.OnFixedUpdate(Dt);
        m_p.OnFixedUpdate(Dt);
        Assert.Single(end);
        Assert.InRange(end[0], 1.5f - 1e-4f, 1.5f + Dt);
        // The end switches gravity off, but the air ramp of "dead" (15 per second) takes it up again in the same step.
        Assert.Equal(15f * Dt, m_p.Movement.m_gravity_scale, 4);
        Assert.Equal(0f, m_p.Movement.m_movement_scale);

        // Final: nothing leads out of it.
        m_p.OnUserEvent(EUserEvent.Fire, true);
        m_p.OnUserEvent(EUserEvent.Goal, true);
        Assert.Equal("dead", m_p.Active);
    }

    [Fact]
    public void Goal_posts_its_end_1_5_s_after_entry_and_ignores_everything()
    {
        int posted = 0;
        // The event carries the player as its argument, and the counter proves a single post
        // although one of the two last steps comes after the end.
        GameSystem.AddGameEvent("PlayerGoalAnimEnd", p => { posted++; Assert.Same(m_p, p); });
        ToNormal();
        m_p.OnUserEvent(EUserEvent.Goal, true);
        Assert.Equal("goal", m_p.Active);
        for (int i = 0; i < 89; i++) m_p.OnFixedUpdate(Dt);
        Assert.Equal(0, posted);
        m_p.OnFixedUpdate(Dt);
        m_p.OnFixedUpdate(Dt);
        Assert.Equal(1, posted);
        m_p.OnUserEvent(EUserEvent.Damage, true);
        Assert.Equal("goal", m_p.Active);
    }

    [Fact]
    public void Running_faces_the_held_side_and_falling_off_enters_fall()
    {
        ToNormal();
        // Facing and run direction change at once even with false, because the player stays in
        // "normal" and no change of behaviour has to wait.
        m_p.OnUserEvent(EUserEvent.Left, false);
        Assert.Equal(EDirection.Left, m_p.LookAt);
        Assert.Equal(-1f, m_p.Movement.m_velocity.Z);
        Assert.Equal(m_p.Animation!.GetState("run"), m_p.ActivedAnimState);
        m_p.OnFixedUpdate(Dt); // nothing below: Air_Fall
        Assert.Equal("fall", m_p.Active);
    }

    [Theory]
    [InlineData(EActor.Player_1, new[] { 0.17f, 0.67f })]
    [InlineData(EActor.Player_2, new[] { 0.05f, 0.37f, 0.71f })]
    [InlineData(EActor.Player_12, new[] { 0.06f, 0.225f, 0.4f, 0.565f, 0.725f, 0.9f })]
    [InlineData(EActor.Player_16, new[] { 0.08f, 0.33f, 0.58f, 0.83f })]
    public void Footstep_points_follow_the_character(EActor type, float[] points)
    {
        // A second player beside m_p, set 5 along x; the character type alone decides which list
        // of points its "normal" behaviour holds.
        var p = MakePlayer(new Vector3(5, 50, 0), type);
        p.OnUserEvent(EUserEvent.Fire, true);
        var normal = Assert.IsType<NormalBehaviour>(p.BehaviourController.ActivedBehaviour);
        Assert.Equal(points, normal.m_vfx_normalized_times);
        Assert.Same(p.Animation!.GetState("run"), normal.m_run_anim_state);
    }

    [Fact]
    public void A_footstep_effect_plays_when_the_run_cycle_passes_a_point()
    {
        ToNormal();
        m_p.OnUserEvent(EUserEvent.Right, false);
        var run = m_p.Animation!.GetState("run")!;
        var normal = (NormalBehaviour)Active;
        // Drops whatever was recorded on the way here, so the counts below come from the run cycle
        // alone.
        m_fx.m_fx.m_vfx.Clear();
        run.NormalizedTime = 0.1f;
        normal.OnUpdate();
        Assert.Empty(m_fx.m_fx.m_vfx);
        run.NormalizedTime = 0.2f; // passes 0.17
        normal.OnUpdate();
        run.NormalizedTime = 0.5f;
        normal.OnUpdate();
        Assert.Equal(new[] { "Effect/run" }, m_fx.m_fx.m_vfx);
        // The step from 0.5 to 1.18 also covers 0.67, the second point listed for Player_1, yet
        // the count rises by only one: a single update adds one effect however many points it
        // passes.
        run.NormalizedTime = 1.18f; // wrapped: passes 0.17 again
        normal.OnUpdate();
        Assert.Equal(2, m_fx.m_fx.m_vfx.Count);
    }
}
