/*
 * Tests the behaviours that move, turn, show or hide a stage block: rotation, revolution,
 * waypoint, blink, switch and direction. Own attaches a behaviour to a lone block and readies it,
 * Clock feeds the block fixed physics steps up to a given time, and the test then reads the
 * block's position, angle or visibility. The block is stepped directly and no host frame is run,
 * so the timing depends only on the number of steps. Each test holds a HostScope, which has to
 * exist before the first object is created and clears the static stage state at both ends.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Tests.Stage;

[Collection("GameStatics")]
public class BlockBehaviourTests
{
    /// <summary>
    /// One physics step at 60 Hz. Times in these tests are turned into whole numbers of steps.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>A lone block at <paramref name="center"/> owning <paramref name="behaviour"/>, readied and (optionally) playing.</summary>
    static Block Own(BlockBehaviour behaviour, Vector3 center = default, bool auto_start = true, bool sub = false)
    {
        var go = new GameObject("block");
        var block = go.AddComponent<Block>();
        if (sub)
        {
            // With a sub-transform present, rotation and direction act on this child and leave the
            // block itself alone.
            var s = new GameObject("sub");
            s.Transform.SetParent(go.Transform, false);
            block.m_sub_transform = s.Transform;
        }
        // The fields, the behaviour and its owner have to be set before Ready, which puts the
        // block in its starting pose; several tests check that pose before any step.
        block.m_center = center;
        block.m_auto_start = auto_start;
        block.m_behaviours.Add(behaviour);
        behaviour.SetOwner(block);
        block.Ready(false);
        if (auto_start) block.Play();
        return block;
    }

    /// <summary>Runs the block's physics steps up to <paramref name="seconds"/> after its start.</summary>
    sealed class Clock
    {
        readonly Block m_block;
        /// <summary>
        /// Steps done so far. Times passed to To are absolute, so a time already reached runs
        /// nothing, and a test has to ask for its times in rising order.
        /// </summary>
        int m_steps;
        public Clock(Block block) => m_block = block;
        public void To(float seconds)
        {
            // Rounded to the nearest step, so 0.5 s is exactly 30 steps. Counting steps avoids the
            // drift of adding up Dt.
            int target = (int)MathF.Round(seconds / Dt);
            for (; m_steps < target; m_steps++) m_block.OnFixedUpdate(Dt);
        }
    }

    /// <summary>The angle about x in degrees, 0 up and 90 toward +z, in [0, 360).</summary>
    static float AngleOf(Transform tm)
    {
        // Turns the up vector and measures it in the y-z plane. Atan2 takes z first, so up gives
        // 0° and +z, the Right direction, gives 90°.
        var up = Vector3.Transform(Vector3.UnitY, tm.LocalRotation);
        float a = MathF.Atan2(up.Z, up.Y) * QuaternionUtil.Rad2Deg;
        // The % operator keeps the sign, so -90 stays -90; adding 360 makes it 270, and the second
        // % brings positive angles back under 360.
        a = (a % 360f + 360f) % 360f;
        // Rounding noise just below zero would come out near 360 and fail a comparison with 0.
        return a > 359.9f ? 0f : a;
    }

    /// <summary>
    /// The default tolerance is smaller than the 0.03 units a block covers in one step at 1.8
    /// units/s, so being a single step off fails there.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 0.02f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The fifth sample, at 4.5 s, lies in the second turn and shows that the angle wraps round.
    /// </summary>
    public static TheoryData<bool, float[]> Step90 => new()
    {
        // Sampled in the middle of each second: clockwise holds each step's start, counter-clockwise its end.
        { true, new[] { 0f, 90f, 180f, 270f, 0f } },
        { false, new[] { 0f, 270f, 180f, 90f, 0f } },
    };

    [Theory]
    [MemberData(nameof(Step90))]
    public void A_step_90_rotation_jumps_once_a_second(bool clockwise, float[] expected)
    {
        using var host = Headless();
        // Normal speed is 90°/s. At 1.5 s the clockwise angle is 135°, held at 90; the other way
        // it is -135°, which is 225°, shown as 270.
        var rot = new BlockBehaviourRotation { m_spawn_dir = EDirection.Up, m_rotation_speed = ESpeed.Normal, m_clockwise = clockwise, m_lerp_mode = BlockBehaviourRotation.ELerpMode.Step_90 };
        var block = Own(rot, sub: true);
        Assert.Equal(0f, AngleOf(block.SubTransform!), 2);
        var clock = new Clock(block);
        for (int s = 0; s < expected.Length; s++)
        {
            clock.To(s + 0.5f);
            Assert.Equal(expected[s], AngleOf(block.SubTransform!), 2);
            Assert.Equal(Quaternion.Identity, block.Transform.Rotation); // the sub-transform turns, not the block
        }
    }

    [Theory]
    [InlineData(true, 135f)]  // from Right at 45°/s, 1.2 s after the wait: 144°, held at the start of [135, 180)
    [InlineData(false, 45f)]  // the other way: 36°, shown as the end of [0, 45)
    public void A_step_45_rotation_waits_then_jumps_in_eighths(bool clockwise, float expected)
    {
        using var host = Headless();
        // Slow is 45°/s, and the turning starts from the spawn direction, 90°, once the wait is
        // over.
        var rot = new BlockBehaviourRotation { m_wait_time = 0.2f, m_spawn_dir = EDirection.Right, m_rotation_speed = ESpeed.Slow, m_clockwise = clockwise, m_lerp_mode = BlockBehaviourRotation.ELerpMode.Step_45 };
        var block = Own(rot);
        var clock = new Clock(block);
        clock.To(0.1f);
        Assert.Equal(90f, AngleOf(block.Transform), 2); // still waiting: the start angle
        clock.To(1.4f);
        Assert.Equal(expected, AngleOf(block.Transform), 2);
    }

    [Fact]
    public void A_linear_rotation_turns_smoothly_and_a_switch_hit_pauses_it()
    {
        using var host = Headless();
        // Without a lerp mode or direction set, the rotation is smooth and clockwise: half a
        // second at 90°/s gives 45°.
        var rot = new BlockBehaviourRotation { m_spawn_dir = EDirection.Up, m_rotation_speed = ESpeed.Normal };
        var block = Own(rot);
        var clock = new Clock(block);
        clock.To(0.5f);
        Assert.Equal(45f, AngleOf(block.Transform), 1);
        // Each trigger toggles the pause. The second that passes while paused is not made up for:
        // after the next trigger the angle goes on from 45° and reaches 90° half a second later.
        block.OnBehaviourTrigger();
        clock.To(1.5f);
        Assert.Equal(45f, AngleOf(block.Transform), 1);
        block.OnBehaviourTrigger();
        clock.To(2f);
        Assert.Equal(90f, AngleOf(block.Transform), 1);
    }

    [Fact]
    public void Speeds_outside_the_tables_from_a_damaged_file_take_the_nearest_end()
    {
        using var host = Headless();
        // A speed of 9 lies past the end of the table and must be clamped, not used as an index.
        var block = Own(new BlockBehaviourRotation { m_rotation_speed = (ESpeed)9 });
        new Clock(block).To(0.5f);
        Assert.Equal(90f, AngleOf(block.Transform), 1); // the fastest, 180°/s
        // Both speeds are out of range here, one on each side. The path is one cell long, so after
        // 1 s at 0.7 units/s the block is still on its first leg.
        var mover = Own(new BlockBehaviourWaypoint { m_move_speed = (ESpeed)(-3), m_move_type = EMove.PingPong, m_move_delay = (ESpeed)12, m_waypoints = { EDirection.Up } });
        new Clock(mover).To(1f);
        Assert.Equal(0.7f, mover.Transform.Position.Y, 2); // the slowest, 0.7 units/s
    }

    [Fact]
    public void A_revolution_orbits_the_cell_centre()
    {
        using var host = Headless();
        // A centre away from the origin shows that the orbit is taken around m_center and not
        // around zero.
        var center = new Vector3(0f, 1.5f, -0.5f);
        var rev = new BlockBehaviourRevolution { m_spawn_pos = EDirection.Right, m_distance = EDistance.Nearest, m_clockwise = true, m_rotation_speed = ESpeed.Normal, m_spawn_dir = EDirection.Right };
        var block = Own(rev, center);
        // Right is +z and Nearest is one cell. At 90°/s clockwise the block is below the centre
        // after 1 s and on the -z side after 2 s.
        Near(center + new Vector3(0f, 0f, 1f), block.Transform.Position, 1e-4f);
        Assert.Equal(90f, AngleOf(block.Transform), 2); // the block itself is aimed by its spawn direction
        var clock = new Clock(block);
        clock.To(1f);
        Near(center + new Vector3(0f, -1f, 0f), block.Transform.Position, 1e-3f);
        clock.To(2f);
        Near(center + new Vector3(0f, 0f, -1f), block.Transform.Position, 1e-3f);

        // Counter-clockwise from Up at distance Long (4 cells): a quarter turn later it is 4 cells toward -z.
        var ccw = new BlockBehaviourRevolution { m_spawn_pos = EDirection.Up, m_distance = EDistance.Long, m_clockwise = false, m_rotation_speed = ESpeed.Normal };
        var other = Own(ccw, center);
        Near(center + new Vector3(0f, 4f, 0f), other.Transform.Position, 1e-4f);
        new Clock(other).To(1f);
        Near(center + new Vector3(0f, 0f, -4f), other.Transform.Position, 1e-3f);
    }

    /// <summary>
    /// A path of three cells, two toward +z and one up, so the goal lies at (0, 1, 2) from the
    /// start. The two tests that use it differ only in m_reverse.
    /// </summary>
    static BlockBehaviourWaypoint PingPongPath(bool reverse = false) => new()
    {
        m_move_speed = ESpeed.Normal, m_move_type = EMove.PingPong, m_move_delay = ESpeed.Fast, m_reverse = reverse,
        m_waypoints = { EDirection.Right, EDirection.Right, EDirection.Up }, m_waypoint_num = 3,
    };

    [Fact]
    public void A_ping_pong_waypoint_path_runs_waits_and_returns()
    {
        using var host = Headless();
        var c = new Vector3(0f, -0.5f, 0.5f);
        var goal = c + new Vector3(0f, 1f, 2f);
        var block = Own(PingPongPath(), c);
        var clock = new Clock(block);
        // At 1.8 units/s the three cells take 3 / 1.8 = 1.667 s; the wait is 0.5 s.
        (float t, Vector3 at)[] timeline =
        {
            (0.5f, c + new Vector3(0f, 0f, 0.9f)),
            (1.0f, c + new Vector3(0f, 0f, 1.8f)),
            (1.5f, c + new Vector3(0f, 0.7f, 2f)),
            (1.8f, goal),
            (2.15f, goal),                               // still waiting (until 2.167)
            (2.5f, goal + new Vector3(0f, -0.6f, 0f)),  // back along Up first
            (3.5f, c + new Vector3(0f, 0f, 0.6f)),
            (3.9f, c),
            (4.3f, c),                                   // waiting again (until 4.333)
            (4.5f, c + new Vector3(0f, 0f, 0.3f)),
            (6.0f, goal),                                // the second run ended at 6.0
        };
        // The clock only runs forward, so the entries have to stay in time order. For 3.5 s: the
        // way back began at 2.167 s, 1.333 s at 1.8 units/s is 2.4 cells, one down and 1.4 toward
        // -z, which leaves z at 0.6.
        foreach (var (t, at) in timeline)
        {
            clock.To(t);
            Near(at, block.Transform.Position);
        }
    }

    [Fact]
    public void A_reversed_waypoint_starts_at_its_goal_and_runs_back_first()
    {
        using var host = Headless();
        var c = Vector3.Zero;
        var block = Own(PingPongPath(reverse: true), c);
        // Ready already places a reversed block at the goal, before any step has run.
        Near(new Vector3(0f, 1f, 2f), block.Transform.Position, 1e-4f);
        var clock = new Clock(block);
        // 0.9 units back along the last leg, which went up, so y drops from 1 to 0.1.
        clock.To(0.5f);
        Near(new Vector3(0f, 0.1f, 2f), block.Transform.Position);
        // The 3 cells are done after 1.667 s and the wait lasts until 2.167 s, so the block rests
        // at its centre.
        clock.To(1.8f);
        Near(c, block.Transform.Position);
    }

    [Fact]
    public void Once_stops_at_the_goal_and_loop_jumps_back_to_the_start()
    {
        using var host = Headless();
        // Fast is 4 units/s, so a cell takes 0.25 s.
        var once = Own(new BlockBehaviourWaypoint { m_move_speed = ESpeed.Fast, m_move_type = EMove.Once, m_waypoints = { EDirection.Down, EDirection.LeftUp } });
        var clock = new Clock(once);
        clock.To(0.2f); // 0.8 of the first cell down
        Near(new Vector3(0f, -0.8f, 0f), once.Transform.Position);
        clock.To(3f); // the diagonal takes its length but does not move
        Near(new Vector3(0f, -1f, 0f), once.Transform.Position);
        // The position alone could also mean that the block is waiting; the state shows that the
        // path has ended.
        Assert.Equal(BlockBehaviourWaypoint.EState.Unknown, ((BlockBehaviourWaypoint)once.m_behaviours[0]).m_curr_state);

        var loop = Own(new BlockBehaviourWaypoint { m_move_speed = ESpeed.Fast, m_move_type = EMove.Loop, m_move_delay = ESpeed.Fastest, m_waypoints = { EDirection.Left } });
        var lc = new Clock(loop);
        lc.To(0.2f);
        Near(new Vector3(0f, 0f, -0.8f), loop.Transform.Position);
        lc.To(0.3f); // 1.2 units: the leg ended at 0.25 s, no wait, and it runs again from the start
        Near(new Vector3(0f, 0f, -0.2f), loop.Transform.Position);
    }

    [Fact]
    public void A_waypoint_without_waypoints_stays_put()
    {
        using var host = Headless();
        // With no waypoints and no wait a leg takes no time at all, so a step must not keep
        // starting new legs until its time is used up. The block has to stay at its centre.
        var block = Own(new BlockBehaviourWaypoint { m_move_type = EMove.PingPong, m_move_delay = ESpeed.Fastest }, new Vector3(0f, 2f, 3f));
        new Clock(block).To(2f);
        Assert.Equal(new Vector3(0f, 2f, 3f), block.Transform.Position);
    }

    [Fact]
    public void A_blink_with_a_wait_shows_first_for_the_wait_and_its_show_time()
    {
        using var host = Headless();
        // The wait adds to the first show time, so the block is visible until 1.5 s. After that it
        // hides and shows for half a second each, changing at 2.0, 2.5 and 3.0 s.
        var block = Own(new BlockBehaviourBlink { m_wait_time = 1f, m_show = true, m_show_time = 0.5f, m_hide_time = 0.5f });
        var clock = new Clock(block);
        (float t, bool shown)[] timeline = { (0.1f, true), (1.4f, true), (1.6f, false), (1.9f, false), (2.1f, true), (2.4f, true), (2.6f, false), (3.1f, true) };
        foreach (var (t, shown) in timeline)
        {
            clock.To(t);
            Assert.True(shown == block.GetShow(), $"at {t} s shown should be {shown}");
        }
    }

    [Fact]
    public void A_blink_started_later_toggles_on_its_first_step_and_hides_its_colliders()
    {
        using var host = Headless();
        var go = new GameObject("block");
        // Built by hand instead of with Own, because the block needs a collider to switch, and it
        // has to be there before Ready.
        var box = go.AddComponent<BoxCollider>();
        var block = go.AddComponent<Block>();
        var blink = new BlockBehaviourBlink { m_show = true, m_show_time = 2f, m_hide_time = 1f };
        block.m_behaviours.Add(blink);
        blink.SetOwner(block);
        block.m_auto_start = false;
        block.Ready(false);
        Assert.True(block.GetShow());
        block.OnFixedUpdate(Dt);
        Assert.True(block.GetShow()); // not playing: nothing runs
        block.Play();
        // With no wait the first step after Play toggles at once, so a block that starts visible
        // goes hidden for its 1 s hide time. Its collider follows, so a hidden block cannot be
        // hit.
        block.OnFixedUpdate(Dt);
        Assert.False(block.GetShow());
        Assert.False(box.Enabled);
        // This clock starts one step after Play, so 1.05 s is 64 steps in all, about 1.067 s and
        // just past the hide time.
        var clock = new Clock(block);
        clock.To(1.05f);
        Assert.True(block.GetShow());
        Assert.True(box.Enabled);
    }

    [Fact]
    public void A_switch_flips_on_the_step_after_its_start_and_at_once_on_later_hits()
    {
        using var host = Headless();
        var sw = new BlockBehaviourSwitch { m_show = false };
        // Does not start by itself: a switch block waits for its first hit.
        var block = Own(sw, auto_start: false);
        Assert.False(block.GetShow());

        // The first hit: the trigger passes it on (nothing yet, the block is not playing) and starts the block.
        block.OnBehaviourTrigger();
        block.Play();
        Assert.False(block.GetShow());
        // The first hit takes effect here, on the first step while playing. The second step must
        // leave it alone, or the block would flicker.
        block.OnFixedUpdate(Dt);
        Assert.True(block.GetShow());
        block.OnFixedUpdate(Dt);
        Assert.True(block.GetShow());

        // From now on a hit flips the block inside the trigger call, with no step in between.
        block.OnBehaviourTrigger();
        Assert.False(block.GetShow());
        block.OnBehaviourTrigger();
        Assert.True(block.GetShow());

        // Readying again starts over.
        block.Ready(false);
        // The last hit left the block shown, so this fails unless Ready brings back the visibility
        // set by m_show.
        Assert.False(block.GetShow());
        Assert.False(sw.m_done);
    }

    [Fact]
    public void A_direction_aims_the_moving_part_once()
    {
        using var host = Headless();
        // Directions go clockwise from up in steps of 45°, so LeftUp is 315 and LeftDown 225. Auto
        // has no direction of its own and gives 0.
        var block = Own(new BlockBehaviourDirection { m_spawn_dir = EDirection.LeftUp }, sub: true);
        Assert.Equal(315f, AngleOf(block.SubTransform!), 2);
        // A second of playing must not turn it any further.
        new Clock(block).To(1f);
        Assert.Equal(315f, AngleOf(block.SubTransform!), 2);
        Assert.Equal(0f, BlockBehaviour.GetAngle(EDirection.Auto));
        Assert.Equal(225f, BlockBehaviour.GetAngle(EDirection.LeftDown));
    }

    /// <summary>
    /// Each value upsets a countdown in its own way: NaN makes comparisons false, -1e30 leaves an
    /// enormous time to spend on one-cell legs, and an infinity cannot be counted down. Loop and
    /// PingPong matter because their paths do not end by themselves.
    /// </summary>
    public static TheoryData<float, EMove> BadWaits => new()
    {
        { float.NaN, EMove.Loop }, { float.NaN, EMove.PingPong },
        { -1e30f, EMove.Loop }, { -1e30f, EMove.PingPong },
        { float.PositiveInfinity, EMove.Loop }, { float.NegativeInfinity, EMove.PingPong },
    };

    [Theory]
    [MemberData(nameof(BadWaits))]
    public void A_damaged_wait_on_a_looping_path_neither_hangs_nor_overflows_the_stack(float wait, EMove move)
    {
        using var host = Headless();
        // Through the stage reader, as a damaged stage file would bring it.
        var w = new x2bWriter();
        // Write puts the behaviour type first. It has to be read and passed to Create before Read
        // takes the remaining fields, or the reader would be out of place.
        new BlockBehaviourWaypoint { m_wait_time = wait, m_move_type = move, m_move_delay = ESpeed.Fastest, m_waypoints = { EDirection.Up } }.Write(w);
        var r = new x2bReader(w.ToArray());
        var read = (BlockBehaviourWaypoint)BlockBehaviour.Create((EBlockBehaviour)r.ReadInt32())!;
        read.Read(r);
        // The reader has to turn a bad wait into a finite number that is not negative.
        Assert.True(float.IsFinite(read.m_wait_time) && read.m_wait_time >= 0f, $"wait {wait} read as {read.m_wait_time}");
        var block = Own(read);
        // Reaching the next line is most of the check: 180 steps that each come to an end.
        new Clock(block).To(3f);
        Assert.True(float.IsFinite(block.Transform.Position.Y));

        // The same values set in code (past the reader) still end every step.
        var direct = Own(new BlockBehaviourWaypoint { m_wait_time = wait, m_move_type = move, m_move_delay = ESpeed.Fastest, m_waypoints = { EDirection.Up } });
        // Here the bad wait reaches the path code unchanged, so the stepping has to cope with it
        // without the reader's help.
        new Clock(direct).To(3f);
        Assert.True(float.IsFinite(direct.Transform.Position.Y));
    }

    /// <summary>
    /// Meant for a using declaration, which keeps the host until the test ends and disposes it even
    /// when an assert throws.
    /// </summary>
    static HostScope Headless() => new();

    /// <summary>
    /// Ties the static stage state and the current engine context to the length of one test.
    /// </summary>
    sealed class HostScope : IDisposable
    {
        public readonly HeadlessHost Host;
        public HostScope()
        {
            StageWorld.ResetAll();
            Host = new HeadlessHost();
        }
        public void Dispose()
        {
            StageWorld.ResetAll();
            // Leaves no current context, so a later test cannot pick up this host by accident.
            EngineContext.MakeCurrent(null);
        }
    }
}
