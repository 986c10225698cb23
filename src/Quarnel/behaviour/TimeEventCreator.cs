/*
 * Builds timeline entries as closures over the actor: a factory captures its settings when the
 * graph is made, and the callback reads live state such as velocity, facing and the current
 * trigger when it fires. An entry acts once unless its callback sets IsDone to false, which the
 * waiting clip queue and the swing, hang and zipline updates use to run again on the next step.
 * Those updates take their holder from CurrentTrigger, so the trigger must be set there before the
 * behaviour is entered. Clip entries go through PrepareState and record the clip they start in
 * ActivedAnimState, which the queue later reads.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>Factories of the timeline entries the behaviour graphs are built from; each does one thing at its fire time.</summary>
public static class TimeEventCreator
{
    /// <summary>
    /// Tested when the entry fires, not when it is built. A null condition counts as true.
    /// </summary>
    public delegate bool IF(Actor actor);

    /// <summary>
    /// A half turn about the Y axis, used for effects when the actor faces left. It turns an offset
    /// of (1, 2, 0) into (-1, 2, 0), so offsets are written for the right-facing actor.
    /// </summary>
    static readonly Quaternion ms_left = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    static bool Holds(IF? condition, Actor actor) => condition == null || condition(actor);

    static void PlayFixedSfx(Actor actor, string path)
    {
        // The setting is read at each play, so switching sound off takes effect without rebuilding
        // the graph.
        if (!Setting.m_use_sfx) return;
        BehaviourFx.PlaySfx(path, -1, false, false, actor.Transform);
    }

    /// <summary>Makes a clip hold its last pose unless it loops; the state or null.</summary>
    internal static AnimationState? PrepareState(Actor actor, string anim_name)
    {
        var s = actor.Animation?.GetState(anim_name);
        if (s != null && s.WrapMode != WrapMode.Loop) s.WrapMode = WrapMode.ClampForever;
        return s;
    }

    public static OperatorTimeEvent UserEvent(Actor actor, float fire_time, EUserEvent user_event) =>
        OperatorTimeEvent.New(actor, true, fire_time, (op, t) => actor.OnUserEvent(user_event, false));

    public static OperatorTimeEvent Sfx(Actor actor, float fire_time, bool attach, string name, IF? condition) =>
        OperatorTimeEvent.New(actor, true, fire_time, (op, t) =>
        {
            if (!Holds(condition, actor) || !Setting.m_use_sfx) return;
            BehaviourFx.PlaySfx(name, -1, false, attach, actor.Transform);
        });

    public static OperatorTimeEvent Vfx(Actor actor, float fire_time, string name, Vector3 offset, IF? condition) =>
        OperatorTimeEvent.New(actor, true, fire_time, (op, t) =>
        {
            if (!Holds(condition, actor)) return;
            // Facing is sampled when the entry fires; the effect is placed at that position and
            // does not turn with the actor later.
            var r = actor.LookAt == EDirection.Left ? ms_left : Quaternion.Identity;
            BehaviourFx.PlayVfxAt(name, -1, actor.Transform.Position + Vector3.Transform(offset, r), r);
        });

    public static OperatorTimeEvent Vibrate(Actor actor, float fire_time, float duration, IF? condition) =>
        OperatorTimeEvent.New(actor, true, fire_time, (op, t) =>
        {
            if (Holds(condition, actor)) GameSystem.Get()?.Vibrate(duration);
        });

    public static OperatorTimeEvent Animation(Actor actor, float fire_time, bool force, string anim_name, float blend_time)
    {
        // The state is looked up once, at build time. If the actor has no animation or lacks the
        // clip at that moment, the entry does nothing for as long as it exists.
        var state = PrepareState(actor, anim_name);
        return OperatorTimeEvent.New(actor, true, fire_time, (op, t) =>
        {
            var anim = actor.Animation;
            if (anim == null || state == null) return;
            // Stopping first makes the next check fail, so a forced clip restarts from its
            // beginning. Without force, a clip that is already playing is left alone.
            if (force && anim.IsPlaying(anim_name)) anim.Stop();
            if (anim.IsPlaying(anim_name)) return;
            actor.ActivedAnimState = state;
            // A playing "jump" clip is cut off at once rather than blended, whatever blend time
            // was asked for.
            if (blend_time > 0.001f && !anim.IsPlaying("jump")) anim.CrossFade(anim_name, blend_time);
            else anim.Play(anim_name);
        });
    }

    public static OperatorTimeEvent AnimationQueue(Actor actor, float fire_time, string anim_name, float blend_time)
    {
        var state = PrepareState(actor, anim_name);
        return OperatorTimeEvent.New(actor, true, fire_time, (op, t) =>
        {
            var anim = actor.Animation;
            if (anim == null || state == null) return;
            if (anim.IsPlaying(anim_name)) return;
            var cur = actor.ActivedAnimState;
            // Waits only for a non-looping clip that has not passed its end: at normalized time
            // 0.6 the entry retries, at 1.05 it starts the queued clip. A looping clip would never
            // finish, so it is replaced immediately, as is the case with no recorded clip.
            if (cur != null && cur.NormalizedTime <= 1f && cur.WrapMode != WrapMode.Loop)
            {
                op.IsDone = false; // the one-shot clip still runs: look again next step
                return;
            }
            actor.ActivedAnimState = state;
            if (blend_time > 0.001f) anim.CrossFade(anim_name, blend_time);
            else anim.Play(anim_name);
        });
    }

    public static OperatorTimeEvent MovementScale(Actor actor, float fire_time, float movement_scale) =>
        OperatorTimeEvent.New(actor, true, fire_time, (op, t) => actor.Movement.m_movement_scale = movement_scale);

    public static OperatorTimeEvent GravityScale(Actor actor, float fire_time, float gravity_scale) =>
        OperatorTimeEvent.New(actor, true, fire_time, (op, t) => actor.Movement.m_gravity_scale = gravity_scale);

    /// <summary>
    /// Sets the vertical speed rather than adding to it, so the height does not depend on how fast
    /// the actor was falling. With a current jump speed of 10, scale 0.8 gives 8. The speed is read
    /// when the entry fires.
    /// </summary>
    public static OperatorTimeEvent Jump(Actor actor, float jump_scale) =>
        OperatorTimeEvent.New(actor, true, 0f, (op, t) => actor.Movement.m_velocity.Y = actor.m_curr_jump_speed * jump_scale);

    public static OperatorTimeEvent ResetForce(Actor actor) =>
        OperatorTimeEvent.New(actor, true, 0f, (op, t) => actor.Movement.m_force = Vector3.Zero);

    public static OperatorTimeEvent FireReady(Actor actor) =>
        OperatorTimeEvent.New(actor, true, 0f, (op, t) => CurrentTrigger.ms_fire?.OnActor(actor));

    public static OperatorTimeEvent Swing(Actor actor)
    {
        var sound = Setting.m_base_path_sfx + "swing";
        return OperatorTimeEvent.New(actor, true, 0f, (op, t) =>
        {
            // Read at fire time because the entry is built long before the player meets a swing.
            // With no current swing, neither the placement nor the sound happens.
            var swing = CurrentTrigger.ms_swing;
            if (swing == null) return;
            swing.SetActorPos(actor, true);
            PlayFixedSfx(actor, sound);
        });
    }

    public static OperatorTimeEvent SwingUpdate(Actor actor) =>
        OperatorTimeEvent.New(actor, true, 0f, (op, t) => HoldUpdate(op, actor, CurrentTrigger.ms_swing));

    public static OperatorTimeEvent Hang(Actor actor)
    {
        var sound = Setting.m_base_path_sfx + "hang";
        return OperatorTimeEvent.New(actor, true, 0f, (op, t) =>
        {
            var hang = CurrentTrigger.ms_hang;
            if (hang == null) return;
            hang.SetActorPos(actor, true);
            PlayFixedSfx(actor, sound);
        });
    }

    public static OperatorTimeEvent HangUpdate(Actor actor) =>
        OperatorTimeEvent.New(actor, true, 0f, (op, t) => HoldUpdate(op, actor, CurrentTrigger.ms_hang));

    /// <summary>
    /// One step of being held by a swing or hang. While the holder is shown the actor is placed on
    /// it again; once it is hidden the actor is detached and Air_Fall moves it to the matching
    /// fall.
    /// </summary>
    static void HoldUpdate(OperatorTimeEvent op, Actor actor, ISwingTrigger? holder)
    {
        // Set before the null check, so the entry keeps polling even on a step that has no holder.
        op.IsDone = false;
        if (holder == null) return;
        if (holder.GetShow())
        {
            holder.SetActorPos(actor, false);
            return;
        }
        // Detached before the event is raised, so the fall behaviour starts with the actor already
        // free of the holder.
        actor.Transform.SetParent(null, true);
        actor.OnUserEvent(EUserEvent.Air_Fall, false);
    }

    public static OperatorTimeEvent ZiplineReady(Actor actor, EUserEvent zipline_type)
    {
        var sound = Setting.m_base_path_sfx + "zipline_ready";
        return OperatorTimeEvent.New(actor, true, 0f, (op, t) =>
        {
            var z = CurrentTrigger.ms_zipline;
            if (z == null) return;
            z.SetActorPos(actor, true, 0f);
            PlayFixedSfx(actor, sound);
        });
    }

    /// <summary>
    /// Repeats each step like HoldUpdate, but also moves the actor along the line. Type A travels
    /// the way the actor faces; type B follows the sign of its Z velocity.
    /// </summary>
    public static OperatorTimeEvent ZiplineUpdate(Actor actor, EUserEvent zipline_type) =>
        OperatorTimeEvent.New(actor, true, 0f, (op, t) =>
        {
            op.IsDone = false;
            var z = CurrentTrigger.ms_zipline;
            if (z == null) return;
            if (!z.GetShow())
            {
                actor.Transform.SetParent(null, true);
                actor.OnUserEvent(EUserEvent.Air_Fall, false);
                return;
            }
            float v = 0f;
            if (zipline_type == EUserEvent.ZiplineA)
                v = actor.LookAt == EDirection.Left ? -actor.m_run_speed : actor.m_run_speed;
            else if (zipline_type == EUserEvent.ZiplineB)
            {
                float rz = actor.Movement.m_velocity.Z;
                // Only the sign of the velocity counts, and speeds within 0.001 of zero leave the
                // actor still, so tiny residues do not cause drift.
                v = rz < -0.001f ? -actor.m_run_speed : rz > 0.001f ? actor.m_run_speed : 0f;
            }
            // The speed becomes a distance for one fixed step: a run speed of 5 and a step of 0.02
            // s give 0.1, negative for the opposite direction.
            z.SetActorPos(actor, false, v * Time.FixedDeltaTime);
        });

    /// <summary>
    /// Clears every source of motion handled here, bounce, force and both velocities, since any one
    /// left over could still carry the body. Detaching keeps a moving parent from dragging the
    /// frozen actor along.
    /// </summary>
    public static OperatorTimeEvent Freeze(Actor actor) =>
        OperatorTimeEvent.New(actor, true, 0f, (op, t) =>
        {
            var mv = actor.Movement;
            mv.m_bounce = 0f;
            mv.m_force = Vector3.Zero;
            mv.m_velocity = Vector3.Zero;
            if (actor.RigidBody != null) actor.RigidBody.Velocity = Vector3.Zero;
            actor.Animation?.Stop();
            actor.Transform.SetParent(null, true);
        });

    public static OperatorTimeEvent Show(Actor actor, float fire_time, bool show) =>
        OperatorTimeEvent.New(actor, true, fire_time, (op, t) => actor.Show(show));

    public static OperatorTimeEvent Release(Actor actor, float fire_time) =>
        OperatorTimeEvent.New(actor, true, fire_time, (op, t) => ActorSystem.Get()?.ReleaseActor(actor, true));

    public static OperatorTimeEvent Blink(Actor actor, float duration) =>
        OperatorTimeEvent.New(actor, true, 0f, (op, t) => actor.AddActorComponent(ActorComponent_Blink.New(actor, duration, 0f)));

    public static OperatorTimeEvent Condition(Actor actor, float fire_time, EActorCondition condition, bool on) =>
        OperatorTimeEvent.New(actor, true, fire_time, (op, t) =>
        {
            if (on) actor.Add(condition);
            else actor.Sub(condition);
        });

    public static OperatorTimeEvent PlayerDeadAnimBegin(Actor actor)
    {
        var state = PrepareState(actor, "dead");
        return OperatorTimeEvent.New(actor, true, 0f, (op, t) =>
        {
            // Shifts the body along X, across the Z direction in which ziplines carry it, before
            // detaching it from any holder.
            actor.Transform.Position += new Vector3(Setting.m_player_death_depth, 0f, 0f);
            actor.Transform.SetParent(null, true);
            var anim = actor.Animation;
            if (anim != null && state != null)
            {
                actor.ActivedAnimState = state;
                anim.Play("dead");
            }
        });
    }

    /// <summary>
    /// Stops the body by zeroing the scales; the velocity itself is left unchanged.
    /// </summary>
    public static OperatorTimeEvent PlayerDeadAnimEnd(Actor actor, float fire_time) =>
        OperatorTimeEvent.New(actor, true, fire_time, (op, t) =>
        {
            actor.Movement.m_movement_scale = 0f;
            actor.Movement.m_gravity_scale = 0f;
        });

    /// <summary>
    /// Passes the name on as plain text, so it must match exactly what the receiver of game events
    /// expects.
    /// </summary>
    public static OperatorTimeEvent GameEvent(Actor actor, float fire_time, string event_name) =>
        OperatorTimeEvent.New(actor, true, fire_time, (op, t) => GameSystem.OnGameEvent(event_name, actor));
}
