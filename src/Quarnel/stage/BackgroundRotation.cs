/*
 * Adds a running angle to one Euler component of the part's starting rotation and writes the whole
 * rotation anew. Awake keeps the starting pose, OnEnable returns to it and restarts the delay, and
 * Update counts the delay down before it turns the part.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>A spinning background part (a sun's rays, a windmill), about one of its local axes.</summary>
public class BackgroundRotation : Behaviour
{
    public EAxis m_axis = EAxis.Axis_Z;
    public float m_wait_time;
    /// <summary>When set the part keeps turning while the game is paused.</summary>
    public bool m_unscaled_time = true;
    public bool m_clockwise = true;
    /// <summary>Degrees per second.</summary>
    public float m_speed = 90f;
    public Transform m_transform = null!;
    public Vector3 m_start;
    public float m_angle;
    public float m_idle_time;

    protected override void Awake()
    {
        m_transform = Transform;
        m_start = Transform.LocalEulerAngles;
    }

    protected override void OnEnable()
    {
        m_angle = 0f;
        m_idle_time = m_wait_time;
        Apply(0f);
    }

    protected override void Update()
    {
        float dt = m_unscaled_time ? Time.UnscaledDeltaTime : Time.DeltaTime;
        // On scaled time a pause gives 0 here, which holds the delay as well as the turning.
        if (dt < 0.001f) return;
        if (m_idle_time > 0f)
        {
            m_idle_time -= dt;
            return;
        }
        m_angle += m_clockwise ? -dt * m_speed : dt * m_speed;
        // Keeps the angle within one turn so it does not grow and lose float precision: 361
        // becomes 1, the same pose.
        if (m_angle > 360f) m_angle -= 360f;
        else if (m_angle < -360f) m_angle += 360f;
        Apply(m_angle);
    }

    void Apply(float angle)
    {
        // A copy, so m_start stays the fixed base and the angle is not added twice.
        var e = m_start;
        switch (m_axis)
        {
            case EAxis.Axis_X: e.X += angle; break;
            case EAxis.Axis_Y: e.Y += angle; break;
            default: e.Z += angle; break;
        }
        m_transform.LocalRotation = QuaternionUtil.Euler(e);
    }
}
