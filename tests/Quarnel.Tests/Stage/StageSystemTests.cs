/*
 * Tests the stage system from grid to play: cell positions, pooling, failed builds, spawn and
 * result spots, switch links, decorations, trap timing, behaviours and loading. A typical test
 * adds stages to a StageWorld, changes single cells through Cell before the build, calls Build
 * with the stage's position in the list and inspects the active blocks. ReleaseAll must come
 * before the next stage is built. Choices that would depend on the time are fixed by replacing
 * StageSystem.ms_millisecond, and time passes only when the host is stepped.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Tests.Stage;

[Collection("GameStatics")]
public class StageSystemTests
{
    /// <summary>
    /// Compares by distance, so eps limits the error of the whole vector and not of each component.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Cells_are_centred_on_the_origin_in_the_vertical_plane()
    {
        using var w = new StageWorld();
        // The tuples are row, column and kind. With 10 cells to a side, a centre lies at its index
        // minus 4.5, so the corners come out at -4.5 and 4.5.
        var stage = w.AddStage(10, 10, (0, 0, EBlock.Block_Normal_1), (9, 9, EBlock.Block_Normal_2), (3, 1, EBlock.Block_Wall));
        w.Build(0);
        Near(new Vector3(0f, -4.5f, -4.5f), w.BlockAt(stage, 0, 0).Transform.Position);
        Near(new Vector3(0f, 4.5f, 4.5f), w.BlockAt(stage, 9, 9).Transform.Position);
        // Rows run along z, columns up y: index 13 is row 3, column 1.
        var wall = w.BlockAt(stage, 3, 1);
        Near(new Vector3(0f, -3.5f, -1.5f), wall.Transform.Position);
        // The block gets its row and column back from the index: 13 = column 1 × 10 rows + row 3.
        Assert.Equal((3, 1), (wall.m_row_index, wall.m_column_index));
    }

    [Fact]
    public void Building_again_after_a_release_reuses_the_same_blocks()
    {
        using var w = new StageWorld();
        var stage = w.AddStage(6, 4, (0, 0, EBlock.Block_Normal_1), (1, 0, EBlock.Block_Normal_1), (2, 0, EBlock.Block_Jump_3),
            (3, 1, EBlock.Block_Goal), (5, 3, EBlock.Block_Star));
        w.Build(0);
        // Copied, because the active list itself is emptied by the release.
        var first = w.Stage.m_block_actived.ToList();
        int created = w.Stage.m_created_block_count;
        // Models have a pool of their own, so they are counted apart from the blocks; a rebuild
        // must create neither.
        int models = w.ModelsBuilt;
        Assert.Equal(5, created);
        Assert.All(first, b => Assert.NotNull(b.Prefab));

        w.Stage.ReleaseAll();
        Assert.Empty(w.Stage.m_block_actived);
        Assert.Null(w.Stage.ActivedStage());
        Assert.All(first, b =>
        {
            Assert.False(b.GameObject.ActiveSelf);
            Assert.Equal(Vector3.Zero, b.Transform.Position);
            Assert.Null(b.Prefab); // its model went back to the object pool
        });
        // The waiting blocks are sorted by kind, and both plain blocks of this stage have to be in
        // the same list.
        Assert.Equal(2, w.Stage.m_block_wait_all[(int)EBlock.Block_Normal_1].Count);

        w.Build(0);
        Assert.Equal(created, w.Stage.m_created_block_count);
        Assert.Equal(models, w.ModelsBuilt);
        // Compared as a set because the two plain blocks may change places when they come out of
        // the pool. The order of the kinds, checked next, still has to follow the cells.
        Assert.Equal(first.ToHashSet(), w.Stage.m_block_actived.ToHashSet());
        Assert.Equal(first.Select(b => b.m_block_type), w.Stage.m_block_actived.Select(b => b.m_block_type));
        Assert.All(w.Stage.m_block_actived, b => Assert.True(b.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_stage_number_outside_the_list_builds_nothing_and_keeps_the_active_stage()
    {
        using var w = new StageWorld();
        var stage = w.AddStage(4, 4, (0, 0, EBlock.Block_Normal_1));
        w.Build(0);
        // With one stage in the list only number 0 exists. The refused build must leave the
        // running stage alone instead of releasing it first.
        w.Build(5);
        Assert.Same(stage, w.Stage.ActivedStage());
        Assert.Single(w.Stage.m_block_actived);
    }

    [Fact]
    public void A_missing_template_stops_the_build_and_says_which()
    {
        using var w = new StageWorld();
        w.Resources.Unregister(StageSystem.BlockPath(EBlock.Block_Fire));
        // The good cell comes first, so the build fails with one block already made.
        w.AddStage(4, 4, (0, 0, EBlock.Block_Normal_1), (1, 0, EBlock.Block_Fire));
        w.Build(0);
        Assert.Empty(w.Stage.m_block_actived);
        Assert.Null(w.Stage.ActivedStage());
        Assert.Contains("Block_Fire", w.Stage.m_build_error);
        // The block made before the failure is back in its pool, ready for another build, and not
        // left standing in a half-built stage.
        Assert.Single(w.Stage.m_block_wait_all[(int)EBlock.Block_Normal_1]);
    }

    [Theory]
    [InlineData(EDirection.Left, 0, EDirection.Left)]
    [InlineData(EDirection.Right, 0, EDirection.Right)]
    [InlineData(EDirection.Random, 3, EDirection.Right)]
    [InlineData(EDirection.Random, 4, EDirection.Left)]
    public void Spawn_facing_follows_the_stage_or_the_clock(EDirection stage_dir, int millisecond, EDirection expected)
    {
        using var w = new StageWorld();
        // Replaces the clock's milliseconds, which serve as a coin flip: odd gives Right and even
        // gives Left. In the Right case the value 0 would give Left, which shows that a fixed
        // direction ignores the clock.
        StageSystem.ms_millisecond = () => millisecond;
        var stage = w.AddStage(4, 4, (1, 2, EBlock.Block_Spawn));
        stage.m_spawn_dir = stage_dir;
        w.Build(0);
        w.Stage.GetSpawn(out var facing, out var position);
        Assert.Equal(expected, facing);
        // The feet stand 0.005 above the bottom face of the spawn cell (centre y 0.5, z -0.5).
        Near(new Vector3(0f, 0.005f, -0.5f), position);
        // The spawn block is off once the stage is built, yet GetSpawn above still found its cell.
        Assert.False(w.BlockAt(stage, 1, 2).GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_spawn_block_the_player_starts_at_the_origin_and_spawns_spread_over_the_spawn_blocks()
    {
        using var w = new StageWorld();
        w.AddStage(4, 4, (0, 0, EBlock.Block_Normal_1));
        // Rows 0 and 3 of 4 have their centres at z -1.5 and 1.5, so the z value tells which spawn
        // block was drawn.
        w.AddStage(4, 4, (0, 1, EBlock.Block_Spawn), (3, 1, EBlock.Block_Spawn));
        w.Build(0);
        w.Stage.GetSpawn(out _, out var origin);
        Assert.Equal(Vector3.Zero, origin);

        w.Stage.ReleaseAll();
        w.Build(1);
        var seen = new HashSet<float>();
        // The spawn block is drawn anew on each call. If both are equally likely, the chance that
        // 50 draws miss one of them is 2 × 0.5^50.
        for (int i = 0; i < 50; i++)
        {
            w.Stage.GetSpawn(out _, out var p);
            seen.Add(p.Z);
        }
        Assert.Equal(new HashSet<float> { -1.5f, 1.5f }, seen);
        // The list of candidates is a reused scratch field; it has to be empty after each call, or
        // old positions would take part in the next draw.
        Assert.Empty(w.Stage.m_vector3s_tmp);
    }

    [Fact]
    public void Result_spot_is_the_nearest_result_block_the_first_on_a_tie_and_faces_back_to_the_goal()
    {
        using var w = new StageWorld();
        // An even value, so the coin flip gives Left. It has to be set before the build, which is
        // when the goal takes its facing.
        StageSystem.ms_millisecond = () => 2;
        // 8 rows: z of row r is r - 3.5. Goal at row 4 (z 0.5), results at rows 1 and 7 (z -2.5, 3.5), same column.
        var stage = w.AddStage(8, 4, (4, 1, EBlock.Block_Goal), (1, 1, EBlock.Block_Result), (7, 1, EBlock.Block_Result));
        w.Build(0);

        // Column 1 of 4 has its centre at y -0.5: the spot is 0.495 below.
        w.Stage.GetResult(out var facing, out var pos, new Vector3(0f, -0.5f, 2.9f));
        Near(new Vector3(0f, -0.995f, 3.5f), pos);
        Assert.Equal(EDirection.Left, facing); // result right of the goal looks back left

        // From z -1 it is 1.5 to the result at -2.5 and 4.5 to the one at 3.5. That spot lies left
        // of the goal, so the actor looks right.
        w.Stage.GetResult(out facing, out pos, new Vector3(0f, -0.5f, -1f));
        Near(new Vector3(0f, -0.995f, -2.5f), pos);
        Assert.Equal(EDirection.Right, facing);

        // Equally far from both: the first in the cell list (row 1) wins.
        w.Stage.GetResult(out _, out pos, new Vector3(0f, -0.5f, 0.5f));
        Near(new Vector3(0f, -0.995f, -2.5f), pos);

        // Two result blocks: the goal's facing is the coin flip (even millisecond: Left).
        var goal = w.BlockAt(stage, 4, 1).Prefab!;
        // Facing left shows as a mirrored x scale on the goal's model.
        Assert.Equal(new Vector3(-1f, 1f, 1f), goal.Transform.LocalScale);
    }

    [Fact]
    public void Result_facing_on_the_goal_line_is_the_coin_flip_and_without_result_blocks_the_actor_is_lowered()
    {
        using var w = new StageWorld();
        // Goal and result share row 4, so they have the same z and neither is left or right of the
        // other.
        w.AddStage(8, 4, (4, 1, EBlock.Block_Goal), (4, 3, EBlock.Block_Result));
        w.Build(0);
        // Set after the build, and changed again between the calls, because GetResult reads the
        // clock each time it has to flip the coin.
        StageSystem.ms_millisecond = () => 1;
        w.Stage.GetResult(out var facing, out _, Vector3.Zero);
        Assert.Equal(EDirection.Right, facing);
        StageSystem.ms_millisecond = () => 8;
        w.Stage.GetResult(out facing, out _, Vector3.Zero);
        Assert.Equal(EDirection.Left, facing);

        w.Stage.ReleaseAll();
        w.AddStage(8, 4, (0, 0, EBlock.Block_Normal_1));
        w.Build(1);
        // Without a result block the actor stays where it is and is only lowered by 0.495, from 2
        // to 1.505. Its z of -3 is left of 0, so it faces right.
        w.Stage.GetResult(out facing, out var pos, new Vector3(0f, 2f, -3f));
        Near(new Vector3(0f, 1.505f, -3f), pos);
        Assert.Equal(EDirection.Right, facing); // with no goal its z counts as 0
    }

    [Theory]
    [InlineData(6, EDirection.Right)] // the single result lies to the right of the goal
    [InlineData(1, EDirection.Left)]
    public void The_goal_faces_its_single_result_spot(int result_row, EDirection expected)
    {
        using var w = new StageWorld();
        // An odd value, for which the coin flip would give Right. The Left case passes only if the
        // position of the result decides and not the clock.
        StageSystem.ms_millisecond = () => 1;
        var stage = w.AddStage(8, 4, (4, 1, EBlock.Block_Goal), (result_row, 1, EBlock.Block_Result));
        w.Build(0);
        var goal = w.BlockAt(stage, 4, 1).Prefab!;
        if (expected == EDirection.Right)
        {
            Assert.Equal(Quaternion.Identity, goal.Transform.LocalRotation);
            Assert.Equal(Vector3.One, goal.Transform.LocalScale);
        }
        else
        {
            Assert.True(QuaternionUtil.Angle(QuaternionUtil.Euler(0f, 180f, 0f), goal.Transform.LocalRotation) < 0.01f);
            Assert.Equal(new Vector3(-1f, 1f, 1f), goal.Transform.LocalScale);
        }
        // The goal model stands half a cell low, on the floor of its cell.
        Assert.Equal(-0.5f, goal.Transform.LocalPosition.Y, 4);
        Assert.Equal("Player_1_G", ObjectPoolKeyName(w, goal));
    }

    /// <summary>
    /// Pooled models are named after the numeric key of their path. This turns the expected key
    /// back into a readable name and otherwise returns the raw name, so that a failed check shows
    /// what was found.
    /// </summary>
    static string ObjectPoolKeyName(StageWorld w, BlockPrefab model) =>
        model.GameObject.Name == ObjectPoolSystem.Key("Actor/Player_1_G").ToString(System.Globalization.CultureInfo.InvariantCulture) ? "Player_1_G" : model.GameObject.Name;

    [Theory]
    [InlineData(0, true)]  // an even switch starts on: the linked block plays at once
    [InlineData(1, false)] // an odd one starts off: the block waits for the first hit
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void A_block_linked_to_a_switch_starts_with_the_switch_state(int switch_material, bool plays)
    {
        using var w = new StageWorld();
        var stage = w.AddStage(6, 4, (0, 0, EBlock.Block_Trigger_1), (2, 0, EBlock.Block_Normal_2));
        // The switch state comes from the material id: even is on, odd is off. It has to be set
        // before the build, which reads it when linking the blocks.
        Cell(stage, 0, 0).m_material_id = switch_material;
        var target = Cell(stage, 2, 0);
        // A link holds the index of the target cell; 0 is the switch at row 0, column 0, so 0 is a
        // real link and does not mean "none".
        target.m_trigger_id = 0;
        target.m_behaviours[0] = new BlockBehaviourRotation();
        w.Build(0);
        var block = w.BlockAt(stage, 2, 0);
        Assert.Equal(plays, block.IsPlaying);
        var player = w.BlockAt(stage, 0, 0).GetComponent<RecordingBehaviourPlayer>()!;
        // The link is stored on the switch's side: its player holds the blocks it has to start and
        // stop.
        Assert.Equal(new[] { block }, player.m_targets);
        // The behaviour object in the cell is the one that runs, and the build makes the new block
        // its owner.
        Assert.Same(block, target.m_behaviours[0]!.m_owner);
    }

    static GridEditor Cell(x2bStage s, int row, int column) => StageWorld.Cell(s, row, column);

    [Fact]
    public void Links_to_missing_cells_or_wrong_kinds_are_ignored_and_a_switch_behaviour_waits_for_its_switch()
    {
        using var w = new StageWorld();
        var stage = w.AddStage(6, 4, (0, 0, EBlock.Block_Trigger_1), (1, 0, EBlock.Block_Trigger_3),
            (2, 0, EBlock.Block_Normal_2), (3, 0, EBlock.Block_Normal_3), (4, 0, EBlock.Block_Normal_4), (5, 0, EBlock.Block_Portal));
        Cell(stage, 0, 0).m_material_id = 2; // on, colour 1
        // With 6 rows, the indexes 0 to 5 are the cells of column 0. Index 23 is the last cell of
        // the grid, where no block was placed, and index 5 is a real portal, but the block linking
        // to it is not one.
        var wrong = Cell(stage, 2, 0);
        wrong.m_trigger_id = 3;   // a normal block, not a trigger
        wrong.m_trigger_id_2 = 23; // no such cell
        wrong.m_out_portal_id = 5;
        var hidden = Cell(stage, 3, 0);
        hidden.m_trigger_id = 1;  // an invisible trigger: waits to be entered
        var switched = Cell(stage, 4, 0);
        switched.m_trigger_id = 0;
        switched.m_behaviours[0] = new BlockBehaviourSwitch { m_show = false };
        w.Build(0);

        // With its links ignored the block counts as unlinked, so it plays at once.
        Assert.True(w.BlockAt(stage, 2, 0).IsPlaying);
        // A trigger that must be entered has no on state to start from, so the linked block waits.
        Assert.False(w.BlockAt(stage, 3, 0).IsPlaying);
        var sw = w.BlockAt(stage, 4, 0);
        Assert.False(sw.IsPlaying); // a switch behaviour always waits, even for a switch that is on
        // The behaviour's m_show is false, so the block starts hidden. Its ghost marks the place
        // in the colour of its switch, here colour 1.
        Assert.False(sw.GetShow());
        Assert.True(sw.GhostSprite!.Enabled);
        Assert.Equal(Block.m_switch_sprite_colors[1], sw.GhostSprite.Color);
        Assert.False(w.BlockAt(stage, 2, 0).GhostSprite!.Enabled);
        // The invisible trigger kinds keep their zone but hide their look.
        Assert.False(w.BlockAt(stage, 1, 0).RootTransform.GameObject.ActiveSelf);
        Assert.True(w.BlockAt(stage, 1, 0).GameObject.ActiveSelf);
    }

    [Fact]
    public void The_decoration_countdown_runs_over_every_plain_block_but_only_a_free_top_gets_one()
    {
        using var w = new StageWorld();
        var stage = w.AddStage(4, 4, (0, 0, EBlock.Block_Normal_1), (0, 1, EBlock.Block_Normal_1), (2, 0, EBlock.Block_Normal_2));
        Cell(stage, 0, 0).m_material_id = 1;
        // A low, known countdown lets the test follow each step; a decoration is due when it falls
        // below 0.
        Block.m_back_prop_wait = 1;
        w.Build(0);
        // The lower block (covered) counted 1 → 0 and got nothing; the top one counted 0 → -1 and got one.
        Assert.Equal(EProp.None, w.BlockAt(stage, 0, 0).PropType);
        var top = w.BlockAt(stage, 0, 1);
        Assert.NotEqual(EProp.None, top.PropType);
        Assert.NotNull(top.PropPrefab);
        // Once a decoration has been given, a new wait is drawn from the allowed range.
        Assert.InRange(Block.m_back_prop_wait, Block.m_back_prop_wait_min, Block.m_back_prop_wait_max);
        Assert.Equal(EProp.None, w.BlockAt(stage, 2, 0).PropType); // not a plain block

        // Refreshing with the decoration it has changes nothing, not even the countdown.
        int wait = Block.m_back_prop_wait;
        var model = top.PropPrefab;
        // Calling Refresh with the present material and decoration is the case that must return
        // without side effects; otherwise repeated refreshes would shift the decorations of later
        // blocks.
        top.Refresh(top.MaterialID, top.PropType);
        Assert.Same(model, top.PropPrefab);
        Assert.Equal(wait, Block.m_back_prop_wait);
    }

    [Fact]
    public void Covered_plain_blocks_never_get_a_decoration_but_still_count_down()
    {
        using var w = new StageWorld();
        // A tower of plain blocks in row 0, columns 0 to 3, one above the other. The grid is 5
        // columns high, so the topmost has a free cell above it.
        var cells = Enumerable.Range(0, 4).Select(c => (0, c, EBlock.Block_Normal_1)).ToArray();
        var stage = w.AddStage(4, 5, cells);
        Cell(stage, 0, 3).m_material_id = 5; // beyond the model list: material 0, but it is the top one
        // The three covered blocks count 3 → 2 → 1 → 0, and the top one then falls to -1 and gets
        // the decoration. If covered blocks were skipped, the top one would only reach 2 and get
        // nothing.
        Block.m_back_prop_wait = 3;
        w.Build(0);
        Assert.Equal(EProp.None, w.BlockAt(stage, 0, 0).PropType);
        Assert.Equal(EProp.None, w.BlockAt(stage, 0, 1).PropType);
        Assert.Equal(EProp.None, w.BlockAt(stage, 0, 2).PropType);
        Assert.Equal(0, w.BlockAt(stage, 0, 3).MaterialID);
        Assert.NotEqual(EProp.None, w.BlockAt(stage, 0, 3).PropType);
    }

    [Fact]
    public void Trap_events_start_after_one_second_and_each_round_lasts_two_to_ten_seconds()
    {
        using var w = new StageWorld();
        w.AddStage(6, 4, (0, 0, EBlock.Block_Normal_1));
        w.Build(0);
        w.Host.RunFor(2f);
        Assert.Equal(0f, w.Stage.m_block_event_tp.GetProgressTime()); // no traps: the timer never moves

        w.Stage.ReleaseAll();
        w.AddStage(6, 4, (0, 0, EBlock.Block_Trap_1), (1, 0, EBlock.Block_Trap_2), (2, 0, EBlock.Block_Trap_3));
        w.Build(1);
        // Three trap cells are built, but only two of them take part in the timed events.
        Assert.Equal(2, w.Stage.m_block_event_ids.Count);
        // The first limit is a fixed delay of one second before the rounds begin.
        Assert.Equal(1f, w.Stage.m_block_event_tp.GetLimitTime());
        // After 0.9 s the delay is still running; the next 0.2 s bring it to 1.1 s and past the
        // limit.
        w.Host.RunFor(0.9f);
        Assert.Equal(1f, w.Stage.m_block_event_tp.GetLimitTime());
        w.Host.RunFor(0.2f);
        // A new limit: a round of 2–10 s shared by the two traps.
        Assert.InRange(w.Stage.m_block_event_tp.GetLimitTime(), 1f, 5f);

        // Paused plays (not playing, at the goal or dead) hold the timer.
        w.Property.m_dead = true;
        // Progress is compared, not the limit, because a paused timer keeps both and only the
        // progress would betray a running one.
        float t = w.Stage.m_block_event_tp.GetProgressTime();
        w.Host.RunFor(0.5f);
        Assert.Equal(t, w.Stage.m_block_event_tp.GetProgressTime());
    }

    [Fact]
    public void Behaviours_run_in_the_physics_step_only_while_the_play_runs()
    {
        using var w = new StageWorld();
        var stage = w.AddStage(6, 4, (2, 1, EBlock.Block_Normal_2));
        Cell(stage, 2, 1).m_behaviours[0] = new BlockBehaviourRevolution
        {
            m_spawn_pos = EDirection.Right, m_distance = EDistance.Nearest, m_rotation_speed = ESpeed.Normal,
        };
        // Built but not playing: half a second of physics must leave the block exactly where it
        // started, hence the exact comparison.
        w.Build(0, playing: false);
        var block = w.BlockAt(stage, 2, 1);
        var start = block.Transform.Position;
        w.Host.RunFor(0.5f);
        Assert.Equal(start, block.Transform.Position);
        w.Property.m_playing = true;
        w.Host.RunFor(1f);
        // After one second of play the block is one unit straight below its centre, having started
        // to the right of it. The wide tolerance allows for the size of a physics step.
        Near(block.m_center + new Vector3(0f, -1f, 0f), block.Transform.Position, 0.05f);
    }

    [Fact]
    public void Loading_fills_the_pools_and_reads_every_stage_set_that_is_there()
    {
        using var w = new StageWorld();
        // Both stages are written with id 0, so the ids 0 to 3 expected below can only come from
        // their position in the loaded list.
        var set = x2bStage.WriteSet(new[] { new x2bStage(0), new x2bStage(0) });
        w.Resources.Register("Script/Stage/StageSet_1", set);
        w.Resources.Register("Script/Stage/StageSet_3", set);
        // This set is present but damaged: it has to be reported and must not stop the loading.
        w.Resources.Register("Script/Stage/StageSet_4", new byte[] { 1, 0, 0, 0, 9 });
        // The loader looks for sets 1 to 4. Number 2 was not registered, which is allowed and
        // gives neither progress nor an error.
        var manifest = new x2bObjectPool { m_stage_file_num = 4 };
        // "Block_Nothing" is no known kind and the star has size 0, so neither makes a block. Both
        // still count as progress, or a loading bar would never fill.
        foreach (var (name, size) in new[] { ("Block_Normal_1", 3), ("Block_Goal", 1), ("Block_Nothing", 2), ("Block_Jump_1", 2), ("Block_Star", 0) })
            manifest.m_block.Add(new x2bObjectPool_data { m_path = name, m_size = size });
        // A value far too high, to show that loading replaces it with the number of stages really
        // read.
        Setting.m_num_of_release_stage = 300;

        bool done = false;
        int progress = 0;
        EngineContext.Current.StartTask(w.Stage.Load(manifest, () => done = true, () => progress++));
        // Load runs as a task over many frames, so the host is stepped until the callback, with
        // 200 as the limit in case it never comes.
        Assert.True(w.Host.RunUntil(() => done, 200));

        Assert.Equal(5 + 3, progress); // every template entry, and the three sets found (one of them damaged)
        Assert.Equal(3, w.Stage.m_block_wait_all[(int)EBlock.Block_Normal_1].Count);
        Assert.Single(w.Stage.m_block_wait_all[(int)EBlock.Block_Goal]);
        Assert.Equal(2, w.Stage.m_block_wait_all[(int)EBlock.Block_Jump_1].Count);
        Assert.All(w.Stage.m_block_wait_all[(int)EBlock.Block_Normal_1], b =>
        {
            Assert.False(b.GameObject.ActiveSelf);
            Assert.Equal("Block_Normal_1", b.GameObject.Name);
            // Waiting blocks are kept under one parent for each kind.
            Assert.Same(w.Stage.m_parent_block_tm[(int)EBlock.Block_Normal_1], b.Transform.Parent);
        });
        Assert.Equal(new[] { 0, 1, 2, 3 }, w.Stage.m_stages.Select(s => s.m_stage_id));
        // Two good sets of two stages each give the four stages; the damaged set 4 shows up in the
        // errors instead.
        Assert.Equal(new[] { 1, 3 }, w.Stage.m_loaded_files);
        Assert.Single(w.Stage.m_load_errors);
        Assert.Equal(4, Setting.m_num_of_release_stage);
        Assert.Equal(4, StageSystem.NumOfStage);
    }

    [Fact]
    public void No_more_than_three_templates_load_at_once()
    {
        using var w = new StageWorld();
        var manifest = new x2bObjectPool();
        // Eight kinds with four blocks each: enough work for more than three loads to be waiting
        // at the same time.
        for (int k = 12; k < 20; k++) manifest.m_block.Add(new x2bObjectPool_data { m_path = ((EBlock)k).ToString(), m_size = 4 });
        bool done = false;
        EngineContext.Current.StartTask(w.Stage.Load(manifest, () => done = true, () => { }));
        int most = 0;
        while (!done)
        {
            w.Host.Step();
            // Each running load makes one block a frame, so the blocks made in one frame count the running loads.
            int before = w.Stage.m_created_block_count;
            w.Host.Step();
            most = System.Math.Max(most, w.Stage.m_created_block_count - before);
            // Ends the test if loading never finishes, since the loop has no other way out.
            Assert.True(w.Host.Context.Clock.FrameCount < 400);
        }
        // Equality checks both sides: the limit is never passed in the measured frames, and it is
        // reached, so the loads do run side by side.
        Assert.Equal(3, most);
        // Holding loads back must not drop any: 8 kinds × 4 blocks = 32.
        Assert.Equal(8 * 4, w.Stage.m_created_block_count);
    }
}
