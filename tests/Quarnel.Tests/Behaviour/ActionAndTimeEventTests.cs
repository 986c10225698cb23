/*
 * Checks the timed events made by TimeEventCreator, the actions made by BehaviourActionCreator,
 * and the swing and freeze behaviours of the player. Timed events are put into a bare behaviour by
 * Plain and stepped by hand through OnEnter, OnFixedUpdate and OnLeave, while most actions are
 * simply fired. The player tests send user events and read the name of the active behaviour. The
 * fixture records the sounds and effects that were asked for, and the swing under test is handed
 * over through the static CurrentTrigger.ms_swing.
 */
using System.Numerics;
using Quarnel.Engine;
using Quarnel.Tests.Actors;
using static Quarnel.Tests.Actors.ActorFixture;

namespace Quarnel.Tests.Behaviours;

[Collection("GameStatics")]
public sealed class ActionAndTimeEventTests : IDisposable
{
    readonly ActorFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    /// <summary>
    /// Builds a behaviour without collision, gravity or transitions, so that whatever changes on
    /// the actor comes from the given operators.
    /// </summary>
    static ActorBehaviour Plain(Quarnel.Actor actor, params IOperator[] ops)
    {
        var b = new ActorBehaviour("x") { m_collision = false, m_gravity_scale = 0f };
        b.Initialize(actor, null);
        foreach (var op in ops) b.m_op_controller.Add(op);
        return b;
    }

    [Fact]
    public void Animation_queue_waits_for_a_one_shot_clip_to_pass_its_end()
    {
        var a = MakeActor<RecordingActor>(new Vector3(0, 50, 0));
        var anim = a.Animation!;
        var jump = TimeEventCreator.PrepareState(a, "jump")!;
        Assert.Equal(WrapMode.ClampForever, jump.WrapMode);
        anim.Play("jump");
        // Playing through the Animation component bypasses the actor, so its active state is set
        // by hand for the queued event to wait on.
        a.ActivedAnimState = jump;
        // A ClampForever clip holds its last pose instead of stopping, so its end shows only as a
        // normalized time above 1: 0.6 must keep the queue waiting and 1.01 must release it.
        jump.NormalizedTime = 0.6f;
        var b = Plain(a, TimeEventCreator.AnimationQueue(a, 0f, "run", 0f));
        b.OnEnter();
        Assert.False(anim.IsPlaying("run"));
        b.OnFixedUpdate(Dt);
        Assert.False(anim.IsPlaying("run"));
        jump.NormalizedTime = 1.01f;
        b.OnFixedUpdate(Dt);
        Assert.True(anim.IsPlaying("run"));
        Assert.Same(anim.GetState("run"), a.ActivedAnimState);
    }

    [Fact]
    public void A_blended_animation_switches_at_once_while_jump_plays()
    {
        var a = MakeActor<RecordingActor>(new Vector3(0, 50, 0));
        var anim = a.Animation!;
        anim.Play("jump");
        var b = Plain(a, TimeEventCreator.Animation(a, 0f, false, "idle", 0.2f));
        b.OnEnter();
        Assert.True(anim.IsPlaying("idle"));
        Assert.False(anim.IsPlaying("jump")); // played, not cross-faded

        anim.Play("balance");
        // A timed event fires once per stay, so the behaviour has to be left and entered again to
        // run the zero-time event a second time.
        b.OnLeave();
        b.OnEnter(); // idle is not playing now; without jump it fades in
        Assert.True(anim.IsPlaying("idle"));
        Assert.True(anim.IsPlaying("balance")); // still fading out
    }

    [Fact]
    public void An_animation_action_does_not_restart_a_playing_clip()
    {
        var a = MakeActor<RecordingActor>(new Vector3(0, 50, 0));
        var act = BehaviourActionCreator.Animation(EUserEvent.Right, "run", 0f, a);
        act.Fire(0f);
        var run = a.Animation!.GetState("run")!;
        // Moves the clip off its start, so that a restart would show as a time of 0.
        run.Time = 0.3f;
        act.Fire(0f);
        Assert.Equal(0.3f, run.Time);
    }

    [Fact]
    public void A_vfx_whose_condition_fails_plays_nothing()
    {
        var a = MakeActor<RecordingActor>(new Vector3(0, 50, 0));
        // The first effect has a condition that fails and the second has none, which counts as
        // met; both are due at entry.
        Plain(a, TimeEventCreator.Vfx(a, 0f, "Effect/a", Vector3.Zero, _ => false), TimeEventCreator.Vfx(a, 0f, "Effect/b", Vector3.Zero, null)).OnEnter();
        Assert.Equal(new[] { "Effect/b" }, m_fx.m_fx.m_vfx);
    }

    [Theory]
    [InlineData(0.03f, EDirection.Right, false, "idle")] // near the centre: no ledge test
    [InlineData(0.3f, EDirection.Right, false, "balance")] // at the front edge, nothing ahead
    [InlineData(0.3f, EDirection.Right, true, "idle")] // ground ahead
    [InlineData(0.3f, EDirection.Left, false, "idle")] // edge behind
    public void Idle_shows_the_balance_clip_only_at_a_ledge(float local_z, EDirection facing, bool ground_ahead, string clip)
    {
        var block = Block(new Vector3(0, -0.5f, 0), new Vector3(1, 1, 1));
        // This block covers z 0.5 to 1.5 and joins the first one, which covers -0.5 to 0.5, so the
        // floor runs on past the edge.
        if (ground_ahead) Block(new Vector3(0, -0.5f, 1f), new Vector3(1, 1, 1));
        var a = MakeActor<RecordingActor>(new Vector3(0, 0.005f, local_z));
        a.LookAt = facing;
        // The actor keeps its world position, and as the block is at z 0 its local z under the
        // block equals local_z.
        a.Transform.SetParent(block.Transform, true);
        var act = BehaviourActionCreator.IdleAnimation(EUserEvent.Idle, "idle", "balance", 0f, a);
        act.Fire(0f);
        Assert.True(a.Animation!.IsPlaying(clip), $"expected {clip}");
    }

    /// <summary>
    /// A swing set by hand: the test chooses its direction and visibility, and m_placed counts how
    /// often the behaviour puts the actor on it.
    /// </summary>
    sealed class FakeSwing : ISwingTrigger
    {
        public Vector3 m_dir;
        public bool m_show = true;
        public int m_placed;
        public Vector3 SwingDir => m_dir;
        public bool GetShow() => m_show;
        public void SetActorPos(Quarnel.Actor actor, bool attach) => m_placed++;
    }

    /// <summary>
    /// A moving swing gives the launch its sign, and a still one leaves it to the facing, with
    /// right as positive. The forward force 1.42 applies unless swing and facing disagree, when the
    /// backward 0.5 does: direction -1 while facing right gives -0.5 * 15.5 = -7.75.
    /// </summary>
    [Theory]
    [InlineData(0f, EDirection.Left, -1.42f * 15.5f)]
    [InlineData(0f, EDirection.Right, 1.42f * 15.5f)]
    [InlineData(-1f, EDirection.Right, -0.5f * 15.5f)] // moving left, facing right: the backward force
    [InlineData(1f, EDirection.Left, 0.5f * 15.5f)]
    [InlineData(1f, EDirection.Right, 1.42f * 15.5f)]
    public void Swing_launch_takes_its_sign_from_the_swing_and_the_facing(float dir_z, EDirection facing, float bounce)
    {
        var a = MakeActor<RecordingActor>(new Vector3(0, 50, 0));
        a.LookAt = facing;
        CurrentTrigger.ms_swing = new FakeSwing { m_dir = new Vector3(0, 0, dir_z) };
        var act = BehaviourActionCreator.OnSwingJump(EUserEvent.Fire, a, 1.42f, 0.5f);
        // The action hands the same event back instead of swallowing it, so a transition mapped to
        // Fire can still follow.
        Assert.Equal(EUserEvent.Fire, act.Fire(0f));
        Assert.Equal(bounce, a.Movement.m_bounce, 3);
        Assert.Contains("Sound/Fx/swing_jump", m_fx.m_fx.m_sfx);
    }

    [Fact]
    public void The_swing_behaviour_keeps_the_player_on_and_drops_it_when_the_block_vanishes()
    {
        var swing = new FakeSwing();
        CurrentTrigger.ms_swing = swing;
        var p = MakePlayer(new Vector3(0, 50, 0));
        var holder = new GameObject("swing");
        p.OnUserEvent(EUserEvent.Fire, true);
        p.OnUserEvent(EUserEvent.Swing, true);
        Assert.Equal("swing", p.Active);
        p.Transform.SetParent(holder.Transform, true);
        // Read after the entry, which may have placed the player already, so that just the one
        // step below is counted.
        int placed = swing.m_placed;
        p.OnFixedUpdate(Dt);
        Assert.Equal(placed + 1, swing.m_placed);
        Assert.Equal("swing", p.Active);

        swing.m_show = false;
        // The step itself detaches the player, while the new behaviour is only looked for after
        // the controller's Update, where a reserved switch is carried out.
        p.OnFixedUpdate(Dt);
        Assert.Null(p.Transform.Parent);
        p.BehaviourController.Update();
        Assert.Equal("swing_fall", p.Active);
    }

    [Fact]
    public void A_tap_on_the_swing_launches_with_the_swing_jump()
    {
        CurrentTrigger.ms_swing = new FakeSwing();
        var p = MakePlayer(new Vector3(0, 50, 0));
        p.OnUserEvent(EUserEvent.Fire, true);
        p.OnUserEvent(EUserEvent.Swing, true);
        p.OnUserEvent(EUserEvent.Fire, true);
        Assert.Equal("swing_jump", p.Active);
        // The swing direction is zero, so the facing decides the sign: 1.42 * 15.5 = 22.01 to the
        // right.
        Assert.Equal(22.01f, p.Movement.m_bounce, 3);
        Assert.Equal(14.5f * 0.6f, p.Movement.m_velocity.Y, 3);
        Assert.Equal(0f, p.Movement.m_gravity_scale);
    }

    [Fact]
    public void A_transaction_action_fires_once_per_stay()
    {
        var a = MakeActor<RecordingActor>(new Vector3(0, 50, 0));
        var from = Plain(a);
        var to = Plain(a);
        int entries = 0;
        // A zero-time event fires at each entry, so it counts how often the target behaviour is
        // entered.
        to.m_op_controller.Add(OperatorTimeEvent.New(a, true, 0f, (op, t) => entries++));
        from.AddAction(BehaviourActionCreator.Transaction(EUserEvent.Left, a.BehaviourController, to));
        a.BehaviourController.Change(from);
        from.OnUserEvent(EUserEvent.Left);
        // Sent straight to the behaviour that has just been left: its action is spent until the
        // next entry, so the target isn't entered again.
        from.OnUserEvent(EUserEvent.Left);
        Assert.Equal(1, entries);
        a.BehaviourController.Change(from);
        from.OnUserEvent(EUserEvent.Left);
        Assert.Equal(2, entries);
    }

    [Fact]
    public void Freeze_stops_everything_and_detaches()
    {
        var holder = new GameObject("block");
        var p = MakePlayer(new Vector3(0, 50, 0));
        p.OnUserEvent(EUserEvent.Fire, true);
        p.Transform.SetParent(holder.Transform, true);
        // Gives the player bounce and speed first, so that the zeros below show that the freeze
        // cleared them.
        p.Movement.m_bounce = 4f;
        p.Movement.m_velocity = new Vector3(0, 3, 1);
        p.OnUserEvent(EUserEvent.Freeze, true);
        Assert.Equal("freeze", p.Active);
        Assert.Equal(Vector3.Zero, p.Movement.m_velocity);
        Assert.Equal(0f, p.Movement.m_bounce);
        Assert.Null(p.Transform.Parent);
        // Without a name this asks whether any clip at all is playing.
        Assert.False(p.Animation!.IsPlaying());
    }
}
