/*
 * Runs the gravity ramp of an airborne actor: entering zeroes the movement's gravity scale, and
 * fixed updates then raise it until it reaches a cap.
 */
namespace Quarnel;

/// <summary>In the air: gravity is switched off on entry and grows back at <see cref="m_gravity"/> per second.</summary>
public class AirBehaviour : ActorBehaviour
{
    public float m_gravity = 10f;
    public float m_max_gravity_scale = 1f;

    public AirBehaviour(string name) : base(name) { }

    public void SetParam(float gravity) => m_gravity = gravity;

    public override void OnUserEvent(EUserEvent evt) => base.OnUserEvent(evt);

    public override void OnEnter()
    {
        base.OnEnter();
        if (m_actor?.Movement != null) m_actor.Movement.m_gravity_scale = 0f;
    }

    public override void OnLeave() => base.OnLeave();

    public override void OnFixedUpdate(float fixed_delta_time)
    {
        base.OnFixedUpdate(fixed_delta_time);
        var mv = m_actor?.Movement;
        // With the defaults and a 0.02 s step the scale gains 0.2 per call, reaching the cap of 1
        // after five.
        if (mv != null) mv.m_gravity_scale = MathF.Min(m_max_gravity_scale, mv.m_gravity_scale + m_gravity * fixed_delta_time);
    }
}
