/*
 * Drives the booted game through its screens by stepping frames itself, then checks what each
 * panel shows. A test builds its own Screens, clicks or presses a key, runs the host long enough
 * for the panel change to finish, and only then asserts. The classes share one xUnit collection,
 * so their tests do not run in parallel; they reach static state such as Setting, PanelText.Box()
 * and PanelUILock.
 */
using Quarnel.Engine;

namespace Quarnel.Tests.Screens;

[Collection("GameStatics")]
public sealed class TitleTests
{
    [Fact]
    public void The_title_shows_the_selected_character_and_its_goal_model_and_follows_a_change()
    {
        using var s = new Screens();
        Assert.True(s.Title.GameObject.ActiveSelf);
        var shown = s.Title.m_selected_actor;
        Assert.NotNull(shown);
        Assert.Equal(s.Data.m_selected_actor, shown!.m_type);
        Assert.Equal(s.Title.m_actor_root, shown.Transform.Parent);
        Assert.NotNull(s.Title.m_selected_partner);
        Assert.Equal(s.Title.m_partner_root, s.Title.m_selected_partner!.Transform.Parent);
        Assert.True(s.Title.m_ui_camera!.GameObject.ActiveSelf);

        // Setting the field tells the title nothing; the event does. No frame runs before the
        // asserts, so the swap has to happen inside the event call.
        s.Data.m_selected_actor = EActor.Player_3;
        GameSystem.OnGameEvent("PlayerChanged");
        Assert.Equal(EActor.Player_3, s.Title.m_selected_actor!.m_type);
        // Pooled instances carry the key of their path as their name.
        Assert.Equal(ObjectPoolSystem.Key(PanelTitle.PartnerPath(EActor.Player_3)).ToString(), s.Title.m_selected_partner!.Name);
    }

    [Fact]
    public void The_back_key_asks_to_leave_no_stays_and_yes_quits()
    {
        using var s = new Screens();
        s.Input.Press(KeyCode.Escape);
        s.Run.Host.Step();
        s.Input.Release(KeyCode.Escape);
        s.Run.Host.RunFor(0.5f);
        var box = PanelText.Box()!;
        Assert.True(box.IsActived());
        Assert.Equal(EMessageBox.YesNo, box.m_message_type);
        Assert.Equal(s.Gs.L10n.GetText(Setting.m_language, L10NIds.QuitQuestion), box.m_message);
        box.OnClick_No();
        s.Run.Host.RunFor(0.5f);
        Assert.False(box.IsActived());
        Assert.True(s.Title.GameObject.ActiveSelf);
        Assert.False(s.Gs.m_quitting);

        // The handler is called directly this time, without a key. The box found above is used
        // again, so the second question must open in the same instance.
        s.Title.OnEscKey();
        s.Run.Host.RunFor(0.5f);
        box.OnClick_Yes();
        s.Run.Host.RunFor(1f);
        Assert.True(s.Gs.m_quitting);
        Assert.True(File.Exists(s.Run.SavePath)); // quitting saved first
    }

    [Fact]
    public void Home_from_a_play_ends_it_and_returns_to_the_title()
    {
        using var s = new Screens();
        s.StartPlay();
        s.GamePlay.OnClick_Home();
        // The wait covers the whole change of panels: a shorter one could find the title not yet
        // shown or the input lock still up.
        s.Run.Host.RunFor(1.5f);
        Assert.True(s.Title.GameObject.ActiveSelf);
        Assert.False(s.GamePlay.GameObject.ActiveSelf);
        Assert.False(s.Prop.IsPlaying);
        Assert.False(PanelUILock.IsActived());
    }
}

[Collection("GameStatics")]
public sealed class PlayThroughTests
{
    [Fact]
    public void From_the_title_a_held_key_runs_the_first_stage_to_its_result()
    {
        using var s = new Screens();
        s.Title.OnClick_Start();
        s.Run.Host.RunFor(0.6f);
        s.GameMode.OnClick_Normal();
        Assert.True(s.Run.Host.RunUntil(() => s.Prop.IsPlaying, 600), "the play did not start");
        Assert.NotNull(s.Gs.Actor.Player); // the real character
        s.Input.Press(KeyCode.RightArrow);
        // The limit is 3600 frames, one minute of play at 60 frames a second.
        Assert.True(s.Run.Host.RunUntil(() => s.Result.GameObject.ActiveSelf, 60 * 60), "the first stage was not cleared holding right");
        s.Input.Release(KeyCode.RightArrow);
        s.Run.Host.RunFor(4f);
        int stars = s.Data.NumOfStageRating(0);
        Assert.True(s.Data.m_stage_ratings[0] > 0);
        // Comparing the whole purse with one reward holds only because the new save starts without
        // coins.
        Assert.Equal(PanelResult.StarReward(0, stars, out _), s.Data.m_coin.Get());
        Assert.Equal(1, s.Data.m_unlocked_stage.Get());
        Assert.False(PanelUILock.IsActived());
    }

    [Fact]
    public void The_real_character_dying_restarts_the_same_stage_at_once()
    {
        using var s = new Screens();
        s.Title.OnClick_Start();
        s.Run.Host.RunFor(0.6f);
        s.GameMode.OnClick_Normal();
        Assert.True(s.Run.Host.RunUntil(() => s.Prop.IsPlaying, 600));
        s.Run.Host.RunFrames(5); // out of "ready" (which cannot die) into "normal"
        // The stage number stays 0 across a restart, so the changed GameID is what shows that a
        // new play replaced the old one.
        int game = s.Prop.GameID;
        s.Gs.Actor.Player!.ForceDead();
        Assert.True(s.Run.Host.RunUntil(() => s.Prop.GameID != game, 60 * 5), "the death did not restart the stage");
        Assert.Contains(s.Run.Analytics.m_events, e => e.name == "Normal_001-010_Damage");
        Assert.True(s.Run.Host.RunUntil(() => s.Prop.IsPlaying, 60 * 3), "the restarted play did not start");
        Assert.Equal(0, s.Prop.m_stage.Get());
        Assert.NotNull(s.Gs.Actor.Player);
    }
}
