/*
 * Tests the swinging blocks, that is swings, hanging bars and swinging traps, by taking the
 * trigger from a real block template and stepping it by hand at 1/60 s. Ready comes first, since
 * it sets the start side, speed and wait that the steps then play out. Tests with a player also
 * call ToNormal before OnEnter, then read the outcome from the events, the active behaviour and
 * the static SwingTriger or HangTrigger. Vec3Near, which two other test classes use too, compares
 * vectors within a tolerance.
 */
using System.Numerics;
using Quarnel.Engine;
using static Quarnel.Tests.Triggers.TriggerFixture;

namespace Quarnel.Tests.Triggers;

/// <summary>
/// Equality by distance: with eps 1e-5, (0, 1, 0) and (0, 1, 0.000005) count as equal. This is not
/// transitive, so it suits Assert.Equal but not the keys of a dictionary.
/// </summary>
sealed class Vec3Near(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and nearness gives no way to group them,
    /// so one constant serves for all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

/// <summary>
/// Triggers and blocks keep static state such as SwingTriger and the player overrides; sharing one
/// xunit collection keeps these classes from running at the same time and overwriting it.
/// </summary>
[Collection("GameStatics")]
public sealed class SwingTests : IDisposable
{
    readonly TriggerFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    static float AxisAngle(Transform axis)
    {
        // A turn of θ about x carries the pivot's up to (0, cos θ, sin θ).
        var up = Vector3.Transform(Vector3.UnitY, axis.LocalRotation);
        // Z goes first because the angle runs from Y towards Z: up = (0, 0.707, 0.707) gives 45
        // and (0, 0.5, -0.866) gives -60.
        return MathF.Atan2(up.Z, up.Y) * QuaternionUtil.Rad2Deg;
    }

    [Fact]
    public void A_swing_waits_on_its_start_side_then_crosses_to_the_other_in_about_1_21_s_at_speed_3()
    {
        var block = m_fx.Block(EBlock.Block_Swing, Vector3.Zero);
        var swing = TriggerOf<TriggerBlockSwing>(block);
        var axis = swing.m_axis_tm!;
        swing.Ready(EDirection.Left, ESpeed.Normal, 1.0f);
        Assert.Equal(45f, AxisAngle(axis), 3);
        Assert.Equal(Vector3.Zero, swing.SwingDir);

        int step = 0;
        // 60 steps of 1/60 s add up to the 1.0 s wait, during which the axis must not leave its
        // start side.
        for (; step < 60; step++)
        {
            block.OnFixedUpdate(Dt);
            Assert.Equal(45f, AxisAngle(axis), 2);
        }

        // Swinging: it turns at the far side (the lowest angle) and back at the start side (the highest).
        float lowest = 90f, highest = -90f, low_at = 0f, high_at = 0f;
        // A round trip takes 4 / (0.55 * 3) = 2.424 s, so 180 more steps, or 3 s, hold a whole
        // one.
        for (; step < 60 + 180; step++)
        {
            block.OnFixedUpdate(Dt);
            // The step has already run, hence the + 1: the first pass, with step at 60, stands
            // 1/60 s after the wait.
            float t = (step + 1 - 60) * Dt, angle = AxisAngle(axis);
            Assert.Equal(Vector3.UnitY, swing.Transform.Up, new Vec3Near(1e-5f)); // the grip stays upright
            if (t < 1.2f) Assert.Equal(1f, swing.SwingDir.Z); // the angle falls on the way over
            // The direction flips near 1.212 s and 2.424 s, so the checks leave a gap around both
            // turns.
            if (t > 1.25f && t < 2.4f) Assert.Equal(-1f, swing.SwingDir.Z);
            if (angle < lowest) (lowest, low_at) = (angle, t);
            // The start side is at 45 degrees as well, so samples up to 1.5 s are left out;
            // otherwise the first steps could pass for the return.
            if (t > 1.5f && angle > highest) (highest, high_at) = (angle, t);
        }
        Assert.Equal(-45f, lowest, 1);
        // Steps fall at 73 / 60 = 1.217 s and 72 / 60 = 1.200 s; the turn at 1.212 s lies nearer
        // the first of these.
        Assert.InRange(low_at, 1.20f, 1.225f);
        Assert.Equal(45f, highest, 1);
        Assert.InRange(high_at, 2.41f, 2.44f);
    }

    /// <summary>
    /// Here t counts from the start of the movement, without any wait. The third case is half of
    /// the 2.424 s round trip, which takes a right start from -45 to 45; the fourth is a quarter of
    /// it, where the angle passes 0.
    /// </summary>
    [Theory]
    [InlineData(EDirection.Left, 0f, 45f)]
    [InlineData(EDirection.Right, 0f, -45f)]
    [InlineData(EDirection.Right, 4f / (0.55f * 3f) / 2f, 45f)]
    [InlineData(EDirection.Right, 4f / (0.55f * 3f) / 4f, 0f)] // the middle of the way, at full speed
    public void The_angle_follows_the_eased_ping_pong(EDirection start, float t, float expected)
    {
        Assert.Equal(expected, TriggerBlockSwing.Angle(45f, 3f, start, t), 2);
    }

    [Fact]
    public void Speeds_and_amplitudes_per_kind()
    {
        var swing = TriggerOf<TriggerBlockSwing>(m_fx.Block(EBlock.Block_Swing, Vector3.Zero));
        var hang = TriggerOf<TriggerBlockHang>(m_fx.Block(EBlock.Block_Hang_1, Vector3.Zero));
        var trap = TriggerOf<TriggerBlockSwingTrap>(m_fx.Block(EBlock.Block_Trap_8, Vector3.Zero));
        // Bar and trap derive from TriggerBlockSwing, so one Ready call serves all three, yet the
        // same Fastest gives 4 to swing and bar and only 3 to the trap.
        foreach (var t in new TriggerBlockSwing[] { swing, hang, trap }) t.Ready(EDirection.Left, ESpeed.Fastest, 0f);
        swing.GetSwingFactor(out var a, out var s, out var up);
        Assert.Equal((45f, 4f, true), (a, s, up));
        hang.GetSwingFactor(out a, out s, out up);
        Assert.Equal((45f, 4f, true), (a, s, up));
        trap.GetSwingFactor(out a, out s, out up);
        Assert.Equal((60f, 3f, false), (a, s, up));
        // The start pose uses the kind's own amplitude, so a left start puts the trap at 60 and
        // not at 45.
        Assert.Equal(60f, AxisAngle(trap.m_axis_tm!), 3);
    }

    [Fact]
    public void The_player_takes_hold_of_a_swing_and_hangs_below_its_grip()
    {
        var block = m_fx.Block(EBlock.Block_Swing, new Vector3(0f, 3f, 0f));
        var swing = TriggerOf<TriggerBlockSwing>(block);
        swing.Ready(EDirection.Right, ESpeed.Normal, 0f);
        m_fx.ToNormal();
        swing.OnEnter(m_fx.m_player);
        Assert.Contains(EUserEvent.Swing, m_fx.Events);
        Assert.Same(swing, TriggerBlockSwing.SwingTriger);
        Assert.Equal("swing", m_fx.m_player.Active);
        var tm = m_fx.m_player.Transform;
        Assert.Same(swing.Transform, tm.Parent);
        Assert.Equal(swing.m_actor_height, tm.LocalPosition.Y, 4);
        Assert.Equal(0f, tm.LocalPosition.Z, 4);
        Assert.Equal(Vector3.Zero, m_fx.m_player.Movement.m_force);

        // Carried along the arc while the swing moves.
        for (int i = 0; i < 20; i++)
        {
            // The block moves before the player, so the positions compared below belong to the
            // same step.
            block.OnFixedUpdate(Dt);
            m_fx.m_player.OnFixedUpdate(Dt);
        }
        Assert.Equal(swing.Transform.Position.Z, tm.Position.Z, 2);
        // Adding the height straight to world Y works because the grip stays upright; on a tilted
        // grip the local offset would lean with it.
        Assert.Equal(swing.Transform.Position.Y + swing.m_actor_height, tm.Position.Y, 2);
    }

    [Fact]
    public void Just_after_jumping_off_a_swing_only_another_swing_catches_the_player()
    {
        var x = TriggerOf<TriggerBlockSwing>(m_fx.Block(EBlock.Block_Swing, new Vector3(0f, 3f, 0f)));
        var y = TriggerOf<TriggerBlockSwing>(m_fx.Block(EBlock.Block_Swing, new Vector3(0f, 3f, 3f)));
        x.Ready(EDirection.Left, ESpeed.Normal, 0f);
        y.Ready(EDirection.Left, ESpeed.Normal, 0f);
        m_fx.ToNormal();
        x.OnEnter(m_fx.m_player);
        Assert.Equal("swing", m_fx.m_player.Active);
        x.OnEnter(m_fx.m_player); // already swinging: nothing
        Assert.Single(m_fx.Events, EUserEvent.Swing);

        m_fx.m_player.OnUserEvent(EUserEvent.Fire, true);
        Assert.Equal("swing_jump", m_fx.m_player.Active);
        Assert.Null(m_fx.m_player.Transform.Parent);
        // The swing just left is refused and adds no event, while y, three units further on, is
        // accepted during the same jump.
        x.OnEnter(m_fx.m_player);
        Assert.Single(m_fx.Events, EUserEvent.Swing);
        y.OnEnter(m_fx.m_player);
        Assert.Equal(2, m_fx.Events.Count(e => e == EUserEvent.Swing));
        Assert.Same(y, TriggerBlockSwing.SwingTriger);
        Assert.Equal("swing", m_fx.m_player.Active);
    }

    [Fact]
    public void A_swinging_trap_never_carries_the_player_it_kills_it()
    {
        var block = m_fx.Block(EBlock.Block_Trap_9, Vector3.Zero);
        var trap = TriggerOf<TriggerBlockSwingTrap>(block);
        trap.Ready(EDirection.Left, ESpeed.Normal, 0f);
        m_fx.ToNormal();
        // The damage comes from a TriggerUserEvent that sits beside the swing trap, so the
        // object's other triggers are entered too, not the trap alone.
        foreach (var t in trap.GetComponents<ITrigger>()) t.OnEnter(m_fx.m_player);
        Assert.DoesNotContain(EUserEvent.Swing, m_fx.Events);
        Assert.Null(TriggerBlockSwing.SwingTriger);
        Assert.Contains(EUserEvent.Damage, m_fx.Events);
        Assert.Equal("dead", m_fx.m_player.Active);
    }

    [Fact]
    public void A_bar_shows_its_grip_while_the_player_hangs_from_it()
    {
        var block = m_fx.Block(EBlock.Block_Hang_2, new Vector3(0f, 3f, 0f));
        var hang = TriggerOf<TriggerBlockHang>(block);
        hang.Ready(EDirection.Left, ESpeed.Normal, 0f);
        Assert.False(hang.m_grip_on!.ActiveSelf);
        Assert.True(hang.m_grip_off!.ActiveSelf);
        m_fx.ToNormal();
        hang.OnEnter(m_fx.m_player);
        Assert.Equal("hang", m_fx.m_player.Active);
        Assert.Same(hang, TriggerBlockHang.HangTrigger);
        // A bar is a TriggerBlockSwing by type, yet holding it fills HangTrigger and leaves
        // SwingTriger null.
        Assert.Null(TriggerBlockSwing.SwingTriger);
        block.OnFixedUpdate(Dt);
        Assert.True(hang.m_grip_on.ActiveSelf);
        Assert.False(hang.m_grip_off.ActiveSelf);

        m_fx.m_player.OnUserEvent(EUserEvent.Fire, true);
        Assert.Equal("hang_jump", m_fx.m_player.Active);
        block.OnFixedUpdate(Dt);
        Assert.False(hang.m_grip_on.ActiveSelf);
        hang.OnEnter(m_fx.m_player); // just let go of it
        Assert.Single(m_fx.Events, EUserEvent.Hang);
    }

    [Fact]
    public void A_held_player_pushed_off_the_grip_lets_go_and_a_pooled_swing_comes_back_clean()
    {
        var block = m_fx.Block(EBlock.Block_Swing, new Vector3(0f, 3f, 0f));
        var swing = TriggerOf<TriggerBlockSwing>(block);
        swing.Ready(EDirection.Right, ESpeed.Fast, 0.5f);
        m_fx.ToNormal();
        swing.OnEnter(m_fx.m_player);
        // Knocked half a unit back, with a wall between the player and its place on the grip.
        var target = m_fx.m_player.Transform.Position;
        var wall = new GameObject("wall") { Layer = 8 };
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 3f, 0.2f);
        // The wall is 0.2 deep and centred 0.1 behind the target, so it fills z from target - 0.2
        // to target, while the player is put beyond it at target - 0.5.
        wall.Transform.Position = target - new Vector3(0f, 0f, 0.1f);
        m_fx.m_player.Transform.Position = target - new Vector3(0f, 0f, 0.5f);
        swing.SetActorPos(m_fx.m_player, false);
        Assert.Contains(EUserEvent.Air_Fall, m_fx.Events);

        // Switching the block off must wipe the Right, Fast and 0.5 s set above, so that its next
        // use starts from the defaults until Ready is called.
        block.GameObject.SetActive(false);
        Assert.Equal((EDirection.Left, ESpeed.Normal, 0f, 0f, 0f), (swing.m_swing_start, swing.m_swing_speed, swing.m_wait_time, swing.m_elspaed_time, swing.m_prev_angle));
        Assert.Equal(Vector3.Zero, swing.SwingDir);
    }
}
