/*
 * Builds the actions that answer an actor's user events. Paths, keys, bones and animation states
 * are resolved once, when the factory is called; the callback it wraps then reads the live actor
 * and trigger state when it runs. A callback normally returns its own trigger, but the launches
 * return Damage when the thing they launch from is gone, and a blocked cannon returns None.
 * Launches only write force or bounce into the actor's Movement.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>Factories of the reactions behaviours have to user events: launches, facing, clips, sounds, effects.</summary>
public static class BehaviourActionCreator
{
    public static BehaviourAction OnBounce(EUserEvent trigger, Actor actor, float input_lock_time) =>
        BehaviourAction.New(trigger, true, (a, t) =>
        {
            // Before the lock time passes the movement is left alone, though the trigger is still
            // returned: with a lock of 0.2, a call at 0.1 changes nothing.
            if (t >= input_lock_time)
            {
                actor.Movement.m_gravity_scale = 1f;
                actor.Movement.m_velocity.Y = -1f;
            }
            return a.m_trigger;
        });

    public static BehaviourAction OnFire(EUserEvent trigger, Actor actor) =>
        BehaviourAction.New(trigger, true, (a, t) =>
        {
            actor.Transform.SetParent(null, true);
            var fire = CurrentTrigger.ms_fire;
            if (fire == null) return EUserEvent.Damage;
            fire.OnBlockEvent(true);
            var dir = fire.FireTransform.Up;
            var mv = actor.Movement;
            mv.CapsulePoint(out var p0, out var p1, 0f);
            float r = actor.Collider?.Radius ?? 0f;
            // Sweeps the actor's capsule one grid cell along the barrel. The test comes before the
            // force, the facing and the cannon's own OnFire, so a blocked shot triggers none of
            // them.
            if (Physics.CapsuleCast(p0, p1, r, dir, out _, Setting.m_grid_size, mv.m_collision_layer, QueryTriggerInteraction.Ignore))
                return EUserEvent.None; // the way out is blocked: stay in the cannon
            mv.m_force = dir * fire.FireSpeed;
            // A shot that is nearly vertical, with Z within 0.001 of zero, keeps the facing the
            // actor already had.
            if (dir.Z < -0.001f) actor.LookAt = EDirection.Left;
            else if (dir.Z > 0.001f) actor.LookAt = EDirection.Right;
            fire.OnFire(actor);
            return a.m_trigger;
        });

    public static BehaviourAction OnSwingJump(EUserEvent trigger, Actor actor, float foward_force, float backward_force)
    {
        var sound = Setting.m_base_path_sfx + "swing_jump";
        // The swing is read inside the callback, so it is the one current at the jump; only the
        // sound path is fixed in advance.
        return BehaviourAction.New(trigger, true, (a, t) => Launch(a, actor, CurrentTrigger.ms_swing, foward_force, backward_force, sound));
    }

    public static BehaviourAction OnHangJump(EUserEvent trigger, Actor actor, float foward_force, float backward_force)
    {
        var sound = Setting.m_base_path_sfx + "hang_jump";
        return BehaviourAction.New(trigger, true, (a, t) => Launch(a, actor, CurrentTrigger.ms_hang, foward_force, backward_force, sound));
    }

    /// <summary>
    /// Shared by the swing and hang jumps. The sign of m_bounce is the direction along Z and its
    /// size is the run speed times a factor: foward when the actor faces the way the holder moves,
    /// backward when it faces against it. With run speed 4, foward 1.5, backward 0.5 and a holder
    /// moving towards negative Z, facing left gives -6 and facing right gives -2.
    /// </summary>
    static EUserEvent Launch(BehaviourAction a, Actor actor, ISwingTrigger? holder, float foward, float backward, string sound)
    {
        actor.Transform.SetParent(null, true);
        // Without a holder the jump becomes Damage, and neither the bounce nor the sound is
        // touched.
        if (holder == null) return EUserEvent.Damage;
        float z = holder.SwingDir.Z;
        float s = actor.m_run_speed;
        float bounce;
        if (z < -0.001f) bounce = -(actor.LookAt == EDirection.Left ? foward : backward) * s;
        else if (z != 0f) bounce = (actor.LookAt == EDirection.Right ? foward : backward) * s;
        else bounce = actor.LookAt == EDirection.Left ? -foward * s : foward * s;
        actor.Movement.m_bounce = bounce;
        if (Setting.m_use_sfx) BehaviourFx.PlaySfx(sound, -1, false, false, actor.Transform);
        return a.m_trigger;
    }

    public static BehaviourAction LookAt(EUserEvent trigger, Actor actor) =>
        BehaviourAction.New(trigger, true, (a, t) =>
        {
            // Random stands for "no turn" here, so a trigger other than Left or Right leaves the
            // facing alone.
            var want = a.m_trigger == EUserEvent.Left ? EDirection.Left : a.m_trigger == EUserEvent.Right ? EDirection.Right : EDirection.Random;
            if (want != EDirection.Random && actor.LookAt != want) actor.LookAt = want;
            return a.m_trigger;
        });

    static void PlayState(Actor actor, AnimationState state, float blend_time)
    {
        var anim = actor.Animation;
        // A clip that is already playing is not restarted, which lets the same event arrive
        // repeatedly without freezing the clip on its first frames.
        if (anim == null || anim.IsPlaying(state.Name)) return;
        // NormalBehaviour compares this state with its run state to decide whether footsteps
        // apply, so it has to change together with the clip.
        actor.ActivedAnimState = state;
        if (blend_time > 0.001f) anim.CrossFade(state.Name, blend_time);
        else anim.Play(state.Name);
    }

    public static BehaviourAction Animation(EUserEvent trigger, string anim_name, float blend_time, Actor actor)
    {
        var state = TimeEventCreator.PrepareState(actor, anim_name);
        return BehaviourAction.New(trigger, true, (a, t) =>
        {
            if (state != null) PlayState(actor, state, blend_time);
            return a.m_trigger;
        });
    }

    public static BehaviourAction IdleAnimation(EUserEvent trigger, string anim_idle_name, string anim_cliff_name, float blend_time, Actor actor)
    {
        var idle = TimeEventCreator.PrepareState(actor, anim_idle_name);
        var cliff = TimeEventCreator.PrepareState(actor, anim_cliff_name);
        return BehaviourAction.New(trigger, true, (a, t) =>
        {
            // The ledge test runs at every firing, since the actor may have moved or turned since
            // the last one.
            var chosen = AtLedge(actor) ? cliff : idle;
            if (chosen != null) PlayState(actor, chosen, blend_time);
            return a.m_trigger;
        });
    }

    /// <summary>Standing near the front edge of its block with no ground one body-length ahead.</summary>
    static bool AtLedge(Actor actor)
    {
        var tm = actor.Transform;
        if (tm.Parent == null) return false;
        float lz = tm.LocalPosition.Z;
        bool right = actor.LookAt == EDirection.Right;
        // LocalPosition is relative to the parent block, so the actor must be more than 0.05 past
        // its origin on the side it faces. At 0.2 facing right the test goes on; at 0.2 facing
        // left it ends here.
        if (!(right && lz > 0.05f) && !(!right && lz < -0.05f)) return false;
        var c = actor.Collider;
        if (c == null) return false;
        var b = c.Bounds;
        var size = b.Size;
        // The probe is as large as the actor's bounds, moved one full depth ahead and 0.2 down so
        // that it dips below the feet. With a depth of 0.6 and a centre at Z 2, facing right puts
        // it at 2.6.
        var centre = b.Center + new Vector3(0f, -0.2f, right ? size.Z : -size.Z);
        return !Physics.CheckBox(centre, size * 0.5f, Quaternion.Identity, actor.Movement.m_collision_layer, QueryTriggerInteraction.Ignore);
    }

    public static BehaviourAction Remove(EUserEvent trigger, Actor actor) =>
        BehaviourAction.New(trigger, true, (a, t) =>
        {
            ActorSystem.Get()?.ReleaseActor(actor, true);
            return a.m_trigger;
        });

    public static BehaviourAction Transaction(EUserEvent trigger, BehaviourController controller, ActorBehaviour behaviour) =>
        BehaviourAction.New(trigger, false, (a, t) =>
        {
            // Switches at once, inside the event call, instead of reserving a behaviour for later.
            // BehaviourController reads its active behaviour again after calls into it, which is
            // what makes this nesting work.
            controller.Change(behaviour);
            return a.m_trigger;
        });

    public static BehaviourAction Sfx(EUserEvent trigger, bool reuse, Actor actor, string bone, bool attach, string name)
    {
        var path = Setting.m_base_path_sfx + name;
        int key = BehaviourFx.Key(path);
        var target = actor.FindTransform(bone);
        return BehaviourAction.New(trigger, reuse, (a, t) =>
        {
            // The setting is checked at play time, so switching sound on or off affects actions
            // that already exist.
            if (Setting.m_use_sfx) BehaviourFx.PlaySfx(path, key, false, attach, target);
            return a.m_trigger;
        });
    }

    public static BehaviourAction Vfx(EUserEvent trigger, bool reuse, Actor actor, string bone, bool attach, string name, Vector3 offset)
    {
        var path = Setting.m_base_path_vfx + name;
        int key = BehaviourFx.Key(path);
        var target = actor.FindTransform(bone);
        return BehaviourAction.New(trigger, reuse, (a, t) =>
        {
            // PlayVfxOn expects the offset in world axes, so the bone-local offset is rotated
            // first: (0, 0, 1) on a bone turned half round about Y becomes (0, 0, -1).
            BehaviourFx.PlayVfxOn(path, key, attach, target, Vector3.Transform(offset, target.Rotation));
            return a.m_trigger;
        });
    }
}
