/*
 * Steps an actor through the stage without leaving its motion to the rigid body. FixedUpdate wears
 * down the bounce, moves horizontally, then vertically, and from the vertical result sets the
 * ground parent and tests for being stuck. Both moves sweep the capsule, stop just short of the
 * hit, let OnHit work out a slide and sweep at most once more along it. MovePosition makes the
 * actual shift and tells the overlapped triggers, which may call back into UpdateTranslate. The
 * horizontal move reads m_last_air as the previous vertical move left it, so their order matters.
 * Between steps, OnContact pushes the actor out of solids.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Moves one actor through the stage by capsule sweeps against the block colliders, with the
/// actor's own gravity; turns what it meets into user events (<c>Ground</c>, <c>Air_Rise</c>,
/// <c>Air_Fall</c>, <c>Bounce</c>, <c>Damage</c>) and tells the triggers it touches. The rigid
/// body only receives contacts; its velocity is zeroed after every step.
/// </summary>
public sealed class ActorMovement
{
    /// <summary>
    /// Downward speed kept while standing, so that the next step still sweeps into the floor and
    /// finds it again. At zero, only one step's gravity would reach across the gap.
    /// </summary>
    public const float default_gravity_velocity = -1f;
    /// <summary>
    /// Gap kept between the capsule and surfaces, so that the next sweep does not start in contact.
    /// </summary>
    public const float m_collider_offset = 0.005f;
    /// <summary>
    /// Between this and m_slope_limit_max, in degrees from level, a surface stops horizontal
    /// movement unless the actor is rising; gentler slopes are climbed.
    /// </summary>
    public const float m_slope_limit_min = 45f;
    public const float m_slope_limit_max = 89f;
    public const float m_gravity_slide_limit = 30f;
    /// <summary>
    /// Used as it is for the downward speed after hitting something overhead; nothing is multiplied
    /// by it.
    /// </summary>
    public const float m_gravity_bounce_scale = 5f;
    /// <summary>
    /// Share of the run speed taken off the bounce per unit of time: at 1, a bounce as fast as the
    /// run speed is gone after one unit.
    /// </summary>
    public const float m_bounce_decrease_scale = 1f;
    public const float m_bounce_velocity_scale = 0.15f;

    // Angles are compared with this much slack so a face built at exactly 45° or 89° is treated as
    // that angle despite rounding in its normal (degrees).
    const float AngleSlack = 1e-3f;

    /// <summary>Shared by every overlap query; never grows.</summary>
    public static readonly Collider[] ms_overlap = new Collider[100];

    // A trigger told about a touch may move the actor again (a traversal trigger carrying it with
    // UpdateTranslate), which reports triggers again before the outer report is done. Each nesting
    // level gets its own buffers, made the first time that level is reached.
    static readonly List<Collider[]> ms_overlap_levels = new() { ms_overlap };
    static readonly List<List<ITrigger>> ms_trigger_levels = new() { new List<ITrigger>(8) };
    /// <summary>
    /// Number of levels in use, and so the index of the next free one. It goes up when a buffer is
    /// taken and down in a finally block, so an exception in a trigger does not leave a level
    /// occupied.
    /// </summary>
    static int ms_overlap_depth, ms_trigger_depth;

    public Actor m_actor;
    public bool m_sleep;
    public int m_collision_layer = (int)ELayer.Block;
    public int m_trigger_layer = (int)ELayer.Block;
    /// <summary>
    /// Y is a speed that gravity changes; Z is a factor on the actor's current run speed. X is not
    /// read by the step.
    /// </summary>
    public Vector3 m_velocity;
    public Vector3 m_force;
    /// <summary>
    /// Signed speed along Z that shrinks to zero; while it lasts, the actor's own running counts
    /// for only 0.15.
    /// </summary>
    public float m_bounce;
    public float m_movement_scale = 1f;
    public float m_gravity_scale = 1f;
    /// <summary>
    /// Height at which the current fall began, written only on the change into Air_Fall and then
    /// left alone until the next fall.
    /// </summary>
    public float m_air_fall_start;
    public bool m_updating;
    public EUserEvent m_last_air = EUserEvent.Ground;
    /// <summary>
    /// What the latest step hit overhead and stood on, null if nothing. Both are cleared at the
    /// start of a step, and the one below stays readable for the contacts that follow.
    /// </summary>
    public Transform? m_last_above_tm;
    public Transform? m_last_below_tm;

    public ActorMovement(Actor actor) => m_actor = actor;

    public Actor Actor { get => m_actor; set => m_actor = value; }
    public bool Sleep { get => m_sleep; set => m_sleep = value; }
    public int CollisionLayer { get => m_collision_layer; set => m_collision_layer = value; }
    public int TriggerLayer { get => m_trigger_layer; set => m_trigger_layer = value; }
    public Vector3 Velocity { get => m_velocity; set => m_velocity = value; }
    public Vector3 Force { get => m_force; set => m_force = value; }
    public float Bounce { get => m_bounce; set => m_bounce = value; }
    public float MovementScale { get => m_movement_scale; set => m_movement_scale = value; }
    public float GravityScale { get => m_gravity_scale; set => m_gravity_scale = value; }
    public EUserEvent LastAir { get => m_last_air; set => m_last_air = value; }

    bool ColliderOn => m_actor.Collider != null && m_actor.Collider.Enabled;

    float Radius => m_actor.Collider?.Radius ?? 0f;

    /// <summary>
    /// Gives the centres of the capsule's two end spheres, not its tips: with height 1.6 and radius
    /// 0.4 they lie 0.4 below and above the centre. A positive offset draws them together. Without
    /// a collider both fall on the actor's position.
    /// </summary>
    public void CapsulePoint(out Vector3 p0, out Vector3 p1, float offset)
    {
        var c = m_actor.Collider;
        var centre = m_actor.Transform.Position + (c?.Center ?? Vector3.Zero);
        float h = c != null ? c.Height * 0.5f - c.Radius - offset : 0f;
        p0 = centre - new Vector3(0f, h, 0f);
        p1 = centre + new Vector3(0f, h, 0f);
    }

    // ---- the physics step ----------------------------------------------------------------------

    public void FixedUpdate(float fixed_delta_time)
    {
        if (m_sleep) return;
        m_last_above_tm = null;
        m_last_below_tm = null;
        // Makes OnContact ignore notices that arrive while the step itself is moving the actor.
        m_updating = true;

        if (m_bounce != 0f)
        {
            float step = m_actor.m_run_speed * m_bounce_decrease_scale * fixed_delta_time;
            // Clamped at zero from either side, so the last step cannot turn the bounce round: 0.1
            // less a step of 0.16 gives 0, not -0.06.
            m_bounce = m_bounce > 0f ? MathF.Max(0f, m_bounce - step) : MathF.Min(0f, m_bounce + step);
        }
        UpdateHorizontal(fixed_delta_time);
        UpdateVertical(fixed_delta_time);

        var tm = m_actor.Transform;
        // Hangs the actor under what it stands on, so a moving platform carries it, and takes it
        // off again when it stands on nothing. Without gravity no ground is looked for, so the
        // parent is left as it is.
        if (m_last_below_tm != tm.Parent && MathF.Abs(m_gravity_scale) > 1e-5f)
            tm.SetParent(m_last_below_tm, true);

        if (ColliderOn && IsStuck()) m_actor.OnUserEvent(EUserEvent.Damage, false);

        m_updating = false;
        if (m_actor.RigidBody != null) m_actor.RigidBody.Velocity = Vector3.Zero;
    }

    void UpdateHorizontal(float dt)
    {
        var d = m_force * dt;
        if (m_bounce != 0f) d.Z += m_bounce * dt;
        if (m_movement_scale != 0f)
        {
            float k = m_bounce != 0f ? m_bounce_velocity_scale : 1f;
            d.Z += m_velocity.Z * (m_actor.m_curr_run_speed * m_movement_scale * dt) * k;
        }
        UpdateTranslate(d);
    }

    // A move never goes backwards: a step shorter than the gap kept to surfaces moves nothing.
    static float Shorten(float length) => MathF.Max(0f, length - m_collider_offset);

    public void UpdateTranslate(Vector3 delta)
    {
        float len = delta.Length();
        if (len <= 0f)
        {
            // Even a zero move goes through MovePosition, so an actor standing still goes on
            // telling the triggers it overlaps.
            MovePosition(delta);
            return;
        }
        var dir = delta / len;
        if (!ColliderOn)
        {
            MovePosition(dir * Shorten(len));
            return;
        }
        if (!Sweep(dir, len, out var hit))
        {
            // A free move is cut short as well, because a surface may lie just past the end of the
            // sweep and the gap to it has to be kept.
            MovePosition(dir * Shorten(len));
            return;
        }
        // With a hit nearer than the gap this is negative and backs the actor off: a distance of
        // 0.002 moves it 0.003 away from the surface.
        MovePosition(dir * (hit.Distance - m_collider_offset));
        var slide = OnHit(hit, delta, false);
        float slen = slide.Length();
        if (slen > 0f)
        {
            var sdir = slide / slen;
            if (Sweep(sdir, slen, out var hit2))
            {
                MovePosition(sdir * (hit2.Distance - m_collider_offset));
                OnHit(hit2, slide, false);
            }
            else MovePosition(sdir * Shorten(slen));
        }
        // Reached only after a hit. Off the ground, running into something ends the bounce and is
        // reported, whether or not a slide followed.
        if (m_last_air != EUserEvent.Ground)
        {
            m_bounce = 0f;
            m_actor.OnUserEvent(EUserEvent.Bounce, false);
        }
    }

    void UpdateVertical(float dt)
    {
        if (m_gravity_scale == 0f)
        {
            // Neither ground nor air: without gravity there is no vertical move, and m_velocity.Y
            // is left untouched.
            m_last_air = EUserEvent.None;
            return;
        }
        float g = m_velocity.Y > 0f ? m_actor.m_rise_gravity : m_actor.m_fall_gravity;
        m_velocity.Y += g * m_gravity_scale * dt;
        // m_max_fall_speed is a signed lower bound on the velocity, so a faster fall is the
        // smaller number.
        if (m_velocity.Y < m_actor.m_max_fall_speed) m_velocity.Y = m_actor.m_max_fall_speed;
        var d = new Vector3(0f, m_velocity.Y * dt, 0f);
        float len = MathF.Abs(d.Y);
        var dir = d.Y >= 0f ? Vector3.UnitY : -Vector3.UnitY;

        if (!ColliderOn)
        {
            MovePosition(dir * Shorten(len));
            return;
        }

        if (len > 0f && Sweep(dir, len, out var hit))
        {
            MovePosition(dir * (hit.Distance - m_collider_offset));
            var slide = OnHit(hit, d, true);
            float slen = slide.Length();
            // A hit counts as floor or ceiling only if it stopped the actor. When the slide runs
            // free, the actor is still slipping along a steep face and stays in the air; when the
            // slide is blocked too, the second hit is the one judged.
            bool classify = true;
            var cls = hit;
            if (slen > 0f)
            {
                var sdir = slide / slen;
                if (Sweep(sdir, slen, out var hit2))
                {
                    MovePosition(sdir * (hit2.Distance - m_collider_offset));
                    OnHit(hit2, slide, true);
                    cls = hit2;
                }
                else
                {
                    MovePosition(sdir * Shorten(slen));
                    classify = false;
                }
            }
            if (classify)
            {
                var b = m_actor.Collider!.Bounds;
                // The hit must lie more than 0.2 below the collider's centre while falling, or
                // above it while rising, so that touching something at the side is not taken for
                // landing or for a ceiling.
                if (m_velocity.Y < -0.001f && cls.Point.Y < b.Center.Y - 0.2f) m_last_below_tm = cls.Transform;
                else if (m_velocity.Y > 0.001f && cls.Point.Y > b.Center.Y + 0.2f) m_last_above_tm = cls.Transform;
            }
        }
        else
        {
            MovePosition(dir * Shorten(len));
        }

        if (m_last_below_tm != null)
        {
            m_velocity.Y = default_gravity_velocity;
            m_actor.OnUserEvent(EUserEvent.Ground, false);
            m_last_air = EUserEvent.Ground;
            m_bounce = 0f;
        }
        else if (m_last_above_tm != null)
        {
            if (m_last_air != EUserEvent.Air_Fall) m_air_fall_start = m_actor.Transform.Position.Y;
            m_velocity.Y = -m_gravity_bounce_scale;
            m_actor.OnUserEvent(EUserEvent.Air_Fall, false);
            m_last_air = EUserEvent.Air_Fall;
        }
        else if (d.Y > 0f)
        {
            m_actor.OnUserEvent(EUserEvent.Air_Rise, false);
            m_last_air = EUserEvent.Air_Rise;
        }
        else
        {
            if (m_last_air != EUserEvent.Air_Fall) m_air_fall_start = m_actor.Transform.Position.Y;
            m_actor.OnUserEvent(EUserEvent.Air_Fall, false);
            m_last_air = EUserEvent.Air_Fall;
        }
    }

    bool Sweep(Vector3 dir, float distance, out RaycastHit hit)
    {
        CapsulePoint(out var p0, out var p1, 0f);
        return Physics.CapsuleCast(p0, p1, Radius, dir, out hit, distance, m_collision_layer, QueryTriggerInteraction.Ignore);
    }

    // ---- hits, moves and triggers -----------------------------------------------------------------

    public Vector3 OnHit(RaycastHit hit, Vector3 delta, bool gravity)
    {
        NotifyTriggers(hit.Collider, false);
        var n = hit.Normal;
        float nl = n.Length();
        if (nl < 1e-6f) return Vector3.Zero;
        n /= nl;
        float angle = MathF.Acos(System.Math.Clamp(Vector3.Dot(Vector3.UnitY, n), -1f, 1f)) * (180f / MathF.PI);
        if (gravity)
        {
            // Vertical moves stop on floors up to 30 degrees and ceilings from 150 degrees on.
            // Anything steeper lets the actor slip along it.
            if (angle <= m_gravity_slide_limit + AngleSlack || angle >= 180f - m_gravity_slide_limit - AngleSlack) return Vector3.Zero;
        }
        else if (angle > m_slope_limit_min + AngleSlack && angle < m_slope_limit_max - AngleSlack && m_last_air != EUserEvent.Air_Rise)
        {
            return Vector3.Zero;
        }
        // The double cross product is delta with its part along the normal removed. It is zero for
        // a move straight into the surface, which then ends without a slide.
        var tangent = Vector3.Cross(n, Vector3.Cross(delta, n));
        float tl = tangent.Length();
        if (tl < 1e-6f) return Vector3.Zero;
        // The slide takes the whole unused length, whatever the angle: a move of 0.1 that hit at
        // 0.045 went 0.04, so 0.06 is left to go along the surface.
        float left = delta.Length() - (hit.Distance - m_collider_offset);
        if (left <= 0f) return Vector3.Zero;
        return tangent / tl * left;
    }

    /// <summary>
    /// Shifts the actor without looking for solids, so callers sweep first. Triggers are told after
    /// the shift and can move the actor again before this returns.
    /// </summary>
    public void MovePosition(Vector3 delta)
    {
        var tm = m_actor.Transform;
        tm.Position += delta;
        if (!ColliderOn) return;
        CapsulePoint(out var p0, out var p1, 0f);
        if (ms_overlap_depth == ms_overlap_levels.Count) ms_overlap_levels.Add(new Collider[ms_overlap.Length]);
        var buffer = ms_overlap_levels[ms_overlap_depth++];
        try
        {
            int n = Physics.OverlapCapsuleNonAlloc(p0, p1, Radius, buffer, m_trigger_layer, QueryTriggerInteraction.Collide);
            for (int i = 0; i < n; i++)
            {
                var c = buffer[i];
                // Emptied as it is read, so that the shared buffer does not keep colliders of a
                // past stage alive.
                buffer[i] = null!;
                // Looked at again here because a trigger told earlier in this loop may have
                // destroyed or disabled this one.
                if (c == null || !EngineObject.IsAlive(c) || !c.Enabled || !c.IsTrigger) continue;
                NotifyTriggers(c, true);
            }
        }
        finally { ms_overlap_depth--; }
    }

    /// <summary>
    /// With queryOnly, used for overlaps, only triggers that ask for query interaction are told; a
    /// solid that was hit tells all its enabled ones.
    /// </summary>
    void NotifyTriggers(Collider c, bool queryOnly)
    {
        if (ms_trigger_depth == ms_trigger_levels.Count) ms_trigger_levels.Add(new List<ITrigger>(8));
        var triggers = ms_trigger_levels[ms_trigger_depth++];
        try
        {
            triggers.Clear();
            c.GameObject.GetComponents(triggers);
            for (int i = 0; i < triggers.Count; i++)
            {
                var t = triggers[i];
                if (!EngineObject.IsAlive(t) || !t.Enabled) continue;
                if (queryOnly && !t.IsQueryTriggerInteraction()) continue;
                t.OnUserEvent(m_actor);
            }
        }
        finally
        {
            triggers.Clear();
            ms_trigger_depth--;
        }
    }

    /// <summary>How deep in a solid the actor's capsule may be before it counts as caught inside it (world units).</summary>
    public const float m_stuck_depth = 0.2f;

    public bool IsStuck()
    {
        if (!ColliderOn) return false;
        var reserved = m_actor.BehaviourController.ActivedBehaviour?.ReservedEvent ?? EUserEvent.None;
        // An actor with a jump reserved is not counted as stuck. The range test relies on Jump_1
        // to Jump_5 being consecutive in the enum.
        if (reserved >= EUserEvent.Jump_1 && reserved <= EUserEvent.Jump_5) return false;
        return IsStuckAt(m_actor.Transform.Position);
    }

    /// <summary>
    /// Whether the actor, with its origin put at <paramref name="position"/>, would be caught inside
    /// a solid (and so killed by the next step): where a trigger must not place it. Shallower
    /// overlaps are pushed out by the contacts.
    /// </summary>
    public bool IsStuckAt(Vector3 position)
    {
        var c = m_actor.Collider;
        if (!ColliderOn || c == null) return false;
        var centre = position + c.Center;
        // Tests a smaller capsule, so that only a deep overlap counts. With height 1.6 and radius
        // 0.4 it has radius 0.2 and end centres 0.2 from the middle, reaching 0.4 up and down
        // instead of 0.8. The collider's radius must be above m_stuck_depth for anything to be
        // left.
        var half = new Vector3(0f, c.Height * 0.5f - c.Radius - m_stuck_depth, 0f);
        return Physics.CheckCapsule(centre - half, centre + half, c.Radius - m_stuck_depth, m_collision_layer, QueryTriggerInteraction.Ignore);
    }

    /// <summary>A contact notice (first or continuing) from the physics engine: push the actor out of the solid.</summary>
    public void OnContact(Collision collision)
    {
        // The ground stood on is skipped, as the vertical move already keeps the gap to it.
        if (m_updating || collision.Transform == m_last_below_tm || collision.ContactCount == 0) return;
        var sum = Vector3.Zero;
        for (int i = 0; i < collision.ContactCount; i++)
        {
            var cp = collision.GetContact(i);
            if (cp.Separation < m_collider_offset) sum += cp.Normal * (m_collider_offset - cp.Separation);
        }
        // Averaged over all contacts, including those that needed no push: separations of -0.02
        // and 0.01 with the same normal give 0.025 and nothing, so a push of 0.0125.
        var push = sum / collision.ContactCount;
        float len = push.Length();
        if (len <= 0.001f) return;
        var dir = push / len;
        var rb = m_actor.RigidBody;
        // Swept first so that being pushed out of one solid does not drive the actor into another;
        // a hit on the way ends the push there.
        if (rb != null && rb.SweepTest(dir, out var hit, len, QueryTriggerInteraction.Ignore))
            m_actor.Transform.Position += dir * hit.Distance;
        else
            m_actor.Transform.Position += push;
    }
}
