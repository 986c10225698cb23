using System.Numerics;
using Quarnel.Content.Replay;
using Quarnel.Engine;

namespace Quarnel.Tests.Screens;

/// <summary>
/// Several plays in a row in one session each get a proper pooled player: the character standing
/// on the title's stand is never handed to a play, whichever way the plays follow each other.
/// </summary>
[Collection("GameStatics")]
public sealed class RepeatedPlayTests
{
    // Where a play puts its player: on the floor of a spawn block, at the player's depth.
    static Vector3[] Spawns(GameSystem gs) => gs.Stage.m_block_actived
        .Where(b => b.m_block_type == EBlock.Block_Spawn)
        .Select(b => b.Transform.Position + new Vector3(Setting.m_player_depth, -(Setting.m_grid_size * 0.5f - 0.005f), 0f)).ToArray();

    static bool Under(Transform t, Transform? root)
    {
        for (var x = t.Parent; x != null; x = x.Parent) if (x == root) return true;
        return false;
    }

    /// <summary>The play's player is awake, in play, nowhere near the title's stand or the pool's holder.</summary>
    static void AssertOwnedByPlay(Screens s, Player p, int play)
    {
        Assert.True(p.GameObject.ActiveInHierarchy, $"play {play}: the player is not active");
        Assert.False(p.Movement.Sleep, $"play {play}: the player sleeps");
        Assert.NotSame(s.Title.m_selected_actor, p);
        Assert.False(Under(p.Transform, s.Title.m_actor_root), $"play {play}: the player stands on the title's stand");
        Assert.False(Under(p.Transform, s.Gs.Actor.m_parent?.Transform), $"play {play}: the player is parked in the pool");
        Assert.True(p.Transform.Position.Y > -50f, $"play {play}: the player fell to {p.Transform.Position}");
        Assert.Equal(1, s.Gs.Actor.m_pool_active.Count(a => a == p));
        Assert.DoesNotContain(p, s.Gs.Actor.m_pool_wait);
    }

    /// <summary>Checked right after the play began: the player stands at a spawn; then it stays the play's.</summary>
    static void AssertProperPlayer(Screens s, int play)
    {
        var p = s.Gs.Actor.Player;
        Assert.NotNull(p);
        var spawns = Spawns(s.Gs);
        Assert.NotEmpty(spawns);
        Assert.True(spawns.Any(sp => Vector3.Distance(sp, p.Transform.Position) < 0.01f),
            $"play {play}: the player stands at {p.Transform.Position}, not at a spawn");
        AssertOwnedByPlay(s, p!, play);
        // Nothing else holds on to it: it stays the play's for the next frames.
        s.Run.Host.RunFrames(10);
        Assert.Same(p, s.Gs.Actor.Player);
        AssertOwnedByPlay(s, p!, play);
    }

    [Fact]
    public void Retrying_from_the_gameplay_screen_never_hands_out_the_title_character()
    {
        using var s = new Screens();
        Assert.NotNull(s.Title.m_selected_actor);
        s.Data.m_selected_stage.Set(0);
        Player? started = null;
        s.Gs.ChangeUI(s.Title.m_ui_anim!, s.GamePlay.GameObject, () => { s.Gs.IngameStart(); started = s.Gs.Actor.Player; });
        Assert.True(s.Run.Host.RunUntil(() => started != null, 600), "the first play did not start");
        AssertProperPlayer(s, 1);
        for (int play = 2; play <= 4; play++)
        {
            started = null;
            s.GamePlay.GameObject.SetActive(true);
            s.Gs.ChangeUI(s.GamePlay.GameObject, s.GamePlay.GameObject, () => { s.Gs.IngameEnd(); s.Gs.IngameStart(); started = s.Gs.Actor.Player; });
            Assert.True(s.Run.Host.RunUntil(() => started != null, 600), $"play {play} did not start");
            AssertProperPlayer(s, play);
        }
    }

    [Fact]
    public void Plays_through_the_session_from_the_title_never_get_the_title_character()
    {
        using var s = new Screens();
        Assert.NotNull(s.Title.m_selected_actor);
        var session = new PlaySession(s.Run.Host, s.Gs);
        for (int play = 1; play <= 4; play++)
        {
            var outcome = session.Play(new PlayRequest { m_stage = 0, m_actor = s.Data.m_selected_actor, m_max_frames = 30 });
            Assert.Equal(EPlayResult.Running, outcome.m_result);
            Assert.True(outcome.m_position.Y > -50f, $"play {play} fell to {outcome.m_position}");
            AssertOwnedByPlay(s, s.Gs.Actor.Player!, play);
        }
        // Back at the title, it shows a character of its own on the stand again.
        session.BackToTitle();
        Assert.True(s.Run.Host.RunUntil(() => s.Title.m_selected_actor != null, 600), "the title shows no character");
        var stand = s.Title.m_selected_actor!;
        Assert.Equal(s.Title.m_actor_root, stand.Transform.Parent);
        Assert.NotSame(stand, s.Gs.Actor.Player);
    }
}
