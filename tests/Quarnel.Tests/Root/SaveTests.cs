/*
 * Checks that a game record written by the save code reads back with the same values, and how old,
 * newer, damaged and cloud saves are treated. FullRecord fills a record, Save turns it into bytes,
 * and Describe flattens a record to text so that two of them can be compared in one assertion.
 * OldSave writes the format by hand for a chosen version, and BadSaves supplies input that must be
 * rejected. Options live in static Setting fields and events in GameSystem, so a test creates its
 * GameRun before it touches either.
 */
using Quarnel.Engine;

namespace Quarnel.Tests;

/// <summary>
/// xUnit does not run the classes of one collection in parallel. These tests write static state, so
/// a class running beside them could change the language or the save path between a save and its
/// check.
/// </summary>
[Collection("GameStatics")]
public sealed class SaveTests
{
    /// <summary>A record with every field set away from its initial value.</summary>
    static GameData FullRecord()
    {
        var d = new GameData();
        // ToBinary keeps the Local kind inside the number, so FromBinary gives back a local time.
        d.m_daily_reward_get_day = new DateTime(2026, 12, 1, 8, 30, 0, DateTimeKind.Local).ToBinary();
        d.m_social_auto_login = ESocialAutoLogin.No;
        d.m_freegift_get = true;
        d.m_rate_us_done = true;
        d.m_stage_clear_count.Set(77);
        d.m_reserved_flag_1 = true;
        d.m_reserved_flag_2 = true;
        d.m_selected_game_mode = EGameMode.TimeAttack;
        d.m_selected_actor = EActor.Player_7;
        d.m_coin.Set(98765);
        // The three arrays get different patterns, so a load that swaps or shifts them shows up.
        // Index 2, for example, holds 6 cards, used true and unlocked with coin false.
        for (int i = 0; i < 16; i++)
        {
            d.m_actor_card_num[i].Set(i * 3);
            d.m_actor_used[i] = i % 2 == 0;
            d.m_actor_unlock_with_coin[i] = i % 3 == 0;
        }
        d.m_selected_stage.Set(8);
        d.m_selected_stage_ta.Set(4);
        d.m_unlocked_stage.Set(9);
        d.m_unlocked_stage_ta.Set(5);
        // The normal ratings cycle 1, 2, 3, 4, 1 and so on while the time attack ones are all 4,
        // so exchanging the two tables cannot go unnoticed.
        for (int i = 0; i < 9; i++) d.m_stage_ratings[i] = (byte)(1 + i % 4);
        for (int i = 0; i < 5; i++) d.m_stage_ratings_ta[i] = 4;
        return d;
    }

    /// <summary>
    /// Arrays are joined element by element or printed as hex, because an array passed straight to
    /// string.Join would show only its type name and hide a difference in content.
    /// </summary>
    static string Describe(GameData d) => string.Join("|",
        d.m_daily_reward_get_day, d.m_social_auto_login, d.m_freegift_get, d.m_rate_us_done, d.m_stage_clear_count.Get(),
        d.m_reserved_flag_1, d.m_reserved_flag_2, d.m_selected_game_mode, d.m_selected_actor, d.m_selected_world, d.m_coin.Get(),
        string.Join(",", d.m_actor_card_num.Select(c => c.Get())), string.Join(",", d.m_actor_used),
        string.Join(",", d.m_actor_unlock_with_coin), string.Join(",", d.m_unlocked_world),
        d.m_selected_stage.Get(), d.m_selected_stage_ta.Get(), d.m_unlocked_stage.Get(), d.m_unlocked_stage_ta.Get(),
        Convert.ToHexString(d.m_stage_ratings), Convert.ToHexString(d.m_stage_ratings_ta));

    /// <summary>
    /// The bytes also hold the static options in Setting as they are at this moment, so a test sets
    /// those before it calls this.
    /// </summary>
    static byte[] Save(GameData d)
    {
        var ms = new MemoryStream();
        d.Save(ms);
        return ms.ToArray();
    }

    /// <summary>Writes a save as an older game did: fields of later versions left out.</summary>
    static byte[] OldSave(int version, int mask, byte[] ratings)
    {
        var w = new x2bWriter();
        int m = mask;
        w.WriteBool(false);
        // The mask goes out ahead of the numbers it hides, because the reader needs it to undo
        // value + mask. With mask 333, version 105 is written as 438 and 500 coins as 833. The
        // language, the booleans and the rating bytes are written plain.
        w.WriteInt32(m * GameData.m_mask_multiplier);
        w.WriteInt32(version + m);
        w.WriteInt32(14); // French
        foreach (var b in new[] { false, true, true, false, false }) w.WriteBool(b);
        w.WriteInt64(0 + m);
        w.WriteBool(false);
        w.WriteBool(false);
        w.WriteInt32(3 + m);
        w.WriteBool(false);
        w.WriteBool(false);
        w.WriteInt32(0 + m);
        w.WriteInt32(2 + m); // Player_3
        w.WriteInt32(0 + m);
        w.WriteInt32(500 + m);
        // This count starts at byte 50 and its sixteen values follow it. BadSaves patches the file
        // at offsets added up from this layout, so a field inserted above must be added to its
        // sums too.
        w.WriteInt32(16 + m);
        for (int i = 0; i < 16; i++) w.WriteInt32(1 + m);
        w.WriteInt32(6 + m);
        w.WriteInt32(0 + m);
        // One length serves both rating tables. The second table is all zeros, which means no time
        // attack stage has been cleared.
        w.WriteInt32(ratings.Length + m);
        w.WriteBytes(ratings);
        w.WriteBytes(new byte[ratings.Length]);
        // The blocks are appended in version order and the reader must apply the same thresholds:
        // 104 gets none of them, 105 only the first, and 110 all three.
        if (version > 104)
        {
            for (int i = 0; i < 16; i++) w.WriteBool(i < 3);
            w.WriteInt32(1 + m);
            w.WriteBool(true);
        }
        if (version > 105)
        {
            w.WriteInt32(2 + m);
            w.WriteInt32(0 + m);
            for (int i = 0; i < 16; i++) w.WriteBool(false);
        }
        // The 1 reads back as an auto-login choice of No. Saves up to version 108 end before this
        // field and load as Yes.
        if (version > 108) w.WriteInt32(1 + m);
        return w.ToArray();
    }

    [Fact]
    public void A_full_record_survives_a_round_trip_with_its_options()
    {
        using var run = new GameRun();
        var d = FullRecord();
        Setting.m_language = 22;
        Setting.m_use_music = false;
        Setting.m_conserve_battery = true;
        var bytes = Save(d);
        string before = Describe(d);

        // The options are moved away from the saved values, so finding 22, false and true again
        // after the load proves that they came from the bytes.
        Setting.m_language = 10;
        Setting.m_use_music = true;
        Setting.m_conserve_battery = false;
        var events = new List<string>();
        // The handlers are added before the load because the load itself posts the events. The
        // list also records their order, which is asserted below.
        foreach (var name in new[] { "GameLoaded", "PlayerChanged", "WorldChanged", "OnCoinChanged" })
            GameSystem.AddGameEvent(name, _ => events.Add(name));
        var back = new GameData();
        Assert.Equal(ESaveLoadResult.Loaded, back.Load(new MemoryStream(bytes), false));
        // No game-services component: the auto-login choice is written as No.
        Assert.Equal(before, Describe(back));
        Assert.Equal(22, Setting.m_language);
        Assert.False(Setting.m_use_music);
        Assert.True(Setting.m_conserve_battery);
        Assert.Equal(new[] { "GameLoaded", "PlayerChanged", "WorldChanged", "OnCoinChanged" }, events);
    }

    [Fact]
    public void Two_saves_a_moment_apart_differ_in_bytes_but_read_back_equal()
    {
        using var run = new GameRun();
        var d = FullRecord();
        var a = Save(d);
        byte[] b;
        // Equal offsets would give equal masked numbers and nothing to compare. The offset sits at
        // byte 1, after the leading boolean, so saving is repeated until that word differs.
        do
        {
            Thread.Sleep(3);
            b = Save(d);
        } while (BitConverter.ToInt32(b, 1) == BitConverter.ToInt32(a, 1)); // until the masking offset changed
        Assert.Equal(a.Length, b.Length);
        int differing = 0;
        for (int i = 0; i + 4 <= a.Length; i += 4) if (BitConverter.ToInt32(a, i) != BitConverter.ToInt32(b, i)) differing++;
        // The rating bytes are stored plain; the masked numbers around them change with the offset.
        int masked = a.Length - 2 * StageSystem.NumOfStage;
        // Dividing the masked bytes by 4 would give their words, so dividing by 8 asks that more
        // than half of those words differ.
        Assert.True(differing > masked / 8, $"only {differing} words differ");
        var ra = new GameData();
        ra.Load(new MemoryStream(a), false);
        var rb = new GameData();
        rb.Load(new MemoryStream(b), false);
        Assert.Equal(Describe(ra), Describe(rb));
        Assert.Equal(98765, rb.m_coin.Get());
    }

    [Fact]
    public void A_version_105_save_derives_its_open_stages_and_signs_in_automatically()
    {
        using var run = new GameRun();
        var ratings = new byte[10];
        for (int i = 0; i <= 6; i++) ratings[i] = 2;
        var d = new GameData();
        Assert.Equal(ESaveLoadResult.Loaded, d.Load(new MemoryStream(OldSave(105, 333, ratings)), false));
        // Version 105 stores no open stage, so it follows from the ratings: indexes 0 to 6 are
        // rated, which opens index 7. The time attack table is empty and gives 0.
        Assert.Equal(7, d.m_unlocked_stage.Get());
        Assert.Equal(0, d.m_unlocked_stage_ta.Get());
        Assert.Equal(ESocialAutoLogin.Yes, d.m_social_auto_login);
        Assert.Equal(EActor.Player_3, d.m_selected_actor);
        Assert.Equal(500, d.m_coin.Get());
        Assert.True(d.m_actor_used[2]);
        Assert.Equal(14, Setting.m_language);

        // 104 has no character-use flags: the defaults stay.
        var old = new GameData();
        Assert.Equal(ESaveLoadResult.Loaded, old.Load(new MemoryStream(OldSave(104, 1, ratings)), false));
        Assert.True(old.m_actor_used[0]);
        Assert.False(old.m_actor_used[2]);
        // 110 stores everything, including the auto-login choice.
        var recent = new GameData();
        Assert.Equal(ESaveLoadResult.Loaded, recent.Load(new MemoryStream(OldSave(110, 1000, ratings)), false));
        // The stored 2 wins over the 7 that the same ratings would give if the value were derived.
        Assert.Equal(2, recent.m_unlocked_stage.Get());
        Assert.Equal(ESocialAutoLogin.No, recent.m_social_auto_login);
    }

    [Fact]
    public void A_save_from_a_newer_version_changes_nothing_and_is_kept_aside()
    {
        using var run = new GameRun();
        var bytes = OldSave(Setting.m_version + 1, 5, new byte[3]);
        int posted = 0;
        GameSystem.AddGameEvent("GameLoaded", _ => posted++);
        var d = new GameData();
        d.m_coin.Set(42);
        // The refusal has to come before anything is applied: the coins stay 42, no event is
        // posted, and the language stays 10 although the bytes hold 14.
        Assert.Equal(ESaveLoadResult.NewerVersion, d.Load(new MemoryStream(bytes), false));
        Assert.Equal(42, d.m_coin.Get());
        Assert.Equal(0, posted);
        Assert.Equal(10, Setting.m_language);

        Setting.m_user_data_path = run.SavePath;
        File.WriteAllBytes(run.SavePath, bytes);
        var fresh = new GameData();
        // Loading from disk moves the refused file away, so its bytes are found under
        // m_last_bad_file and the save path is free.
        Assert.Equal(ESaveLoadResult.NewerVersion, fresh.LoadFromFile());
        Assert.NotNull(fresh.m_last_bad_file);
        Assert.Equal(bytes, File.ReadAllBytes(fresh.m_last_bad_file!));
        Assert.False(File.Exists(run.SavePath));
    }

    public static IEnumerable<object[]> BadSaves()
    {
        var good = OldSave(112, 7, new byte[20]);
        // The good save is 219 bytes long, so the cut at 109 falls inside the sixteen card counts.
        yield return new object[] { "truncated", good[..(good.Length / 2)] };
        yield return new object[] { "empty", Array.Empty<byte>() };
        var rnd = new byte[300];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(5).NextBytes(rnd);
        yield return new object[] { "random", rnd };
        // A stage count far beyond the 500-byte tables, with enough bytes after it to be read.
        var w = new x2bWriter();
        var head = OldSave(112, 7, Array.Empty<byte>());
        // The sum is 126, the offset just before the stage count. The 20000 bytes appended below
        // cover two tables of 5000, so running out of data is not what rejects this save.
        int countAt = 1 + 4 + 4 + 4 + 5 + 8 + 2 + 4 + 2 + 16 + 4 + 64 + 8;
        w.WriteBytes(head.AsSpan(0, countAt));
        w.WriteInt32(5000 + 7);
        w.WriteBytes(new byte[20000]);
        yield return new object[] { "huge stage count", w.ToArray() };
        var cards = (byte[])good.Clone();
        int cardAt = 1 + 4 + 4 + 4 + 5 + 8 + 2 + 4 + 2 + 16;
        // Byte 50 holds the character count with mask 7 added, so 107 is read as 100 characters
        // where the record has room for 16.
        BitConverter.GetBytes(100 + 7).CopyTo(cards, cardAt);
        yield return new object[] { "too many characters", cards };
    }

    [Theory]
    [MemberData(nameof(BadSaves))]
    public void An_unreadable_save_starts_the_game_fresh_and_keeps_the_file(string what, byte[] bytes)
    {
        using var run = new GameRun();
        // The file must be in place before the boot, which is what reads it.
        File.WriteAllBytes(run.SavePath, bytes);
        var gs = run.BootToIngame();
        var d = gs.GameData;
        Assert.Equal(0, d.m_coin.Get());
        Assert.Equal(EActor.Player_1, d.m_selected_actor);
        Assert.True(d.m_actor_used[0]);
        var kept = Directory.GetFiles(run.DataDir, ".skipwell.dat.bad-*");
        Assert.True(kept.Length == 1, $"{what}: the bad file was not kept");
        Assert.Equal(bytes, File.ReadAllBytes(kept[0]));
        Assert.False(File.Exists(run.SavePath));

        // The next save writes a good file beside the kept one.
        Assert.True(d.SaveToFile());
        Assert.Equal(ESaveLoadResult.Loaded, new GameData().LoadFromFile());
    }

    [Fact]
    public void Saving_is_atomic_and_a_failed_write_keeps_the_old_file()
    {
        using var run = new GameRun();
        Setting.m_user_data_path = run.SavePath;
        var d = FullRecord();
        Assert.True(d.SaveToFile());
        var first = File.ReadAllBytes(run.SavePath);
        Assert.Empty(Directory.GetFiles(run.DataDir, "*.tmp"));

        // A folder where the temporary file would go makes the write fail.
        var tmp = Path.Combine(run.DataDir, $"..skipwell.dat.{Environment.ProcessId}.tmp");
        Directory.CreateDirectory(tmp);
        d.m_coin.Set(1);
        int saved = 0;
        GameSystem.AddGameEvent("GameSaved", _ => saved++);
        Assert.False(d.SaveToFile());
        Assert.Equal(0, saved); // a failed save is not announced
        Assert.Equal(first, File.ReadAllBytes(run.SavePath));
        Directory.Delete(tmp);
    }

    [Fact]
    public void Ratings_beyond_the_known_stages_are_not_dropped_by_a_save()
    {
        using var run = new GameRun();
        var d = new GameData(); // no stages are loaded here: every stage of the release counts
        Assert.Equal(Setting.m_num_of_release_stage, StageSystem.NumOfStage);
        // A stored rating is the star count plus one, so that 1 can mean cleared without stars.
        // The 3 here reads as two stars and the 2 as one.
        d.m_stage_ratings[41] = 3;
        d.m_stage_ratings_ta[299] = 2;
        var back = new GameData();
        back.Load(new MemoryStream(Save(d)), false);
        Assert.Equal(2, back.NumOfStageRating(EGameMode.Normal, 41));
        Assert.Equal(1, back.NumOfStageRating(EGameMode.TimeAttack, 299));
    }

    [Fact]
    public void A_cloud_load_keeps_the_device_options_and_spends_todays_reward()
    {
        using var run = new GameRun();
        var d = FullRecord();
        Setting.m_language = 41;
        var ms = new MemoryStream();
        d.SaveToCloud(ms);
        // The language differs from the 41 in the cloud data, so a load that overwrote the device
        // option would be seen.
        Setting.m_language = 23;
        var back = new GameData();
        var before = DateTime.Now;
        Assert.Equal(ESaveLoadResult.Loaded, back.LoadFromCloud(new MemoryStream(ms.ToArray())));
        Assert.Equal(23, Setting.m_language);
        // The reward day becomes the time of the load. One second of slack is allowed against the
        // time taken just before it.
        Assert.True(DateTime.FromBinary(back.m_daily_reward_get_day) >= before.AddSeconds(-1));
        Assert.Equal(98765, back.m_coin.Get());
    }

    [Fact]
    public void Queries_follow_the_ratings_and_the_chapter_rules()
    {
        using var run = new GameRun();
        var d = new GameData();
        Assert.True(d.IsOwnedActor(EActor.Player_1));
        Assert.True(d.IsOwnedActor(EActor.Player_16));
        Assert.False(d.IsOwnedActor(EActor.Player_4));
        d.m_stage_ratings[4] = 1; // stage 5 cleared: Player_4 unlocks at level 5
        Assert.True(d.IsOwnedActor(EActor.Player_4));
        // A rating above 4 is capped at three stars. The total below is therefore 3, as the 1 at
        // index 4 adds none, and index 500 lies past the table and gives 0.
        d.m_stage_ratings[7] = 7;
        Assert.Equal(3, d.NumOfStageRating(EGameMode.Normal, 7));
        Assert.Equal(0, d.NumOfStageRating(EGameMode.Normal, 500));
        Assert.Equal(3, d.NumOfStageRatings(EGameMode.Normal));
        Assert.True(d.IsLockedTimeAttackMode());
        // A mode outside the enum gives 0 or null and does not throw.
        Assert.Equal(0, d.NumOfStageRatings((EGameMode)5));
        Assert.Null(d.SelectedStage((EGameMode)5));
        Assert.Equal(2, d.GetOwnedActorNum() - 1); // 1, 16 and 4
    }
}
