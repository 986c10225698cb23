/*
 * Plays whole stages in the booted game, so that triggers fire from real contacts while the tests
 * only send input and step frames. Two tests run the first jump stage to its goal, one with a
 * recording player and one with the shipped character. The others build a small stage with
 * Corridor, which places one block in the runner's path, and start it with Play. They then hold
 * right until the expected state or position is reached, with a frame limit so that a failure ends
 * in an assertion and not an endless loop. The caller owns the run that Play returns and must
 * dispose it.
 */
using Quarnel.Engine;
using Quarnel.Tests.Actors;

namespace Quarnel.Tests.Triggers;

/// <summary>The booted game: the real stages' blocks hand the player from move to move through their triggers.</summary>
[Collection("GameStatics")]
public sealed class InGameTriggerTests
{
    /// <summary>
    /// The side a player holds on 1-3: right along the floor, left once the jump block has thrown
    /// the runner above the first ledge, right again once the second has thrown it above the top one.
    /// </summary>
    static EUserEvent FirstJumpSide(float height) => height < 2f ? EUserEvent.Right : height < 5f ? EUserEvent.Left : EUserEvent.Right;

    [Fact]
    public void On_the_first_jump_stage_the_jump_blocks_throw_the_runner_up_ledge_by_ledge_to_the_goal()
    {
        using var run = RecordingPlayerRun.New();
        var gs = run.BootToIngame();
        gs.GameData.m_selected_stage.Set(2); // "1-3 First jump"
        gs.IngameStart();
        bool goal = false;
        int stars = 0;
        // Kept in variables because the same delegate must be passed to RemoveGameEvent at the
        // end; a second lambda with the same body would not match.
        GameSystem.Callback on_goal = _ => goal = true;
        GameSystem.Callback on_star = _ => stars++;
        GameSystem.AddGameEvent("TriggerGoal", on_goal);
        GameSystem.AddGameEvent("TriggerStar", on_star);

        // The event list checked at the end belongs to the recording player, so the run has to
        // have spawned that type.
        var p = Assert.IsType<RecordingPlayer>(gs.Actor.Player);
        float floor = p.Transform.Position.Y, highest = floor;
        p.OnUserEvent(EUserEvent.Fire, true);
        // The limit of 600 frames is ten seconds at 60 frames per second.
        for (int frame = 0; frame < 600 && !goal; frame++)
        {
            // Steer by the highest the runner has been: a ledge reached is not given up.
            highest = System.Math.Max(highest, p.Transform.Position.Y);
            // The side is sent anew each frame. Because the highest point never drops, a runner
            // that reached 2.1 and dips to 1.8 still gets Left; using the current height would
            // turn it back to Right.
            p.OnUserEvent(FirstJumpSide(highest - floor), false);
            run.Host.Step();
        }
        Assert.True(goal, $"the runner did not reach the goal: at {p.Transform.Position}, {p.Active}");
        // Two jump blocks, one a ledge; every star lies on the way.
        Assert.Equal(2, p.m_events.Count(e => e == EUserEvent.Jump_2));
        // A star lost on the way, or one counted twice, fails here even when the goal is reached.
        Assert.Equal(3, stars);
        Assert.DoesNotContain(EUserEvent.Damage, p.m_events);
        // The events are registered through static methods, so handlers left behind could still be
        // called in later tests.
        GameSystem.RemoveGameEvent("TriggerGoal", on_goal);
        GameSystem.RemoveGameEvent("TriggerStar", on_star);
        gs.IngameEnd();
    }

    /// <summary>A corridor one cell high: floor, walls, a spawn at the left and <paramref name="kind"/> in the runner's way.</summary>
    static x2bStage Corridor(int id, EBlock kind, int row, Action<GridEditor>? author = null, int column = 2)
    {
        // Rows run along the corridor and columns go upwards: column 0 lies under the floor,
        // column 1 is the floor, and column 5 is the ceiling.
        const int rows = 12, columns = 6;
        var s = new x2bStage(id) { m_row_cnt = rows, m_column_cnt = columns, m_spawn_dir = EDirection.Right };
        void Add(int r, int c, EBlock k, Action<GridEditor>? a = null)
        {
            // Same numbering as the stage grid: row 5 of column 2 is 5 + 2 * 12 = 29.
            var g = new GridEditor { m_index = r + c * rows, m_block_type = k };
            // Runs after the index and kind are set and before the cell is stored, so a test can
            // add settings such as the fire speed or wait time.
            a?.Invoke(g);
            s.m_grids.Add(g);
        }
        for (int r = 0; r < rows; r++)
        {
            Add(r, 0, EBlock.Block_Wall);
            Add(r, columns - 1, EBlock.Block_Wall);
            // The end walls fill only columns 1 to 4, as their corners were just added above. In
            // the other rows column 1 becomes floor, except where the tested block itself takes
            // that cell, so no index occurs twice. Columns 2 to 4 stay open.
            if (r == 0 || r == rows - 1) for (int c = 1; c < columns - 1; c++) Add(r, c, EBlock.Block_Wall);
            else if (!(column == 1 && r == row)) Add(r, 1, EBlock.Block_Normal_2);
        }
        // Row 1 of column 2 is taken by the spawn, so the tested block must go elsewhere.
        Add(1, 2, EBlock.Block_Spawn);
        Add(row, column, kind, author);
        // The cells were added out of order: a cannon with index 29 comes after the last wall, 71.
        // Sorting puts them in ascending index order.
        s.m_grids.Sort((a, b) => a.m_index.CompareTo(b.m_index));
        return s;
    }

    /// <summary>
    /// Appends the stage to the shipped ones and starts it by its list position. The game must be
    /// booted first, since the stage list is reached through it.
    /// </summary>
    static (GameRun run, GameSystem gs, RecordingPlayer p) Play(x2bStage stage)
    {
        var run = RecordingPlayerRun.New();
        var gs = run.BootToIngame();
        var stages = gs.Stage.m_stages;
        stages.Add(stage);
        // Raised along with the list so that the new last index lies within the release count:
        // with ten stages before, the count becomes 11 and the index is 10.
        Setting.m_num_of_release_stage = stages.Count;
        gs.GameData.m_selected_stage.Set(stages.Count - 1);
        gs.IngameStart();
        var p = Assert.IsType<RecordingPlayer>(gs.Actor.Player);
        p.OnUserEvent(EUserEvent.Fire, true);
        gs.GameProperty.m_playing = true; // what the gameplay screen does on the first tap
        return (run, gs, p);
    }

    [Fact]
    public void A_runner_meeting_a_cannon_is_caught_and_a_tap_launches_it_up_its_barrel()
    {
        var (run, gs, p) = Play(Corridor(1000, EBlock.Block_Fire, 5, g => g.m_fire_speed = ESpeed.Fast));
        // Disposes the run when the test ends, also when an assertion fails.
        using var _ = run;
        for (int frame = 0; frame < 120 && p.Active != "fire_ready"; frame++)
        {
            p.OnUserEvent(EUserEvent.Right, false);
            run.Host.Step();
        }
        Assert.Equal("fire_ready", p.Active);
        var cannon = TriggerBlockFire.FireTrigger;
        Assert.NotNull(cannon);
        // Lets the hold settle for a few frames, then checks that the player is still attached and
        // centred along the corridor.
        run.Host.RunFrames(5);
        Assert.Same(cannon.m_block!.Transform, p.Transform.Parent);
        Assert.Equal(cannon.m_block.Transform.Position.Z, p.Transform.Position.Z, 3);

        p.OnUserEvent(EUserEvent.Fire, true);
        Assert.Equal("fire", p.Active);
        // Read straight after the tap, before a frame step can change the force.
        Assert.Equal(Setting.m_block_fire_speeds[(int)ESpeed.Fast], p.Movement.m_force.Y, 3);
        float y = p.Transform.Position.Y;
        // Three frames are 0.05 s, so rising more than 0.2 takes an average of over 4 units per
        // second, too fast for a slow drift.
        run.Host.RunFrames(3);
        Assert.True(p.Transform.Position.Y > y + 0.2f, $"not launched: {p.Transform.Position}");
        gs.IngameEnd();
    }

    [Fact]
    public void A_runner_meeting_spikes_dies()
    {
        // The spikes stand at runner height, five cells past the spawn, so holding right leads
        // straight into them.
        var (run, gs, p) = Play(Corridor(1000, EBlock.Block_Trap_3, 6));
        using (run)
        {
            for (int frame = 0; frame < 120 && p.Active != "dead"; frame++)
            {
                p.OnUserEvent(EUserEvent.Right, false);
                run.Host.Step();
            }
            Assert.Equal("dead", p.Active);
            Assert.Contains(EUserEvent.Damage, p.m_events);
            gs.IngameEnd();
        }
    }

    [Fact]
    public void A_crumbling_floor_breaks_under_a_runner_that_stops_on_it_and_the_runner_falls()
    {
        // Column 1 puts the crumbling block into the floor itself, in place of the normal cell
        // there.
        var (run, gs, p) = Play(Corridor(1000, EBlock.Block_Normal_Destroy_1, 4, g => g.m_destory_wait_time = 0.5f, column: 1));
        using (run)
        {
            // Single also checks that exactly one such block was spawned.
            var crumble = gs.Stage.ActivedBlocks().Single(b => b.m_block_type == EBlock.Block_Normal_Destroy_1);
            // Runs until the player is within 0.1 of the block's centre, so that it comes to rest
            // on this block and not on a neighbour.
            for (int frame = 0; frame < 120 && MathF.Abs(p.Transform.Position.Z - crumble.Transform.Position.Z) > 0.1f; frame++)
            {
                p.OnUserEvent(EUserEvent.Right, false);
                run.Host.Step();
            }
            // Stops the runner, which would otherwise leave the block before it breaks. No more
            // input is sent from here on.
            p.OnUserEvent(EUserEvent.Idle, false);
            float y = p.Transform.Position.Y;
            int frames = 0;
            while (crumble.GameObject.ActiveSelf && frames < 120) { run.Host.Step(); frames++; }
            Assert.False(crumble.GameObject.ActiveSelf);
            // Counted from the first touch, when the runner came onto it, so it goes a little sooner than 0.75 s after the stop.
            Assert.InRange(frames * (1f / 60f), 0.5f, 0.76f);
            // Gives the fall a third of a second before the drop is measured.
            run.Host.RunFrames(20);
            Assert.True(p.Transform.Position.Y < y - 0.5f, $"still at {p.Transform.Position}");
            gs.IngameEnd();
        }
    }

    [Fact]
    public void A_runner_meeting_a_low_swing_takes_hold_swings_with_it_and_jumps_off_on_a_tap()
    {
        // The swing hangs in column 3, one cell above the runner's row, and starts on the left, so
        // it first carries the player towards positive z.
        var (run, gs, p) = Play(Corridor(1000, EBlock.Block_Swing, 6, g => { g.m_swing_start = EDirection.Left; g.m_swing_wait_time = 0.5f; }, column: 3));
        using (run)
        {
            for (int frame = 0; frame < 120 && p.Active != "swing"; frame++)
            {
                p.OnUserEvent(EUserEvent.Right, false);
                run.Host.Step();
            }
            Assert.Equal("swing", p.Active);
            // The static field is read only after the swing behaviour is active, when a swing has
            // taken hold of the player.
            var swing = TriggerBlockSwing.SwingTriger!;
            Assert.Same(swing.Transform, p.Transform.Parent);

            // Carried along the arc once the swing moves.
            float z = p.Transform.Position.Z;
            // One second covers what is left of the 0.5 s wait and enough of the arc to move the
            // player more than 0.8.
            run.Host.RunFrames(60);
            Assert.Equal("swing", p.Active);
            Assert.True(p.Transform.Position.Z - z > 0.8f, $"not carried: {z} -> {p.Transform.Position.Z}");
            // The player's height follows the swing at a fixed offset, so it moves up and down
            // with the arc.
            Assert.Equal(swing.Transform.Position.Y + swing.m_actor_height, p.Transform.Position.Y, 2);

            p.OnUserEvent(EUserEvent.Fire, true);
            Assert.Equal("swing_jump", p.Active);
            // Checked before another frame: the tap itself must detach the player and give it a
            // bounce.
            Assert.Null(p.Transform.Parent);
            Assert.NotEqual(0f, p.Movement.m_bounce);
            Assert.DoesNotContain(EUserEvent.Damage, p.m_events);
            gs.IngameEnd();
        }
    }

    [Fact]
    public void The_shipped_character_crosses_the_first_jump_stage_to_the_goal()
    {
        // A plain run without the recording player, so the shipped character's own behaviours have
        // to manage the route with the same steering.
        using var run = new GameRun();
        var gs = run.BootToIngame();
        gs.GameData.m_selected_stage.Set(2); // "1-3 First jump"
        gs.IngameStart();
        bool goal = false;
        GameSystem.Callback on_goal = _ => goal = true;
        GameSystem.AddGameEvent("TriggerGoal", on_goal);
        var p = gs.Actor.Player!;
        // Guards the purpose of the test: with a recording player it would only repeat the first
        // one.
        Assert.IsNotType<RecordingPlayer>(p);
        float floor = p.Transform.Position.Y;
        p.OnUserEvent(EUserEvent.Fire, true);
        float highest = floor;
        for (int frame = 0; frame < 600 && !goal; frame++)
        {
            highest = System.Math.Max(highest, p.Transform.Position.Y);
            p.OnUserEvent(FirstJumpSide(highest - floor), false);
            run.Host.Step();
        }
        Assert.True(goal, $"at {p.Transform.Position}, {p.BehaviourController.ActivedBehaviour?.Name}");
        GameSystem.RemoveGameEvent("TriggerGoal", on_goal);
        gs.IngameEnd();
    }
}
