/*
 * Drives the message box through a headless game, and its preview without one. The nested Game
 * boots to the in-game scene, swaps in a recording sound player and offers key and tap helpers. A
 * box opens and closes under PanelUILock and ignores input meanwhile, so a test shows a box, calls
 * Settle, sends input, and then reads the layout, the sounds and the result given to the callback.
 * UiPreviewTests has no GameRun to clean up after it, so it resets the statics itself.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Tests;

[Collection("GameStatics")]
public sealed class MessageBoxTests
{
    /// <summary>
    /// One booted game for one test. It owns the GameRun, and disposing it ends the run.
    /// </summary>
    sealed class Game : IDisposable
    {
        public readonly GameRun Run = new();
        public readonly GameSystem Gs;
        public readonly PanelMessageBox Box;
        public readonly RecordingUISound Sound = new();

        public Game()
        {
            Gs = Run.BootToIngame();
            Run.Host.RunFor(1f); // the in-game start-up has finished
            // Replaces the static UI sound player, so the box's sounds land in Sound.m_events by
            // name.
            UISound.ms_player = Sound;
            Box = PanelMessageBox.Get() ?? throw new InvalidOperationException("no message box in the in-game scene");
            // Settle waits for the lock to clear, so a box or lock left over from start-up would
            // make the later checks meaningless.
            Assert.False(Box.IsActived());
            Assert.False(PanelUILock.IsActived());
        }

        /// <summary>
        /// Looks the label up in the current language, so the expected texts do not depend on which
        /// language is set.
        /// </summary>
        public string Text(int id) => Gs.L10n.GetText(Setting.m_language, id);

        /// <summary>Waits for the box to finish opening or closing.</summary>
        public void Settle()
        {
            Assert.True(Run.Host.RunUntil(() => !PanelUILock.IsActived(), 300), "the box never left the UI lock");
            // One more step after the lock clears, so a key sent next falls in a frame that begins
            // unlocked.
            Run.Host.Step();
        }

        /// <summary>
        /// Holds the key down for exactly one step, then waits out any closing it caused. If the
        /// box stays open there is no lock and Settle returns after its single step.
        /// </summary>
        public void Key(KeyCode key)
        {
            Run.Host.Input.Press(key);
            Run.Host.Step();
            Run.Host.Input.Release(key);
            Settle();
        }

        /// <summary>
        /// Presses and releases at the centre of the button's rectangle. The event system picks the
        /// target from the point, so something lying over the button receives the tap instead.
        /// </summary>
        public void Tap(GameObject button)
        {
            var es = EventSystem.Current!;
            var at = ((RectTransform)button.Transform).WorldRect.Center;
            es.Process(at, true, Vector2.Zero);
            es.Process(at, false, Vector2.Zero);
            Settle();
        }

        public void Dispose() => Run.Dispose();
    }

    /// <summary>
    /// The first entry that is visible with its parents, or null when none is. The lists may hold
    /// null entries.
    /// </summary>
    static GameObject? ActiveOf(List<GameObject?> list) => list.FirstOrDefault(g => g != null && g.ActiveInHierarchy);

    [Fact]
    public void Each_kind_shows_its_one_layout_buttons_and_labels()
    {
        using var g = new Game();
        // The same box is reused for the four kinds, so each section also shows that the previous
        // kind's parts were switched off.
        var b = g.Box;

        b.Show(EMessageBox.YesNo, "Leave the game?", null);
        Assert.True(PanelUILock.IsActived()); // opening runs under the lock
        g.Settle();
        Assert.True(b.IsActived());
        Assert.True(b.m_panel_default!.ActiveSelf);
        Assert.False(b.m_panel_buy!.ActiveSelf || b.m_panel_actor!.ActiveSelf || b.m_panel_timeattack!.ActiveSelf);
        Assert.NotNull(ActiveOf(b.m_image_yes));
        Assert.NotNull(ActiveOf(b.m_image_no));
        Assert.Null(ActiveOf(b.m_image_ok));
        // Without labels of its own the box uses text 16 for yes and 17 for no; the OK buttons
        // below use 18.
        Assert.Equal(g.Text(16), b.m_text_yes[0]!.Value);
        Assert.Equal(g.Text(17), b.m_text_no[0]!.Value);
        Assert.Equal("Leave the game?", b.m_text_message[0]!.Value);
        Assert.False(b.m_back_image!.Enabled);
        Assert.False(b.m_close_image!.GameObject.ActiveSelf);
        Assert.Contains("ui_popup", g.Sound.m_events);
        // Closes the box before the next kind is shown; the null callback is simply not called.
        g.Key(KeyCode.Escape);

        b.ShowTimeAttackUnlock("Time attack is open!", null);
        g.Settle();
        Assert.True(b.m_panel_timeattack!.ActiveSelf);
        Assert.False(b.m_panel_default.ActiveSelf);
        Assert.NotNull(ActiveOf(b.m_image_ok));
        Assert.Equal(g.Text(18), ActiveOf(b.m_image_ok)!.GetComponentInChildren<Text>()!.Value);
        g.Key(KeyCode.Return);

        // 100 coins against a price of 250, so the cover that marks the purchase as impossible
        // must show.
        g.Gs.GameData.m_coin.Set(100);
        b.ShowBuy("Unlock this world?", 250, null);
        g.Settle();
        Assert.True(b.m_panel_buy.ActiveSelf);
        Assert.Equal("250", b.m_text_buy_coin!.Value);
        Assert.True(b.m_unable_buy!.ActiveSelf);
        Assert.True(b.m_back_image.Enabled);
        Assert.True(b.m_close_image.GameObject.ActiveSelf);
        Assert.False(b.m_text_header!.GameObject.ActiveInHierarchy);
        Assert.NotNull(ActiveOf(b.m_image_ok_buy));
        Assert.Equal(g.Text(18), ActiveOf(b.m_image_ok_buy)!.GetComponentInChildren<Text>()!.Value);
        // The buy layout has its own list of OK buttons, so the ordinary ones must be hidden.
        Assert.Null(ActiveOf(b.m_image_ok));
        g.Key(KeyCode.Escape);

        b.ShowActor("You got a new friend!", "Select", "NEW!", EActor.Player_3, null);
        g.Settle();
        Assert.True(b.m_panel_actor!.ActiveSelf);
        Assert.Equal(EMessageBox.Ok_Actor, b.m_message_type);
        Assert.True(b.m_text_header.GameObject.ActiveInHierarchy);
        Assert.Equal("NEW!", b.m_text_header.Value);
        Assert.Equal("Select", ActiveOf(b.m_image_ok)!.GetComponentInChildren<Text>()!.Value);
        g.Key(KeyCode.Escape);
        Assert.False(b.IsActived());
    }

    /// <summary>
    /// Kind, key and the result the callback should get, where null means no call at all. Escape
    /// answers true only for Ok, which has a single answer. Ok_Buy_Poor is not a kind of its own
    /// but Ok_Buy with too few coins.
    /// </summary>
    public static TheoryData<string, KeyCode, bool?> Keys => new()
    {
        { "Ok", KeyCode.Escape, true },
        { "Ok", KeyCode.Return, true },
        { "YesNo", KeyCode.Escape, false },
        { "YesNo", KeyCode.Return, true },
        { "Ok_Actor", KeyCode.Escape, false },
        { "Ok_Actor", KeyCode.Return, true },
        { "Ok_Buy", KeyCode.Escape, false },
        { "Ok_Buy", KeyCode.Return, true },
        { "Ok_Buy_Poor", KeyCode.Return, null }, // cannot pay: the box stays open
        { "Ok_Buy_Poor", KeyCode.Escape, false },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Back_and_confirm_keys_close_with_the_kinds_result(string kind, KeyCode key, bool? expected)
    {
        using var g = new Game();
        var results = new List<bool>();
        // The price below is 500, so 10 coins cannot pay and 1000 can.
        g.Gs.GameData.m_coin.Set(kind == "Ok_Buy_Poor" ? 10 : 1000);
        switch (kind)
        {
            case "Ok": g.Box.Show(EMessageBox.Ok, "Saved.", results.Add); break;
            case "YesNo": g.Box.Show("Quit?", "Yes", "No", results.Add); break;
            case "Ok_Actor": g.Box.ShowActor("New!", "OK", "Header", EActor.Player_2, results.Add); break;
            // Takes both Ok_Buy and Ok_Buy_Poor, which differ only in the coins set above.
            default: g.Box.ShowBuy("Buy?", 500, results.Add); break;
        }
        g.Settle();
        // Keys during the opening are ignored, not queued.
        g.Key(key);
        if (expected == null)
        {
            Assert.Empty(results);
            Assert.True(g.Box.IsActived());
        }
        else
        {
            // Comparing the whole list also proves that the callback ran exactly once.
            Assert.Equal(new[] { expected.Value }, results);
            Assert.False(g.Box.IsActived());
        }
    }

    [Fact]
    public void A_key_under_the_opening_lock_does_nothing()
    {
        using var g = new Game();
        int calls = 0;
        g.Box.Show(EMessageBox.Ok, "Hello", _ => calls++);
        // Pressed straight after Show with no Settle between, so the key arrives while the opening
        // lock is on. It is released before the lock clears, so a call counted later would mean
        // the press had been remembered.
        g.Run.Host.Input.Press(KeyCode.Return);
        g.Run.Host.Step();
        g.Run.Host.Input.Release(KeyCode.Return);
        g.Settle();
        Assert.Equal(0, calls);
        Assert.True(g.Box.IsActived());
    }

    [Fact]
    public void Buttons_close_the_box_and_a_callback_may_open_it_again()
    {
        using var g = new Game();
        var hidden = new GameObject("TitleCharacter");
        EngineObject.DontDestroyOnLoad(hidden);
        // Objects in this list are hidden while a box is open and shown again when it closes,
        // before the callback runs.
        g.Box.m_hide_objects.Add(hidden);
        var log = new List<string>();
        g.Box.Show("Quit?", "Yes", "No", yes =>
        {
            log.Add("first " + yes);
            Assert.False(g.Box.IsActived()); // closed before its callback runs
            Assert.True(hidden.ActiveSelf);
            g.Box.Show(EMessageBox.Ok, "Again", ok => log.Add("second " + ok));
        });
        g.Settle();
        Assert.False(hidden.ActiveSelf);
        // Removes the sound of the box opening, so the first event left is the tap's click.
        g.Sound.m_events.Clear();
        g.Tap(ActiveOf(g.Box.m_image_yes)!);
        Assert.Equal(new[] { "first True" }, log);
        Assert.Equal("ui_click", g.Sound.m_events[0]);
        // Tap has settled the first box, whose callback opened a second; this covers the opening
        // of that one.
        g.Settle();
        Assert.True(g.Box.IsActived());
        Assert.Equal("Again", g.Box.m_text_message[0]!.Value);
        Assert.Equal(EMessageBox.Ok, g.Box.m_message_type);
        // Hidden once more by the second box, although the callback saw it shown.
        Assert.False(hidden.ActiveSelf);

        g.Tap(ActiveOf(g.Box.m_image_ok)!);
        Assert.Equal(new[] { "first True", "second True" }, log);
        Assert.True(hidden.ActiveSelf);
    }

    [Fact]
    public void The_buy_box_closes_as_no_from_its_close_button_and_backdrop_and_ignores_taps_on_a_covered_buy_button()
    {
        using var g = new Game();
        g.Gs.GameData.m_coin.Set(0);
        var results = new List<bool>();
        g.Box.ShowBuy("Buy?", 300, results.Add);
        g.Settle();
        // With no coins the cover lies over the buy button and takes this tap, so nothing is
        // reported and the box stays open.
        g.Tap(ActiveOf(g.Box.m_image_ok_buy)!);
        Assert.Empty(results);
        Assert.True(g.Box.IsActived());
        g.Tap(g.Box.m_close_image!.GameObject);
        Assert.Equal(new[] { false }, results);

        // Exactly the price is enough: 300 coins for 300 leaves the button uncovered.
        g.Gs.GameData.m_coin.Set(300);
        g.Box.ShowBuy("Buy?", 300, results.Add);
        g.Settle();
        Assert.False(g.Box.m_unable_buy!.ActiveSelf);
        // A tap beside the card lands on the backdrop.
        var es = EventSystem.Current!;
        es.Process(new Vector2(40f, 40f), true, Vector2.Zero);
        es.Process(new Vector2(40f, 40f), false, Vector2.Zero);
        g.Settle();
        Assert.Equal(new[] { false, false }, results);
    }

    [Fact]
    public void The_character_box_plays_the_character_sound_for_an_owned_character()
    {
        using var g = new Game();
        // Tries the characters in enum order and takes the first one owned. First throws if there
        // is none, which fails the test here rather than at the sound check.
        var owned = Enumerable.Range(0, Type.EActorCount).Select(i => (EActor)i).First(g.Gs.GameData.IsOwnedActor);
        g.Box.ShowActor("Yours!", "OK", "NEW", owned, null);
        g.Settle();
        g.Sound.m_events.Clear();
        g.Key(KeyCode.Return);
        Assert.Equal("ui_character_click", g.Sound.m_events[0]);
    }
}

/// <summary>
/// Opens the preview on a bare host, where no booted game supplies the box or its texts.
/// </summary>
[Collection("GameStatics")]
public sealed class UiPreviewTests
{
    [Theory]
    [InlineData("ok", "Default")]
    [InlineData("yesno", "Default")]
    [InlineData("timeattack", "TimeAttack")]
    [InlineData("buy", "Buy")]
    [InlineData("poor", "Buy")]
    [InlineData("actor", "Actor")]
    public void The_preview_opens_each_layout_with_english_labels_outside_the_game(string layout, string shown)
    {
        GameRun.ResetStatics();
        var host = new HeadlessHost(seed: 1);
        try
        {
            var box = Quarnel.App.Commands.UiCommand.BuildPreview(layout);
            // Long enough for the opening to finish, as the released lock below confirms.
            host.RunFor(0.6f);
            Assert.True(box.IsActived());
            Assert.False(PanelUILock.IsActived());
            // Gathers the name of each active layout, so comparing with a single name shows that
            // the others are off.
            var active = new[] { box.m_panel_default, box.m_panel_timeattack, box.m_panel_buy, box.m_panel_actor }
                .Where(p => p!.ActiveSelf).Select(p => p!.Name).ToArray();
            Assert.Equal(new[] { shown }, active);
            Assert.Equal(layout == "poor", box.m_unable_buy!.ActiveSelf);
            if (layout == "timeattack") Assert.Equal("OK", box.m_text_ok[1]!.Value);
            if (layout == "actor") Assert.True(box.m_image_character!.Enabled);
        }
        finally
        {
            // Runs even when a check fails, so that the preview's statics and current context do
            // not reach the next test.
            GameRun.ResetStatics();
            EngineContext.MakeCurrent(null);
        }
    }
}
