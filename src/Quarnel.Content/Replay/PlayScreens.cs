using Quarnel.Engine;

namespace Quarnel.Content.Replay;

/// <summary>
/// The screens a play goes through, found on the in-game canvas: the title, its game mode pop-up
/// and the gameplay screen. <see cref="Enter"/> takes the way a player takes into a stage.
/// </summary>
public sealed class PlayScreens
{
    public readonly GameSystem m_root;
    public readonly PanelTitle m_title;
    public readonly PanelGameMode m_game_mode;
    public readonly PanelGamePlay m_gameplay;
    public readonly PanelResult? m_result;

    PlayScreens(GameSystem root, PanelTitle title, PanelGameMode mode, PanelGamePlay gameplay, PanelResult? result)
    {
        m_root = root;
        m_title = title;
        m_game_mode = mode;
        m_gameplay = gameplay;
        m_result = result;
    }

    public static PlayScreens Find(GameSystem root)
    {
        var canvas = GameObject.Find("Canvas") ?? throw new InvalidOperationException("the in-game canvas was not found");
        T Get<T>() where T : Component => canvas.GetComponentInChildren<T>(true) ?? throw new InvalidOperationException($"the in-game canvas has no {typeof(T).Name}");
        return new PlayScreens(root, Get<PanelTitle>(), Get<PanelGameMode>(), Get<PanelGamePlay>(), canvas.GetComponentInChildren<PanelResult>(true));
    }

    /// <summary>
    /// Leaves whatever play is on for the title, opens the game mode pop-up from it and, once the
    /// pop-up has closed, changes to the gameplay screen with the stage built behind the fade,
    /// as the pop-up's mode buttons do. Returns the frame on which the title's start was pressed.
    /// </summary>
    public int Enter(HeadlessHost host)
    {
        var gs = m_root;
        BackToTitle(host);
        if (!host.RunUntil(() => m_title.GameObject.ActiveInHierarchy && !Panel.IsLocked(), 10_000))
            throw new InvalidOperationException("the title did not come up");
        int begun = Time.FrameCount;
        m_title.OnClick_Start();
        if (!host.RunUntil(() => m_game_mode.GameObject.ActiveInHierarchy && !Panel.IsLocked(), 10_000))
            throw new InvalidOperationException("the game mode pop-up did not open");
        var title_anim = m_title.m_ui_anim ?? throw new InvalidOperationException("the title has no animation");
        Panel.ClosePopup(m_game_mode.GameObject, m_game_mode.m_ui_anim, m_game_mode.m_ui_color_anim, () =>
            gs.ChangeUI(title_anim, m_gameplay.GameObject, () =>
            {
                PanelInitialize.Get()?.ActiveBackgroundUI(false);
                gs.IngameStart();
            }));
        return begun;
    }

    /// <summary>Ends a play left on (at its goal, its death or its frame limit) and shows the title again.</summary>
    public void BackToTitle(HeadlessHost host)
    {
        var gs = m_root;
        bool away = m_gameplay.GameObject.ActiveSelf || (m_result != null && m_result.GameObject.ActiveSelf)
                    || gs.GameProperty.IsPlaying || gs.Actor.Player != null;
        if (!away) return;
        // Off screen, the gameplay screen no longer answers the play's end (no result, no restart);
        // a change already under way is let finish before the play is taken down.
        m_gameplay.GameObject.SetActive(false);
        host.RunFor(System.Math.Max(1f, Setting.m_scene_fade_time * 3f));
        m_gameplay.GameObject.SetActive(false);
        m_result?.GameObject.SetActive(false);
        m_game_mode.GameObject.SetActive(false);
        if (gs.GameProperty.IsPlaying || gs.Actor.Player != null) gs.IngameEnd();
        PanelUILock.SetActive(false);
        m_title.GameObject.SetActive(true);
    }
}
