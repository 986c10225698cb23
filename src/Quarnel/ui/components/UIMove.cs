using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// An icon flying to a target (a collected star to its slot, coins to the coin bar): it waits,
/// then accelerates towards the goal (position blends at p², slow start and fast finish) and
/// raises <see cref="m_done_event"/> on arrival. It runs on real time like the rest of the interface.
/// </summary>
public sealed class UIMove : Behaviour
{
    public Transform? m_base_tm;
    public Transform? m_goal_tm;
    /// <summary>Seconds of flight per unit of distance.</summary>
    public float m_move_scale = 0.5f;
    public GameEvent m_done_event = new();
    public Transform? m_transform;
    public Vector3 m_from_pos;
    public Vector3 m_random_pos;
    public TimeProgress m_wait_tp = new();
    public TimeProgress m_move_tp = new();
    public bool m_done = true;

    public bool IsDone => m_done;

    Transform Tm => m_transform ??= Transform;

    Vector3 Goal => (m_goal_tm?.Position ?? Vector3.Zero) + m_random_pos;

    /// <summary>Starts from a world point seen by the main camera.</summary>
    public void MoveFromWorld(Vector3 world, float wait_time)
    {
        var cam = Camera.Main;
        var screen = cam != null ? cam.WorldToScreenPoint(world) : world;
        var gui = new Vector3(screen.X, screen.Y, 0f);
        UIAdjustTM_ScreenAspect.ToGUIPosition(ref gui);
        if (m_base_tm != null)
        {
            gui.Z = m_base_tm.LocalPosition.Z;
            UIUtil.SetLocalPosition(m_base_tm, gui);
            UIUtil.SetPosition(Tm, m_base_tm.Position);
        }
        m_from_pos = Tm.Position;
        m_random_pos = Vector3.Zero;
        Begin(Vector3.Distance(m_from_pos, Goal) * m_move_scale, wait_time);
    }

    /// <summary>Starts from an interface position, scattered by a random offset.</summary>
    public void MoveFromUI(Vector2 from, Vector2 random, float wait_time)
    {
        float z = Tm.Position.Z;
        var plain = new Vector3(from.X, from.Y, z);
        m_from_pos = plain + new Vector3(random.X, random.Y, 0f);
        var goal = m_goal_tm?.Position ?? Vector3.Zero;
        m_random_pos = new Vector3(random.X * 0.333f, 0f, 0f);
        UIUtil.SetPosition(Tm, m_from_pos);
        Begin(Vector3.Distance(plain, goal) * m_move_scale, wait_time);
    }

    void Begin(float flight, float wait)
    {
        m_move_tp.Init(flight);
        m_wait_tp.Init(wait);
        m_done = false;
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (m_done) return;
        float dt = Time.UnscaledDeltaTime;
        if (m_wait_tp.IsValid && m_wait_tp.GetLeftTime() > 0f)
        {
            float left = m_wait_tp.GetLeftTime();
            m_wait_tp.Update(dt);
            if (dt <= left) return;
            dt -= left; // the rest of this frame already flies
        }
        if (m_move_tp.Update(dt))
        {
            float p = m_move_tp.GetProgressRate();
            UIUtil.SetPosition(Tm, Vector3.Lerp(m_from_pos, Goal, p * p));
            return;
        }
        UIUtil.SetPosition(Tm, Goal);
        m_done = true;
        m_done_event.Invoke();
    }

    protected override void OnDisable() => m_done = true;
}
