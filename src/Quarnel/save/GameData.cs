/*
 * Holds the player's progress in plain fields and answers questions worked out from it, such as
 * the stars in a range, the stage to offer next and whether a character is owned. The constructor
 * publishes the instance through Get and as GameProperty's stage selection, then Initialize writes
 * the starting values. Normal and time-attack progress sit in parallel fields; lookups that take a
 * mode pick between them, and their overloads without one use the selected mode. Ownership is not
 * stored as such but worked out on each call from coin unlocks, stage ratings and card counts.
 */
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The player's progress record: coins, characters, cards, worlds, stage ratings of both modes,
/// the selections and a few one-time flags. One instance for the whole run; the same byte format
/// serves the local save file and the cloud slot.
/// </summary>
public sealed partial class GameData : IStageSelection
{
    static GameData? ms_instance;

    /// <summary>
    /// Null until a GameData has been constructed and again after ResetStatics; constructing
    /// another one replaces it.
    /// </summary>
    public static GameData? Get() => ms_instance;

    public long m_daily_reward_get_day;
    public ESocialAutoLogin m_social_auto_login = ESocialAutoLogin.Yes;
    public bool m_freegift_get;
    public bool m_rate_us_done;
    public CryptInt m_stage_clear_count = new();
    // Stored and restored unchanged; nothing in the game reads them.
    public bool m_reserved_flag_1;
    public bool m_reserved_flag_2;
    public EGameMode m_selected_game_mode = EGameMode.Normal;
    public EActor m_selected_actor = EActor.Player_1;
    public EWorld m_selected_world = EWorld.Default;
    public CryptInt m_coin = new();
    public CryptInt[] m_actor_card_num;
    public bool[] m_actor_used;
    public bool[] m_actor_unlock_with_coin;
    public bool[] m_unlocked_world;
    public CryptInt m_selected_stage = new();
    public CryptInt m_selected_stage_ta = new();
    public CryptInt m_unlocked_stage = new();
    public CryptInt m_unlocked_stage_ta = new();
    /// <summary>
    /// Indexed by stage from 0. A byte of 1 is a clear without stars, which adds nothing to the
    /// star sums but still counts as cleared in IsOwnedActor.
    /// </summary>
    public byte[] m_stage_ratings;
    public byte[] m_stage_ratings_ta;

    /// <summary>Stages a rating table holds.</summary>
    public const int m_stage_rating_array_size = 500;

    public GameData()
    {
        m_actor_card_num = new CryptInt[Type.EActorCount];
        m_actor_used = new bool[Type.EActorCount];
        m_actor_unlock_with_coin = new bool[Type.EActorCount];
        m_unlocked_world = new bool[Type.EWorldCount];
        m_stage_ratings = new byte[m_stage_rating_array_size];
        m_stage_ratings_ta = new byte[m_stage_rating_array_size];
        ms_instance = this;
        GameProperty.ms_stage_selection = this;
        // Comes last because it fills the arrays allocated above; false keeps construction from
        // raising events.
        Initialize(false);
    }

    EGameMode IStageSelection.SelectedMode => m_selected_game_mode;
    int IStageSelection.SelectedStage => m_selected_stage.Get();
    int IStageSelection.SelectedStageTA => m_selected_stage_ta.Get();

    /// <summary>Forgets the instance; tests call it between cases.</summary>
    internal static void ResetStatics() => ms_instance = null;

    /// <summary>
    /// Puts every field back to a new player's state. The arrays are refilled in place, but the
    /// CryptInt objects are replaced, so one fetched earlier through SelectedStage or UnlockedStage
    /// no longer belongs to the record.
    /// </summary>
    public void Initialize(bool noti_event)
    {
        m_daily_reward_get_day = 0;
        m_social_auto_login = ESocialAutoLogin.Yes;
        m_freegift_get = false;
        m_rate_us_done = false;
        m_stage_clear_count = new CryptInt(0);
        m_reserved_flag_1 = false;
        m_reserved_flag_2 = false;
        m_selected_game_mode = EGameMode.Normal;
        m_selected_actor = Setting.m_default_character;
        m_selected_world = EWorld.Default;
        m_coin = new CryptInt(0);
        for (int i = 0; i < m_actor_card_num.Length; i++) m_actor_card_num[i] = new CryptInt(0);
        for (int i = 0; i < m_actor_used.Length; i++) m_actor_used[i] = i == (int)Setting.m_default_character;
        Array.Clear(m_actor_unlock_with_coin);
        for (int i = 0; i < m_unlocked_world.Length; i++) m_unlocked_world[i] = i == (int)EWorld.Default;
        m_selected_stage = new CryptInt(0);
        m_selected_stage_ta = new CryptInt(0);
        m_unlocked_stage = new CryptInt(0);
        m_unlocked_stage_ta = new CryptInt(0);
        Array.Clear(m_stage_ratings);
        Array.Clear(m_stage_ratings_ta);
        // Raised only after all fields are reset, since listeners read them back: the background
        // manager, for one, takes m_selected_world when WorldChanged arrives.
        if (noti_event)
        {
            GameSystem.OnGameEvent("PlayerChanged", null);
            GameSystem.OnGameEvent("WorldChanged", null);
            GameSystem.OnGameEvent("OnCoinChanged", null);
        }
    }

    // ---- queries ------------------------------------------------------------------------------

    static bool IsMode(EGameMode mode) => mode == EGameMode.Normal || mode == EGameMode.TimeAttack;

    public CryptInt? SelectedStage() => SelectedStage(m_selected_game_mode);

    /// <summary>
    /// Hands out the stored object itself, not a copy; null for a mode that is neither normal nor
    /// time attack.
    /// </summary>
    public CryptInt? SelectedStage(EGameMode mode) =>
        mode == EGameMode.Normal ? m_selected_stage : mode == EGameMode.TimeAttack ? m_selected_stage_ta : null;

    public CryptInt? UnlockedStage() => UnlockedStage(m_selected_game_mode);

    public CryptInt? UnlockedStage(EGameMode mode) =>
        mode == EGameMode.Normal ? m_unlocked_stage : mode == EGameMode.TimeAttack ? m_unlocked_stage_ta : null;

    public byte[]? StageRatings() => StageRatings(m_selected_game_mode);

    /// <summary>
    /// The live table, so writing to the returned array changes the record.
    /// </summary>
    public byte[]? StageRatings(EGameMode mode) =>
        mode == EGameMode.Normal ? m_stage_ratings : mode == EGameMode.TimeAttack ? m_stage_ratings_ta : null;

    /// <summary>Stars of one stage: a stored rating r &gt; 0 means cleared with min(r − 1, 3) stars.</summary>
    public int NumOfStageRating(EGameMode mode, int stage)
    {
        var ratings = StageRatings(mode);
        if (ratings == null || stage < 0 || stage >= ratings.Length) return 0;
        int r = ratings[stage];
        // Bytes 0, 1, 2, 4 and 9 give 0, 0, 1, 3 and 3 stars.
        return r <= 0 ? 0 : System.Math.Min(r - 1, 3);
    }

    public int NumOfStageRating(int stage) => NumOfStageRating(m_selected_game_mode, stage);

    public int NumOfStageRatings() => NumOfStageRatings(m_selected_game_mode);

    public int NumOfStageRatings(EGameMode mode) => NumOfStageRatings(mode, 0, m_stage_rating_array_size - 1);

    /// <summary>
    /// Sums stars from start to end, both included. The range is clamped to the table, and an empty
    /// one gives 0; ten stages holding byte 4 give 30.
    /// </summary>
    public int NumOfStageRatings(EGameMode mode, int start, int end)
    {
        if (!IsMode(mode)) return 0;
        int sum = 0;
        int last = System.Math.Min(end, m_stage_rating_array_size - 1);
        for (int i = System.Math.Max(0, start); i <= last; i++) sum += NumOfStageRating(mode, i);
        return sum;
    }

    public int NextStage() => NextStage(m_selected_game_mode);

    /// <summary>The stage after the selected one; the selected one when there is none or the next chapter is still shut.</summary>
    public int NextStage(EGameMode mode)
    {
        var sel = SelectedStage(mode);
        if (sel == null) return 0;
        int s = sel.Get();
        int n = StageSystem.NumOfStage;
        // The last stage has no successor, so it is offered again.
        if (s + 1 >= n) return s;
        int per = Setting.m_chapter_stage_num;
        // Integer division gives the chapter. With 10 stages a chapter, going from 18 to 19 stays
        // in chapter 1 and needs no stars.
        if (s / per == (s + 1) / per) return s + 1;
        // Entering chapter k takes k times the star setting, counted over all stages of this mode.
        // With 10 stages a chapter and a setting of 15, going from 19 to 20 gives k = 2 and needs
        // 30 stars; with 29 the player stays on 19.
        int k = (s + 1) / per;
        return NumOfStageRatings(mode) >= Setting.m_chapter_unlock_star_num.Get() * k ? s + 1 : s;
    }

    /// <summary>
    /// Counts normal-mode stars whatever mode is selected, as time-attack stars must not open their
    /// own mode.
    /// </summary>
    public bool IsLockedTimeAttackMode() =>
        NumOfStageRatings(EGameMode.Normal) < Setting.m_time_attack_unlock_star_num.Get();

    /// <summary>
    /// True while the character still lacks cards: with 5 required, 4 held gives true and 5 gives
    /// false. The package character is not won by cards, so it is never ready.
    /// </summary>
    public bool IsReadyGashapon(EActor type)
    {
        if (type == EActor.Unknown || type == Setting.m_package_character) return false;
        int i = (int)type;
        if (i < 0 || i >= Type.EActorCount) return false;
        return m_actor_card_num[i].Get() < Setting.m_actor_unlock_card_num[i].Get();
    }

    public bool IsOwnedActor(EActor type)
    {
        if (type == Setting.m_default_character || type == Setting.m_package_character) return true;
        int i = (int)type;
        if (i < 0 || i >= Type.EActorCount) return false;
        if (m_actor_unlock_with_coin[i]) return true;
        // Levels count from 1 and the tables from 0, so level 10 looks at index 9. A clear in
        // either mode is enough, and a level of 0 or less means no unlock this way.
        int level = Setting.m_actor_unlock_level[i].Get();
        if (level > 0 && level - 1 < m_stage_rating_array_size
            && (m_stage_ratings[level - 1] > 0 || m_stage_ratings_ta[level - 1] > 0))
            return true;
        // Only the cards are left to decide: a complete set makes the character owned.
        return !IsReadyGashapon(type);
    }

    public int GetUsedActorNum()
    {
        int n = 0;
        foreach (var u in m_actor_used) if (u) n++;
        return n;
    }

    public int GetOwnedActorNum()
    {
        int n = 0;
        // Asks the rule for each character, so an unlock by stage or cards counts without any flag
        // being set.
        for (int i = 0; i < Type.EActorCount; i++) if (IsOwnedActor((EActor)i)) n++;
        return n;
    }
}

public sealed partial class GameData
{
    /// <summary>
    /// Three reminders of the free gift, one, two and three days on; every start and every return
    /// to the foreground clears them, so they only fire while the game stays closed.
    /// </summary>
    public void ScheduleFreeGift()
    {
        if (!Setting.m_use_notification) return;
        var l10n = GameSystem.Get()?.L10n;
        // Without a game system or a text, the reminder is still scheduled, with an empty string.
        var title = l10n?.GetText(Setting.m_language, L10NIds.GameTitle) ?? "";
        var message = l10n?.GetText(Setting.m_language, L10NIds.FreeGiftReminder) ?? "";
        // The delay is in minutes, 1440 to a day: 1440, 2880 and 4320.
        for (int day = 1; day <= 3; day++) Notification.Schedule(day, title, message, day * 1440);
    }
}
