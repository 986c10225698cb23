/*
 * Keeps the GPU side of engine meshes and textures in step with the engine objects. The two Get
 * methods find the GPU record through the object's BackendHandle, create it on first use, and
 * upload again when the stored version differs from the object's. Each record is also listed
 * beside a weak reference to its owner, so the cache doesn't keep engine objects alive yet can
 * still reach the GPU resources after they are collected. Sweep frees those orphans from time to
 * time and Dispose frees the rest. Uploading and freeing need raylib's graphics context, so the
 * cache must be created after the window opens and disposed before it closes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using R = Raylib_cs.Raylib;
using EMesh = Quarnel.Engine.Mesh;
using ETexture = Quarnel.Engine.Texture2D;

namespace Quarnel.Engine.Raylib;

/// <summary>GPU copies of engine meshes and textures, uploaded when their version changes and freed once the engine object is gone.</summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// A class, not a struct: the mesh's BackendHandle and the cache's list must share one
    /// instance, so that a re-upload is seen by Sweep and Dispose.
    /// </summary>
    internal sealed class GpuMesh
    {
        public Raylib_cs.Mesh Mesh;
        public int Version;
        /// <summary>
        /// Tells "never uploaded" apart from any version number, so a mesh at version 0 still gets
        /// its first upload.
        /// </summary>
        public bool Loaded;
    }

    internal sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
        /// <summary>
        /// Version of the pixels last uploaded; 0 means no GPU texture has been created yet, which
        /// Get uses to choose between creating and updating.
        /// </summary>
        public int Version;
        /// <summary>No texel of the uploaded pixels lets anything through (alpha 255 everywhere).</summary>
        public bool Opaque;
    }

    /// <summary>
    /// The record is held strongly and its owner weakly: once the owner is gone, this entry is what
    /// still knows the GPU ids to free.
    /// </summary>
    readonly List<(WeakReference<EMesh> Owner, GpuMesh Gpu)> _meshes = new();
    readonly List<(WeakReference<ETexture> Owner, GpuTexture Gpu)> _textures = new();
    /// <summary>
    /// Counts calls of Sweep.
    /// </summary>
    int _frames;

    public Raylib_cs.Texture2D White { get; private set; }

    public GpuCache()
    {
        // Wraps the 1 × 1 white texture that raylib itself creates and owns, so Dispose must not
        // unload it.
        White = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// Returns null for a mesh with no vertices or no triangles, so callers must be ready to skip
    /// the draw. Otherwise the result is current with the mesh's version.
    /// </summary>
    public GpuMesh? Get(EMesh? mesh)
    {
        if (mesh == null || mesh.VertexCount == 0 || mesh.TriangleCount == 0) return null;
        if (mesh.BackendHandle is not GpuMesh g)
        {
            g = new GpuMesh();
            mesh.BackendHandle = g;
            _meshes.Add((new WeakReference<EMesh>(mesh), g));
        }
        if (!g.Loaded || g.Version != mesh.Version)
        {
            // The old buffers are freed and built anew rather than updated, because the vertex and
            // triangle counts may have changed.
            if (g.Loaded) R.UnloadMesh(g.Mesh);
            g.Mesh = Build(mesh);
            // Passed by ref because raylib writes the new buffer ids into the struct; false asks
            // for static rather than dynamic buffers.
            R.UploadMesh(ref g.Mesh, false);
            g.Loaded = true;
            g.Version = mesh.Version;
        }
        return g;
    }

    /// <summary>
    /// Copies an engine mesh into raylib's layout: clockwise fronts become counter-clockwise
    /// (OpenGL's front), v is flipped (engine v runs up from the bottom row), and meshes past
    /// 16-bit indices are expanded to plain triangles.
    /// </summary>
    static Raylib_cs.Mesh Build(EMesh m)
    {
        var tri = m.Triangles;
        // Indices are ushort, so a mesh of up to 65,535 vertices keeps its index list. One with
        // 70,000 vertices and 300,000 indices is written out as 300,000 vertices in 100,000
        // triangles.
        bool indexed = m.VertexCount <= ushort.MaxValue;
        int vc = indexed ? m.VertexCount : tri.Length;
        var rm = new Raylib_cs.Mesh(vc, tri.Length / 3);
        // Native memory owned by the raylib mesh; UnloadMesh releases it together with the GPU
        // buffers.
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocColors(); rm.AllocTexCoords();
        var pos = rm.VerticesAs<Vector3>();
        var nor = rm.NormalsAs<Vector3>();
        var col = rm.ColorsAs<Raylib_cs.Color>();
        var uv = rm.TexCoordsAs<Vector2>();
        var sv = m.Vertices; var sn = m.Normals; var sc = m.Colors; var su = m.Uv;
        // Source vertex of every destination vertex (reordered triangles when expanded).
        var map = new int[vc];
        if (indexed) for (int i = 0; i < vc; i++) map[i] = i;
        else
            for (int i = 0; i < tri.Length; i += 3)
            {
                // Swapping the second and third corners reverses the winding: (0, 1, 2) becomes
                // (0, 2, 1). Expanded meshes have no index list, so it has to happen here.
                map[i] = tri[i]; map[i + 1] = tri[i + 2]; map[i + 2] = tri[i + 1];
            }
        for (int dst = 0; dst < vc; dst++)
        {
            int src = map[dst];
            pos[dst] = sv[src];
            // Normals, colours and uvs may be missing or shorter than the vertices; the gaps get
            // an upward normal, opaque white and uv (0, 0), which the flip below turns into (0,
            // 1).
            nor[dst] = src < sn.Length ? sn[src] : Vector3.UnitY;
            col[dst] = src < sc.Length ? ToRl(sc[src]) : new Raylib_cs.Color(255, 255, 255, 255);
            var t = src < su.Length ? su[src] : Vector2.Zero;
            uv[dst] = new Vector2(t.X, 1f - t.Y);
        }
        if (indexed)
        {
            // Clockwise engine fronts become OpenGL's counter-clockwise fronts.
            rm.AllocIndices();
            var idx = rm.IndicesAs<ushort>();
            for (int i = 0; i < tri.Length; i += 3)
            {
                idx[i] = (ushort)tri[i];
                idx[i + 1] = (ushort)tri[i + 2];
                idx[i + 2] = (ushort)tri[i + 1];
            }
        }
        return rm;
    }

    /// <summary>
    /// A null texture gives White, so untextured things can be drawn with the same shader. The
    /// returned struct is a copy holding the GPU id, valid until the texture is freed.
    /// </summary>
    public Raylib_cs.Texture2D Get(ETexture? tex)
    {
        if (tex == null) return White;
        if (tex.BackendHandle is not GpuTexture g)
        {
            g = new GpuTexture();
            tex.BackendHandle = g;
            _textures.Add((new WeakReference<ETexture>(tex), g));
        }
        if (g.Version != tex.Version)
        {
            var bytes = new byte[tex.Width * tex.Height * 4];
            var px = tex.Pixels;
            bool opaque = true;
            for (int i = 0; i < px.Length; i++)
            {
                // Red sits in the low byte: 0x80332211 is stored as 11, 22, 33, 80, and its alpha
                // of 128 makes the whole texture count as not opaque.
                uint v = px[i].ToRgba32();
                bytes[i * 4] = (byte)v; bytes[i * 4 + 1] = (byte)(v >> 8); bytes[i * 4 + 2] = (byte)(v >> 16); bytes[i * 4 + 3] = (byte)(v >> 24);
                opaque &= (v >> 24) == 255;
            }
            g.Opaque = opaque;
            fixed (byte* p = bytes)
            {
                // Only the first upload creates a texture. Later ones overwrite it in place with
                // the width and height it was created with, so its id stays the same.
                if (g.Version == 0)
                {
                    uint id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    g.Texture = new Raylib_cs.Texture2D { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                }
                else R.UpdateTexture(g.Texture, p);
            }
            // Filter and wrap are applied only along with an upload, not on each Get.
            R.SetTextureFilter(g.Texture, tex.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            R.SetTextureWrap(g.Texture, tex.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            g.Version = tex.Version;
        }
        return g.Texture;
    }

    /// <summary>Whether <paramref name="tex"/> (uploaded now if need be) has no see-through texel; no texture is the opaque white one.</summary>
    public bool IsOpaque(ETexture? tex)
    {
        if (tex == null) return true;
        // Brings the Opaque flag up to date with the current pixels before it is read.
        Get(tex);
        return tex.BackendHandle is GpuTexture { Opaque: true };
    }

    public static Raylib_cs.Color ToRl(Color c)
    {
        uint v = c.ToRgba32();
        return new Raylib_cs.Color((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));
    }

    /// <summary>Frees GPU copies whose engine object was collected (every few seconds).</summary>
    public void Sweep()
    {
        // Works on each 300th call only, about every five seconds at 60 calls a second.
        if (++_frames % 300 != 0) return;
        // Walks backwards so that RemoveAt shifts only entries already checked.
        for (int i = _meshes.Count - 1; i >= 0; i--)
            if (!_meshes[i].Owner.TryGetTarget(out _))
            {
                if (_meshes[i].Gpu.Loaded) R.UnloadMesh(_meshes[i].Gpu.Mesh);
                _meshes.RemoveAt(i);
            }
        for (int i = _textures.Count - 1; i >= 0; i--)
            if (!_textures[i].Owner.TryGetTarget(out _))
            {
                R.UnloadTexture(_textures[i].Gpu.Texture);
                _textures.RemoveAt(i);
            }
    }

    /// <summary>
    /// Owners still alive lose their handle, since it points to freed GPU resources; a later Get
    /// would otherwise take it for a valid upload.
    /// </summary>
    public void Dispose()
    {
        foreach (var (owner, g) in _meshes)
        {
            if (g.Loaded) R.UnloadMesh(g.Mesh);
            if (owner.TryGetTarget(out var m)) m.BackendHandle = null;
        }
        foreach (var (owner, g) in _textures)
        {
            R.UnloadTexture(g.Texture);
            if (owner.TryGetTarget(out var t)) t.BackendHandle = null;
        }
        _meshes.Clear();
        _textures.Clear();
    }
}
