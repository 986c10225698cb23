using System.Numerics;
using Quarnel.Engine;
using static Quarnel.Content.ScreenArt;

namespace Quarnel.Content;

/// <summary>
/// The look of the "loading" scene. A camera that only clears, and a canvas over a night-sky
/// gradient holding the loading panel with its two faces:
/// <list type="bullet">
/// <item>the notice ("Warnning"), shown first: a card with a phone whose left and right halves
/// are lit with arrows (hold a side to run) and the how-to-play text under it, and "Loading"
/// at the bottom;</item>
/// <item>the logo ("CI"), shown second: the emblem, the game's name and the progress bar — a
/// track, the round left cap (full once the bar moves), the bar body and a runner dot riding on
/// the bar's end (the slider, shown once the bar moves).</item>
/// </list>
/// </summary>
public static class LoadingScreen
{
    /// <summary>The card's controls text for the keyboard and mouse.</summary>
    public const int DesktopNotice = 122;

    public static readonly Color Background = Night;

    public static void Build()
    {
        var camGo = new GameObject("LoadingCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Background;
        cam.CullingMask = 0; // clears behind the canvas, draws nothing of what is loading
        cam.Depth = 100;
        camGo.AddComponent<StartUpPainting>();

        var canvasGo = new GameObject("LoadingCanvas", new RectTransform());
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortingOrder = 100;
        canvas.LetterBoxColor = Background;
        var root = canvasGo.Transform;
        var panelSprite = RoundedPanel();
        var dot = Dot();

        var bg = Rt("Background", root);
        bg.Stretch();
        AddImage(bg, Color.White, Gradient(Color.FromHex(0x0E1730), Color.FromHex(0x2C5D8A)));

        // Built inactive so the panel's references are set before its Awake runs.
        var panelRt = Rt("PanelLoading", root, active: false);
        panelRt.Stretch();
        var panelGo = panelRt.GameObject;

        // ---- the notice ----
        var notice = Rt("Warnning", panelRt);
        notice.Stretch();
        var card = Rt("Card", notice);
        card.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 80), new Vector2(900, 820));
        AddImage(card, new Color(1, 1, 1, 0.96f), panelSprite, ImageType.Sliced);

        var phone = Rt("Phone", card);
        phone.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(260, 420));
        AddImage(phone, Ink, panelSprite, ImageType.Sliced);
        var screen = Rt("Screen", phone);
        screen.Stretch(16, 40, 16, 40);
        AddImage(screen, Sky);
        Half(screen, "Left", 0f, Color.FromHex(0xFF8A3D), "◀");
        Half(screen, "Right", 0.5f, Color.FromHex(0x3DA5FF), "▶");

        var howTo = Rt("Text", card);
        howTo.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(-100, 270));
        // On the desktop the card names the keys and the mouse; a touch screen keeps the touch text (38).
        AddLocalText(howTo, DesktopNotice, 40, Ink);

        var loadingLabel = Rt("Loading", notice);
        loadingLabel.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(-120, 80));
        AddLocalText(loadingLabel, 37, 44, new Color(1, 1, 1, 0.85f));

        // ---- the logo and the bar ----
        var ci = Rt("CI", panelRt);
        ci.Stretch();
        // The game's logo: the mark over the wordmark, as on the title.
        GameLogo.BuildLogo(ci, new Vector2(0.5f), new Vector2(0, 60), 190f);

        const float BarHeight = 56, Cap = BarHeight / 2;
        var bar = Rt("Bar", ci);
        bar.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -250), new Vector2(760, BarHeight));
        AddImage(bar, new Color(1, 1, 1, 0.18f), panelSprite, ImageType.Sliced);

        var capRt = Rt("ProgressL", bar);
        capRt.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(BarHeight, 0));
        AddImage(capRt, Accent, dot, ImageType.Filled);
        var capFill = capRt.GameObject.AddComponent<EngineFillTarget>();

        var bodyRt = Rt("ProgressC", bar);
        bodyRt.Stretch(Cap, 0, Cap, 0);
        AddImage(bodyRt, Accent, null, ImageType.Filled);
        var body = bodyRt.GameObject.AddComponent<EngineFillTarget>();

        // The runner: a dot over the bar's moving end (the slider mirrors the bar's value).
        var sliderRt = Rt("Slider", bar);
        sliderRt.Stretch(Cap, 0, Cap, 0);
        var slider = sliderRt.GameObject.AddComponent<Slider>();
        slider.Interactable = false;
        var handle = Rt("Handle", sliderRt);
        handle.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(BarHeight + 28, BarHeight + 28));
        AddImage(handle, Color.White, dot);
        var glow = Rt("Core", handle);
        glow.Stretch(18, 18, 18, 18);
        AddImage(glow, Accent, dot);
        slider.HandleRect = handle;
        var sliderFill = sliderRt.GameObject.AddComponent<EngineFillTarget>();

        var panel = panelGo.AddComponent<PanelLoading>();
        panel.m_panel_warnning = notice.GameObject;
        panel.m_panel_ci = ci.GameObject;
        panel.m_image_progress_l = capFill;
        panel.m_image_progress_c = body;
        panel.m_slider = sliderFill;
        panel.m_slider_object = sliderRt.GameObject;
        panelGo.SetActive(true);
    }

    /// <summary>One lit half of the phone's screen with its arrow.</summary>
    static void Half(RectTransform screen, string name, float from, Color color, string arrow)
    {
        var half = Rt(name, screen);
        half.Set(new Vector2(from, 0), new Vector2(from + 0.5f, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(-12, -16));
        AddImage(half, color.WithAlpha(0.85f));
        var label = Rt("Arrow", half);
        label.Stretch();
        AddText(label, arrow, 64, Color.White);
    }
}

/// <summary>
/// Starts the start-up's painting on worker threads (<see cref="GameContent.PrepareInBackground"/>)
/// on the loading screen's first frame: once the window and the boot scene stand, which the
/// workers would otherwise slow down, and while the loading screen's timed card leaves the time.
/// Then, a few milliseconds a frame, it does the part of that work ahead that needs the engine's
/// thread (<see cref="GameContent.PrepareStep"/>), and once the stages are loaded it starts
/// painting the chapter pictures, so the frames that build the menus and the title find it done.
/// </summary>
public sealed class StartUpPainting : Behaviour
{
    // The first moments belong to the workers and to the card fading in; the steps come after.
    const float StepsAfter = 0.5f;
    float m_shown;
    bool m_seen_loading, m_chapters, m_steps_done;

    protected override void Update()
    {
        GameContent.PrepareInBackground();
        // The pieces that need the engine's thread, one a frame while the card is up.
        m_shown += Time.UnscaledDeltaTime;
        if (!m_steps_done && m_shown >= StepsAfter) m_steps_done = !GameContent.PrepareStep();
        // The chapter pictures wait for the stages: once the loading of every subsystem has run.
        var gs = GameSystem.Get();
        if (gs == null || m_chapters) return;
        if (gs.LoadingProgress) m_seen_loading = true;
        else if (m_seen_loading && gs.Stage is { } stages)
        {
            m_chapters = true;
            ChapterThumbnail.PaintChaptersAhead(stages.m_stages, BackgroundManager.Get()?.SelectedTimeLine ?? 0);
        }
    }
}
