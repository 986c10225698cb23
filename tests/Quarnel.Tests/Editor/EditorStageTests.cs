using Quarnel.Content.Editor;

namespace Quarnel.Tests.Editor;

public sealed class EditorStageTests
{
    /// <summary>An empty 6 × 5 grid with a switch at (1,1) driving a block at (2,1), and a portal pair.</summary>
    static EditorStage Linked()
    {
        var s = new EditorStage();
        s.Reset(6, 5, walls: false);
        s.Place(s.IndexOf(1, 1), EBlock.Block_Trigger_1);
        s.Place(s.IndexOf(2, 1), EBlock.Block_Normal_2);
        s.At(2, 1)!.m_trigger_id = s.IndexOf(1, 1);
        s.Place(s.IndexOf(4, 3), EBlock.Block_Portal);
        s.Place(s.IndexOf(2, 1 + 3), EBlock.Block_Portal);
        s.At(4, 3)!.m_out_portal_id = s.IndexOf(2, 4);
        return s;
    }

    [Fact]
    public void Pasting_moves_links_inside_the_copy_and_keeps_links_to_outside_cells()
    {
        var s = Linked();
        var clip = s.Copy(1, 1, 2, 1);
        Assert.True(s.Paste(clip, 3, 0));
        // The pasted block follows the pasted switch.
        Assert.Equal(s.IndexOf(3, 0), s.At(4, 0)!.m_trigger_id);
        // A copy of the portal alone still sends to the original target.
        var portal = s.Copy(4, 3, 4, 3);
        Assert.True(s.Paste(portal, 0, 3));
        Assert.Equal(s.IndexOf(2, 4), s.At(0, 3)!.m_out_portal_id);
        // What falls outside the grid is dropped, and pasting the same again changes nothing.
        Assert.True(s.Paste(clip, 5, 4));
        Assert.Equal(EBlock.Block_Trigger_1, s.At(5, 4)!.m_block_type);
        Assert.False(s.Paste(clip, 5, 4));
    }

    [Fact]
    public void Resizing_keeps_cells_and_links_from_the_bottom_left_and_drops_links_to_cut_cells()
    {
        var s = Linked();
        Assert.True(s.Resize(4, 5)); // rows 4 and 5 go: the portal at (4,3) with them
        Assert.Equal(20, s.m_cells.Length);
        Assert.Equal(s.IndexOf(1, 1), s.At(2, 1)!.m_trigger_id);
        Assert.Equal(EBlock.Block_Portal, s.At(2, 4)!.m_block_type);
        Assert.True(s.Resize(6, 3)); // the second portal goes too
        Assert.All(s.m_cells, c => Assert.True(c.m_out_portal_id < 0));
        Assert.False(s.Resize(6, 3));
        // Limits of the framing.
        s.Resize(99, 1);
        Assert.Equal((EditorStage.MaxRows, EditorStage.MinColumns), (s.m_row_cnt, s.m_column_cnt));
    }

    [Fact]
    public void Problems_name_the_cell_and_tell_fatal_links_from_ignored_ones()
    {
        var s = Linked();
        Assert.Equal(new[] { "the stage has no spawn block", "the stage has no goal block" }, s.Problems().Select(p => p.Message));
        s.At(2, 1)!.m_trigger_id_2 = s.IndexOf(4, 3);  // a portal is no trigger
        s.At(4, 3)!.m_link_zipline_id = s.IndexOf(0, 0); // an empty cell: a line may end in the air
        s.At(4, 3)!.m_out_portal_id = s.IndexOf(0, 1);   // but a portal may not lead into one
        s.At(2, 4)!.m_out_portal_id = s.IndexOf(2, 4);  // itself: ignored by the game, not fatal
        var p = s.Problems();
        Assert.Contains(p, x => x.Fatal && x.Index == s.IndexOf(2, 1) && x.Message.Contains("second trigger link: the linked cell 4,3 is Portal, not a trigger block"));
        Assert.DoesNotContain(p, x => x.Message.Contains("zipline link"));
        Assert.Contains(p, x => x.Fatal && x.Message.Contains("portal link: the linked cell 0,1 is empty"));
        Assert.Contains(p, x => !x.Fatal && x.Index == s.IndexOf(2, 4));
        // Emptying a cell takes the links to it away.
        s.Place(s.IndexOf(1, 1), EBlock.Block_Empty);
        Assert.Equal(-1, s.At(2, 1)!.m_trigger_id);
    }
}
