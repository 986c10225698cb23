using Quarnel.Content.Replay;
using Quarnel.Engine;

namespace Quarnel.App.Game;

/// <summary>
/// A recording replayed on a headless game as the window replays it: the way in through the
/// title and the game mode pop-up, and the arrow keys held by the window's own replay device.
/// It ends the play as the window's <c>--outcome</c> does, so its line can be set beside the
/// fast restart's.
/// </summary>
public static class KeyReplay
{
    public static PlayOutcome Play(PlaySession session, int stage, EGameMode mode, PlayInputScript script)
    {
        session.m_host.MakeCurrent();
        var host = session.m_host;
        var gs = session.m_root;
        var data = gs.GameData;
        data.m_selected_game_mode = mode;
        data.m_selected_actor = EActor.Player_1;
        data.m_selected_stage.Set(stage);
        data.m_selected_stage_ta.Set(stage);
        var input = host.Context.Input;
        var own = input.Device;
        var replay = new ReplayInputDevice(own, script);
        input.Device = replay;
        try
        {
            PlayDeterminism.Seed(1);
            var screens = PlayScreens.Find(gs);
            screens.Enter(host);
            var prop = gs.GameProperty;
            int limit = System.Math.Max(0, script.LastFrame) + 60 * 60;
            var result = EPlayResult.Running;
            for (int guard = 0; guard < 20_000; guard++)
            {
                host.Step();
                if (replay.PlayFrame < 0) continue;
                if (prop.IsGoal) result = EPlayResult.Goal;
                else if (prop.IsDead) result = screens.m_gameplay.m_left_time < 0f ? EPlayResult.TimeOver : EPlayResult.Dead;
                if (result != EPlayResult.Running || replay.PlayFrame >= limit) break;
            }
            var p = gs.Actor.Player;
            return new PlayOutcome
            {
                m_stage = stage,
                m_mode = mode,
                m_actor = EActor.Player_1,
                m_result = result,
                m_frames = System.Math.Max(0, replay.PlayFrame),
                m_stars = prop.m_rating.Get(),
                m_play_time = prop.m_play_time,
                m_behaviour = p?.BehaviourController.ActivedBehaviour?.Name ?? "",
                m_position = p?.Transform.Position ?? default,
            };
        }
        finally
        {
            input.Device = own;
            host.Input.ReleaseAll();
        }
    }
}
