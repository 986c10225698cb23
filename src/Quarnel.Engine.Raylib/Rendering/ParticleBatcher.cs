using System.Numerics;
using EMaterial = Quarnel.Engine.Material;
using ETexture = Quarnel.Engine.Texture2D;

namespace Quarnel.Engine.Raylib;

/// <summary>
/// Turns the particle systems one camera sees into camera-facing quads grouped in batches: one
/// batch per texture, material, blending and sorting order, so each batch is one draw call.
/// Alpha-blended batches are sorted far to near (they are merged across systems, so the sort is
/// over all their particles); additive ones need no order. Vertices are in world space, four a
/// quad (top-left, bottom-left, bottom-right, top-right), with texture coordinates and 8-bit
/// colours ready to copy into a GPU buffer. Pure arithmetic: it runs (and is tested) without a window.
/// </summary>
public sealed class ParticleBatcher
{
    /// <summary>What separates one draw call from the next.</summary>
    public readonly record struct BatchKey(ETexture? Texture, EMaterial? Material, bool Additive, int SortingOrder);

    /// <summary>One draw call's worth of quads: a run of the batcher's shared vertex arrays.</summary>
    public sealed class Batch
    {
        readonly ParticleBatcher _owner;

        internal Batch(ParticleBatcher owner, BatchKey key)
        {
            _owner = owner;
            Key = key;
        }

        public BatchKey Key { get; private set; }
        public int QuadCount { get; internal set; }
        /// <summary>Mean squared distance of its particles from the camera (for ordering among transparent things).</summary>
        public float DistanceSquared { get; internal set; }
        /// <summary>Its first quad in the shared arrays.</summary>
        internal int First;
        // Where the next of its quads goes while the build places them.
        internal int Cursor;
        internal double DistanceSum;
        /// <summary>The build that last used it (a batch joins each build's list once).</summary>
        internal int Build;

        public ReadOnlySpan<Vector3> Positions => _owner._positions.AsSpan(First * 4, QuadCount * 4);
        public ReadOnlySpan<Vector2> Uvs => _owner._uvs.AsSpan(First * 4, QuadCount * 4);
        /// <summary>RGBA bytes packed little-endian (r in the low byte), as GPU colour attributes take them.</summary>
        public ReadOnlySpan<uint> Colors => _owner._colors.AsSpan(First * 4, QuadCount * 4);

        internal void Reset(BatchKey key)
        {
            Key = key;
            QuadCount = 0;
            DistanceSum = 0;
            DistanceSquared = 0;
        }
    }

    // Every batch's quads live in one set of arrays, sized for what a busy frame shows all told:
    // they grow only past the most quads any frame has had, not whenever one kind of particle
    // has more than it had before.
    const int StartQuads = 2048;
    // Gathering space before the sort: centre, two half-axes, colour, depth and batch of each quad.
    Vector3[] _centers = new Vector3[StartQuads], _axisX = new Vector3[StartQuads], _axisY = new Vector3[StartQuads];
    uint[] _quadColors = new uint[StartQuads];
    float[] _depths = new float[StartQuads];
    Batch[] _batchOf = new Batch[StartQuads];
    int _gathered;
    // Placed order: the gathered quad at each place, and its depth for the far-to-near sort.
    int[] _order = new int[StartQuads];
    float[] _placedDepths = new float[StartQuads];
    Vector3[] _positions = new Vector3[StartQuads * 4];
    Vector2[] _uvs = new Vector2[StartQuads * 4];
    uint[] _colors = new uint[StartQuads * 4];

    void AddQuad(Batch batch, Vector3 center, Vector3 ax, Vector3 ay, uint color, float depth, float distSq)
    {
        if (_gathered == _centers.Length)
        {
            int n = _centers.Length * 2;
            Array.Resize(ref _centers, n);
            Array.Resize(ref _axisX, n);
            Array.Resize(ref _axisY, n);
            Array.Resize(ref _quadColors, n);
            Array.Resize(ref _depths, n);
            Array.Resize(ref _batchOf, n);
            _order = new int[n];
            _placedDepths = new float[n];
            _positions = new Vector3[n * 4];
            _uvs = new Vector2[n * 4];
            _colors = new uint[n * 4];
        }
        int i = _gathered++;
        _centers[i] = center;
        _axisX[i] = ax;
        _axisY[i] = ay;
        _quadColors[i] = color;
        _depths[i] = -depth; // ascending sort of the negated depth puts the farthest first
        _batchOf[i] = batch;
        batch.QuadCount++;
        batch.DistanceSum += distSq;
    }

    /// <summary>The camera as the quads need it: its place, axes and projection.</summary>
    public readonly record struct View(Vector3 Position, Quaternion Rotation, bool Orthographic, float OrthographicSize, float FieldOfView, float NearClip, int CullingMask)
    {
        public static View Of(Camera cam) =>
            new(cam.Transform.Position, cam.Transform.Rotation, cam.Orthographic, cam.OrthographicSize, cam.FieldOfView, cam.NearClipPlane, cam.CullingMask);
    }

    // Each key keeps its batch from build to build, so a build allocates no batch it had before.
    readonly Dictionary<BatchKey, Batch> _byKey = new();
    readonly List<Batch> _batches = new();
    int _build;
    // Keys unused for this many builds are forgotten (a texture or material gone for good).
    const int ForgetAfterBuilds = 600, KeepKeys = 64;

    /// <summary>The batches of the last <see cref="Build"/>, in no particular order (the renderer sorts them with the other transparent things).</summary>
    public IReadOnlyList<Batch> Batches => _batches;

    /// <summary>Quads over all batches of the last build.</summary>
    public int QuadCount { get; private set; }

    /// <summary>Resolves <see cref="ParticleRenderer.Texture"/> (a texture, or a resource path); the renderer may replace it.</summary>
    public Func<object?, ETexture?> ResolveTexture { get; set; } = DefaultResolveTexture;

    static ETexture? DefaultResolveTexture(object? o) => o switch
    {
        ETexture t => t,
        string path when EngineContext.CurrentOrNull != null => Resources.Load<ETexture>(path),
        _ => null,
    };

    /// <summary>The key a renderer's particles are drawn under.</summary>
    public BatchKey KeyOf(ParticleRenderer r)
    {
        var mat = r.Material as EMaterial;
        var tex = ResolveTexture(r.Texture) ?? mat?.MainTexture;
        bool additive = r.Additive || mat?.BlendMode == BlendMode.Additive;
        return new BatchKey(tex, mat, additive, r.SortingOrder);
    }

    /// <summary>Gathers the quads of every renderer the camera sees (the engine's list of enabled renderers).</summary>
    public void Build(RenderList<ParticleRenderer> renderers, in View view)
    {
        Begin();
        for (int i = 0; i < renderers.Count; i++) Gather(renderers[i], view);
        End();
    }

    /// <summary>Gathers the quads of the given renderers.</summary>
    public void Build(IReadOnlyList<ParticleRenderer> renderers, in View view)
    {
        Begin();
        for (int i = 0; i < renderers.Count; i++) Gather(renderers[i], view);
        End();
    }

    void Begin()
    {
        _build++;
        _batches.Clear();
        _gathered = 0;
        QuadCount = 0;
        if (_byKey.Count > KeepKeys && _build % ForgetAfterBuilds == 0) ForgetStale();
    }

    void ForgetStale()
    {
        // Removing while walking a dictionary is allowed and leaves its enumerator valid.
        foreach (var (key, b) in _byKey)
            if (_build - b.Build > ForgetAfterBuilds) _byKey.Remove(key);
    }

    /// <summary>Places each batch's quads side by side (alpha ones far to near) and writes their vertices.</summary>
    void End()
    {
        int first = 0;
        for (int k = 0; k < _batches.Count; k++)
        {
            var b = _batches[k];
            b.First = b.Cursor = first;
            first += b.QuadCount;
            b.DistanceSquared = b.QuadCount > 0 ? (float)(b.DistanceSum / b.QuadCount) : 0f;
        }
        QuadCount = _gathered;
        for (int i = 0; i < _gathered; i++)
        {
            int at = _batchOf[i].Cursor++;
            _order[at] = i;
            _placedDepths[at] = _depths[i];
        }
        for (int k = 0; k < _batches.Count; k++)
        {
            var b = _batches[k];
            if (!b.Key.Additive && b.QuadCount > 1) Array.Sort(_placedDepths, _order, b.First, b.QuadCount);
        }
        for (int q = 0; q < _gathered; q++)
        {
            int i = _order[q], v = q * 4;
            var c = _centers[i];
            var x = _axisX[i];
            var y = _axisY[i];
            _positions[v] = c - x + y;
            _positions[v + 1] = c - x - y;
            _positions[v + 2] = c + x - y;
            _positions[v + 3] = c + x + y;
            _uvs[v] = new Vector2(0, 0);
            _uvs[v + 1] = new Vector2(0, 1);
            _uvs[v + 2] = new Vector2(1, 1);
            _uvs[v + 3] = new Vector2(1, 0);
            uint col = _quadColors[i];
            _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = col;
        }
        // The gathered batches are not held past the build.
        Array.Clear(_batchOf, 0, _gathered);
    }

    Batch For(BatchKey key)
    {
        if (!_byKey.TryGetValue(key, out var b)) _byKey[key] = b = new Batch(this, key);
        if (b.Build != _build)
        {
            b.Reset(key);
            b.Build = _build;
            _batches.Add(b);
        }
        return b;
    }

    void Gather(ParticleRenderer r, in View view)
    {
        if (!r.IsActiveAndEnabled || (view.CullingMask & r.GameObject.LayerMask) == 0) return;
        var ps = r.System;
        if (ps == null || !ps.IsActiveAndEnabled || ps.ParticleCount == 0) return;
        var particles = ps.Particles;
        var toWorld = ps.SimulationToWorld;
        float sizeScale = ps.Main.SimulationSpace == ParticleSimulationSpace.World ? 1f : UniformScale(toWorld);

        var right = Vector3.Transform(Vector3.UnitX, view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        float tanHalf = MathF.Tan(view.FieldOfView * 0.5f * QuaternionUtil.Deg2Rad);
        float maxFraction = MathF.Max(0f, r.MaxParticleSize);
        var mode = r.RenderMode;
        var flatRight = new Vector3(right.X, 0, right.Z);
        flatRight = flatRight.LengthSquared() > 1e-8f ? Vector3.Normalize(flatRight) : Vector3.UnitX;
        var mat = r.Material as EMaterial;
        var tint = mat != null ? new Vector4(mat.Color.R, mat.Color.G, mat.Color.B, mat.Color.A) : Vector4.One;
        bool localVelocity = ps.Main.SimulationSpace != ParticleSimulationSpace.World;

        var batch = For(KeyOf(r));
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var c = Vector3.Transform(p.Position, toWorld);
            var rel = c - view.Position;
            float depth = Vector3.Dot(rel, forward);
            float half = p.Size * sizeScale * 0.5f;
            if (!(half > 0)) continue;
            // Behind the camera (with a margin of the quad's own size): nothing to draw.
            if (!view.Orthographic && depth + half < view.NearClip) continue;
            float viewHeight = view.Orthographic ? 2f * view.OrthographicSize : 2f * MathF.Max(depth, view.NearClip) * tanHalf;
            float maxHalf = maxFraction * viewHeight * 0.5f;
            if (maxFraction > 0 && half > maxHalf) half = maxHalf;
            uint col = Pack(p.Color * tint);
            if ((col >> 24) == 0) continue; // fully transparent

            Vector3 ax, ay;
            float roll = p.Rotation;
            switch (mode)
            {
                case ParticleRenderMode.StretchedBillboard:
                {
                    var v = localVelocity ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
                    // The velocity as seen on the view plane sets the long axis.
                    var onPlane = v - forward * Vector3.Dot(v, forward);
                    float speed = v.Length();
                    if (onPlane.LengthSquared() < 1e-10f)
                    {
                        ax = right * half;
                        ay = up * half;
                        break;
                    }
                    var dir = Vector3.Normalize(onPlane);
                    var side = Vector3.Normalize(Vector3.Cross(forward, dir));
                    ax = side * half;
                    ay = dir * (half + 0.5f * speed * r.VelocityScale);
                    break;
                }
                case ParticleRenderMode.HorizontalBillboard:
                    Roll(Vector3.UnitX, Vector3.UnitZ, roll, half, out ax, out ay);
                    break;
                case ParticleRenderMode.VerticalBillboard:
                    Roll(flatRight, Vector3.UnitY, roll, half, out ax, out ay);
                    break;
                default:
                    Roll(right, up, roll, half, out ax, out ay);
                    break;
            }
            AddQuad(batch, c, ax, ay, col, depth, rel.LengthSquared());
        }
    }

    /// <summary>Half-axes of a square of half size <paramref name="half"/> on the plane (x, y), turned by <paramref name="roll"/> radians (counter-clockwise as seen).</summary>
    public static void Roll(Vector3 x, Vector3 y, float roll, float half, out Vector3 ax, out Vector3 ay)
    {
        if (roll == 0f)
        {
            ax = x * half;
            ay = y * half;
            return;
        }
        var (s, c) = MathF.SinCos(roll);
        ax = (x * c + y * s) * half;
        ay = (y * c - x * s) * half;
    }

    static float UniformScale(in Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        return (sx + sy + sz) / 3f;
    }

    /// <summary>RGBA 0..1 to bytes, red in the low byte.</summary>
    public static uint Pack(Vector4 c)
    {
        static uint B(float v) => (uint)(System.Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f + 0.5f);
        return B(c.X) | (B(c.Y) << 8) | (B(c.Z) << 16) | (B(c.W) << 24);
    }
}
