/*
 * Runs the command line inside the test process and checks exit codes, JSON and messages of the
 * data and content commands. Field names are compared as literal strings, so renaming a dumped
 * field fails here. Success gives code 0 and the failures tried here give 1. Tests that write
 * files use a uniquely named temporary folder and delete it in a finally block.
 */
using System.Text.Json.Nodes;
using Quarnel.App.Commands;

namespace Quarnel.Tests;

[Collection("GameStatics")]
public sealed class RootCommandTests
{
    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        // Fresh writers for each call keep the output of one command out of the next one's checks.
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Cli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Dumps_of_stage_and_text_files_carry_the_field_names()
    {
        var (code, json, _) = Run("data", "dump", Path.Combine(ContentRoot.Resources, "Script/Stage/StageSet_1.bytes"), "--kind", "stage");
        Assert.Equal(0, code);
        var stages = JsonNode.Parse(json)!.AsArray();
        Assert.Equal(10, stages.Count);
        var s = stages[2]!;
        // The indexer gives null both for a missing field and for a JSON null, so these fields
        // must also have a value. The cell's fields below are tested with ContainsKey, which
        // accepts null.
        foreach (var f in new[] { "m_row_cnt", "m_column_cnt", "m_time_limit", "m_spawn_dir", "m_grids" }) Assert.NotNull(s[f]);
        var cell = s["m_grids"]![0]!;
        foreach (var f in new[] { "m_index", "m_block_type", "m_material_id", "m_back_prop", "m_destory_wait_time", "m_fire_speed",
                     "m_swing_wait_time", "m_swing_speed", "m_swing_start", "m_link_zipline_id", "m_out_portal_id", "m_trigger_id",
                     "m_trigger_id_2", "m_behaviours" })
            Assert.True(cell.AsObject().ContainsKey(f), f);

        (code, json, _) = Run("data", "dump", Path.Combine(ContentRoot.Resources, "Script/L10N/L10N.bytes"), "--kind", "l10n");
        Assert.Equal(0, code);
        Assert.Equal("Quarnel", JsonNode.Parse(json)!["m_text"]![0]!["m_eng"]!.GetValue<string>());
    }

    [Fact]
    public void A_save_dump_names_every_field_and_a_bad_save_fails_in_one_line()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarnel-dump-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // No GameRun is made here, so the statics are reset by hand, before the save is built
            // and again in the finally block.
            GameRun.ResetStatics();
            var d = new GameData();
            d.m_coin.Set(321);
            d.m_stage_ratings[2] = 3;
            var file = Path.Combine(dir, "save.dat");
            // The braceless using closes the file before the command opens it for reading.
            using (var fs = File.Create(file)) d.Save(fs);
            var (code, json, _) = Run("data", "dump", file, "--kind", "save");
            Assert.Equal(0, code);
            var o = JsonNode.Parse(json)!;
            // The version is listed as file_version and must equal the one the running code
            // writes.
            Assert.Equal(Setting.m_version, o["file_version"]!.GetValue<int>());
            Assert.Equal(321, o["m_coin"]!.GetValue<int>());
            Assert.Equal(3, o["m_stage_ratings"]![2]!.GetValue<int>());
            foreach (var f in new[] { "m_daily_reward_get_day", "m_social_auto_login", "m_freegift_get", "m_rate_us_done", "m_stage_clear_count",
                         "m_selected_game_mode", "m_selected_actor", "m_selected_world", "m_actor_card_num", "m_actor_used",
                         "m_actor_unlock_with_coin", "m_unlocked_world", "m_selected_stage", "m_selected_stage_ta", "m_unlocked_stage",
                         "m_unlocked_stage_ta", "m_stage_ratings_ta", "options" })
                Assert.True(o.AsObject().ContainsKey(f), f);
            Assert.True(o["options"]!.AsObject().ContainsKey("m_use_vibration"));

            // Keeps only the first 30 bytes, which makes the save end too early.
            File.WriteAllBytes(file, File.ReadAllBytes(file)[..30]);
            var (bad, output, err) = Run("data", "dump", file, "--kind", "save");
            Assert.Equal(1, bad);
            // Standard output stays empty on failure, so whoever pipes the JSON gets no partial
            // document. The error must be one line once its final newline is trimmed.
            Assert.Equal("", output);
            Assert.Single(err.TrimEnd('\n').Split('\n'));
            Assert.Contains("not a valid save file", err);
        }
        finally
        {
            GameRun.ResetStatics();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Content_build_reports_a_source_error_with_its_place()
    {
        // Runs on the repository's own content, so sources changed without a rebuild should fail
        // here.
        var (code, output, _) = Run("content", "check", "--root", ContentRoot.Folder);
        Assert.Equal(0, code);
        Assert.Contains("up to date", output);

        var tmp = Path.Combine(Path.GetTempPath(), "quarnel-cb-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(tmp, "src", "manifest"));
            File.WriteAllText(Path.Combine(tmp, "src", "manifest", "Preload.txt"), "stage_files 0\n[pool]\nfour Prop/Box\n");
            var (c, _, err) = Run("content", "build", "--root", tmp);
            Assert.Equal(1, c);
            Assert.Contains("Preload.txt:3:1:", err);
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }
}
