/*
 * Checks what follows a finished play: the coins, stars, unlocks and layout of the result screen,
 * the chapter and stage locks, the coin bar, the rewarded video, and the taps and flings in the
 * selection lists. Most result tests go through Finish, which sets up a play and enables the
 * result screen. Enabling settles a play only once, so another settlement needs the screen
 * disabled and a new play started. A stage's rating is stored as its stars plus one, with 0 for a
 * stage not yet cleared, and stages count from 0.
 */
using Quarnel.Content;
using Quarnel.Engine;

namespace Quarnel.Tests.Screens;

[Collection("GameStatics")]
public sealed class ResultTests
{
    /// <summary>Settles a finished play of <paramref name="stage"/> with <paramref name="stars"/> and runs the result animation.</summary>
    static void Finish(Screens s, int stage, int stars)
    {
        // Stage, play and stars must all be in place before the screen is enabled, because
        // enabling it is what settles the play. A caller that finishes a second play has to
        // disable the screen first, or SetActive(true) changes nothing. The 3 seconds carry the
        // animation to its end.
        s.Data.SelectedStage()!.Set(stage);
        s.Prop.Start();
        s.Prop.m_rating.Set(stars);
        s.Result.GameObject.SetActive(true);
        s.Run.Host.RunFor(3f);
    }

    /// <summary>
    /// The three stars are worth 20, 25 and 30 coins, and each pays only the first time it is
    /// reached. Going from two stars to three therefore pays 30, while one star after a best of
    /// three pays nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 75)]   // first clear, three stars: 20 + 25 + 30
    [InlineData(2, 3, 30)]   // only the third star is new
    [InlineData(3, 1, 0)]    // worse than the best: nothing, the best stays
    [InlineData(0, 0, 0)]    // a clear without stars
    public void Coins_are_paid_only_for_stars_that_improve_on_the_best(int old_stars, int new_stars, int coins)
    {
        using var s = new Screens();
        // With no old stars the stored byte stays 0, meaning never cleared, rather than 1, which
        // would mean cleared without stars.
        if (old_stars > 0) s.Data.m_stage_ratings[0] = (byte)(old_stars + 1);
        Finish(s, 0, new_stars);
        Assert.Equal(coins, s.Data.m_coin.Get());
        // The best result is kept, plus one: old 3 and new 1 leave 4, and a first clear without
        // stars turns 0 into 1.
        Assert.Equal(System.Math.Max(old_stars, new_stars) + 1, s.Data.m_stage_ratings[0]);
        Assert.False(PanelUILock.IsActived());
        Assert.True(s.Result.m_image_next_stage!.ActiveSelf);
        Assert.Equal(coins > 0, s.Result.m_panel_coin!.ActiveSelf);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Mouse0)]
    public void A_key_or_tap_skips_the_result_animation_to_its_end_and_the_press_clicks_nothing(KeyCode key)
    {
        using var s = new Screens();
        // Finish is not used here, since its 3 seconds would run past the animation that the press
        // has to interrupt.
        s.Data.SelectedStage()!.Set(0);
        s.Prop.Start();
        s.Prop.m_rating.Set(3);
        s.Result.GameObject.SetActive(true);
        s.Run.Host.RunFor(0.3f);
        Assert.False(s.Result.m_image_next_stage!.ActiveSelf); // still animating

        s.Input.Press(key);
        s.Run.Host.RunFrames(3);
        Assert.True(s.Result.m_image_next_stage.ActiveSelf);
        Assert.True(s.Result.m_panel_coin!.ActiveSelf);
        Assert.All(s.Result.m_anim_stars, star => Assert.True(star!.GameObject.ActiveSelf));
        // The skip also brings the coin bar straight to its final count, the full 20 + 25 + 30.
        Assert.Equal("75", PanelCoin.Get()!.m_text_coin!.Value);
        Assert.True(PanelUILock.IsActived()); // held: the press is the skip's alone
        s.Input.Release(key);
        s.Run.Host.RunFrames(3);
        Assert.False(PanelUILock.IsActived());
        Assert.True(s.Result.GameObject.ActiveSelf); // Return did not also go on to the next stage
        // The coins were paid once; skipping neither loses the reward nor pays it again.
        Assert.Equal(75, s.Data.m_coin.Get());
    }

    /// <summary>
    /// Each three-star first clear pays 75, so the balance goes 75, then 150. Doubling the second
    /// clear adds another 75, which makes 225, and its row reads 150, the clear's own 75 twice.
    /// </summary>
    [Fact]
    public void The_second_three_star_first_clear_offers_double_coins_through_the_sponsor_card()
    {
        using var s = new Screens();
        Finish(s, 0, 3);
        Assert.True(s.Result.m_image_free_gift!.ActiveSelf);
        Assert.False(s.Result.m_image_double_coin!.ActiveSelf);
        s.Result.GameObject.SetActive(false);
        Finish(s, 1, 3);
        Assert.True(s.Result.m_image_double_coin!.ActiveSelf);
        Assert.False(s.Result.m_unable_double_coin!.ActiveSelf); // a video is ready by now
        Assert.Equal(150, s.Data.m_coin.Get());

        s.Result.OnClick_DoubleCoin();
        var card = GameObject.Find("SponsorCard")!.GetComponent<SponsorCard>()!;
        // Long enough for the video to count as watched to the end; closing the card earlier gives
        // no reward.
        s.Run.Host.RunFor(5.5f);
        card.OnClick_Close();
        s.Run.Host.RunFor(1.5f);
        Assert.Equal(225, s.Data.m_coin.Get());
        Assert.Equal("+ 150", s.Result.m_text_coin!.Value); // the row shows what the clear paid in the end
        Assert.True(s.Result.m_used_double_coin);
        Assert.True(s.Result.m_unable_double_coin.ActiveSelf); // once per play
        Assert.False(PanelUILock.IsActived());
    }

    /// <summary>
    /// Runs in portrait and landscape windows, with the double-coin offer on show, because that is
    /// when the screen has to fit all eleven elements.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Nothing_on_the_result_of_a_three_star_first_clear_overlaps_and_all_of_it_is_on_screen(int width, int height)
    {
        using var s = new Screens(width, height);
        Finish(s, 0, 3);
        s.Result.GameObject.SetActive(false);
        Finish(s, 1, 3); // the second one offers to double the coins
        Assert.True(s.Result.m_image_double_coin!.ActiveInHierarchy);
        var shown = new List<(string Name, System.Drawing.RectangleF Rect)>();
        void Add(GameObject? go)
        {
            // Missing or hidden elements are left out here without a failure; the count of 11
            // below is what catches them.
            if (go == null || !go.ActiveInHierarchy) return;
            Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
            ((RectTransform)go.Transform).GetWorldCorners(c);
            // Corner 0 is the lower left and corner 2 the upper right, with y growing upwards.
            // Passing the smaller y as the top keeps the height positive, which Contains and
            // IntersectsWith rely on: y from 20 to 70 gives a height of 50.
            shown.Add((go.Name, System.Drawing.RectangleF.FromLTRB(c[0].X, c[0].Y, c[2].X, c[2].Y)));
        }
        var card = s.Result.m_panel_coin!.Transform.Parent!;
        Add(s.Result.m_text_stage!.GameObject);
        Add(s.Result.m_panel_clear);
        Add(card.Find("StarBack0")!.GameObject);
        Add(card.Find("StarBack1")!.GameObject);
        Add(card.Find("StarBack2")!.GameObject);
        Add(s.Result.m_panel_coin);
        Add(s.Result.m_image_double_coin);
        Add(card.Find("Home")!.GameObject);
        Add(card.Find("Retry")!.GameObject);
        Add(s.Result.m_image_chapter_select);
        Add(s.Result.m_image_next_stage);
        Assert.Equal(11, shown.Count);
        var screen = new System.Drawing.RectangleF(0, 0, width, height);
        foreach (var a in shown)
        {
            Assert.True(screen.Contains(a.Rect), $"{a.Name} {a.Rect} is off the {width}x{height} window");
            // Comparing names keeps an element from being tested against itself, so the names in
            // the list have to differ. Rectangles that only share an edge do not count as
            // overlapping.
            foreach (var b in shown)
                if (a.Name != b.Name && a.Rect.IntersectsWith(b.Rect))
                    Assert.Fail($"{a.Name} {a.Rect} overlaps {b.Name} {b.Rect} at {width}x{height}");
        }
    }

    [Fact]
    public void The_frontier_advances_the_next_stage_is_selected_and_a_re_enable_does_not_settle_again()
    {
        using var s = new Screens();
        Finish(s, 0, 2);
        Assert.Equal(1, s.Data.m_unlocked_stage.Get());
        Assert.Equal(1, s.Data.m_selected_stage.Get());
        Assert.Equal(1, s.Data.m_stage_clear_count.Get());
        // No new play is started between the two calls, so the clear count must stay at 1 and the
        // coins at the 20 + 25 of two stars.
        s.Result.GameObject.SetActive(false);
        s.Result.GameObject.SetActive(true); // back from another screen: the same play
        s.Run.Host.RunFor(1f);
        Assert.Equal(1, s.Data.m_stage_clear_count.Get());
        Assert.Equal(45, s.Data.m_coin.Get());
    }

    /// <summary>
    /// The level is the stage number shown to players, counted from 1, so level 5 is stage index 4
    /// and level 300 is index 299.
    /// </summary>
    [Theory]
    [InlineData(3, 5, "Knight")]
    [InlineData(4, 300, "Ghost")] // the last stage of the game: nothing follows it, the box still comes
    public void A_character_whose_stage_is_cleared_at_the_frontier_is_announced_once(int actor, int level, string name)
    {
        using var s = new Screens();
        // Guards the test data: if the unlock level in the settings changes, this fails first and
        // shows why.
        Assert.Equal(level, Setting.m_actor_unlock_level[actor].Get());
        // The count of stages the set ships: at least up to the character's stage, as the full set has it.
        if (StageSystem.NumOfStage < level) Setting.m_num_of_release_stage = level;
        int stage = level - 1;
        s.Data.m_unlocked_stage.Set(stage);
        // Every earlier stage gets one star (stored as 2), so the stage about to be finished
        // really is the frontier.
        for (int i = 0; i < stage; i++) s.Data.m_stage_ratings[i] = 2;
        Finish(s, stage, 1);
        Assert.Equal((EActor)actor, s.Result.m_unlocked_actor);
        Assert.True(s.Data.m_actor_used[actor]);
        Assert.True(s.Data.IsOwnedActor((EActor)actor));
        // After the last stage there is no next one: the selection stays and Next leads to the chapters.
        Assert.Equal(stage == StageSystem.NumOfStage - 1 ? stage : stage + 1, s.Data.SelectedStage()!.Get());
        var box = PanelText.Box()!;
        Assert.True(box.IsActived());
        Assert.Equal(EMessageBox.Ok_Actor, box.m_message_type);
        // The box shows the character's own picture (from the scene's sprite table) and its name.
        var picture = box.m_image_character!;
        Assert.True(picture.Enabled);
        Assert.Same(UIResources.Get()!.GetActorSprite((EActor)actor), picture.Sprite);
        Assert.NotNull(picture.Sprite);
        Assert.Equal(s.Gs.L10n.GetText(Setting.m_language, L10NIds.ActorName((EActor)actor)), box.m_text_actor_name!.Value);
        Assert.Equal(name, box.m_text_actor_name.Value);
        // Confirming the box also selects the new character, as the check after it shows.
        box.OnClick_Ok();
        s.Run.Host.RunFor(1f);
        Assert.Equal((EActor)actor, s.Data.m_selected_actor);

        s.Result.GameObject.SetActive(false);
        // The second clear improves the stars, yet the character is already owned, so nothing is
        // announced.
        Finish(s, stage, 2);
        Assert.Equal(EActor.Unknown, s.Result.m_unlocked_actor);
    }

    [Fact]
    public void Reaching_sixty_normal_stars_opens_time_attack_with_its_message()
    {
        using var s = new Screens();
        for (int i = 0; i < 19; i++) s.Data.m_stage_ratings[i] = 4; // 57 stars
        s.Data.m_stage_ratings[19] = 3;                              // 59
        s.Data.m_unlocked_stage.Set(20);
        Assert.True(s.Data.IsLockedTimeAttackMode());
        // The one new star on stage 20 takes the total from 59 to 60, just enough to open the
        // mode.
        Finish(s, 20, 1);
        Assert.True(s.Result.m_time_attack_unlocked);
        Assert.False(s.Data.IsLockedTimeAttackMode());
        var box = PanelText.Box()!;
        Assert.True(box.IsActived());
        Assert.True(box.m_panel_timeattack!.ActiveSelf);
        Assert.Contains(s.Run.Analytics.m_events, e => e.name == "4_TimeAttack_Unlock");
    }

    [Fact]
    public void Chapter_and_stage_locks_follow_the_ratings_and_the_frontier()
    {
        using var s = new Screens();
        var d = s.Data;
        Assert.False(StageLock.IsChapterLocked(d, 0));
        Assert.True(StageLock.IsChapterLocked(d, 1));
        // A chapter holds ten stages, so a frontier at stage 10 opens chapter 1, whose first stage
        // that is.
        d.m_unlocked_stage.Set(10);
        Assert.False(StageLock.IsChapterLocked(d, 1));
        Assert.False(StageLock.IsStageLocked(d, 10)); // first of a chapter
        Assert.True(StageLock.IsStageLocked(d, 11));
        d.m_stage_ratings[10] = 1;                    // cleared without stars still opens the next
        Assert.False(StageLock.IsStageLocked(d, 11));
        Assert.True(StageLock.IsStageLocked(d, 12));
        // This loop also overwrites the 1 just given to stage 10, so the sum is 19 x 3 + 2 = 59.
        for (int i = 0; i < 19; i++) d.m_stage_ratings[i] = 4;
        d.m_stage_ratings[19] = 3;
        Assert.Equal("59 / 60", StageLock.TimeAttackProgress(d));

        // The stage list shows the lock per cell, and the last chapter only its own stages.
        s.Levels.Refresh(0);
        Assert.Equal(10, s.Levels.m_panel_levels.Count(c => c.GameObject.ActiveSelf));
        Assert.All(s.Levels.m_panel_levels, c => Assert.False(c.m_lock));
        Assert.Equal(StageLock.ChapterCount, s.Chapters.m_panel_chapters.Count);
        s.Chapters.Refresh(-1);
        Assert.False(s.Chapters.m_panel_chapters[0].IsLock);
        // The shipped stage sets may hold fewer chapters than fill the view: then the list stays as built.
        if (s.Chapters.m_panel_chapters.Count < 3) Assert.True(s.Chapters.m_scroll_locked);
        else
        {
            // The frontier is still 10, so chapter 1 is open, while chapter 2, which begins at
            // stage 20, stays shut.
            Assert.False(s.Chapters.m_panel_chapters[1].IsLock);
            Assert.True(s.Chapters.m_panel_chapters[2].IsLock);
        }
    }

    [Fact]
    public void The_game_mode_pop_up_on_a_stage_without_a_next_leads_to_the_chapters()
    {
        using var s = new Screens();
        int last = StageSystem.NumOfStage - 1;
        s.Data.m_selected_stage.Set(last);
        // With no stage after the last one, NextStage returns the selected stage itself; the
        // pop-up then opens the chapter list instead of starting a play.
        Assert.Equal(last, s.Data.NextStage());
        s.Title.OnClick_Start();
        s.Run.Host.RunFor(0.6f);
        Assert.True(s.GameMode.GameObject.ActiveSelf);
        s.GameMode.OnClick_Normal();
        s.Run.Host.RunFor(1.5f);
        Assert.True(s.Chapters.GameObject.ActiveSelf);
        Assert.False(s.GamePlay.GameObject.ActiveSelf);
    }
}

[Collection("GameStatics")]
public sealed class CoinAndAdsTests
{
    /// <summary>
    /// In these cases the number of coins is never below 1, even for an empty reward, and never
    /// above the number of sprites: 500 coins still fly as 8. A split of 7 gives exactly 7.
    /// </summary>
    [Theory]
    [InlineData(25, 0, 8, 3)]
    [InlineData(0, 0, 8, 1)]
    [InlineData(30, 7, 8, 7)]
    [InlineData(500, 0, 8, 8)]
    public void Flying_coins_per_reward(int coins, int split, int sprites, int expected) =>
        Assert.Equal(expected, PanelCoin.FlyingCoins(coins, split, sprites));

    [Fact]
    public void The_bar_counts_up_to_the_balance_and_never_past_it()
    {
        using var s = new Screens();
        var bar = PanelCoin.Get()!;
        Assert.True(bar.GameObject.ActiveSelf); // the title shows it
        Assert.Equal(0, bar.ShownCoin);
        s.Data.m_coin.Set(75);
        bar.PlayAnim(null, 75, 7);
        bar.Refresh(false);
        // The highest value is tracked on every frame, because the final value alone would hide a
        // bar that overshoots and then drops back.
        int max = 0;
        for (int i = 0; i < 120; i++)
        {
            s.Run.Host.Step();
            max = System.Math.Max(max, bar.ShownCoin);
        }
        Assert.Equal(75, bar.ShownCoin);
        Assert.Equal(75, max);
    }

    /// <summary>
    /// Takes one video after another through the same card: watched in full, closed early, then
    /// failed to load. The callback's value stays null until an outcome is reported, which tells
    /// "not answered yet" from "no reward".
    /// </summary>
    [Fact]
    public void The_sponsor_card_rewards_a_full_watch_not_an_early_close_and_a_failed_load_is_retried()
    {
        using var s = new Screens();
        var ads = GoogleAdmobIntergration.Get()!;
        var readiness = new List<bool>();
        GoogleAdmobIntergration.OnRewardAdReadyState += readiness.Add;
        s.Run.Host.RunFor(1.5f);
        Assert.True(ads.IsReadyRewardAd);

        bool? result = null;
        ads.ShowRewardAd(r => result = r);
        Assert.True(ads.IsShowRewardAd);
        var card = GameObject.Find("SponsorCard")!.GetComponent<SponsorCard>()!;
        Assert.True(card.GameObject.ActiveSelf);
        s.Run.Host.RunFor(5.5f);
        Assert.Null(result); // the card stays until closed
        card.OnClick_Close();
        Assert.True(result); // watched to the end
        Assert.False(card.GameObject.ActiveSelf);

        // A shown video is used up, so time has to pass for the next one to load before it can be
        // shown.
        s.Run.Host.RunFor(1.5f);
        Assert.True(ads.IsReadyRewardAd);
        result = null;
        ads.ShowRewardAd(r => result = r);
        s.Run.Host.RunFor(1f);
        card.OnClick_Close();
        Assert.False(result); // closed early: no reward

        DesktopRewardedVideo.ms_fail_to_load = true;
        s.Run.Host.RunFor(2f);
        Assert.False(ads.IsReadyRewardAd);
        result = null;
        ads.ShowRewardAd(r => result = r);
        Assert.False(result); // nothing loaded: false at once
        // The flag is cleared before the wait, so that the retry can succeed. The failure fell
        // within the 2 seconds before, so the retry comes at most 12 seconds after the flag was
        // set; 2 + 11 = 13 leaves at least a second for loading.
        DesktopRewardedVideo.ms_fail_to_load = false;
        s.Run.Host.RunFor(11f); // the retry 10 s after the failure
        Assert.True(ads.IsReadyRewardAd);
        Assert.Contains(true, readiness);
        Assert.Contains(false, readiness);
    }
}

[Collection("GameStatics")]
public sealed class SelectionTests
{
    [Fact]
    public void A_fling_is_cut_at_fifteen_cells_and_runs_out_over_the_frames()
    {
        using var s = new Screens();
        var go = new GameObject("List");
        // Kept inactive while it is filled, so that the list is enabled only once its cells are in
        // place.
        go.SetActive(false);
        var list = go.AddComponent<PanelChapterSelect>();
        list.m_scroll_locked = false;
        for (int i = 0; i < 30; i++)
        {
            var cell = new GameObject("Cell" + i).AddComponent<PanelChapter>();
            cell.Transform.SetParent(go.Transform, false);
            cell.Transform.LocalPosition = new System.Numerics.Vector3(0f, list.m_top - 550f * i, 0f);
            list.m_panel_chapters.Add(cell);
        }
        go.SetActive(true);
        // The requested distance is far beyond the limit of 15 cells of 550 units, so it is cut to
        // 8250 with its sign kept.
        list.OnDragEnd(-100_000f, event_id: 1);
        Assert.Equal(-550f * 15f, list.m_scroll_dist);
        list.OnDragEnd(100_000f, event_id: 2);
        Assert.Equal(550f * 15f, list.m_scroll_dist);
        // Taken before any frame runs, so the check below proves that the positive fling moved the
        // cells upwards.
        float first = list.FirstY;
        s.Run.Host.RunFor(2f);
        Assert.True(list.FirstY > first);
        Assert.Equal(0f, list.m_scroll_dist, 3);
        // The last cell never rises above the bottom limit.
        Assert.True(list.m_panel_chapters[^1].Transform.LocalPosition.Y <= list.m_bottom + 0.01f);
        // A gesture that ended as a click on a cell starts no fling.
        list.m_drag_event_id = 7;
        // The event id equals the stored m_drag_event_id, unlike the ids 1 and 2 above, and that
        // match is what drops this fling.
        list.OnDragEnd(5000f, event_id: 7);
        Assert.Equal(0f, list.m_scroll_dist, 3);
    }

    [Fact]
    public void World_cells_show_the_selected_world_in_use_and_lock_the_rest()
    {
        using var s = new Screens();
        var cell = new GameObject("World").AddComponent<PanelWorld>();
        // Refreshed before a world is assigned: such a cell reports Unknown and stays locked.
        cell.Refresh();
        Assert.Equal(PanelWorld.EState.Unknown, cell.State);
        Assert.True(cell.IsLock);
        cell.World = EWorld.Default;
        cell.Refresh();
        Assert.Equal(PanelWorld.EState.Using, cell.State);
        Assert.True(cell.IsLock); // the selected world is not picked again
    }
}

/// <summary>
/// Drives the lists with real pointer input instead of calling their click handlers, so covers and
/// hit areas are tested too.
/// </summary>
[Collection("GameStatics")]
public sealed class ChapterClickTests
{
    [Fact]
    public void A_tap_on_an_open_chapter_opens_its_stages_and_a_tap_on_an_open_stage_plays_it()
    {
        using var s = new Screens();
        s.Title.OnClick_ChapterSelect();
        s.Run.Host.RunFor(1f);
        Assert.True(s.Chapters.GameObject.ActiveSelf);
        var screen = EngineContext.Current.Screen;
        void Tap(Transform t)
        {
            var p = t.Position; // interface world units are window pixels, y up
            // The pointer's y runs downwards, so it is flipped: in a window 1920 high, an element
            // at y 480 is tapped at 1440. The frame before the press lets the event system see the
            // pointer at its new place.
            s.Input.SetPointer(new System.Numerics.Vector2(p.X, screen.Height - p.Y));
            s.Run.Host.Step();
            s.Input.Press(KeyCode.Mouse0);
            s.Run.Host.RunFrames(2);
            s.Input.Release(KeyCode.Mouse0);
            s.Run.Host.RunFrames(2);
        }
        Tap(s.Chapters.m_panel_chapters[0].Transform);
        s.Run.Host.RunFor(1f);
        Assert.True(s.Levels.GameObject.ActiveSelf);
        Assert.Equal(0, s.Levels.m_chapter_id);

        // Staying on the stage list shows that the tap did not reach the locked stage.
        Tap(s.Levels.m_panel_levels[1].Transform); // stage 2 is shut: its cover takes the tap
        s.Run.Host.RunFor(1f);
        Assert.True(s.Levels.GameObject.ActiveSelf);
        Tap(s.Levels.m_panel_levels[0].Transform);
        s.Run.Host.RunFor(1.5f);
        Assert.True(s.GamePlay.GameObject.ActiveSelf);
        Assert.Equal(0, s.Prop.m_stage.Get());
    }
}
