/*
 * Runs short-lived effects on an actor: blinking, two invincibility conditions, a hit flash, a
 * pause and a run-speed change. A static New takes an instance from its kind's pool, binds the
 * actor and fills in the settings. OnAttach then applies what has to hold throughout, OnUpdate
 * adds up the elapsed time and answers false once it has run out, and OnDetach undoes the effect.
 * The undoing has to come before Recycle, because Recycle calls Init, which clears the actor and
 * the settings. After OnDetach the instance belongs to the pool again, so a former holder must not
 * use it.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// A small timed effect on an actor. The actor keeps them in descending priority and drops one as
/// soon as an update or a behaviour-change notice returns false; detaching restores the
/// component's defaults and returns it to its kind's pool.
/// </summary>
public abstract class ActorComponent
{
    public Actor? m_actor;
    public int m_unique_id;
    /// <summary>
    /// Sum of the delta times seen by the OnUpdate overrides. Rent does not set it, so a reused
    /// instance starts from zero only because Init cleared it on the way into the pool.
    /// </summary>
    public float m_elapsed_time;

    public virtual EPriority GetPriority() => EPriority.Normal;

    /// <summary>
    /// Overrides call this first and then put their own fields back to the values of their
    /// initialisers, so that a reused instance cannot be told from a new one. A field added to a
    /// component needs its line in Init too.
    /// </summary>
    public virtual void Init()
    {
        m_actor = null;
        m_unique_id = 0;
        m_elapsed_time = 0f;
    }

    public virtual void OnAttach() { }
    public virtual void OnDetach() { }
    public virtual bool OnUpdate(float delta_time) => true;
    public virtual bool OnFixedUpdate(float fixed_delta_time) => true;
    /// <summary>
    /// Effects that keep this default, the hit flash and the pause, live on when the actor switches
    /// to the "dead" behaviour and end by their own time instead.
    /// </summary>
    public virtual bool OnBehaviourChanged(ActorBehaviour? last, ActorBehaviour? active) => true;

    /// <summary>Sets the overlay colour and density on the actor's materials that have them (each renderer's own copy).</summary>
    protected void SetOverlay(Vector4 color, float density)
    {
        if (m_actor == null) return;
        var c = new Quarnel.Engine.Color(color.X, color.Y, color.Z, color.W);
        foreach (var r in m_actor.m_renderers)
        {
            var shared = r.SharedMaterial;
            // Tested on the shared material, before r.Material is read, so that renderers without
            // an overlay are passed over and get no copy of their own. Having one of the two
            // properties is enough.
            if (shared == null || !(shared.HasProperty(Material.OverlayColor) || shared.HasProperty(Material.OverlayDensity))) continue;
            var m = r.Material;
            m.SetColor(Material.OverlayColor, c);
            m.SetFloat(Material.OverlayDensity, density);
        }
    }

    /// <summary>
    /// No active behaviour (null) counts as not dead, so an effect is not dropped while the actor
    /// is between behaviours.
    /// </summary>
    protected static bool IsDead(ActorBehaviour? active) => active != null && active.m_name == "dead";
}

/// <summary>
/// A component kind with its own pool of twenty: <see cref="Rent"/> hands one out bound to an actor,
/// <see cref="Recycle"/> restores its defaults and takes it back.
/// </summary>
public abstract class ActorComponent<TSelf> : ActorComponent where TSelf : ActorComponent<TSelf>, new()
{
    /// <summary>
    /// A static field of a generic type exists once per type argument, so the kinds never share a
    /// pool and New gets its own type back without a cast.
    /// </summary>
    static readonly SimplePool<TSelf> ms_pool = new(20);

    protected static TSelf Rent(Actor actor, int unique_id)
    {
        var c = ms_pool.New();
        c.m_actor = actor;
        c.m_unique_id = unique_id;
        return c;
    }

    protected void Recycle()
    {
        // Reset before the release: the pool then keeps no reference to the actor, and the next
        // Rent finds clean fields.
        Init();
        ms_pool.Release((TSelf)this);
    }
}

public sealed class ActorComponent_Blink : ActorComponent<ActorComponent_Blink>
{
    public const float m_interval_normal_start_time = 3f;
    public const float m_interval_normal_speed = 0.133332f;
    public const float m_interval_fast_start_time = 1f;
    public const float m_interval_fast_speed = 0.066666f;
    static readonly int ms_id = x2bHash.Get("ActorComponent_Blink");

    public float m_duration = 1f;
    /// <summary>
    /// Elapsed time up to which the actor is left alone. It counts inside m_duration, not on top of
    /// it, so a wait as long as the duration means no blinking at all.
    /// </summary>
    public float m_wait;

    public static ActorComponent_Blink New(Actor actor, float duration, float wait)
    {
        var c = Rent(actor, ms_id);
        c.m_duration = duration;
        c.m_wait = wait;
        return c;
    }

    public override void Init()
    {
        base.Init();
        m_duration = 1f;
        m_wait = 0f;
    }

    /// <summary>
    /// Blinks by the time left, not the time passed: steady until 3 remain, slow phases from there
    /// to 1, then phases half as long. A duration of 5 with no wait therefore shows nothing for the
    /// first 2.
    /// </summary>
    public override bool OnUpdate(float delta_time)
    {
        m_elapsed_time += delta_time;
        if (m_duration < m_elapsed_time) return false;
        if (m_elapsed_time <= m_wait) return true;
        float left = m_duration - m_elapsed_time;
        float p, s;
        if (left < m_interval_fast_start_time) { p = m_interval_fast_speed; s = m_interval_fast_start_time; }
        else if (left < m_interval_normal_start_time) { p = m_interval_normal_speed; s = m_interval_normal_start_time; }
        else return true;
        // Counts phases since the current window began; even ones hide the actor, odd ones show
        // it. With 2.5 left the slow window gives (3 - 2.5) / 0.133332 = 3.75, phase 3, shown.
        // With 0.95 left the fast window gives 0.05 / 0.066666 = 0.75, phase 0, hidden.
        int phase = (int)MathF.Floor((s - left) / p);
        // With reduced motion the character stays in sight instead of flickering.
        m_actor?.Show(phase % 2 == 1 || Setting.m_reduced_motion);
        return true;
    }

    public override bool OnBehaviourChanged(ActorBehaviour? last, ActorBehaviour? active) => !IsDead(active);

    public override void OnDetach()
    {
        // The last phase may have been a hidden one, so the actor is switched back on whatever
        // ended the effect.
        m_actor?.Show(true);
        Recycle();
    }
}

public sealed class ActorComponent_Invincible : ActorComponent<ActorComponent_Invincible>
{
    static readonly int ms_id = x2bHash.Get("ActorComponent_Invincible");

    public float m_duration = 1f;

    public static ActorComponent_Invincible New(Actor actor, float duration)
    {
        var c = Rent(actor, ms_id);
        c.m_duration = duration;
        return c;
    }

    public override void Init()
    {
        base.Init();
        m_duration = 1f;
    }

    /// <summary>
    /// Paired with the Sub in OnDetach, which has to name the same condition.
    /// </summary>
    public override void OnAttach() => m_actor?.Add(EActorCondition.Invincible);

    public override bool OnUpdate(float delta_time)
    {
        m_elapsed_time += delta_time;
        return m_elapsed_time <= m_duration;
    }

    public override bool OnBehaviourChanged(ActorBehaviour? last, ActorBehaviour? active) => !IsDead(active);

    public override void OnDetach()
    {
        m_actor?.Sub(EActorCondition.Invincible);
        Recycle();
    }
}

public sealed class ActorComponent_HitFlash : ActorComponent<ActorComponent_HitFlash>
{
    static readonly int ms_id = x2bHash.Get("ActorComponent_HitFlash");
    /// <summary>How strong the flash gets with reduced motion: a tint, not a flash.</summary>
    public const float m_reduced_motion_density = 0.35f;

    public float m_fade_in_time;
    public float m_fade_out_time;
    public float m_keep_time = 1f;
    public Vector4 m_flash_color = Vector4.One;

    public static ActorComponent_HitFlash New(Actor actor, Vector4 flash_color, float keep_time, float fade_in_time, float fade_out_time)
    {
        var c = Rent(actor, ms_id);
        c.m_flash_color = flash_color;
        c.m_keep_time = keep_time;
        c.m_fade_in_time = fade_in_time;
        c.m_fade_out_time = fade_out_time;
        return c;
    }

    public override void Init()
    {
        base.Init();
        m_fade_in_time = 0f;
        m_fade_out_time = 0f;
        m_keep_time = 1f;
        m_flash_color = Vector4.One;
    }

    /// <summary>
    /// Walks through fade-in, keep and fade-out, taking each finished stage off e so that the next
    /// one starts from zero. With stages of 0.1, 1 and 0.2, an elapsed 1.15 leaves e = 0.05 in the
    /// fade-out, a density of 1 - 0.05 / 0.2 = 0.75 of the top.
    /// </summary>
    public override bool OnUpdate(float delta_time)
    {
        m_elapsed_time += delta_time;
        float e = m_elapsed_time;
        float top = Setting.m_reduced_motion ? m_reduced_motion_density : 1f;
        // Stages of 0.001 or less are skipped, which also keeps the division below away from zero.
        if (m_fade_in_time > 0.001f)
        {
            if (e <= m_fade_in_time) { SetOverlay(m_flash_color, top * e / m_fade_in_time); return true; }
            e -= m_fade_in_time;
        }
        if (m_keep_time > 0.001f)
        {
            if (e <= m_keep_time) { SetOverlay(m_flash_color, top); return true; }
            e -= m_keep_time;
        }
        if (m_fade_out_time > 0.001f && e <= m_fade_out_time)
        {
            SetOverlay(m_flash_color, top * (1f - e / m_fade_out_time));
            return true;
        }
        return false;
    }

    public override void OnDetach()
    {
        SetOverlay(m_flash_color, 0f);
        Recycle();
    }
}

public sealed class ActorComponent_InvincibleItem : ActorComponent<ActorComponent_InvincibleItem>
{
    static readonly int ms_id = x2bHash.Get("ActorComponent_InvincibleItem");

    public float m_duration = 1f;
    /// <summary>
    /// Pulses per unit of time, whatever the density: OnUpdate scales the time by the density and
    /// PingPong's period is twice the density, so the density cancels out.
    /// </summary>
    public int m_anim_speed = 2;
    public float m_anim_density = 0.5f;
    public Vector4 m_anim_color = Vector4.One;

    public static ActorComponent_InvincibleItem New(Actor actor, float duration, int anim_speed, float anim_density, Vector4 anim_color)
    {
        var c = Rent(actor, ms_id);
        c.m_duration = duration;
        c.m_anim_speed = anim_speed;
        c.m_anim_density = anim_density;
        c.m_anim_color = anim_color;
        return c;
    }

    public override EPriority GetPriority() => EPriority.Critical;

    public override void Init()
    {
        base.Init();
        m_duration = 1f;
        m_anim_speed = 2;
        m_anim_density = 0.5f;
        m_anim_color = Vector4.One;
    }

    public override void OnAttach() => m_actor?.Add(EActorCondition.InvincibleItem);

    public override bool OnUpdate(float delta_time)
    {
        m_elapsed_time += delta_time;
        if (m_elapsed_time > m_duration) return false;
        // With density 0.5 and speed 2 the argument is twice the elapsed time and a pulse lasts
        // 0.5: at 0.1 the overlay is 0.2 and rising, at 0.25 it peaks at 0.5, at 0.4 it is back at
        // 0.2.
        SetOverlay(m_anim_color, PingPong(m_elapsed_time * m_anim_density * m_anim_speed * 2f, m_anim_density));
        return true;
    }

    static float PingPong(float t, float length)
    {
        // Also keeps the remainder below from dividing by zero, which would give NaN.
        if (length <= 0f) return 0f;
        float m = t % (2f * length);
        return m <= length ? m : 2f * length - m;
    }

    public override bool OnBehaviourChanged(ActorBehaviour? last, ActorBehaviour? active) => !IsDead(active);

    public override void OnDetach()
    {
        // Needs the actor still bound, so it comes before Recycle; otherwise SetOverlay would
        // return at once and leave the tint on.
        SetOverlay(m_anim_color, 0f);
        m_actor?.Sub(EActorCondition.InvincibleItem);
        Recycle();
    }
}

public sealed class ActorComponent_Pause : ActorComponent<ActorComponent_Pause>
{
    static readonly int ms_id = x2bHash.Get("ActorComponent_Pause");

    public float m_duration = 1f;

    public static ActorComponent_Pause New(Actor actor, float duration)
    {
        var c = Rent(actor, ms_id);
        c.m_duration = duration;
        return c;
    }

    public override void Init()
    {
        base.Init();
        m_duration = 1f;
    }

    public override void OnAttach()
    {
        if (m_actor != null) m_actor.Pause = true;
    }

    public override bool OnUpdate(float delta_time)
    {
        m_elapsed_time += delta_time;
        return m_elapsed_time <= m_duration;
    }

    public override void OnDetach()
    {
        if (m_actor != null) m_actor.Pause = false;
        Recycle();
    }
}

public sealed class ActorComponent_Speed : ActorComponent<ActorComponent_Speed>
{

    public float m_duration = 1f;
    /// <summary>
    /// Share of m_run_speed to add, negative to slow down. OnAttach replaces it with the share
    /// really applied.
    /// </summary>
    public float m_increase_speed;

    public static ActorComponent_Speed New(Actor actor, float duration, float increase_speed)
    {
        var c = Rent(actor, 0);
        c.m_duration = duration;
        c.m_increase_speed = increase_speed;
        return c;
    }

    public override void Init()
    {
        base.Init();
        m_duration = 1f;
        m_increase_speed = 0f;
    }

    /// <summary>
    /// Limits the change so that the current speed ends between 1 and twice the run speed. With
    /// both speeds at 6, a share of 1.5 would give 15, so it is cut to (12 - 6) / 6 = 1 and the
    /// speed becomes 12; a share of -0.9 would give 0.6, so it becomes -5/6 and the speed 1. A run
    /// speed of zero is left alone, as the division needs it.
    /// </summary>
    public override void OnAttach()
    {
        var a = m_actor;
        if (a == null || a.m_run_speed == 0f) return;
        float inc = m_increase_speed;
        float boosted = a.m_curr_run_speed + a.m_run_speed * inc;
        if (boosted < 1f) inc = (1f - a.m_curr_run_speed) / a.m_run_speed;
        else if (boosted > 2f * a.m_run_speed) inc = (2f * a.m_run_speed - a.m_curr_run_speed) / a.m_run_speed;
        // Stored so that OnDetach subtracts exactly what was added here, not what was asked for.
        // This relies on m_run_speed staying the same in between.
        m_increase_speed = inc;
        a.m_curr_run_speed += a.m_run_speed * inc;
    }

    public override bool OnUpdate(float delta_time)
    {
        m_elapsed_time += delta_time;
        return m_elapsed_time <= m_duration;
    }

    public override bool OnBehaviourChanged(ActorBehaviour? last, ActorBehaviour? active) => !IsDead(active);

    public override void OnDetach()
    {
        if (m_actor != null) m_actor.m_curr_run_speed -= m_actor.m_run_speed * m_increase_speed;
        Recycle();
    }
}
