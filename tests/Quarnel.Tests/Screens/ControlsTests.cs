using Quarnel.Engine;

namespace Quarnel.Tests.Screens;

/// <summary>Key and pad bindings, the controls screen, options over a pause, and menus by keyboard or pad alone.</summary>
[Collection("GameStatics")]
public sealed class ControlsTests
{
    static void Key(Screens s, KeyCode k)
    {
        s.Input.Press(k);
        s.Run.Host.Step();
        s.Input.Release(k);
        s.Run.Host.Step();
    }

    static RectTransform? Focused => UIFocusNavigator.Get()?.Focused;

    static PanelOption Options(Screens s) => GameObject.Find("Canvas")!.GetComponentInChildren<PanelOption>(true)!;
    static PanelControls Controls(Screens s) => GameObject.Find("Canvas")!.GetComponentInChildren<PanelControls>(true)!;

    [Theory]
    // action, key, pad?, expected
    [InlineData(EControlAction.Tap, KeyCode.K, false, EBindResult.Bound)]
    [InlineData(EControlAction.Tap, KeyCode.A, false, EBindResult.Conflict)]        // left's second key
    [InlineData(EControlAction.Right, KeyCode.LeftArrow, false, EBindResult.Conflict)]
    [InlineData(EControlAction.Left, KeyCode.A, false, EBindResult.Bound)]          // its own key again
    [InlineData(EControlAction.Tap, KeyCode.Escape, false, EBindResult.Reserved)]
    [InlineData(EControlAction.Tap, KeyCode.Return, false, EBindResult.Reserved)]
    [InlineData(EControlAction.Tap, KeyCode.F11, false, EBindResult.Reserved)]
    [InlineData(EControlAction.Tap, KeyCode.JoystickButton0, false, EBindResult.WrongDevice)]
    [InlineData(EControlAction.Tap, KeyCode.JoystickButton4, true, EBindResult.Bound)]
    [InlineData(EControlAction.Tap, KeyCode.JoystickLeft, true, EBindResult.Conflict)]
    [InlineData(EControlAction.Tap, KeyCode.JoystickStart, true, EBindResult.Reserved)]
    [InlineData(EControlAction.Left, KeyCode.Q, true, EBindResult.WrongDevice)]
    public void A_binding_is_taken_or_refused_without_changing_anything(EControlAction action, KeyCode key, bool pad, EBindResult expected)
    {
        GameStatics.Reset();
        var before = Snapshot();
        var result = pad ? ControlBindings.BindPad(action, key) : ControlBindings.BindKey(action, key);
        Assert.Equal(expected, result);
        if (result != EBindResult.Bound)
        {
            Assert.Equal(before, Snapshot());
            return;
        }
        if (pad) Assert.Equal(key, ControlBindings.Pad(action));
        else
        {
            // A new key replaces both of the action's keys.
            Assert.Equal(key, ControlBindings.Key(action, 0));
            Assert.Equal(KeyCode.None, ControlBindings.Key(action, 1));
        }
        ControlBindings.ResetToDefaults();
        Assert.True(ControlBindings.IsDefault);
    }

    static string Snapshot()
    {
        var parts = new List<string>();
        for (int a = 0; a < ControlBindings.ActionCount; a++)
            parts.Add($"{ControlBindings.Key((EControlAction)a, 0)}/{ControlBindings.Key((EControlAction)a, 1)}/{ControlBindings.Pad((EControlAction)a)}");
        return string.Join(" ", parts);
    }

    [Fact]
    public void Bindings_are_saved_with_the_options_and_old_or_damaged_blocks_load_the_defaults()
    {
        GameStatics.Reset();
        Assert.Equal(EBindResult.Bound, ControlBindings.BindKey(EControlAction.Tap, KeyCode.K));
        Assert.Equal(EBindResult.Bound, ControlBindings.BindPad(EControlAction.Left, KeyCode.JoystickButton4));
        var saved = new GameData();
        saved.m_coin.Set(4321);
        var bytes = saved.SaveBytes();

        ControlBindings.ResetToDefaults();
        var back = new GameData();
        Assert.Equal(ESaveLoadResult.Loaded, back.Load(new MemoryStream(bytes), false));
        Assert.Equal(KeyCode.K, ControlBindings.Key(EControlAction.Tap));
        Assert.Equal(KeyCode.JoystickButton4, ControlBindings.Pad(EControlAction.Left));
        Assert.Equal(4321, back.m_coin.Get());

        // A cloud copy keeps the device's own bindings.
        ControlBindings.ResetToDefaults();
        Assert.Equal(ESaveLoadResult.Loaded, new GameData().LoadFromCloud(new MemoryStream(bytes)));
        Assert.True(ControlBindings.IsDefault);

        // A save of before the bindings (the fixed layout only), and one whose block is damaged:
        // the progress loads, the bindings are the defaults.
        // The block is its name (a length byte and the letters), its length and its bytes; other
        // option blocks may follow it.
        var name = System.Text.Encoding.UTF8.GetBytes(GameData.ControlsBlock);
        int blockStart = IndexOf(bytes, name) - 1;
        Assert.True(blockStart > 0);
        int blockEnd = blockStart + 1 + name.Length + 4 + BitConverter.ToInt32(bytes, blockStart + 1 + name.Length);
        var old = bytes[..blockStart];
        var damaged = (byte[])bytes.Clone();
        damaged[blockEnd - 3] = 0xFF; // inside the last key name
        var truncated = bytes[..(blockEnd - 5)];
        foreach (var variant in new[] { old, damaged, truncated })
        {
            ControlBindings.BindKey(EControlAction.Tap, KeyCode.K);
            var d = new GameData();
            Assert.Equal(ESaveLoadResult.Loaded, d.Load(new MemoryStream(variant), false));
            Assert.Equal(4321, d.m_coin.Get());
            Assert.True(ControlBindings.IsDefault);
        }
    }

    static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }

    [Fact]
    public void Tap_rebound_on_the_controls_screen_by_keyboard_alone_taps_in_play_and_the_old_key_does_not()
    {
        using var s = new Screens();
        var host = s.Run.Host;
        var option = Options(s);
        var controls = Controls(s);
        s.Title.OnClick_Setting();
        host.RunFor(1f);
        option.OnClick_Controls();
        host.RunFor(1f);
        Assert.True(controls.GameObject.ActiveSelf);

        // The ring starts on the first row's key chip (not the big reset); two down is the tap row's.
        Key(s, KeyCode.DownArrow);
        Assert.Equal("Action0", Focused?.Parent?.Name);
        Key(s, KeyCode.DownArrow);
        Key(s, KeyCode.DownArrow);
        Assert.Equal("Action2", Focused?.Parent?.Name);
        Assert.Equal("Key", Focused!.Name);
        Key(s, KeyCode.Return);
        Assert.Equal(EControlAction.Tap, controls.WaitingFor);
        Assert.False(controls.IsWaitingForPad);
        // A key in use is refused with a message and the wait ends; nothing changed.
        Key(s, KeyCode.D);
        Assert.False(controls.IsWaiting);
        Assert.True(controls.m_message!.ActiveSelf);
        Assert.Contains("Run right", controls.m_text_message!.Value);
        Assert.Equal(KeyCode.Space, ControlBindings.Key(EControlAction.Tap));
        // A key the game keeps is refused by its name.
        Key(s, KeyCode.Return);
        Key(s, KeyCode.Return);
        Assert.False(controls.IsWaiting);
        Assert.Contains("Enter", controls.m_text_message!.Value);
        // Escape while waiting stops the wait and stays on the screen.
        Key(s, KeyCode.Return);
        Assert.True(controls.IsWaiting);
        Key(s, KeyCode.Escape);
        host.RunFor(0.5f);
        Assert.False(controls.IsWaiting);
        Assert.True(controls.GameObject.ActiveSelf);
        Key(s, KeyCode.Return);
        Key(s, KeyCode.K);
        Assert.Equal(KeyCode.K, ControlBindings.Key(EControlAction.Tap));
        Assert.Contains("K", controls.m_text_keys[2]!.Value);

        // Back to the options and to the title: the change is saved.
        Key(s, KeyCode.Escape);
        host.RunFor(1f);
        Assert.True(option.GameObject.ActiveSelf);
        Key(s, KeyCode.Escape);
        host.RunFor(1f);
        Assert.True(s.Title.GameObject.ActiveSelf);
        Assert.True(File.Exists(GameData.UserDataPath()));
        ControlBindings.ResetToDefaults();
        Assert.Equal(ESaveLoadResult.Loaded, new GameData().LoadFromFile());
        Assert.Equal(KeyCode.K, ControlBindings.Key(EControlAction.Tap));

        // In play K taps through the real input path; Space no longer does.
        s.StartPlay();
        Key(s, KeyCode.Space);
        Assert.DoesNotContain(s.Player.m_events, e => e.evt == EUserEvent.Fire);
        Key(s, KeyCode.K);
        Assert.Contains(s.Player.m_events, e => e.evt == EUserEvent.Fire && e.change);
    }

    [Fact]
    public void A_rebound_side_steers_and_the_replaced_keys_do_not()
    {
        using var s = new Screens();
        Assert.Equal(EBindResult.Bound, ControlBindings.BindKey(EControlAction.Left, KeyCode.J));
        Assert.Equal(EBindResult.Bound, ControlBindings.BindPad(EControlAction.Right, KeyCode.JoystickButton5));
        s.StartPlay();
        var gp = s.GamePlay;
        var host = s.Run.Host;
        foreach (var old in new[] { KeyCode.LeftArrow, KeyCode.A })
        {
            s.Input.Press(old);
            host.RunFrames(3);
            Assert.Equal(EUserEvent.Idle, gp.m_user_input);
            s.Input.Release(old);
            host.Step();
        }
        s.Input.Press(KeyCode.J);
        host.RunFrames(3);
        Assert.Equal(EUserEvent.Left, gp.m_user_input);
        s.Input.Release(KeyCode.J);
        host.RunFrames(2);
        Assert.Equal(EUserEvent.Idle, gp.m_user_input);
        s.Input.Press(KeyCode.JoystickButton5);
        host.RunFrames(3);
        Assert.Equal(EUserEvent.Right, gp.m_user_input);
        s.Input.Release(KeyCode.JoystickButton5);
        host.Step();
        // In play the arrows steer: no focus ring over the heads-up display.
        Assert.Null(Focused);
    }

    [Fact]
    public void A_recorded_solution_replayed_headless_still_clears_its_stage_after_both_sides_are_rebound()
    {
        using var run = new GameRun();
        var session = new Quarnel.Content.Replay.PlaySession(run.Host, run.BootToIngame());
        try
        {
            // Left moves onto a key right used to have, so a tool still pressing the old keys would steer wrongly.
            Assert.Equal(EBindResult.Bound, ControlBindings.BindKey(EControlAction.Right, KeyCode.L));
            Assert.Equal(EBindResult.Bound, ControlBindings.BindKey(EControlAction.Left, KeyCode.D));
            var outcome = session.Play(new Quarnel.Content.Replay.PlayRequest
            {
                m_stage = 10,
                m_mode = EGameMode.TimeAttack,
                m_inputs = PlayInputScript.Load(Path.Combine(ContentRoot.Folder, "solutions", "010.inputs")),
                m_max_frames = 60 * 30,
            });
            Assert.True(outcome.m_result == EPlayResult.Goal && outcome.m_stars == 3, outcome.ToJson());
            // Nothing is left held once the play is over.
            run.Host.Step();
            foreach (var k in new[] { KeyCode.L, KeyCode.D, KeyCode.LeftArrow, KeyCode.RightArrow })
                Assert.False(Input.GetKey(k), k.ToString());
        }
        finally { ControlBindings.ResetToDefaults(); }
    }

    [Fact]
    public void Options_open_over_the_paused_play_and_go_back_to_the_pause_panel()
    {
        using var s = new Screens();
        s.StartPlay();
        var gp = s.GamePlay;
        var host = s.Run.Host;
        var option = Options(s);
        Key(s, KeyCode.Escape);
        Assert.True(gp.IsPaused);
        host.RunFor(0.5f);
        s.Tap(gp.m_pause_panel!.Transform.Find("Frame/Window/Card/Options")!);
        host.RunFor(1f);
        Assert.True(option.GameObject.ActiveSelf);
        Assert.True(option.IsOverPlay);
        Assert.True(gp.GameObject.ActiveSelf);
        Assert.True(gp.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(s.Title.GameObject.ActiveSelf);
        Assert.True(option.m_play_dim!.ActiveSelf);
        option.OnClick_Music();
        // The controls screen from there stays over the play too, and comes back to these options.
        var controls = Controls(s);
        option.OnClick_Controls();
        host.RunFor(1f);
        Assert.True(controls.GameObject.ActiveSelf);
        Assert.True(controls.m_play_dim!.ActiveSelf);
        Assert.True(gp.IsPaused);
        Key(s, KeyCode.Escape);
        host.RunFor(1f);
        Assert.True(option.GameObject.ActiveSelf);
        Assert.True(option.IsOverPlay);

        // Escape is the options' back key now (not the play's resume): back on the pause panel.
        Key(s, KeyCode.Escape);
        host.RunFor(1f);
        Assert.False(option.GameObject.ActiveSelf);
        Assert.True(gp.IsPaused);
        Assert.True(gp.m_pause_panel.ActiveSelf);
        Assert.True(gp.m_hud!.ActiveSelf);
        Assert.False(s.Title.GameObject.ActiveSelf);
        // The music switched off there is off in the play, and the change was saved on leaving.
        Assert.False(Setting.m_use_music);
        Assert.True(File.Exists(GameData.UserDataPath()));
        Key(s, KeyCode.Escape);
        Assert.False(gp.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_pause_panel_and_the_title_work_from_the_pad_and_the_keyboard_alone()
    {
        using var s = new Screens();
        var host = s.Run.Host;
        s.StartPlay();
        var gp = s.GamePlay;
        Key(s, KeyCode.Escape);
        host.RunFor(0.5f);
        // The first press shows the ring on the first choice; only the pause card's buttons take it.
        Key(s, KeyCode.JoystickDown);
        Assert.Equal("Resume", Focused?.Name);
        var seen = new HashSet<string>();
        for (int i = 0; i < 5; i++)
        {
            Key(s, KeyCode.JoystickDown);
            seen.Add(Focused!.Name);
        }
        Assert.Equal(new[] { "Home", "Options", "Retry" }, seen.Order());
        Key(s, KeyCode.JoystickUp);
        Key(s, KeyCode.JoystickUp);
        Assert.Equal("Retry", Focused?.Name);
        Key(s, KeyCode.JoystickUp);
        Assert.Equal("Resume", Focused?.Name);
        // Tab walks in reading order and round; Shift+Tab walks back.
        Key(s, KeyCode.Tab);
        Assert.Equal("Retry", Focused?.Name);
        s.Input.Press(KeyCode.LeftShift);
        Key(s, KeyCode.Tab);
        Key(s, KeyCode.Tab);
        s.Input.Release(KeyCode.LeftShift);
        Assert.Equal("Home", Focused?.Name);
        Key(s, KeyCode.Tab);
        Assert.Equal("Resume", Focused?.Name);
        // Pad B is back: the play goes on.
        Key(s, KeyCode.JoystickButton1);
        Assert.False(gp.IsPaused);

        // Home from the pause panel by the pad's A.
        Key(s, KeyCode.JoystickStart);
        host.RunFor(0.5f);
        Key(s, KeyCode.JoystickDown);
        while (Focused?.Name != "Home") Key(s, KeyCode.JoystickDown);
        Key(s, KeyCode.JoystickButton0);
        host.RunFor(1.5f);
        Assert.True(s.Title.GameObject.ActiveSelf);

        // The ring came along to the title's main choice; Enter on Chapters opens the chapters, not the play.
        Assert.Equal("Start", Focused?.Name);
        Key(s, KeyCode.DownArrow);
        Assert.Equal("Chapters", Focused?.Name);
        Key(s, KeyCode.Return);
        host.RunFor(1.5f);
        Assert.True(s.Chapters.GameObject.ActiveSelf);
        Assert.False(gp.GameObject.ActiveSelf);
        // The new screen's ring comes by itself on its main choice, a chapter card pressed through the list.
        host.RunFor(0.2f);
        Assert.NotNull(Focused);
        Key(s, KeyCode.Return);
        host.RunFor(1.5f);
        Assert.True(s.Levels.GameObject.ActiveSelf);
        // Escape is back as before.
        Key(s, KeyCode.Escape);
        host.RunFor(1.5f);
        Assert.True(s.Chapters.GameObject.ActiveSelf);
        // The mouse hides the ring, and Enter is the screen's own key again.
        s.Input.SetPointer(new System.Numerics.Vector2(10, 10));
        host.Step();
        Assert.Null(Focused);
    }

    [Fact]
    public void Focus_starts_on_the_players_chapter_and_stage_and_a_shut_card_pressed_by_key_says_why()
    {
        using var s = new Screens();
        var host = s.Run.Host;
        s.Data.m_unlocked_stage.Set(25);
        for (int i = 0; i < 25; i++) s.Data.m_stage_ratings[i] = 3;
        s.Data.SelectedStage()!.Set(23);
        s.Title.OnClick_ChapterSelect();
        host.RunFor(1f);
        Key(s, KeyCode.DownArrow);
        Assert.Equal(2, Focused?.GameObject.GetComponent<PanelChapter>()?.ChapterID);
        // A shut chapter takes the focus, and Enter on it gives the same hint as a touch.
        var nav = UIFocusNavigator.Get()!;
        var shut = s.Chapters.m_panel_chapters[4];
        Assert.True(shut.IsLock);
        Assert.True(nav.FocusOn(shut.GameObject));
        Key(s, KeyCode.Return);
        Assert.Equal(shut.LockHint(), PanelHint.Get()!.Shown);
        Assert.True(s.Chapters.GameObject.ActiveSelf);

        Assert.True(nav.FocusOn(s.Chapters.m_panel_chapters[2].GameObject));
        Key(s, KeyCode.Return);
        host.RunFor(1.5f);
        Assert.Equal(2, s.Levels.m_chapter_id);
        Assert.Equal(23, Focused?.GameObject.GetComponent<PanelLevel>()?.m_stage_id);
        var locked = s.Levels.m_panel_levels[9];
        Assert.True(locked.m_lock);
        Assert.True(nav.FocusOn(locked.GameObject));
        Key(s, KeyCode.Return);
        host.Step();
        Assert.Equal(PanelText.Format(L10NIds.HintClearStage, 29), PanelHint.Get()!.Shown);
        Assert.True(s.Levels.GameObject.ActiveSelf);

        // Back on the list, and into a chapter whose stage is not the selected one: its last open stage.
        Key(s, KeyCode.Escape);
        host.RunFor(1.5f);
        s.Data.SelectedStage()!.Set(3);
        Assert.True(nav.FocusOn(s.Chapters.m_panel_chapters[1].GameObject));
        Key(s, KeyCode.Return);
        host.RunFor(1.5f);
        Assert.Equal(19, Focused?.GameObject.GetComponent<PanelLevel>()?.m_stage_id);
    }

    [Fact]
    public void Rows_under_an_unavailable_cover_are_passed_over_by_the_focus()
    {
        using var s = new Screens();
        var host = s.Run.Host;
        var option = Options(s);
        s.Title.OnClick_Setting();
        host.RunFor(1f);
        // No rumble here; the services may or may not be up: each covered row is passed over, each open one is reached.
        Assert.True(option.m_unable_vibration!.ActiveInHierarchy);
        Key(s, KeyCode.DownArrow);
        var names = new HashSet<string> { Focused!.Name };
        for (int i = 0; i < 20; i++)
        {
            Key(s, KeyCode.DownArrow);
            names.Add(Focused!.Name);
        }
        for (int i = 0; i < 20; i++)
        {
            Key(s, KeyCode.Tab);
            names.Add(Focused!.Name);
        }
        Assert.Contains("Sound", names);
        Assert.Contains("Shadows", names);
        Assert.Contains("RateUs", names);
        foreach (var (row, cover) in new[] { ("Vibration", option.m_unable_vibration), ("Leaderboard", option.m_unable_leaderboard!), ("CloudSave", option.m_unable_cloud_save!) })
            Assert.True(names.Contains(row) != cover.ActiveInHierarchy, $"{row}: covered {cover.ActiveInHierarchy}, focused {names.Contains(row)}");
        var nav = UIFocusNavigator.Get()!;
        Assert.False(nav.FocusOn(option.Transform.FindDeep("Vibration")!.GameObject));
    }

    [Fact]
    public void Focus_reaches_the_options_rows_below_the_fold_by_scrolling_them_in()
    {
        using var s = new Screens();
        var host = s.Run.Host;
        var option = Options(s);
        s.Title.OnClick_Setting();
        host.RunFor(1f);
        Key(s, KeyCode.DownArrow);
        var names = new List<string>();
        for (int i = 0; i < 16; i++)
        {
            Key(s, KeyCode.DownArrow);
            names.Add(Focused!.Name);
        }
        Assert.Contains("Terms", names);
        Assert.True(option.m_rows!.Scroll > 0f, "the rows did not scroll to the focused one");
        // The focused row is inside the list's view.
        var view = option.m_rows.Transform as RectTransform;
        Assert.True(view!.WorldRect.Contains(Focused!.WorldRect.Center));
        string? opened = null;
        PlatformLinks.ms_opener = url => opened = url;
        Key(s, KeyCode.Return);
        host.RunFor(1f);
        Assert.Equal(Setting.m_terms_of_services, opened);
    }
}
