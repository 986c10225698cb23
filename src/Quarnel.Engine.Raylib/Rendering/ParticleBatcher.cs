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

    /// <summary>One draw call's worth of quads.</summary>
    public sealed class Batch
    {
        internal Batch(BatchKey key) => Key = key;

        public BatchKey Key { get; private set; }
        public int QuadCount { get; internal set; }
        /// <summary>Mean squared distance of its particles from the camera (for ordering among transparent things).</summary>
        public float DistanceSquared { get; internal set; }
        public Vector3[] Positions = new Vector3[64];
        public Vector2[] Uvs = new Vector2[64];
        /// <summary>RGBA bytes packed little-endian (r in the low byte), as GPU colour attributes take them.</summary>
        public uint[] Colors = new uint[64];

        // Gathering space before the sort: centre, two half-axes, colour, depth.
        internal Vector3[] Centers = new Vector3[16];
        internal Vector3[] AxisX = new Vector3[16];
        internal Vector3[] AxisY = new Vector3[16];
        internal uint[] QuadColors = new uint[16];
        internal float[] Depths = new float[16];
        internal int[] Order = new int[16];
        internal int Gathered;
        internal double DistanceSum;
        /// <summary>The build that last used it (a batch joins each build's list once).</summary>
        internal int Build;

        internal void Reset(BatchKey key)
        {
            Key = key;
            Gathered = 0;
            QuadCount = 0;
            DistanceSum = 0;
            DistanceSquared = 0;
        }

        internal void Add(Vector3 center, Vector3 ax, Vector3 ay, uint color, float depth, float distSq)
        {
            if (Gathered == Centers.Length)
            {
                int n = Centers.Length * 2;
                Array.Resize(ref Centers, n);
                Array.Resize(ref AxisX, n);
                Array.Resize(ref AxisY, n);
                Array.Resize(ref QuadColors, n);
                Array.Resize(ref Depths, n);
                Array.Resize(ref Order, n);
            }
            int i = Gathered++;
            Centers[i] = center;
            AxisX[i] = ax;
            AxisY[i] = ay;
            QuadColors[i] = color;
            Depths[i] = -depth; // ascending sort of the negated depth puts the farthest first
            DistanceSum += distSq;
        }

        internal void Finish(bool sort)
        {
            int n = Gathered;
            QuadCount = n;
            DistanceSquared = n > 0 ? (float)(DistanceSum / n) : 0f;
            for (int i = 0; i < n; i++) Order[i] = i;
            if (sort && n > 1) Array.Sort(Depths, Order, 0, n);
            int verts = n * 4;
            if (Positions.Length < verts)
            {
                int size = System.Math.Max(verts, Positions.Length * 2);
                Positions = new Vector3[size];
                Uvs = new Vector2[size];
                Colors = new uint[size];
            }
            for (int q = 0; q < n; q++)
            {
                int i = Order[q], v = q * 4;
                var c = Centers[i];
                var x = AxisX[i];
                var y = AxisY[i];
                Positions[v] = c - x + y;
                Positions[v + 1] = c - x - y;
                Positions[v + 2] = c + x - y;
                Positions[v + 3] = c + x + y;
                Uvs[v] = new Vector2(0, 0);
                Uvs[v + 1] = new Vector2(0, 1);
                Uvs[v + 2] = new Vector2(1, 1);
                Uvs[v + 3] = new Vector2(1, 0);
                uint col = QuadColors[i];
                Colors[v] = Colors[v + 1] = Colors[v + 2] = Colors[v + 3] = col;
            }
        }
    }

    /// <summary>The camera as the quads need it: its place, axes and projection.</summary>
    public readonly record struct View(Vector3 Position, Quaternion Rotation, bool Orthographic, float OrthographicSize, float FieldOfView, float NearClip, int CullingMask)
    {
        public static View Of(Camera cam) =>
            new(cam.Transform.Position, cam.Transform.Rotation, cam.Orthographic, cam.OrthographicSize, cam.FieldOfView, cam.NearClipPlane, cam.CullingMask);
    }

    // Each key keeps its batch from build to build: its buffers grow once to what that key's
    // particles need, instead of batches changing hands and growing again for a bigger key.
    readonly Dictionary<BatchKey, Batch> _byKey = new();
    readonly List<Batch> _batches = new();
    readonly List<BatchKey> _stale = new();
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
        QuadCount = 0;
        if (_byKey.Count > KeepKeys && _build % ForgetAfterBuilds == 0) ForgetStale();
    }

    void ForgetStale()
    {
        _stale.Clear();
        foreach (var (key, b) in _byKey)
            if (_build - b.Build > ForgetAfterBuilds) _stale.Add(key);
        foreach (var key in _stale) _byKey.Remove(key);
        _stale.Clear();
    }

    void End()
    {
        foreach (var b in _batches)
        {
            b.Finish(sort: !b.Key.Additive);
            QuadCount += b.QuadCount;
        }
    }

    Batch For(BatchKey key)
    {
        if (!_byKey.TryGetValue(key, out var b)) _byKey[key] = b = new Batch(key);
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
            batch.Add(c, ax, ay, col, depth, rel.LengthSquared());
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
