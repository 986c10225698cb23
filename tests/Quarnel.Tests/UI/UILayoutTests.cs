/*
 * Checks how interface elements fit screens of different shapes, on a headless engine instead of a
 * real window. UIRun supplies the canvas and the screen size for the aspect tests, while the
 * offset adjusters run under a booted GameRun. FullWidth builds the stretched element that three
 * of the tests judge by its OffsetMin and OffsetMax. Elements with an adjuster are set up while
 * inactive and switched on last, so the adjuster starts with its final settings.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Tests;

/// <summary>
/// Settings, time and the engine context are static, so sharing this collection keeps these tests
/// from running in parallel with others in it.
/// </summary>
[Collection("GameStatics")]
public sealed class UILayoutTests
{
    /// <summary>
    /// The expected values follow from one scale for both axes, the smaller of width / 1080 and
    /// height / 1920, measured from the screen centre. On 1440 x 1920 it is min(1.33, 1) = 1, so x
    /// = 1440 gives 1440 - 720 = 720. On 540 x 960 it is 0.5, so x = 540 gives (540 - 270) / 0.5 =
    /// 540.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 540f, 960f, 0f, 0f)]
    [InlineData(1080, 1920, 1080f, 1920f, 540f, 960f)]
    [InlineData(1440, 1920, 1440f, 960f, 720f, 0f)]          // wider: x grows past the 540 of the layout
    [InlineData(540, 960, 540f, 960f, 540f, 960f)]            // same shape, half the pixels
    [InlineData(1080, 2340, 540f, 2340f, 0f, 1170f)]          // narrower: y grows past 960
    public void Screen_positions_become_layout_positions_from_the_centre(int w, int h, float x, float y, float gx, float gy)
    {
        using var ui = new UIRun(w, h);
        var p = new Vector3(x, y, 7f);
        UIAdjustTM_ScreenAspect.ToGUIPosition(ref p);
        Assert.Equal(gx, p.X, 2);
        Assert.Equal(gy, p.Y, 2);
        // Depth has no part in the conversion and must come through unchanged.
        Assert.Equal(7f, p.Z);
    }

    static RectTransform FullWidth(UIRun ui, bool update = false)
    {
        var rt = ui.Rect("Screen", active: false);
        // The insets are left, bottom, right, top; the top one ends up negative in OffsetMax.Y (50
        // becomes -50).
        rt.Stretch(0f, 100f, 0f, 50f);
        var adj = rt.GameObject.AddComponent<UIAdjustTM_ScreenAspect>();
        adj.m_update = update;
        rt.GameObject.SetActive(true);
        return rt;
    }

    [Theory]
    [InlineData(1080, 1920, false, 0f)]
    [InlineData(720, 1280, false, 0f)]
    [InlineData(1080, 2340, false, 0f)]     // narrower than 9:16: never inset
    [InlineData(1440, 1920, false, 180f)]   // 1440 wide: 360 in all, half a side
    [InlineData(1440, 1920, true, 0f)]      // a canvas that letter-boxes itself needs no inset
    public void Wide_screens_inset_full_width_elements_by_the_extra_width(int w, int h, bool canvasLetterBox, float side)
    {
        using var ui = new UIRun(w, h, canvasLetterBox);
        var rt = FullWidth(ui);
        Assert.Equal(side, rt.OffsetMin.X, 2);
        Assert.Equal(-side, rt.OffsetMax.X, 2);
        // The vertical edges are the authored ones.
        Assert.Equal(100f, rt.OffsetMin.Y, 2);
        Assert.Equal(-50f, rt.OffsetMax.Y, 2);
        var canvas = ui.Canvas.GetComponent<Canvas>()!;
        // No frame has run in this test, so the canvas is laid out by hand before its size is
        // read.
        canvas.UpdateLayout();
        // Takes the inset off both sides: 1440 - 2 * 180 = 1080, which is 1920 * 0.5625. At 1080 x
        // 2340 that product is about 1316, so the canvas width of 1080 is the smaller one.
        float layoutWidth = canvas.Size.X - 2f * side;
        // What is left is exactly the 9:16 column (or the whole canvas when that is narrower).
        Assert.Equal(System.Math.Min(canvas.Size.X, canvas.Size.Y * 0.5625f), layoutWidth, 1);
    }

    [Fact]
    public void A_refitting_element_follows_a_window_that_becomes_wide_and_back()
    {
        using var ui = new UIRun();
        var rt = FullWidth(ui, update: true);
        Assert.Equal(0f, rt.OffsetMin.X, 2);
        // Only the width changes, so 1440 x 1920 needs the same 180 a side as above. Two frames
        // are allowed for the new size to reach the offsets.
        ui.Host.Context.Screen.Width = 1440;
        ui.Host.Step();
        ui.Host.Step();
        Assert.Equal(180f, rt.OffsetMin.X, 1);
        ui.Host.Context.Screen.Width = 1080;
        ui.Host.Step();
        ui.Host.Step();
        Assert.Equal(0f, rt.OffsetMin.X, 1);
    }

    [Fact]
    public void Letter_box_off_in_the_settings_leaves_elements_alone()
    {
        using var ui = new UIRun(1440, 1920);
        // Must come after the UIRun constructor, which resets the statics, and before FullWidth
        // activates the element. With the setting on, this screen would give an inset of 180.
        Setting.m_use_letter_box = false;
        var rt = FullWidth(ui);
        Assert.Equal(0f, rt.OffsetMin.X);
    }

    [Fact]
    public void Offset_adjusters_move_to_their_final_place_only_with_the_game_root()
    {
        using var run = new GameRun();
        var gs = run.Boot();
        var canvas = new GameObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Bar", new RectTransform());
        go.Transform.SetParent(canvas.Transform, false);
        go.SetActive(false);
        var rt = (RectTransform)go.Transform;
        rt.AnchoredPosition = new Vector2(0f, 200f);
        go.AddComponent<UIAdjustTM_BannerAd>().m_no_ads_offset = new Vector2(0f, -150f);
        go.SetActive(true);
        // The offset is added to the authored position: 200 - 150 = 50.
        Assert.Equal(new Vector2(0f, 50f), rt.AnchoredPosition);

        var go2 = new GameObject("List", new RectTransform());
        go2.Transform.SetParent(canvas.Transform, false);
        go2.SetActive(false);
        var rt2 = (RectTransform)go2.Transform;
        rt2.Stretch(0f, 300f, 0f, 0f);
        var adj = go2.AddComponent<UIAdjustTM_BannerAd2>();
        adj.m_offset_bottom = -200f;
        adj.m_offset_top = -40f;
        go2.SetActive(true);
        // Each edge moves by its own offset: the bottom from 300 to 300 - 200 = 100, the top from
        // 0 to -40.
        Assert.Equal(new Vector2(0f, 100f), rt2.OffsetMin);
        Assert.Equal(new Vector2(0f, -40f), rt2.OffsetMax);
        Assert.NotNull(gs);
    }

    [Fact]
    public void Billboard_faces_the_camera_upright_and_is_not_mirrored_by_its_parent()
    {
        using var ui = new UIRun();
        var camGo = new GameObject("Camera");
        camGo.Tag = "MainCamera";
        camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(0f, 5f, -10f);
        var parent = new GameObject("Mirror");
        parent.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        var sign = new GameObject("Sign");
        sign.Transform.SetParent(parent.Transform, false);
        sign.Transform.Position = new Vector3(10f, 0f, 0f);
        var bb = sign.AddComponent<Billboard>();
        ui.Host.Step();

        var forward = Vector3.Transform(Vector3.UnitZ, sign.Transform.Rotation);
        Assert.Equal(0f, forward.Y, 3); // vertical billboard: stays upright
        // The direction from the camera (0, 5, -10) to the sign (10, 0, 0) with the height
        // difference dropped; the sign's forward axis points away from the camera.
        var away = Vector3.Normalize(new Vector3(10f, 0f, 10f));
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(forward), away), 2);
        Assert.True(sign.Transform.LocalScale.X < 0f); // flipped back against the mirrored parent
        Assert.True(sign.Transform.LossyScale.X > 0f);
        Assert.NotNull(bb);
    }
}
