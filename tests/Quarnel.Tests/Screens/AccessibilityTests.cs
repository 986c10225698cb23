/*
 * Checks that reduced motion, the high-contrast HUD and the colour-blind palette change the
 * running game, survive saving and leave the game's timing alone. Most tests open a Screens, which
 * brings a game up to the title, then click or press their way to a panel or a stage and step the
 * host. The options are static flags in Setting. After setting the contrast or palette flag by
 * hand a test posts AccessibilityChanged, so that objects already on screen take it up; the
 * reduced-motion tests set their flag without an event. The save tests work on raw bytes, cut and
 * rebuilt with small helpers.
 */
using Quarnel.Engine;

namespace Quarnel.Tests.Screens;

/// <summary>The accessibility screen and what each of its options changes in the running game.</summary>
[Collection("GameStatics")]
public sealed class AccessibilityTests
{
    /// <summary>
    /// Passes true to take in inactive objects, so a panel can be fetched from the title before it
    /// is opened. A missing component fails with its type name instead of a null further on.
    /// </summary>
    static T Find<T>() where T : Component =>
        GameObject.Find("Canvas")!.GetComponentInChildren<T>(true) ?? throw new InvalidOperationException("no " + typeof(T).Name);

    /// <summary>
    /// Gives a screen change time to finish. It checks nothing itself, so the caller asserts where
    /// it ended up.
    /// </summary>
    static void Settle(Screens s, float seconds = 1.5f) => s.Run.Host.RunFor(seconds);

    /// <summary>The first stage holding a cell that <paramref name="holds"/>, played from the title with the real character.</summary>
    static void PlayFirstStage(Screens s, Func<x2bStage, bool> holds)
    {
        // FindIndex gives -1 when no stage fits, which the next line turns into a clear failure.
        int stage = s.Gs.Stage.m_stages.FindIndex(st => holds(st));
        Assert.True(stage >= 0, "no stage holds what the test needs");
        // Makes the stage reachable as if the player had got there: for index 3, stages 0, 1 and 2
        // get a rating, and the unlocked and the selected stage both become 3.
        for (int i = 0; i < stage; i++) s.Data.m_stage_ratings[i] = 4;
        s.Data.m_unlocked_stage.Set(stage);
        s.Data.SelectedStage()!.Set(stage);
        s.Title.OnClick_Start();
        Settle(s, 0.6f);
        s.GameMode.OnClick_Normal();
        Assert.True(s.Run.Host.RunUntil(() => s.Prop.IsPlaying, 600), "the play did not start");
    }

    [Fact]
    public void The_options_row_opens_the_screen_whose_toggles_take_effect_at_once_and_are_saved_when_left()
    {
        using var s = new Screens();
        var option = Find<PanelOption>();
        var access = Find<PanelAccessibility>();
        s.Title.OnClick_Setting();
        Settle(s);
        // A change on the options screen is not lost by going on to the accessibility screen.
        File.Delete(s.Run.SavePath);
        option.OnClick_Music();
        option.OnClick_Accessibility();
        Settle(s);
        Assert.True(access.GameObject.ActiveSelf);
        Assert.False(option.GameObject.ActiveSelf);
        // The save was deleted before the two clicks, so its presence shows that they wrote it.
        // The same trick is used below for the Back button.
        Assert.True(File.Exists(s.Run.SavePath));
        Assert.True(access.m_image_reduced_motion_off!.ActiveSelf && !access.m_image_reduced_motion_on!.ActiveSelf);

        access.OnClick_ReducedMotion();
        Assert.Equal("ui_option_on", UISound.ms_last_event);
        access.OnClick_HighContrast();
        access.OnClick_ColourBlind();
        Assert.True(Setting.m_reduced_motion && Setting.m_high_contrast_hud && Setting.m_colour_blind_palette);
        Assert.True(access.m_image_colour_blind_on!.ActiveSelf);

        File.Delete(s.Run.SavePath);
        access.OnClick_Back();
        Settle(s);
        Assert.True(option.GameObject.ActiveSelf);
        Assert.True(File.Exists(s.Run.SavePath));

        // Read back from the file as the next start would.
        Setting.m_reduced_motion = Setting.m_high_contrast_hud = Setting.m_colour_blind_palette = false;
        var bytes = File.ReadAllBytes(s.Run.SavePath);
        // The three flags were cleared just before, so finding them on afterwards means that they
        // came out of the file.
        Assert.Equal(ESaveLoadResult.Loaded, new GameData().Load(new MemoryStream(bytes), false));
        Assert.True(Setting.m_reduced_motion && Setting.m_high_contrast_hud && Setting.m_colour_blind_palette);
        Assert.False(Setting.m_use_music);

        // A cloud copy keeps the device's own options.
        Setting.m_reduced_motion = false;
        // These bytes hold reduced motion switched on while the device has it off, so a load that
        // took over the cloud's options would turn it on.
        Assert.Equal(ESaveLoadResult.Loaded, new GameData().LoadFromCloud(new MemoryStream(bytes)));
        Assert.False(Setting.m_reduced_motion);
    }

    [Fact]
    public void The_screen_is_reached_and_used_with_the_keyboard_alone()
    {
        using var s = new Screens();
        var host = s.Run.Host;
        var access = Find<PanelAccessibility>();
        // Press and release each get a frame of their own, so that pressing the same key again
        // counts as a new press.
        void Key(KeyCode k) { s.Input.Press(k); host.Step(); s.Input.Release(k); host.Step(); }
        RectTransform? Focused() => UIFocusNavigator.Get()?.Focused;
        s.Title.OnClick_Setting();
        Settle(s);
        Key(KeyCode.DownArrow);
        // Stops as soon as the row has the focus. The limit of 30 ends the search if the row
        // cannot be reached, and the assertion below then fails.
        for (int i = 0; i < 30 && Focused()?.Name != "Accessibility"; i++) Key(KeyCode.Tab);
        Assert.Equal("Accessibility", Focused()?.Name);
        Key(KeyCode.Return);
        Settle(s);
        Assert.True(access.GameObject.ActiveSelf);
        // The ring comes along onto the first setting; the arrows walk the cards and Enter flips one.
        Assert.Equal("ReducedMotion", Focused()?.Name);
        Key(KeyCode.DownArrow);
        Assert.Equal("HighContrast", Focused()?.Name);
        Key(KeyCode.Return);
        Assert.True(Setting.m_high_contrast_hud);
        Assert.True(access.m_image_high_contrast_on!.ActiveSelf);
        Key(KeyCode.DownArrow);
        Assert.Equal("ColourBlind", Focused()?.Name);
        Key(KeyCode.Escape);
        Settle(s);
        Assert.True(Find<PanelOption>().GameObject.ActiveSelf);
        // The focus passed over both of these cards, so this shows that moving the ring changes no
        // setting.
        Assert.False(Setting.m_reduced_motion || Setting.m_colour_blind_palette);
    }

    [Fact]
    public void A_save_without_the_block_loads_the_options_off_and_a_damaged_block_keeps_the_progress()
    {
        using var s = new Screens();
        s.Data.m_coin.Set(4321);
        // All three are switched on so that the saved block differs from the options-off state
        // that the cut and damaged saves must load as.
        Setting.m_reduced_motion = Setting.m_high_contrast_hud = Setting.m_colour_blind_palette = true;
        var full = s.Data.SaveBytes();
        // The block: its name (a length byte and 13 letters), its length and three flags; other
        // option blocks may come before or after it.
        int start = IndexOf(full, System.Text.Encoding.UTF8.GetBytes("accessibility")) - 1;
        // IndexOf finds the name and the 1 taken off steps back to its length byte. A name that is
        // not found gives -2 and fails here.
        Assert.True(start > 0);
        // The block is 21 bytes long. With start at 500 the name fills 501 to 513, the length 514
        // to 517 and the flags 518 to 520, so end is 521, one past the block.
        int end = start + 1 + 13 + 4 + 3;
        var old = full[..start];
        byte[] Without(byte[] b) => [.. b[..start], .. b[end..]];
        // Each case pairs a save with the state all three options must load in. Cutting at end - 2
        // leaves one flag of three, and that one must not be applied alone. The byte at end - 7 is
        // the first of the length field (three flags and four length bytes back), so 99 there
        // claims more than the three bytes that follow. Unknown blocks on either side must be
        // passed over without losing the known one.
        var cases = new (string Name, byte[] Bytes, bool Options)[]
        {
            ("older build", old, false),
            ("whole block", full, true),
            ("no such block", Without(full), false),
            ("cut inside the block", full[..(end - 2)], false),
            ("length past the end", Corrupt(full[..end], end - 7, 99), false),
            ("unknown block after it", [.. full, .. OptionBlock("later-option", [1, 2, 3])], true),
            ("unknown block before it", [.. old, .. OptionBlock("later-option", [7]), .. full[start..]], true),
        };
        foreach (var (name, bytes, options) in cases)
        {
            // Starts from the opposite of the expected state, so no case can pass on flags left
            // over from the one before; a save without a usable block has to switch them off.
            Setting.m_reduced_motion = Setting.m_high_contrast_hud = Setting.m_colour_blind_palette = !options;
            var d = new GameData();
            Assert.True(ESaveLoadResult.Loaded == d.Load(new MemoryStream(bytes), false), name);
            Assert.True(d.m_coin.Get() == 4321, name);
            Assert.True(options == Setting.m_reduced_motion && options == Setting.m_high_contrast_hud && options == Setting.m_colour_blind_palette, name);
        }
    }

    /// <summary>
    /// Returns the first match, or -1. The loop bound keeps the slice inside the array, and a
    /// needle longer than the haystack is never compared.
    /// </summary>
    static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }

    static byte[] Corrupt(byte[] b, int at, byte value)
    {
        var c = (byte[])b.Clone();
        c[at] = value;
        return c;
    }

    /// <summary>
    /// Writes the layout of the accessibility block: name, payload length, payload. The length lets
    /// a reader skip a block whose name it does not know. "later-option" with one byte of payload
    /// takes 1 + 12 + 4 + 1 = 18 bytes.
    /// </summary>
    static byte[] OptionBlock(string name, byte[] payload)
    {
        var w = new x2bWriter();
        w.WriteString(name);
        w.WriteInt32(payload.Length);
        w.WriteBytes(payload);
        return w.ToArray();
    }

    [Fact]
    public void The_high_contrast_hud_turns_its_plates_solid_and_rims_its_text_in_play()
    {
        using var s = new Screens();
        s.StartPlay();
        var hud = s.GamePlay.GetComponent<UIHighContrast>()!;
        // The plate is the image on the text's parent. Its opacity and the font size are noted
        // before the switch, so that the end of the test can ask for exactly these values back.
        var stagePill = s.GamePlay.m_text_stage!.Transform.Parent!.GetComponent<Image>()!;
        float seeThrough = stagePill.Color.A;
        int size = s.GamePlay.m_text_stage.FontSize;
        Assert.False(hud.m_contrast_only[0].ActiveSelf);

        Setting.m_high_contrast_hud = true;
        GameSystem.OnGameEvent("AccessibilityChanged");
        Assert.True(stagePill.Color.A > 0.9f && seeThrough < 0.7f);
        Assert.True(s.GamePlay.m_text_stage.FontSize > size);
        Assert.True(s.GamePlay.m_text_stage.OutlineWidth > 0f);
        Assert.All(hud.m_contrast_only, go => Assert.True(go.ActiveSelf));

        Setting.m_high_contrast_hud = false;
        GameSystem.OnGameEvent("AccessibilityChanged");
        Assert.Equal(seeThrough, stagePill.Color.A);
        Assert.Equal(size, s.GamePlay.m_text_stage.FontSize);
        Assert.Equal(0f, s.GamePlay.m_text_stage.OutlineWidth);
    }

    [Fact]
    public void The_colour_blind_palette_swaps_the_switch_models_and_the_switched_ghosts_in_play()
    {
        using var s = new Screens();
        PlayFirstStage(s, st => st.m_grids.Any(c => c.m_behaviours.Any(b => b is BlockBehaviourSwitch)) && st.m_grids.Any(c => c.m_block_type == EBlock.Block_Trigger_1));
        var blocks = s.Gs.Stage.ActivedBlocks();
        var sw = blocks.First(b => b.m_block_type == EBlock.Block_Trigger_1);
        // The group serves as an index into the colour and sprite arrays below, so blocks with a
        // negative one are left out.
        var switched = blocks.First(b => b.m_switch_group >= 0);
        int group = switched.m_switch_group;
        Assert.Equal(Block.m_switch_sprite_colors[group], switched.GhostSprite!.Color);
        Assert.Same(Block.ms_switch_ghost_sprites[group], switched.GhostSprite.Sprite); // the lamp's shape marks it
        // Keeps the name and not the prefab, because sw.Prefab is read again after the palette has
        // swapped the model.
        var normalModel = sw.Prefab!.GameObject.Name;

        Setting.m_colour_blind_palette = true;
        GameSystem.OnGameEvent("AccessibilityChanged");
        Assert.Equal(Block.m_switch_sprite_colors_colour_blind[group], switched.GhostSprite.Color);
        Assert.NotEqual(normalModel, sw.Prefab!.GameObject.Name);
        Assert.EndsWith(Block.ColourBlindModelSuffix, Block.ModelPath(EBlock.Block_Trigger_1, sw.m_block_prefabs[sw.MaterialID]));

        // Hitting the switch (it flips within its pair of looks) keeps to the palette.
        sw.Refresh(sw.MaterialID ^ 1, sw.PropType);
        // The XOR with 1 in the Refresh above flips the lowest bit, so 0 and 1 trade places, as do
        // 2 and 3, and the look never leaves its pair.
        Assert.EndsWith(Block.ColourBlindModelSuffix, Block.ModelPath(EBlock.Block_Trigger_1, sw.m_block_prefabs[sw.MaterialID]));
        Setting.m_colour_blind_palette = false;
        GameSystem.OnGameEvent("AccessibilityChanged");
        Assert.Equal(Block.m_switch_sprite_colors[group], switched.GhostSprite.Color);
    }

    [Fact]
    public void With_reduced_motion_a_blinking_block_stays_drawn_and_fades_while_what_it_touches_keeps_its_timing()
    {
        using var s = new Screens();
        Setting.m_reduced_motion = true;
        PlayFirstStage(s, st => st.m_grids.Any(c => c.m_behaviours.Any(b => b is BlockBehaviourBlink)));
        // Blocks without a prefab are passed over, since each sample below reads the prefab's
        // state and fade.
        var block = s.Gs.Stage.ActivedBlocks().First(b => b.m_behaviours.Any(x => x is BlockBehaviourBlink) && b.Prefab != null);
        var collider = block.GetComponentInChildren<Collider>(true)!;
        var seen = new List<(bool Shown, bool Drawn, float Fade)>();
        bool touchMatchesShow = true;
        s.Run.Host.RunUntil(() =>
        {
            var p = block.Prefab!;
            seen.Add((block.GetShow(), p.GameObject.ActiveSelf, p.Fade));
            // Whether the block can be touched is read from the rigidbody if the collider has one,
            // otherwise from the collider itself. It must agree with GetShow at each sample,
            // however faint the models are.
            if (block.GetShow() != (collider.AttachedRigidbody?.DetectCollisions ?? collider.Enabled)) touchMatchesShow = false;
            // Goes on until there are more than 300 samples and more than 10 of them hidden, so
            // that both states and the cross-fades between them are covered.
            return seen.Count(x => !x.Shown) > 10 && seen.Count > 300;
        }, 600);
        Assert.True(touchMatchesShow);
        Assert.Contains(seen, x => !x.Shown);
        Assert.All(seen, x => Assert.True(x.Drawn, "the models of a hidden block stay drawn"));
        Assert.Contains(seen, x => !x.Shown && MathF.Abs(x.Fade - BlockBehaviourBlink.m_gentle_hidden_opacity) < 0.01f);
        Assert.Contains(seen, x => x.Fade > 0.3f && x.Fade < 0.95f); // part way through a cross-fade

        // Turned off, the block pops again and hides its models.
        Setting.m_reduced_motion = false;
        Assert.True(s.Run.Host.RunUntil(() => !block.GetShow() && !block.Prefab!.GameObject.ActiveSelf, 600));
        // A popping block hides by switching its models off, so no faintness from the gentle blink
        // may remain.
        Assert.Equal(1f, block.Prefab!.Fade);
    }

    /// <summary>
    /// The fade takes the last 0.3 s or half the blink time, whichever is shorter, and runs between
    /// 1 and 0.22. Half way is (1 + 0.22) / 2 = 0.61: reached with 0.15 s left of a 0.6 s blink,
    /// and with 0.05 s left of a 0.2 s blink, whose window is 0.1 s. Results are compared to two
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false, 0.6f, 1f)]      // shown, well before the change: solid
    [InlineData(0.15f, false, 0.6f, 0.61f)]  // shown, half way through the last 0.3 s
    [InlineData(0.3f, true, 0.6f, 0.22f)]    // hidden: faint
    [InlineData(0.0f, true, 0.6f, 1f)]       // hidden, at the change: solid as it turns solid
    [InlineData(-1f, true, 0.6f, 0.22f)]     // not counting yet
    [InlineData(0.05f, false, 0.2f, 0.61f)]  // a short blink cross-fades over half its time
    public void A_gentle_blink_cross_fades_over_the_last_moments_before_each_change(float left, bool hidden, float keep, float expected) =>
        Assert.Equal(expected, BlockBehaviourBlink.GentleOpacity(!hidden, left, keep), 2);

    [Fact]
    public void With_reduced_motion_fades_are_shorter_and_hints_do_not_shake()
    {
        using var s = new Screens();
        Setting.m_reduced_motion = true;
        s.Gs.EyeCatchFade(true, 0.4f, new System.Numerics.Vector4(0, 0, 0, 1), null);
        s.Run.Host.RunFor(0.25f);
        // The fade was asked to take 0.4 s, so full cover after 0.25 s shows that it was
        // shortened.
        Assert.Equal(1f, s.Gs.m_eyecatch_rgba.W, 3);
        s.Gs.EyeCatchFade(true, 0f, GameSystem.ms_clear, null);

        var rt = (RectTransform)s.Title.m_ui_anim!.Transform;
        var before = rt.AnchoredPosition;
        UIShake.Play(rt);
        s.Run.Host.RunFrames(5);
        Assert.Equal(before, rt.AnchoredPosition);
    }

    [Fact]
    public void The_tap_hint_glows_in_a_pulse_and_holds_it_steady_with_reduced_motion()
    {
        using var s = new Screens();
        s.StartPlay();
        var fire = s.GamePlay.m_fire_key!;
        var glow = fire.GetComponentInChildren<UIBlink>(true)!;
        var image = glow.GetComponent<Image>()!;
        fire.SetActive(true);
        var alphas = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            s.Run.Host.Step();
            alphas.Add(image.Color.A);
        }
        Assert.True(alphas.Max() - alphas.Min() > 0.1f, "the glow does not pulse");
        Setting.m_reduced_motion = true;
        alphas.Clear();
        for (int i = 0; i < 30; i++)
        {
            s.Run.Host.Step();
            alphas.Add(image.Color.A);
        }
        // The steady level is half the intensity: 0.8 would hold at 0.4.
        Assert.All(alphas, a => Assert.Equal(glow.m_intensity * 0.5f, a, 3));
        fire.SetActive(false);
        // No frame runs after the hint is switched off, so the glow must clear its alpha as it is
        // disabled.
        Assert.Equal(0f, image.Color.A);
    }

    /// <summary>One pass through the real screens: a screen change, the title's wordmark, and the camera's start and goal moves.</summary>
    sealed record MotionTrace(int ScreenFrames, List<float> ScreenScales, List<float> ScreenAlphas, List<float> LetterHeights,
        int CameraFrames, List<float> StartSizes, List<float> GoalSizes);

    /// <summary>
    /// Runs the same steps in a fresh game for either setting, so that two traces can be compared
    /// frame for frame. The flag is set before the first screen change, and the lists are filled
    /// after each step.
    /// </summary>
    static MotionTrace TraceMotion(bool reduced)
    {
        using var s = new Screens();
        Setting.m_reduced_motion = reduced;
        var option = Find<PanelOption>();
        var frame = option.m_ui_anim!.m_anim_prop[0].m_ui_anim!;
        var scales = new List<float>();
        var alphas = new List<float>();
        s.Title.OnClick_Setting();
        int screenFrames = 0;
        // Steps before it tests, because the panel is not active yet right after the click. It
        // goes on while the panel is closed or still animating, and the samples leave out the
        // frames in which it cannot be seen.
        do
        {
            s.Run.Host.Step();
            screenFrames++;
            if (!option.GameObject.ActiveInHierarchy) continue;
            scales.Add(frame.Transform.LocalScale.X);
            // A frame without a CanvasGroup counts as fully opaque.
            alphas.Add(frame.GetComponent<CanvasGroup>()?.Alpha ?? 1f);
        } while ((option.m_ui_anim.IsPlaying || !option.GameObject.ActiveInHierarchy) && screenFrames < 300);
        // The screen counts as open before its frame's clip has quite run out; once it has, it is whole.
        s.Run.Host.RunFor(0.5f);
        // The caller reads this last entry as the opacity of the finished screen.
        alphas.Add(frame.GetComponent<CanvasGroup>()?.Alpha ?? 1f);

        // Back on the title the wordmark drops its letters in again.
        option.OnClick_Back();
        var wordmark = s.Title.GetComponentInChildren<Quarnel.Content.Wordmark>(true)!;
        var heights = new List<float>();
        Assert.True(s.Run.Host.RunUntil(() => wordmark.GameObject.ActiveInHierarchy && s.Title.GameObject.ActiveInHierarchy, 300));
        for (int i = 0; i < 20; i++)
        {
            s.Run.Host.Step();
            var root = wordmark.m_letters_root!;
            for (int c = 0; c < root.ChildCount; c++)
                if (root.GetChild(c) is RectTransform letter && letter.GameObject.ActiveSelf && letter.GameObject.Name.StartsWith("Letter"))
                    heights.Add(letter.AnchoredPosition.Y);
        }

        s.StartPlay();
        var cam = GameCamera.Get()!;
        var start = new List<float>();
        int cameraFrames = 0;
        // Starts the camera's opening move by hand, so that its frames are counted from the first
        // one.
        cam.OnGamePlayEnter();
        while (cam.m_anim_playing && cameraFrames < 300)
        {
            s.Run.Host.Step();
            cameraFrames++;
            start.Add(cam.Camera.OrthographicSize);
        }
        var goal = new List<float>();
        // The goal move is sampled over a fixed 40 frames, not until it ends, so the trace holds
        // no frame count for it.
        cam.OnTriggerGoal();
        for (int i = 0; i < 40; i++)
        {
            s.Run.Host.Step();
            goal.Add(cam.Camera.OrthographicSize);
        }
        return new MotionTrace(screenFrames, scales, alphas, heights, cameraFrames, start, goal);
    }

    [Fact]
    public void Reduced_motion_stills_screen_zooms_the_wordmark_drop_and_the_camera_zoom_but_keeps_their_timing()
    {
        // The moving trace is the control: it shows that the sampling catches the zooms and the
        // falling letters, without which a still trace would prove nothing.
        var moving = TraceMotion(false);
        var still = TraceMotion(true);

        // Normally the screen zooms in, the letters fall from above and the camera zooms.
        Assert.Contains(moving.ScreenScales, x => x < 0.99f);
        Assert.Contains(moving.LetterHeights, y => y > 1f);
        Assert.True(moving.StartSizes.Max() - moving.StartSizes.Min() > 0.5f, "the camera did not zoom out at the start");
        Assert.True(moving.GoalSizes.First() - moving.GoalSizes.Last() > 0.5f, "the camera did not zoom in on the goal");

        // Reduced: the screen stands still and fades in instead; the letters sit in place; the camera keeps its framing.
        Assert.All(still.ScreenScales, x => Assert.Equal(1f, x, 3));
        Assert.Contains(still.ScreenAlphas, a => a < 0.9f);
        Assert.Equal(1f, still.ScreenAlphas.Last(), 3);
        // Assert.All passes on an empty list, so this makes sure that letters were in fact
        // sampled.
        Assert.NotEmpty(still.LetterHeights);
        Assert.All(still.LetterHeights, y => Assert.Equal(0f, y, 3));
        // Compares with the trace's own first sample, so the test does not depend on the camera
        // size that a stage happens to use.
        Assert.All(still.StartSizes, x => Assert.Equal(still.StartSizes[0], x, 3));
        Assert.All(still.GoalSizes, x => Assert.Equal(still.GoalSizes[0], x, 3));

        // What waits on these moves waits as long either way.
        Assert.Equal(moving.ScreenFrames, still.ScreenFrames);
        Assert.Equal(moving.CameraFrames, still.CameraFrames);
    }

    [Fact]
    public void With_reduced_motion_the_capsule_machine_draws_without_shaking()
    {
        using var s = new Screens();
        var machine = Find<PanelCardGashapon>().m_anim_gashapon!;
        var still = machine.GetClip("Gasha_start_still")!;
        var shaking = machine.GetClip("Gasha_start")!;
        var body = machine.Transform.Find("Body")!;
        var rest = body.LocalPosition;
        (float Still, float Shaking) travel = (0f, 0f);
        // The still clip has no track on the body, so it is sampled first, from the rest pose.
        for (float t = 0f; t <= 1.5f; t += 1f / 60f)
        {
            still.SampleAnimation(machine.GameObject, t, WrapMode.ClampForever);
            // Keeps the greatest distance from the rest position, so a shake that returns to its
            // start still counts.
            travel.Still = MathF.Max(travel.Still, (body.LocalPosition - rest).Length());
        }
        for (float t = 0f; t <= 1.5f; t += 1f / 60f)
        {
            shaking.SampleAnimation(machine.GameObject, t, WrapMode.ClampForever);
            travel.Shaking = MathF.Max(travel.Shaking, (body.LocalPosition - rest).Length());
        }
        // Shows that the measurement picks up movement of the body, which gives the zero for the
        // still clip its meaning.
        Assert.True(travel.Shaking > 0.01f);
        Assert.Equal(0f, travel.Still, 4);
    }
}
