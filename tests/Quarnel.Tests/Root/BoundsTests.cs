/*
 * Feeds out-of-range numbers to the object pool manifest, the save file and the stage selection.
 * The first two spoil one value of a good object, serialize it and expect the decoder to throw a
 * format exception with a telling message; the same bytes then go through the real boot or load,
 * which must report failure without throwing. An excessive stage selection is instead clamped when
 * play starts.
 */
namespace Quarnel.Tests;

/// <summary>Numbers the game acts on are bounded where they are read, against what the game holds.</summary>
[Collection("GameStatics")]
public sealed class BoundsTests
{
    static x2bObjectPool ShippedManifest() =>
        x2bObjectPool.Decode(File.ReadAllBytes(Path.Combine(ContentRoot.Resources, "Script/ObjectPool/Preload.bytes")));

    public static TheoryData<string, Action<x2bObjectPool>, string> BadManifests => new()
    {
        { "stage files", m => m.m_stage_file_num = int.MaxValue, "stage-set files" },
        { "negative stage files", m => m.m_stage_file_num = -1, "stage-set files" },
        { "pool size", m => m.m_pool[0].m_size = 1 << 30, "instances" },
        { "block pool size", m => m.m_block[0].m_size = -5, "instances" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_manifest_asking_for_more_than_the_game_holds_is_refused_and_the_boot_still_ends(string what, Action<x2bObjectPool> spoil, string message)
    {
        var m = ShippedManifest();
        spoil(m);
        // Writing does not check the spoiled number, so the refusal has to come from Decode.
        var w = new x2bWriter();
        m.Write(w);
        var bytes = w.ToArray();
        var e = Assert.Throws<x2bFormatException>(() => x2bObjectPool.Decode(bytes));
        Assert.Contains(message, e.Message);

        using var run = new GameRun();
        // Registered before Boot, so the preload finds these bytes under the manifest's path, and
        // logs the same message Decode threw.
        Quarnel.Engine.EngineContext.Current.Resources.Register("Script/ObjectPool/Preload", new Quarnel.Engine.TextAsset("Preload", bytes));
        var log = new StringWriter();
        GameSystem.ms_content_log = log;
        var gs = run.Boot();
        Assert.True(run.Host.RunUntil(() => !gs.m_preload.IsLoading, 2000), $"{what}: the loading did not end");
        Assert.Contains($"quarnel: Script/ObjectPool/Preload: {e.Message}; nothing is loaded", log.ToString());
    }

    /// <summary>
    /// Each row spoils one field and names a piece of the expected message; characters are counted
    /// from one there, so card index 4 is reported as character 5.
    /// </summary>
    public static TheoryData<string, Action<GameData>, string> BadSaves => new()
    {
        { "stage -7", d => d.m_selected_stage.Set(-7), "selects stage -7" },
        { "time-attack stage 500", d => d.m_selected_stage_ta.Set(500), "time-attack stage 500" },
        { "opened stage -1", d => d.m_unlocked_stage.Set(-1), "opens stage -1" },
        { "game mode 9", d => d.m_selected_game_mode = (EGameMode)9, "game mode 9" },
        { "negative cards", d => d.m_actor_card_num[4].Set(-3), "-3 cards of character 5" },
    };

    [Theory]
    [MemberData(nameof(BadSaves))]
    public void A_save_with_numbers_the_game_cannot_hold_is_refused_with_the_reason_and_kept(string what, Action<GameData> spoil, string message)
    {
        using var run = new GameRun();
        var d = new GameData();
        // A nonzero coin count makes the later check for 0 prove that nothing of the refused save
        // was taken over.
        d.m_coin.Set(40);
        spoil(d);
        var bytes = d.SaveBytes();
        var e = Assert.Throws<x2bFormatException>(() => GameData.SaveImage.Read(bytes));
        Assert.Contains(message, e.Message);

        File.WriteAllBytes(run.SavePath, bytes);
        var back = new GameData();
        Assert.Equal(ESaveLoadResult.Unreadable, back.LoadFromFile());
        Assert.Equal(0, back.m_coin.Get());
        // The refused save must survive byte for byte in the file that m_last_bad_file names.
        Assert.True(back.m_last_bad_file != null && File.ReadAllBytes(back.m_last_bad_file).SequenceEqual(bytes), what);
    }

    [Fact]
    public void A_selection_beyond_the_stages_plays_the_last_stage_not_an_empty_one()
    {
        using var run = new GameRun();
        var gs = run.BootToIngame();
        // Stages count from zero, so the last is NumOfStage - 1; the selection lies 41 past it.
        gs.GameData.m_selected_stage.Set(StageSystem.NumOfStage + 40);
        gs.IngameStart();
        Assert.Equal(StageSystem.NumOfStage - 1, gs.GameProperty.m_stage.Get());
        Assert.NotEmpty(gs.Stage.ActivedBlocks());
        gs.IngameEnd();
    }
}
