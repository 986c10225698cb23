/*
 * Checks the answer a player gets when tapping something that is locked or too expensive. Each
 * test boots the real screens and taps them as a player would, then reads the last interface
 * sound, the shake and the hint text. AssertDenied holds the checks shared by the locked panels,
 * and the skip box is checked by its own label and sound.
 */
using Quarnel.Engine;

namespace Quarnel.Tests.Feedback;

[Collection("GameStatics")]
public sealed class LockedFeedbackTests
{
    /// <summary>
    /// Call this straight after the tap: sound, shake and hint are read before any time passes. It
    /// then runs the game past the hint's show time, so the next tap starts with an empty hint and
    /// a still panel.
    /// </summary>
    static void AssertDenied(Screens.Screens s, Transform shaken, string hint)
    {
        Assert.Equal(PanelHint.DenySound, UISound.ms_last_event);
        Assert.True(shaken.GameObject.GetComponent<UIShake>()?.IsShaking, shaken.Name + " did not shake");
        Assert.Equal(hint, PanelHint.Get()!.Shown);
        s.Run.Host.RunFor(PanelHint.m_show_time + 0.2f);
        Assert.Equal("", PanelHint.Get()!.Shown); // the hint goes by itself
        Assert.False(shaken.GameObject.GetComponent<UIShake>()!.IsShaking);
    }

    [Fact]
    public void Taps_on_a_shut_stage_chapter_and_time_attack_shake_them_sound_and_say_what_opens_them()
    {
        using var s = new Screens.Screens();
        // Builds the expected hint from the same localised text and language the game uses, so the
        // test holds no wording of its own.
        string T(int id, object arg) => string.Format(s.Gs.L10n.GetText(Setting.m_language, id), arg);
        s.Title.OnClick_ChapterSelect();
        s.Run.Host.RunFor(1f);

        s.Tap(s.Chapters.m_panel_chapters[1].Transform);
        Assert.True(s.Chapters.GameObject.ActiveSelf);
        AssertDenied(s, s.Chapters.m_panel_chapters[1].Transform, T(L10NIds.HintChapterClear, 10));
        var ta = s.Chapters.m_image_unable_timeattack!;
        s.Tap(ta.Transform);
        AssertDenied(s, ta.Transform, T(L10NIds.HintTimeAttack, Setting.m_time_attack_unlock_star_num.Get()));

        s.Tap(s.Chapters.m_panel_chapters[0].Transform);
        s.Run.Host.RunFor(1f);
        var shut = s.Levels.m_panel_levels[3];
        s.Tap(shut.Transform);
        Assert.True(s.Levels.GameObject.ActiveSelf);
        AssertDenied(s, shut.Transform, T(L10NIds.HintClearStage, 3));
    }

    [Fact]
    public void The_skip_box_without_coins_says_not_enough_coins_and_its_cover_answers_a_tap()
    {
        using var s = new Screens.Screens();
        s.StartPlay();
        // Emptied before the box opens, so the box comes up with its cover already over the buy
        // button.
        s.Data.m_coin.Set(0);
        s.GamePlay.OnClick_Skip();
        s.Run.Host.RunFor(0.6f);
        var box = PanelText.Box()!;
        Assert.True(box.IsActived());
        var cover = box.m_unable_buy!;
        Assert.True(cover.ActiveInHierarchy);
        var label = cover.GetComponentInChildren<Text>()!;
        Assert.Equal(s.Gs.L10n.GetText(Setting.m_language, L10NIds.NotEnoughCoins), label.Value);
        s.Tap(cover.Transform);
        Assert.Equal(PanelHint.DenySound, UISound.ms_last_event);
        Assert.True(box.IsActived()); // nothing was bought
        Assert.Equal(0, s.Data.m_coin.Get());
    }
}
