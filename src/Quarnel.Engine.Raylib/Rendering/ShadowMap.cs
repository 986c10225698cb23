using System.Numerics;
using Raylib_cs;

namespace Quarnel.Engine.Raylib;

/// <summary>
/// A depth texture rendered from the sun with an orthographic view around the main camera's view
/// centre. The lit shader compares each pixel's depth from the light with it (2 × 2 samples).
/// Cost: one extra depth-only pass over the shadow casters each frame plus four texture reads per
/// lit pixel; on software GL it is the most expensive option, which is why the "NoShadows" level
/// exists.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public readonly uint Framebuffer;
    public readonly Raylib_cs.Texture2D Depth;
    public readonly int Size;
    public Matrix4x4 LightViewProjection;

    public ShadowMap(int size)
    {
        Size = size;
        Framebuffer = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(Framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(Framebuffer)) throw new InvalidOperationException("the shadow framebuffer is incomplete");
        Depth = new Raylib_cs.Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
    }

    /// <summary>Fits the light's view around <paramref name="center"/> covering <paramref name="radius"/> units.</summary>
    public (Matrix4x4 View, Matrix4x4 Projection) Fit(Vector3 lightDirection, Vector3 center, float radius)
    {
        var dir = Vector3.Normalize(lightDirection);
        var rot = QuaternionUtil.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var eye = center - dir * radius * 2f;
        var camToWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(camToWorld, out var view);
        float n = 0.1f, f = radius * 4f;
        var proj = new Matrix4x4 { M11 = 1f / radius, M22 = 1f / radius, M33 = 2f / (f - n), M43 = -(f + n) / (f - n), M44 = 1f };
        LightViewProjection = view * proj;
        return (view, proj);
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(Framebuffer);
        Rlgl.UnloadTexture(Depth.Id);
    }
}
