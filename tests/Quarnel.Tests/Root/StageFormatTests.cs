/*
 * Tests the path from stage source text through StageCompiler to the binary that x2bStage.LoadSet
 * reads, and then the content that is checked in. Small sources built on the shared Legend check
 * error positions and a full round trip, and hand-written bytes check the cell layout. The content
 * tests compare the built binaries with their sources and inspect the ten stages of chapter one,
 * where Reachable walks each stage to show that its stars and goal can be touched. A cell's index
 * is its position across plus its height times m_row_cnt, which is the width of the stage.
 */
using Quarnel.Content;

namespace Quarnel.Tests;

public sealed class StageFormatTests
{
    const string Legend = "legend\n  .  Block_Empty\n  #  Block_Wall\n  S  Block_Spawn\n  G  Block_Goal\n  =  Block_Normal_1\n  a  Block_Trigger_1\nend\n";

    [Fact]
    public void Checked_in_binaries_match_their_sources()
    {
        var stale = ContentBuilder.Stale(ContentRoot.Folder);
        Assert.True(stale.Count == 0, "stale content (run 'quarnel content build'): " + string.Join(", ", stale));
    }

    [Fact]
    public void A_changed_source_makes_its_binary_stale()
    {
        // The content is copied to a folder with a unique name, so the edit never touches the
        // checked-in files and parallel runs do not collide.
        var tmp = Path.Combine(Path.GetTempPath(), "quarnel-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyDir(ContentRoot.Folder, tmp);
            Assert.Empty(ContentBuilder.Stale(tmp));
            var f = Path.Combine(tmp, "src", "stages", "StageSet_1.stage");
            // The source has to contain this text. If no stage had a limit of 30, nothing would
            // change and the check for one stale file would fail.
            File.WriteAllText(f, File.ReadAllText(f).Replace("time 30", "time 31"));
            var stale = Assert.Single(ContentBuilder.Stale(tmp));
            Assert.EndsWith("StageSet_1.bytes", stale);
            // Build returns just the one file it had to renew and leaves the up-to-date ones
            // alone.
            Assert.Single(ContentBuilder.Build(tmp));
            Assert.Empty(ContentBuilder.Stale(tmp));
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }

    static void CopyDir(string from, string to)
    {
        // Directories come first because File.Copy does not create missing ones. Creating a nested
        // folder also creates the target root.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    [Theory]
    [InlineData("stage x\n  time 30\n  spawn Right\n  grid\n    ####\n    #S?#\n    ####\n  end\nend\n", 14, 7, "'?' is not in the legend")]
    [InlineData("stage x\n  time 30\n  spawn Right\n  grid\n    ####\n    #S.#\n    ###\n  end\nend\n", 15, 8, "4 cells wide")]
    [InlineData("stage x\n  time 30\n  spawn Up\n  grid\n    ###\n  end\nend\n", 11, 9, "Random, Left or Right")]
    [InlineData("stage x\n  time 30\n  spawn Right\n  grid\n    ####\n    #S.#\n    ####\n  end\n  cell 2 1 material=1\nend\n", 17, 8, "empty in the grid")]
    [InlineData("stage x\n  time 30\n  spawn Right\n  grid\n    ####\n    #S=#\n    ####\n  end\n  cell 2 1 main=spin(wait=1)\nend\n", 17, 17, "unknown behaviour 'spin'")]
    [InlineData("stage x\n  time 30\n  spawn Right\n  grid\n    ####\n    #S=#\n    ####\n  end\n  cell 2 1 trigger=1,1\nend\n", 17, 20, "not a trigger block")]
    [InlineData("stage x\n  time 30\n  spawn Right\n  grid\n    ####\n    #S=#\n    ####\n  end\n  cell 2 1 main=rotation(wait=x)\nend\n", 17, 31, "'wait' must be a number")]
    [InlineData("stage x\n  time 30\n  grid\n    ###\n  end\nend\n", 9, 1, "no 'spawn' line")]
    [InlineData("stage x\n  time 30\n  spawn Right\n  grid\n    ####\n    #S=#\n    ####\n  end\n  cell 2 1 main=blink(wait=1,  spin=2)\nend\n", 17, 32, "blink has no 'spin'")]
    public void A_syntax_error_reports_file_line_and_column(string stage, int line, int column, string message)
    {
        var e = Assert.Throws<ContentSourceException>(() => StageCompiler.Parse(Legend + stage, "stages/Test.stage"));
        Assert.Equal("stages/Test.stage", e.File);
        Assert.True(line == e.Line && column == e.Column, $"expected {line}:{column}, got {e.Message}");
        Assert.Contains(message, e.Message);
        Assert.StartsWith($"stages/Test.stage:{line}:{column}: ", e.Message);
    }

    [Fact]
    public void A_compiled_stage_reads_back_with_its_cells_options_and_behaviours()
    {
        var src = Legend + "stage x\n  time 45\n  spawn Left\n  grid\n    #####\n    #aS=#\n    #####\n  end\n" +
                  "  cell 3 1 material=2 prop=Prop_3 destroy_wait=1.5 fire_speed=Fast trigger=1,1 " +
                  "main=waypoint(wait=0.5, speed=Slow, type=PingPong, reverse=true, points=Up|Up|Down) sub=blink(show=false, hide_time=2)\n" +
                  "  cell 1 1 main=switch(show=false)\nend\n";
        var bytes = StageCompiler.Compile(src, "t");
        // The second argument is the id given to the first stage of the set, so this one gets 7.
        var stages = x2bStage.LoadSet(bytes, 7);
        var s = Assert.Single(stages);
        Assert.Equal((7, 5, 3, 45, EDirection.Left), (s.m_stage_id, s.m_row_cnt, s.m_column_cnt, s.m_time_limit, s.m_spawn_dir));
        // The stage is 5 wide, so the spawn at 2,1 has index 7 and the normal block at 3,1 has
        // index 8.
        var spawn = s.GetGrid(2 + 1 * 5)!;
        Assert.Equal(EBlock.Block_Spawn, spawn.m_block_type);
        var cell = s.GetGrid(3 + 1 * 5)!;
        Assert.Equal(2, cell.m_material_id);
        Assert.Equal(EProp.Prop_3, cell.m_back_prop);
        Assert.Equal(1.5f, cell.m_destory_wait_time);
        Assert.Equal(ESpeed.Fast, cell.m_fire_speed);
        // The trigger is written as the position 1,1 and stored as a cell index, here 6, which is
        // the 'a' block.
        Assert.Equal(1 + 1 * 5, cell.m_trigger_id);
        // The main behaviour fills slot 0 and the sub behaviour slot 1.
        var wp = Assert.IsType<BlockBehaviourWaypoint>(cell.m_behaviours[0]);
        Assert.Equal(new[] { EDirection.Up, EDirection.Up, EDirection.Down }, wp.m_waypoints);
        Assert.Equal((0.5f, ESpeed.Slow, EMove.PingPong, true), (wp.m_wait_time, wp.m_move_speed, wp.m_move_type, wp.m_reverse));
        var blink = Assert.IsType<BlockBehaviourBlink>(cell.m_behaviours[1]);
        // The source gives no show time, so the 0.5 is the default.
        Assert.Equal((false, 0.5f, 2f), (blink.m_show, blink.m_show_time, blink.m_hide_time));
        Assert.False(Assert.IsType<BlockBehaviourSwitch>(s.GetGrid(1 + 5)!.m_behaviours[0]).m_show);
        // Index 100 lies outside the 15 cells, and the lookup gives null for it.
        Assert.Null(s.GetGrid(0 + 0 * 5 + 100));
    }

    [Fact]
    public void Binary_layout_edge_cases()
    {
        // A cell with two empty slots is 60 bytes; an unknown kind reads no more.
        var w = new x2bWriter();
        // A set of one stage with two cells: one written by GridEditor, one by hand.
        w.WriteInt32(1);
        foreach (var v in new[] { 2, 1, 60, 2 }) w.WriteInt32(v);
        w.WriteInt32(2);
        var cell = new GridEditor { m_index = 0, m_block_type = EBlock.Block_Wall };
        var before = w.Length;
        cell.Write(w);
        Assert.Equal(60, w.Length - before);
        // The hand-made cell has the same fifteen 4-byte values, 60 bytes in all. Its 77 is a
        // behaviour kind that the reader does not know, so the slot becomes null and takes no
        // further bytes.
        var odd = new x2bWriter();
        foreach (var v in new[] { 1, 12, 0, 0 }) odd.WriteInt32(v);
        odd.WriteFloat(0);
        odd.WriteInt32(2);
        odd.WriteFloat(0);
        foreach (var v in new[] { 2, 1, -1, -1, -1, -1, 77, 0 }) odd.WriteInt32(v);
        w.WriteBytes(odd.ToArray());
        var s = Assert.Single(x2bStage.LoadSet(w.ToArray(), 0));
        Assert.Equal(2, s.m_grids.Count);
        Assert.All(s.m_grids[1].m_behaviours, Assert.Null);

        // A set of zero stages adds none; a truncated file is refused.
        Assert.Empty(x2bStage.LoadSet(new byte[4], 3));
        // The headers take 24 bytes, so a cut at 40 ends 16 bytes into the first cell.
        Assert.Throws<x2bFormatException>(() => x2bStage.LoadSet(w.ToArray()[..40], 0));
    }

    [Fact]
    public void Chapter_one_has_ten_playable_stages()
    {
        var stages = x2bStage.LoadSet(File.ReadAllBytes(Path.Combine(ContentRoot.Resources, "Script/Stage/StageSet_1.bytes")), 0);
        Assert.Equal(10, stages.Count);
        foreach (var s in stages)
        {
            int Count(EBlock k) => s.m_grids.Count(g => g.m_block_type == k);
            Assert.Equal(1, Count(EBlock.Block_Spawn));
            Assert.Equal(1, Count(EBlock.Block_Goal));
            Assert.Equal(1, Count(EBlock.Block_Result));
            Assert.Equal(3, Count(EBlock.Block_Star));
            // The spawn and the goal stand on a block.
            foreach (var g in s.m_grids.Where(g => g.m_block_type is EBlock.Block_Spawn or EBlock.Block_Goal))
            {
                // Going down one cell subtracts the stage width from the index. Stars and the
                // result block do not count as ground.
                var below = s.GetGrid(g.m_index - s.m_row_cnt);
                Assert.True(below != null && below.m_block_type is not (EBlock.Block_Star or EBlock.Block_Result),
                    $"stage {s.m_stage_id + 1}: {g.m_block_type} floats");
            }
        }
        // Jump blocks come in from stage 3 on.
        Assert.DoesNotContain(stages[0].m_grids, g => g.m_block_type is >= EBlock.Block_Jump_1 and <= EBlock.Block_Jump_5);
        Assert.Contains(stages[2].m_grids, g => g.m_block_type is >= EBlock.Block_Jump_1 and <= EBlock.Block_Jump_5);
    }

    /// <summary>
    /// A generous walk over a stage: the runner walks along floors, steers freely while it falls,
    /// and a jump block lifts its feet by the whole number of cells. Returns every cell it can touch.
    /// Loose on purpose: it finds stars and goals that no run can reach, not hard ones.
    /// </summary>
    static HashSet<int> Reachable(x2bStage s)
    {
        int rows = s.m_row_cnt, cols = s.m_column_cnt;
        // Outside the stage counts as wall, so the walk cannot leave it, and a cell with no grid
        // entry counts as empty.
        EBlock Kind(int r, int c) => r < 0 || r >= rows || c < 0 || c >= cols ? EBlock.Block_Wall
            : s.GetGrid(r + c * rows)?.m_block_type ?? EBlock.Block_Empty;
        bool Solid(int r, int c) => Kind(r, c) is not (EBlock.Block_Empty or EBlock.Block_Spawn or EBlock.Block_Goal
            or EBlock.Block_Result or EBlock.Block_Star);
        // Lift in cells for the five jump blocks in enum order, so Block_Jump_3 lifts by 4.
        int[] lift = { 1, 3, 4, 6, 9 };
        var seen = new HashSet<int>();
        var queue = new Queue<(int r, int c)>();
        void Visit(int r, int c)
        {
            // Add returns true only the first time, so each open cell is queued once and the loop
            // is sure to end.
            if (!Solid(r, c) && seen.Add(r + c * rows)) queue.Enqueue((r, c));
        }
        var spawn = s.m_grids.First(g => g.m_block_type == EBlock.Block_Spawn);
        Visit(spawn.m_index % rows, spawn.m_index / rows);
        while (queue.Count > 0)
        {
            var (r, c) = queue.Dequeue();
            // The side steps come before the floor check, which is what allows steering in the
            // air.
            Visit(r - 1, c);
            Visit(r + 1, c);
            if (!Solid(r, c - 1))
            {
                Visit(r, c - 1); // falling
                // Without ground below there is no jump, so only the side cells and the cell
                // beneath are followed.
                continue;
            }
            var below = Kind(r, c - 1);
            if (below is < EBlock.Block_Jump_1 or > EBlock.Block_Jump_5) continue;
            // The rise stops at the first solid cell. Each cell passed is queued, so the runner
            // may leave the jump at any height.
            for (int up = 1; up <= lift[below - EBlock.Block_Jump_1] && !Solid(r, c + up); up++) Visit(r, c + up);
        }
        // The runner is about a cell tall: it touches the cell above its feet as well.
        var touched = new HashSet<int>(seen);
        // Adding the width gives the cell above. It may be solid or lie over the top, which does
        // not matter as the set is only asked about stars and goals.
        foreach (var i in seen) touched.Add(i + rows);
        return touched;
    }

    [Fact]
    public void Every_star_and_the_goal_of_chapter_one_can_be_reached()
    {
        var stages = x2bStage.LoadSet(File.ReadAllBytes(Path.Combine(ContentRoot.Resources, "Script/Stage/StageSet_1.bytes")), 0);
        foreach (var s in stages)
        {
            var touched = Reachable(s);
            // The message splits the index back into a position: with a width of 5, index 8 is row
            // 3, column 1.
            foreach (var g in s.m_grids.Where(g => g.m_block_type is EBlock.Block_Star or EBlock.Block_Goal))
                Assert.True(touched.Contains(g.m_index),
                    $"stage {s.m_stage_id + 1}: the {g.m_block_type} at row {g.m_index % s.m_row_cnt}, column {g.m_index / s.m_row_cnt} cannot be reached");
        }
    }
}
