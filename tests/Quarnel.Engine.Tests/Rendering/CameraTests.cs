/*
 * Checks how a camera maps world points to screen pixels and back, in perspective, orthographic
 * and viewport-limited setups, and how cameras are listed and filtered by layer. Each test creates
 * a HeadlessHost before any game object, and MakeCamera supplies a MainCamera-tagged camera with
 * fixed settings that a test may then override. Expected pixels are worked out by hand from the
 * screen size and compared through Near.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.Rendering;

public class CameraTests
{
    static Camera MakeCamera(HeadlessHost host, bool ortho = false)
    {
        var go = new GameObject("Camera") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.FieldOfView = 90;
        cam.OrthographicSize = 5;
        return cam;
    }

    /// <summary>
    /// Compares by straight-line distance, so an error in depth (z) counts as much as one in x or
    /// y.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-2f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1440, 1920)]
    public void Perspective_world_points_land_where_the_field_of_view_says(int w, int h)
    {
        var host = new HeadlessHost();
        host.Context.Screen.Width = w;
        host.Context.Screen.Height = h;
        var cam = MakeCamera(host);
        float aspect = (float)w / h;
        // 90° vertical: at depth 10 the view spans y ±10 and x ±10 × aspect.
        Near(new Vector3(w / 2f, h / 2f, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        // Screen y grows upwards: the top of the view maps to h, and the bottom-left corner below
        // maps to (0, 0).
        Near(new Vector3(w / 2f, h, 10), cam.WorldToScreenPoint(new Vector3(0, 10, 10)));
        Near(new Vector3(w, h / 2f, 10), cam.WorldToScreenPoint(new Vector3(10 * aspect, 0, 10)));
        Near(new Vector3(0, 0, 20), cam.WorldToScreenPoint(new Vector3(-20 * aspect, -20, 20)));
        // Left-handed: +x is to the right on screen, +z goes away from the viewer.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > w / 2f);
        Assert.Same(cam, Camera.Main);
    }

    [Fact]
    public void Orthographic_points_ignore_depth_and_use_the_size()
    {
        var host = new HeadlessHost();
        var cam = MakeCamera(host, ortho: true);
        cam.Transform.Position = new Vector3(0, 0, -10);
        float aspect = 1080f / 1920f;
        // The size is half the view's height, so y = 5 lands at 960 + 960 = 1920; z is the
        // distance from the camera, 0 - (-10) = 10.
        Near(new Vector3(540, 1920, 10), cam.WorldToScreenPoint(new Vector3(0, 5, 0)));
        Near(new Vector3(1080, 960, 40), cam.WorldToScreenPoint(new Vector3(5 * aspect, 0, 30)));
        var ray = cam.ScreenPointToRay(new Vector2(0, 0));
        Near(Vector3.UnitZ, ray.Direction, 1e-4f);
        // Orthographic rays start on the near plane at the pixel's own world position, not at the
        // camera's centre.
        Near(new Vector3(-5 * aspect, -5, -10 + cam.NearClipPlane), ray.Origin);
    }

    [Fact]
    public void Screen_and_world_conversions_round_trip_for_a_turned_camera_and_a_viewport()
    {
        var host = new HeadlessHost();
        host.Context.Screen.Width = 540;
        host.Context.Screen.Height = 960;
        var cam = MakeCamera(host);
        cam.FieldOfView = 50;
        cam.Transform.Position = new Vector3(1, 5, -11);
        cam.Transform.LookAt(new Vector3(0, 1, 2));
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
        var rng = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            var p = new Vector3(rng.NextSingle() * 8 - 4, rng.NextSingle() * 4, rng.NextSingle() * 10);
            var s = cam.WorldToScreenPoint(p);
            Assert.InRange(s.Z, 1f, 30f);
            Near(p, cam.ScreenToWorldPoint(s));
            // The ray through the point's screen position passes through the point.
            var ray = cam.ScreenPointToRay(s);
            var toP = p - ray.Origin;
            // The cross product of unit vectors is the sine of their angle; it is also zero for
            // opposite directions, hence the dot product check after it.
            Assert.True(Vector3.Cross(ray.Direction, Vector3.Normalize(toP)).Length() < 1e-3f);
            Assert.True(Vector3.Dot(ray.Direction, toP) > 0);
        }
        // The target sits at the centre of the right half of the screen.
        var c = cam.WorldToScreenPoint(new Vector3(0, 1, 2));
        // The right half starts at 270 and is 270 wide, so its centre is 270 + 135 = 405. Depth is
        // compared with itself and so is not tested.
        Near(new Vector3(405, 480, c.Z), c);
    }

    [Fact]
    public void Cameras_are_sorted_by_depth_and_culling_masks_pick_layers()
    {
        var host = new HeadlessHost();
        var ui = new GameObject("UI camera").AddComponent<Camera>();
        ui.Depth = 5;
        var world = new GameObject("World camera").AddComponent<Camera>();
        world.Depth = -1;
        world.CullingMask = 1 << 0 | 1 << 8;
        // Lowest depth comes first, although ui was created before world.
        Assert.Equal(new[] { world, ui }, Camera.AllCameras);
        var block = new GameObject("Block") { Layer = 8 };
        var fx = new GameObject("Effect") { Layer = 9 };
        Assert.True(world.Sees(block));
        Assert.False(world.Sees(fx));
        ui.Enabled = false;
        Assert.Equal(new[] { world }, Camera.AllCameras);
        Assert.Null(Camera.Main); // nothing tagged MainCamera
    }
}
