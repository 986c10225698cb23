using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Start-up of the in-game scene's interface: the UI lock until the scene is loaded, the
/// safe-area shift, the letter box, platform-only objects, then the start event and the fade-in.
/// </summary>
public sealed class PanelInitialize : Behaviour
{
    static PanelInitialize? ms_instance;

    public GameEvent m_event_initialize = new();
    public GameObject? m_ui_camera_bg;
    /// <summary>The menu background's particle effect (the effect player arrives with the effects).</summary>
    public Behaviour? m_ui_vfx_bg;
    public GameObject? m_panel_letterbox;
    /// <summary>Rectangles moved down by the safe inset.</summary>
    public List<RectTransform?> m_safe_area_tm = new();
    /// <summary>Rectangles whose top edge is lowered by the safe inset.</summary>
    public List<RectTransform?> m_safe_area_tm_2 = new();
    /// <summary>Where the start-up looks for the title and the list panels; the whole interface root when unset.</summary>
    public GameObject? m_startup_root;
    readonly HashSet<IPanelListInitialize> m_lists_initialized = new();
    public List<GameObject> m_android_only = new();
    public List<GameObject> m_ios_only = new();
    public List<GameObject> m_editor_only = new();
    public List<GameObject> m_devbuild_only = new();

    /// <summary>Set once the start event has run (after the scene loaded and the 0.5 s wait).</summary>
    public bool m_initialized;

    public static PanelInitialize? Get() => ms_instance;

    internal static void ResetStatics() => ms_instance = null;

    protected override void Awake()
    {
        ms_instance = this;
        GameSystem.AddGameEvent("IngameSceneLoaded", OnIngameSceneLoaded);
        PanelUILock.SetActive(true);
        ShiftSafeArea();
        foreach (var list in new[] { m_editor_only, m_devbuild_only, m_ios_only })
            foreach (var go in list) go.SetActive(false);
    }

    /// <summary>The inset in reference units, or 0 when the screen needs no shift.</summary>
    public static float SafeAreaShift(float safe_bottom, float width, float height, float target_aspect)
    {
        if (safe_bottom <= 1f || height <= 0f || width / height >= 0.5294118f) return 0f;
        float y = safe_bottom / height * 1920f * (target_aspect / (width / height));
        return y > 1f ? y : 0f;
    }

    void ShiftSafeArea()
    {
        var area = Screen.SafeArea;
        float y = SafeAreaShift(area.Y, Screen.Width, Screen.Height, UIAdjustTM_ScreenAspect.m_target_aspect);
        if (y <= 0f) return;
        foreach (var tm in m_safe_area_tm)
            if (tm != null && IsAlive(tm)) tm.AnchoredPosition -= new System.Numerics.Vector2(0f, y);
        foreach (var tm in m_safe_area_tm_2)
            if (tm != null && IsAlive(tm)) tm.OffsetMax -= new System.Numerics.Vector2(0f, y);
    }

    bool m_background_ui;

    protected override void OnEnable() => FitLetterBox();

    /// <summary>
    /// Bars beside the column only while nothing else fills the sides: the menu background fills
    /// the whole window, so the bars stay down while it is on.
    /// </summary>
    void FitLetterBox()
    {
        float target = UIAdjustTM_ScreenAspect.m_target_aspect;
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : target;
        // With the letter box off the screens are not fitted into the column, so bars would hide them.
        // The bars cover the sides only when neither the world nor the menus' backdrop fills them.
        m_panel_letterbox?.SetActive(Setting.m_use_letter_box && !ColumnSides.ShowsWorld && target < aspect - 0.001f
            && !(m_background_ui && m_ui_camera_bg != null));
    }

    protected override void OnDestroy()
    {
        GameSystem.RemoveGameEvent("IngameSceneLoaded", OnIngameSceneLoaded);
        if (ms_instance == this) ms_instance = null;
    }

    /// <summary>
    /// What the start event runs in the in-game scene: every list panel builds its cells (once for
    /// the whole run), then the title shows itself. Nothing else calls these.
    /// </summary>
    public void OnStartEvent()
    {
        var root = m_startup_root ?? RootOf(GameObject);
        foreach (var list in root.GetComponentsInChildren<IPanelListInitialize>(true))
            if (m_lists_initialized.Add(list)) list.Initialize();
        foreach (var title in root.GetComponentsInChildren<ITitleStart>(true))
            title.OnStart();
    }

    static GameObject RootOf(GameObject go)
    {
        var t = go.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.GameObject;
    }

    public void ActiveBackgroundUI(bool active)
    {
        m_ui_camera_bg?.SetActive(active);
        if (m_ui_vfx_bg != null) m_ui_vfx_bg.Enabled = active;
        m_background_ui = active;
        FitLetterBox();
        if (GameCamera.Get() is { } game) game.SetCovered(active && Covers(m_ui_camera_bg, game.Camera));
    }

    /// <summary>The menu background hides <paramref name="below"/> wholly: an opaque camera over the whole window, drawn after it.</summary>
    static bool Covers(GameObject? background, Camera below)
    {
        var cam = background?.GetComponentInChildren<Camera>(true);
        return cam != null && cam.ClearFlags == CameraClearFlags.SolidColor && cam.Depth > below.Depth
            && cam.Rect.X <= 0f && cam.Rect.Y <= 0f && cam.Rect.Width >= 1f && cam.Rect.Height >= 1f;
    }

    void OnIngameSceneLoaded(object? param)
    {
        PanelUILock.SetActive(false);
        var gs = GameSystem.Get();
        if (gs == null) return;
        gs.ObjectPool.GetResource(string.Format("Actor/{0}_G", gs.GameData.m_selected_actor));
        gs.UILock(0.5f, () =>
        {
            m_initialized = true;
            m_event_initialize.Invoke();
            gs.EyeCatchFade(true, Setting.m_scene_fade_time, GameSystem.ms_clear, null);
        });
    }
}
