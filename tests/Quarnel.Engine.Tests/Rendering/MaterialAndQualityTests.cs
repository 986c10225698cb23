/*
 * Checks, without opening a window, how renderers copy a shared material, how the quality level
 * picks shadow settings, how a blob shadow depends on height, and what the overlay pass sends to
 * its backend. Each test first constructs a HeadlessHost and then reads global state such as
 * RenderWorld.Current and RenderQuality.Current, so the host has to come before any game object.
 * The two nested classes serve the last test: OverlayUser issues draws during a step and
 * RecordingDrawer turns them into strings to compare.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.Rendering;

public class MaterialAndQualityTests
{
    [Fact]
    public void A_renderer_copies_its_shared_material_on_first_use()
    {
        var host = new HeadlessHost();
        var shared = new Material("Block") { Color = Color.Green };
        shared.SetFloat(Material.OverlayDensity, 0.2f);
        var a = new GameObject("A").AddComponent<MeshRenderer>();
        var b = new GameObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material, unlike SharedMaterial, makes the copy. From here a.SharedMaterial
        // returns that copy too, so 0.9 is read through it below while shared and b keep 0.2.
        var own = a.Material;
        own.SetFloat(Material.OverlayDensity, 0.9f);
        own.SetColor(Material.OverlayColor, Color.Red);
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Equal(0.2f, shared.GetFloat(Material.OverlayDensity));
        Assert.Equal(0.9f, a.SharedMaterial!.GetFloat(Material.OverlayDensity));
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(0f, shared.GetFloat("_Missing"));

        var world = RenderWorld.Current;
        Assert.Equal(2, world.MeshRenderers.Count);
        // Deactivating the object takes its renderer out of the world's list at once, with no step
        // in between.
        a.GameObject.SetActive(false);
        Assert.Equal(1, world.MeshRenderers.Count);
    }

    [Fact]
    public void Quality_levels_switch_shadows()
    {
        var host = new HeadlessHost();
        Assert.Equal(new[] { "NoShadows", "Shadows" }, QualitySettings.Names);
        QualitySettings.SetQualityLevel(0);
        Assert.Same(RenderQuality.NoShadows, RenderQuality.Current);
        Assert.False(RenderQuality.Current.HasShadows);
        QualitySettings.SetQualityLevel(1);
        Assert.Same(RenderQuality.Shadows, RenderQuality.Current);
        Assert.True(RenderQuality.Current.ShadowMapSize > 0);
    }

    [Fact]
    public void Blob_shadows_fade_with_height_and_vanish_below_ground()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Hero");
        var blob = go.AddComponent<BlobShadowProjector>();
        blob.MaxHeight = 4;
        blob.Opacity = 0.8f;
        go.Transform.Position = new Vector3(1, 2, 3);
        Assert.True(blob.TryGetDisc(out var c, out _, out var o));
        // Height 2 of a maximum 4 leaves half the opacity: 0.8 × (1 − 2/4) = 0.4.
        Assert.Equal(0.4f, o, 3);
        Assert.Equal(1, c.X);
        Assert.Equal(3, c.Z);
        go.Transform.Position = new Vector3(1, 5, 3);
        Assert.False(blob.TryGetDisc(out _, out _, out _));
        // At y = 5 the object was above MaxHeight. Ground raised to 4.5 puts it only 0.5 up, so
        // the disc returns, lifted 0.01 off the ground.
        BlobShadowProjector.GroundProbe = p => 4.5f;
        // GroundProbe is static, so it is cleared even when an assertion fails; otherwise it would
        // leak into later tests.
        try { Assert.True(blob.TryGetDisc(out c, out _, out _)); Assert.Equal(4.51f, c.Y, 3); }
        finally { BlobShadowProjector.GroundProbe = null; }
    }

    sealed class RecordingDrawer : IOverlayDrawer
    {
        /// <summary>
        /// Entries keep the call order and a width or text, so the comparison ignores positions and
        /// colours.
        /// </summary>
        public readonly List<string> Calls = new();
        public void DrawRect(Rect rect, Color color) => Calls.Add($"rect {rect.Width}");
        public void DrawTexture(Rect rect, Texture2D texture, Color color, Rect uv) => Calls.Add($"tex {texture.Width}");
        public void DrawText(string text, Vector2 position, float size, Color color, Font? font) => Calls.Add($"text {text}");
        public void DrawLine(Vector2 from, Vector2 to, float width, Color color) => Calls.Add("line");
    }

    sealed class OverlayUser : Behaviour
    {
        protected internal override void OnOverlay()
        {
            Overlay.DrawRect(new Rect(0, 0, 10, 10), Color.Black);
            Overlay.DrawTexture(new Rect(0, 0, 4, 4), Texture2D.CreateWhite());
            Overlay.DrawText("hi", Vector2.Zero, 20, Color.White);
        }
    }

    [Fact]
    public void The_overlay_pass_draws_through_the_backend_and_nothing_headless()
    {
        var host = new HeadlessHost();
        new GameObject("Debug").AddComponent<OverlayUser>();
        host.Step(); // no drawer: nothing happens, nothing throws
        var rec = new RecordingDrawer();
        RenderWorld.Current.OverlayDrawer = rec;
        host.Step();
        Assert.Equal(new[] { "rect 10", "tex 1", "text hi" }, rec.Calls);
    }
}
