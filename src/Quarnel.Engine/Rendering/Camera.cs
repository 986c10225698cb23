using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// Looks along its transform's +z and draws the renderers whose layer is in its culling mask.
/// Cameras draw in order of <see cref="Depth"/> (lower first). Screen points are in pixels with
/// the origin at the bottom-left of the screen (y up) and z the distance in front of the camera;
/// viewport points are the same in 0..1 of the camera's own rectangle. The projection matrices
/// are row-vector (point × matrix) and map depth to −1..1 like OpenGL, which suits a left-handed
/// world because clip space is left-handed too.
/// </summary>
public sealed class Camera : Behaviour
{
    float? _aspect;

    public bool Orthographic { get; set; }
    /// <summary>Half the view height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees when perspective.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }
    /// <summary>Layers drawn, as a bit mask of 1 &lt;&lt; layer (all by default).</summary>
    public int CullingMask { get; set; } = -1;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Part of the screen drawn into, in 0..1 (origin bottom-left).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The camera tagged "MainCamera" that is enabled, or null.</summary>
    public static Camera? Main
    {
        get
        {
            var w = RenderWorld.Current;
            foreach (var c in w.Cameras)
                if (c.GameObject.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras sorted by depth.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Current.SortedCameras();

    /// <summary>The screen size used for conversions (the current screen).</summary>
    Vector2 ScreenSize
    {
        get
        {
            var s = GameObject.Context.Screen;
            return new Vector2(Math.Max(1, s.Width), Math.Max(1, s.Height));
        }
    }

    /// <summary>The camera's rectangle in screen pixels (origin bottom-left).</summary>
    public Rect PixelRect
    {
        get
        {
            var s = ScreenSize;
            return new Rect(Rect.X * s.X, Rect.Y * s.Y, Rect.Width * s.X, Rect.Height * s.Y);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>Width ÷ height; follows the screen unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => _aspect = value > 0 ? value : null;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>World → camera space (no scale): row-vector matrix.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(camToWorld, out var inv);
            return inv;
        }
    }

    public Matrix4x4 ProjectionMatrix => Projection(Aspect);

    /// <summary>The projection for a given aspect (the backend passes the target's when drawing off-screen).</summary>
    public Matrix4x4 Projection(float aspect)
    {
        float n = NearClipPlane, f = FarClipPlane;
        var m = new Matrix4x4();
        if (Orthographic)
        {
            float s = OrthographicSize;
            m.M11 = 1f / (s * aspect);
            m.M22 = 1f / s;
            m.M33 = 2f / (f - n);
            m.M43 = -(f + n) / (f - n);
            m.M44 = 1f;
        }
        else
        {
            float k = 1f / MathF.Tan(FieldOfView * 0.5f * QuaternionUtil.Deg2Rad);
            m.M11 = k / aspect;
            m.M22 = k;
            m.M33 = (f + n) / (f - n);
            m.M34 = 1f;
            m.M43 = -2f * f * n / (f - n);
        }
        return m;
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1f), ProjectionMatrix);
        float w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-8f) w = 1e-8f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + vp.X * r.Width, r.Y + vp.Y * r.Height, vp.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    /// <summary>The world point at screen (x, y) that lies <c>screen.Z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = ViewportToCameraPoint(viewport);
        var t = Transform;
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    Vector3 ViewportToCameraPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        if (Orthographic) return new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, z);
        float tan = MathF.Tan(FieldOfView * 0.5f * QuaternionUtil.Deg2Rad);
        return new Vector3(nx * z * tan * Aspect, ny * z * tan, z);
    }

    /// <summary>The ray from the near plane through screen point (x, y).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var vp = ScreenToViewportPoint(screen);
        var near = ViewportToWorldPoint(vp with { Z = NearClipPlane });
        if (Orthographic) return new Ray(near, Transform.Forward);
        return new Ray(near, near - Transform.Position);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>
    /// Turns a window pixel (origin top-left, as <see cref="Input.MousePosition"/> reports it) into
    /// a screen point (origin bottom-left) for the conversions above.
    /// </summary>
    public static Vector2 WindowToScreenPoint(Vector2 window) =>
        new(window.X, EngineContext.Current.Screen.Height - window.Y);

    /// <summary>Whether the renderer's layer is drawn by this camera.</summary>
    public bool Sees(GameObject go) => (CullingMask & go.LayerMask) != 0;

    protected override void OnEnable() => RenderWorld.Of(GameObject).Add(this);
    protected override void OnDisable() => RenderWorld.Of(GameObject).Remove(this);
}
