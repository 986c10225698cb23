using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>Turns a scene object towards the main camera after every update (optionally only about the vertical axis).</summary>
public sealed class Billboard : Behaviour
{
    public bool m_dynamic;
    public bool m_fast_billboard;
    public bool m_vertical_billboard = true;
    public int m_vertical_billboard_angle;
    public Transform? m_transform;
    public Quaternion m_start_rot = Quaternion.Identity;
    public Vector3 m_start_scl = Vector3.One;

    // Shared by every fast billboard, computed once a frame.
    static Quaternion ms_fast_rot = Quaternion.Identity, ms_fast_vertical_rot = Quaternion.Identity;
    static int ms_fast_frame = -1;
    static EngineContext? ms_fast_context;

    protected override void Start()
    {
        m_transform ??= Transform;
        ReadStart();
    }

    void ReadStart()
    {
        var tm = m_transform!;
        var src = m_dynamic && tm.Parent != null ? tm.Parent : tm;
        m_start_rot = src.LocalRotation;
        m_start_scl = src.LocalScale;
    }

    static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    static Quaternion Facing(Vector3 dir, bool vertical)
    {
        if (vertical) dir.Y = 0f;
        return dir.LengthSquared() < 1e-10f ? Quaternion.Identity : QuaternionUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null || m_transform == null) return;
        if (m_dynamic) ReadStart();
        Quaternion r;
        if (m_fast_billboard)
        {
            if (ms_fast_frame != Time.FrameCount || ms_fast_context != EngineContext.Current)
            {
                ms_fast_frame = Time.FrameCount;
                ms_fast_context = EngineContext.Current;
                ms_fast_rot = cam.Transform.Rotation;
                ms_fast_vertical_rot = Facing(Forward(cam.Transform.Rotation), true);
            }
            r = m_vertical_billboard ? ms_fast_vertical_rot : ms_fast_rot;
        }
        else r = Facing(m_transform.Position - cam.Transform.Position, m_vertical_billboard);

        var world = r * m_start_rot;
        if (m_vertical_billboard && m_vertical_billboard_angle > 0)
        {
            float yaw = QuaternionUtil.ToEuler(m_start_rot).Y;
            yaw = ((yaw % 360f) + 360f) % 360f;
            float turn = yaw < 180f ? m_vertical_billboard_angle : -m_vertical_billboard_angle;
            world = world * QuaternionUtil.AngleAxis(turn, Vector3.UnitY);
        }
        m_transform.Rotation = world;

        if (!m_dynamic)
        {
            var reference = m_transform.Parent != null ? m_transform.Parent.LossyScale : m_transform.LocalScale;
            var s = m_start_scl;
            m_transform.LocalScale = new Vector3(Fix(s.X, reference.X), Fix(s.Y, reference.Y), Fix(s.Z, reference.Z));
        }
    }

    // A mirrored parent must not mirror the billboard: flip the axis whose sign differs.
    static float Fix(float v, float reference) => MathF.Sign(v) != MathF.Sign(reference) && reference != 0f ? -v : v;
}

/// <summary>The platform's picture of an element: the desktop shows the first (the Android one).</summary>
public sealed class PlatformImageProp
{
    public Sprite? m_android;
    public Sprite? m_ios;
}

/// <summary>Picks the platform's sprite for its image when created.</summary>
// Nothing in the game uses this yet; kept for a store badge with a picture per platform; the desktop game shows none.
public sealed class PlatformImage : Behaviour
{
    public PlatformImageProp m_prop = new();

    protected override void Awake()
    {
        var img = GameObject.GetComponent<Image>();
        if (img != null && m_prop.m_android != null) img.Sprite = m_prop.m_android;
    }
}

/// <summary>An authoring aid that snaps objects to the ground; it has nothing to do in the game and removes itself.</summary>
// Nothing in the game uses this yet; kept for scenes authored with the snapping aid; it removes itself and nothing in the game places it.
public sealed class AutoAnchor : Behaviour
{
    public float m_anchor_dist = 1.0f;

    protected override void Awake() => Destroy(this);
}
