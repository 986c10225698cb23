/*
 * Checks that stage sets survive being read, edited and written as text. StageSetDocument.Read
 * splits a text into entries, each with its stage and its source text, and Write joins them again.
 * An entry that has not changed goes out as it came in, while one that was edited, or whose source
 * was set to null, is written from its cells. Where the text may differ, the tests compare
 * compiled bytes instead.
 */
using Quarnel.Content;
using Quarnel.Content.Editor;

namespace Quarnel.Tests.Editor;

public sealed class StageDocumentTests
{
    /// <summary>
    /// Sorted because Directory.GetFiles promises no order, and one test below takes the first
    /// file. That test needs at least one set here, with three or more stages in it.
    /// </summary>
    static IEnumerable<string> ShippedSets() =>
        Directory.GetFiles(Path.Combine(ContentRoot.Folder, "src", "stages"), "*.stage").OrderBy(f => f);

    [Fact]
    public void Every_shipped_set_reads_and_writes_back_byte_for_byte()
    {
        foreach (var f in ShippedSets())
        {
            var text = File.ReadAllText(f);
            var doc = StageSetDocument.Read(text, f);
            Assert.NotEmpty(doc.m_entries);
            // An entry must not count as changed straight after reading, or Write would replace
            // its hand-made layout with the plain form.
            Assert.All(doc.m_entries, e => Assert.False(e.Changed, $"{f}: {e.m_name} reads as changed"));
            Assert.True(text == doc.Write(), $"{Path.GetFileName(f)} is not written back as read");
            // Through the editor's own model and back, the stages stay the same.
            foreach (var e in doc.m_entries) e.m_stage = EditorStage.From(e.m_stage, e.m_name).ToStage();
            // The stages are now new objects built by ToStage, so this passes only if a change is
            // judged by content and not by reference.
            Assert.True(text == doc.Write(), $"{Path.GetFileName(f)} changed after a trip through the editor");
        }
    }

    [Fact]
    public void Every_shipped_stage_rewritten_in_the_plain_form_compiles_to_the_same_bytes()
    {
        foreach (var f in ShippedSets())
        {
            var text = File.ReadAllText(f);
            var doc = StageSetDocument.Read(text, f);
            // Forget the source text: every stage is written out again from its cells.
            foreach (var e in doc.m_entries) e.m_source = null;
            // With no source left, the text can differ from the file in layout, so the next check
            // compares what both compile to.
            var rewritten = doc.Write();
            // (A generated set is already in the plain form; a hand-made one is not.)
            Assert.Equal(StageCompiler.Compile(text, f), StageCompiler.Compile(rewritten, f));
            // The names survive and the plain form is stable.
            var again = StageSetDocument.Read(rewritten, f);
            Assert.Equal(doc.m_entries.Select(e => e.m_name), again.m_entries.Select(e => e.m_name));
            // Writing the plain form, reading it and writing it again must give the same text, or
            // files would drift with each save.
            Assert.Equal(rewritten, again.Write());
        }
    }

    [Fact]
    public void A_changed_stage_is_rewritten_and_the_text_around_it_is_kept()
    {
        var f = ShippedSets().First();
        var text = File.ReadAllText(f);
        var doc = StageSetDocument.Read(text, f);
        var second = doc.m_entries[1];
        second.m_stage.m_time_limit = 77;
        var written = doc.Write();
        // Everything before the second stage is untouched, the first stage's comments included.
        int cut = text.IndexOf("stage \"" + second.m_name, StringComparison.Ordinal);
        // The same cut fits both texts, because the edit lies behind it and nothing before it may
        // move.
        Assert.Equal(text[..cut], written[..cut]);
        Assert.Contains("  time 77\n", written);
        var back = StageSetDocument.Read(written, f);
        Assert.Equal(77, back.m_entries[1].m_stage.m_time_limit);
        Assert.Equal(doc.m_entries.Count, back.m_entries.Count);
        // The stage after the edited one keeps its source text too, so the rewrite is confined to
        // a single entry.
        Assert.Equal(doc.m_entries[2].m_source, back.m_entries[2].m_source);
    }

    [Fact]
    public void A_new_set_gets_a_legend_and_every_option_and_behaviour_survives_the_trip()
    {
        var doc = StageSetDocument.New();
        // The double quotes in the name test the writer: a stage name stands between double quotes
        // in the text, so they come back as single ones.
        var stage = new EditorStage { m_name = "Mine \"quoted\"", m_time_limit = 42, m_spawn_dir = EDirection.Left };
        stage.Reset(6, 5, walls: true);
        stage.Place(stage.IndexOf(1, 1), EBlock.Block_Spawn);
        stage.Place(stage.IndexOf(4, 1), EBlock.Block_Goal);
        stage.Place(stage.IndexOf(2, 2), EBlock.Block_Trigger_1, 1);
        stage.Place(stage.IndexOf(3, 3), EBlock.Block_Zipline);
        stage.Place(stage.IndexOf(2, 3), EBlock.Block_Swing);
        var z = stage.At(3, 3)!;
        z.m_link_zipline_id = stage.IndexOf(2, 2);
        z.m_trigger_id = stage.IndexOf(2, 2);
        z.m_destory_wait_time = 0.1f;
        // m_waypoint_num matches the two directions added to m_waypoints. The values set here and
        // below are there to be lost if the writer or the reader skips an option.
        z.m_behaviours[0] = new BlockBehaviourWaypoint { m_wait_time = 1.25f, m_move_type = EMove.PingPong, m_waypoints = { EDirection.Up, EDirection.Left }, m_waypoint_num = 2 };
        z.m_behaviours[1] = new BlockBehaviourRotation { m_lerp_mode = BlockBehaviourRotation.ELerpMode.Step_90, m_clockwise = false };
        var sw = stage.At(2, 3)!;
        sw.m_swing_speed = ESpeed.Fastest;
        sw.m_swing_start = EDirection.Right;
        sw.m_swing_wait_time = 0.3f;
        sw.m_behaviours[0] = new BlockBehaviourRevolution { m_distance = EDistance.Nearest, m_spawn_pos = EDirection.Right };
        sw.m_behaviours[1] = new BlockBehaviourBlink { m_show = false, m_hide_time = 2f };
        stage.At(2, 2)!.m_behaviours[0] = new BlockBehaviourSwitch { m_show = false };
        doc.m_entries.Add(new StageSetDocument.Entry { m_name = stage.m_name, m_stage = stage.ToStage() });

        var text = doc.Write();
        var back = StageSetDocument.Read(text, "mine.stage");
        var e = Assert.Single(back.m_entries);
        Assert.Equal("Mine 'quoted'", e.m_name);
        // Comparing the compiled bytes covers the cells, links and behaviours in one go, without
        // an assertion for each option.
        Assert.Equal(x2bStage.WriteSet(new[] { stage.ToStage() }), back.Compile());
        Assert.Equal(text, back.Write());
    }
}
