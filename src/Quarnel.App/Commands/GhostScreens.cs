using Quarnel.Content;
using Quarnel.Engine;

namespace Quarnel.App.Commands;

/// <summary>
/// The screens of the ghost race and the speedrun timer for <c>quarnel screens --show</c>:
/// "ghost" (a time-attack attempt racing the stage's best run, mid-play), "ghost-split" (the split
/// at the goal) and "speedrun" (the timer on a normal play). The ghost is made the player's way:
/// the first stage is cleared once in time attack with its recorded solution, then retried a
/// little slower.
/// </summary>
sealed class GhostScreens
{
    public static readonly string[] Names = { "ghost", "ghost-split", "speedrun" };
    public static bool IsOne(string which) => Array.IndexOf(Names, which) >= 0;

    /// <summary>Steps the retry waits behind the ghost, so the two stand apart.</summary>
    const int m_lag = 10;

    readonly string m_which;
    readonly Action<int> m_ready;
    readonly PlayInputScript? m_solution;
    int m_step, m_cursor, m_wait;
    bool m_second;

    public GhostScreens(string which, Action<int> ready)
    {
        m_which = which;
        m_ready = ready;
        var content = ContentBuilder.FindContentRoot(Directory.GetCurrentDirectory()) ?? ContentBuilder.FindContentRoot(AppContext.BaseDirectory);
        var file = content == null ? null : Path.Combine(content, "solutions", "000.inputs");
        try { m_solution = file == null ? null : PlayInputScript.Load(file); }
        catch (PlayInputFormatException e) { Console.Error.WriteLine($"quarnel screens: {e.Message}"); }
    }

    static T? Find<T>() where T : Component => GameObject.Find("Canvas")?.GetComponentInChildren<T>(true);

    public void Step(GameSystem gs)
    {
        Setting.m_speedrun_timer = true;
        var title = Find<PanelTitle>();
        var mode = Find<PanelGameMode>();
        var play = Find<PanelGamePlay>();
        AfterGoal(play);
        if (play != null && gs.GameProperty.IsPlaying && !gs.GameProperty.IsGoal)
        {
            Drive(play);
            return;
        }
        if (PanelUILock.IsActived() || ++m_wait < 20) return;
        m_wait = 0;
        switch (m_step)
        {
            case 0 when title != null && title.GameObject.ActiveSelf:
                if (m_which != "speedrun")
                {
                    // Time attack opened (sixty stars of normal mode), its first stage chosen.
                    if (gs.GameData.StageRatings(EGameMode.Normal) is { } ratings)
                        for (int i = 0; i < 20 && i < ratings.Length; i++) ratings[i] = 4;
                    gs.GameData.m_selected_stage_ta.Set(0);
                }
                title.OnClick_Start();
                m_step = 1;
                break;
            case 1 when mode != null && mode.GameObject.ActiveSelf:
                if (m_which == "speedrun") mode.OnClick_Normal(); else mode.OnClick_TimeAttack();
                m_step = 2;
                break;
            case 2 when Find<PanelResult>() is { } result && result.GameObject.ActiveSelf && !m_second:
                // The first clear is kept as the ghost; the retry races it.
                m_second = true;
                m_cursor = 0;
                result.OnClick_RetryStage();
                break;
        }
    }

    /// <summary>The recorded solution pressed on its steps (the retry a few steps late); the picture at the chosen moment.</summary>
    void Drive(PanelGamePlay play)
    {
        if (m_which == "speedrun")
        {
            if (play.m_recorder.Steps == 0 && m_cursor == 0)
            {
                play.OnKeyDown(1);
                m_cursor = 1;
            }
            if (play.m_recorder.Steps >= 20 && m_step < 99)
            {
                m_step = 99;
                m_ready(1);
            }
            return;
        }
        var inputs = m_solution?.m_inputs;
        if (inputs == null) return;
        int lag = m_second ? m_lag : 0;
        while (m_cursor < inputs.Count && inputs[m_cursor].m_frame + lag <= play.m_recorder.Steps)
        {
            var e = inputs[m_cursor++];
            if (e.m_down) play.OnKeyDown(e.m_side); else play.OnKeyUp(e.m_side);
        }
        if (m_second && m_which == "ghost" && play.m_recorder.Steps >= 24 && m_step < 99)
        {
            m_step = 99;
            m_ready(1);
        }
    }

    /// <summary>Called every frame after the goal too: the split picture once it shows.</summary>
    public void AfterGoal(PanelGamePlay? play)
    {
        if (m_which == "ghost-split" && m_second && m_step < 99 && play?.m_split is { ActiveSelf: true })
        {
            m_step = 99;
            m_ready(20);
        }
    }
}
