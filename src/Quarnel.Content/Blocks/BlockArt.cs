using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content.Blocks;

/// <summary>
/// The shared pieces of the block look: one lit material (colours live in the vertices), a mesh
/// cache so every instance of a model shares its meshes, and small shape helpers. Block space:
/// the cell is the unit cube around the origin, the camera looks from +x, +z is screen right.
/// </summary>
static class BlockArt
{
    static Material? ms_lit;
    static readonly Dictionary<string, Mesh> ms_meshes = new();
    static readonly object ms_lock = new();

    /// <summary>The one material every block mesh uses; vertex colours carry the look.</summary>
    public static Material Lit => ms_lit ??= new Material("BlockLit") { Color = Color.White };

    /// <summary>The mesh built once per run under <paramref name="key"/>.</summary>
    public static Mesh Mesh(string key, Action<MeshBuilder> build)
    {
        lock (ms_lock)
        {
            if (ms_meshes.TryGetValue(key, out var m)) return m;
            var b = new MeshBuilder();
            build(b);
            m = b.ToMesh(key);
            ms_meshes[key] = m;
            return m;
        }
    }

    public static Color Hex(uint rgb) => Color.FromHex(rgb);

    /// <summary>A child object drawing <paramref name="mesh"/>.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Vector3 local = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = Lit;
        return go;
    }

    public static GameObject Child(Transform parent, string name, Vector3 local = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        return go;
    }

    /// <summary>A pooled model: a root with its <see cref="BlockPrefab"/> and one mesh.</summary>
    public static GameObject Model(string name, Mesh mesh)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = Lit;
        go.AddComponent<BlockPrefab>();
        return go;
    }

    /// <summary>A pooled model without a mesh of its own; parts are added as children.</summary>
    public static GameObject EmptyModel(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<BlockPrefab>();
        return go;
    }

    /// <summary>
    /// Maps a flat drawing (x right, y up, extruded along z) onto the block's front face at
    /// depth <paramref name="x"/>: drawing x goes to +z, y to +y, and the extrusion to x.
    /// </summary>
    public static Matrix4x4 Front(float x, float y = 0f, float z = 0f) =>
        new(0, 0, 1, 0,
            0, 1, 0, 0,
            -1, 0, 0, 0,
            x, y, z, 1);

    /// <summary>A star of <paramref name="points"/> tips.</summary>
    public static Vector2[] Star(int points, float outer, float inner, float turn = 0f)
    {
        var p = new Vector2[points * 2];
        for (int i = 0; i < p.Length; i++)
        {
            float a = MathF.PI / 2 + turn + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            p[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return p;
    }

    /// <summary>An upward chevron (^) of width <paramref name="w"/>, height <paramref name="h"/> and stroke <paramref name="t"/>, tip at y = h/2.</summary>
    public static Vector2[] Chevron(float w, float h, float t) => new Vector2[]
    {
        new(0, h / 2), new(w / 2, -h / 2 + t), new(w / 2, -h / 2), new(0, h / 2 - t * 1.4f),
        new(-w / 2, -h / 2), new(-w / 2, -h / 2 + t),
    };

    /// <summary>A regular polygon (a disc) of radius <paramref name="r"/>.</summary>
    public static Vector2[] Disc(float r, int n = 16, float cx = 0f, float cy = 0f)
    {
        var p = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            p[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return p;
    }

    public static Vector2[] Rect(float cx, float cy, float w, float h) => new Vector2[]
    {
        new(cx - w / 2, cy - h / 2), new(cx + w / 2, cy - h / 2), new(cx + w / 2, cy + h / 2), new(cx - w / 2, cy + h / 2),
    };

    /// <summary>A ring in the drawing plane made of <paramref name="n"/> short bars.</summary>
    public static void Ring(MeshBuilder b, float r, float thickness, float depth, int n = 14)
    {
        var saved = b.Matrix;
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * (i + 0.5f) / n;
            float len = MathF.Tau * r / n * 1.08f;
            var rot = Matrix4x4.CreateRotationZ(a + MathF.PI / 2) * Matrix4x4.CreateTranslation(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
            b.Matrix = rot * saved;
            b.AddBox(Vector3.Zero, new Vector3(len, thickness, depth));
        }
        b.Matrix = saved;
    }

    // Seven-segment digits: segments a (top), b, c (right), d (bottom), e, f (left), g (middle).
    static readonly string[] ms_segments = { "abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg" };

    /// <summary>A digit drawn with segments in the drawing plane, <paramref name="h"/> tall, centred on (cx, cy).</summary>
    public static void Digit(MeshBuilder b, int digit, float cx, float cy, float h, float depth)
    {
        float w = h * 0.55f, t = h * 0.16f;
        string segs = ms_segments[System.Math.Clamp(digit, 0, 9)];
        foreach (char s in segs)
        {
            (float x, float y, float sw, float sh) = s switch
            {
                'a' => (0f, h / 2 - t / 2, w, t),
                'd' => (0f, -h / 2 + t / 2, w, t),
                'g' => (0f, 0f, w, t),
                'b' => (w / 2 - t / 2, h / 4, t, h / 2),
                'c' => (w / 2 - t / 2, -h / 4, t, h / 2),
                'e' => (-w / 2 + t / 2, -h / 4, t, h / 2),
                _ => (-w / 2 + t / 2, h / 4, t, h / 2),
            };
            b.AddBox(new Vector3(cx + x, cy + y, 0f), new Vector3(sw, sh, depth));
        }
    }

    /// <summary>A block body: a bevelled cube filling most of the cell.</summary>
    public static void Body(MeshBuilder b, Color c, float size = 0.96f, float bevel = 0.07f)
    {
        b.Color = c;
        b.AddBox(Vector3.Zero, new Vector3(size, size, size), bevel);
    }

    /// <summary>A slab across the top of the cell (grass, a pad).</summary>
    public static void Top(MeshBuilder b, Color c, float thickness, float overhang = 0.02f, float bevel = 0.04f)
    {
        b.Color = c;
        float s = 0.96f + overhang * 2f;
        b.AddBox(new Vector3(0f, 0.48f - thickness / 2 + 0.02f, 0f), new Vector3(s, thickness, s), bevel);
    }

    /// <summary>Crack lines on the front face: <paramref name="count"/> jagged strokes.</summary>
    public static void Cracks(MeshBuilder b, Color c, int count, int seed)
    {
        var rng = new Random(seed);
        var saved = b.Matrix;
        b.Color = c;
        for (int k = 0; k < count; k++)
        {
            float x = -0.3f + 0.6f * (k + 0.5f) / count + (float)(rng.NextDouble() - 0.5) * 0.1f;
            float y = 0.35f;
            for (int s = 0; s < 3; s++)
            {
                float nx = x + (float)(rng.NextDouble() - 0.5) * 0.3f;
                float ny = y - 0.22f - (float)rng.NextDouble() * 0.08f;
                var mid = new Vector2((x + nx) / 2, (y + ny) / 2);
                var d = new Vector2(nx - x, ny - y);
                float ang = MathF.Atan2(d.Y, d.X);
                b.Matrix = Matrix4x4.CreateRotationZ(ang) * Matrix4x4.CreateTranslation(mid.X, mid.Y, 0) * Front(0.49f);
                b.AddBox(Vector3.Zero, new Vector3(d.Length() + 0.03f, 0.045f, 0.03f));
                x = nx;
                y = ny;
            }
        }
        b.Matrix = saved;
    }

    /// <summary>Spikes (cones) along one face: direction +1 up, -1 down, pointing along y.</summary>
    public static void SpikeRow(MeshBuilder b, Color c, float y, float dir, int n = 3, float height = 0.32f, float radius = 0.13f)
    {
        b.Color = c;
        var saved = b.Matrix;
        for (int i = 0; i < n; i++)
        {
            float z = -0.32f + 0.64f * i / System.Math.Max(1, n - 1);
            var m = dir < 0 ? Matrix4x4.CreateRotationX(MathF.PI) : Matrix4x4.Identity;
            b.Matrix = m * Matrix4x4.CreateTranslation(0.05f, y + dir * height / 2, z) * saved;
            b.AddCone(Vector3.Zero, radius, height, 8);
        }
        b.Matrix = saved;
    }
}
