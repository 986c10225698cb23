/*
 * Records one normal frame as flat lists and replays it without the scene. RecordNextFrame arms
 * _recording, the renderer's own drawing methods then add what they draw to it, and RecordFrameEnd
 * groups the lists and disarms it. DrawBare may be called repeatedly on the finished frame. The
 * replay shares the shader programs, _material, the shadow map and the cache with normal drawing,
 * and the frame holds mesh and texture handles, not their data, so these must still be loaded when
 * it is drawn.
 */
using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Quarnel.Engine.Raylib;

/// <summary>
/// The yardstick for the renderer: one drawn frame kept as plain data (what each camera drew,
/// the shadow casters, the sprites, particle quads and the interface's quads and texts), then drawn
/// again and again with plain raylib calls the way a program without an engine would: the same
/// shaders, its objects grouped once by mesh and look into <c>DrawMeshInstanced</c> calls (the
/// best plain raylib does), and no scene, culling, sorting, batching or layout per frame. Timing
/// both on the same scene in the same window says what the engine costs.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>A frame as plain draws.</summary>
    public sealed class BareFrame
    {
        internal struct MeshDraw
        {
            public Raylib_cs.Mesh Mesh;
            public Raylib_cs.Texture2D Texture;
            public Raylib_cs.Color Color;
            public Matrix4x4 Transform; // column-vector, as raylib takes it
            public bool Mirrored, Unlit, Additive;
        }

        /// <summary>
        /// Corners are in world space and run bottom-left, bottom-right, top-right, top-left in
        /// texture terms. Sprite flips are already folded in: a sprite flipped in X has U0 and U1
        /// swapped.
        /// </summary>
        internal struct SpriteDraw
        {
            public uint Texture;
            public Vector3 C0, C1, C2, C3;
            public float U0, U1, VTop, VBottom;
            public Raylib_cs.Color Color;
        }

        /// <summary>
        /// The arrays are copies taken while recording, with four entries a quad, so the frame does
        /// not depend on the batcher's buffers, which are built again for later cameras and frames.
        /// </summary>
        internal struct QuadBatch
        {
            public Raylib_cs.Texture2D Texture;
            public bool Additive;
            public Vector3[] Positions;
            public Vector2[] Uvs;
            public uint[] Colors;
            public int Quads;
        }

        internal sealed class CameraDraw
        {
            /// <summary>
            /// Pixels measured from the bottom-left corner of the target, as the viewport takes
            /// them; the scissor needs Y turned over.
            /// </summary>
            public int X, Y, W, H;
            public CameraClearFlags Clear;
            public Raylib_cs.Color Background;
            public Matrix4x4 Projection, View; // column-vector
            public readonly List<MeshDraw> Opaque = new(), Transparent = new();
            public readonly List<SpriteDraw> Sprites = new();
            public readonly List<QuadBatch> Particles = new();
            /// <summary>
            /// Filled from Opaque by Group; a second call to Group would add the same objects
            /// again.
            /// </summary>
            public readonly List<(MeshDraw Look, Matrix4x4[] Transforms)> OpaqueGroups = new();
        }

        internal readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4[] Transforms)> CasterGroups = new();

        /// <summary>Groups what can be drawn in one instanced call, once, as a program would set up its scene.</summary>
        internal void Group()
        {
            foreach (var cam in Cameras)
            {
                var groups = new Dictionary<(uint, uint, uint, bool, bool), List<MeshDraw>>();
                // Keeps the keys in the order they were first seen, since a dictionary promises no
                // enumeration order.
                var order = new List<(uint, uint, uint, bool, bool)>();
                foreach (var m in cam.Opaque)
                {
                    // Whatever would need a state change between objects is in the key. The colour
                    // is packed with red in the lowest byte: (255, 128, 0, 255) becomes
                    // 0xFF0080FF. Additive is left out because the opaque list receives opaque
                    // materials alone.
                    var key = (m.Mesh.VaoId, m.Texture.Id, (uint)(m.Color.R | m.Color.G << 8 | m.Color.B << 16 | m.Color.A << 24), m.Mirrored, m.Unlit);
                    if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new List<MeshDraw>(); order.Add(key); }
                    list.Add(m);
                }
                foreach (var key in order)
                {
                    var list = groups[key];
                    // The first object can speak for the look of the whole group because the key
                    // made them equal; its own Transform is just one entry of the array.
                    cam.OpaqueGroups.Add((list[0], list.Select(x => x.Transform).ToArray()));
                }
            }
            // Casters need no look, so the mesh alone is the key. Indices are grouped, not meshes,
            // because CasterMeshes and CasterTransforms are parallel lists.
            var casters = new Dictionary<uint, List<int>>();
            var casterOrder = new List<uint>();
            for (int i = 0; i < CasterMeshes.Count; i++)
            {
                uint vao = CasterMeshes[i].VaoId;
                if (!casters.TryGetValue(vao, out var list)) { casters[vao] = list = new List<int>(); casterOrder.Add(vao); }
                list.Add(i);
            }
            foreach (var vao in casterOrder)
            {
                var list = casters[vao];
                CasterGroups.Add((CasterMeshes[list[0]], list.Select(i => CasterTransforms[i]).ToArray()));
            }
        }

        internal readonly List<CameraDraw> Cameras = new();
        internal readonly List<Raylib_cs.Mesh> CasterMeshes = new();
        internal readonly List<Matrix4x4> CasterTransforms = new();
        internal Matrix4x4 ShadowProjection, ShadowView;
        internal bool Shadows;
        internal Vector3 LightDir, LightColor, Ambient;
        internal float ShadowStrength;
        /// <summary>
        /// When an opaque quad covers the window, DrawFrame skips the cameras and records from that
        /// quad on, so Cameras is then empty.
        /// </summary>
        internal readonly List<UIDrawCommand> Ui = new();
        internal int Width, Height;

        /// <summary>
        /// DrawCamera adds its entry before it draws anything, so the last entry is the camera
        /// being drawn.
        /// </summary>
        internal CameraDraw? Current => Cameras.Count > 0 ? Cameras[^1] : null;

        /// <summary>Objects drawn: meshes (shadow casters apart), sprites, particle quads, interface quads and texts.</summary>
        public (int Meshes, int Casters, int Sprites, int ParticleQuads, int InterfaceItems) Counts
        {
            get
            {
                int meshes = 0, sprites = 0, quads = 0;
                foreach (var c in Cameras)
                {
                    meshes += c.Opaque.Count + c.Transparent.Count;
                    sprites += c.Sprites.Count;
                    foreach (var p in c.Particles) quads += p.Quads;
                }
                // A mesh that also casts a shadow counts in both of the first two numbers, and
                // Ui.Count includes the clip pushes and pops.
                return (meshes, CasterMeshes.Count, sprites, quads, Ui.Count);
            }
        }
    }

    /// <summary>
    /// Non-null from RecordNextFrame until the end of the next DrawFrame, whether Render or
    /// RenderTo called it; the drawing methods test it to know whether to record.
    /// </summary>
    BareFrame? _recording;

    /// <summary>Keeps the next drawn frame as plain draws; the frame is complete once that frame has been drawn.</summary>
    public BareFrame RecordNextFrame() => _recording = new BareFrame();

    void RecordFrameEnd()
    {
        // Grouping comes before the field is cleared; the caller of RecordNextFrame still holds
        // the finished frame.
        _recording!.Group();
        _recording = null;
    }

    void RecordCaster(GpuCache.GpuMesh gpu, in Matrix4x4 transposed)
    {
        _recording!.CasterMeshes.Add(gpu.Mesh);
        _recording.CasterTransforms.Add(transposed);
    }

    void RecordMesh(GpuCache.GpuMesh gpu, Material mat, in Matrix4x4 transposed, bool mirrored, bool transparent)
    {
        var cam = _recording!.Current;
        if (cam == null) return;
        // Texture and colour are taken as values now, so a later change to the material does not
        // alter the kept frame.
        var d = new BareFrame.MeshDraw
        {
            Mesh = gpu.Mesh, Texture = _cache.Get(mat.MainTexture), Color = GpuCache.ToRl(mat.Color), Transform = transposed,
            Mirrored = mirrored, Unlit = mat.Unlit, Additive = mat.BlendMode == BlendMode.Additive,
        };
        (transparent ? cam.Transparent : cam.Opaque).Add(d);
    }

    /// <summary>Draws a kept frame with plain raylib calls (one draw call an object); its issuing and showing are timed as a game frame's are.</summary>
    public void DrawBare(BareFrame f)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        R.BeginDrawing();
        R.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        // The camera rectangles were kept in pixels, so the picture matches the recorded one only
        // at the same window size.
        int width = R.GetRenderWidth(), height = R.GetRenderHeight();
        // The map can be missing even if the frame wanted shadows, as when creating it failed.
        bool shadows = f.Shadows && _shadow != null;
        foreach (var p in new[] { _lit, _litInstanced, _depth, _depthInstanced })
        {
            p.Set(p.LightDir, f.LightDir);
            p.Set(p.LightColor, f.LightColor);
            p.Set(p.Ambient, f.Ambient);
            p.Set(p.ShadowsOn, shadows ? 1 : 0);
            p.Set(p.ShadowStrength, f.ShadowStrength);
            if (_shadow != null)
            {
                p.Set(p.ShadowTexel, new Vector2(1f / _shadow.Size, 1f / _shadow.Size));
                p.Set(p.LightVP, _shadow.LightViewProjection);
            }
            // A MeshDraw keeps no overlay or texture offset; without this reset, values left by
            // the last BindMaterial would show on the replayed objects.
            p.Set(p.OverlayDensity, 0f);
            p.Set(p.TexOffset, Vector2.Zero);
        }
        // The window's own 2D matrices, put back after each camera so that the interface is drawn
        // in window pixels.
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        if (shadows)
        {
            Rlgl.EnableFramebuffer(_shadow!.Framebuffer);
            Rlgl.Viewport(0, 0, _shadow.Size, _shadow.Size);
            Rlgl.ClearScreenBuffers();
            Rlgl.SetMatrixProjection(f.ShadowProjection);
            Rlgl.SetMatrixModelView(f.ShadowView);
            Rlgl.EnableDepthTest();
            _material.Maps[0].Texture = _cache.White;
            // White replaces the shadow depth texture that may still be bound here from earlier
            // drawing: sampling a texture while rendering into it is undefined in OpenGL.
            _material.Maps[1].Texture = _cache.White;
            foreach (var (mesh, transforms) in f.CasterGroups)
            {
                // The instanced shader reads its transform from a per-instance attribute, which
                // DrawMesh does not supply, so a group of one takes the plain program.
                _material.Shader = transforms.Length == 1 ? _depth.Shader : _depthInstanced.Shader;
                if (transforms.Length == 1) R.DrawMesh(mesh, _material, transforms[0]);
                else R.DrawMeshInstanced(mesh, _material, transforms, transforms.Length);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
            Rlgl.DisableDepthTest();
            Rlgl.Viewport(0, 0, width, height);
        }
        foreach (var cam in f.Cameras)
        {
            // Turns the bottom-left origin into the scissor's top-left one: with height 720, Y 0
            // and H 360, the top edge is 360, the lower half of the window. The clear below is
            // confined to this rectangle.
            R.BeginScissorMode(cam.X, height - cam.Y - cam.H, cam.W, cam.H);
            if (cam.Clear == CameraClearFlags.SolidColor) R.ClearBackground(cam.Background);
            Rlgl.Viewport(cam.X, cam.Y, cam.W, cam.H);
            Rlgl.SetMatrixProjection(cam.Projection);
            Rlgl.SetMatrixModelView(cam.View);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            _material.Maps[1].Texture = shadows ? _shadow!.Depth : _cache.White;
            foreach (var (look, transforms) in cam.OpaqueGroups)
            {
                _material.Maps[0].Texture = look.Texture;
                _material.Maps[0].Color = look.Color;
                var p = transforms.Length == 1 ? _lit : _litInstanced;
                _material.Shader = p.Shader;
                p.Set(p.Unlit, look.Unlit ? 1 : 0);
                // A negative scale reverses the triangle winding, so the other face is culled. No
                // flush is needed around the switch because mesh draws are issued at once.
                if (look.Mirrored) Rlgl.SetCullFace(CullFront);
                if (transforms.Length == 1) R.DrawMesh(look.Mesh, _material, transforms[0]);
                else R.DrawMeshInstanced(look.Mesh, _material, transforms, transforms.Length);
                if (look.Mirrored) Rlgl.SetCullFace(CullBack);
            }
            // The last group may have left the instanced program in the material, while BareMesh
            // sets its uniforms on _lit.
            _material.Shader = _lit.Shader;
            Rlgl.DisableDepthMask();
            // Already in sorting order, then far to near, because they were recorded while the
            // sorted queue was drawn.
            foreach (var m in cam.Transparent)
            {
                if (m.Additive) R.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                BareMesh(m);
                if (m.Additive) R.EndBlendMode();
            }
            Rlgl.EnableDepthMask();
            Rlgl.DisableBackfaceCulling();
            foreach (var s in cam.Sprites)
            {
                Rlgl.SetTexture(s.Texture);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(s.Color.R, s.Color.G, s.Color.B, s.Color.A);
                Rlgl.TexCoord2f(s.U0, s.VBottom); Rlgl.Vertex3f(s.C0.X, s.C0.Y, s.C0.Z);
                Rlgl.TexCoord2f(s.U1, s.VBottom); Rlgl.Vertex3f(s.C1.X, s.C1.Y, s.C1.Z);
                Rlgl.TexCoord2f(s.U1, s.VTop); Rlgl.Vertex3f(s.C2.X, s.C2.Y, s.C2.Z);
                Rlgl.TexCoord2f(s.U0, s.VTop); Rlgl.Vertex3f(s.C3.X, s.C3.Y, s.C3.Z);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            // Sprites wait in rlgl's vertex batch, so they must be flushed while depth writing is
            // still on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var b in cam.Particles)
            {
                R.BeginBlendMode(b.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                Rlgl.SetTexture(b.Texture.Id);
                Rlgl.Begin(DrawMode.Quads);
                for (int v = 0; v < b.Quads * 4; v++)
                {
                    // Red is the lowest byte: 0x80FF4020 gives red 0x20, green 0x40, blue 0xFF and
                    // alpha 0x80.
                    uint c = b.Colors[v];
                    Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
                    Rlgl.TexCoord2f(b.Uvs[v].X, b.Uvs[v].Y);
                    Rlgl.Vertex3f(b.Positions[v].X, b.Positions[v].Y, b.Positions[v].Z);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                // Draws this batch while its own blend mode is still set.
                Rlgl.DrawRenderBatchActive();
                R.EndBlendMode();
            }
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
            Rlgl.Viewport(0, 0, width, height);
            R.EndScissorMode();
        }
        foreach (var c in f.Ui) DrawUiCommand(c);
        Rlgl.DrawRenderBatchActive();
        // Ends a clip that the last interface commands may have left open.
        R.EndScissorMode();
        // Taken after the flush and before the buffer swap, the same split as in Render, so the
        // two timings can be compared.
        long drawn = System.Diagnostics.Stopwatch.GetTimestamp();
        R.EndDrawing();
        LastDrawSeconds = (drawn - start) / (double)System.Diagnostics.Stopwatch.Frequency;
        LastShowSeconds = (System.Diagnostics.Stopwatch.GetTimestamp() - drawn) / (double)System.Diagnostics.Stopwatch.Frequency;

        // Draws one transparent object; the caller has already set the _lit shader, the shadow
        // texture, the blend mode and the depth mask.
        void BareMesh(in BareFrame.MeshDraw m)
        {
            _material.Maps[0].Texture = m.Texture;
            _material.Maps[0].Color = m.Color;
            _lit.Set(_lit.Unlit, m.Unlit ? 1 : 0);
            if (m.Mirrored) Rlgl.SetCullFace(CullFront);
            R.DrawMesh(m.Mesh, _material, m.Transform);
            if (m.Mirrored) Rlgl.SetCullFace(CullBack);
        }
    }
}
