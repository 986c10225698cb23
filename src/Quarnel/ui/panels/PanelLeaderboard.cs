using System.Globalization;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The leaderboards, as a pop-up of the game's own: the two star boards (normal and time attack)
/// on two tabs, the top rows, the player's own rank and best, who is signed in and where the
/// boards are kept, and a sign-out button. It reads the board each time it is opened or a tab
/// is picked.
/// </summary>
public sealed class PanelLeaderboard : Behaviour
{
    public const int m_rows_shown = 8;

    static PanelLeaderboard? ms_instance;

    public UIAnimationPlayer? m_ui_anim;
    public UIAnimationColor? m_ui_color_anim;
    public List<GameObject?> m_rows = new();
    public List<Text?> m_text_rank = new();
    public List<Text?> m_text_name = new();
    public List<Text?> m_text_score = new();
    public List<Image?> m_image_row = new();
    public Text? m_text_self;
    public Text? m_text_signed_in;
    public Text? m_text_empty;
    public GameObject? m_tab_normal_on, m_tab_normal_off, m_tab_time_attack_on, m_tab_time_attack_off, m_tab_times_on, m_tab_times_off;
    /// <summary>The star beside each row's score; a times board shows seconds instead.</summary>
    public List<GameObject?> m_star_icons = new();
    public Color m_row_colour = Color.White, m_self_colour = Color.White;

    public string m_board = "";
    public LeaderboardPage? m_page;
    int m_request;

    public static PanelLeaderboard? Get()
    {
        if (ms_instance != null && IsAlive(ms_instance)) return ms_instance;
        ms_instance = EngineContext.CurrentOrNull != null ? FindObjectOfType<PanelLeaderboard>(true) : null;
        return ms_instance;
    }

    protected override void Awake() => ms_instance = this;

    protected override void OnDestroy()
    {
        if (ms_instance == this) ms_instance = null;
    }

    public static string BoardOf(EGameMode mode) => mode == EGameMode.TimeAttack ? PanelResult.ms_leaderboard_time_attack : PanelResult.ms_leaderboard_normal;

    /// <summary>Shows the pop-up on <paramref name="board"/> (null: the normal-mode board).</summary>
    public void Open(string? board)
    {
        m_board = string.IsNullOrEmpty(board) ? PanelResult.ms_leaderboard_normal : board;
        if (!GameObject.ActiveSelf) Panel.OpenPopup(GameObject, m_ui_anim);
        Refresh();
    }

    public void Refresh()
    {
        var social = SocialIntergration.Get();
        bool ta = m_board == PanelResult.ms_leaderboard_time_attack, times = IsTimes;
        bool normal = !ta && !times;
        PanelText.Show(m_tab_normal_on, normal);
        PanelText.Show(m_tab_normal_off, !normal);
        PanelText.Show(m_tab_time_attack_on, ta);
        PanelText.Show(m_tab_time_attack_off, !ta);
        PanelText.Show(m_tab_times_on, times);
        PanelText.Show(m_tab_times_off, !times);
        string where = PanelText.Get(social?.ProviderName == "server" ? ServiceTextIds.OnServer : ServiceTextIds.OnThisComputer);
        PanelText.Set(m_text_signed_in, social != null && social.IsLoggedIn
            ? PanelText.Format(ServiceTextIds.SignedInAs, social.PlayerName) + " " + where : "");
        Show(null, loading: true);
        if (social == null) return;
        int request = ++m_request;
        social.ReadBoard(m_board, m_rows_shown, page =>
        {
            // A tab picked meanwhile asked again: only the latest answer is shown.
            if (request != m_request || !IsAlive(this)) return;
            Show(page, loading: false);
        });
    }

    void Show(LeaderboardPage? page, bool loading)
    {
        m_page = page;
        int n = page?.m_top.Count ?? 0;
        for (int i = 0; i < m_rows.Count; i++)
        {
            bool on = i < n;
            PanelText.Show(m_rows[i], on);
            if (!on) continue;
            var e = page!.m_top[i];
            PanelText.Set(At(m_text_rank, i), e.m_rank.ToString(CultureInfo.InvariantCulture));
            PanelText.Set(At(m_text_name, i), e.m_player);
            PanelText.Set(At(m_text_score, i), Score(e.m_score));
            PanelText.Show(At(m_star_icons, i), !IsTimes);
            if (At(m_image_row, i) is { } img) img.Color = e.m_is_self ? m_self_colour : m_row_colour;
        }
        if (m_text_empty != null)
        {
            PanelText.Show(m_text_empty.GameObject, n == 0);
            m_text_empty.Value = PanelText.Get(loading ? ServiceTextIds.Loading : ServiceTextIds.NoScores);
        }
        var self = page?.m_self;
        PanelText.Set(m_text_self, loading ? "" : self != null
            ? PanelText.Format(ServiceTextIds.YourRank, self.m_rank, Score(self.m_score), page!.m_count)
            : PanelText.Get(ServiceTextIds.NotRanked));
    }

    /// <summary>The board of one stage's replay-checked time-attack times.</summary>
    public bool IsTimes => m_board.StartsWith(ServerGameServices.TimeBoard(0)[..^1], StringComparison.Ordinal);

    /// <summary>Stars as a number; a time (frames of 1/60 s) as seconds with hundredths.</summary>
    string Score(long score) => IsTimes
        ? PanelText.Format(ServiceTextIds.Seconds, (score / 60.0).ToString("0.00", CultureInfo.InvariantCulture))
        : PanelText.Format(ServiceTextIds.Stars, score);

    static T? At<T>(List<T?> list, int i) where T : class => i < list.Count ? list[i] : null;

    /// <summary>The result's trophy: the board of the mode just played, signing in first when needed.</summary>
    public static void OnClick_ShowForMode()
    {
        if (!Panel.BeginClick()) return;
        var social = SocialIntergration.Get();
        var gs = GameSystem.Get();
        if (social == null || !social.IsInitialized || gs == null) return;
        var board = BoardOf(gs.GameData.m_selected_game_mode);
        if (social.IsLoggedIn) gs.UILock(Setting.m_click_sound_wait_time, () => social.ShowLeaderBoard(board));
        else
        {
            social.LogIn();
            gs.UILock(Setting.m_click_sound_wait_time, null);
        }
    }

    public void OnClick_Normal()
    {
        if (!Panel.BeginClick()) return;
        m_board = PanelResult.ms_leaderboard_normal;
        Refresh();
    }

    public void OnClick_TimeAttack()
    {
        if (!Panel.BeginClick()) return;
        m_board = PanelResult.ms_leaderboard_time_attack;
        Refresh();
    }

    /// <summary>The fastest replay-checked times of the time-attack stage selected last.</summary>
    public void OnClick_Times()
    {
        if (!Panel.BeginClick()) return;
        m_board = ServerGameServices.TimeBoard(GameSystem.Get()?.GameData.m_selected_stage_ta.Get() ?? 0);
        Refresh();
    }

    public void OnClick_SignOut()
    {
        if (!Panel.BeginClick()) return;
        SocialIntergration.Get()?.LogOut();
        Panel.ClosePopup(GameObject, m_ui_anim, m_ui_color_anim);
    }

    public void OnClick_Close()
    {
        if (!Panel.BeginClick()) return;
        Panel.ClosePopup(GameObject, m_ui_anim, m_ui_color_anim);
    }

    public void OnEscKey() => OnClick_Close();
}
