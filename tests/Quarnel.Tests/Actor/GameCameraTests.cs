/*
 * Exercises the framing, clamping, zoom, culling and shake of a GameCamera that sits on a bare
 * orthographic camera. The constructor builds a new one for each test; the tests then call its
 * methods directly, or let the fixture's headless host run for a stretch of real time. The camera
 * registers itself in a static field and the time scale is static too, so Dispose resets both
 * before the fixture is torn down, and the class shares a collection with the other tests that
 * touch such state.
 */
using System.Numerics;
using Quarnel.Engine;
using static Quarnel.Tests.Actors.ActorFixture;

namespace Quarnel.Tests.Actors;

[Collection("GameStatics")]
public sealed class GameCameraTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the fixture exists before the first
    /// GameObject is made.
    /// </summary>
    readonly ActorFixture m_fx = new();
    readonly GameCamera m_cam;

    public GameCameraTests()
    {
        var go = new GameObject("camera");
        // The yaw of -90 degrees turns the view along the X axis, so world Z runs across the
        // screen; that is why the clamp test reads Z for the sides.
        go.Transform.Rotation = QuaternionUtil.Euler(new Vector3(20f, -90f, 0f));
        var c = go.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = 7f;
        m_cam = go.AddComponent<GameCamera>();
    }

    public void Dispose()
    {
        GameSystem.ms_game_camera = null;
        Time.TimeScale = 1f;
        m_fx.Dispose();
    }

    [Fact]
    public void The_framing_shows_the_camera_size_and_margin_across_on_the_target_aspect()
    {
        Assert.Same(m_cam, GameCamera.Get());
        Assert.Same(m_cam, GameSystem.ms_game_camera);
        var p = MakePlayer(new Vector3(0, 50, 0));
        m_cam.Initialize(p);
        Assert.Equal(1080f / 1920f, m_cam.Camera.Aspect, 4);
        float across = 2f * m_cam.TargetOrthographicSize * m_cam.Camera.Aspect;
        // The aspect is 0.5625, so 13.2 units across means a target size of 13.2 / 1.125, about
        // 11.73, not the 7 set on the camera.
        Assert.Equal(13.2f, across, 3);
        Assert.Equal(new Vector3(10, 0, 0), m_cam.Transform.Position); // no stage: nothing to clamp to
    }

    [Fact]
    public void A_position_past_the_stage_edge_is_moved_back_inside()
    {
        m_cam.m_target_camera_pos = Vector3.Zero;
        float aspect = m_cam.Camera.Aspect;
        float size = 2f; // hw = 2 × aspect
        float hw = aspect * size;
        // The left edge is at -9.1 and hw is 1.125, so Z is held at -7.975; the right side mirrors
        // this at 7.975.
        float left = 0.5f * (2 - 20) - 0.1f;
        var p = m_cam.Clamp(new Vector3(10, 0, -100), size, m_cam.DefaultEularAngles, 20, 10);
        Assert.Equal(left + hw, p.Z, 4);
        p = m_cam.Clamp(new Vector3(10, 0, 100), size, m_cam.DefaultEularAngles, 20, 10);
        Assert.Equal(0.1f + 0.5f * 18 - hw, p.Z, 4);
        p = m_cam.Clamp(new Vector3(10, 0, 0), size, m_cam.DefaultEularAngles, 2, 10); // two rows: no vertical clamp, no division by zero
        Assert.True(float.IsFinite(p.Y));
    }

    [Fact]
    public void The_zoom_out_runs_on_real_time_and_a_goal_replaces_it()
    {
        var p = MakePlayer(new Vector3(0, 1, 2));
        m_cam.Initialize(p);
        Time.TimeScale = 0.1f;
        m_cam.OnGamePlayEnter();
        Assert.True(m_cam.m_anim_playing);
        // At a time scale of 0.1 these 1.1 s are only 0.11 s of scaled time, so the zoom can have
        // ended only if it counts unscaled time.
        m_fx.m_host.RunFor(1.1f);
        Assert.False(m_cam.m_anim_playing);
        Assert.Equal(m_cam.TargetOrthographicSize, m_cam.Camera.OrthographicSize, 4);

        m_cam.OnGamePlayEnter();
        m_fx.m_host.RunFor(0.3f);
        m_cam.OnTriggerGoal();
        // With the 0.3 s before it this is longer than the whole zoom out, which would have
        // cleared the flag had it still been running.
        m_fx.m_host.RunFor(1.2f);
        Assert.True(m_cam.m_anim_playing); // only the zoom out clears it
        Assert.Equal(4f, m_cam.Camera.OrthographicSize, 4);
    }

    [Fact]
    public void Render_switches_the_culling_mask_and_shake_starts_the_shake_player()
    {
        m_cam.Render(false); // the menus: only the world's background behind the screens
        Assert.Equal((int)ColumnSides.BackgroundLayer, m_cam.Camera.CullingMask);
        // The fill mode is static and decides what the menu view draws; it goes back to World
        // before the next check.
        ColumnSides.ms_fill = ColumnSides.EFill.Bars;
        m_cam.Render(false);
        Assert.Equal(0, m_cam.Camera.CullingMask);
        ColumnSides.ms_fill = ColumnSides.EFill.World;
        m_cam.Render(true);
        Assert.Equal(-1, m_cam.Camera.CullingMask);
        m_cam.m_shake.Add(new ClipBuilder("shake_small", 0.5f).Build());
        m_cam.Shake("shake_small", 0.25f, new Vector3(1, 1, 0));
        // The 0.5 s clip has to fit into 0.25 s, so it plays at 0.5 / 0.25 = 2 times its speed.
        Assert.Equal(2f, m_cam.m_shake.m_anim_state!.Speed, 4);
        m_cam.Initialize(null);
        Assert.Null(m_cam.m_shake.m_anim_state);
    }
}
