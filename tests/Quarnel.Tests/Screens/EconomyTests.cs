/*
 * Drives the booted game through the screens around the stages by calling the panels' click
 * handlers directly, then checks the game record, the static settings, the last sound and the save
 * file. A handler may start a screen change that takes time, so the tests run the host for a while
 * with Settle, or until a condition holds with RunUntil, before they look at the result. Rules
 * such as the daily reward date, the card draw and the wheel are also called directly, without
 * going through the screens. Settings, clock, sound player and link opener are static, which is
 * why the class belongs to the GameStatics collection. Where a test checks what was saved, it
 * reads the file back at its end, because loading replaces live state.
 */
using Quarnel.Content;
using Quarnel.Engine;

namespace Quarnel.Tests.Screens;

/// <summary>The screens around the stages on the booted game: options, shop, characters, card draw, daily reward and free gift.</summary>
[Collection("GameStatics")]
public sealed class EconomyTests
{
    /// <summary>
    /// The true argument includes inactive objects, so a panel can be fetched before its screen has
    /// been opened. A missing panel throws here with its type name instead of failing later as a
    /// null reference.
    /// </summary>
    static T Find<T>() where T : Component =>
        GameObject.Find("Canvas")!.GetComponentInChildren<T>(true) ?? throw new InvalidOperationException("no " + typeof(T).Name);

    /// <summary>The record as written to the save file (read last in a test: it replaces the game's record).</summary>
    static GameData Saved(Screens s)
    {
        // Reads the file from disk rather than the live record, so a value that was changed but
        // not written fails the test. A missing file fails it too, because OpenRead throws.
        var back = new GameData();
        using var f = File.OpenRead(s.Run.SavePath);
        Assert.Equal(ESaveLoadResult.Loaded, back.Load(f, true));
        return back;
    }

    /// <summary>
    /// Lets a screen change or message box finish before the next check or click. The shorter waits
    /// passed by some tests cover smaller steps, such as 0.6 seconds for the confirm box.
    /// </summary>
    static void Settle(Screens s, float seconds = 1.5f) => s.Run.Host.RunFor(seconds);

    // ---- clock and daily reward -------------------------------------------------------------

    [Theory]
    [InlineData(null, "2027-01-02T09:00", true)]                 // never taken
    [InlineData("2027-01-02T08:00", "2027-01-02T23:59", false)]  // same day
    [InlineData("2027-01-02T23:59", "2027-01-03T00:01", true)]   // after midnight
    [InlineData("2027-01-05T10:00", "2027-01-03T10:00", false)]  // the clock set back: nothing until the 6th
    [InlineData("2027-01-05T10:00", "2027-01-06T00:00", true)]
    public void The_daily_reward_is_offered_once_per_local_day_and_never_for_a_clock_set_back(string? last, string now, bool offered)
    {
        // A stored 0 means never taken. Any other value is a DateTime in ToBinary form, the same
        // form that m_daily_reward_get_day holds in the game record.
        long stored = last == null ? 0 : GameClock.Parse(last)!.Value.ToBinary();
        Assert.Equal(offered, DailyRewardRule.IsAvailable(stored, GameClock.Parse(now)!.Value));
    }

    [Fact]
    public void On_a_new_day_the_title_offers_the_reward_which_runs_the_machine_pays_and_is_refused_again_that_day()
    {
        using var s = new Screens();
        var daily = Find<PanelDailyReward>();
        var draw = Find<PanelCardGashapon>();
        // The last reward was taken at 20:00 on the day before, only 13 hours earlier. The offer
        // therefore has to follow from the change of date and not from 24 hours having passed.
        GameClock.StartAt(new DateTime(2027, 1, 2, 9, 0, 0));
        s.Data.m_daily_reward_get_day = new DateTime(2027, 1, 1, 20, 0, 0, DateTimeKind.Local).ToBinary();
        s.Title.AutoCheckDailyReward();
        Settle(s, 1f);
        Assert.True(daily.GameObject.ActiveSelf);
        Assert.Equal("ui_daily_reward", UISound.ms_last_event);

        daily.OnClick_Reward();
        // Being idle is not enough for this wait: the draw screen must also be open, because a
        // draw that has not begun yet can look the same as one that has ended. The input lock must
        // be gone too, or the Back click below could come too early.
        Assert.True(s.Run.Host.RunUntil(() => draw.GameObject.ActiveSelf && !draw.IsDrawing && !PanelUILock.IsActived(), 900), "the daily draw did not end");
        // Takes the whole balance as the payment, which works because the record starts without
        // coins. The amount is picked from a list, so the test accepts any entry of it and then
        // compares the other places with this one value.
        int paid = s.Data.m_coin.Get();
        Assert.Contains(paid, Setting.m_daily_reward_coin.Select(c => c.Get()));
        Assert.Equal(paid, draw.m_last_daily_coin);
        Assert.All(s.Data.m_actor_card_num, c => Assert.Equal(0, c.Get())); // the daily draw opens no cards
        Assert.False(daily.GameObject.ActiveSelf);

        draw.OnClick_Back();
        Settle(s);
        Assert.True(s.Title.GameObject.ActiveSelf);
        Assert.False(daily.GameObject.ActiveSelf); // the same day: not again
        // Asks once more by a direct call, so the refusal is proved for the check itself and not
        // just for the return to the title.
        s.Title.AutoCheckDailyReward();
        Settle(s, 1f);
        Assert.False(daily.GameObject.ActiveSelf);
        var saved = Saved(s);
        Assert.Equal(paid, saved.m_coin.Get());
        // Compares the date alone, since the clock was started at 09:00 and the exact moment of
        // taking the reward does not matter to the rule.
        Assert.Equal(new DateTime(2027, 1, 2), DailyRewardRule.LastTaken(saved.m_daily_reward_get_day)!.Value.Date);
    }

    // ---- options ----------------------------------------------------------------------------

    [Fact]
    public void Options_toggle_with_their_sounds_cycle_the_seven_languages_and_save_only_after_a_change()
    {
        using var s = new Screens();
        var option = Find<PanelOption>();
        s.Title.OnClick_Setting();
        Settle(s);
        Assert.True(option.GameObject.ActiveSelf);
        // The game services' entries are open while the services are up, greyed when they are not.
        var social = SocialIntergration.Get()!;
        Assert.Equal(!social.IsInitialized, option.m_unable_leaderboard!.ActiveSelf);
        Assert.Equal(!social.IsInitialized, option.m_unable_cloud_save!.ActiveSelf);
        // Forces the services down so the greyed state is checked whichever way they started. The
        // field alone does not tell the panel, so the event follows each change, and the first
        // state is put back for the steps after it.
        bool was = social.m_initialized;
        social.m_initialized = false;
        GameSystem.OnGameEvent("OnSocialStateChanged");
        Assert.True(option.m_unable_leaderboard.ActiveSelf && option.m_unable_cloud_save.ActiveSelf);
        social.m_initialized = was;
        GameSystem.OnGameEvent("OnSocialStateChanged");
        Assert.True(option.m_image_vibration_on!.ActiveSelf); // cannot vibrate: shown on, greyed
        Assert.True(option.m_unable_vibration!.ActiveSelf);

        // Leaving without a change writes nothing.
        File.Delete(s.Run.SavePath);
        option.OnClick_Back();
        Settle(s);
        Assert.False(File.Exists(s.Run.SavePath));

        s.Title.OnClick_Setting();
        Settle(s);
        // Cleared first, because the field keeps the last sound played; only then does a null
        // after the clicks prove that they were silent.
        UISound.ms_last_event = null;
        option.OnClick_Sfx(); // off: silent
        Assert.False(Setting.m_use_sfx);
        Assert.Null(UISound.ms_last_event);
        option.OnClick_Music(); // music off with the sound effects off: silent
        Assert.False(Setting.m_use_music);
        Assert.Null(UISound.ms_last_event);
        Assert.True(option.m_image_music_off!.ActiveSelf && !option.m_image_music_on!.ActiveSelf);
        // The effects switch sounds according to its new state: switching off was silent,
        // switching on is heard. With effects on again, the music switch is heard as well.
        option.OnClick_Sfx();
        Assert.Equal("ui_option_on", UISound.ms_last_event);
        option.OnClick_Music();
        Assert.Equal("ui_option_on", UISound.ms_last_event);
        option.OnClick_ConserveBattery();
        Assert.Equal("ui_option_on", UISound.ms_last_event);
        Assert.Equal(30, Application.TargetFrameRate);
        option.OnClick_ConserveBattery();
        Assert.Equal("ui_option_off", UISound.ms_last_event);
        Assert.Equal(60, Application.TargetFrameRate);
        // Starts from whatever the shadow setting is and expects the opposite after one click, so
        // the test does not depend on the default.
        bool shadows = Setting.m_use_shadow;
        option.OnClick_Shadow();
        Assert.Equal(!shadows, QualitySettings.GetQualityLevel() == Setting.QualityShadows);

        int start = Setting.m_language;
        var seen = new List<int>();
        for (int i = 0; i < 7; i++)
        {
            option.OnClick_Language();
            seen.Add(Setting.m_language);
        }
        Assert.Equal(start, Setting.m_language);
        // Seven clicks gave seven different ids and came back to the start, so the cycle visits
        // each language once. The list is sorted because the order depends on where the cycle
        // began.
        Assert.Equal(new[] { 10, 14, 15, 22, 23, 40, 41 }, seen.Order());
        option.OnClick_Language(); // French: the written texts follow at once
        s.Run.Host.Step();
        Assert.Equal("Français", option.m_text_language!.Value);
        // An id that is not one of the seven falls back to 10 instead of getting stuck in the
        // cycle.
        Assert.Equal(10, PanelOption.NextLanguage(99));

        option.OnClick_Music(); // off, then leave: saved once
        option.OnClick_Back();
        Settle(s);
        Assert.True(File.Exists(s.Run.SavePath));
        // Sets both values to something other than what was saved, so the checks below pass only
        // if loading writes them back: music off, and language 14, which the eighth click reached
        // from 10.
        Setting.m_use_music = true;
        Setting.m_language = 10;
        var saved = new GameData();
        using (var f = File.OpenRead(s.Run.SavePath)) saved.Load(f, false);
        Assert.False(Setting.m_use_music);
        Assert.Equal(14, Setting.m_language);
    }

    [Fact]
    public void The_outside_pages_open_through_the_links_and_rate_us_is_remembered()
    {
        using var s = new Screens();
        var opened = new List<string>();
        // Replaces the opener so that addresses are collected in click order and no browser
        // starts.
        PlatformLinks.ms_opener = opened.Add;
        var option = Find<PanelOption>();
        s.Title.OnClick_Setting();
        Settle(s);
        option.OnClick_Rateus();
        Settle(s, 1f);
        option.OnClick_Facebook();
        Settle(s, 1f);
        option.OnClick_PrivacyPolicy();
        Settle(s, 1f);
        option.OnClick_TermsOfSerivces();
        Settle(s, 1f);
        Assert.Equal(new[] { Setting.m_app_url, Setting.m_fan_page, Setting.m_privacy_policy, Setting.m_terms_of_services }, opened);
        Assert.True(s.Data.m_rate_us_done);
        // A local file address is refused, and the refusal shows as a false result, not as an
        // exception.
        Assert.False(PlatformLinks.Open("file:///etc/passwd"));

        // The services' entries lead to their screens.
        Assert.True(SocialIntergration.Get()!.IsInitialized);
        option.OnClick_CloudSave();
        Settle(s, 1f);
        Assert.True(Find<PanelCloudSave>().GameObject.ActiveSelf);
    }

    // ---- characters and the shop --------------------------------------------------------------

    [Theory]
    [InlineData(EActor.Player_1, PanelCharacter.EState.Using)]      // the selected one
    [InlineData(EActor.Player_16, PanelCharacter.EState.Use)]       // the package character: owned from the start
    [InlineData(EActor.Player_2, PanelCharacter.EState.Stage)]      // stage 10 not cleared
    [InlineData(EActor.Player_4, PanelCharacter.EState.Use)]        // stage 5 cleared in time attack only
    [InlineData(EActor.Player_11, PanelCharacter.EState.Buy)]
    [InlineData(EActor.Player_12, PanelCharacter.EState.Use)]       // bought
    [InlineData(EActor.Player_6, PanelCharacter.EState.Stage)]      // cards complete win over the stage...
    [InlineData(EActor.Player_15, PanelCharacter.EState.Use)]       // ...and make it owned
    public void Each_way_of_owning_a_character_shows_in_its_cell(EActor actor, PanelCharacter.EState state)
    {
        using var s = new Screens();
        var d = s.Data;
        // Ratings are indexed from zero, so index 4 is stage 5. A rating of 1 is enough to count
        // as cleared. One record holds the setup for all the rows, and each row looks at a single
        // character in it.
        d.m_stage_ratings_ta[4] = 1; // stage 5, no star
        d.m_actor_unlock_with_coin[(int)EActor.Player_12] = true;
        d.m_actor_card_num[(int)EActor.Player_6].Set(39);
        d.m_actor_card_num[(int)EActor.Player_15].Set(100);
        Assert.Equal(state, PanelCharacter.StateOf(d, actor, d.m_actor_card_num[(int)actor].Get()).State);
        // The cell's state and the record's own ownership rule are worked out by separate calls
        // and must agree: Use and Using mean owned, Stage and Buy mean not owned.
        bool owned = state is PanelCharacter.EState.Use or PanelCharacter.EState.Using;
        Assert.Equal(owned, d.IsOwnedActor(actor));
    }

    [Fact]
    public void Buying_in_the_shop_pays_selects_and_saves_and_a_payment_confirmed_after_the_coins_dropped_does_nothing()
    {
        using var s = new Screens();
        var shop = Find<PanelShop>();
        // The price is 15000, so this balance pays for the character once and leaves the 100
        // checked further down.
        s.Data.m_coin.Set(15100);
        s.Title.OnClick_CharacterShop();
        Settle(s);
        Assert.True(shop.GameObject.ActiveSelf);
        Assert.True(shop.m_btn_home!.ActiveSelf); // opened from the title
        var cell = shop.m_panel_character!.CellOf(EActor.Player_11)!;
        Assert.Equal(PanelCharacter.EState.Buy, cell.State);
        Assert.False(cell.IsLock);
        var box = PanelText.Box()!;

        // The coins drop while the box is open: OK then changes nothing.
        cell.OnClick();
        Settle(s, 0.6f);
        Assert.True(box.IsActived());
        // Changes the balance between the question and its answer. The box was opened while the
        // coins were enough, so the purchase has to check them again on OK, or the character would
        // be given without full payment.
        s.Data.m_coin.Set(100);
        GameSystem.OnGameEvent("OnCoinChanged");
        box.OnClick_Ok();
        Settle(s, 0.6f);
        Assert.Equal(100, s.Data.m_coin.Get());
        Assert.False(s.Data.m_actor_unlock_with_coin[(int)EActor.Player_11]);
        Assert.Equal(EActor.Player_1, s.Data.m_selected_actor);
        Assert.True(cell.IsLock); // no longer affordable: locked, saying its price

        s.Data.m_coin.Set(15100);
        GameSystem.OnGameEvent("OnCoinChanged");
        cell.OnClick();
        Settle(s, 0.6f);
        box.OnClick_Ok();
        Settle(s, 0.6f);
        Assert.Equal(100, s.Data.m_coin.Get());
        Assert.Equal(EActor.Player_11, s.Data.m_selected_actor);
        Assert.Equal(PanelCharacter.EState.Using, cell.State);
        Assert.Equal(100, PanelCoin.Get()!.ShownCoin);
        Assert.True(PanelResult.ShopFocus(s.Data)); // the package character is owned but never used

        // Another owned one is selected by a click; the title shows it when the shop is left.
        var p16 = shop.m_panel_character.CellOf(EActor.Player_16)!;
        p16.OnClick();
        Assert.Equal(EActor.Player_16, s.Data.m_selected_actor);
        Assert.Equal("ui_character_click", UISound.ms_last_event);
        Assert.False(PanelResult.ShopFocus(s.Data)); // nothing new, nothing affordable
        shop.OnClick_Back();
        Settle(s);
        Assert.True(s.Title.GameObject.ActiveSelf);
        Assert.Equal(EActor.Player_16, s.Title.m_selected_actor!.m_type);
        var saved = Saved(s);
        Assert.Equal(100, saved.m_coin.Get());
        Assert.True(saved.m_actor_unlock_with_coin[(int)EActor.Player_11]);
        Assert.Equal(EActor.Player_16, saved.m_selected_actor);
    }

    [Fact]
    public void The_coin_bar_opens_the_coin_tab_and_the_shop_returns_to_the_screen_it_came_from()
    {
        using var s = new Screens();
        var shop = Find<PanelShop>();
        var draw = Find<PanelCardGashapon>();
        s.Title.OnClick_CharacterShop();
        Settle(s);
        shop.m_panel_character!.OnClick_CharacterCard();
        Settle(s);
        Assert.True(draw.GameObject.ActiveSelf);
        // Goes from the title to the shop, on to the draw, and back into the shop through the coin
        // bar. The shop must keep the title as its origin through this detour; otherwise Back
        // would lead to the draw screen.
        PanelCoin.Get()!.OnClick_CoinShop();
        Settle(s);
        Assert.True(shop.GameObject.ActiveSelf);
        Assert.Equal(PanelShop.SelectedType.COIN, shop.Selected);
        Assert.True(shop.m_shop_coin!.ActiveSelf && !shop.m_shop_character!.ActiveSelf);
        Assert.True(shop.m_btn_home!.ActiveSelf); // still the title's shop
        shop.OnClick_Back();
        Settle(s);
        Assert.True(s.Title.GameObject.ActiveSelf);
    }

    // ---- card draw --------------------------------------------------------------------------

    [Fact]
    public void The_draw_rule_follows_the_weights_opens_distinct_characters_and_keeps_to_the_bounds()
    {
        using var s = new Screens();
        var d = s.Data;
        d.m_actor_card_num[(int)EActor.Player_3].Set(39); // one card short of 40
        var props = new PanelCardGashapon.CardChanceProp[Type.EActorCount];
        var types = new EActor[3];
        var cards = new int[3];
        var first = new int[Type.EActorCount];
        // A fixed seed makes the counts below the same on each run, so the tolerance check cannot
        // fail by chance from one run to the next.
        Rand.InitState(1234);
        const int draws = 6000;
        for (int n = 0; n < draws; n++)
        {
            // Chances are filled anew before each draw, while OpenCard only reports its picks in
            // the two arrays and leaves the card record alone. If it added the cards, Player_3
            // would soon be complete and the count would drop below 14.
            int count = PanelCardGashapon.FillChances(d, props);
            Assert.Equal(14, count); // all but the default and the package character
            Assert.Equal(3, PanelCardGashapon.OpenCard(d, props, count, types, cards));
            Assert.Equal(3, types.Distinct().Count());
            for (int k = 0; k < 3; k++)
            {
                int i = (int)types[k];
                // Cards still missing. For Player_3 that is 40 - 39 = 1, which caps the number
                // opened even where the character's own maximum is higher. The minimum applies
                // only if at least that many cards are missing.
                int need = Setting.m_actor_unlock_card_num[i].Get() - d.m_actor_card_num[i].Get();
                Assert.InRange(cards[k], 1, System.Math.Min(need, Setting.m_actor_card_open_num_max[i].Get()));
                if (need >= Setting.m_actor_card_open_num_min[i].Get()) Assert.True(cards[k] >= Setting.m_actor_card_open_num_min[i].Get());
            }
            // Counts the first pick alone. The later picks leave out characters already drawn, so
            // their odds no longer match the plain weights.
            first[(int)types[0]]++;
            int one = Array.IndexOf(types, EActor.Player_3);
            if (one >= 0) Assert.Equal(1, cards[one]); // never past the requirement
        }
        // The first pick follows the weights (500, 500, then 50s and 25s out of 1900).
        int total = 0;
        for (int i = 0; i < Type.EActorCount; i++) if (d.IsReadyGashapon((EActor)i)) total += Setting.m_actor_card_gashapon_chance[i].Get();
        for (int i = 0; i < Type.EActorCount; i++)
        {
            if (!d.IsReadyGashapon((EActor)i)) { Assert.Equal(0, first[i]); continue; }
            // A weight of 500 out of 1900 gives about 1579 of 6000 draws, accepted from about 1253
            // to 1905. A weight of 25 gives about 79, accepted from about 53 to 105; there the
            // extra 10 matters, because small counts scatter more in proportion.
            double expected = draws * (double)Setting.m_actor_card_gashapon_chance[i].Get() / total;
            Assert.InRange(first[i], expected * 0.8 - 10, expected * 1.2 + 10);
        }

        // A character owned by its stage is left out while others can be won.
        d.m_stage_ratings[9] = 1; // stage 10 owns Player_2
        for (int n = 0; n < 200; n++)
        {
            int count = PanelCardGashapon.FillChances(d, props);
            PanelCardGashapon.OpenCard(d, props, count, types, cards);
            Assert.DoesNotContain(EActor.Player_2, types);
        }

        // Fewer drawable characters than three: that many kinds, each once.
        for (int i = 0; i < Type.EActorCount; i++)
            if (i != (int)EActor.Player_5 && i != (int)EActor.Player_9) d.m_actor_card_num[i].Set(Setting.m_actor_unlock_card_num[i].Get());
        int left = PanelCardGashapon.FillChances(d, props);
        Assert.Equal(2, PanelCardGashapon.OpenCard(d, props, left, types, cards));
        Assert.Equal(new[] { EActor.Player_5, EActor.Player_9 }, types.Take(2).Order());
        // The array is reused and still held a pick from an earlier draw, so unused slots have to
        // be overwritten with Unknown. The paid draw test below counts opened kinds by this mark.
        Assert.Equal(EActor.Unknown, types[2]);
    }

    [Fact]
    public void A_paid_draw_takes_its_price_once_grows_the_cards_and_a_draw_without_the_coins_does_nothing()
    {
        using var s = new Screens();
        var shop = Find<PanelShop>();
        var draw = Find<PanelCardGashapon>();
        s.Data.m_coin.Set(Setting.m_actor_card_open_coin.Get() + 50);
        s.Data.m_actor_card_num[(int)EActor.Player_4].Set(9); // Player_4 needs 10: one card completes it
        s.Title.OnClick_CharacterShop();
        Settle(s);
        shop.m_panel_character!.OnClick_CharacterCard();
        Settle(s);
        Assert.True(draw.GameObject.ActiveSelf);
        Assert.True(draw.m_image_start!.ActiveSelf);
        Assert.False(draw.m_unable_start!.ActiveSelf);
        var sounds = new List<string>();
        // The last-event field keeps a single name, so a recorder is needed to see the whole run
        // of sounds during the draw.
        var recorder = new RecordingUISound(sounds);
        UISound.ms_player = recorder;

        draw.OnClick_Start();
        Assert.True(s.Run.Host.RunUntil(() => !draw.IsDrawing && !PanelUILock.IsActived(), 1200), "the draw did not end");
        Settle(s, 2f);
        Assert.Equal(50, s.Data.m_coin.Get());
        int opened = draw.m_open_type.Count(t => t != EActor.Unknown);
        Assert.Equal(3, opened);
        for (int k = 0; k < opened; k++)
        {
            int i = (int)draw.m_open_type[k];
            // Player_4 began with 9 cards and the others with none. The expected total is capped
            // at the requirement, so for Player_4 any number opened gives exactly 10, and the
            // panel must show the same number as the record.
            int before = i == (int)EActor.Player_4 ? 9 : 0;
            Assert.Equal(System.Math.Min(Setting.m_actor_unlock_card_num[i].Get(), before + draw.m_open_card[k]), s.Data.m_actor_card_num[i].Get());
            Assert.Equal(s.Data.m_actor_card_num[i].Get(), draw.m_panel_characters[k].m_visible_card_num);
        }
        Assert.Contains("ui_gashapon_start", sounds);
        Assert.Contains("ui_gashapon_get", sounds);
        Assert.Contains(sounds, n => n.StartsWith("ui_card_get_", StringComparison.Ordinal));
        Assert.True(draw.m_unable_start.ActiveSelf); // 50 coins left

        draw.OnClick_Start(); // covered: nothing
        s.Run.Host.RunFor(1f);
        Assert.Equal(50, s.Data.m_coin.Get());
        Assert.False(draw.IsDrawing);
        // Calls the payment directly, past the covered button, to show that the payment itself
        // refuses and takes nothing when the coins are short.
        Assert.False(PanelCardGashapon.Pay(s.Gs));
        Assert.Equal(50, s.Data.m_coin.Get());
        Assert.Equal(50, Saved(s).m_coin.Get());
    }

    sealed class RecordingUISound(List<string> names) : IUISoundPlayer
    {
        public void OnEvent(string name) => names.Add(name);
    }

    // ---- free gift --------------------------------------------------------------------------

    [Fact]
    public void The_first_spin_pays_item_four_later_spins_land_on_their_goal_and_back_waits_for_the_end()
    {
        using var s = new Screens();
        var gift = Find<PanelFreeGift>();
        s.Gs.ChangeUI(s.Title.m_ui_anim!, gift.m_ui_anim!, null);
        Settle(s);
        Assert.True(gift.GameObject.ActiveSelf);
        Assert.False(gift.m_image_back[0]!.ActiveSelf);
        Assert.Equal(new[] { "1", "150", "50", "3", "250", "100", "25" }, gift.m_text_rewards.Select(t => t!.Value));

        gift.OnClick_Spin();
        Settle(s, 1f);
        Assert.True(gift.m_spin);
        gift.OnClick_Back(); // unavailable mid-spin
        Settle(s, 0.3f);
        Assert.True(gift.GameObject.ActiveSelf);
        Assert.True(s.Run.Host.RunUntil(() => !gift.m_spin && !PanelUILock.IsActived(), 900));
        // Prizes are numbered from zero in the order of the labels above, so prize 4 is the one
        // marked 250, which matches the balance checked next.
        Assert.Equal(4, gift.m_last_prize);
        Assert.Equal(250, s.Data.m_coin.Get());
        Assert.True(s.Data.m_freegift_get);
        Assert.True(gift.m_image_back[0]!.ActiveSelf && gift.m_image_spin_again!.ActiveSelf);

        // Later spins: from every start to every goal the wheel stops on the goal.
        for (int start = 0; start < 7; start++)
        {
            gift.m_start_item_id = start;
            // Sets the angle to match the start item. The two describe the same position, and the
            // stopping angle is worked out from it.
            gift.m_angle = start * PanelFreeGift.ItemAngle;
            float from = gift.m_angle;
            gift.BeginSpin();
            int goal = gift.m_goal_item_id;
            Assert.Contains(goal, new[] { 1, 2, 4, 5 }); // items of chance 0 are never the goal
            // Turns the wheel by hand in steps of a sixtieth of a second, without running the
            // host. The limit of 600 steps, ten seconds of turning, ends the loop if the wheel
            // never stops, and the next check then fails.
            for (int n = 0; n < 600 && gift.m_spin; n++) gift.Turn(1f / 60f);
            Assert.False(gift.m_spin);
            Assert.Equal(goal, gift.m_last_prize);
            // The angle falls by 1800 degrees, five full turns that leave the item unchanged, plus
            // one item angle for each step down to the goal. From item 1 to item 5 that is three
            // steps, through 0 and 6. This checks the distance separately from the prize the wheel
            // reports.
            Assert.Equal(goal, PanelFreeGift.ItemAt(from - (1800f + (PanelFreeGift.StepsDown(start, goal)) * PanelFreeGift.ItemAngle)));
        }
        gift.OnClick_Back();
        Settle(s);
        // Back leads to the result screen even though the test opened the gift from the title.
        Assert.True(s.Result.GameObject.ActiveSelf);
    }
}
