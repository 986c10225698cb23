using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// Triangles with per-vertex position, normal, colour and texture coordinate. Front faces wind
/// clockwise seen from the front, the left-handed convention of the engine world; the backend
/// turns them for its own convention. Change the arrays, then call <see cref="MarkChanged"/>
/// (the setters do it) so the backend uploads the new data.
/// </summary>
public sealed class Mesh
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Color[] _colors = Array.Empty<Color>();
    Vector2[] _uv = Array.Empty<Vector2>();
    int[] _triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); MarkChanged(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); MarkChanged(); } }
    /// <summary>Vertex colours (white when empty), multiplied with the material colour.</summary>
    public Color[] Colors { get => _colors; set { _colors = value ?? Array.Empty<Color>(); MarkChanged(); } }
    public Vector2[] Uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); MarkChanged(); } }
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(value));
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"index {i} is past the {_vertices.Length} vertices", nameof(value));
            _triangles = value;
            MarkChanged();
        }
    }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Local box around the vertices.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Grows on every change; the backend re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The backend's GPU copy (opaque to the engine).</summary>
    public object? BackendHandle { get; set; }

    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Normals averaged from the faces that share each vertex (clockwise fronts).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var f = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-12f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>The outward normal of a clockwise triangle in the left-handed world.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var f = Vector3.Cross(b - a, c - a);
        return f.LengthSquared() > 1e-20f ? Vector3.Normalize(f) : Vector3.UnitY;
    }

    /// <summary>Replaces every array at once (one upload).</summary>
    public void Set(Vector3[] vertices, Vector3[] normals, Color[] colors, Vector2[] uv, int[] triangles)
    {
        _vertices = vertices;
        _normals = normals;
        _colors = colors;
        _uv = uv;
        _triangles = Array.Empty<int>();
        Triangles = triangles;
        RecalculateBounds();
    }
}
