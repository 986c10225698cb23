/*
 * Checks the zipline and portal triggers on single blocks, without a compiled stage. Each test
 * places blocks through the TriggerFixture, takes a block's trigger with TriggerOf, gives it its
 * offset or target portal, then calls OnEnter, OnLeave or SetActorPos directly and reads back
 * positions, events and effects. The test framework makes a new instance for each test, so the
 * fixture and its player start fresh and Dispose tears them down. Positions lie in the plane where
 * x is 0, with z along the horizontal and y upward.
 */
using System.Numerics;
using Quarnel.Engine;
using Quarnel.Tests.Actors;
using static Quarnel.Tests.Triggers.TriggerFixture;

namespace Quarnel.Tests.Triggers;

[Collection("GameStatics")]
public sealed class ZiplinePortalTests : IDisposable
{
    readonly TriggerFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    /// <summary>
    /// Centre of a cell on a grid centred on the origin: the column gives y and the row gives z.
    /// Cell(2, 5) is (0, 0.5, -2.5) and Cell(6, 5) is (0, 0.5, 1.5), so four rows apart is an
    /// offset of 4 along z.
    /// </summary>
    static Vector3 Cell(int row, int column, int rows = 10, int columns = 10) =>
        new(0f, column + 0.5f - columns / 2f, row + 0.5f - rows / 2f);

    [Fact]
    public void A_horizontal_line_is_stretched_and_turned_toward_its_far_end_with_the_grip_halfway()
    {
        var block = m_fx.Block(EBlock.Block_Zipline, Cell(2, 5));
        var z = TriggerOf<TriggerBlockZipline>(block);
        var offset = Cell(6, 5) - Cell(2, 5);
        Assert.Equal(new Vector3(0f, 0f, 4f), offset);
        z.Ready(offset);
        Assert.Equal(offset, z.Offset);
        Assert.Equal(new Vector3(0f, 0f, 1f), z.m_normalized_offset);
        // The axis is scaled along its own Y to the line's length of 4, so its Up has to point
        // along the line for the stretch to go the right way.
        Assert.Equal(4f, z.m_axis_tm!.LocalScale.Y, 4);
        Assert.Equal(new Vector3(0f, 0f, 1f), z.m_axis_tm.Up, new Vec3Near(1e-5f));
        z.GetEnds(out var a, out var b);
        Assert.Equal((Cell(2, 5), Cell(6, 5)), (a, b));
        // The midpoint here is (0, 0.5, -0.5), and the grip sits m_grip_height above it.
        Assert.Equal((a + b) * 0.5f + new Vector3(0f, z.m_grip_height, 0f), z.m_grip!.Transform.Position, new Vec3Near(1e-4f));
        Assert.True(z.m_lines[0]!.ActiveSelf);
    }

    [Fact]
    public void A_line_whose_far_end_has_the_smaller_z_still_starts_at_the_far_end()
    {
        var block = m_fx.Block(EBlock.Block_Zipline, Vector3.Zero);
        var z = TriggerOf<TriggerBlockZipline>(block);
        z.Ready(new Vector3(0f, 0f, -4f));
        z.GetEnds(out var a, out var b);
        // GetEnds orders the ends by z, so the block at z 0 comes second, while the axis still
        // points from the block to its far end.
        Assert.Equal((new Vector3(0f, 0f, -4f), Vector3.Zero), (a, b));
        Assert.Equal(new Vector3(0f, 0f, -1f), z.m_axis_tm!.Up, new Vec3Near(1e-5f));

        // A zero offset has no direction: the rider is held at the line's height where it is.
        z.Ready(Vector3.Zero);
        Assert.Equal(Vector3.Zero, z.m_normalized_offset);
        var rider = ActorFixture.MakeActor<RecordingActor>(new Vector3(0f, 2f, 0.3f));
        z.SetActorPos(rider, true, 0.1f);
        Assert.Equal(new Vector3(0f, z.m_actor_height, 0.3f), rider.Transform.Position, new Vec3Near(1e-5f));
    }

    [Fact]
    public void A_rider_facing_right_advances_by_its_move_and_drops_a_quarter_cell_past_the_end()
    {
        var start = Cell(2, 5);
        var block = m_fx.Block(EBlock.Block_Zipline, start);
        var z = TriggerOf<TriggerBlockZipline>(block);
        z.Ready(new Vector3(0f, 0f, 4f));
        // Starts 0.3 below and 0.05 along the line, to show that taking hold corrects the height
        // but keeps the place along it.
        var rider = ActorFixture.MakeActor<RecordingActor>(start + new Vector3(0f, -0.3f, 0.05f));
        Assert.Equal(EDirection.Right, rider.LookAt);
        // The first call passes true and a move of 0: it parents the rider to the block and sets
        // its height without advancing it.
        z.SetActorPos(rider, true, 0f);
        Assert.Same(block.Transform, rider.Transform.Parent);
        Assert.Equal(start + new Vector3(0f, z.m_actor_height, 0.05f), rider.Transform.Position, new Vec3Near(1e-5f));

        float last_z = rider.Transform.Position.Z;
        // Each step gains 0.095. From 0.05 the rider is more than 0.25 past the end at 4 on step
        // 45 (0.05 + 45 x 0.095 = 4.325), so 50 steps are enough.
        for (int step = 1; step <= 50; step++)
        {
            z.SetActorPos(rider, false, 0.1f);
            float now = rider.Transform.Position.Z;
            // Carried by the movement, which keeps its 0.005 gap on every free move.
            Assert.Equal(0.1f - ActorMovement.m_collider_offset, now - last_z, 3);
            Assert.Equal(start.Y + z.m_actor_height, rider.Transform.Position.Y, 4);
            last_z = now;
            bool past = now - (start.Z + 4f) > 0.25f;
            // Compares both ways: the fall event must be absent on the steps before the limit and
            // present on the step that crosses it.
            Assert.True(past == rider.m_events.Contains(EUserEvent.Air_Fall), $"step {step} at z {now - start.Z}: {string.Join(",", rider.m_events)}");
            if (past) break;
        }
        // Also fails if the loop ran out before the rider got past the end.
        Assert.Contains(EUserEvent.Air_Fall, rider.m_events);
        // The pulley ran with the rider, turning as it went.
        Assert.Equal(start.Z + 4f, z.m_grip!.Transform.Position.Z, 3);
    }

    [Theory]
    [InlineData(0, EUserEvent.ZiplineB, "zipline_b")]
    [InlineData(1, EUserEvent.ZiplineA, "zipline_a")]
    [InlineData(2, EUserEvent.None, "normal")]
    public void The_material_decides_the_ride(int material, EUserEvent sent, string behaviour)
    {
        var block = m_fx.Block(EBlock.Block_Zipline, new Vector3(0f, 3f, 0f));
        block.m_material_id = material;
        var z = TriggerOf<TriggerBlockZipline>(block);
        z.Ready(new Vector3(0f, 0f, 3f));
        m_fx.ToNormal();
        // Drops the events sent on the way to the normal state, so the first one recorded below
        // comes from OnEnter.
        m_fx.Events.Clear();
        z.OnEnter(m_fx.m_player);
        // The static current zipline is set even for material 2, which sends no event and leaves
        // the player in its normal behaviour.
        Assert.Same(z, TriggerBlockZipline.ZiplineTrigger);
        Assert.Equal(behaviour, m_fx.m_player.Active);
        if (sent == EUserEvent.None) { Assert.Empty(m_fx.Events); return; }
        Assert.Equal(sent, m_fx.Events[0]);
        Assert.Same(block.Transform, m_fx.m_player.Transform.Parent);
        z.OnEnter(m_fx.m_player); // already riding it
        Assert.Single(m_fx.Events, sent);
    }

    [Theory]
    [InlineData(90f, EDirection.Right)]
    [InlineData(-90f, EDirection.Left)]
    public void A_portal_sends_the_player_out_of_its_target_along_the_target_s_up(float turn, EDirection facing)
    {
        var entry = m_fx.Block(EBlock.Block_Portal, Vector3.Zero);
        var exit = m_fx.Block(EBlock.Block_Portal, new Vector3(0f, 3f, 2f));
        // A quarter turn about x carries up onto z: 90 degrees points the exit toward +z (Right),
        // -90 toward -z (Left).
        exit.Transform.Rotation = QuaternionUtil.Euler(turn, 0f, 0f);
        var portal = TriggerOf<TriggerBlockPortal>(entry);
        portal.Portal = exit;
        m_fx.ToNormal();
        var p = m_fx.m_player;
        // Starts facing the other way, so the portal has to turn the player for the check to pass.
        p.LookAt = facing == EDirection.Right ? EDirection.Left : EDirection.Right;
        // The force of 6 along the entry's up must come out as 6 along the exit's up, with the
        // direction changed and the size kept, while the bounce is cleared.
        p.Movement.m_force = new Vector3(0f, 6f, 0f);
        p.Movement.m_bounce = 2f;

        portal.OnEnter(p);
        Assert.Equal(facing, p.LookAt);
        Assert.Equal(new Vector3(0f, 3f - 0.5f, 2f), p.Transform.Position, new Vec3Near(1e-4f)); // collider centred on the exit
        Assert.Equal(new Vector3(0f, 0f, facing == EDirection.Right ? 6f : -6f), p.Movement.m_force, new Vec3Near(1e-4f));
        Assert.Equal(0f, p.Movement.m_bounce);
        Assert.Contains("Effect/portal_out", m_fx.Fx.m_vfx);
        Assert.Contains("Sound/Fx/portal", m_fx.Fx.m_sfx);

        // Arriving inside the exit does not send the player straight back; leaving it re-arms it.
        var back = TriggerOf<TriggerBlockPortal>(exit);
        back.Portal = entry;
        back.OnEnter(p);
        Assert.Equal(new Vector3(0f, 2.5f, 2f), p.Transform.Position, new Vec3Near(1e-4f));
        // Only after this leave does the next enter work, taking the player to the entry at the
        // origin, again 0.5 below its centre.
        back.OnLeave(p);
        back.OnEnter(p);
        Assert.Equal(new Vector3(0f, -0.5f, 0f), p.Transform.Position, new Vec3Near(1e-4f));
    }

    [Fact]
    public void A_portal_without_a_target_does_nothing_and_shows_its_number()
    {
        var entry = m_fx.Block(EBlock.Block_Portal, Vector3.Zero);
        entry.m_material_id = 2;
        var portal = TriggerOf<TriggerBlockPortal>(entry);
        entry.Ready(false);
        // The material id is the index of the number shown: id 2 lights the third of the four.
        Assert.Equal(new[] { false, false, true, false }, portal.m_portal_num.Select(n => n!.ActiveSelf).ToArray());
        var at = m_fx.m_player.Transform.Position;
        portal.OnEnter(m_fx.m_player);
        Assert.Equal(at, m_fx.m_player.Transform.Position);
        Assert.Empty(m_fx.Fx.m_sfx);
    }
}
