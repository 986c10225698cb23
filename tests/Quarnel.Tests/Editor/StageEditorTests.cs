/*
 * Drives the stage editor through a headless game: painting, undo, resizing, play-tests, links,
 * saving and opening. Each test makes an EditorRun, which sets the static start values, boots the
 * game and waits for the first blocks, then calls StageEditor's methods directly or presses keys
 * on the host. Time moves only when the test runs frames, so checks that depend on the game come
 * after RunFrames or RunUntil. Tests that need a file write it with WriteTemp. Coordinates are (x,
 * y) from the bottom left, so in Small the star is at (3, 2).
 */
using Quarnel.Content;
using Quarnel.Content.Editor;
using Quarnel.Engine;

namespace Quarnel.Tests.Editor;

/// <summary>The editor scene booted headless with the real content: edits, undo, play-test, files.</summary>
[Collection("GameStatics")]
public sealed class StageEditorTests
{
    /// <summary>A walled 8 × 5 stage: spawn left on a floor, goal and result at the right end, a star between.</summary>
    const string Small = """
        legend
          .  Block_Empty
          #  Block_Wall
          S  Block_Spawn
          G  Block_Goal
          R  Block_Result
          *  Block_Star
          =  Block_Normal_1
          a  Block_Trigger_1
          O  Block_Portal
        end

        // a comment the editor keeps
        stage "Tiny"
          time 20
          spawn Right
          grid
            ########
            #......#
            #S.*.GR#
            #======#
            ########
          end
        end
        """;

    /// <summary>
    /// Owns one booted game with the editor in it. Use it with using, so that the game and the
    /// static path are released even when an assertion fails.
    /// </summary>
    sealed class EditorRun : IDisposable
    {
        public readonly GameRun Run;
        public readonly StageEditor Editor;

        /// <summary>
        /// The statics must be set before BootToIngame, since they choose the scene and the file to
        /// open. A null path starts a new set. The wait ends when at least one block exists,
        /// because tests read m_blocks straight away.
        /// </summary>
        public EditorRun(string? open)
        {
            Run = new GameRun();
            GameSystem.ms_requested_scene = "editor";
            StageEditor.ms_open_path = open;
            // Cleared so that a view held in this static cannot carry over from an earlier run in
            // the same process.
            StageEditor.ms_view = null;
            Run.BootToIngame();
            Editor = StageEditor.Get() ?? throw new InvalidOperationException("no editor in the editor scene");
            Assert.True(Run.Host.RunUntil(() => Editor.m_blocks.Any(b => b != null), 600), "the editor made no blocks");
        }

        public void Dispose()
        {
            StageEditor.ms_open_path = null;
            Run.Dispose();
        }
    }

    /// <summary>
    /// Each call makes its own folder with a fresh GUID, so one test can hold two files that are
    /// both named tiny.stage.
    /// </summary>
    static string WriteTemp(string text)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarnel-editor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var f = Path.Combine(dir, "tiny.stage");
        File.WriteAllText(f, text);
        return f;
    }

    [Fact]
    public void Placing_erasing_undo_and_redo_keep_the_blocks_in_step_with_the_cells()
    {
        using var e = new EditorRun(null);
        var ed = e.Editor;
        // A new set: a walled 15 × 19 grid.
        Assert.Equal((15, 19), (ed.m_stage.m_row_cnt, ed.m_stage.m_column_cnt));
        Assert.Equal(EBlock.Block_Wall, ed.m_blocks[0]!.m_block_type);

        ed.m_selected_block = EBlock.Block_Jump_3;
        // Presses made before EndEdit belong to one stroke and so to one undo step. Three presses
        // and two EndEdit calls therefore leave two steps in m_undo.
        ed.OnMousePressing(3, 2, place: true, erase: false);
        ed.OnMousePressing(4, 2, place: true, erase: false); // the same stroke
        ed.EndEdit();
        ed.OnMousePressing(0, 0, place: false, erase: true);
        ed.EndEdit();
        int a = ed.m_stage.IndexOf(3, 2), b = ed.m_stage.IndexOf(4, 2);
        Assert.Equal(EBlock.Block_Jump_3, ed.m_blocks[a]!.m_block_type);
        Assert.Equal(EBlock.Block_Jump_3, ed.m_blocks[b]!.m_block_type);
        Assert.Null(ed.m_blocks[0]);
        Assert.Equal(2, ed.m_undo.Count);

        Assert.True(ed.Undo()); // the wall comes back
        Assert.Equal(EBlock.Block_Wall, ed.m_blocks[0]!.m_block_type);
        Assert.True(ed.Undo()); // the whole stroke goes at once
        Assert.Null(ed.m_blocks[a]);
        Assert.Null(ed.m_blocks[b]);
        // Both steps are used up, so a further Undo reports false and changes nothing that the
        // Redo below relies on.
        Assert.False(ed.Undo());
        // Redo brings back the step undone last, which is the stroke of two blocks. The erased
        // wall stays undone.
        Assert.True(ed.Redo());
        Assert.Equal(EBlock.Block_Jump_3, ed.m_blocks[b]!.m_block_type);

        // A resize is undone like any edit, and the blocks follow the new grid.
        ed.ResizeGrid(10, 8);
        // 10 × 8 gives 80 cells. The next line asks IndexOf again, because a cell's index depends
        // on the grid's width; b fits only the old grid and is used again once the resize is
        // undone.
        Assert.Equal(80, ed.m_blocks.Length);
        Assert.Equal(EBlock.Block_Jump_3, ed.m_blocks[ed.m_stage.IndexOf(4, 2)]!.m_block_type);
        Assert.True(ed.Undo());
        Assert.Equal(15 * 19, ed.m_blocks.Length);
        Assert.Equal(EBlock.Block_Jump_3, ed.m_blocks[b]!.m_block_type);
    }

    [Fact]
    public void A_play_test_runs_to_the_goal_and_stopping_brings_back_the_same_edit_state()
    {
        var file = WriteTemp(Small);
        using var e = new EditorRun(file);
        var ed = e.Editor;
        Assert.Equal("Tiny", ed.m_stage.m_name);
        // Taken before the play as the reference: Stop has to lead back to an equal snapshot.
        var before = ed.Snapshot();
        int star = ed.m_stage.IndexOf(3, 2);
        ed.m_selected_index = star;

        // With auto run on, the test presses no key and the runner still has to reach the goal.
        ed.m_auto_run = true;
        Assert.True(ed.Play());
        // Waiting for death as well as the goal ends a failed run early, and the next assertion
        // then tells the two apart.
        Assert.True(e.Run.Host.RunUntil(() => ed.m_play_goal || ed.m_play_dead, 60 * 20), "the run did not end");
        Assert.True(ed.m_play_goal);
        Assert.Equal(1, ed.m_play_stars);
        // A collected star keeps its entry in m_blocks and is only switched off, which is why the
        // checks after Stop look at ActiveSelf and the position.
        Assert.False(ed.m_blocks[star]!.GameObject.ActiveSelf); // the star was picked up

        ed.Stop();
        e.Run.Host.RunFrames(2);
        Assert.False(ed.m_playing);
        Assert.Equal(before, ed.Snapshot());
        Assert.Equal(star, ed.m_selected_index);
        Assert.True(ed.m_blocks[star]!.GameObject.ActiveSelf);
        Assert.Equal(ed.CellCenter(star), ed.m_blocks[star]!.Transform.Position);
        // The spawn is shown again for editing.
        Assert.True(ed.m_blocks[ed.m_stage.IndexOf(1, 2)]!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_play_test_frames_the_whole_grid_under_its_readout_at_every_window_shape_and_stopping_keeps_the_editing_zoom()
    {
        // Taller than wide, so every window shape fits it by its height, up to the top of the view.
        const string tall = """
            legend
              .  Block_Empty
              #  Block_Wall
              S  Block_Spawn
              G  Block_Goal
              R  Block_Result
              =  Block_Normal_1
            end
            stage "Tall"
              time 20
              spawn Right
              grid
                ######
                #....#
                #....#
                #....#
                #....#
                #....#
                #....#
                #....#
                #....#
                #S.GR#
                #====#
                ######
              end
            end
            """;
        using var e = new EditorRun(WriteTemp(tall));
        var ed = e.Editor;
        var screen = e.Run.Host.Context.Screen;
        // Two upright windows of different size and one wide one. The grid is 6 cells wide and 12
        // high, so its height sets the limit in each.
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920), (1920, 1080) })
        {
            screen.Width = w;
            screen.Height = h;
            e.Run.Host.RunFrames(3);
            // Read after three frames at the new size, so the camera has had time to follow the
            // window. It is compared with the zoom after Stop.
            float editing = ed.m_camera!.CellPixels;
            Assert.True(ed.Play());
            e.Run.Host.RunFrames(3);
            var (readout, message) = ed.PlayReadoutRects();
            float half = ed.m_camera.CellPixels / 2f;
            float top = float.MaxValue, bottom = float.MinValue;
            for (int i = 0; i < ed.m_stage.Count; i++)
            {
                // CellCenter gives the middle of a cell, so half a cell is added on either side to
                // reach its edges. With 40 pixel cells, a centre at 100 spans 80 to 120. Window Y
                // grows downwards, so the top is the smallest value.
                float y = ed.m_camera.ToWindow(ed.CellCenter(i)).Y;
                top = MathF.Min(top, y - half);
                bottom = MathF.Max(bottom, y + half);
            }
            // Half a pixel of slack allows for rounding in the projection to the window.
            Assert.True(top >= message.YMax - 0.5f, $"{w}x{h}: the grid's top wall ({top:0}) is under the readout (down to {message.YMax:0})");
            Assert.True(readout.Y >= ed.m_top.YMax, $"{w}x{h}: the readout is under the top bar");
            Assert.True(bottom <= ed.m_status.Y + 0.5f, $"{w}x{h}: the grid's bottom wall ({bottom:0}) is under the status line ({ed.m_status.Y:0})");
            ed.Stop();
            e.Run.Host.RunFrames(3);
            Assert.Equal(editing, ed.m_camera.CellPixels, 2);
        }
    }

    [Fact]
    public void A_play_test_steers_with_the_players_bound_keys_not_the_arrows()
    {
        var file = WriteTemp(Small);
        using var e = new EditorRun(file);
        var ed = e.Editor;
        var input = e.Run.Host.Input;
        // The binding is static and outlives this editor, so everything after it runs in a try
        // whose finally restores the defaults.
        Assert.Equal(EBindResult.Bound, ControlBindings.BindKey(EControlAction.Right, KeyCode.L));
        try
        {
            Assert.True(ed.Play());
            e.Run.Host.RunFrames(30);
            // Taken after 30 frames, so the player exists and has come to rest before its position
            // serves as the reference.
            var start = ed.PlayTestPlayer!.Transform.Position;
            // The arrow is no longer the player's right: the runner waits at the spawn.
            input.Press(KeyCode.RightArrow);
            e.Run.Host.RunFrames(40);
            input.Release(KeyCode.RightArrow);
            e.Run.Host.RunFrames(2);
            Assert.False(ed.m_play_goal);
            // Standing still is judged by Z, to two decimals, so tiny settling movements do not
            // fail the test.
            Assert.Equal(start.Z, ed.PlayTestPlayer!.Transform.Position.Z, 2);
            // The bound key starts the run and carries it to the goal.
            input.Press(KeyCode.L);
            Assert.True(e.Run.Host.RunUntil(() => ed.m_play_goal || ed.m_play_dead, 60 * 10), "the run did not end");
            input.Release(KeyCode.L);
            Assert.True(ed.m_play_goal);
            Assert.Equal(1, ed.m_play_stars);
        }
        finally
        {
            // Runs after a failed assertion too; otherwise later tests in the collection would
            // start with L bound to right.
            ControlBindings.ResetToDefaults();
            ed.Stop();
        }
    }

    [Fact]
    public void Saving_writes_the_file_back_unchanged_and_an_edit_only_changes_its_stage()
    {
        var file = WriteTemp(Small);
        using var e = new EditorRun(file);
        var ed = e.Editor;
        // Nothing was edited, so the file must come back exactly as it was, comment and layout
        // included.
        Assert.True(ed.Save());
        Assert.Equal(Small, File.ReadAllText(file));

        ed.m_selected_block = EBlock.Block_Star;
        ed.OnMousePressing(2, 3, place: true, erase: false);
        ed.EndEdit();
        Assert.True(ed.Save());
        var text = File.ReadAllText(file);
        // The legend and the comment stand before the stage's own line, so an edit to the stage
        // must leave them alone.
        Assert.StartsWith(Small[..Small.IndexOf("stage \"Tiny\"", StringComparison.Ordinal)], text);
        var back = Assert.Single(StageCompiler.Parse(text, file));
        // A cell's index is x + y times the grid's width: for (2, 3) in a grid 8 wide that is 2 +
        // 3 * 8 = 26.
        Assert.Equal(EBlock.Block_Star, back.GetGrid(2 + 3 * 8)!.m_block_type);
        Assert.False(ed.m_dirty);
        // No file with the .saving suffix may be left beside the set after a successful save.
        Assert.False(File.Exists(file + ".saving"));
    }

    [Fact]
    public void Impossible_links_are_refused_with_a_reason_and_a_broken_link_stops_a_save()
    {
        var file = WriteTemp(Small);
        using var e = new EditorRun(file);
        var ed = e.Editor;
        int floor = ed.m_stage.IndexOf(2, 1);
        ed.m_selected_index = floor;

        // Cell (3, 2) holds the star, which is no trigger, and (2, 3) in the next try is empty.
        // Both calls must return false, leave a reason in m_note and keep the link at -1, which
        // means no link.
        Assert.False(ed.SetLink(EditorStage.ELink.Trigger, ed.m_stage.IndexOf(3, 2)));
        Assert.Contains("not a trigger block", ed.m_note);
        Assert.False(ed.SetLink(EditorStage.ELink.Portal, ed.m_stage.IndexOf(2, 3)));
        Assert.Contains("is empty", ed.m_note);
        Assert.Equal(-1, ed.m_stage.m_cells[floor].m_trigger_id);

        // A link made good, then its target replaced by a block that is no trigger: not saved.
        ed.m_selected_block = EBlock.Block_Trigger_1;
        ed.OnMousePressing(4, 3, place: true, erase: false);
        ed.EndEdit();
        ed.m_selected_index = floor;
        Assert.True(ed.SetLink(EditorStage.ELink.Trigger, ed.m_stage.IndexOf(4, 3)));
        ed.m_selected_block = EBlock.Block_Normal_1;
        // Painting a different block over the target leaves the link pointing at it, so the stage
        // now holds a broken link that only the check in Save catches.
        ed.OnMousePressing(4, 3, place: true, erase: false);
        ed.EndEdit();
        Assert.False(ed.Save());
        Assert.Contains("not a trigger block", ed.m_note);
        // The selection stands on the cell that holds the broken link, not on the cell it points
        // to.
        Assert.Equal(floor, ed.m_selected_index);
        // A refused save must not touch the file, so it still holds the text it was made from.
        Assert.Equal(Small, File.ReadAllText(file));
    }

    [Fact]
    public void A_file_with_an_error_shows_where_it_is_and_nothing_is_lost()
    {
        var good = WriteTemp(Small);
        // Replaces the R of the spawn row with an X, a character that the legend does not define.
        var bad = WriteTemp(Small.Replace("#S.*.GR#", "#S.*.GX#"));
        using var e = new EditorRun(good);
        var ed = e.Editor;
        ed.m_selected_block = EBlock.Block_Star;
        ed.OnMousePressing(2, 3, place: true, erase: false);
        ed.EndEdit();
        // Holds the unsaved star as well, so the comparison after the failed Open shows that the
        // edit was kept.
        var work = ed.Snapshot();

        Assert.False(ed.Open(bad));
        Assert.Equal(StageEditor.EDialog.FileError, ed.m_dialog);
        // Line and column count from 1. The row is the 20th line of the text, and the X is the 7th
        // character after four spaces of indent, so it stands in column 11.
        Assert.Contains("tiny.stage:20:11:", ed.m_file_error);
        Assert.Contains("'X' is not in the legend", ed.m_file_error);
        Assert.Equal("    #S.*.GX#", ed.m_file_error_line);
        // The open set and its unsaved edit are still there, and the broken file is untouched.
        Assert.Equal(work, ed.Snapshot());
        Assert.Equal(good, ed.m_path);
        Assert.Equal(Small.Replace("#S.*.GR#", "#S.*.GX#"), File.ReadAllText(bad));
    }
}
