using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// The screens of a play as authored in the in-game scene: title, game mode, chapters, stages,
/// gameplay HUD, result, and the star and coin bars, all in the shared panel look. Every panel is
/// built inactive with its references filled, then wired to the others.
/// </summary>
public static partial class GamePanels
{
    static readonly Vector2 C = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f);

    /// <summary>Where the title's character stands (far from any stage).</summary>
    public static readonly Vector3 StandPosition = new(0f, -200f, 0f);
    public static float StandYaw = 35f;

    public sealed class Built
    {
        public PanelTitle Title = null!;
        public PanelGameMode GameMode = null!;
        public PanelChapterSelect Chapters = null!;
        public PanelLevelSelect Levels = null!;
        public PanelGamePlay GamePlay = null!;
        public PanelResult Result = null!;
        public PanelStar Star = null!;
        public PanelCoin Coin = null!;
    }

    /// <summary>The cell templates the selection lists take from the resources.</summary>
    public static void Register(ResourceRegistry resources)
    {
        resources.RegisterPrefab(PanelChapterSelect.CellPath, () => WithFonts(BuildChapterCell().GameObject));
        resources.RegisterPrefab(PanelLevelSelect.CellPath, () => WithFonts(BuildLevelCell().GameObject));
        DesktopRewardedVideo.ms_view_factory = SponsorCard.Create;
        RegisterEconomy(resources);
    }

    static GameObject WithFonts(GameObject go)
    {
        LanguageFont.AddAll(go);
        return go;
    }

    public static Built Build(Transform canvas)
    {
        var b = new Built();
        foreach (var _ in BuildParts(canvas, b)) { }
        return b;
    }

    /// <summary>
    /// The same in three parts, yielding between them: loading the in-game scene over several
    /// frames, the engine builds one part a frame (the play and the title, then the lists and the
    /// settings, then the shops), so no frame builds every screen.
    /// </summary>
    public static IEnumerable<bool> BuildParts(Transform canvas, Built b)
    {
        BuildGameCamera();
        b.GamePlay = BuildGamePlay(canvas);
        b.Title = BuildTitle(canvas);
        yield return true;
        b.Chapters = BuildChapters(canvas);
        b.Levels = BuildLevels(canvas);
        b.Result = BuildResult(canvas);
        b.GameMode = BuildGameMode(canvas);
        b.Star = BuildStarBar(canvas);
        b.Coin = BuildCoinBar(canvas);
        foreach (var panel in new Behaviour[] { b.GamePlay, b.Title, b.Chapters, b.Levels, b.Result, b.GameMode, b.Star, b.Coin })
            LanguageFont.AddAll(panel.GameObject);
        // The bars register themselves when first woken; wake them hidden so every screen finds them.
        foreach (var bar in new Behaviour[] { b.Star, b.Coin })
        {
            bar.GameObject.SetActive(true);
            bar.GameObject.SetActive(false);
        }

        BuildHint(canvas);
        BuildFocus(canvas);

        b.GamePlay.m_panel_title = b.Title;
        b.GamePlay.m_panel_result = b.Result;
        b.Title.m_panel_game_mode = b.GameMode;
        b.Title.m_panel_chapter_select = b.Chapters;
        b.GameMode.m_panel_title = b.Title;
        b.GameMode.m_panel_chapter_select = b.Chapters;
        b.GameMode.m_panel_gameplay = b.GamePlay;
        b.Chapters.m_panel_title = b.Title;
        b.Chapters.m_panel_level_select = b.Levels;
        b.Levels.m_panel_chapter_select = b.Chapters;
        b.Levels.m_panel_gameplay = b.GamePlay;
        b.Result.m_panel_title = b.Title;
        b.Result.m_panel_chapter_select = b.Chapters;
        b.Result.m_panel_level_select = b.Levels;
        b.Result.m_panel_gameplay = b.GamePlay;
        BuildSettings(canvas, b);
        yield return true;
        BuildShops(canvas, b);
    }

    /// <summary>
    /// The stage's camera: orthographic, looking at the vertical stage plane from the side with a
    /// slight downward tilt; the game camera frames each stage from there. It draws nothing until
    /// the gameplay screen turns its rendering on.
    /// </summary>
    static GameCamera BuildGameCamera()
    {
        var go = new GameObject("GameCamera") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(10f, 0f, 0f);
        go.Transform.Rotation = QuaternionUtil.Euler(new Vector3(Pitch, -90f, 0f));
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        // The size the background pictures are made for; the game camera scales them with itself.
        cam.OrthographicSize = Background.BackgroundContent.DefaultOrthographicSize;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 100f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = IngameBackdrop.StageSky;
        cam.Depth = -8f;
        var gc = go.AddComponent<GameCamera>();
        // Every stage gets the same framing (the component's 13 cells and 0.2 of margin across):
        // a block has one size at a given window whatever the stage, and stages are made to fit.
        // Looking down by the pitch from 10 units away, the camera sits this much higher than the
        // point it centres.
        gc.m_offset_height = 10f * MathF.Tan(Pitch * MathF.PI / 180f);
        // The play area between the HUD (top 12 % of the window) and the input hints (bottom
        // 10 %), in half window heights from the centre.
        gc.m_area_top = Marker("PlayAreaTop", 1f - 2f * 0.12f);
        gc.m_area_bottom = Marker("PlayAreaBottom", -1f + 2f * 0.10f);
        // The shakes: a quick decaying rattle in the picture's plane, one unit at scale 1.
        foreach (var (name, cycles) in new[] { (Triggers.TriggerContent.ShakeSmall, 3), (Triggers.TriggerContent.ShakeBig, 5) })
        {
            var shake = new ClipBuilder(name, 1f);
            shake.Position("", 0f, Vector3.Zero);
            for (int i = 1; i <= cycles * 2; i++)
            {
                float t = i / (cycles * 2f + 1f), fade = 1f - t;
                shake.Position("", t, new Vector3((i % 2 == 0 ? 1f : -1f) * fade, (i % 4 < 2 ? 0.6f : -0.6f) * fade, 0f));
            }
            shake.Position("", 1f, Vector3.Zero);
            var clip = shake.Build();
            gc.m_shake_clip.Add(clip);
            gc.m_shake.Add(clip);
        }
        gc.Render(false);
        // The stage's background pictures and their lights, behind the play; the camera sizes them.
        if (Resources.Load<Prefab>(Background.BackgroundContent.ManagerPath) is { } background) EngineObject.Instantiate(background);
        return gc;
    }

    /// <summary>The game camera's downward tilt in degrees: enough to see the tops of the blocks.</summary>
    const float Pitch = 10f;

    static Transform Marker(string name, float y)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0f, y, 0f);
        return go.Transform;
    }

    // ---- shared pieces ------------------------------------------------------------------------

    /// <summary>A screen: a full-window root, a letter-boxed frame and its enter/leave player (a quick scale and fade-in).</summary>
    internal static (RectTransform Root, RectTransform Frame, UIAnimationPlayer Anim) Screen(string name, Transform canvas, bool dim = false)
    {
        var root = UIBuild.Stretch(name, canvas, active: false);
        if (dim)
        {
            var d = UIBuild.Stretch("Dim", root);
            d.Stretch(-2000f, -2000f, -2000f, -2000f);
            UIBuild.Image(d, UIStyle.Dim, null, raycast: true);
        }
        var frame = UIBuild.Stretch("Frame", root);
        frame.GameObject.AddComponent<UIAdjustTM_ScreenAspect>();
        var anim = frame.GameObject.AddComponent<UIAnimation>();
        anim.m_anim_pos = false;
        anim.m_anim_rot = false;
        anim.m_anims.Add(new AnimationData { m_animation = new ClipBuilder("screen_enter", UIStyle.ScreenEnterTime)
            .Scale("", 0f, new Vector3(0.94f, 0.94f, 1f)).Scale("", UIStyle.ScreenEnterTime, Vector3.One).Build(), m_reduced_fade = 1f });
        anim.m_anims.Add(new AnimationData { m_animation = new ClipBuilder("screen_leave", UIStyle.ScreenLeaveTime)
            .Scale("", 0f, Vector3.One).Scale("", UIStyle.ScreenLeaveTime, new Vector3(0.96f, 0.96f, 1f)).Build(), m_reduced_fade = -1f });
        var player = root.GameObject.AddComponent<UIAnimationPlayer>();
        player.m_anim_prop.Add(new UIAnimationPlayerProp { m_ui_anim = anim, m_enter_anim = "screen_enter", m_leave_anim = "screen_leave" });
        player.m_enter_post_delay = 0.1f;
        player.m_leave_post_delay = 0.05f;
        return (root, frame, player);
    }

    static Text Label(RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize, Color colour, int l10n = 0, bool bold = true)
    {
        var rt = UIBuild.Rect(name, parent, anchor, pos, size);
        var t = UIBuild.Label(rt, "", fontSize, colour, TextAnchor.MiddleCenter, bold);
        if (l10n != 0) rt.GameObject.AddComponent<TextL10N>().m_id = l10n;
        return t;
    }

    static GameObject Button(RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color face, Color lip, int l10n, Action click)
    {
        var (go, label) = UIBuild.Button(name, parent, anchor, pos, size, face, lip, "", click);
        label.GameObject.AddComponent<TextL10N>().m_id = l10n;
        return go;
    }

    static GameObject Icon(RectTransform parent, string name, Vector2 anchor, Vector2 pos, float size, Color face, Sprite icon, Action click) =>
        UIBuild.IconButton(name, parent, anchor, pos, size, face, icon, click);

    static RectTransform Picture(RectTransform parent, string name, Vector2 anchor, Vector2 pos, float size, Sprite sprite, Color colour, bool active = true)
    {
        var rt = UIBuild.Rect(name, parent, anchor, pos, new Vector2(size, size), active);
        UIBuild.Image(rt, colour, sprite).PreserveAspect = true;
        return rt;
    }

    /// <summary>A grey cover that takes the touch off the button under it.</summary>
    static GameObject Cover(Transform over, Vector2 size, bool lockIcon = true)
    {
        var rt = UIBuild.Rect("Unable", over, C, Vector2.Zero, size, active: false);
        UIBuild.Image(rt, UIStyle.Disabled, UIStyle.Rounded, raycast: true);
        if (lockIcon) Picture(rt, "Lock", C, Vector2.Zero, System.Math.Min(size.X, size.Y) * 0.6f, PanelIcons.Lock, Color.White);
        return rt.GameObject;
    }

    static UITriggerInput Keys(GameObject go, Action esc, Action enter)
    {
        var keys = go.AddComponent<UITriggerInput>();
        keys.Bind(KeyCode.Escape, esc);
        keys.Bind(KeyCode.Return, enter);
        return keys;
    }

    // ---- gameplay ---------------------------------------------------------------------------

    static PanelGamePlay BuildGamePlay(Transform canvas)
    {
        var root = UIBuild.Stretch("PanelGamePlay", canvas, active: false);
        var go = root.GameObject;
        // The start sequence: timed events of the panel's own trigger (real seconds after showing).
        var trigger = go.AddComponent<UITriggerInput>();
        var panel = go.AddComponent<PanelGamePlay>();
        void At(float delay, Action a)
        {
            var d = new DelayEvent { m_delay = delay };
            d.m_event.AddListener(a);
            trigger.m_enable_events.Add(d);
        }
        At(0.25f, () => panel.ShowMessagePanel(true));
        At(0.3f, panel.OnReady);
        At(1.3f, panel.OnPreStart);
        At(2.1f, () => panel.ShowMessagePanel(false));
        At(2.1f, panel.OnStart);
        trigger.Bind(KeyCode.Escape, panel.OnEscKey);
        trigger.Bind(KeyCode.JoystickStart, panel.OnEscKey);
        trigger.Bind(KeyCode.Return, panel.OnEnterKey);
        // In play the pad's buttons may be the player's own: only B on the pause panel means back.
        trigger.m_pad_aliases = false;
        trigger.Bind(KeyCode.JoystickButton1, panel.OnPadBack);
        trigger.m_pausable = true; // a pause holds "Ready?/Go!" too

        // The two halves of the window steer: held left runs left, held right runs right.
        UITrigger Half(string name, float x0, float x1, int dir)
        {
            var rt = UIBuild.Rect(name, root);
            rt.Set(new Vector2(x0, 0f), new Vector2(x1, 1f), C, Vector2.Zero, Vector2.Zero);
            if (x0 == 0f) rt.OffsetMin = new Vector2(-2000f, 0f); else rt.OffsetMax = new Vector2(2000f, 0f);
            UIBuild.Image(rt, Color.Clear, null, raycast: true);
            var t = rt.GameObject.AddComponent<UITrigger>();
            t.m_event_down.AddListener(() => panel.OnKeyDown(dir));
            t.m_event_up.AddListener(() => panel.OnKeyUp(dir));
            return t;
        }
        panel.m_trigger_left = Half("TouchLeft", 0f, 0.5f, -1);
        panel.m_trigger_right = Half("TouchRight", 0.5f, 1f, 1);

        var frame = UIBuild.Stretch("Frame", root);
        frame.GameObject.AddComponent<UIAdjustTM_ScreenAspect>();
        panel.m_hud = frame.GameObject;
        panel.m_ui_anim = root.GameObject.AddComponent<UIAnimationPlayer>();

        var contrast = go.AddComponent<UIHighContrast>();

        // Top bar: home, the stage, retry and the paid skip. The buttons sit in the window's top
        // corners, where a desktop player looks for them; on a wide window that keeps them off
        // the stage's own column, whose top then holds only what the play is about (the stage
        // and its stars). In a portrait window the corners are the column's.
        // They stand far enough in that the skip's price under its button keeps clear of the edge.
        var corners = UIBuild.Stretch("Corners", root);
        ContrastRing(corners, "HomeRing", TopLeft, new Vector2(115, -110), 130f, contrast);
        Icon(corners, "Home", TopLeft, new Vector2(115, -110), 130f, UIStyle.Sky, PanelIcons.Home, panel.OnClick_Home);
        ContrastRing(corners, "RetryRing", TopRight, new Vector2(-115, -110), 130f, contrast);
        Icon(corners, "Retry", TopRight, new Vector2(-115, -110), 130f, UIStyle.Primary, PanelIcons.Retry, panel.OnClick_Retry);
        var stagePill = UIBuild.Rect("Stage", frame, Top, new Vector2(0, -80), new Vector2(420, 100));
        contrast.AddTint(UIBuild.Image(stagePill, UIStyle.Ink.WithAlpha(0.55f), UIStyle.Rounded), ContrastPlateColour);
        panel.m_text_stage = UIBuild.Label(UIBuild.Stretch("Label", stagePill), "", 54, UIStyle.OnColour, TextAnchor.MiddleCenter, true);
        contrast.AddLettering(panel.m_text_stage);
        ContrastRing(corners, "SkipRing", TopRight, new Vector2(-115, -270), 130f, contrast);
        var skip = Icon(corners, "Skip", TopRight, new Vector2(-115, -270), 130f, UIStyle.Accent, PanelIcons.Skip, panel.OnClick_Skip);
        // The price under the button: a coin and the amount, on a pill that reads on every sky.
        // It reaches further in than out (the right edge stays clear of the window's) and leaves the
        // amount room to spare, even in the high-contrast look's larger, rimmed lettering.
        var cost = UIBuild.Rect("Cost", (RectTransform)skip.Transform, Bottom, new Vector2(-12, -34), new Vector2(214, 58));
        contrast.AddTint(UIBuild.Image(cost, UIStyle.Ink.WithAlpha(0.6f), UIStyle.Rounded), ContrastPlateColour);
        Picture(cost, "Coin", new Vector2(0f, 0.5f), new Vector2(32, 0), 44f, UIStyle.CoinIcon, Color.White);
        var amount = UIBuild.Rect("Amount", cost, C, new Vector2(22, 0), new Vector2(150, 54));
        contrast.AddLettering(UIBuild.Label(amount, Setting.m_stage_skip_coin.Get().ToString(), 38, UIStyle.OnColour, TextAnchor.MiddleCenter, true), 1.05f);
        panel.m_image_stage_skip = skip;
        panel.m_unable_stage_skip = Cover(skip.Transform, new Vector2(134, 134));

        // Star slots: the best so far, and the stars that fly in. They sit on a dark pill and the
        // empty slots are light, so they read on the brightest day and the darkest night alike.
        var starsBack = UIBuild.Rect("StarsBack", frame, Top, new Vector2(0, -200), new Vector2(380, 116));
        contrast.AddTint(UIBuild.Image(starsBack, UIStyle.Ink.WithAlpha(0.5f), UIStyle.Rounded), ContrastPlateColour);
        for (int i = 0; i < 3; i++)
        {
            var pos = new Vector2((i - 1) * 120f, -200f);
            var empty = Picture(frame, "StarBack" + i, Top, pos, 100f, UIStyle.Star, Color.White.WithAlpha(0.3f));
            contrast.AddTint(empty.GameObject.GetComponent<Image>()!, Color.White.WithAlpha(0.6f));
            var star = Picture(frame, "Star" + i, Top, pos, 100f, UIStyle.Star, UIStyle.Accent, active: false);
            panel.m_stars.Add(star.GameObject);
            var fly = Picture(frame, "StarFly" + i, Top, pos, 100f, UIStyle.Star, UIStyle.Accent, active: false);
            var move = fly.GameObject.AddComponent<UIMove>();
            move.m_goal_tm = star.Transform;
            move.m_base_tm = fly;
            move.m_move_scale = 0.0006f;
            int slot = i;
            move.m_done_event.AddListener(() =>
            {
                star.GameObject.SetActive(true);
                fly.GameObject.SetActive(false);
                UISound.OnEvent("ui_star_get");
            });
            panel.m_stars_move.Add(move);
        }

        // The time-attack clock.
        var clock = UIBuild.Rect("Clock", frame, Top, new Vector2(0, -320), new Vector2(360, 110), active: false);
        contrast.AddTint(UIBuild.Image(clock, UIStyle.Ink.WithAlpha(0.55f), UIStyle.Rounded), ContrastPlateColour);
        var fillRt = UIBuild.Rect("Fill", clock, Bottom, new Vector2(0, 12), new Vector2(320, 14));
        var fill = UIBuild.Image(fillRt, UIStyle.Secondary, null);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        panel.m_image_time_left = fill;
        panel.m_text_time_left_u = Label(clock, "Seconds", C, new Vector2(-40, 8), new Vector2(160, 90), 70, UIStyle.OnColour);
        panel.m_text_time_left_l = Label(clock, "Hundredths", C, new Vector2(80, 0), new Vector2(120, 70), 44, UIStyle.OnColour);
        contrast.AddLettering(panel.m_text_time_left_u, 1.08f);
        contrast.AddLettering(panel.m_text_time_left_l, 1.08f);
        panel.m_time_attack_clock = clock.GameObject;

        // The speedrun timer under the home button: minutes:seconds, then the hundredths, white on
        // a dark pill so it reads on every sky. Shown on every stage while the option is on.
        var run = UIBuild.Rect("SpeedrunTimer", frame, TopLeft, new Vector2(175, -262), new Vector2(290, 86), active: false);
        UIBuild.Image(run, UIStyle.Ink.WithAlpha(0.62f), UIStyle.Rounded);
        var runWhole = UIBuild.Rect("Whole", run, C, new Vector2(-40, 2), new Vector2(170, 80));
        panel.m_text_speedrun_u = UIBuild.Label(runWhole, "0:00", 54, UIStyle.OnColour, TextAnchor.MiddleRight, true);
        var runHund = UIBuild.Rect("Hundredths", run, C, new Vector2(90, -2), new Vector2(90, 70));
        panel.m_text_speedrun_l = UIBuild.Label(runHund, ".00", 40, UIStyle.OnColour, TextAnchor.MiddleLeft, true);
        panel.m_speedrun_clock = run.GameObject;

        // The split against the ghost, under the clock at the goal: green when faster, red when slower.
        var split = UIBuild.Rect("Split", frame, Top, new Vector2(0, -500), new Vector2(330, 96), active: false);
        panel.m_image_split = UIBuild.Image(split, PanelGamePlay.ms_split_faster, UIStyle.Rounded);
        panel.m_text_split = UIBuild.Label(UIBuild.Stretch("Label", split), "", 56, UIStyle.OnColour, TextAnchor.MiddleCenter, true);
        var versus = UIBuild.Rect("Versus", split, Top, new Vector2(0, 28), new Vector2(330, 48));
        UIBuild.Image(versus, UIStyle.Ink.WithAlpha(0.62f), UIStyle.Rounded);
        Label(versus, "Text", C, Vector2.Zero, new Vector2(320, 44), 34, UIStyle.OnColour, GhostTextIds.VersusBest);
        panel.m_split = split.GameObject;

        // The message panel (Ready?, Go!, Time over!).
        var msg = UIBuild.Rect("Message", frame, C, new Vector2(0, 200), new Vector2(760, 220), active: false);
        contrast.AddTint(UIBuild.Image(msg, UIStyle.Card.WithAlpha(0.92f), UIStyle.Rounded), UIStyle.Card);
        var msgPop = UIBuild.PopAnimation(msg.GameObject);
        var msgPlayer = msg.GameObject.AddComponent<UIAnimationPlayer>();
        msgPlayer.m_anim_prop.Add(new UIAnimationPlayerProp { m_ui_anim = msgPop, m_enter_anim = "popup_enter", m_leave_anim = "popup_leave" });
        panel.m_ui_anim_panel_message = msgPlayer;
        panel.m_text_message = Label(msg, "Text", C, Vector2.Zero, new Vector2(720, 200), 96, UIStyle.Ink);

        // The input hints at the bottom: exactly one is shown.
        var moveKey = UIBuild.Rect("MoveKey", frame, Bottom, new Vector2(0, 170), new Vector2(900, 170));
        ContrastPlate(moveKey, "LeftPlate", new Vector2(0f, 0.5f), new Vector2(120, 0), 190f, contrast);
        var left = Picture(moveKey, "Left", new Vector2(0f, 0.5f), new Vector2(120, 0), 150f, PanelIcons.ArrowLeft, Color.White.WithAlpha(0.8f));
        ContrastPlate(moveKey, "RightPlate", new Vector2(1f, 0.5f), new Vector2(-120, 0), 190f, contrast);
        var right = Picture(moveKey, "Right", new Vector2(1f, 0.5f), new Vector2(-120, 0), 150f, PanelIcons.ArrowRight, Color.White.WithAlpha(0.8f));
        contrast.AddTint(left.GameObject.GetComponent<Image>()!, Color.White);
        contrast.AddTint(right.GameObject.GetComponent<Image>()!, Color.White);
        panel.m_trigger_move_left = left.GameObject.AddComponent<UITriggerScale>();
        panel.m_trigger_move_right = right.GameObject.AddComponent<UITriggerScale>();
        panel.m_move_key = moveKey.GameObject;
        panel.m_fire_key = Picture(frame, "FireKey", Bottom, new Vector2(0, 190), 170f, PanelIcons.Fire, Color.White.WithAlpha(0.85f), active: false).GameObject;
        panel.m_stop_key = Picture(frame, "StopKey", Bottom, new Vector2(0, 190), 170f, PanelIcons.Stop, Color.White.WithAlpha(0.85f), active: false).GameObject;
        foreach (var hint in new[] { panel.m_fire_key, panel.m_stop_key })
        {
            // The hint's glyph is drawn by a child, above what goes under it (children draw over
            // their parent): the high-contrast plate and, for the tap hint, a pulsing glow that
            // says "now". They all turn and hide with the hint.
            var image = hint.GetComponent<Image>()!;
            var rt = (RectTransform)hint.Transform;
            ContrastPlate(rt, "Plate", C, Vector2.Zero, 210f, contrast);
            if (hint == panel.m_fire_key)
            {
                var glow = Picture(rt, "Glow", C, Vector2.Zero, 230f, UIStyle.Circle, Color.White);
                var blink = glow.GameObject.AddComponent<UIBlink>();
                blink.m_intensity = 0.45f;
                blink.m_blink_speed = 6f;
                blink.m_blink = true;
            }
            var glyph = Picture(rt, "Glyph", C, Vector2.Zero, 170f, image.Sprite!, image.Color);
            contrast.AddTint(glyph.GameObject.GetComponent<Image>()!, Color.White);
            image.Color = Color.Clear;
        }

        BuildPause(root, panel);

        var curtain = UIBuild.Stretch("Curtain", root, active: false);
        UIBuild.Image(curtain, Color.Black, null);
        panel.m_image_curtain = curtain.GameObject;
        return panel;
    }

    /// <summary>The pause panel: the play dimmed behind a card with resume, retry, options and home.
    /// The dim takes every touch, so nothing reaches the halves that steer.</summary>
    static void BuildPause(RectTransform root, PanelGamePlay panel)
    {
        var pause = UIBuild.Stretch("Pause", root, active: false);
        UIBuild.Image(pause, UIStyle.Ink.WithAlpha(0.6f), null, raycast: true);
        var frame = UIBuild.Stretch("Frame", pause);
        frame.GameObject.AddComponent<UIAdjustTM_ScreenAspect>();
        var holder = UIBuild.Rect("Window", frame, C, Vector2.Zero, new Vector2(720, 1060));
        var card = UIBuild.Card("Card", holder, new Vector2(720, 1060), UIStyle.Card);
        Label(card, "Title", Top, new Vector2(0, -110), new Vector2(640, 130), UIStyle.TitleSize, UIStyle.Ink, L10NIds.PauseTitle);
        var size = new Vector2(560, UIStyle.ButtonHeight);
        Button(card, "Resume", C, new Vector2(0, 190), size, UIStyle.Primary, UIStyle.PrimaryLip, L10NIds.PauseResume, panel.Resume);
        Button(card, "Retry", C, new Vector2(0, 10), size, UIStyle.Sky, UIStyle.SkyLip, L10NIds.PauseRetry, panel.OnClick_PauseRetry);
        Button(card, "Options", C, new Vector2(0, -170), size, UIStyle.Sky, UIStyle.SkyLip, EconomyTextIds.Options, panel.OnClick_PauseOptions);
        Button(card, "Home", C, new Vector2(0, -350), size, UIStyle.Secondary, UIStyle.SecondaryLip, L10NIds.PauseHome, panel.OnClick_PauseHome);
        var pop = UIBuild.PopAnimation(holder.GameObject);
        var player = pause.GameObject.AddComponent<UIAnimationPlayer>();
        player.m_anim_prop.Add(new UIAnimationPlayerProp { m_ui_anim = pop, m_enter_anim = "popup_enter", m_leave_anim = "popup_leave" });
        panel.m_pause_panel = pause.GameObject;
        panel.m_ui_anim_pause = player;
    }

    // ---- title ------------------------------------------------------------------------------

    static PanelTitle BuildTitle(Transform canvas)
    {
        var (root, frame, anim) = Screen("PanelTitle", canvas);
        var panel = root.GameObject.AddComponent<PanelTitle>();
        panel.m_ui_anim = anim;
        Keys(root.GameObject, panel.OnEscKey, panel.OnEnterKey);
        // The wordmark with the mark over it; its letters drop in each time the title opens.
        GameLogo.BuildLogo(frame, Top, new Vector2(0, -430), 190f);
        // Where the character and its goal model stand: a small stage of their own far below the
        // play area, seen by the title's camera while the title is up.
        var stand = new GameObject("TitleStand");
        stand.Transform.Position = StandPosition;
        stand.Transform.Rotation = QuaternionUtil.Euler(0f, StandYaw, 0f); // a three-quarter view
        var actorRoot = new GameObject("ActorRoot");
        actorRoot.Transform.SetParent(stand.Transform, false);
        actorRoot.Transform.LocalPosition = new Vector3(0f, 0f, -0.85f);
        var partnerRoot = new GameObject("PartnerRoot");
        partnerRoot.Transform.SetParent(stand.Transform, false);
        partnerRoot.Transform.LocalPosition = new Vector3(0f, 0f, 0.95f);
        panel.m_actor_root = actorRoot.Transform;
        panel.m_partner_root = partnerRoot.Transform;
        // The island they stand on, its idle motion and its answers to a click.
        var ground = new GameObject("Island");
        ground.Transform.SetParent(stand.Transform, false);
        var diorama = stand.AddComponent<TitleDiorama>();
        diorama.m_actor_root = actorRoot.Transform;
        diorama.m_partner_root = partnerRoot.Transform;
        diorama.m_ground = ground.Transform;
        diorama.m_actor_z = actorRoot.Transform.LocalPosition.Z;
        diorama.m_partner_z = partnerRoot.Transform.LocalPosition.Z;
        // Touch areas over the two figures, under the buttons (which come later and win).
        HitArea(frame, "ActorHit", new Vector2(-230, -800), new Vector2(420, 480), diorama.OnClickActor);
        HitArea(frame, "PartnerHit", new Vector2(270, -800), new Vector2(380, 480), diorama.OnClickPartner);
        var camGo = new GameObject("TitleCamera");
        camGo.Transform.SetParent(stand.Transform, false);
        camGo.Transform.SetParent(null, false);
        camGo.Transform.Position = StandPosition + new Vector3(20f, 1.52f, 0f);
        camGo.Transform.Rotation = QuaternionUtil.Euler(4f, -90f, 0f);
        camGo.Transform.SetParent(stand.Transform, true);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 2.9f; // the figures and their island between the logo and the buttons
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.Depth = -5f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 60f;
        cam.CullingMask = (int)ELayer.Default; // the goal model; the title adds the player layer
        camGo.SetActive(false);
        panel.m_ui_camera = cam;
        diorama.m_camera = camGo;
        Button(frame, "Start", Bottom, new Vector2(0, 520), new Vector2(620, 190), UIStyle.Primary, UIStyle.PrimaryLip, 2, panel.OnClick_Start);
        Button(frame, "Chapters", Bottom, new Vector2(0, 320), new Vector2(520, 150), UIStyle.Sky, UIStyle.SkyLip, ScreenTextIds.Chapters, panel.OnClick_ChapterSelect);
        var shop = Button(frame, "Shop", Bottom, new Vector2(-345, 140), new Vector2(320, 130), UIStyle.Accent, UIStyle.AccentLip, 5, panel.OnClick_Shop);
        var chars = Button(frame, "CharacterShop", Bottom, new Vector2(0, 140), new Vector2(320, 130), UIStyle.Accent, UIStyle.AccentLip, 7, panel.OnClick_CharacterShop);
        var options = Button(frame, "Options", Bottom, new Vector2(345, 140), new Vector2(320, 130), UIStyle.Sky, UIStyle.SkyLip, 6, panel.OnClick_Setting);
        foreach (var small in new[] { shop, chars, options }) small.GetComponentInChildren<Text>(true)!.FontSize = 46;
        panel.m_shop_focus = Badge((RectTransform)shop.Transform);
        return panel;
    }

    static void HitArea(RectTransform frame, string name, Vector2 pos, Vector2 size, Action click)
    {
        var rt = UIBuild.Rect(name, frame, Top, pos, size);
        UIBuild.Image(rt, Color.Clear, null, raycast: true);
        rt.GameObject.AddComponent<UITrigger>().m_event_click.AddListener(click);
    }

    // ---- game mode --------------------------------------------------------------------------

    static PanelGameMode BuildGameMode(Transform canvas)
    {
        var root = UIBuild.Stretch("PanelGameMode", canvas, active: false);
        var panel = root.GameObject.AddComponent<PanelGameMode>();
        var fade = UIBuild.FadingDim(root, UIStyle.Dim);
        panel.m_ui_color_anim = fade;
        var frame = UIBuild.Stretch("Frame", root);
        frame.GameObject.AddComponent<UIAdjustTM_ScreenAspect>();
        var window = UIBuild.Rect("Window", frame, C, Vector2.Zero, new Vector2(880, 700));
        UIBuild.Card("Card", window, new Vector2(880, 700), UIStyle.Card);
        var pop = UIBuild.PopAnimation(window.GameObject);
        var player = root.GameObject.AddComponent<UIAnimationPlayer>();
        player.m_anim_prop.Add(new UIAnimationPlayerProp { m_ui_anim = pop, m_enter_anim = "popup_enter", m_leave_anim = "popup_leave" });
        player.m_leave_post_delay = 0.05f;
        panel.m_ui_anim = player;
        Label(window, "Header", Top, new Vector2(0, -90), new Vector2(800, 110), UIStyle.HeaderSize, UIStyle.Ink, 2);
        Button(window, "Normal", C, new Vector2(0, 60), new Vector2(620, 170), UIStyle.Primary, UIStyle.PrimaryLip, 4, panel.OnClick_Normal);
        var ta = Button(window, "TimeAttack", C, new Vector2(0, -160), new Vector2(620, 170), UIStyle.Sky, UIStyle.SkyLip, 3, panel.OnClick_TimeAttack);
        var unable = Cover(ta.Transform, new Vector2(624, 174), lockIcon: false);
        panel.m_image_unable_timeattack = unable;
        var unableRt = (RectTransform)unable.Transform;
        // Shut, the button still names its mode, and shows the stars that open it.
        Picture(unableRt, "Lock", new Vector2(0f, 0.5f), new Vector2(80, 0), 90f, PanelIcons.Lock, Color.White);
        Label(unableRt, "Name", C, new Vector2(40, 34), new Vector2(440, 70), 52, UIStyle.OnColour, ScreenTextIds.TimeAttack);
        Picture(unableRt, "Star", C, new Vector2(-40, -38), 56f, UIStyle.Star, UIStyle.Accent);
        panel.m_text_unlock_timeattack = Label(unableRt, "Need", C, new Vector2(70, -38), new Vector2(200, 64), 44, UIStyle.OnColour);
        Icon(window, "Close", new Vector2(1f, 1f), new Vector2(-30, -30), 110f, UIStyle.Secondary, UIStyle.Cross, panel.OnClick_Close);
        Keys(root.GameObject, panel.OnEscKey, panel.OnEnterKey);
        return panel;
    }

    // ---- chapters and stages ------------------------------------------------------------------

    /// <summary>
    /// A chapter card: the picture of its first stage, its "Chapter N" caption and name, and
    /// either its stage range and stars (open) or a lock on the dimmed picture with the stage
    /// that opens it (shut).
    /// </summary>
    static PanelChapter BuildChapterCell()
    {
        var size = new Vector2(720, 500);
        var rt = CardCell<PanelChapter>("PanelChapter", size, 12, 8, out var cell);
        var art = rt.GameObject.AddComponent<ChapterCardArt>();
        art.m_cell = cell;
        var thumbPos = new Vector2(0, 90);
        var thumbSize = new Vector2(size.X - 2 * UIStyle.Gap, 290);
        // The cells only draw: the list's drag area under them takes the touches and picks the cell.
        var unlocked = UIBuild.Stretch("Unlocked", rt);
        UIBuild.Image(unlocked, UIStyle.Card, UIStyle.Rounded);
        var locked = UIBuild.Stretch("Locked", rt, active: false);
        UIBuild.Image(locked, UIStyle.Disabled, UIStyle.Rounded);
        cell.m_image_unlocked = unlocked.GameObject;
        cell.m_image_locked = locked.GameObject;
        var openPic = UIBuild.Rect("Picture", unlocked, C, thumbPos, thumbSize);
        art.m_targets.Add(UIBuild.Image(openPic, Color.White, null));
        var shutPic = UIBuild.Rect("Picture", locked, C, thumbPos, thumbSize);
        // Shut: the same picture in shadow, the lock over it.
        art.m_targets.Add(UIBuild.Image(shutPic, Color.FromHex(0x6B7088), null));
        Picture(shutPic, "Lock", C, Vector2.Zero, 130f, PanelIcons.Lock, Color.White);

        // On both: the caption pill on the picture and the name under it.
        var pill = UIBuild.Rect("Number", rt, TopLeft, new Vector2(UIStyle.Gap + 130, -UIStyle.Gap - 40), new Vector2(240, 60));
        UIBuild.Image(pill, UIStyle.Glass, UIStyle.Rounded);
        cell.m_text_number = Label(pill, "Text", C, Vector2.Zero, new Vector2(230, 56), UIStyle.CaptionSize - 4, UIStyle.OnColour);
        cell.m_text_name = Label(rt, "Name", C, new Vector2(0, -98), new Vector2(size.X - 2 * UIStyle.CardPadding, 76), UIStyle.BodySize + 4, UIStyle.Ink);

        cell.m_text_stage = Label(unlocked, "Stages", C, new Vector2(-170, -182), new Vector2(300, 70), UIStyle.CaptionSize + 4, UIStyle.InkSoft);
        var starRow = UIBuild.Rect("Stars", unlocked, C, new Vector2(150, -182), new Vector2(320, 76));
        UIBuild.Image(starRow, UIStyle.CardTint, UIStyle.Rounded);
        Picture(starRow, "Star", new Vector2(0f, 0.5f), new Vector2(50, 0), 60f, UIStyle.Star, UIStyle.Accent);
        cell.m_text_star = Label(starRow, "Text", C, new Vector2(35, 0), new Vector2(220, 70), UIStyle.CaptionSize + 4, UIStyle.Ink);

        cell.m_text_unlock_how = Label(locked, "Opens", C, new Vector2(0, -182), new Vector2(size.X - 2 * UIStyle.CardPadding, 64), UIStyle.CaptionSize, UIStyle.OnColour);
        // Stars asked for as well, when the game asks for any (none by default).
        var need = UIBuild.Rect("NeedStars", locked, TopRight, new Vector2(-UIStyle.Gap - 90, -UIStyle.Gap - 40), new Vector2(170, 60));
        UIBuild.Image(need, UIStyle.Glass, UIStyle.Rounded);
        Picture(need, "Star", new Vector2(0f, 0.5f), new Vector2(36, 0), 44f, UIStyle.Star, UIStyle.Accent);
        cell.m_text_unlock_star = Label(need, "Need", C, new Vector2(25, 0), new Vector2(110, 56), UIStyle.CaptionSize, UIStyle.OnColour);
        cell.m_unlock_star_row = need.GameObject;
        cell.m_text_unlock_stage = Label(locked, "Stages", Bottom, new Vector2(0, 30), new Vector2(10, 10), UIStyle.CaptionSize, UIStyle.OnColour);
        return cell;
    }

    static PanelChapterSelect BuildChapters(Transform canvas)
    {
        var (root, frame, anim) = Screen("PanelChapterSelect", canvas);
        var panel = root.GameObject.AddComponent<PanelChapterSelect>();
        panel.m_ui_anim = anim;
        var view = UIBuild.Rect("List", frame, C, new Vector2(0, -170), new Vector2(1000, 1300));
        view.GameObject.AddComponent<RectMask>();
        UIBuild.Image(view, Color.Clear, null, raycast: true);
        var drag = view.GameObject.AddComponent<UITriggerDrag>();
        drag.m_drag_action = e => panel.OnDrag(e.Delta.Y);
        drag.m_drag_end_action = e => panel.OnDragEnd(e.Delta.Y, drag.EventID);
        drag.m_click_action = p => panel.OnClickAt(p, drag.EventID);
        var items = UIBuild.Rect("Items", view, C, Vector2.Zero, new Vector2(1000, 1300));
        panel.m_drag_item_root = items;
        panel.m_top = 370f;
        panel.m_bottom = -370f;
        Icon(frame, "Back", TopLeft, new Vector2(100, -110), 130f, UIStyle.Sky, PanelIcons.ArrowLeft, panel.OnClick_Back);
        GameObject Tab(string name, float x, int l10n, Color colour, Color lip, Action click, out GameObject off, out GameObject marker)
        {
            var on = Button(frame, name + "On", Top, new Vector2(x, -290), new Vector2(400, 130), colour, lip, l10n, click);
            off = Button(frame, name + "Off", Top, new Vector2(x, -290), new Vector2(400, 130), UIStyle.Disabled, UIStyle.InkSoft, l10n, click);
            marker = UIBuild.Rect(name + "Marker", frame, Top, new Vector2(x, -370), new Vector2(200, 12)).GameObject;
            UIBuild.Image((RectTransform)marker.Transform, colour, UIStyle.Rounded);
            return on;
        }
        panel.m_image_normal_on = Tab("Normal", -220, 4, UIStyle.Primary, UIStyle.PrimaryLip, panel.OnClick_Normal, out var nOff, out var nMark);
        panel.m_image_normal_off = nOff;
        panel.m_actived_normal = nMark;
        panel.m_image_timeattack_on = Tab("TimeAttack", 220, 3, UIStyle.Sky, UIStyle.SkyLip, panel.OnClick_TimeAttack, out var tOff, out var tMark);
        panel.m_image_timeattack_off = tOff;
        panel.m_actived_timeattack = tMark;
        var unable = UIBuild.Rect("UnableTimeAttack", frame, Top, new Vector2(220, -290), new Vector2(404, 134), active: false);
        UIBuild.Image(unable, UIStyle.Disabled, UIStyle.Rounded, raycast: true);
        // Shut, the tab still names its mode, and shows the stars that open it; a tap says how.
        Label(unable, "Name", C, new Vector2(0, 28), new Vector2(380, 60), 44, UIStyle.OnColour, ScreenTextIds.TimeAttack);
        Picture(unable, "Star", C, new Vector2(-60, -32), 46f, UIStyle.Star, UIStyle.Accent);
        panel.m_text_unlock_timeattack = Label(unable, "Need", C, new Vector2(40, -32), new Vector2(200, 56), 38, UIStyle.OnColour);
        unable.GameObject.AddComponent<UITrigger>().m_event_click.AddListener(panel.OnClick_TimeAttack);
        panel.m_image_unable_timeattack = unable.GameObject;
        Keys(root.GameObject, panel.OnEscKey, panel.OnEnterKey);
        return panel;
    }

    /// <summary>
    /// The start every list cell shares: a root of <paramref name="size"/> holding the cell's
    /// component, with a soft shadow <paramref name="drop"/> below it and
    /// <paramref name="spread"/> wider than the card.
    /// </summary>
    static RectTransform CardCell<T>(string name, Vector2 size, float drop, float spread, out T cell) where T : Component, new()
    {
        var rt = UIBuild.Rect(name, null, active: false);
        rt.Set(C, C, C, Vector2.Zero, size);
        cell = rt.GameObject.AddComponent<T>();
        var shadow = UIBuild.Rect("Shadow", rt, C, new Vector2(0, -drop), size + new Vector2(spread, spread));
        UIBuild.Image(shadow, UIStyle.Shadow, UIStyle.Rounded);
        return rt;
    }

    /// <summary>A stage cell: open, a white card with the number and a strip of three star slots; shut, grey with the lock.</summary>
    static PanelLevel BuildLevelCell()
    {
        var size = new Vector2(280, 280);
        var rt = CardCell<PanelLevel>("PanelLevel", size, 10, 6, out var cell);
        var unlocked = UIBuild.Stretch("Unlocked", rt);
        UIBuild.Image(unlocked, UIStyle.Card, UIStyle.Rounded, raycast: true);
        cell.m_image_unlocked = unlocked.GameObject;
        var locked = UIBuild.Stretch("Locked", rt, active: false);
        UIBuild.Image(locked, UIStyle.Disabled, UIStyle.Rounded);
        Picture(locked, "Lock", C, Vector2.Zero, 120f, PanelIcons.Lock, Color.White);
        cell.m_image_locked = locked.GameObject;
        cell.m_text_stage = Label(unlocked, "Number", C, new Vector2(0, 48), new Vector2(260, 130), UIStyle.NumberSize + 10, UIStyle.Ink);
        // Time attack: the best clear time between the number and the stars.
        var time = UIBuild.Rect("Best", unlocked, C, new Vector2(0, -14), new Vector2(220, 44), active: false);
        cell.m_text_time = UIBuild.Label(time, "", UIStyle.CaptionSize - 2, UIStyle.InkSoft, TextAnchor.MiddleCenter, bold: true);
        cell.m_time_row = time.GameObject;
        var strip = UIBuild.Rect("StarStrip", unlocked, Bottom, new Vector2(0, 60), new Vector2(size.X - 2 * UIStyle.Gap, 84));
        UIBuild.Image(strip, UIStyle.CardTint, UIStyle.Rounded);
        for (int i = 0; i < 3; i++)
        {
            var pos = new Vector2((i - 1) * 72f, 0f);
            Picture(strip, "StarBack" + i, C, pos, 64f, UIStyle.Star, UIStyle.Ink.WithAlpha(0.14f));
            cell.m_stars.Add(Picture(strip, "Star" + i, C, pos, 64f, UIStyle.Star, UIStyle.Accent).GameObject);
        }
        // Over a locked stage a clear cover takes the touch.
        var unable = UIBuild.Stretch("Unable", rt, active: false);
        UIBuild.Image(unable, Color.Clear, null, raycast: true);
        cell.m_unable_level = unable.GameObject;
        rt.GameObject.AddComponent<UITriggerScale>().m_event_click.AddListener(cell.OnClick);
        return cell;
    }

    static PanelLevelSelect BuildLevels(Transform canvas)
    {
        var (root, frame, anim) = Screen("PanelLevelSelect", canvas);
        var panel = root.GameObject.AddComponent<PanelLevelSelect>();
        panel.m_ui_anim = anim;
        Icon(frame, "Back", TopLeft, new Vector2(UIStyle.CornerIconInset, -110), UIStyle.CornerIconSize, UIStyle.Sky, PanelIcons.ArrowLeft, panel.OnClick_Back);
        // The chapter's name with its range and stars, on glass so it reads on every sky.
        var head = UIBuild.Rect("Header", frame, Top, new Vector2(0, -320), new Vector2(900, 220));
        UIBuild.Image(head, UIStyle.Glass, UIStyle.Rounded);
        panel.m_text_name = Label(head, "Name", Top, new Vector2(0, -62), new Vector2(860, 90), UIStyle.HeaderSize + 6, UIStyle.OnColour);
        panel.m_text_stage = Label(head, "Stages", Bottom, new Vector2(-170, 58), new Vector2(320, 80), UIStyle.BodySize, UIStyle.OnColour);
        Picture(head, "Star", Bottom, new Vector2(50, 58), 64f, UIStyle.Star, UIStyle.Accent);
        panel.m_text_star = Label(head, "Stars", Bottom, new Vector2(200, 58), new Vector2(240, 80), UIStyle.BodySize, UIStyle.OnColour);
        for (int i = 0; i < 10; i++)
        {
            int row = i / 3, col = i % 3;
            var pos = i < 9 ? new Vector2((col - 1) * 310f, 330f - row * 300f) : new Vector2(0, 330f - 3 * 300f);
            panel.m_slots.Add(UIBuild.Rect("Slot" + i, frame, C, pos, new Vector2(280, 280)));
        }
        Keys(root.GameObject, panel.OnEscKey, panel.OnEnterKey);
        return panel;
    }

    // ---- result -----------------------------------------------------------------------------

    static PanelResult BuildResult(Transform canvas)
    {
        var (root, frame, anim) = Screen("PanelResult", canvas);
        var go = root.GameObject;
        var panel = go.AddComponent<PanelResult>();
        panel.m_ui_anim = anim;
        // The card is a column of rows, top to bottom; each row's place follows from the table, so
        // a row added to it moves the ones below and grows the card instead of overlapping them.
        float cardHeight = ResultRows.CardHeight;
        var card = UIBuild.Rect("Card", frame, C, new Vector2(0, 120), new Vector2(940, cardHeight));
        UIBuild.Card("Back", card, new Vector2(940, cardHeight), UIStyle.Card);
        float Row(string name) => ResultRows.Centre(name);
        panel.m_text_stage = Label(card, "Stage", Top, new Vector2(0, Row("Stage")), new Vector2(800, ResultRows.Height("Stage")), 70, UIStyle.InkSoft);
        var clear = UIBuild.Rect("Clear", card, Top, new Vector2(0, Row("Clear")), new Vector2(820, ResultRows.Height("Clear")));
        UIBuild.Image(clear, UIStyle.Accent, UIStyle.Rounded);
        Label(clear, "Text", C, Vector2.Zero, new Vector2(780, 150), 110, UIStyle.OnColour, 21);
        panel.m_panel_clear = clear.GameObject;
        var clearPop = UIBuild.PopAnimation(clear.GameObject);
        var clearPlayer = clear.GameObject.AddComponent<UIAnimationPlayer>();
        clearPlayer.m_anim_prop.Add(new UIAnimationPlayerProp { m_ui_anim = clearPop, m_enter_anim = "popup_enter", m_leave_anim = "popup_leave", m_enter_delay = 0.3f });
        panel.m_ui_anim_clear = clearPlayer;
        for (int i = 0; i < 3; i++)
        {
            // The middle star is the big one, the side stars sit a little higher.
            float size = i == 1 ? 220f : 180f;
            var pos = new Vector2((i - 1) * 230f, Row("Stars") + (i == 1 ? 0f : 20f));
            panel.m_star_backs.Add(Picture(card, "StarBack" + i, Top, pos, size, UIStyle.Star, UIStyle.Ink.WithAlpha(0.15f)).GameObject);
            var star = Picture(card, "Star" + i, Top, pos, size, UIStyle.Star, UIStyle.Accent, active: false);
            var logoIn = star.GameObject.AddComponent<UIAnimation>();
            logoIn.m_anim_pos = false;
            logoIn.m_anim_rot = false;
            logoIn.m_anims.Add(new AnimationData { m_animation = new ClipBuilder("Common_Logo_In", 0.3f)
                .Scale("", 0f, new Vector3(1.8f, 1.8f, 1f)).Scale("", 0.2f, new Vector3(0.9f, 0.9f, 1f)).Scale("", 0.3f, Vector3.One).Build(), m_reduced_fade = 1f });
            panel.m_anim_stars.Add(logoIn);
        }
        var coin = UIBuild.Rect("Coin", card, Top, new Vector2(0, Row("Coin")), new Vector2(500, ResultRows.Height("Coin")));
        UIBuild.Image(coin, UIStyle.CardTint, UIStyle.Rounded);
        Picture(coin, "Icon", new Vector2(0f, 0.5f), new Vector2(80, 0), 90f, UIStyle.CoinIcon, Color.White);
        panel.m_text_coin = Label(coin, "Reward", C, new Vector2(50, 0), new Vector2(340, 110), 70, UIStyle.Ink);
        panel.m_panel_coin = coin.GameObject;

        float adHeight = ResultRows.Height("RewardAd");
        var ads = UIBuild.Rect("RewardAd", card, Top, new Vector2(0, Row("RewardAd")), new Vector2(800, adHeight));
        var dbl = Button(ads, "DoubleCoin", C, Vector2.Zero, new Vector2(620, adHeight), UIStyle.Accent, UIStyle.AccentLip, 68, panel.OnClick_DoubleCoin);
        panel.m_image_double_coin = dbl;
        panel.m_unable_double_coin = Cover(dbl.Transform, new Vector2(624, adHeight + 4f));
        // Exactly one of the two video buttons shows: the double coins or the free-gift roulette.
        var gift = Button(ads, "FreeGift", C, Vector2.Zero, new Vector2(620, adHeight), UIStyle.Sky, UIStyle.SkyLip, 28, panel.OnClick_FreeGift);
        panel.m_image_free_gift = gift;
        panel.m_unable_free_gift = Cover(gift.Transform, new Vector2(624, adHeight + 4f));
        panel.m_panel_reward_ad = ads.GameObject;

        float buttons = Row("Buttons");
        Icon(card, "Home", TopLeft, new Vector2(130, buttons), 150f, UIStyle.Sky, PanelIcons.Home, panel.OnClick_Home);
        Icon(card, "Retry", TopRight, new Vector2(-130, buttons), 150f, UIStyle.Secondary, PanelIcons.Retry, panel.OnClick_RetryStage);
        panel.m_image_chapter_select = Button(card, "Chapters", Top, new Vector2(0, buttons), new Vector2(420, ResultRows.Height("Buttons")), UIStyle.Sky, UIStyle.SkyLip, ScreenTextIds.Chapters, panel.OnClick_ChapterSelect);
        Icon(card, "Share", new Vector2(1f, 1f), new Vector2(-80, -80), 110f, UIStyle.Sky, PanelIcons.Share, PanelShare.OnClick_Share);
        Icon(card, "Leaderboard", new Vector2(0f, 1f), new Vector2(80, -80), 110f, UIStyle.Accent, PanelIcons.Trophy, PanelLeaderboard.OnClick_ShowForMode);
        panel.m_image_next_stage = Button(frame, "Next", Bottom, new Vector2(0, 200), new Vector2(640, 190), UIStyle.Primary, UIStyle.PrimaryLip, 9, panel.OnClick_NextStage);
        panel.m_image_shop = Button(card, "Shop", Bottom, new Vector2(-290, -120), new Vector2(280, 120), UIStyle.Accent, UIStyle.AccentLip, 5, panel.OnClick_Shop);
        panel.m_shop_focus = Badge((RectTransform)panel.m_image_shop.Transform);
        panel.m_image_character_card = Button(card, "CharacterCard", Bottom, new Vector2(290, -120), new Vector2(280, 120), UIStyle.Secondary, UIStyle.SecondaryLip, 46, panel.OnClick_CharacterCard);
        panel.m_image_character_card.GetComponentInChildren<Text>(true)!.FontSize = 44;
        panel.m_able_character_card = Badge((RectTransform)panel.m_image_character_card.Transform);
        panel.m_unable_character_card = Cover(panel.m_image_character_card.Transform, new Vector2(284, 124));
        var rate = Button(card, "RateUs", Bottom, new Vector2(0, -120), new Vector2(240, 120), UIStyle.Primary, UIStyle.PrimaryLip, 35, panel.OnClick_Rateus);
        rate.GetComponentInChildren<Text>(true)!.FontSize = 40;
        Keys(go, panel.OnEscKey, panel.OnEnterKey);
        return panel;
    }

    /// <summary>The result card's rows, top to bottom, with the gaps between them.</summary>
    static class ResultRows
    {
        const float Padding = 40f, Gap = 30f, BottomPadding = 55f;
        static readonly (string Name, float Height)[] ms_rows =
        {
            ("Stage", 110f), ("Clear", 160f), ("Stars", 220f), ("Coin", 120f), ("RewardAd", 140f), ("Buttons", 150f),
        };

        public static float Height(string name)
        {
            foreach (var r in ms_rows) if (r.Name == name) return r.Height;
            throw new ArgumentException("no result row " + name);
        }

        /// <summary>The row's centre below the card's top edge (negative: down).</summary>
        public static float Centre(string name)
        {
            float y = Padding;
            foreach (var r in ms_rows)
            {
                if (r.Name == name) return -(y + r.Height * 0.5f);
                y += r.Height + Gap;
            }
            throw new ArgumentException("no result row " + name);
        }

        public static float CardHeight
        {
            get
            {
                float y = Padding + BottomPadding - Gap;
                foreach (var r in ms_rows) y += r.Height + Gap;
                return y;
            }
        }
    }

    /// <summary>The hint pill of a tap on something shut, near the top of the column, over the screens and touch-transparent.</summary>
    static void BuildHint(Transform canvas)
    {
        var root = UIBuild.Stretch("PanelHint", canvas);
        var frame = UIBuild.Stretch("Frame", root);
        frame.GameObject.AddComponent<UIAdjustTM_ScreenAspect>();
        var pill = UIBuild.Rect("Pill", frame, Top, new Vector2(0, -470), new Vector2(940, 130));
        UIBuild.Image(pill, UIStyle.Ink.WithAlpha(0.88f), UIStyle.Rounded);
        var text = Label(pill, "Text", C, Vector2.Zero, new Vector2(880, 120), 50, UIStyle.OnColour);
        var hint = root.GameObject.AddComponent<PanelHint>();
        hint.m_pill = pill.GameObject;
        hint.m_text = text;
        pill.GameObject.SetActive(false);
    }

    // ---- bars -------------------------------------------------------------------------------

    static (RectTransform Root, RectTransform Pill, UIAnimationPlayer Anim) Bar(string name, Transform canvas, Vector2 anchor, Vector2 pos)
    {
        var root = UIBuild.Stretch(name, canvas, active: false);
        var frame = UIBuild.Stretch("Frame", root);
        frame.GameObject.AddComponent<UIAdjustTM_ScreenAspect>();
        var pill = UIBuild.Rect("Pill", frame, anchor, pos, new Vector2(400, 100));
        UIBuild.Image(pill, UIStyle.Ink.WithAlpha(0.6f), UIStyle.Rounded);
        var pop = UIBuild.PopAnimation(pill.GameObject);
        var player = root.GameObject.AddComponent<UIAnimationPlayer>();
        player.m_anim_prop.Add(new UIAnimationPlayerProp { m_ui_anim = pop, m_enter_anim = "popup_enter", m_leave_anim = "popup_leave" });
        player.m_enter_post_delay = 0f;
        player.m_leave_post_delay = 0f;
        return (root, pill, player);
    }

    static PanelStar BuildStarBar(Transform canvas)
    {
        var (root, pill, anim) = Bar("PanelStar", canvas, TopRight, new Vector2(-240, -90));
        var panel = root.GameObject.AddComponent<PanelStar>();
        panel.m_ui_anim = anim;
        var text = UIBuild.Rect("Text", pill, new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(10, 90));
        text.Pivot = new Vector2(1f, 0.5f);
        panel.m_text_star = UIBuild.Label(text, "", 52, UIStyle.OnColour, TextAnchor.MiddleRight, true);
        panel.m_text_star.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var icon = Picture(pill, "Icon", new Vector2(1f, 0.5f), new Vector2(-150, 0), 80f, UIStyle.Star, UIStyle.Accent);
        panel.m_image_tm = icon;
        panel.m_offset = 90;
        return panel;
    }

    static PanelCoin BuildCoinBar(Transform canvas)
    {
        var (root, pill, anim) = Bar("PanelCoin", canvas, TopRight, new Vector2(-240, -90));
        var panel = root.GameObject.AddComponent<PanelCoin>();
        panel.m_ui_anim = anim;
        pill.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        pill.GameObject.AddComponent<UITrigger>().m_event_click.AddListener(panel.OnClick);
        var text = UIBuild.Rect("Text", pill, new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(10, 90));
        text.Pivot = new Vector2(1f, 0.5f);
        panel.m_text_coin = UIBuild.Label(text, "", 52, UIStyle.OnColour, TextAnchor.MiddleRight, true);
        panel.m_text_coin.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var icon = Picture(pill, "Icon", new Vector2(1f, 0.5f), new Vector2(-150, 0), 80f, UIStyle.CoinIcon, Color.White);
        panel.m_image_tm = icon;
        panel.m_offset = 90;
        for (int i = 0; i < 8; i++)
        {
            var fly = Picture(pill, "Fly" + i, new Vector2(1f, 0.5f), new Vector2(-150, 0), 70f, UIStyle.CoinIcon, Color.White, active: false);
            var move = fly.GameObject.AddComponent<UIMove>();
            move.m_goal_tm = icon;
            move.m_move_scale = 0.0006f;
            move.m_done_event.AddListener(() =>
            {
                fly.GameObject.SetActive(false);
                panel.OnAnimEnd();
            });
            panel.m_coin_moves.Add(move);
        }
        return panel;
    }
}
