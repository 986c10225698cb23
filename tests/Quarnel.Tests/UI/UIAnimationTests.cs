/*
 * Exercises the interface animation components one at a time on a small UI host: clips, the player
 * that sequences them, colour fades, flying icons, scrolling textures and blinking. Most tests set
 * the time scale to 0 first, because these components must keep running on real time while play is
 * paused. Components are generally set up on an inactive object and then activated, so that they
 * wake with their fields filled. Expected values come from simple linear or quadratic motion, with
 * a small margin for the length of a step.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Tests;

[Collection("GameStatics")]
public sealed class UIAnimationTests
{
    /// <summary>
    /// Moves 100 units along x and doubles the scale in x and y, both linearly, so the expected
    /// pose is plain arithmetic: half way through it is 50 units and a scale of 1.5.
    /// </summary>
    static AnimationClip Slide(string name, float length, WrapMode wrap = WrapMode.Once) =>
        new ClipBuilder(name, length).Wrap(wrap)
            .Position("", 0f, Vector3.Zero, TangentMode.Linear)
            .Position("", length, new Vector3(100f, 0f, 0f), TangentMode.Linear)
            .Scale("", 0f, Vector3.One, TangentMode.Linear)
            .Scale("", length, new Vector3(2f, 2f, 1f), TangentMode.Linear).Build();

    /// <summary>
    /// Switches the element off while the clips are added and always leaves it active afterwards,
    /// even if it was inactive before.
    /// </summary>
    static UIAnimation Animated(UIRun ui, RectTransform rt, params AnimationClip[] clips)
    {
        var go = rt.GameObject;
        go.SetActive(false);
        var anim = go.AddComponent<UIAnimation>();
        foreach (var c in clips) anim.m_anims.Add(new AnimationData { m_animation = c });
        go.SetActive(true);
        return anim;
    }

    [Fact]
    public void Clip_moves_the_element_from_its_authored_place_on_real_time_and_reports_its_end()
    {
        using var ui = new UIRun();
        var rt = ui.Rect("Button");
        // A place and scale that are not the defaults show that the clip works relative to them:
        // half way gives x = 10 + 50 = 60 and a scale of 0.5 x 1.5 = 0.75.
        rt.AnchoredPosition = new Vector2(10f, 20f);
        rt.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var anim = Animated(ui, rt, Slide("slide", 1f));
        var ended = new List<string>();
        anim.SetAnimDoneEvent(ended.Add);
        Time.TimeScale = 0f; // paused play: the interface still animates

        // Selecting poses the first frame without playing.
        anim.SetAnim("slide");
        ui.Host.RunFor(0.2f);
        Assert.False(anim.IsPlaying);
        Assert.Equal("slide", anim.CurrentClip);
        Assert.Equal(new Vector2(10f, 20f), rt.AnchoredPosition);
        Assert.Empty(ended);

        anim.Play("slide");
        ui.Host.RunFor(0.5f);
        Assert.InRange(rt.AnchoredPosition.X, 10f + 48f, 10f + 52f);
        Assert.Equal(20f, rt.AnchoredPosition.Y, 3);
        Assert.InRange(rt.LocalScale.X, 0.5f * 1.48f, 0.5f * 1.52f); // scale multiplies the authored one

        // Brings the total to 1.1 s, just past the clip's length of 1 s.
        ui.Host.RunFor(0.6f);
        Assert.Equal(new[] { "slide" }, ended);
        Assert.False(anim.IsPlaying);
        Assert.Equal(110f, rt.AnchoredPosition.X, 2); // the last pose stays
        // Passing true puts back the authored place and scale, which the end of the clip alone
        // does not.
        anim.Stop(true);
        Assert.Equal(new Vector2(10f, 20f), rt.AnchoredPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), rt.LocalScale);
    }

    [Fact]
    public void Looping_clip_wraps_and_never_ends_while_an_unknown_clip_leaves_the_element_alone()
    {
        using var ui = new UIRun();
        var rt = ui.Rect("Icon");
        rt.AnchoredPosition = new Vector2(5f, 5f);
        var anim = Animated(ui, rt, Slide("loop", 1f, WrapMode.Loop));
        bool ended = false;
        anim.SetAnimDoneEvent(_ => ended = true);

        // An unknown name starts nothing and leaves the element where it was placed.
        anim.Play("nothing-by-this-name");
        ui.Host.RunFor(0.5f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(new Vector2(5f, 5f), rt.AnchoredPosition);

        anim.Play("loop");
        // A quarter past one full loop, so the element is 25 units along, at x = 30.
        ui.Host.RunFor(1.25f);
        Assert.True(anim.IsPlaying);
        Assert.False(ended);
        Assert.InRange(rt.AnchoredPosition.X, 5f + 23f, 5f + 27f);
    }

    [Fact]
    public void Player_calls_back_after_the_last_delay_and_the_post_delay_not_after_the_clips()
    {
        using var ui = new UIRun();
        var screen = ui.Rect("Screen", active: false);
        // Both clips last 2 s, far longer than the delays, so a callback tied to the clips' end
        // would come clearly too late.
        var a = Animated(ui, ui.Rect("A", screen), Slide("in", 2f));
        var b = Animated(ui, ui.Rect("B", screen), Slide("in", 2f));
        var player = screen.GameObject.AddComponent<UIAnimationPlayer>();
        player.m_anim_prop.Add(new UIAnimationPlayerProp { m_ui_anim = a, m_enter_anim = "in", m_enter_delay = 0f });
        player.m_anim_prop.Add(new UIAnimationPlayerProp { m_ui_anim = b, m_enter_anim = "in", m_enter_delay = 0.3f });
        player.m_enter_post_delay = 0.1f;
        // The callback is due after 0.25 s of pre-delay, 0.3 s for the longest enter delay and 0.1
        // s of post-delay, 0.65 s in all.
        player.m_enter_pre_delay = 0.25f;
        screen.GameObject.SetActive(true);
        Time.TimeScale = 0f;

        int calls = 0, extra = 0;
        player.OnEnter(() => calls++);
        player.ExtraDoneAction(() => extra++);
        Assert.True(player.IsPlaying);
        ui.Host.Step();
        Assert.False(a.IsPlaying); // still in the pre-delay
        float took = ui.SecondsUntil(() => calls > 0);
        Assert.InRange(took, 0.25f + 0.4f - 0.02f, 0.25f + 0.4f + 0.06f);
        Assert.True(a.IsPlaying && b.IsPlaying); // the clips run on past the callback
        Assert.Equal(1, extra);
        Assert.False(player.IsPlaying);

        // The extra callback is for one completion only.
        player.OnLeave(null);
        ui.Host.RunFor(1f);
        // The leave has completed by now, and the count is unchanged because the extra callback
        // was dropped after its first use.
        Assert.Equal(1, extra);
    }

    [Fact]
    public void Hiding_a_screen_while_it_opens_never_calls_its_callbacks()
    {
        using var ui = new UIRun();
        var screen = ui.Rect("Screen");
        var a = Animated(ui, ui.Rect("A", screen), Slide("in", 0.5f));
        var player = screen.GameObject.AddComponent<UIAnimationPlayer>();
        player.m_anim_prop.Add(new UIAnimationPlayerProp { m_ui_anim = a, m_enter_anim = "in", m_enter_delay = 0.2f });
        bool called = false, extra = false;
        player.OnEnter(() => called = true);
        player.ExtraDoneAction(() => extra = true);
        // Hidden at 0.1 s, inside the 0.2 s enter delay, so the opening is still under way.
        ui.Host.RunFor(0.1f);
        screen.GameObject.SetActive(false);
        ui.Host.RunFor(1f);
        // Showing the screen again must not resume the interrupted opening or fire its callbacks
        // late.
        screen.GameObject.SetActive(true);
        ui.Host.RunFor(1f);
        Assert.False(called);
        Assert.False(extra);
        Assert.False(player.IsPlaying);
        Assert.Null(player.m_done_extra);
    }

    [Fact]
    public void Colour_fade_with_no_time_is_at_its_colour_at_once_and_otherwise_blends_on_real_time()
    {
        using var ui = new UIRun();
        var rt = ui.Rect("Dim", active: false);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = Color.Clear;
        var fade = rt.GameObject.AddComponent<UIAnimationColor>();
        fade.m_enter_time = 0f;
        fade.m_enter_color = Color.Red;
        rt.GameObject.SetActive(true);
        // No step has run since activation: with an enter time of 0 the colour is set as the
        // object becomes active.
        Assert.Equal(Color.Red, img.Color);

        Time.TimeScale = 0f;
        fade.m_leave_time = 0.2f;
        fade.m_leave_color = Color.Red.WithAlpha(0f);
        fade.OnLeave();
        // Half of the 0.2 s fade, so alpha should be near 0.5.
        ui.Host.RunFor(0.1f);
        Assert.InRange(img.Color.A, 0.4f, 0.6f);
        ui.Host.RunFor(0.2f);
        Assert.Equal(0f, img.Color.A, 4);
    }

    [Fact]
    public void Flying_icon_waits_then_accelerates_to_its_goal()
    {
        using var ui = new UIRun();
        var goal = ui.Rect("Goal");
        UIUtil.SetPosition(goal, new Vector3(500f, 800f, 0f));
        var icon = ui.Rect("Icon", active: false);
        var move = icon.GameObject.AddComponent<UIMove>();
        move.m_goal_tm = goal;
        move.m_move_scale = 0.5f;
        int arrived = 0;
        move.m_done_event.AddListener(() => arrived++);
        Time.TimeScale = 0f;

        // 4 units from the goal: 0.2 s of waiting, then 2 s of flight.
        var from = new Vector2(500f, 796f);
        move.MoveFromUI(from, Vector2.Zero, 0.2f);
        Assert.True(icon.GameObject.ActiveSelf);
        Assert.False(move.IsDone);
        ui.Host.RunFor(0.2f + 1.0f);
        // The flight starts from rest, so the distance grows with the square of the time: half the
        // time gives a quarter of the 4 units, which is 1.
        Assert.InRange(icon.Position.Y - 796f, 0.9f, 1.1f); // a quarter of the way at half the flight
        float rest = ui.SecondsUntil(() => move.IsDone);
        Assert.InRange(1.2f + rest, 2.2f - 0.02f, 2.2f + 0.04f);
        Assert.Equal(1, arrived);
        // Compared exactly, so the icon must land on the goal itself and not merely near it.
        Assert.Equal(new Vector2(500f, 800f), new Vector2(icon.Position.X, icon.Position.Y));
    }

    [Fact]
    public void Scrolling_texture_puts_the_shared_material_back()
    {
        using var ui = new UIRun();
        var rt = ui.Rect("Stripes", active: false);
        var img = rt.GameObject.AddComponent<Image>();
        var tex = new Texture2D(8, 8);
        img.Sprite = Sprite.Create(tex);
        var mat = new Material();
        // A starting offset other than 0, so that putting it back can be told from resetting it to
        // 0.
        mat.SetFloat(Material.TexOffsetX, 0.25f);
        var scroll = rt.GameObject.AddComponent<UIScrollUV>();
        scroll.m_material = mat;
        scroll.m_scroll = new Vector2(0.5f, 0f);
        rt.GameObject.SetActive(true);
        Time.TimeScale = 0f;
        // At 0.5 per second this scrolls by 0.25. The offset counts from 0 and is not added to the
        // material's own 0.25, which would give 0.5.
        ui.Host.RunFor(0.5f);
        Assert.InRange(mat.GetFloat(Material.TexOffsetX), 0.22f, 0.28f);
        Assert.NotEqual(0f, img.Sprite!.Rect.X);
        // Destroys at once instead of at the end of the frame, so the restored offset can be read
        // on the next line.
        EngineObject.DestroyImmediate(rt.GameObject);
        Assert.Equal(0.25f, mat.GetFloat(Material.TexOffsetX));
    }

    [Fact]
    public void Blink_pulses_within_its_intensity_while_paused_and_clears_when_stopped()
    {
        using var ui = new UIRun();
        var rt = ui.Rect("Glow", active: false);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = Color.Yellow;
        var blink = rt.GameObject.AddComponent<UIBlink>();
        rt.GameObject.SetActive(true);
        // Yellow starts opaque, but waking with the blink off makes the image fully transparent.
        Assert.Equal(0f, img.Color.A);
        Time.TimeScale = 0f;
        blink.Blink = true;
        float lo = 1f, hi = 0f;
        // Samples alpha on each of 120 steps; the lowest and highest values show that the pulse
        // falls to nearly 0 and peaks just under or at 0.5.
        for (int i = 0; i < 120; i++)
        {
            ui.Host.Step();
            lo = MathF.Min(lo, img.Color.A);
            hi = MathF.Max(hi, img.Color.A);
        }
        Assert.InRange(lo, 0f, 0.05f);
        Assert.InRange(hi, 0.45f, 0.5f);
        Assert.Equal(Color.Yellow.R, img.Color.R);
        blink.Blink = false;
        // Switching the blink off takes effect on the next step, wherever in the pulse it was.
        ui.Host.Step();
        Assert.Equal(0f, img.Color.A);
    }
}
