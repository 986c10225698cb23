using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>The progress rules the selection screens show: which mode, chapter and stage are open.</summary>
public static class StageLock
{
    public static int ChapterCount => (StageSystem.NumOfStage + Setting.m_chapter_stage_num - 1) / System.Math.Max(1, Setting.m_chapter_stage_num);

    public static (int First, int Last) ChapterStages(int chapter)
    {
        int first = chapter * Setting.m_chapter_stage_num;
        return (first, System.Math.Min(first + Setting.m_chapter_stage_num - 1, StageSystem.NumOfStage - 1));
    }

    public static bool IsTimeAttackLocked(GameData data) => data.IsLockedTimeAttackMode();

    /// <summary>"{0} / {1}": the normal-mode stars against what opens time attack.</summary>
    /// <summary>The answer to a tap on shut time attack: a shake, the "no" sound and the stars it takes.</summary>
    public static void DenyTimeAttack(Transform? target) =>
        PanelHint.Deny(target, PanelText.Format(L10NIds.HintTimeAttack, Setting.m_time_attack_unlock_star_num.Get()));

    public static string TimeAttackProgress(GameData data) =>
        $"{data.NumOfStageRatings(EGameMode.Normal)} / {Setting.m_time_attack_unlock_star_num.Get()}";

    /// <summary>A chapter is shut while the selected mode's open stage lies before its first stage.</summary>
    public static bool IsChapterLocked(GameData data, int chapter) =>
        (data.UnlockedStage()?.Get() ?? 0) < chapter * Setting.m_chapter_stage_num;

    /// <summary>A stage is open when rated, first of its chapter, or right after a rated stage.</summary>
    public static bool IsStageLocked(GameData data, int stage)
    {
        var ratings = data.StageRatings();
        if (ratings == null || stage < 0 || stage >= ratings.Length) return true;
        if (ratings[stage] > 0 || stage % Setting.m_chapter_stage_num == 0) return false;
        return ratings[stage - 1] == 0;
    }
}

/// <summary>The pop-up over the title with the two modes: plays the selected stage at once, or opens the chapters when there is nothing further to play.</summary>
public sealed class PanelGameMode : Behaviour
{
    public UIAnimationPlayer? m_ui_anim;
    public UIAnimationColor? m_ui_color_anim;
    public GameObject? m_hide_object;
    public PanelTitle? m_panel_title;
    public PanelChapterSelect? m_panel_chapter_select;
    public PanelGamePlay? m_panel_gameplay;
    public GameObject? m_image_unable_timeattack;
    public Text? m_text_unlock_timeattack;

    protected override void OnEnable()
    {
        PanelText.Show(m_hide_object, false);
        var data = GameData.Get();
        if (data == null) return;
        bool locked = StageLock.IsTimeAttackLocked(data);
        PanelText.Show(m_image_unable_timeattack, locked);
        if (locked) PanelText.Set(m_text_unlock_timeattack, StageLock.TimeAttackProgress(data));
    }

    protected override void OnDisable() => PanelText.Show(m_hide_object, true);

    public void OnClick_Normal()
    {
        if (PanelUILock.IsActived()) return;
        StartWith(EGameMode.Normal);
    }

    public void OnClick_TimeAttack()
    {
        var data = GameData.Get();
        if (PanelUILock.IsActived() || data == null) return;
        if (StageLock.IsTimeAttackLocked(data))
        {
            StageLock.DenyTimeAttack(m_image_unable_timeattack?.Transform);
            return;
        }
        StartWith(EGameMode.TimeAttack);
    }

    void StartWith(EGameMode mode)
    {
        var gs = GameSystem.Get();
        if (gs == null) return;
        var data = gs.GameData;
        int s = data.SelectedStage(mode)?.Get() ?? 0;
        int n = data.NextStage(mode);
        UISound.OnEvent(s == n ? Panel.ClickSound : "ui_gamestart");
        Panel.ClosePopup(GameObject, m_ui_anim, m_ui_color_anim, () =>
        {
            var title = m_panel_title;
            if (title == null) return;
            if (s == n)
            {
                if (title.m_ui_anim != null && m_panel_chapter_select?.m_ui_anim != null)
                    gs.ChangeUI(title.m_ui_anim, m_panel_chapter_select.m_ui_anim, () =>
                    {
                        data.m_selected_game_mode = mode;
                        m_panel_chapter_select.Refresh(-1);
                    });
            }
            else if (m_panel_gameplay != null && title.m_ui_anim != null)
            {
                gs.ChangeUI(title.m_ui_anim, m_panel_gameplay.GameObject, () =>
                {
                    PanelInitialize.Get()?.ActiveBackgroundUI(false);
                    data.m_selected_game_mode = mode;
                    gs.IngameStart();
                    if (Setting.m_use_music) gs.Sound?.PlayMusic("gameplay", true, true, 1f);
                });
            }
        });
    }

    public void OnClick_Close()
    {
        if (!Panel.BeginClick()) return;
        Panel.ClosePopup(GameObject, m_ui_anim, m_ui_color_anim);
    }

    public void OnEscKey() => OnClick_Close();

    public void OnEnterKey()
    {
        if (GameData.Get()?.m_selected_game_mode == EGameMode.TimeAttack) OnClick_TimeAttack();
        else OnClick_Normal();
    }
}

/// <summary>One chapter cell: its stage range, its stars, and the lock.</summary>
public sealed class PanelChapter : Behaviour
{
    public int m_chapter_id = -1;
    public UITrigger? m_trigger;
    public bool m_lock;
    public Text? m_text_stage, m_text_star, m_text_unlock_star, m_text_unlock_stage;
    /// <summary>The chapter's name, its "Chapter N" caption, and on a shut chapter the stage that opens it.</summary>
    public Text? m_text_name, m_text_number, m_text_unlock_how;
    public GameObject? m_image_locked, m_image_unlocked;
    /// <summary>Shown with the stars needed, only when opening a chapter asks for stars.</summary>
    public GameObject? m_unlock_star_row;

    /// <summary>Chapter N's name (N counted from 1) is text 449 + N.</summary>
    public const int NameTextBase = 449;

    /// <summary>Text id of chapter <paramref name="chapter"/>'s name (chapters count from 0).</summary>
    public static int NameTextId(int chapter) => NameTextBase + chapter + 1;

    public int ChapterID { get => m_chapter_id; set => m_chapter_id = value; }
    public UITrigger? Triggger => m_trigger;
    public bool IsLock => m_lock;

    protected override void Awake()
    {
        m_trigger ??= GetComponent<UITrigger>();
        if (m_text_unlock_stage != null) m_text_unlock_stage.GameObject.SetActive(false);
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var data = GameData.Get();
        if (m_chapter_id < 0 || data == null) return;
        var (first, last) = StageLock.ChapterStages(m_chapter_id);
        string range = $"{first + 1} - {last + 1}";
        PanelText.Set(m_text_stage, range);
        PanelText.Set(m_text_star, $"{data.NumOfStageRatings(data.m_selected_game_mode, first, last)} / {(last - first + 1) * 3}");
        PanelText.Set(m_text_unlock_star, (m_chapter_id * Setting.m_chapter_unlock_star_num.Get()).ToString());
        PanelText.Set(m_text_unlock_stage, range);
        PanelText.Set(m_text_name, PanelText.Get(NameTextId(m_chapter_id)));
        PanelText.Set(m_text_number, string.Format(PanelText.Get(L10NIds.ChapterNumber), m_chapter_id + 1));
        // A chapter opens with the stage before its first one: the last stage of the chapter before.
        PanelText.Set(m_text_unlock_how, string.Format(PanelText.Get(L10NIds.ChapterOpensAfter), first));
        PanelText.Show(m_unlock_star_row, Setting.m_chapter_unlock_star_num.Get() > 0);
        m_lock = StageLock.IsChapterLocked(data, m_chapter_id);
        PanelText.Show(m_image_locked, m_lock);
        PanelText.Show(m_image_unlocked, !m_lock);
    }

    /// <summary>Stars the chapter asks for beyond those collected (0 when only the stage before it is missing).</summary>
    int NeedsStars(GameData data)
    {
        int need = m_chapter_id * Setting.m_chapter_unlock_star_num.Get();
        return need > data.NumOfStageRatings(data.m_selected_game_mode) ? need : 0;
    }

    /// <summary>What a player must do to open the chapter, for the hint of a tap on it.</summary>
    public string LockHint()
    {
        var data = GameData.Get();
        if (data == null) return "";
        var (first, _) = StageLock.ChapterStages(m_chapter_id);
        int stars = NeedsStars(data);
        return stars > 0 ? PanelText.Format(L10NIds.HintChapterStars, stars) : PanelText.Format(L10NIds.HintChapterClear, first);
    }
}

/// <summary>
/// The chapter list: cells one above the other, dragged and flung vertically within the list's
/// limits, a tap on an open cell opens its stages, and two tabs switch the mode.
/// </summary>
public sealed class PanelChapterSelect : Behaviour, IPanelListInitialize, IFocusScroll
{
    public const string CellPath = "Prefab/PanelChapter";

    public float m_scroll_sensitivity = 5f;
    public int m_chapter_distance = 550;
    public int m_chapter_width = 400, m_chapter_height = 500;
    public bool m_scroll_locked = true;
    public List<PanelChapter> m_panel_chapters = new();
    public int m_drag_event_id = -1;
    public float m_scroll_dist;
    public float m_added_time_delta;
    public int m_center_id;

    public UIAnimationPlayer? m_ui_anim;
    public PanelTitle? m_panel_title;
    public PanelLevelSelect? m_panel_level_select;
    public GameObject? m_image_normal_on, m_image_timeattack_on, m_image_normal_off, m_image_timeattack_off;
    public GameObject? m_actived_normal, m_actived_timeattack;
    public GameObject? m_image_unable_timeattack;
    public Text? m_text_unlock_timeattack;
    public Transform? m_drag_item_root;
    /// <summary>The list's top and bottom limits, in list units (the scroll area's markers).</summary>
    public float m_top = 600f, m_bottom = -600f;
    public UIAnimation? m_ui_scroll_anim;
    public string m_ui_scroll_anim_name = "";

    float Centre => (m_top + m_bottom) * 0.5f;

    public void Initialize()
    {
        var prefab = Resources.Load<Prefab>(CellPath);
        int count = StageLock.ChapterCount;
        m_panel_chapters.Clear();
        for (int i = 0; i < count && prefab != null; i++)
        {
            var go = Instantiate(prefab, m_drag_item_root ?? Transform);
            var cell = go.GetComponent<PanelChapter>();
            if (cell == null) continue;
            go.Transform.LocalScale = Vector3.One;
            SetY(cell, m_top - m_chapter_distance * i);
            if (m_top - m_chapter_distance * i < m_bottom) m_scroll_locked = false;
            cell.ChapterID = i;
            go.AddComponent<UIFocusFirst>().Enabled = false;
            int id = i;
            if (cell.Triggger != null) cell.Triggger.m_event_click.AddListener(() => OnClickChapter(id));
            cell.Refresh();
            go.SetActive(true);
            m_panel_chapters.Add(cell);
        }
        bool was = GameObject.ActiveSelf;
        GameObject.SetActive(true);
        GameObject.SetActive(was);
    }

    static float GetY(PanelChapter c) => c.Transform is RectTransform rt ? rt.AnchoredPosition.Y : c.Transform.LocalPosition.Y;

    static void SetY(PanelChapter c, float y)
    {
        if (c.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y);
        else c.Transform.LocalPosition = new Vector3(c.Transform.LocalPosition.X, y, 0f);
    }

    protected override void OnEnable()
    {
        PanelStar.Get()?.Active();
        PanelCoin.Get()?.Deactive();
        PanelInitialize.Get()?.ActiveBackgroundUI(true);
        GameSystem.Get()?.Sound?.StopMusic();
        UpdateTabs();
    }

    void UpdateTabs()
    {
        var data = GameData.Get();
        if (data == null) return;
        bool normal = data.m_selected_game_mode == EGameMode.Normal;
        PanelText.Show(m_image_normal_on, normal);
        PanelText.Show(m_image_normal_off, !normal);
        PanelText.Show(m_image_timeattack_on, !normal);
        PanelText.Show(m_image_timeattack_off, normal);
        PanelText.Show(m_actived_normal, normal);
        PanelText.Show(m_actived_timeattack, !normal);
        bool locked = StageLock.IsTimeAttackLocked(data);
        PanelText.Show(m_image_unable_timeattack, locked);
        if (locked) PanelText.Set(m_text_unlock_timeattack, StageLock.TimeAttackProgress(data));
    }

    public void Refresh(int c)
    {
        foreach (var cell in m_panel_chapters) cell.Refresh();
        if (c == -1) c = (GameData.Get()?.SelectedStage()?.Get() ?? 0) / Setting.m_chapter_stage_num;
        MarkFocusStart(c);
        if (m_scroll_locked || m_panel_chapters.Count == 0) return;
        float y0 = Centre + c * m_chapter_distance;
        if (y0 < m_top) y0 = m_top;
        else if (y0 - m_chapter_distance * (m_panel_chapters.Count - 1) > m_bottom)
            y0 = m_bottom + m_chapter_distance * (m_panel_chapters.Count - 1);
        for (int i = 0; i < m_panel_chapters.Count; i++) SetY(m_panel_chapters[i], y0 - m_chapter_distance * i);
        m_center_id = c;
    }

    /// <summary>
    /// Keyboard and pad focus starts on the chapter the player is at (or came back from), not on
    /// chapter 1; a shut one gives way to the last open chapter before it.
    /// </summary>
    void MarkFocusStart(int c)
    {
        if (m_panel_chapters.Count == 0) return;
        c = System.Math.Clamp(c, 0, m_panel_chapters.Count - 1);
        while (c > 0 && m_panel_chapters[c].IsLock) c--;
        for (int i = 0; i < m_panel_chapters.Count; i++)
            if (m_panel_chapters[i].GameObject.GetComponent<UIFocusFirst>() is { } first) first.Enabled = i == c;
    }

    public float FirstY => m_panel_chapters.Count > 0 ? GetY(m_panel_chapters[0]) : 0f;

    public void OnScroll(float d)
    {
        if (m_scroll_locked || m_panel_chapters.Count == 0) return;
        float first = GetY(m_panel_chapters[0]);
        float last = GetY(m_panel_chapters[^1]);
        if (first + d < m_top) d = m_top - first;
        if (last + d > m_bottom) d = m_bottom - last;
        for (int i = 0; i < m_panel_chapters.Count; i++)
        {
            var cell = m_panel_chapters[i];
            float y = GetY(cell) + d;
            SetY(cell, y);
            if (MathF.Abs(y - Centre) <= 75f) m_center_id = i;
        }
    }

    public void OnDrag(float dy_screen)
    {
        if (m_scroll_locked || PanelUILock.IsActived()) return;
        m_scroll_dist = 0f;
        float h = Screen.Height > 0 ? Screen.Height : 1920f;
        OnScroll(dy_screen * 1920f / h);
    }

    public void ScrollItemsBy(float units)
    {
        m_scroll_dist = 0f;
        OnScroll(units);
    }

    /// <summary>A fling from the pointer's last movement: strength × distance, at most 15 cells.</summary>
    public void OnDragEnd(float dy_screen, int event_id)
    {
        if (m_scroll_locked || PanelUILock.IsActived() || event_id == m_drag_event_id) return;
        float dpi = Screen.Dpi > 0 ? Screen.Dpi : 96f;
        int h = Screen.Height > 0 ? Screen.Height : 1920;
        // The native height is known only on a device; on the desktop the window is the native screen.
        int ratio = Setting.m_native_screen_height > 0 ? System.Math.Max(1, Setting.m_native_screen_height / h) : 1;
        float v = dy_screen / dpi * ratio;
        float dt = Time.UnscaledDeltaTime, fixedDt = Time.FixedDeltaTime;
        if (dt > 0.001f && fixedDt > 0.001f) v *= fixedDt / dt;
        v *= m_chapter_distance * m_scroll_sensitivity;
        float cap = m_chapter_distance * 15f;
        m_scroll_dist = System.Math.Clamp(v, -cap, cap);
    }

    /// <summary>Chapter cells one notch of the mouse wheel moves the list.</summary>
    public const float m_wheel_cells = 0.6f;

    protected override void Update()
    {
        if (m_scroll_locked) return;
        // The mouse wheel glides the list like a short fling: down shows the later chapters.
        float wheel = Input.MouseScrollDelta.Y;
        if (wheel != 0f && !PanelUILock.IsActived() && !(PanelText.Box()?.IsActived() ?? false))
            m_scroll_dist += -wheel * m_chapter_distance * m_wheel_cells;
        float step = 1f / Setting.m_target_framerate_default;
        m_added_time_delta = System.Math.Min(m_added_time_delta + Time.UnscaledDeltaTime, step * 10f);
        while (m_added_time_delta >= step)
        {
            m_added_time_delta -= step;
            if (MathF.Abs(m_scroll_dist) > 0.001f)
            {
                float move = m_scroll_dist > -0.5f && m_scroll_dist < 0.5f ? m_scroll_dist : m_scroll_dist * 0.15f;
                OnScroll(move);
                m_scroll_dist -= move;
            }
            else m_scroll_dist = 0f;
        }
    }

    /// <summary>
    /// A click on the list (the drag area takes every touch, so a drag can start on a cell): the
    /// cell under the pointer, if any, opens; the gesture's id is kept so it starts no fling.
    /// </summary>
    public void OnClickAt(Vector2 screen, int event_id)
    {
        if (PanelUILock.IsActived()) return;
        for (int i = 0; i < m_panel_chapters.Count; i++)
        {
            if (m_panel_chapters[i].Transform is not RectTransform rt || !rt.ContainsScreenPoint(screen)) continue;
            m_drag_event_id = event_id;
            OnClickChapter(i);
            return;
        }
    }

    public void OnClickChapter(int chapter)
    {
        if (PanelUILock.IsActived() || chapter < 0 || chapter >= m_panel_chapters.Count) return;
        var cell = m_panel_chapters[chapter];
        if (cell.IsLock)
        {
            PanelHint.Deny(cell.Transform, cell.LockHint());
            return;
        }
        UISound.OnEvent(Panel.ClickSound);
        var gs = GameSystem.Get();
        if (gs == null || m_ui_anim == null || m_panel_level_select?.m_ui_anim == null) return;
        gs.ChangeUI(m_ui_anim, m_panel_level_select.m_ui_anim, () => m_panel_level_select.Refresh(chapter));
    }

    void SetMode(EGameMode mode)
    {
        if (!Panel.BeginClick()) return;
        var data = GameData.Get();
        if (data == null) return;
        data.m_selected_game_mode = mode;
        PanelStar.Get()?.Refresh(false);
        UpdateTabs();
        Refresh(-1);
        if (m_ui_scroll_anim != null && m_ui_scroll_anim_name.Length > 0) m_ui_scroll_anim.Play(m_ui_scroll_anim_name);
    }

    public void OnClick_Normal() => SetMode(EGameMode.Normal);

    /// <summary>The lock overlay covers the tab while time attack is shut.</summary>
    public void OnClick_TimeAttack()
    {
        var data = GameData.Get();
        if (data != null && StageLock.IsTimeAttackLocked(data))
        {
            if (!PanelUILock.IsActived()) StageLock.DenyTimeAttack(m_image_unable_timeattack?.Transform);
            return;
        }
        SetMode(EGameMode.TimeAttack);
    }

    public void OnClick_Back()
    {
        if (!Panel.BeginClick()) return;
        var gs = GameSystem.Get();
        if (gs != null && m_ui_anim != null && m_panel_title?.m_ui_anim != null) gs.ChangeUI(m_ui_anim, m_panel_title.m_ui_anim, null);
    }

    public void OnEscKey() => OnClick_Back();

    /// <summary>Confirm opens the chapter of the selected stage (the one the player is at).</summary>
    public void OnEnterKey()
    {
        var data = GameData.Get();
        if (data == null) return;
        OnClickChapter((data.SelectedStage()?.Get() ?? 0) / Setting.m_chapter_stage_num);
    }
}

/// <summary>One stage cell: its number, the lock, and the stars earned in the selected mode.</summary>
public sealed class PanelLevel : Behaviour
{
    public Action<int>? m_click_action;
    public int m_stage_id = -1;
    public Text? m_text_stage;
    public GameObject? m_image_locked, m_image_unlocked, m_unable_level;
    public List<GameObject?> m_stars = new();
    public bool m_lock;
    /// <summary>In time attack, the stage's best clear time (hidden without one).</summary>
    public Text? m_text_time;
    public GameObject? m_time_row;

    public void Refresh(int stage)
    {
        m_stage_id = stage;
        var data = GameData.Get();
        if (data == null) return;
        PanelText.Set(m_text_stage, (stage + 1).ToString());
        m_lock = StageLock.IsStageLocked(data, stage);
        PanelText.Show(m_unable_level, m_lock);
        PanelText.Show(m_image_locked, m_lock);
        PanelText.Show(m_image_unlocked, !m_lock);
        if (m_text_stage != null) PanelText.Show(m_text_stage.GameObject, !m_lock);
        int k = data.NumOfStageRating(stage);
        for (int i = 0; i < m_stars.Count; i++) PanelText.Show(m_stars[i], i < k);
        float best = data.m_selected_game_mode == EGameMode.TimeAttack && !m_lock ? BestTimes.Best(stage) : 0f;
        PanelText.Show(m_time_row, best > 0f);
        if (best > 0f) PanelText.Set(m_text_time, string.Format(PanelText.Get(L10NIds.Seconds), BestTimes.Format(best)));
    }

    /// <summary>A locked stage does not open, even if a touch gets past its cover (touches bubble up to the cell).</summary>
    public void OnClick()
    {
        if (PanelUILock.IsActived()) return;
        if (m_lock) PanelHint.Deny(Transform, PanelText.Format(L10NIds.HintClearStage, m_stage_id));
        else m_click_action?.Invoke(m_stage_id);
    }
}

/// <summary>The stages of one chapter in ten fixed slots; a tap on an open stage plays it.</summary>
public sealed class PanelLevelSelect : Behaviour, IPanelListInitialize
{
    public const string CellPath = "Prefab/PanelLevel";

    public int m_chapter_id = -1;
    public UIAnimationPlayer? m_ui_anim;
    public PanelChapterSelect? m_panel_chapter_select;
    public PanelGamePlay? m_panel_gameplay;
    public Text? m_text_stage, m_text_star;
    /// <summary>The chapter's name over its stages.</summary>
    public Text? m_text_name;
    public List<Transform> m_slots = new();
    public List<PanelLevel> m_panel_levels = new();

    public void Initialize()
    {
        var prefab = Resources.Load<Prefab>(CellPath);
        m_panel_levels.Clear();
        foreach (var slot in m_slots)
        {
            if (prefab == null) break;
            var go = Instantiate(prefab, slot);
            var cell = go.GetComponent<PanelLevel>();
            if (cell == null) continue;
            go.Transform.LocalScale = Vector3.One;
            cell.m_click_action = OnClick_Stage;
            go.AddComponent<UIFocusFirst>().Enabled = false;
            go.SetActive(true);
            m_panel_levels.Add(cell);
        }
        bool was = GameObject.ActiveSelf;
        GameObject.SetActive(true);
        GameObject.SetActive(was);
    }

    protected override void OnEnable()
    {
        PanelStar.Get()?.Active();
        PanelCoin.Get()?.Deactive();
        PanelInitialize.Get()?.ActiveBackgroundUI(true);
        GameSystem.Get()?.Sound?.StopMusic();
    }

    public void Refresh(int chapter)
    {
        m_chapter_id = chapter;
        var data = GameData.Get();
        if (data == null) return;
        var (first, last) = StageLock.ChapterStages(chapter);
        for (int i = 0; i < m_panel_levels.Count; i++)
        {
            bool shown = first + i <= last;
            m_panel_levels[i].GameObject.SetActive(shown);
            if (shown) m_panel_levels[i].Refresh(first + i);
        }
        // Keyboard and pad focus starts on the stage Enter would play.
        int start = EnterStage();
        foreach (var cell in m_panel_levels)
            if (cell.GameObject.GetComponent<UIFocusFirst>() is { } mark) mark.Enabled = cell.GameObject.ActiveSelf && cell.m_stage_id == start;
        PanelText.Set(m_text_stage, $"{first + 1} - {last + 1}");
        PanelText.Set(m_text_star, $"{data.NumOfStageRatings(data.m_selected_game_mode, first, last)} / {(last - first + 1) * 3}");
        PanelText.Set(m_text_name, PanelText.Get(PanelChapter.NameTextId(chapter)));
    }

    /// <summary>The locked cover takes the touch on a locked cell, so only open stages get here.</summary>
    public void OnClick_Stage(int stage)
    {
        if (PanelUILock.IsActived()) return;
        var gs = GameSystem.Get();
        if (gs == null || m_ui_anim == null || m_panel_gameplay == null) return;
        UISound.OnEvent("ui_gamestart");
        gs.ChangeUI(m_ui_anim, m_panel_gameplay.GameObject, () =>
        {
            PanelInitialize.Get()?.ActiveBackgroundUI(false);
            gs.GameData.SelectedStage()?.Set(stage);
            gs.IngameStart();
            if (Setting.m_use_music) gs.Sound?.PlayMusic("gameplay", true, true, 1f);
        });
    }

    public void OnClick_Back()
    {
        if (!Panel.BeginClick()) return;
        var gs = GameSystem.Get();
        if (gs != null && m_ui_anim != null && m_panel_chapter_select?.m_ui_anim != null)
            gs.ChangeUI(m_ui_anim, m_panel_chapter_select.m_ui_anim, () => m_panel_chapter_select.Refresh(m_chapter_id));
    }

    public void OnEscKey() => OnClick_Back();

    /// <summary>Confirm plays the selected stage when this chapter holds it, else the last open stage of the chapter.</summary>
    public void OnEnterKey()
    {
        int pick = EnterStage();
        if (pick >= 0) OnClick_Stage(pick);
    }

    /// <summary>The selected stage when this chapter holds it open, else the chapter's last open stage (the next to play); -1 when all are shut.</summary>
    int EnterStage()
    {
        int selected = GameData.Get()?.SelectedStage()?.Get() ?? -1;
        int pick = -1;
        foreach (var cell in m_panel_levels)
        {
            if (!cell.GameObject.ActiveSelf || cell.m_lock) continue;
            if (cell.m_stage_id == selected) return selected;
            pick = System.Math.Max(pick, cell.m_stage_id);
        }
        return pick;
    }
}
