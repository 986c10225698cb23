using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content.Actors;

using Math = System.Math;

/// <summary>
/// Pictures of the characters for the interface (the character list, the card draw, message
/// boxes): the figure in its first idle pose, turned a little toward the viewer, drawn by a
/// small software rasteriser with flat light and a dark outline on a transparent background.
/// Needs no window, so the pictures exist headless as well. Posing the figure needs the engine;
/// painting its triangles needs nothing shared, so several pictures can be painted at once.
/// </summary>
internal static class CharacterPortraits
{
    const int Supersample = 2;
    static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(-0.35f, 0.8f, 0.55f));
    static readonly Color Outline = new(0.16f, 0.13f, 0.22f);

    internal struct Tri
    {
        public Vector3 A, B, C;
        public Color Color;
    }

    /// <summary>Draws <paramref name="design"/> into a square texture of <paramref name="size"/> pixels.</summary>
    public static Texture2D Draw(CharacterDesign design, CharacterRig.Meshes meshes, AnimationClip idle, int size) =>
        Paint(Collect(design, meshes, idle), size, design.Name);

    /// <summary>Paints the posed triangles into a square texture of <paramref name="size"/> pixels (any thread).</summary>
    internal static Texture2D Paint(List<Tri> tris, int size, string name)
    {
        size = Math.Clamp(size, 16, 1024);
        int n = size * Supersample;
        var color = new Color[n * n];
        var depth = new float[n * n];
        Array.Fill(depth, float.NegativeInfinity);

        // Fit the figure in the square with a margin, feet near the bottom.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var t in tris)
            foreach (var p in new[] { t.A, t.B, t.C })
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        float extent = MathF.Max(max.X - min.X, max.Y - min.Y) * 1.12f;
        var center = (min + max) * 0.5f;
        float scale = n / extent;
        Vector3 ToScreen(Vector3 p) => new((p.X - center.X) * scale + n * 0.5f, (center.Y - p.Y) * scale + n * 0.5f, p.Z);

        foreach (var t in tris)
            Raster(ToScreen(t.A), ToScreen(t.B), ToScreen(t.C), t.Color, n, color, depth);

        // Outline: empty pixels within two samples (a disc) of the figure turn dark. Per row, the
        // distance to the nearest filled sample along it; a pixel is near when some row within
        // reach has one close enough for dx² + dy² ≤ r².
        var inked = (Color[])color.Clone();
        int r = Supersample * 2;
        var along = new int[n * n];
        for (int y = 0; y < n; y++)
        {
            int row = y * n, last = -1 - r * 2;
            for (int x = 0; x < n; x++)
            {
                if (color[row + x].A > 0) last = x;
                along[row + x] = x - last;
            }
            last = n + r * 2;
            for (int x = n - 1; x >= 0; x--)
            {
                if (color[row + x].A > 0) last = x;
                along[row + x] = Math.Min(along[row + x], last - x);
            }
        }
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                if (color[y * n + x].A > 0) continue;
                bool near = false;
                for (int dy = -r; dy <= r && !near; dy++)
                {
                    int yy = y + dy;
                    if ((uint)yy >= (uint)n) continue;
                    int dx = along[yy * n + x];
                    near = dx * dx + dy * dy <= r * r;
                }
                if (near) inked[y * n + x] = Outline;
            }

        // Average the supersamples down (colour weighted by coverage).
        var tex = new Texture2D(size, size, $"{name}/Portrait");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float cr = 0, cg = 0, cb = 0, ca = 0;
                for (int sy = 0; sy < Supersample; sy++)
                    for (int sx = 0; sx < Supersample; sx++)
                    {
                        var c = inked[(y * Supersample + sy) * n + x * Supersample + sx];
                        cr += c.R * c.A; cg += c.G * c.A; cb += c.B * c.A; ca += c.A;
                    }
                tex.SetPixel(x, y, ca > 0 ? new Color(cr / ca, cg / ca, cb / ca, ca / (Supersample * Supersample)) : Color.Clear);
            }
        tex.Apply();
        return tex;
    }

    /// <summary>The figure's triangles in view space (x right, y up, z toward the viewer), lit.</summary>
    internal static List<Tri> Collect(CharacterDesign design, CharacterRig.Meshes meshes, AnimationClip idle)
    {
        var tris = new List<Tri>();
        var root = new GameObject("portrait");
        try
        {
            // Facing the viewer and turned a quarter toward screen right, the way it runs.
            root.Transform.LocalRotation = QuaternionUtil.Euler(0f, 180f - 28f, 0f);
            CharacterRig.Build(design, meshes, root.Transform, new Material("portrait"), 0);
            idle.SampleAnimation(root, 0f);
            foreach (var f in root.GetComponentsInChildren<MeshFilter>(true))
            {
                var mesh = f.Mesh;
                if (mesh == null) continue;
                // The engine's world is left-handed; flip z so it points at the viewer.
                var m = f.Transform.LocalToWorld * Matrix4x4.CreateScale(1f, 1f, -1f);
                var v = mesh.Vertices;
                var c = mesh.Colors;
                var idx = mesh.Triangles;
                for (int i = 0; i + 2 < idx.Length; i += 3)
                {
                    var a = Vector3.Transform(v[idx[i]], m);
                    var b = Vector3.Transform(v[idx[i + 1]], m);
                    var d = Vector3.Transform(v[idx[i + 2]], m);
                    var nrm = Vector3.Cross(b - a, d - a);
                    if (nrm.LengthSquared() < 1e-14f) continue;
                    nrm = Vector3.Normalize(nrm);
                    // Faces the viewer either way round after the flip; light by the side that does.
                    if (nrm.Z < 0) nrm = -nrm;
                    float lit = 0.5f + 0.55f * MathF.Max(0f, Vector3.Dot(nrm, LightDir));
                    var baseColor = idx[i] < c.Length ? c[idx[i]] : Color.White;
                    tris.Add(new Tri
                    {
                        A = a, B = b, C = d,
                        Color = new Color(MathF.Min(1f, baseColor.R * lit), MathF.Min(1f, baseColor.G * lit), MathF.Min(1f, baseColor.B * lit)),
                    });
                }
            }
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
        }
        return tris;
    }

    /// <summary>Fills a triangle with a depth test (larger z is nearer).</summary>
    static void Raster(Vector3 a, Vector3 b, Vector3 c, Color color, int n, Color[] target, float[] depth)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-8f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int k = y * n + x;
                if (z <= depth[k]) continue;
                depth[k] = z;
                target[k] = color;
            }
    }
}
