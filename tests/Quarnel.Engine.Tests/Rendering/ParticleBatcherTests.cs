/*
 * Checks how ParticleBatcher turns particles into quads for a given camera and groups them by
 * texture, blending and sorting order. A test makes a camera and some systems, which register with
 * the host's render world; Build then runs a new batcher over that world's renderers, and the test
 * reads back counts, corners, UVs and colours. A quad takes four consecutive positions: top-left,
 * bottom-left, bottom-right, top-right. No test steps the host, so particles stay where they were
 * emitted.
 */
using System.Numerics;
using Quarnel.Engine;
using Quarnel.Engine.Raylib;

namespace Quarnel.Engine.Tests.Rendering;

/// <summary>The quads and batches the window draws particles with, checked without a window.</summary>
public class ParticleBatcherTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own host,
    /// made before its body adds any objects.
    /// </summary>
    readonly HeadlessHost _host = new();

    static Camera MakeCamera(Vector3 position, Vector3 lookAt)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.Transform.Position = position;
        cam.Transform.LookAt(lookAt);
        return cam;
    }

    /// <summary>A still system in world space with one particle of <paramref name="size"/> at each point.</summary>
    static ParticleRenderer MakeSystem(string name, Vector3[] points, float size = 1f, object? texture = null, bool additive = false, int order = 0)
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        // Only the explicit Emit calls should add particles, so that the quad counts are exact.
        ps.Main.PlayOnAwake = false;
        // In world space a particle stays put when the object moves on to the next point; in local
        // space the earlier ones would move along with it.
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = size;
        ps.Main.StartLifetime = 10f;
        // With the shape off, a particle starts at the object's own position, which is what places
        // it at p.
        ps.Shape.Enabled = false;
        // An empty array emits nothing, which lets the stretched-quad test configure the system
        // before its own Emit.
        foreach (var p in points)
        {
            go.Transform.Position = p;
            ps.Emit(1);
        }
        var r = go.AddComponent<ParticleRenderer>();
        r.Texture = texture;
        r.Additive = additive;
        r.SortingOrder = order;
        return r;
    }

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    ParticleBatcher Build(Camera cam)
    {
        var b = new ParticleBatcher();
        b.Build(RenderWorld.Of(_host.Context).ParticleRenderers, ParticleBatcher.View.Of(cam));
        return b;
    }

    [Fact]
    public void Systems_sharing_texture_blending_and_order_share_one_batch()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var tex = new Texture2D(4, 4);
        MakeSystem("a", new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0) }, texture: tex);
        MakeSystem("b", new[] { new Vector3(0, 1, 0) }, texture: tex);
        MakeSystem("glow", new[] { new Vector3(0, 2, 0) }, texture: tex, additive: true);
        MakeSystem("plain", new[] { new Vector3(0, 3, 0) });
        MakeSystem("later", new[] { new Vector3(0, 4, 0) }, texture: tex, order: 5);
        var b = Build(cam);

        // 2 + 1 + 1 + 1 + 1 particles. Systems a and b share a key, and the other three each
        // differ from it in one part, hence four batches.
        Assert.Equal(6, b.QuadCount);
        Assert.Equal(4, b.Batches.Count);
        var shared = Assert.Single(b.Batches, x => x.Key == new ParticleBatcher.BatchKey(tex, null, false, 0));
        Assert.Equal(3, shared.QuadCount);
        Assert.Single(b.Batches, x => x.Key.Additive && x.QuadCount == 1);
        Assert.Single(b.Batches, x => x.Key.Texture == null && x.QuadCount == 1);
        Assert.Single(b.Batches, x => x.Key.SortingOrder == 5);
        // Building again reuses the batches and gives the same result.
        b.Build(RenderWorld.Of(_host.Context).ParticleRenderers, ParticleBatcher.View.Of(cam));
        Assert.Equal(6, b.QuadCount);
        Assert.Equal(4, b.Batches.Count);
    }

    [Fact]
    public void Alpha_batches_draw_far_to_near_across_systems()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        // The camera looks along +z from −10, so z = 5 is farthest. The other system's particle
        // falls between these two, so the order only comes out right if particles are sorted
        // across systems, not system by system.
        MakeSystem("near and far", new[] { new Vector3(0, 0, -5), new Vector3(0, 0, 5) });
        MakeSystem("middle", new[] { new Vector3(0.5f, 0, 0) });
        var batch = Assert.Single(Build(cam).Batches);
        Assert.Equal(3, batch.QuadCount);
        // Corners 0 and 2 are diagonal opposites, so their average is the quad's centre.
        float Depth(int quad) => (batch.Positions[quad * 4] + batch.Positions[quad * 4 + 2]).Z / 2f;
        Assert.Equal(new[] { 5f, 0f, -5f }, new[] { Depth(0), Depth(1), Depth(2) });
    }

    [Fact]
    public void Billboards_face_the_camera_at_their_size_and_roll_with_the_particle()
    {
        // Looking down +x from the left: quads lie in the y–z plane.
        var cam = MakeCamera(new Vector3(-10, 0, 0), Vector3.Zero);
        MakeSystem("one", new[] { new Vector3(0, 1, 2) }, size: 2f);
        var batch = Assert.Single(Build(cam).Batches);
        var p = batch.Positions;
        // Size 2 means a half extent of 1, so the corners are the centre plus or minus the
        // camera's unit right and up vectors.
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var c = new Vector3(0, 1, 2);
        Near(c - right + up, p[0]); // top-left
        Near(c - right - up, p[1]); // bottom-left
        Near(c + right - up, p[2]); // bottom-right
        Near(c + right + up, p[3]); // top-right
        // Texture coordinates start at the top-left corner, and v grows downwards.
        Assert.Equal(new Vector2(0, 0), batch.Uvs[0]);
        Assert.Equal(new Vector2(1, 1), batch.Uvs[2]);
        Assert.Equal(0xFFFFFFFFu, batch.Colors[0]);

        // A quarter turn takes the x axis to y and the y axis to −x.
        ParticleBatcher.Roll(Vector3.UnitX, Vector3.UnitY, MathF.PI / 2, 1f, out var ax, out var ay);
        Near(Vector3.UnitY, ax);
        Near(-Vector3.UnitX, ay);
    }

    [Fact]
    public void Local_systems_follow_their_transform_and_huge_quads_are_capped()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var r = MakeSystem("local", new[] { Vector3.Zero }, size: 1f);
        var ps = r.System!;
        // The particle was emitted at the origin, so its stored position reads as local from here
        // on: the transform scales it by 2 and then moves it to x = 3.
        ps.Main.SimulationSpace = ParticleSimulationSpace.Local;
        r.Transform.Position = new Vector3(3, 0, 0);
        r.Transform.LocalScale = new Vector3(2, 2, 2);
        var batch = Assert.Single(Build(cam).Batches);
        var center = (batch.Positions[0] + batch.Positions[2]) / 2f;
        Near(new Vector3(3, 0, 0) + Vector3.Transform(ps.Particles[0].Position, Matrix4x4.CreateScale(2)), center);
        Assert.Equal(2f, Vector3.Distance(batch.Positions[0], batch.Positions[3]), 3); // size 1 × scale 2

        // At 10 units with a 60° view the view is 11.5 units tall: a quad is at most half of it.
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        r.Transform.LocalScale = Vector3.One;
        ps.Main.StartSize = 100f;
        // StartSize applies to particles emitted afterwards, so the old particle is dropped and a
        // new one emitted.
        ps.Clear();
        ps.Emit(1);
        batch = Assert.Single(Build(cam).Batches);
        float width = Vector3.Distance(batch.Positions[0], batch.Positions[3]);
        // tan(π/6) is the tangent of half the 60° view, which gives about 5.77. Depth counts along
        // the view axis: the particle at x = 3 is about 10.44 from the camera but still 10 deep.
        Assert.Equal(0.5f * 2f * 10f * MathF.Tan(MathF.PI / 6), width, 2); // 10 units deep
    }

    [Fact]
    public void Layers_the_camera_does_not_see_and_disabled_renderers_give_no_quads()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var hidden = MakeSystem("hidden", new[] { Vector3.Zero });
        hidden.GameObject.Layer = 5;
        // Clears bit 5 only, so the camera still sees the other layers. The three unseen systems
        // each fail for a different reason: layer, Enabled, and a place behind the camera at z =
        // −10.
        cam.CullingMask = ~(1 << 5);
        var off = MakeSystem("off", new[] { Vector3.Zero });
        off.Enabled = false;
        MakeSystem("behind", new[] { new Vector3(0, 0, -20) });
        var seen = MakeSystem("seen", new[] { Vector3.Zero });
        var b = Build(cam);
        Assert.Equal(1, b.QuadCount);
        seen.GameObject.SetActive(false);
        Assert.Equal(0, Build(cam).QuadCount);
    }

    [Fact]
    public void Stretched_quads_run_along_the_velocity_on_screen()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var r = MakeSystem("streak", Array.Empty<Vector3>(), size: 0.2f);
        var ps = r.System!;
        ps.Main.StartSpeed = 10f;
        ps.Shape.Enabled = true;
        ps.Shape.ShapeType = ParticleShapeType.Box;
        // A box of zero size emits from a single point, so only the shape's rotation sets the
        // direction.
        ps.Shape.BoxSize = Vector3.Zero;
        ps.Shape.Rotation = new Vector3(-90, 0, 0); // +z turned to +y: straight up
        r.Transform.Position = Vector3.Zero;
        ps.Emit(1);
        r.RenderMode = ParticleRenderMode.StretchedBillboard;
        r.VelocityScale = 0.1f;
        var batch = Assert.Single(Build(cam).Batches);
        var p = batch.Positions;
        var along = p[0] - p[1]; // top-left minus bottom-left
        var across = p[3] - p[0];
        Assert.True(MathF.Abs(Vector3.Normalize(along).Y) > 0.99f, $"long side {along}");
        // Length is size plus speed times VelocityScale, 0.2 + 10 × 0.1 = 1.2, while the width
        // stays at the particle's size.
        Assert.Equal(0.2f + 10f * 0.1f, along.Length(), 3);
        Assert.Equal(0.2f, across.Length(), 3);
    }

    /// <summary>
    /// Red is the lowest byte and alpha the highest. In the second row 0.5 × 255 = 127.5 rounds up
    /// to 0x80; in the third, 2 clamps to 0xFF, while −1 and NaN become 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 0xFFFFFFFFu)]
    [InlineData(1f, 0f, 0f, 0.5f, 0x800000FFu)]
    [InlineData(2f, -1f, float.NaN, 0f, 0x000000FFu)]
    public void Colours_pack_red_first_and_clamp(float r, float g, float b, float a, uint packed) =>
        Assert.Equal(packed, ParticleBatcher.Pack(new Vector4(r, g, b, a)));
}
