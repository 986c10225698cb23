using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>A looping scroll of a background part along a path, on unscaled time: it runs the path and starts again from its origin.</summary>
public class BackgroundMove : Behaviour
{
    public float m_wait_time;
    /// <summary>World units per second.</summary>
    public float m_speed = 1f;
    /// <summary>Direction and length of the path (y, z of the picture's plane as x, y).</summary>
    public Vector2 m_move;
    public Transform m_transform = null!;
    public Vector3 m_origin;
    public Vector2 m_dir;
    public float m_length;
    public float m_position;
    public float m_idle_time;

    protected override void Awake()
    {
        m_transform = Transform;
        m_origin = Transform.LocalPosition;
        m_length = m_move.Length();
        m_dir = m_length > 0f ? m_move / m_length : Vector2.Zero;
    }

    protected override void OnEnable()
    {
        m_position = 0f;
        m_idle_time = m_wait_time;
        Apply(0f);
    }

    protected override void Update()
    {
        if (m_idle_time > 0f)
        {
            m_idle_time -= Time.UnscaledDeltaTime;
            return;
        }
        m_position += m_speed * Time.UnscaledDeltaTime;
        if (m_position > m_length) m_position -= m_length;
        Apply(m_position);
    }

    void Apply(float p) => m_transform.LocalPosition = m_origin + new Vector3(m_dir.X, m_dir.Y, 0f) * p;
}
