using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Quarnel.Engine.Raylib;

/// <summary>
/// A dynamic GPU mesh of up to <see cref="Capacity"/> quads (16-bit indices, so at most 16,384)
/// whose positions, texture coordinates and colours are rewritten every frame; drawing it is one
/// draw call however many quads are live.
/// </summary>
internal sealed unsafe class QuadMesh : IDisposable
{
    public const int MaxQuads = 16384;

    Raylib_cs.Mesh _mesh;

    public QuadMesh(int capacity)
    {
        Capacity = System.Math.Clamp(capacity, 1, MaxQuads);
        _mesh = new Raylib_cs.Mesh(Capacity * 4, Capacity * 2);
        _mesh.AllocVertices();
        _mesh.AllocTexCoords();
        _mesh.AllocColors();
        _mesh.AllocIndices();
        var idx = _mesh.IndicesAs<ushort>();
        for (int q = 0; q < Capacity; q++)
        {
            int v = q * 4, i = q * 6;
            // Corners come top-left, bottom-left, bottom-right, top-right: counter-clockwise on screen.
            idx[i] = (ushort)v; idx[i + 1] = (ushort)(v + 1); idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = (ushort)v; idx[i + 4] = (ushort)(v + 2); idx[i + 5] = (ushort)(v + 3);
        }
        R.UploadMesh(ref _mesh, true);
    }

    public int Capacity { get; }

    /// <summary>Copies <paramref name="quads"/> quads starting at quad <paramref name="first"/> of the batch into the buffers and returns the mesh to draw them.</summary>
    public Raylib_cs.Mesh Fill(ParticleBatcher.Batch batch, int first, int quads)
    {
        quads = System.Math.Min(quads, Capacity);
        int v0 = first * 4, vn = quads * 4;
        fixed (Vector3* p = batch.Positions.Slice(v0)) R.UpdateMeshBuffer(_mesh, 0, p, vn * sizeof(Vector3), 0);
        fixed (Vector2* t = batch.Uvs.Slice(v0)) R.UpdateMeshBuffer(_mesh, 1, t, vn * sizeof(Vector2), 0);
        fixed (uint* c = batch.Colors.Slice(v0)) R.UpdateMeshBuffer(_mesh, 3, c, vn * sizeof(uint), 0);
        var m = _mesh;
        m.VertexCount = vn;
        m.TriangleCount = quads * 2;
        return m;
    }

    public void Dispose() => R.UnloadMesh(_mesh);
}
