/*
 * Closes out a finished play and leads to the next screen. OnEnable compares the current GameID
 * with a stored stamp and calls Settle on a mismatch, so coming back from the shop pays nothing
 * twice. Settle reads the old progress, writes and saves the new one, then leaves its findings in
 * fields that ResultAnimation, SkipAnimation and ShowMessages read later. PanelUILock stays on
 * from Settle until the animation ends or, after a skip, until Update sees the skip keys released.
 * The button handlers then change screens through ChangeTo or StartPlay, or pay an ad reward.
 */
using System.Collections;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Shown after a clear (or a paid skip). The first showing for a play settles it: the rating,
/// coins for stars that improve on the stage's best, the next open stage, a character whose
/// stage was just reached, time attack opening at 60 stars, the save and the score. Then the
/// result animation, and the unlock messages at its end.
/// </summary>
public sealed class PanelResult : Behaviour
{
    public UIAnimationPlayer? m_ui_anim;
    public UIAnimationPlayer? m_ui_anim_clear;
    public PanelTitle? m_panel_title;
    /// <summary>
    /// Held as plain Behaviours; the click handlers test for the concrete panel type and do nothing
    /// more when it does not match.
    /// </summary>
    public Behaviour? m_panel_freegift, m_panel_shop, m_panel_cardgasha;
    public PanelChapterSelect? m_panel_chapter_select;
    public PanelLevelSelect? m_panel_level_select;
    public PanelGamePlay? m_panel_gameplay;
    public GameObject? m_panel_coin;
    public GameObject? m_panel_clear;
    public GameObject? m_panel_reward_ad;
    public GameObject? m_image_double_coin, m_image_free_gift;
    public GameObject? m_unable_double_coin, m_unable_free_gift;
    public GameObject? m_image_character_card;
    public GameObject? m_able_character_card, m_unable_character_card;
    public GameObject? m_image_shop, m_image_chapter_select, m_image_next_stage;
    public GameObject? m_shop_focus;
    public Text? m_text_stage;
    public Text? m_text_coin;
    /// <summary>
    /// These three lists are indexed by star position, 0 to 2. Loops also check the list length, so
    /// a shorter list shows fewer stars.
    /// </summary>
    public List<UIAnimation?> m_anim_stars = new();
    public List<GameObject?> m_star_backs = new();
    public List<GameObject?> m_star_vfxs = new();

    /// <summary>
    /// GameID of the play settled last. A play whose ID equals it is not settled again.
    /// </summary>
    public int m_stamp_game_id = -1;
    /// <summary>
    /// Settlements left until the background changes; Awake and Settle reload it from Setting.
    /// </summary>
    public int m_world_time_line_wait_stage;
    public bool m_used_double_coin;
    /// <summary>
    /// Passed to PanelCoin.PlayAnim with the reward. It does not affect the amount paid.
    /// </summary>
    public int m_split_move_coin;
    /// <summary>
    /// Coins this settlement paid, kept after paying because the double coin button pays the same
    /// amount once more.
    /// </summary>
    public CryptInt m_reward_coin = new(0);

    /// <summary>The leaderboards of the two modes (settings of the game services).</summary>
    public static string ms_leaderboard_normal = "quarnel_stars_normal";
    public static string ms_leaderboard_time_attack = "quarnel_stars_time_attack";

    // What the last settlement found, for the animation and its messages.
    public int m_old_rating, m_new_rating;
    /// <summary>
    /// Unknown when the last settlement unlocked no character.
    /// </summary>
    public EActor m_unlocked_actor = EActor.Unknown;
    public bool m_time_attack_unlocked;
    /// <summary>
    /// Non-null while the result animation runs; Update takes skip presses only then.
    /// </summary>
    FrameTask? m_anim_task;
    /// <summary>
    /// Set once the coins have started to fly, so that a skip does not refresh the balance as well.
    /// </summary>
    bool m_coin_anim_played;
    /// <summary>The animation was skipped: the lock is lifted once the skipping key or touch is let go,
    /// so that press does not also land on a button.</summary>
    bool m_skipped;

    /// <summary>A touch or one of these keys skips the result animation to its end.</summary>
    public static readonly KeyCode[] ms_skip_keys =
        { KeyCode.Mouse0, KeyCode.Return, KeyCode.Space, KeyCode.Escape, KeyCode.JoystickButton0, KeyCode.JoystickButton1 };

    static GameSystem? Gs => GameSystem.Get();

    protected override void Awake()
    {
        // Subscribed from Awake to OnDestroy, not just while enabled, so both handlers can also
        // run while the panel is hidden.
        GameSystem.AddGameEvent("OnCoinChanged", OnCoinChanged);
        GoogleAdmobIntergration.OnRewardAdReadyState += OnRewardAdStateChange;
        // Ad buttons start out covered until OnRewardAdStateChange reports an ad as ready.
        PanelText.Show(m_unable_double_coin, true);
        PanelText.Show(m_unable_free_gift, true);
        PanelText.Show(m_image_double_coin, false);
        PanelText.Show(m_image_free_gift, false);
        foreach (var v in m_star_vfxs) PanelText.Show(v, false);
        m_world_time_line_wait_stage = Setting.m_world_time_line_change_wait_stage;
    }

    protected override void OnDestroy()
    {
        GameSystem.RemoveGameEvent("OnCoinChanged", OnCoinChanged);
        GoogleAdmobIntergration.OnRewardAdReadyState -= OnRewardAdStateChange;
    }

    /// <summary>Characters that cards can still complete (the card draw offers one of them).</summary>
    public static int ReadyGashaponActors(GameData data)
    {
        int n = 0;
        for (int i = 0; i < Type.EActorCount; i++) if (data.IsReadyGashapon((EActor)i)) n++;
        return n;
    }

    protected override void OnEnable()
    {
        var gs = Gs;
        PanelStar.Get()?.Deactive();
        var coin = PanelCoin.Get();
        coin?.Active();
        coin?.Refresh(true);
        if (coin != null) coin.ActivedPanel = this;
        PanelInitialize.Get()?.ActiveBackgroundUI(true);
        if (Setting.m_use_music) gs?.Sound?.PlayMusic("gameplay", true, false, 0.5f);
        if (gs == null) return;
        PanelText.Show(m_unable_character_card, ReadyGashaponActors(gs.GameData) == 0);
        // Settling comes before the refresh below, which reads the coin balance that Settle
        // changes.
        if (gs.GameProperty.GameID != m_stamp_game_id) Settle(gs);
        OnCoinChanged(null);
        GameSystem.OnGameEvent("RefreshRewardAdState", null);
    }

    protected override void OnDisable()
    {
        foreach (var v in m_star_vfxs) PanelText.Show(v, false);
    }

    protected override void Update()
    {
        // The player stands still behind the result.
        var p = Gs?.Actor?.Player;
        if (p != null && IsAlive(p)) p.OnUserEvent(EUserEvent.Idle, false);
        // Once everything is up only the short settle is left: a press then is not eaten as a skip.
        if (m_anim_task != null && !PanelText.Shown(m_image_next_stage) && AnySkipKey(Input.GetKeyDown)) SkipAnimation();
        else if (m_skipped && !AnySkipKey(Input.GetKey))
        {
            // After a skip the animation's own ending never runs, so the lock is lifted and the
            // messages are shown here instead. Clearing the flag first keeps this to one time per
            // skip.
            m_skipped = false;
            PanelUILock.SetActive(false);
            ShowMessages();
        }
    }

    /// <summary>
    /// The caller supplies the test, so one key list serves both questions: GetKeyDown for a new
    /// press that starts a skip, GetKey for a key still held afterwards.
    /// </summary>
    static bool AnySkipKey(Func<KeyCode, bool> test)
    {
        foreach (var k in ms_skip_keys)
            if (test(k)) return true;
        return false;
    }

    /// <summary>Jumps the result animation to its end state: every part shown, the coins counted.</summary>
    public void SkipAnimation()
    {
        if (m_anim_task == null) return;
        // The task is stopped before the end state is set, otherwise its remaining steps would
        // play on over it.
        StopTask(m_anim_task);
        m_anim_task = null;
        if (m_text_stage != null) PanelText.Show(m_text_stage.GameObject, true);
        PanelText.Show(m_panel_clear, true);
        for (int i = 0; i < 3; i++) ShowBack(i);
        if (m_new_rating > m_old_rating)
            for (int n = 0; n < m_new_rating && n < m_anim_stars.Count; n++)
            {
                // An active star was either held before this play or has already popped in, so it
                // is left as it is.
                if (m_anim_stars[n] is not { } star || star.GameObject.ActiveSelf) continue;
                star.GameObject.SetActive(true);
                star.Stop(true); // at rest, not mid-pop
            }
        if (m_reward_coin.Get() > 0) PanelText.Show(m_panel_coin, true);
        PanelText.Show(m_panel_reward_ad, true);
        // The count shows its final balance at once (coins already flying just land).
        if (m_reward_coin.Get() > 0 && !m_coin_anim_played) PanelCoin.Get()?.Refresh(true);
        PanelText.Show(m_image_shop, true);
        PanelText.Show(m_image_character_card, true);
        PanelText.Show(m_image_chapter_select, true);
        PanelText.Show(m_image_next_stage, true);
        // The lock stays on here. Update lifts it when no skip key is down any more.
        m_skipped = true;
    }

    /// <summary>Coins for each newly earned star: positions old … new − 1 of the three.</summary>
    public static int StarReward(int old_rating, int new_rating, out int new_stars)
    {
        // Going from 1 star to 3 pays coins[1] + coins[2] and gives new_stars = 2. An equal or
        // lower new rating matches no position and pays 0.
        int reward = 0;
        new_stars = 0;
        var coins = Setting.m_star_reward_coins;
        for (int j = 0; j < 3 && j < coins.Length; j++)
        {
            if (j < new_rating && j >= old_rating)
            {
                reward += coins[j].Get();
                new_stars++;
            }
        }
        return reward;
    }

    /// <summary>The character whose unlock stage number is <paramref name="stage_number"/> and that was never announced.</summary>
    public static EActor ActorUnlockedAt(GameData data, int stage_number)
    {
        // The first character with a matching level decides the answer, even when it was announced
        // already. Levels of 0 or less never match. The loop stops at the shorter of the character
        // count and the level table.
        for (int i = 0; i < Type.EActorCount && i < Setting.m_actor_unlock_level.Length; i++)
        {
            int level = Setting.m_actor_unlock_level[i].Get();
            if (level > 0 && level == stage_number) return data.m_actor_used[i] ? EActor.Unknown : (EActor)i;
        }
        return EActor.Unknown;
    }

    /// <summary>
    /// Order matters here: the old rating and the time attack lock are read first, then the
    /// ratings, unlocks and coins are written, then saved. Reading them later would hide every
    /// improvement this play made.
    /// </summary>
    void Settle(GameSystem gs)
    {
        var data = gs.GameData;
        var prop = gs.GameProperty;
        var mode = data.m_selected_game_mode;

        // With a setting of 3, the counter goes 2, 1, 0 and the background changes on the third
        // settlement, then counting restarts.
        if (--m_world_time_line_wait_stage <= 0)
        {
            BackgroundManager.Get()?.ChangeBackground(-1);
            m_world_time_line_wait_stage = Setting.m_world_time_line_change_wait_stage;
        }
        // From here on this play counts as settled, so showing the panel again skips Settle.
        m_stamp_game_id = prop.GameID;
        m_used_double_coin = false;
        int stage = prop.m_stage.Get();
        PanelText.Set(m_text_stage, PanelText.Format(L10NIds.StageNumber, stage + 1));

        int old_rating = data.NumOfStageRating(mode, stage);
        // Clamped because the rating is used below as a star count of 0 to 3 and stored as a byte.
        int new_rating = System.Math.Clamp(prop.m_rating.Get(), 0, 3);
        m_reward_coin = new CryptInt(StarReward(old_rating, new_rating, out int new_stars));
        m_split_move_coin = new_stars switch { 3 => 7, 2 => 5, 1 => 3, _ => 0 };
        // Taken before the ratings are written; compared with the lock afterwards to tell whether
        // this very play opened time attack.
        bool ta_locked = data.IsLockedTimeAttackMode();
        PanelText.Set(m_text_coin, "+ " + m_reward_coin.Get());

        if (m_text_stage != null) PanelText.Show(m_text_stage.GameObject, false);
        PanelText.Show(m_panel_clear, false);
        PanelText.Show(m_panel_coin, false);
        PanelText.Show(m_panel_reward_ad, false);
        // Double coin needs all three stars gained in one play, and the free gift must be the
        // offer showing now. Since Awake hides both, the first settlement shows the free gift, and
        // two double coin offers never follow each other directly.
        bool doubleCoin = new_rating - old_rating >= 3 && PanelText.Shown(m_image_free_gift);
        PanelText.Show(m_image_double_coin, doubleCoin);
        PanelText.Show(m_image_free_gift, !doubleCoin);
        PanelText.Show(m_image_character_card, false);
        PanelText.Show(m_image_shop, false);
        PanelText.Show(m_image_chapter_select, false);
        PanelText.Show(m_image_next_stage, false);
        foreach (var b in m_star_backs) PanelText.Show(b, false);
        // Stars held before this play show at once; new ones stay hidden until the animation pops
        // them in. With an old rating of 1, star 0 is on and stars 1 and 2 are off.
        for (int i = 0; i < m_anim_stars.Count; i++)
            if (m_anim_stars[i] is { } a) PanelText.Show(a.GameObject, i < old_rating);
        // The reverse of the stars above: effects are on for positions not yet held before this
        // play.
        for (int i = 0; i < m_star_vfxs.Count; i++) PanelText.Show(m_star_vfxs[i], i >= old_rating);

        // Ratings are stored one higher than the stars, so a clear with 0 stars stores 1 and one
        // with 3 stores 4. StageLock reads a stored 0 as not cleared. A worse result never lowers
        // the stored value.
        var ratings = data.StageRatings(mode);
        if (ratings != null && stage >= 0 && stage < ratings.Length && ratings[stage] < new_rating + 1)
            ratings[stage] = (byte)(new_rating + 1);

        // Time attack keeps each stage's best clear time for the stage cells.
        if (mode == EGameMode.TimeAttack) BestTimes.Record(stage, prop.PlayTime);

        // Holds the zero-based index of the furthest open stage in this mode.
        var unlocked = data.UnlockedStage(mode);
        EActor actor = EActor.Unknown;
        // Only a clear of the furthest open stage can unlock a character. Clearing index 9 there
        // looks for unlock level 10, the number the player sees. This must run before the next
        // line moves the index on.
        if (unlocked != null && stage == unlocked.Get()) actor = ActorUnlockedAt(data, unlocked.Get() + 1);
        if (unlocked != null && stage >= unlocked.Get()) unlocked.Set(stage + 1);
        // Marks the character as announced, so ActorUnlockedAt does not return it again.
        if (actor != EActor.Unknown) data.m_actor_used[(int)actor] = true;
        // Moves the selection on to the next stage. OnClick_NextStage later compares it with the
        // stage just played.
        data.SelectedStage(mode)?.Set(data.NextStage(mode));

        data.m_stage_clear_count.Set(data.m_stage_clear_count.Get() + 1);
        // The full reward is credited and saved before any animation, so skipping or leaving the
        // panel does not change what is paid.
        data.m_coin.Set(data.m_coin.Get() + m_reward_coin.Get());
        data.SaveToFile();
        GameSystem.OnGameEvent("OnCoinChanged", null);

        // Kept in fields because the animation and its messages run after this method has
        // returned.
        m_old_rating = old_rating;
        m_new_rating = new_rating;
        m_unlocked_actor = actor;
        m_time_attack_unlocked = ta_locked && !data.IsLockedTimeAttackMode();

        // Blocks the buttons while the animation plays. Whatever ends the animation must also lift
        // this lock.
        PanelUILock.SetActive(true);
        if (m_anim_task != null) StopTask(m_anim_task);
        m_skipped = false;
        m_coin_anim_played = false;
        m_anim_task = StartTask(ResultAnimation());

        // A clear during a slow sign-in still counts: the report waits for the sign-in's answer.
        if (new_rating > old_rating && gs.Social is ILeaderboardService board && board.IsInitialized && (board.IsLoggedIn || board.IsSigningIn))
            board.ReportScore(mode == EGameMode.Normal ? ms_leaderboard_normal : ms_leaderboard_time_attack,
                data.NumOfStageRatings(mode), null);

        var (first, last) = PanelText.ChapterNumbers(stage);
        var info = new Dictionary<string, object> { ["Stage"] = (stage + 1).ToString() };
        gs.AnalyticsEvent($"{PanelText.Mode(mode)}_{first:D3}-{last:D3}_Star_{new_rating}", info);
        if (mode == EGameMode.Normal)
            gs.AnalyticsEvent("fb_mobile_level_achieved", new Dictionary<string, object> { ["fb_level"] = (stage + 1).ToString() });
    }

    static WaitForSecondsRealtime Wait(float s) => new(s);

    /// <summary>
    /// Runs about 1.45 seconds without a new star or coins, and about 2.55 seconds plus a few
    /// frames for three new stars with coins. SkipAnimation must produce the same end state, so a
    /// part added here belongs there too.
    /// </summary>
    IEnumerator ResultAnimation()
    {
        yield return Wait(0.1f);
        if (m_text_stage != null) PanelText.Show(m_text_stage.GameObject, true);
        yield return Wait(0.1f);
        PanelText.Show(m_panel_clear, true);
        yield return Wait(0.1f);
        ShowBack(1);
        yield return Wait(0.1f);
        ShowBack(0);
        yield return Wait(0.1f);
        ShowBack(2);
        if (m_new_rating <= m_old_rating) yield return Wait(0.2f);
        else
        {
            for (int n = 0; n < m_new_rating && n < m_anim_stars.Count; n++)
            {
                // Stars that Settle already turned on are passed over without a wait or a sound.
                if (m_anim_stars[n] is not { } star || star.GameObject.ActiveSelf) continue;
                yield return Wait(0.2f);
                star.GameObject.SetActive(true);
                star.Play("Common_Logo_In");
                yield return null;
                UISound.OnEvent("ui_star_get");
            }
            yield return Wait(0.2f);
        }
        if (m_reward_coin.Get() > 0)
        {
            PanelText.Show(m_panel_coin, true);
            yield return Wait(0.1f);
            PanelText.Show(m_panel_reward_ad, true);
            yield return Wait(0.15f);
            PanelCoin.Get()?.PlayAnim(m_text_coin?.Transform, m_reward_coin.Get(), m_split_move_coin);
            // From here a skip leaves the balance display to the coins in flight.
            m_coin_anim_played = true;
            yield return Wait(0.25f);
            yield return Wait(0.2f);
        }
        else
        {
            PanelText.Show(m_panel_reward_ad, true);
            yield return Wait(0.2f);
        }
        PanelText.Show(m_image_shop, true);
        PanelText.Show(m_image_character_card, true);
        PanelText.Show(m_image_chapter_select, true);
        yield return Wait(0.05f);
        // Showing this button also ends the time in which Update accepts a skip, so the last half
        // second runs to its end.
        PanelText.Show(m_image_next_stage, true);
        yield return Wait(0.5f);
        // Cleared so that the finished task is no longer taken for a running one by Update,
        // SkipAnimation or Settle.
        m_anim_task = null;
        PanelUILock.SetActive(false);
        ShowMessages();
    }

    void ShowBack(int i)
    {
        if (i < m_star_backs.Count) PanelText.Show(m_star_backs[i], true);
    }

    void ShowMessages()
    {
        // Reached once per settlement, from the end of the animation or from Update after a skip.
        // The character message goes first, and its callback leads on to the time attack message
        // when both are due.
        var gs = Gs;
        var box = PanelText.Box();
        if (gs == null) return;
        // Copied to locals because the callback below runs later and must use these values,
        // whatever the fields hold by then.
        bool ta = m_time_attack_unlocked;
        var actor = m_unlocked_actor;
        if (actor != EActor.Unknown)
        {
            // Integer division groups the characters in tens: values 0 to 9 report 0, 10 to 19
            // report 1.
            gs.AnalyticsEvent($"5_Character_Unlock_{(int)actor / 10}", new Dictionary<string, object> { ["Type"] = actor.ToString() });
            int stage = gs.GameProperty.m_stage.Get();
            if (box == null) return;
            box.ShowActor(PanelText.Format(L10NIds.StageNumber, stage + 1), PanelText.Get(L10NIds.SelectCharacter),
                PanelText.Get(L10NIds.NewCharacter), actor, ok =>
                {
                    if (ok)
                    {
                        // Accepting selects the new character, saves that and raises
                        // PlayerChanged. Declining keeps the current one.
                        gs.GameData.m_selected_actor = actor;
                        gs.GameData.SaveToFile();
                        GameSystem.OnGameEvent("PlayerChanged", null);
                    }
                    // Runs for either answer, half a second later.
                    if (ta) gs.UILock(0.5f, ShowTimeAttackMessage);
                });
        }
        else if (ta) ShowTimeAttackMessage();
    }

    void ShowTimeAttackMessage()
    {
        var gs = Gs;
        if (gs == null) return;
        // Clears are grouped in tens by integer division, so 37 clears report "3".
        gs.AnalyticsEvent("4_TimeAttack_Unlock", new Dictionary<string, object> { ["Type"] = (gs.GameData.m_stage_clear_count.Get() / 10).ToString() });
        PanelText.Box()?.ShowTimeAttackUnlock(PanelText.Get(L10NIds.TimeAttackUnlocked), null);
    }

    // ---- buttons ----------------------------------------------------------------------------

    IUIAnimatedScreen? Self => m_ui_anim;

    /// <summary>
    /// A null stage plays the selection Settle has already moved on; a value replaces that
    /// selection. Done sets it before IngameStart and runs as the callback of the screen change.
    /// </summary>
    void StartPlay(int? stage)
    {
        var gs = Gs;
        if (gs == null || m_panel_gameplay == null) return;
        void Done()
        {
            PanelInitialize.Get()?.ActiveBackgroundUI(false);
            if (stage.HasValue) gs.GameData.SelectedStage()?.Set(stage.Value);
            gs.IngameStart();
        }
        if (Self != null) gs.ChangeUI(Self, m_panel_gameplay.GameObject, Done);
        else gs.ChangeUI(GameObject, m_panel_gameplay.GameObject, Done);
    }

    public void OnClick_NextStage()
    {
        var gs = Gs;
        if (PanelUILock.IsActived() || gs == null) return;
        int played = gs.GameProperty.m_stage.Get();
        // An unchanged selection means there is no further stage to go to, so the chapter list
        // opens instead. A missing selection counts as unchanged. That handler calls
        // Panel.BeginClick itself, so it is not called here.
        if ((gs.GameData.SelectedStage()?.Get() ?? played) == played)
        {
            OnClick_ChapterSelect();
            return;
        }
        UISound.OnEvent("ui_gamestart");
        StartPlay(null);
    }

    public void OnClick_RetryStage()
    {
        var gs = Gs;
        if (!Panel.BeginClick("ui_gamestart") || gs == null) return;
        // Settle has moved the selection to the next stage, so the played one is passed
        // explicitly.
        StartPlay(gs.GameProperty.m_stage.Get());
    }

    void ChangeTo(IUIAnimatedScreen? next, Action? done)
    {
        var gs = Gs;
        // Without a target nothing happens, and the done callback is not run.
        if (gs == null || next == null) return;
        if (Self != null) gs.ChangeUI(Self, next, done);
        else gs.ChangeUI(GameObject, next, done);
    }

    public void OnClick_ChapterSelect()
    {
        if (!Panel.BeginClick()) return;
        // Passing -1 makes the list work out the chapter from the selected stage.
        ChangeTo(m_panel_chapter_select?.m_ui_anim, () => m_panel_chapter_select?.Refresh(-1));
    }

    public void OnClick_Home()
    {
        if (!Panel.BeginClick()) return;
        ChangeTo(m_panel_title?.m_ui_anim, null);
    }

    public void OnClick_Shop()
    {
        if (!Panel.BeginClick() || m_panel_shop is not PanelShop shop) return;
        ChangeTo(shop.m_ui_anim, () => shop.From = m_ui_anim);
    }

    public void OnClick_CharacterCard()
    {
        if (!Panel.BeginClick() || m_panel_cardgasha is not PanelCardGashapon draw) return;
        ChangeTo(draw.m_ui_anim, () =>
        {
            draw.From(m_ui_anim, false);
            if (m_panel_shop is PanelShop shop) shop.From = m_ui_anim;
        });
    }

    public void OnClick_Rateus()
    {
        var gs = Gs;
        if (!Panel.BeginClick() || gs == null) return;
        // Saved before the delayed link opens, so the flag does not depend on what happens after
        // leaving the game.
        gs.GameData.m_rate_us_done = true;
        gs.GameData.SaveToFile();
        gs.UILock(Setting.m_click_sound_wait_time, () => PlatformLinks.Open(Setting.m_app_url));
    }

    public void OnClick_DoubleCoin()
    {
        var gs = Gs;
        var ads = GoogleAdmobIntergration.Get();
        // The cover over the button doubles as its state: while shown, the click is ignored.
        // OnRewardAdStateChange keeps it up to date.
        if (PanelUILock.IsActived() || PanelText.Shown(m_unable_double_coin) || gs == null || ads == null) return;
        PanelUILock.SetActive(true);
        ads.ShowRewardAd(watched =>
        {
            // Unlocked before the result is checked, so an ad that was not watched to the end
            // still gives the buttons back.
            PanelUILock.SetActive(false);
            if (!watched) return;
            gs.AnalyticsEvent("1_VideoAd", new Dictionary<string, object> { ["Type"] = "DoubleCoin" });
            // Must be set before OnRewardAdStateChange below, which reads it to cover the button
            // and prevent a second payout.
            m_used_double_coin = true;
            // Settle paid the reward once already, so this adds it one more time. A reward of 30
            // makes 60 in all, and the row reads "+ 60".
            gs.GameData.m_coin.Set(gs.GameData.m_coin.Get() + m_reward_coin.Get());
            // The row shows what this clear paid in the end: the reward twice.
            PanelText.Set(m_text_coin, "+ " + m_reward_coin.Get() * 2);
            gs.GameData.SaveToFile();
            GameSystem.OnGameEvent("OnCoinChanged", null);
            OnRewardAdStateChange(ads.IsReadyRewardAd);
            gs.UILock(0.25f, () => PanelCoin.Get()?.PlayAnim(m_image_double_coin?.Transform, m_reward_coin.Get(), m_split_move_coin));
        });
    }

    public void OnClick_FreeGift()
    {
        var gs = Gs;
        var ads = GoogleAdmobIntergration.Get();
        if (PanelUILock.IsActived() || PanelText.Shown(m_unable_free_gift) || gs == null || ads == null) return;
        PanelUILock.SetActive(true);
        ads.ShowRewardAd(watched =>
        {
            PanelUILock.SetActive(false);
            if (!watched) return;
            gs.AnalyticsEvent("1_VideoAd", new Dictionary<string, object> { ["Type"] = "Spin" });
            // The ad only opens the gift screen; no coins are added here.
            if (m_panel_freegift is PanelFreeGift gift) ChangeTo(gift.m_ui_anim, null);
        });
    }

    public void OnEscKey() => OnClick_Home();

    public void OnEnterKey() => OnClick_NextStage();

    void OnRewardAdStateChange(bool ready)
    {
        // Doubling also needs a reward to double and works once per settlement, whereas the free
        // gift depends on the ad alone.
        PanelText.Show(m_unable_double_coin, !ready || m_used_double_coin || m_reward_coin.Get() == 0);
        PanelText.Show(m_unable_free_gift, !ready);
    }

    void OnCoinChanged(object? param)
    {
        var gs = Gs;
        // The event also arrives while the panel is hidden and is ignored then; OnEnable calls
        // this method to catch up.
        if (gs == null || !GameObject.ActiveInHierarchy) return;
        var data = gs.GameData;
        // Needs both a character that cards can complete and enough coins for a draw.
        PanelText.Show(m_able_character_card, ReadyGashaponActors(data) > 0 && data.m_coin.Get() >= Setting.m_actor_card_open_coin.Get());
        PanelText.Show(m_shop_focus, ShopFocus(data));
    }

    /// <summary>The shop highlight: something new to look at (an owned character never used) or a character the coins can buy.</summary>
    public static bool ShopFocus(GameData data)
    {
        // False while at least one owned character is unused, which alone turns the highlight on.
        bool seen = data.GetUsedActorNum() >= data.GetOwnedActorNum();
        bool affordable = false;
        for (int i = 0; i < Type.EActorCount && i < Setting.m_actor_unlock_coin.Length; i++)
        {
            int price = Setting.m_actor_unlock_coin[i].Get();
            // Prices of 0 or less mean not for sale here. With 499 coins and a price of 500 the
            // character does not count; with 500 it does.
            if (price > 0 && !data.m_actor_unlock_with_coin[i] && data.m_coin.Get() >= price) affordable = true;
        }
        return !(seen && !affordable);
    }
}
