/*
 * Checks the game services from three sides: the local back end and the desktop reminders each on
 * their own, then the social component and its panels inside a booted game. The first two groups
 * work in a randomly named temp folder and need no game statics, so only the in-game group joins
 * the GameStatics collection. In-game tests act through panels or the component, run frames on the
 * host so that answers can arrive, then check panel state, the record in memory or the save on
 * disk. Tests that need a slow back end dispose the first game and install a provider factory
 * before the next boot, because sign-in starts during the boot.
 */
using Quarnel.Engine;
using Quarnel.Tests.Screens;

namespace Quarnel.Tests.Platform;

/// <summary>The embedded back end on its own: what it keeps, what it refuses, how it survives damage.</summary>
public sealed class LocalGameServicesTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each case, so each one starts on an empty
    /// folder of its own; checks that a file does not exist depend on that.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "quarnel-local-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never wrote anything has no folder to delete; the resulting
        // DirectoryNotFoundException is an IOException, so it is swallowed here too.
        try { Directory.Delete(m_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Different players made here share m_dir, which is how one test puts two players on the same
    /// board.
    /// </summary>
    LocalGameServices SignedIn(string player = "ann")
    {
        var s = new LocalGameServices(m_dir, player);
        // The task is dropped, not awaited: callers use the service at once, so sign-in has to
        // have taken effect by the time this call returns.
        _ = s.SignInAsync(default);
        return s;
    }

    [Fact]
    public async Task Boards_keep_each_players_best_and_rank_it()
    {
        var ann = SignedIn("ann");
        Assert.True(await ann.SubmitScoreAsync("b", 12, default));
        // True means the score was accepted, not that it became the best: 9 after 12 still returns
        // true, and the page below still shows 12.
        Assert.True(await ann.SubmitScoreAsync("b", 9, default)); // lower: the best stays
        var bob = SignedIn("bob");
        Assert.True(await bob.SubmitScoreAsync("b", 20, default));

        // Read through ann's instance although bob's 20 went in through another one, so the page
        // has to combine both players, highest first, and mark ann's own entry at rank 2.
        var page = (await ann.ReadBoardAsync("b", 10, default))!;
        Assert.Equal(2, page.m_count);
        Assert.Equal(new[] { ("bob", 20L), ("ann", 12L) }, page.m_top.Select(e => (e.m_player, e.m_score)));
        Assert.Equal(2, page.m_self!.m_rank);
        Assert.True(page.m_self.m_is_self);
        Assert.False(await new LocalGameServices(m_dir, "cy").SubmitScoreAsync("b", 1, default)); // not signed in
    }

    /// <summary>
    /// Names with parent folders, a rooted path, separators and wildcards must all be stored and
    /// read back unchanged, and none of them may show up in a file name.
    /// </summary>
    [Theory]
    [InlineData("../../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b:c*?")]
    [InlineData("skipwell.dat_5249250139129838612")]
    public async Task Slot_names_are_data_never_paths(string name)
    {
        var s = SignedIn();
        var bytes = new byte[] { 1, 2, 3 };
        Assert.True(await s.PutSlotAsync(name, "Normal Mode - Level 3", bytes, default));
        Assert.Equal(bytes, await s.GetSlotAsync(name, default));
        // Only the index and random-named data files are written, all inside the services folder.
        var files = Directory.GetFiles(m_dir, "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToList();
        Assert.All(files, f => Assert.Matches("^(slots\\.json|slot-[0-9a-f]{32}\\.dat)$", f!));
        Assert.True(await s.DeleteSlotAsync(name, default));
        Assert.Empty((await s.ListSlotsAsync(default))!);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the other arguments valid, so a failing row points at the
    /// rule that stopped working.
    /// </summary>
    [Theory]
    [InlineData("", "d", 3)]                 // no name
    [InlineData(" padded", "d", 3)]          // leading space
    [InlineData("a\nb", "d", 3)]             // control character
    [InlineData("ok", "line\u0001", 3)]      // control in the description
    [InlineData("ok", "d", 0)]               // empty data
    [InlineData("ok", "d", 70_000)]          // too large
    public async Task Bad_slots_are_refused_and_nothing_is_written(string name, string description, int size)
    {
        var s = SignedIn();
        Assert.False(await s.PutSlotAsync(name, description, new byte[size], default));
        // The refusal has to come before the index is touched: with a fresh folder, even an empty
        // slots.json would mean a write took place.
        Assert.False(File.Exists(Path.Combine(s.Folder, "slots.json")));
    }

    [Fact]
    public async Task A_damaged_index_is_kept_aside_and_the_service_goes_on()
    {
        var s = SignedIn();
        Assert.True(await s.PutSlotAsync("one", "d", new byte[] { 7 }, default));
        // The same instance goes on after this, so the next list has to read the index from disk
        // again to notice the damage.
        File.WriteAllText(Path.Combine(s.Folder, "slots.json"), "{ not json");

        // An empty list, not null, is expected: damage counts as having no slots, so slot "one" is
        // no longer listed.
        Assert.Empty((await s.ListSlotsAsync(default))!);
        Assert.Single(Directory.GetFiles(s.Folder, "slots.json.bad-*"));
        Assert.True(await s.PutSlotAsync("two", "d", new byte[] { 8 }, default));
        Assert.Equal(new byte[] { 8 }, await s.GetSlotAsync("two", default));
    }
}

/// <summary>Desktop reminders: kept in the data folder, shown when due, the latest missed one at the next start.</summary>
public sealed class DesktopNotificationsTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "quarnel-remind-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The clock the reminders see. Tests move it by assigning this field, so nothing here waits
    /// for real time.
    /// </summary>
    DateTimeOffset m_now = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
    readonly List<string> m_shown = new();

    /// <summary>
    /// The folder must exist up front, since one test writes a damaged file into it before any
    /// DesktopNotifications is made.
    /// </summary>
    public DesktopNotificationsTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The delegates read the fields when called, so an instance already made follows later changes
    /// to m_now. Every instance adds to the same m_shown, which lets a test count what was shown
    /// across restarts.
    /// </summary>
    DesktopNotifications Make() => new(() => m_dir, () => m_now, (title, message) => m_shown.Add(title + "|" + message));

    [Fact]
    public void Missed_reminders_show_the_latest_once_at_the_next_start()
    {
        var quitting = Make();
        quitting.Init();
        // The last argument is a delay in minutes, so the three reminders fall due after 1, 2 and
        // 3 days.
        for (int day = 1; day <= 3; day++) quitting.Schedule(day, "Quarnel", "gift " + day, day * 1440);

        m_now = m_now.AddDays(2.5); // the game stayed closed two and a half days
        var next = Make();
        next.Init();
        // At 2.5 days, gifts 1 and 2 are both overdue and gift 3 is not. Only the later of the
        // overdue two is shown, and gift 1 is dropped without a message.
        Assert.Equal(new[] { "Quarnel|gift 2" }, m_shown);
        Assert.Single(next.Pending); // day 3 is still ahead until the start clears it
        next.Clear();
        // ReadBack loads the folder into a new instance, so this fails if Clear only emptied the
        // memory of the instance it was called on.
        Assert.Empty(Make().Pending.Concat(ReadBack()));
    }

    /// <summary>
    /// Goes through a new instance and Init, so it returns what is stored on disk, not what an
    /// earlier instance still holds.
    /// </summary>
    IEnumerable<DesktopNotifications.Reminder> ReadBack()
    {
        var n = Make();
        n.Init();
        return n.Pending;
    }

    [Fact]
    public void A_reminder_falls_due_while_the_game_runs()
    {
        var n = Make();
        n.Init();
        n.Schedule(1, "Quarnel", "gift", 1);
        n.Update();
        Assert.Empty(m_shown);
        m_now = m_now.AddMinutes(2);
        n.Update();
        // The second Update at the same time must add nothing: a reminder leaves the pending list
        // once shown.
        n.Update();
        Assert.Equal(new[] { "Quarnel|gift" }, m_shown);
        Assert.Empty(n.Pending);
    }

    [Fact]
    public void A_damaged_reminders_file_is_kept_aside()
    {
        File.WriteAllText(Path.Combine(m_dir, "reminders.json"), "[{");
        var n = Make();
        n.Init();
        Assert.Empty(n.Pending);
        Assert.Single(Directory.GetFiles(m_dir, "reminders.json.bad-*"));
    }

    [Fact]
    public void GVariant_strings_escape_quotes_and_backslashes()
    {
        // Without the C# escaping, the input is it's a \ gift and the output is 'it\'s a \\ gift':
        // the quote and the backslash each gain a backslash, and single quotes enclose the whole.
        Assert.Equal("'it\\'s a \\\\ gift'", DesktopNotifications.GVariantString("it's a \\ gift"));
    }
}

/// <summary>The game-services component and its screens in the booted game.</summary>
[Collection("GameStatics")]
public sealed class SocialInGameTests : IDisposable
{
    /// <summary>
    /// The game booted for each test. Some tests dispose it early to boot another, and Dispose then
    /// runs on it again at the end, so disposing twice has to stay harmless.
    /// </summary>
    readonly Screens.Screens m_s;

    public SocialInGameTests()
    {
        m_s = new Screens.Screens();
    }

    public void Dispose() => m_s.Dispose();

    /// <summary>
    /// Looked up on each use, not cached, so it follows the component that is current; a missing
    /// one fails with a clear message instead of a null reference.
    /// </summary>
    SocialIntergration Social => SocialIntergration.Get() ?? throw new InvalidOperationException("no game-services component");

    /// <summary>
    /// Runs 1.2 seconds of game frames, giving requests and panels time to finish before the next
    /// check.
    /// </summary>
    void Settle() => m_s.Run.Host.RunFor(1.2f);

    PanelMessageBox Box => PanelText.Box()!;

    string CloseBox()
    {
        // An active box is not enough: while the UI lock is up the panel is still busy, so the
        // click waits for both conditions.
        Assert.True(m_s.Run.Host.RunUntil(() => Box.IsActived() && !PanelUILock.IsActived(), 600), "no message box");
        // The text is taken before the click, and the frames run afterwards let the box go away,
        // so a later CloseBox does not pick up this same message.
        var text = Box.m_message;
        Box.OnClick_Ok();
        Settle();
        return text;
    }

    [Fact]
    public void Start_signs_in_and_every_save_keeps_the_choice()
    {
        Assert.Same(Social, m_s.Gs.Social);
        Assert.True(Social.IsLoggedIn); // the fresh record says Yes, so the start signed in
        Assert.Equal("local", Social.ProviderName);
        m_s.Data.SaveToFile();
        Assert.Equal(ESocialAutoLogin.Yes, m_s.Data.m_social_auto_login);

        int changes = 0;
        GameSystem.AddGameEvent("OnSocialStateChanged", _ => changes++);
        Social.LogOut();
        // No frame runs between LogOut and this check, so the event has to be raised inside the
        // call itself.
        Assert.Equal(1, changes);
        m_s.Data.SaveToFile();
        Assert.Equal(ESocialAutoLogin.No, m_s.Data.m_social_auto_login);

        Social.LogIn();
        Settle();
        Assert.True(Social.IsLoggedIn);
        Assert.Equal(2, changes);
        // Unlike the checks above, no SaveToFile comes first: logging in has to set the choice
        // back to Yes by itself.
        Assert.Equal(ESocialAutoLogin.Yes, m_s.Data.m_social_auto_login);
    }

    /// <summary>A back end whose sign-in never answers (a server that is slow to).</summary>
    sealed class SlowSignIn : IGameServicesProvider
    {
        readonly LocalGameServices m_inner;
        public SlowSignIn(string dir) => m_inner = new LocalGameServices(dir);
        public string Name => "slow";
        /// <summary>
        /// Nobody keeps the completion source, so this task never completes and the component stays
        /// in its signing-in state for the whole test.
        /// </summary>
        public Task<string?> SignInAsync(CancellationToken ct) => new TaskCompletionSource<string?>().Task;
        public void SignOut() { }
        public Task<bool> SubmitScoreAsync(string board, long score, CancellationToken ct) => m_inner.SubmitScoreAsync(board, score, ct);
        public Task<LeaderboardPage?> ReadBoardAsync(string board, int top, CancellationToken ct) => m_inner.ReadBoardAsync(board, top, ct);
        public Task<IReadOnlyList<CloudSlot>?> ListSlotsAsync(CancellationToken ct) => m_inner.ListSlotsAsync(ct);
        public Task<bool> PutSlotAsync(string name, string description, byte[] data, CancellationToken ct) => m_inner.PutSlotAsync(name, description, data, ct);
        public Task<byte[]?> GetSlotAsync(string name, CancellationToken ct) => m_inner.GetSlotAsync(name, ct);
        public Task<bool> DeleteSlotAsync(string name, CancellationToken ct) => m_inner.DeleteSlotAsync(name, ct);
    }

    [Fact]
    public void A_save_while_the_sign_in_is_on_its_way_keeps_the_choice()
    {
        // The game keeps its instances in static fields, so the first game has to go before
        // another boots.
        m_s.Dispose();
        using var slow = new Screens.Screens(beforeBoot: () => SocialIntergration.ms_provider_factory = dir => new SlowSignIn(dir));
        var social = SocialIntergration.Get()!;
        Assert.True(social.IsSigningIn);
        slow.Data.SaveToFile();
        // The player is not logged in yet at this point, so a save that looked only at IsLoggedIn
        // would record No and lose the choice.
        Assert.Equal(ESocialAutoLogin.Yes, slow.Data.m_social_auto_login);
    }

    [Fact]
    public void A_save_before_the_automatic_sign_in_keeps_the_choice_and_the_start_still_signs_in()
    {
        // The window often starts without the keyboard focus, which the game takes for going to
        // the background: it saves on the first frame, before the services are even up.
        m_s.Dispose();
        using var run = new GameRun();
        var gs = run.Boot();
        run.Host.SetPaused(true);
        // One frame while paused is what triggers the early save; the preload has not finished, so
        // no sign-in can have happened.
        run.Host.Frame(1 / 60f);
        run.Host.SetPaused(false);
        // Read from the file, because the record in memory could be right while the early save had
        // already stored a No.
        Assert.Equal(ESocialAutoLogin.Yes, ReadSaveAt(run.SavePath).m_social_auto_login);
        Assert.True(run.Host.RunUntil(() => !gs.m_preload.IsLoading, 2000));
        run.Host.RunFor(1f);
        Assert.True(SocialIntergration.Get()!.IsLoggedIn);
        gs.GameData.SaveToFile();
        Assert.Equal(ESocialAutoLogin.Yes, ReadSaveAt(run.SavePath).m_social_auto_login);
    }

    /// <summary>A back end that holds each score until told to let it through (a server slow to store it).</summary>
    sealed class SlowScores : IGameServicesProvider
    {
        readonly LocalGameServices m_inner;
        /// <summary>
        /// With asynchronous continuations, SetResult returns to the test at once instead of
        /// running the rest of the waiting SubmitScoreAsync on the test's own thread.
        /// </summary>
        public readonly TaskCompletionSource m_release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Calls in the order they arrive, noted before any waiting. Access is locked because the
        /// component may call from a thread other than the test's.
        /// </summary>
        public readonly List<string> m_calls = new();
        public SlowScores(string dir) => m_inner = new LocalGameServices(dir);
        public string Name => "slow";
        public Task<string?> SignInAsync(CancellationToken ct)
        {
            lock (m_calls) m_calls.Add("sign-in");
            return m_inner.SignInAsync(ct);
        }
        public void SignOut() => m_inner.SignOut();
        public async Task<bool> SubmitScoreAsync(string board, long score, CancellationToken ct)
        {
            lock (m_calls) m_calls.Add("score");
            // The score reaches the inner back end only after the release, so a read let through
            // before that would return a board without it.
            await m_release.Task;
            return await m_inner.SubmitScoreAsync(board, score, ct);
        }
        public Task<LeaderboardPage?> ReadBoardAsync(string board, int top, CancellationToken ct)
        {
            lock (m_calls) m_calls.Add("read");
            return m_inner.ReadBoardAsync(board, top, ct);
        }
        public Task<IReadOnlyList<CloudSlot>?> ListSlotsAsync(CancellationToken ct) => m_inner.ListSlotsAsync(ct);
        public Task<bool> PutSlotAsync(string name, string description, byte[] data, CancellationToken ct) => m_inner.PutSlotAsync(name, description, data, ct);
        public Task<byte[]?> GetSlotAsync(string name, CancellationToken ct) => m_inner.GetSlotAsync(name, ct);
        public Task<bool> DeleteSlotAsync(string name, CancellationToken ct) => m_inner.DeleteSlotAsync(name, ct);
    }

    [Fact]
    public void The_leaderboard_opened_while_a_score_is_on_its_way_shows_that_score()
    {
        m_s.Dispose();
        SlowScores? slow = null;
        // The factory runs during the boot and assigns slow on the way, which is why the test can
        // use it afterwards.
        using var s = new Screens.Screens(beforeBoot: () => SocialIntergration.ms_provider_factory = dir => slow = new SlowScores(dir));
        var social = SocialIntergration.Get()!;
        Assert.True(social.IsLoggedIn);
        social.ReportScore(PanelResult.ms_leaderboard_normal, 3, null);
        social.ShowLeaderBoard(null);
        s.Run.Host.RunFor(0.5f);
        // The read waits for the score: until it is stored the board says it is loading.
        lock (slow!.m_calls) Assert.Equal(new[] { "sign-in", "score" }, slow.m_calls);
        var board = PanelLeaderboard.Get()!;
        // A null page is the loading state; opening the board must not show an old or empty page
        // in the meantime.
        Assert.Null(board.m_page);
        slow.m_release.SetResult();
        Assert.True(s.Run.Host.RunUntil(() => board.m_page != null, 600), "the board never answered");
        Assert.Equal(3, board.m_page!.m_self!.m_score);
    }

    [Fact]
    public async Task A_clear_while_the_sign_in_is_on_its_way_reaches_the_board_once_it_answers()
    {
        m_s.Dispose();
        var answer = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        LocalGameServices? inner = null;
        // The factory hands back the inner back end as well, so the test can sign it in later and
        // read its board directly.
        using var s = new Screens.Screens(beforeBoot: () => SocialIntergration.ms_provider_factory = dir => new HeldSignIn(inner = new LocalGameServices(dir), answer.Task));
        var social = SocialIntergration.Get()!;
        Assert.True(social.IsSigningIn);
        // The result's report, as it makes it.
        Assert.True(social is ILeaderboardService { IsInitialized: true } b && (b.IsLoggedIn || b.IsSigningIn));
        bool? reported = null;
        social.ReportScore(PanelResult.ms_leaderboard_normal, 3, ok => reported = ok);
        s.Run.Host.RunFor(0.3f);
        // Still null means the report was neither sent nor refused: it is being held until the
        // sign-in answers.
        Assert.Null(reported);
        // Signs the inner back end in for real and passes its answer on. Completing the task with
        // a made-up name would leave the inner one signed out, and it refuses scores in that
        // state.
        answer.SetResult(await inner!.SignInAsync(default));
        // The answer comes back on a pool thread: wait on the clock, not on a count of frames,
        // which a busy machine can run through before the pool gets to it.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (reported == null && DateTime.UtcNow < until)
        {
            s.Run.Host.RunFor(1f / 60f);
            Thread.Sleep(1);
        }
        // Checked apart from the value: null means the 20 seconds ran out, while false means the
        // score was refused.
        Assert.NotNull(reported);
        Assert.True(reported);
        Assert.Equal(3, (await inner.ReadBoardAsync(PanelResult.ms_leaderboard_normal, 8, default))!.m_self!.m_score);
    }

    /// <summary>A back end whose sign-in answers when the test says.</summary>
    sealed class HeldSignIn(LocalGameServices inner, Task<string?> answer) : IGameServicesProvider
    {
        public string Name => "held";
        public Task<string?> SignInAsync(CancellationToken ct) => answer;
        public void SignOut() => inner.SignOut();
        public Task<bool> SubmitScoreAsync(string board, long score, CancellationToken ct) => inner.SubmitScoreAsync(board, score, ct);
        public Task<LeaderboardPage?> ReadBoardAsync(string board, int top, CancellationToken ct) => inner.ReadBoardAsync(board, top, ct);
        public Task<IReadOnlyList<CloudSlot>?> ListSlotsAsync(CancellationToken ct) => inner.ListSlotsAsync(ct);
        public Task<bool> PutSlotAsync(string name, string description, byte[] data, CancellationToken ct) => inner.PutSlotAsync(name, description, data, ct);
        public Task<byte[]?> GetSlotAsync(string name, CancellationToken ct) => inner.GetSlotAsync(name, ct);
        public Task<bool> DeleteSlotAsync(string name, CancellationToken ct) => inner.DeleteSlotAsync(name, ct);
    }

    /// <summary>
    /// Loads the file into a separate GameData, so the result shows what was written and leaves the
    /// running game's record alone.
    /// </summary>
    static GameData ReadSaveAt(string path)
    {
        var d = new GameData();
        d.Load(new MemoryStream(File.ReadAllBytes(path)), false);
        return d;
    }

    [Fact]
    public void A_signed_out_player_is_not_signed_in_at_the_next_start()
    {
        Social.LogOut();
        m_s.Data.SaveToFile();
        var dir = m_s.Run.DataDir;
        m_s.Run.Host.RunFor(0.1f);
        // Boots on the same data folder, so the second game starts from the save that holds the
        // No.
        using var again = new GameRun(dir);
        again.BootToIngame();
        again.Host.RunFor(1f);
        Assert.False(SocialIntergration.Get()!.IsLoggedIn);
        Assert.Equal(ESocialAutoLogin.No, GameSystem.Get()!.GameData.m_social_auto_login);
    }

    [Fact]
    public void A_result_that_raises_the_stars_reaches_the_leaderboard_screen()
    {
        var ratings = m_s.Data.StageRatings()!;
        ratings[0] = 3; // two stars before
        // The rating of 3 set above counts as two stars in NumOfStageRatings, so 2 is the score
        // reported and the one expected on the board.
        Social.ReportScore(PanelResult.ms_leaderboard_normal, m_s.Data.NumOfStageRatings(EGameMode.Normal), null);
        Settle();
        Social.ShowLeaderBoard(null);
        Settle();
        var board = PanelLeaderboard.Get()!;
        Assert.True(board.GameObject.ActiveSelf);
        Assert.Equal(2, board.m_page!.m_self!.m_score);
        Assert.Equal(Social.PlayerName, board.m_text_name[0]!.Value);

        board.OnClick_TimeAttack();
        Settle();
        Assert.Null(board.m_page!.m_self); // nothing on the other board
        // The row was filled by the normal board a moment ago; switching to an empty board has to
        // hide it, or the old entry would stay visible.
        Assert.False(board.m_rows[0]!.ActiveSelf);
    }

    [Fact]
    public void Upload_to_a_new_slot_then_download_restores_the_progress()
    {
        var panel = PanelCloudSave.Get()!;
        panel.Open();
        Settle();
        m_s.Data.m_coin.Set(321);
        m_s.Data.StageRatings()![0] = 4;

        panel.OnClick_Upload();
        Settle();
        Assert.True(panel.IsChoosing);
        Assert.True(panel.m_new_slot!.ActiveSelf);
        panel.OnClick_NewSlot();
        // The name is already set when the click returns. The number after the underscore may be
        // negative, so the pattern allows a minus sign.
        Assert.Matches("^skipwell\\.dat_-?[0-9]+$", panel.m_cloud_meta_data!.m_name);
        Assert.Equal(PanelText.Get(L10NIds.CloudSaveDone), CloseBox());

        // Spoils the live record after the upload, so the 321 and the 4 checked below can only
        // come from the slot.
        m_s.Data.m_coin.Set(5);
        m_s.Data.StageRatings()![0] = 0;
        panel.OnClick_Download();
        Settle();
        Assert.False(panel.m_new_slot.ActiveSelf); // no new slot when loading
        Assert.Equal("Normal Mode - Level 1", panel.m_text_slot_description[0]!.Value);
        panel.OnClick_Slot(0);
        Assert.Equal(PanelText.Get(L10NIds.CloudLoadDone), CloseBox());
        Assert.Equal(321, m_s.Data.m_coin.Get());
        Assert.Equal(4, m_s.Data.StageRatings()![0]);
        // The loaded record is on disk too.
        Assert.Equal(321, ReadSave().m_coin.Get());
    }

    GameData ReadSave()
    {
        var d = new GameData();
        d.Load(new MemoryStream(File.ReadAllBytes(m_s.Run.SavePath)), false);
        return d;
    }

    [Fact]
    public void Closing_the_chooser_says_nothing_and_bad_slots_change_nothing()
    {
        var panel = PanelCloudSave.Get()!;
        panel.Open();
        Settle();
        panel.OnClick_Download();
        Settle();
        panel.OnClick_ChooserClose();
        Settle();
        Assert.False(Box.IsActived());
        Assert.False(panel.IsChoosing);

        // A slot of a newer game: nothing changes but today's reward, and it counts as loaded.
        var newer = m_s.Data.SaveBytes();
        // The save holds a mask at byte 1, multiplied by m_mask_multiplier, and the version plus
        // that mask at byte 5. Dividing recovers the mask, so a valid newer version can be
        // written. For example, with a mask of 10 and a version of 7, the bytes from 5 on get 18,
        // which reads back as version 8.
        int m = BitConverter.ToInt32(newer, 1) / GameData.m_mask_multiplier;
        BitConverter.GetBytes(Setting.m_version + 1 + m).CopyTo(newer, 5);
        Put("newer", newer);
        Put("garbage", new byte[] { 1, 2, 3 });
        // Set after the slot's bytes were taken, so 77 differs from the coins in the slot and
        // would be overwritten if any of it were loaded. The reward day is zeroed so that the
        // change made by the newer slot can be seen.
        m_s.Data.m_coin.Set(77);
        m_s.Data.m_daily_reward_get_day = 0;

        // Neither load may touch the coins, but they end differently: garbage reports a failure,
        // while the newer save reports success.
        Load("garbage");
        Assert.Equal(PanelText.Get(L10NIds.CloudLoadFailed), CloseBox());
        Assert.Equal(77, m_s.Data.m_coin.Get());
        Load("newer");
        Assert.Equal(PanelText.Get(L10NIds.CloudLoadDone), CloseBox());
        Assert.Equal(77, m_s.Data.m_coin.Get());
        Assert.Equal(DateTime.Now.Date, DateTime.FromBinary(m_s.Data.m_daily_reward_get_day).Date);
    }

    void Put(string name, byte[] bytes)
    {
        bool done = false;
        Social.PutSlot(name, name, bytes, ok => done = ok);
        // A refused upload leaves done false, so it fails here after the wait just as a missing
        // answer would.
        Assert.True(m_s.Run.Host.RunUntil(() => done, 60));
    }

    void Load(string name)
    {
        var panel = PanelCloudSave.Get()!;
        // Skips the chooser and opens the slot by name. It returns before the answer is in;
        // callers wait for the result through CloseBox.
        panel.OpenCloudData(false, name, ok => { if (ok) panel.LoadFrom(); });
    }

    sealed class FakeShell : IDesktopShell
    {
        public string? Copied;
        /// <summary>
        /// Writes only the first four bytes of a PNG. That is enough, since the test looks at the
        /// file's name and never decodes it.
        /// </summary>
        public void CaptureScreen(string path) => File.WriteAllBytes(path, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' });
        public bool CopyText(string text)
        {
            Copied = text;
            return true;
        }
    }

    [Fact]
    public void Sharing_pauses_then_restores_the_time_scale_it_found()
    {
        var shell = new FakeShell();
        PlatformServices.ms_shell = shell;
        var pictures = Path.Combine(m_s.Run.DataDir, "Pictures");
        // Keeps the picture inside this run's data folder. The finally block takes the override
        // back even when a check fails, so later tests do not inherit it.
        PanelShare.ms_pictures_override = pictures;
        try
        {
            // Half speed instead of 1, so that restoring the scale found can be told apart from
            // resetting it to normal.
            TimeScale.Get().SetScale(0.5f);
            bool done = false;
            PanelShare.OnShareScreenShot(() => done = true);
            m_s.Run.Host.Step();
            Assert.Equal(0f, TimeScale.Get().GetScale());
            Assert.True(m_s.Run.Host.RunUntil(() => done, 600));
            // One more frame after the callback, so the scale is checked once the share has had a
            // chance to put it back.
            m_s.Run.Host.Step();
            Assert.Equal(0.5f, TimeScale.Get().GetScale());

            var picture = Assert.Single(Directory.GetFiles(pictures, "Quarnel-*.png"));
            Assert.Equal("Quarnel\n" + Setting.m_app_web_url, shell.Copied);
            // The box has to name the file that was really written, so the name is taken from the
            // folder and not rebuilt here.
            Assert.Contains(Path.GetFileName(picture), CloseBox());
        }
        finally
        {
            PanelShare.ms_pictures_override = null;
        }
    }
}
