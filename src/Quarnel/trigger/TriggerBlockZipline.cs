using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// A zipline: a line from its block to a far cell. The player who takes it rides along the line
/// (the line fixes only the height), and drops when it runs past the end it faces.
/// </summary>
public class TriggerBlockZipline : ITrigger, IBlockZiplineTrigger, IZiplineTrigger
{
    /// <summary>How far a held player may be pushed off its hold before it lets go (world units).</summary>
    public const float ms_fall_dist = 0.2f;

    static readonly int ms_zipline_a_hash = x2bHash.Get("zipline_a");
    static readonly int ms_zipline_b_hash = x2bHash.Get("zipline_b");
    static readonly int ms_zipline_fall_hash = x2bHash.Get("zipline_fall");

    public Block? m_block;
    /// <summary>The line's pivot: turned along the line and stretched to its length.</summary>
    public Transform? m_axis_tm;
    /// <summary>Length of the line model at scale 1.</summary>
    public float m_line_len = 1f;
    /// <summary>Height of the rider's origin above the line (negative: below it).</summary>
    public float m_actor_height;
    public Vector3 m_offset;
    public Vector3 m_normalized_offset;
    /// <summary>One line look per material id.</summary>
    public GameObject?[] m_lines = Array.Empty<GameObject?>();
    public GameObject? m_grip;
    public float m_grip_height;
    /// <summary>Turns of the grip per world unit travelled.</summary>
    public float m_grip_rotate_speed = 1f;

    /// <summary>The zipline the player last took.</summary>
    public static TriggerBlockZipline? ZiplineTrigger => CurrentTrigger.ms_zipline as TriggerBlockZipline;

    public Vector3 Offset => m_offset;

    public override void OnAwake() => m_block ??= GetComponentInParent<Block>(true);

    public bool GetShow() => m_block == null || m_block.GetShow();

    Transform BlockTransform => m_block != null ? m_block.Transform : Transform;

    int MaterialID => m_block?.MaterialID ?? 0;

    public void Ready(Vector3 offset)
    {
        m_offset = offset;
        m_normalized_offset = offset.LengthSquared() > 0f ? Vector3.Normalize(offset) : Vector3.Zero;

        if (m_axis_tm != null)
        {
            var s = m_axis_tm.LocalScale;
            m_axis_tm.LocalScale = new Vector3(s.X, offset.Length() / m_line_len, s.Z);
            float alpha = 0f;
            if (offset.LengthSquared() > 0f)
            {
                float cos = System.Math.Clamp(Vector3.Dot(Vector3.UnitY, m_normalized_offset), -1f, 1f);
                alpha = MathF.Acos(cos) * QuaternionUtil.Rad2Deg;
                if (Vector3.Cross(Vector3.UnitY, offset).X < 0f) alpha = -alpha;
            }
            m_axis_tm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, alpha * QuaternionUtil.Deg2Rad);
        }

        // Several materials may share one look: hide first, then show.
        int id = MaterialID;
        for (int i = 0; i < m_lines.Length; i++)
            if (i != id) m_lines[i]?.SetActive(false);
        if (id >= 0 && id < m_lines.Length) m_lines[id]?.SetActive(true);

        var sub = m_block?.SubPrefab;
        if (sub != null)
        {
            var tm = sub.Transform;
            tm.LocalPosition = new Vector3(tm.LocalPosition.X, offset.Y, offset.Z);
        }

        GetEnds(out var a, out var b);
        if (m_grip != null)
        {
            var g = m_grip.Transform;
            g.Position = offset.LengthSquared() > 0f ? (a + b) * 0.5f + new Vector3(0f, m_grip_height, 0f) : a;
            g.LocalEulerAngles = Vector3.Zero;
        }
    }

    /// <summary>The line's ends: A always has the smaller z.</summary>
    public void GetEnds(out Vector3 a, out Vector3 b)
    {
        var p = BlockTransform.Position;
        if (m_offset.Z > 0.001f)
        {
            a = p;
            b = p + m_offset;
        }
        else
        {
            a = p + m_offset;
            b = p;
        }
    }

    public override void OnEnter(Actor actor) => OnTrigger(actor);

    public virtual void OnTrigger(Actor actor)
    {
        var active = actor.BehaviourController.ActivedBehaviour;
        int hash = active?.NameHash ?? 0;
        if (CurrentTrigger.ms_zipline == this && active != null
            && (hash == ms_zipline_a_hash || hash == ms_zipline_b_hash || (hash == ms_zipline_fall_hash && active.ElspsedTime < 0.2f)))
            return;
        CurrentTrigger.ms_zipline = this;
        switch (MaterialID)
        {
            case 0: actor.OnUserEvent(EUserEvent.ZiplineB, true); break;
            case 1: actor.OnUserEvent(EUserEvent.ZiplineA, true); break;
        }
    }

    /// <summary>Carries the rider <paramref name="move"/> units along the line (positive: toward larger z).</summary>
    public void SetActorPos(Actor actor, bool attach, float move)
    {
        var tm = actor.Transform;
        if (attach) tm.SetParent(BlockTransform, true);
        GetEnds(out var a, out var b);
        var n = m_normalized_offset;
        var pos = tm.Position;
        var p = n.Z > 0f ? pos + n * move : pos - n * move;
        var c = GetClosestPointOnLineSegment(a, b, p);
        var target = new Vector3(p.X, c.Y + m_actor_height, p.Z);
        if (attach)
        {
            // Caught at the brink of a floor, the rider hung under the line where it took hold
            // would be inside the floor's side, and a line that waits for the held side would
            // leave it there to be crushed: it hangs at the nearest free place along the line
            // instead, and where there is none it does not take hold.
            if (actor.Movement.IsStuckAt(target) && !FreePlaceAlong(actor, a, b, ref target))
            {
                tm.SetParent(null, true);
                actor.OnUserEvent(EUserEvent.Air_Fall, false);
                return;
            }
            tm.Position = target;
            Halt(actor);
        }
        else
        {
            actor.Movement.UpdateTranslate(target - tm.Position);
            if (Vector3.Distance(tm.Position, target) > ms_fall_dist) actor.OnUserEvent(EUserEvent.Air_Fall, false);
        }

        float quarter = 0.25f * Setting.m_grid_size;
        if ((actor.LookAt == EDirection.Left && a.Z > target.Z + quarter) || (actor.LookAt == EDirection.Right && b.Z < target.Z - quarter))
            actor.OnUserEvent(EUserEvent.Air_Fall, false);

        if (m_grip != null)
        {
            var q = GetClosestPointOnLineSegment(a, b, tm.Position - new Vector3(0f, m_actor_height, 0f));
            var g = m_grip.Transform;
            g.Position = q + new Vector3(0f, m_grip_height, 0f);
            g.LocalEulerAngles = new Vector3(((a.Z + b.Z) * 0.5f - q.Z) * m_grip_rotate_speed * 360f, 0f, 0f);
        }
    }

    /// <summary>How far along the line a rider may be moved to find room when it takes hold (world units).</summary>
    public const float ms_grab_reach = 0.5f;
    const float ms_grab_step = 0.025f;

    /// <summary>
    /// The nearest place along the line, within <see cref="ms_grab_reach"/> of
    /// <paramref name="target"/>, where the rider is not caught inside a solid (the contacts push
    /// it clear of a shallow touch); false when there is none.
    /// </summary>
    bool FreePlaceAlong(Actor actor, Vector3 a, Vector3 b, ref Vector3 target)
    {
        // A line of no length has no direction: the rider may only be moved across it.
        var along = m_normalized_offset.LengthSquared() > 0f ? m_normalized_offset : Vector3.UnitZ;
        int steps = (int)MathF.Round(ms_grab_reach / ms_grab_step);
        for (int k = 1; k <= steps; k++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var p = target + along * (sign * k * ms_grab_step);
                var c = GetClosestPointOnLineSegment(a, b, p);
                var at = new Vector3(target.X, c.Y + m_actor_height, p.Z);
                if (actor.Movement.IsStuckAt(at)) continue;
                target = at;
                return true;
            }
        }
        return false;
    }

    public static Vector3 GetClosestPointOnLineSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 == 0f) return a;
        float t = Vector3.Dot(p - a, ab) / len2;
        if (t < 0f) return a;
        if (t > 1f) return b;
        return a + ab * t;
    }
}

/// <summary>A portal: sends the player to its target portal, out along the target's up direction.</summary>
public class TriggerBlockPortal : ITrigger, IBlockPortalTrigger
{
    public Block? m_block;
    /// <summary>Exit point in the target block's local space.</summary>
    public Vector3 m_portal_out;
    public Transform? m_portal_num_root_tm;
    /// <summary>Number labels; the one at the block's material id is shown.</summary>
    public GameObject?[] m_portal_num = Array.Empty<GameObject?>();
    public Block? m_portal;
    /// <summary>Set while the player stands in the portal it arrived at, so it is not sent straight back.</summary>
    public bool m_actived_out;

    public Block? Portal { get => m_portal; set => m_portal = value; }

    public override void OnAwake() => m_block ??= GetComponentInParent<Block>(true);

    public void Ready()
    {
        if (m_portal_num_root_tm != null) m_portal_num_root_tm.LocalRotation = Quaternion.Identity;
        foreach (var n in m_portal_num) n?.SetActive(false);
        int id = m_block?.MaterialID ?? 0;
        if (id >= 0 && id < m_portal_num.Length) m_portal_num[id]?.SetActive(true);
    }

    public override void OnEnter(Actor actor)
    {
        if (!m_actived_out) OnTrigger(actor);
    }

    public override void OnLeave(Actor actor) => m_actived_out = false;

    public override void OnDisabled() => m_actived_out = false;

    public virtual void OnTrigger(Actor actor)
    {
        var target = m_portal;
        if (target == null || !IsAlive(target)) return;
        target.OnBlockEvent(true);
        var t = target.SubTransform ?? target.Transform;
        var u = t.Up;
        if (u.Z < -0.001f) actor.LookAt = EDirection.Left;
        else if (u.Z > 0.001f) actor.LookAt = EDirection.Right;

        // The player arrives inside the target's trigger: that one must not send it straight back.
        if (target.PortalTrigger is TriggerBlockPortal out_portal && out_portal != this) out_portal.m_actived_out = true;

        var e = target.Transform.TransformPoint(m_portal_out);
        var tm = actor.Transform;
        tm.Position = new Vector3(tm.Position.X, e.Y - ColliderCenterY(actor), e.Z);

        var mv = actor.Movement;
        mv.m_bounce = 0f;
        float speed = mv.m_force.Length();
        if (speed > 0.001f) mv.m_force = u * speed;

        PlayVfx("portal_out", t, true, Vector3.Transform(new Vector3(0f, 0.5f, 0f), t.Rotation));
        PlaySfx("portal", t);
    }
}
