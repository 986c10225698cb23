using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;
using EMaterial = Quarnel.Engine.Material;

namespace Quarnel.Engine.Raylib;

/// <summary>
/// Draws a frame with raylib: every camera by depth (lit meshes — renderers sharing a mesh and a
/// material are drawn instanced in one call —, then transparent meshes, sprites and particle
/// batches sorted together, then blob shadows), then the canvases, then the overlay pass. Engine matrices are row-vector and
/// left-handed; raylib takes them transposed, and the projection already maps the left-handed
/// view onto OpenGL's clip space, so nothing is mirrored. Shadows follow the quality level.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer, IDisposable
{
    readonly LitProgram _lit, _litInstanced, _depth, _depthInstanced;
    Raylib_cs.Material _material;
    readonly GpuCache _cache = new();
    readonly List<UIDrawList> _uiLists = new();
    readonly Func<Quarnel.Engine.Texture2D?, bool> _isOpaque;
    readonly RaylibOverlay _overlay;
    ShadowMap? _shadow;

    /// <summary>The instances of one mesh drawn with one material (and one winding) this pass.</summary>
    sealed class MeshBatch
    {
        public GpuCache.GpuMesh? Gpu;
        public EMaterial? Material;
        public bool Mirrored;
        public readonly List<Matrix4x4> Matrices = new();
        /// <summary>The frame that last drew it: batches unused for a while are forgotten.</summary>
        public int LastFrame;
        /// <summary>The next forgotten batch waiting to be used again.</summary>
        public MeshBatch? NextSpare;
    }

    // A batch lives on while its mesh and material are drawn, so its list keeps its size. Only
    // when there are many are those unused for a while forgotten — a few screens without the
    // stage (the result, the title) must not cost the next play its batches. A forgotten one goes
    // to the spares with its list (a linked chain, so forgetting never allocates) and is taken
    // again by the next new key.
    readonly Dictionary<(GpuCache.GpuMesh, EMaterial, bool Mirrored), MeshBatch> _batches = new(256);
    readonly List<MeshBatch> _batchOrder = new(256);
    MeshBatch? _spareBatches;
    int _frameNumber;
    const int ForgetBatchAfterFrames = 600, KeepBatches = 256;
    // rlgl face-culling modes.
    const int CullFront = 0, CullBack = 1;
    readonly List<(MeshRenderer R, float Distance)> _transparent = new();
    readonly List<(SpriteRenderer S, float Distance)> _sprites = new();
    Matrix4x4[] _instanceScratch = new Matrix4x4[64];
    readonly List<QueueItem> _queue = new();
    readonly ParticleBatcher _particleBatcher = new();
    readonly List<QuadMesh?> _quadMeshes = new();
    int _quadMeshUse;
    Raylib_cs.Material _particleMaterial;
    readonly EMaterial _defaultMaterial = new("Default");

    public RaylibRenderer(RaylibFontService fonts)
    {
        Fonts = fonts;
        _overlay = new RaylibOverlay(this);
        _isOpaque = _cache.IsOpaque;
        _lit = new LitProgram(LitShader.Vertex, LitShader.Fragment, false);
        _litInstanced = new LitProgram(LitShader.VertexInstanced, LitShader.Fragment, true);
        _depth = new LitProgram(LitShader.Vertex, LitShader.DepthFragment, false);
        _depthInstanced = new LitProgram(LitShader.VertexInstanced, LitShader.DepthFragment, true);
        _material = R.LoadMaterialDefault();
        _particleMaterial = R.LoadMaterialDefault();
    }

    public RaylibFontService Fonts { get; }
    internal GpuCache Cache => _cache;

    /// <summary>Called after everything is drawn and before the frame is shown (screenshots read the back buffer here).</summary>
    public Action? AfterDraw { get; set; }

    /// <summary>Draw calls of meshes in the last frame (instanced batches count once).</summary>
    public int LastMeshDrawCalls { get; private set; }

    /// <summary>Draw calls of particle batches in the last frame.</summary>
    public int LastParticleDrawCalls { get; private set; }

    /// <summary>Particle quads drawn in the last frame (over every camera).</summary>
    public int LastParticleQuads { get; private set; }

    /// <summary>
    /// Seconds the last frame spent issuing its drawing: the scene walked, the batches and the
    /// interface sent to GL (with a software GL, some rasterising too when a pass flushes).
    /// </summary>
    public double LastDrawSeconds { get; private set; }

    /// <summary>
    /// Seconds the last frame spent showing what it drew: the buffer swap (where a software GL
    /// rasterises most of the frame, and a GPU driver may wait) and raylib's input poll.
    /// </summary>
    public double LastShowSeconds { get; private set; }

    public void Render(EngineContext context)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        R.BeginDrawing();
        DrawFrame(context, R.GetRenderWidth(), R.GetRenderHeight());
        AfterDraw?.Invoke();
        long drawn = System.Diagnostics.Stopwatch.GetTimestamp();
        R.EndDrawing();
        long shown = System.Diagnostics.Stopwatch.GetTimestamp();
        _cache.Sweep();
        LastDrawSeconds = (drawn - start) / (double)System.Diagnostics.Stopwatch.Frequency;
        LastShowSeconds = (shown - drawn) / (double)System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>Draws the current scene into a render texture and returns its pixels (upright; the caller unloads the image). The screen size is the texture's during the draw.</summary>
    public Raylib_cs.Image RenderTo(EngineContext context, RenderTexture2D target)
    {
        var screen = context.Screen;
        int w = screen.Width, h = screen.Height;
        screen.Width = target.Texture.Width;
        screen.Height = target.Texture.Height;
        try
        {
            RenderWorld.Of(context).LayoutCanvases();
            R.BeginTextureMode(target);
            DrawFrame(context, target.Texture.Width, target.Texture.Height);
            // Read while the target is bound: reading the texture back afterwards gives black on some drivers.
            Rlgl.DrawRenderBatchActive();
            int w2 = target.Texture.Width, h2 = target.Texture.Height;
            var pixels = Rlgl.ReadScreenPixels(w2, h2);
            R.EndTextureMode();
            // ReadScreenPixels returns the rows top-down already.
            return new Raylib_cs.Image { Data = pixels, Width = w2, Height = h2, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        finally
        {
            screen.Width = w;
            screen.Height = h;
            RenderWorld.Of(context).LayoutCanvases();
        }
    }

    /// <summary>With the allocation recorder on, books what a drawing phase allocated since <paramref name="since"/>.</summary>
    static long Mark(long since, string? phase)
    {
        if (FrameAllocations.Active is not { } probe) return 0;
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (phase != null && since != 0) probe.AddPart(typeof(RaylibRenderer), phase, now - since);
        return GC.GetAllocatedBytesForCurrentThread();
    }

    void DrawFrame(EngineContext ctx, int width, int height)
    {
        var world = RenderWorld.Of(ctx);
        world.OverlayDrawer = _overlay;
        world.Fonts = Fonts;
        R.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        LastMeshDrawCalls = 0;
        LastParticleDrawCalls = 0;
        LastParticleQuads = 0;
        _quadMeshUse = 0;
        ForgetUnusedBatches();

        var cameras = world.SortedCameras();
        bool shadows = ctx.Application.ShadowsEnabled && world.Sun is { Shadows: not LightShadows.None } && cameras.Count > 0;
        if (_recording is { } rec)
        {
            var sun = world.Sun;
            var lc = sun != null ? sun.Color * sun.Intensity : new Color(0, 0, 0);
            var amb = world.Settings.AmbientLight;
            rec.Shadows = shadows;
            rec.LightDir = sun?.Direction ?? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
            rec.LightColor = new Vector3(lc.R, lc.G, lc.B);
            rec.Ambient = new Vector3(amb.R, amb.G, amb.B);
            rec.ShadowStrength = sun?.ShadowStrength ?? 0f;
            rec.Width = width;
            rec.Height = height;
        }
        long mark = Mark(0, null);
        // The interface first: a window-filling opaque quad (a loading screen, an opaque panel)
        // hides everything drawn before it, the cameras included, and a software GL would still
        // fill every hidden pixel.
        var canvases = world.SortedCanvases();
        while (_uiLists.Count < canvases.Count) _uiLists.Add(new UIDrawList());
        int coverCanvas = -1, coverCommand = -1;
        for (int i = 0; i < canvases.Count; i++)
        {
            var list = _uiLists[i];
            list.Clear();
            list.ScreenHeight = height;
            canvases[i].BuildDrawList(list);
            int cover = list.LastCover(width, height, _isOpaque);
            if (cover >= 0) (coverCanvas, coverCommand) = (i, cover);
        }
        mark = Mark(mark, "interface draw list");
        if (coverCanvas < 0)
        {
            if (shadows) RenderShadowMap(ctx, world, Camera.Main ?? cameras[0], width, height);
            mark = Mark(mark, "shadow map");
            // Index loops: the sorted lists come as IReadOnlyList, whose enumerator would be boxed every frame.
            for (int i = 0; i < cameras.Count; i++) DrawCamera(ctx, world, cameras[i], width, height, shadows);
            mark = Mark(mark, "cameras");
        }
        for (int i = System.Math.Max(0, coverCanvas); i < canvases.Count; i++)
        {
            var list = _uiLists[i];
            int from = i == coverCanvas ? coverCommand : 0;
            if (_recording != null) for (int k = from; k < list.Count; k++) _recording.Ui.Add(list.Commands[k]);
            DrawUi(list, height, from);
            mark = Mark(mark, "interface drawing");
        }
        ctx.RunOverlayPass();
        Mark(mark, "overlay pass");
        Rlgl.DrawRenderBatchActive();
        if (_recording != null) RecordFrameEnd();
    }

    // ---- 3D ---------------------------------------------------------------------------------

    static Rect CameraPixels(Camera cam, int width, int height)
    {
        var r = cam.Rect;
        return new Rect(r.X * width, r.Y * height, r.Width * width, r.Height * height);
    }

    void DrawCamera(EngineContext ctx, RenderWorld world, Camera cam, int width, int height, bool shadows)
    {
        var px = CameraPixels(cam, width, height);
        if (px.Width < 1 || px.Height < 1) return;
        Rlgl.DrawRenderBatchActive();
        int x = (int)px.X, y = (int)px.Y, w = (int)px.Width, h = (int)px.Height;
        // Scissor takes the top-left corner; camera rectangles start at the bottom-left.
        R.BeginScissorMode(x, height - y - h, w, h);
        if (cam.ClearFlags == CameraClearFlags.SolidColor) R.ClearBackground(GpuCache.ToRl(cam.BackgroundColor.WithAlpha(1f)));
        else if (cam.ClearFlags == CameraClearFlags.Depth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(x, y, w, h);
        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix; // the same maths as the camera's screen conversions
        _recording?.Cameras.Add(new BareFrame.CameraDraw
        {
            X = x, Y = y, W = w, H = h, Clear = cam.ClearFlags, Background = GpuCache.ToRl(cam.BackgroundColor.WithAlpha(1f)),
            Projection = Matrix4x4.Transpose(proj), View = Matrix4x4.Transpose(view),
        });
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        SetFrameUniforms(_lit, world, shadows);
        SetFrameUniforms(_litInstanced, world, shadows);
        long mark = Mark(0, null);
        CollectBatches(world, cam, view, proj, forShadow: false);
        mark = Mark(mark, "collect batches");
        DrawBatches(_lit, _litInstanced, shadows);
        mark = Mark(mark, "draw batches");
        DrawTransparentQueue(world, cam, shadows);
        mark = Mark(mark, "transparent queue");
        DrawBlobShadows(ctx, world, cam, shadows);
        Mark(mark, "blob shadows");

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, width, height);
        R.EndScissorMode();
    }

    void SetFrameUniforms(LitProgram p, RenderWorld world, bool shadows)
    {
        var sun = world.Sun;
        var dir = sun?.Direction ?? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        var lc = sun != null ? sun.Color * sun.Intensity : new Color(0, 0, 0);
        var amb = world.Settings.AmbientLight;
        p.Set(p.LightDir, dir);
        p.Set(p.LightColor, new Vector3(lc.R, lc.G, lc.B));
        p.Set(p.Ambient, new Vector3(amb.R, amb.G, amb.B));
        p.Set(p.ShadowsOn, shadows && _shadow != null ? 1 : 0);
        p.Set(p.ShadowStrength, sun?.ShadowStrength ?? 0f);
        if (_shadow != null)
        {
            p.Set(p.ShadowTexel, new Vector2(1f / _shadow.Size, 1f / _shadow.Size));
            p.Set(p.LightVP, _shadow.LightViewProjection);
        }
    }

    /// <summary>Sphere-against-frustum test in view space (false only when surely outside).</summary>
    static bool Visible(in Bounds b, in Matrix4x4 view, in Matrix4x4 proj, bool ortho)
    {
        var c = Vector3.Transform(b.Center, view);
        float r = b.Extents.Length();
        float near = 0f;
        if (c.Z + r < near) return false;
        float kx = proj.M11, ky = proj.M22;
        if (ortho)
        {
            float hx = 1f / kx, hy = 1f / ky;
            return MathF.Abs(c.X) - r <= hx && MathF.Abs(c.Y) - r <= hy;
        }
        // Planes x = ±z / kx and y = ±z / ky with unit normals.
        float nx = 1f / MathF.Sqrt(1 + kx * kx), ny = 1f / MathF.Sqrt(1 + ky * ky);
        if ((MathF.Abs(c.X) * kx - c.Z) * nx > r) return false;
        if ((MathF.Abs(c.Y) * ky - c.Z) * ny > r) return false;
        return true;
    }

    void CollectBatches(RenderWorld world, Camera? cam, in Matrix4x4 view, in Matrix4x4 proj, bool forShadow)
    {
        for (int i = 0; i < _batchOrder.Count; i++) _batchOrder[i].Matrices.Clear();
        _batchOrder.Clear();
        _transparent.Clear();
        bool ortho = cam?.Orthographic ?? true;
        var camPos = cam?.Transform.Position ?? Vector3.Zero;
        var renderers = world.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (forShadow ? !r.CastShadows : !cam!.Sees(r.GameObject)) continue;
            var gpu = _cache.Get(r.Mesh);
            if (gpu == null) continue;
            var mat = r.SharedMaterial ?? _defaultMaterial;
            if (!Visible(r.WorldBounds, view, proj, ortho)) continue;
            if (mat.BlendMode != BlendMode.Opaque)
            {
                if (!forShadow) _transparent.Add((r, Vector3.DistanceSquared(camPos, r.Transform.Position)));
                continue;
            }
            // A mirrored object (negative scale) turns its triangles inside out: it gets its own
            // batch drawn with the other face culled.
            var world4 = r.Transform.LocalToWorld;
            var key = (gpu, mat, world4.GetDeterminant() < 0f);
            if (!_batches.TryGetValue(key, out var batch)) batch = BatchFor(key);
            var list = batch.Matrices;
            if (list.Count == 0)
            {
                _batchOrder.Add(batch);
                batch.LastFrame = _frameNumber;
            }
            list.Add(Matrix4x4.Transpose(world4));
            if (_recording != null)
            {
                if (forShadow) RecordCaster(gpu, list[^1]);
                else RecordMesh(gpu, mat, list[^1], key.Item3, transparent: false);
            }
        }
    }

    /// <summary>
    /// The batch of a key seen for the first time, made with its mirror image: a figure turning
    /// round (a negative scale) in the middle of a play then finds its batch made, its list sized.
    /// </summary>
    MeshBatch BatchFor((GpuCache.GpuMesh Gpu, EMaterial Material, bool Mirrored) key)
    {
        var twin = (key.Gpu, key.Material, !key.Mirrored);
        if (!_batches.ContainsKey(twin)) _batches[twin] = NewBatch(twin);
        return _batches[key] = NewBatch(key);
    }

    MeshBatch NewBatch((GpuCache.GpuMesh Gpu, EMaterial Material, bool Mirrored) key)
    {
        var b = _spareBatches ?? new MeshBatch();
        _spareBatches = b.NextSpare;
        b.NextSpare = null;
        (b.Gpu, b.Material, b.Mirrored) = key;
        b.LastFrame = _frameNumber;
        if (b.Matrices.Capacity < 4) b.Matrices.Capacity = 4;
        return b;
    }

    /// <summary>Forgets batches no pass has drawn for a while, so meshes and materials gone for good are let go.</summary>
    void ForgetUnusedBatches()
    {
        if (++_frameNumber % ForgetBatchAfterFrames != 0 || _batches.Count <= KeepBatches) return;
        // Removing while walking a dictionary is allowed and leaves its enumerator valid.
        foreach (var (key, b) in _batches)
        {
            if (_frameNumber - b.LastFrame <= ForgetBatchAfterFrames) continue;
            _batches.Remove(key);
            b.Gpu = null;
            b.Material = null;
            b.NextSpare = _spareBatches;
            _spareBatches = b;
        }
    }

    void BindMaterial(LitProgram p, EMaterial mat, bool shadows)
    {
        _material.Shader = p.Shader;
        _material.Maps[0].Texture = _cache.Get(mat.MainTexture);
        _material.Maps[0].Color = GpuCache.ToRl(mat.Color);
        _material.Maps[1].Texture = shadows && _shadow != null ? _shadow.Depth : _cache.White;
        var oc = mat.GetColor(EMaterial.OverlayColor);
        p.Set(p.OverlayColor, new Vector4(oc.R, oc.G, oc.B, oc.A));
        p.Set(p.OverlayDensity, mat.GetFloat(EMaterial.OverlayDensity));
        p.Set(p.TexOffset, new Vector2(mat.GetFloat(EMaterial.TexOffsetX), -mat.GetFloat(EMaterial.TexOffsetY)));
        p.Set(p.Unlit, mat.Unlit ? 1 : 0);
    }

    void DrawBatches(LitProgram single, LitProgram instanced, bool shadows)
    {
        for (int b = 0; b < _batchOrder.Count; b++)
        {
            var batch = _batchOrder[b];
            var list = batch.Matrices;
            var gpu = batch.Gpu!;
            var mat = batch.Material!;
            bool mirrored = batch.Mirrored;
            if (mirrored)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetCullFace(CullFront);
            }
            if (list.Count == 1)
            {
                BindMaterial(single, mat, shadows);
                R.DrawMesh(gpu.Mesh, _material, list[0]);
            }
            else
            {
                BindMaterial(instanced, mat, shadows);
                if (_instanceScratch.Length < list.Count) _instanceScratch = new Matrix4x4[Math.Max(list.Count, _instanceScratch.Length * 2)];
                list.CopyTo(_instanceScratch);
                R.DrawMeshInstanced(gpu.Mesh, _material, _instanceScratch, list.Count);
            }
            if (mirrored)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetCullFace(CullBack);
            }
            LastMeshDrawCalls++;
        }
    }

    /// <summary>
    /// Transparent meshes, sprites and particle batches in one queue: by sorting order, then far
    /// to near, so a glow in front of a glass block draws over it and one behind it under it.
    /// Each particle batch is a single draw call; depth is tested against the opaque scene but
    /// not written, so transparent things never cut holes into each other.
    /// </summary>
    void DrawTransparentQueue(RenderWorld world, Camera cam, bool shadows)
    {
        _queue.Clear();
        for (int i = 0; i < _transparent.Count; i++) _queue.Add(new QueueItem(0, i, _transparent[i].R.SortingOrder, _transparent[i].Distance));

        _sprites.Clear();
        var camPos = cam.Transform.Position;
        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        var sprites = world.SpriteRenderers;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.Sprite == null || !cam.Sees(s.GameObject) || !Visible(s.WorldBounds, view, proj, cam.Orthographic)) continue;
            _sprites.Add((s, Vector3.DistanceSquared(camPos, s.Transform.Position)));
        }
        for (int i = 0; i < _sprites.Count; i++) _queue.Add(new QueueItem(1, i, _sprites[i].S.SortingOrder, _sprites[i].Distance));

        _particleBatcher.Build(world.ParticleRenderers, ParticleBatcher.View.Of(cam));
        var batches = _particleBatcher.Batches;
        for (int i = 0; i < batches.Count; i++)
            if (batches[i].QuadCount > 0) _queue.Add(new QueueItem(2, i, batches[i].Key.SortingOrder, batches[i].DistanceSquared));
        LastParticleQuads += _particleBatcher.QuadCount;

        if (_queue.Count == 0) return;
        _queue.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : b.Distance.CompareTo(a.Distance));
        Rlgl.DrawRenderBatchActive();
        // Sprites in a row share one state and go to rlgl's vertex batch, which splits by texture
        // by itself: the batch is drawn once before the next mesh or particle batch (those are
        // drawn at once, so the sprites before them must be on screen first).
        bool inSprites = false;
        for (int i = 0; i < _queue.Count; i++)
        {
            var item = _queue[i];
            if (item.Kind == 1)
            {
                if (!inSprites)
                {
                    Rlgl.EnableDepthMask();
                    Rlgl.DisableBackfaceCulling();
                    inSprites = true;
                }
                DrawSprite(_sprites[item.Index].S);
                continue;
            }
            if (inSprites)
            {
                Rlgl.DrawRenderBatchActive();
                inSprites = false;
            }
            if (item.Kind == 0) DrawTransparentMesh(_transparent[item.Index].R, shadows);
            else DrawParticleBatch(batches[item.Index]);
        }
        if (inSprites) Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    readonly record struct QueueItem(int Kind, int Index, int SortingOrder, float Distance);

    void DrawTransparentMesh(MeshRenderer r, bool shadows)
    {
        var mat = r.SharedMaterial!;
        var gpu = _cache.Get(r.Mesh)!;
        bool additive = mat.BlendMode == BlendMode.Additive;
        Rlgl.DisableDepthMask();
        Rlgl.EnableBackfaceCulling();
        if (additive) R.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        BindMaterial(_lit, mat, shadows);
        var world4 = r.Transform.LocalToWorld;
        bool mirrored = world4.GetDeterminant() < 0f;
        if (mirrored) Rlgl.SetCullFace(CullFront);
        if (_recording != null) RecordMesh(gpu, mat, Matrix4x4.Transpose(world4), mirrored, transparent: true);
        R.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(world4));
        if (mirrored) Rlgl.SetCullFace(CullBack);
        if (additive) R.EndBlendMode();
        LastMeshDrawCalls++;
    }

    void DrawSprite(SpriteRenderer s)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        s.GetLocalCorners(c);
        var m = s.Transform.LocalToWorld;
        var uv = s.Sprite!.UvRect;
        float u0 = s.FlipX ? uv.XMax : uv.XMin, u1 = s.FlipX ? uv.XMin : uv.XMax;
        float vTop = s.FlipY ? uv.YMax : uv.YMin, vBottom = s.FlipY ? uv.YMin : uv.YMax;
        var col = GpuCache.ToRl(s.Color);
        if (_recording?.Current is { } rc)
            rc.Sprites.Add(new BareFrame.SpriteDraw
            {
                Texture = _cache.Get(s.Sprite.Texture).Id, C0 = Vector3.Transform(c[0], m), C1 = Vector3.Transform(c[1], m),
                C2 = Vector3.Transform(c[2], m), C3 = Vector3.Transform(c[3], m), U0 = u0, U1 = u1, VTop = vTop, VBottom = vBottom, Color = col,
            });
        Rlgl.SetTexture(_cache.Get(s.Sprite.Texture).Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Quad(Vector3.Transform(c[0], m), u0, vBottom);
        Quad(Vector3.Transform(c[1], m), u1, vBottom);
        Quad(Vector3.Transform(c[2], m), u1, vTop);
        Quad(Vector3.Transform(c[3], m), u0, vTop);
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Quad(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    void DrawParticleBatch(ParticleBatcher.Batch batch)
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var key = batch.Key;
        _particleMaterial.Maps[0].Texture = _cache.Get(key.Texture);
        _particleMaterial.Maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
        R.BeginBlendMode(key.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        if (_recording?.Current is { } rc)
            rc.Particles.Add(new BareFrame.QuadBatch
            {
                Texture = _cache.Get(key.Texture), Additive = key.Additive, Quads = batch.QuadCount,
                Positions = batch.Positions.ToArray(), Uvs = batch.Uvs.ToArray(), Colors = batch.Colors.ToArray(),
            });
        // Past one buffer's capacity a batch takes a further call per 16,384 quads.
        int done = 0, mesh = 0;
        while (done < batch.QuadCount)
        {
            int n = System.Math.Min(QuadMesh.MaxQuads, batch.QuadCount - done);
            var qm = QuadMeshFor(_quadMeshUse + mesh, n);
            R.DrawMesh(qm.Fill(batch, done, n), _particleMaterial, Matrix4x4.Identity);
            LastParticleDrawCalls++;
            done += n;
            mesh++;
        }
        _quadMeshUse += mesh;
        R.EndBlendMode();
    }

    /// <summary>The <paramref name="slot"/>-th buffer of this frame, big enough for <paramref name="quads"/> (each batch gets its own, so no buffer is rewritten while the GPU may still read it).</summary>
    QuadMesh QuadMeshFor(int slot, int quads)
    {
        while (_quadMeshes.Count <= slot) _quadMeshes.Add(null);
        var qm = _quadMeshes[slot];
        if (qm == null || qm.Capacity < quads)
        {
            int cap = System.Math.Min(QuadMesh.MaxQuads, System.Math.Max(quads, (qm?.Capacity ?? 256) * 2));
            qm?.Dispose();
            _quadMeshes[slot] = qm = new QuadMesh(cap);
        }
        return qm;
    }

    void DrawBlobShadows(EngineContext ctx, RenderWorld world, Camera cam, bool shadows)
    {
        if (world.BlobShadows.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        const int Segments = 16;
        foreach (var b in world.BlobShadows)
        {
            if (shadows && !b.AlwaysShow) continue;
            if (!cam.Sees(b.GameObject) || !b.TryGetDisc(out var center, out var radius, out var opacity)) continue;
            byte a = (byte)(Math.Clamp(opacity, 0f, 1f) * 255);
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i < Segments; i++)
            {
                float t0 = MathF.Tau * i / Segments, t1 = MathF.Tau * (i + 1) / Segments;
                Rlgl.Color4ub(0, 0, 0, a);
                Rlgl.Vertex3f(center.X, center.Y, center.Z);
                Rlgl.Color4ub(0, 0, 0, 0);
                Rlgl.Vertex3f(center.X + MathF.Cos(t0) * radius, center.Y, center.Z + MathF.Sin(t0) * radius);
                Rlgl.Vertex3f(center.X + MathF.Cos(t1) * radius, center.Y, center.Z + MathF.Sin(t1) * radius);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void RenderShadowMap(EngineContext ctx, RenderWorld world, Camera cam, int width, int height)
    {
        int size = RenderQuality.Shadows.ShadowMapSize;
        if (_shadow == null || _shadow.Size != size)
        {
            _shadow?.Dispose();
            try { _shadow = new ShadowMap(size); }
            catch (InvalidOperationException) { _shadow = null; return; }
        }
        float radius = RenderQuality.Shadows.ShadowDistance * 0.5f;
        var center = cam.Transform.Position + cam.Transform.Forward * MathF.Min(radius, cam.FarClipPlane * 0.5f);
        var (view, proj) = _shadow.Fit(world.Sun!.Direction, center, radius);
        if (_recording != null)
        {
            _recording.ShadowProjection = Matrix4x4.Transpose(proj);
            _recording.ShadowView = Matrix4x4.Transpose(view);
        }
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(_shadow.Framebuffer);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        CollectBatches(world, null, view, proj, forShadow: true);
        DrawBatches(_depth, _depthInstanced, false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, width, height);
    }

    // ---- interface --------------------------------------------------------------------------

    void DrawUi(UIDrawList list, int height, int from = 0)
    {
        var cmds = list.Commands;
        for (int i = from; i < cmds.Count; i++) DrawUiCommand(cmds[i]);
        Rlgl.DrawRenderBatchActive();
        R.EndScissorMode();
    }

    /// <summary>One interface command: a quad, a text, or a clip pushed or popped (the batch is flushed at a clip).</summary>
    void DrawUiCommand(in UIDrawCommand c)
    {
        switch (c.Kind)
        {
            case UIDrawKind.Quad:
                DrawQuad(c.P0, c.P1, c.P2, c.P3, c.Uv, _cache.Get(c.Texture).Id, GpuCache.ToRl(c.Color));
                break;
            case UIDrawKind.Text:
                Fonts.Draw(c.Text!, c.P0, c.Size, GpuCache.ToRl(c.Color), c.Font, c.Style);
                break;
            case UIDrawKind.PushClip:
                Rlgl.DrawRenderBatchActive();
                R.BeginScissorMode((int)MathF.Floor(c.Clip.X), (int)MathF.Floor(c.Clip.Y), (int)MathF.Ceiling(c.Clip.Width), (int)MathF.Ceiling(c.Clip.Height));
                break;
            case UIDrawKind.PopClip:
                Rlgl.DrawRenderBatchActive();
                if (c.Clip.Width > 0) R.BeginScissorMode((int)c.Clip.X, (int)c.Clip.Y, (int)c.Clip.Width, (int)c.Clip.Height);
                else R.EndScissorMode();
                break;
        }
    }

    /// <summary>A textured quad in window pixels; corners top-left, top-right, bottom-right, bottom-left.</summary>
    internal static void DrawQuad(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Rect uv, uint texture, Raylib_cs.Color col)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(uv.XMin, uv.YMin); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uv.XMin, uv.YMax); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uv.XMax, uv.YMax); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uv.XMax, uv.YMin); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        _shadow?.Dispose();
        foreach (var qm in _quadMeshes) qm?.Dispose();
        _quadMeshes.Clear();
        _cache.Dispose();
        _lit.Dispose(); _litInstanced.Dispose(); _depth.Dispose(); _depthInstanced.Dispose();
    }
}
