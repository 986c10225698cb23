/*
 * Steers the chapter and stage lists with keys and the mouse wheel, checking which screen is
 * active or where the first row sits. Each input is followed by simulated time, so a screen change
 * or scroll has settled before the asserts.
 */
using Quarnel.Engine;

namespace Quarnel.Tests.Screens;

[Collection("GameStatics")]
public sealed class ListKeyTests
{
    /// <summary>
    /// Releases the key after a single frame, then runs a second so the next key meets a settled
    /// screen.
    /// </summary>
    static void Key(Screens s, KeyCode key)
    {
        s.Input.Press(key);
        s.Run.Host.Step();
        s.Input.Release(key);
        s.Run.Host.RunFor(1f);
    }

    [Fact]
    public void On_the_chapter_and_stage_lists_enter_goes_forward_and_escape_goes_back()
    {
        using var s = new Screens();
        s.Data.m_unlocked_stage.Set(12);
        for (int i = 0; i < 12; i++) s.Data.m_stage_ratings[i] = 2;
        // Stage 12 lies in the second ten, so Enter must open the chapter with zero-based id 1.
        s.Data.SelectedStage()!.Set(12);
        s.Title.OnClick_ChapterSelect();
        s.Run.Host.RunFor(1f);
        Assert.True(s.Chapters.GameObject.ActiveSelf);

        Key(s, KeyCode.Return); // the chapter of the selected stage
        Assert.True(s.Levels.GameObject.ActiveSelf);
        Assert.Equal(1, s.Levels.m_chapter_id);
        Key(s, KeyCode.Escape);
        Assert.True(s.Chapters.GameObject.ActiveSelf);
        Assert.False(s.Levels.GameObject.ActiveSelf);

        Key(s, KeyCode.Return);
        Assert.True(s.Levels.GameObject.ActiveSelf);
        Key(s, KeyCode.Return); // the selected stage plays
        Assert.True(s.GamePlay.GameObject.ActiveSelf);
        Assert.Equal(12, s.Prop.m_stage.Get());
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_chapter_list_and_stops_at_its_ends()
    {
        using var s = new Screens();
        s.Title.OnClick_ChapterSelect();
        s.Run.Host.RunFor(1f);
        float start = s.Chapters.FirstY;
        s.Input.Scroll(new System.Numerics.Vector2(0f, -1f)); // a notch down
        s.Run.Host.RunFor(0.5f);
        Assert.True(s.Chapters.FirstY > start + 1f, "the list did not move up to show later chapters");
        // Thirty frames of 3 notches push far past the top, so stopping at m_top proves the limit.
        for (int i = 0; i < 30; i++) { s.Input.Scroll(new System.Numerics.Vector2(0f, 3f)); s.Run.Host.Step(); }
        s.Run.Host.RunFor(1f);
        Assert.Equal(s.Chapters.m_top, s.Chapters.FirstY, 1); // back at the top, and no further
    }
}
