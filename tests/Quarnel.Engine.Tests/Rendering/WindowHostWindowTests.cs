/*
 * Runs the real window host with hidden windows and checks its exit code, frame count, screenshots
 * and particle draw calls. A test hands Run a callback that builds the scene; Run then blocks
 * until the frame limit in the options ends the loop, so handlers are attached beforehand and
 * results are read afterwards. The host logs to a StringWriter, whose text becomes the failure
 * message when the exit code is not 0.
 */
using System.Numerics;
using Quarnel.Engine;
using Quarnel.Engine.Raylib;

namespace Quarnel.Engine.Tests.Rendering;

/// <summary>A fact that needs a display (tests run under xvfb-run in CI); skipped cleanly without one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // xUnit reports a test as skipped, and does not run it, when Skip is not null.
        if (!DisplayCheck.HasDisplay(out _)) Skip = "no display (run under xvfb-run)";
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, so these windows are not
/// open at the same time.
/// </summary>
[Collection("Window")]
public class WindowHostWindowTests
{
    [WindowFact]
    public void Window_draws_meshes_and_interface_and_saves_both_screenshots()
    {
        var dir = Directory.CreateTempSubdirectory("quarnel-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var off = Path.Combine(dir.FullName, "off.png");
            var log = new StringWriter();
            using var host = new WindowHost(new WindowOptions { Width = 270, Height = 480, Hidden = true, ScreenshotPath = shot, ScreenshotFrames = 3, OffscreenScreenshotPath = off }, log);
            bool closing = false;
            host.Closing += () => closing = true;
            int code = host.Run(_ =>
            {
                var cam = new GameObject("Camera").AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 0, -5);
                new GameObject("Sun").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(45, 0, 0);
                var box = new GameObject("Box");
                box.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(Vector3.One, Color.Red, 0.1f);
                box.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = Color.White };
                var canvas = new GameObject("Canvas", new RectTransform());
                canvas.AddComponent<Canvas>();
                var label = new GameObject("Label", new RectTransform());
                label.Transform.SetParent(canvas.Transform, false);
                label.AddComponent<Image>().Color = Color.Blue;
                label.AddComponent<Text>().Value = "Hé 日本";
                // Real fonts share the em: a CJK ideograph is one em wide, as in the fallback metrics.
                if (host.Fonts!.FaceKeys(new Font("sans-serif", "ja")).Any())
                {
                    float w = host.Fonts.MeasureWidth(new Font("sans-serif", "ja"), "日本", 40, FontStyle.Normal);
                    // Two ideographs at size 40 are 80 wide; the range allows 5% either way.
                    Assert.InRange(w, 76f, 84f);
                    Assert.InRange(host.Fonts.MeasureWidth(null, "Hello", 40, FontStyle.Normal), 40f, 140f);
                }
            });
            Assert.True(code == 0, log.ToString());
            Assert.True(closing);
            Assert.Equal(3, host.FrameCount);
            // The size limit shows that an image was written; its pixels are not compared.
            Assert.True(new FileInfo(shot).Length > 100);
            Assert.True(new FileInfo(off).Length > 100);
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before its output
            // folder is deleted.
            dir.Delete(true);
        }
    }

    [WindowFact]
    public void Window_draws_each_particle_batch_in_one_call()
    {
        var log = new StringWriter();
        // Frames of exactly 1/60 s: on a busy machine real frames are longer and the fountains
        // would emit more than the range below allows.
        using var host = new WindowHost(new WindowOptions { Width = 270, Height = 480, Hidden = true, MaxFrames = 3, FixedFrameTime = 1f / 60f }, log);
        // Starting at −1 tells a handler that never ran apart from a frame that drew nothing. Each
        // frame overwrites both values, so the last one is checked.
        int calls = -1, quads = -1;
        host.FrameDone += h =>
        {
            calls = h.WindowRenderer!.LastParticleDrawCalls;
            quads = h.WindowRenderer.LastParticleQuads;
        };
        int code = host.Run(_ =>
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -8);
            var dot = Texture2D.CreateWhite();
            for (int i = 0; i < 3; i++)
            {
                var go = new GameObject($"Effect {i}");
                var ps = ParticlePresets.Fountain(go.AddComponent<ParticleSystem>(), 200f);
                ps.Main.StartLifetime = 5f;
                // Simulating one second fills each fountain before the first frame: about 200
                // particles each, 600 in all. The three short frames add roughly 10 per fountain,
                // and the 5 s lifetime keeps any from expiring, so the total stays within 500 to
                // 700.
                ps.Simulate(1f);
                ps.Play();
                var r = go.AddComponent<ParticleRenderer>();
                r.Texture = dot;
                r.Additive = i == 2; // two alpha systems share a batch, the additive one has its own
            }
        });
        Assert.True(code == 0, log.ToString());
        Assert.Equal(2, calls);
        Assert.InRange(quads, 500, 700);
    }

    /// <summary>
    /// A plain Fact is enough here, since the options are refused before a display is needed.
    /// </summary>
    [Fact]
    public void Bad_window_options_fail_with_a_message_before_any_window_opens()
    {
        var log = new StringWriter();
        using var host = new WindowHost(new WindowOptions { Width = 10, Height = 10 }, log);
        Assert.Equal(1, host.Run());
        Assert.Contains("window size", log.ToString());
        // Validate returns null for options it accepts, so a non-null result means the .jpg path
        // was refused.
        Assert.NotNull(new WindowOptions { ScreenshotPath = "x.jpg" }.Validate());
    }
}
