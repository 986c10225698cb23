using System.Numerics;
using Quarnel.Content.Editor;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// "My stages": the player's own verified stages (made in the stage editor), a page of them at a
/// time, each played with the normal gameplay screen. Such plays pay no coins, change no ratings
/// and open nothing; at the goal the play comes back here with its stars.
/// </summary>
public sealed class PanelMyStages : Behaviour
{
    public UIAnimationPlayer? m_ui_anim;
    public PanelChapterSelect? m_panel_chapter_select;
    public PanelGamePlay? m_panel_gameplay;
    public RectTransform? m_list;
    public Text? m_text_empty, m_text_page, m_text_result;
    public GameObject? m_prev, m_next;
    public const int PageSize = 6;
    public int m_page;
    public List<UserStages.Item> m_items = new();
    readonly List<GameObject> m_rows = new();
    int m_shown_game_id = -1;

    /// <summary>The folder the list reads; the player's stage folder unless a test sets it.</summary>
    public static string Folder => StageEditor.UserFolder;

    protected override void OnEnable()
    {
        PanelInitialize.Get()?.ActiveBackgroundUI(true);
        var gs = GameSystem.Get();
        // Back from a play of one of these stages: say how it went, then forget the stage.
        if (gs != null && gs.GameProperty.m_user_stage >= 0)
        {
            var stages = gs.Stage.m_stages;
            int n = gs.GameProperty.m_user_stage;
            if (m_text_result != null && gs.GameProperty.GameID != m_shown_game_id && gs.GameProperty.IsGoal)
                m_text_result.Value = PanelText.Format(L10NIds.MyStagesCleared, gs.GameProperty.m_rating.Get());
            m_shown_game_id = gs.GameProperty.GameID;
            if (n == stages.Count - 1 && n >= StageSystem.NumOfStage) stages.RemoveAt(n);
            gs.GameProperty.m_user_stage = -1;
        }
        else if (m_text_result != null) m_text_result.Value = "";
        Refresh();
    }

    public void Refresh()
    {
        m_items = UserStages.Verified(Folder);
        int pages = System.Math.Max(1, (m_items.Count + PageSize - 1) / PageSize);
        m_page = System.Math.Clamp(m_page, 0, pages - 1);
        foreach (var r in m_rows) DestroyImmediate(r);
        m_rows.Clear();
        if (m_list != null)
        {
            for (int i = m_page * PageSize; i < m_items.Count && i < (m_page + 1) * PageSize; i++)
            {
                var item = m_items[i];
                int k = i;
                float y = 470 - (i - m_page * PageSize) * 190;
                var (go, label) = UIBuild.Button("Stage" + i, m_list, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(860, 160),
                    UIStyle.Sky, UIStyle.SkyLip, item.Name, () => OnClick_Stage(k));
                label.FontSize = 56;
                LanguageFont.AddAll(go);
                m_rows.Add(go);
            }
        }
        PanelText.Show(m_text_empty?.GameObject, m_items.Count == 0);
        PanelText.Set(m_text_page, pages > 1 ? $"{m_page + 1} / {pages}" : "");
        PanelText.Show(m_prev, m_page > 0);
        PanelText.Show(m_next, m_page < pages - 1);
    }

    public void OnClick_Page(int step)
    {
        if (!Panel.BeginClick()) return;
        m_page += step;
        Refresh();
    }

    /// <summary>Plays one: the stage goes at the end of the stage list for the play, which is marked as the player's own.</summary>
    public void OnClick_Stage(int i)
    {
        if (PanelUILock.IsActived() || i < 0 || i >= m_items.Count) return;
        var gs = GameSystem.Get();
        if (gs == null || m_ui_anim == null || m_panel_gameplay == null) return;
        var stages = gs.Stage.m_stages;
        var stage = EditorStage.Clone(m_items[i].Stage);
        stage.m_stage_id = stages.Count;
        stages.Add(stage);
        gs.GameProperty.m_user_stage = stage.m_stage_id;
        UISound.OnEvent("ui_gamestart");
        gs.ChangeUI(m_ui_anim, m_panel_gameplay.GameObject, () =>
        {
            PanelInitialize.Get()?.ActiveBackgroundUI(false);
            gs.IngameStart();
            if (Setting.m_use_music) gs.Sound?.PlayMusic("gameplay", true, true, 1f);
        });
    }

    public void OnClick_Back()
    {
        if (!Panel.BeginClick()) return;
        var gs = GameSystem.Get();
        if (gs != null && m_ui_anim != null && m_panel_chapter_select?.m_ui_anim != null)
            gs.ChangeUI(m_ui_anim, m_panel_chapter_select.m_ui_anim, () => m_panel_chapter_select.Refresh(-1));
    }

    public void OnEscKey() => OnClick_Back();

    public void OnEnterKey()
    {
        if (m_items.Count > 0) OnClick_Stage(m_page * PageSize);
    }
}
