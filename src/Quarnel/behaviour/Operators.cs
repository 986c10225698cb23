/*
 * Holds the timeline entries that act on the camera, time scale, sound, effects, vibration and
 * actors. Load copies the settings from a matching data record, and needs m_actor set beforehand
 * where a bone is looked up. Fire then runs from OnEnter when the fire time is 0, otherwise from
 * OnUpdate, and calls the base first so that the entry is marked done. Entries with a lasting
 * result, such as a slow-down, a hidden actor or a looping sound, end it in OnUpdate or OnLeave.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>What the camera-shake operator needs from the game camera.</summary>
public interface IGameCameraShake
{
    void Shake(string name, float time, Vector3 scale);
}

public sealed class OperatorCameraShake : IOperator
{
    public string m_name = "";
    public float m_time = 1f;
    public Vector3 m_scale;

    /// <summary>The camera that shakes; the game camera registers itself here.</summary>
    public static IGameCameraShake? ms_camera;

    public override void Load(x2bBehaviour_op x2b)
    {
        base.Load(x2b);
        // A record of another type still sets the fire time and mode through the base, while the
        // fields here keep their values.
        if (x2b is not x2bBehaviour_camera_shake d) return;
        m_name = d.m_name;
        m_time = d.m_time;
        m_scale = d.m_scale;
    }

    public override void Fire(float anim_time)
    {
        base.Fire(anim_time);
        ms_camera?.Shake(m_name, m_time, m_scale);
    }
}

/// <summary>Slows the game (lowers the stacked time scale) for a while; the slow-down is given back exactly once.</summary>
public sealed class OperatorTimeScale : IOperator
{
    public float m_scale = 1f;
    public float m_duration;
    /// <summary>
    /// A slow-down is outstanding only while this is false and m_fire_anim_time is at least 0.
    /// OnLeave resets both to false and -1, so the -1 is what then says that nothing is owed.
    /// </summary>
    public bool m_done2 = true;
    public float m_fire_anim_time = -1f;

    public override void Load(x2bBehaviour_op x2b)
    {
        base.Load(x2b);
        if (x2b is not x2bBehaviour_time_scale d) return;
        m_scale = d.m_scale;
        m_duration = d.m_duration;
    }

    public override void Fire(float anim_time)
    {
        base.Fire(anim_time);
        // Must be matched by an AddScale of the same m_scale, so m_scale may not change while the
        // slow-down lasts.
        TimeScale.Get().SubScale(m_scale);
        m_fire_anim_time = anim_time;
        m_done2 = false;
    }

    public override bool OnUpdate(float anim_time)
    {
        if (!m_done && anim_time >= m_fire_time) Fire(anim_time);
        // Fired at 0.5 with a duration of 0.3, the scale is given back at the first update at or
        // after 0.8. A negative duration never runs out here and lasts until OnLeave.
        if (!m_done2 && m_fire_anim_time >= 0f && m_duration >= 0f && anim_time >= m_fire_anim_time + m_duration)
        {
            TimeScale.Get().AddScale(m_scale);
            m_done2 = true;
            return false;
        }
        // Stays true while the entry has yet to fire or has a slow-down to give back.
        return !m_done || !m_done2;
    }

    public override void OnLeave()
    {
        base.OnLeave();
        // Covers leaving in the middle of the slow-down, which would otherwise outlive the
        // behaviour.
        if (m_fire_anim_time >= 0f && !m_done2) TimeScale.Get().AddScale(m_scale);
        m_fire_anim_time = -1f;
        m_done2 = false;
    }
}

public sealed class OperatorSfx : IOperator
{
    public string m_bone = "";
    public bool m_attach;
    public string m_path = "";
    public int m_hash = -1;
    public Transform? m_target_tm;
    public IFxHandle? m_sfx;
    public int m_sfx_id = -1;

    public override void Load(x2bBehaviour_op x2b)
    {
        base.Load(x2b);
        if (x2b is not x2bBehaviour_sfx d) return;
        m_bone = d.m_bone;
        m_attach = d.m_attach;
        m_path = Setting.m_base_path_sfx + d.m_path;
        m_hash = BehaviourFx.Key(m_path);
        m_target_tm = m_actor?.FindTransform(m_bone);
    }

    public override void OnEnter()
    {
        // Falls back to the actor's own transform when the bone was not found. This has to precede
        // the base call, which may fire at once.
        if (m_target_tm == null && m_actor != null) m_target_tm = m_actor.Transform;
        base.OnEnter();
    }

    public override void Fire(float anim_time)
    {
        base.Fire(anim_time);
        // The base has already run, so an entry reached with sound off still counts as fired.
        if (!Setting.m_use_sfx) return;
        // Loop mode is marked done like Once, so the sound is started a single time per stay and
        // the player does the looping.
        m_sfx = BehaviourFx.PlaySfx(m_path, m_hash, m_mode == EPlayMode.Loop, m_attach, m_target_tm);
        m_sfx_id = m_sfx?.Id ?? -1;
    }

    public override void OnLeave()
    {
        base.OnLeave();
        // The player is pooled: if it was started with id 7 and now carries 12, it belongs to
        // another play and must not be stopped. Sounds that do not loop are left to finish.
        if (m_sfx != null && m_sfx.Id == m_sfx_id && m_mode == EPlayMode.Loop) m_sfx.Stop(true);
        m_sfx = null;
        m_sfx_id = -1;
    }
}

/// <summary>Plays an effect at (or attached to) a bone; a looping one is stopped when its behaviour is left.</summary>
public sealed class OperatorVfx : IOperator
{
    public string m_bone = "";
    public bool m_attach;
    public string m_path = "";
    public int m_hash = -1;
    public Vector3 m_offset;
    public Transform? m_target_tm;
    public IFxHandle? m_vfx;
    public int m_vfx_id = -1;

    public static OperatorVfx New(Actor? actor, float fire_time, EPlayMode mode, string bone, bool attach, string path, Vector3 offset)
    {
        // The actor is set before Setup runs, because Setup looks the bone up through it.
        var op = new OperatorVfx { m_actor = actor, m_fire_time = fire_time, m_mode = mode };
        op.Setup(bone, attach, path, offset);
        return op;
    }

    void Setup(string bone, bool attach, string path, Vector3 offset)
    {
        m_bone = bone ?? "";
        m_attach = attach;
        m_path = Setting.m_base_path_vfx + path;
        m_hash = BehaviourFx.Key(m_path);
        m_offset = offset;
        m_target_tm = m_actor?.FindTransform(m_bone);
    }

    public override void Load(x2bBehaviour_op x2b)
    {
        base.Load(x2b);
        if (x2b is x2bBehaviour_vfx d) Setup(d.m_bone, d.m_attach, d.m_path, d.m_offset);
    }

    public override void OnEnter()
    {
        if (m_target_tm == null && m_actor != null) m_target_tm = m_actor.Transform;
        base.OnEnter();
    }

    public override void Fire(float anim_time)
    {
        base.Fire(anim_time);
        // In Repeat mode Fire runs again during the same stay; the earlier loop must be stopped
        // before its handle is overwritten, or nothing could stop it later.
        StopOwnLoop();
        var target = m_target_tm;
        var rot = target?.Rotation ?? Quaternion.Identity;
        m_vfx = BehaviourFx.PlayVfxOn(m_path, m_hash, m_attach, target, Vector3.Transform(m_offset, rot));
        m_vfx_id = m_vfx?.Id ?? -1;
    }

    public override void OnLeave()
    {
        base.OnLeave();
        StopOwnLoop();
        m_vfx = null;
        m_vfx_id = -1;
    }

    void StopOwnLoop()
    {
        // Looping is asked of the handle, not of m_mode, so the effect itself decides. The id
        // check spares a pooled player that has since been taken over.
        if (m_vfx != null && m_vfx.Id == m_vfx_id && m_vfx.IsLoop) m_vfx.Stop(true);
    }
}

public sealed class OperatorMeshVfx : IOperator
{
    public int m_vfx_id = -1;
    public bool m_active;

    public override void Load(x2bBehaviour_op x2b)
    {
        base.Load(x2b);
        if (x2b is not x2bBehaviour_mesh_vfx d) return;
        m_vfx_id = d.m_vfx_id;
        m_active = d.m_active;
    }

    public override void Fire(float anim_time)
    {
        base.Fire(anim_time);
        // Leaving the behaviour does not undo this; the mesh effect keeps the state set here.
        m_actor?.SetActiveMeshVfx(m_vfx_id, m_active);
    }
}

public sealed class OperatorVibration : IOperator
{
    public float m_duration;

    public override void Load(x2bBehaviour_op x2b)
    {
        base.Load(x2b);
        if (x2b is x2bBehaviour_vibration d) m_duration = d.m_duration;
    }

    public override void Fire(float anim_time)
    {
        base.Fire(anim_time);
        GameSystem.Get()?.Vibrate(m_duration);
    }
}

/// <summary>Hides the actor for a while; it is shown again after the duration or when the behaviour is left.</summary>
public sealed class OperatorMeshHide : IOperator
{
    public float m_duration;
    public bool m_done2;
    /// <summary>
    /// -1 means not fired in this stay; 0 is a real value, left by a fire at entry.
    /// </summary>
    public float m_fire_anim_time = -1f;

    public override void Load(x2bBehaviour_op x2b)
    {
        base.Load(x2b);
        if (x2b is x2bBehaviour_mesh_hide d) m_duration = d.m_duration;
    }

    public override void Fire(float anim_time)
    {
        base.Fire(anim_time);
        m_actor?.Show(false);
        m_fire_anim_time = anim_time;
        m_done2 = false;
    }

    public override bool OnUpdate(float anim_time)
    {
        if (!m_done && anim_time >= m_fire_time) Fire(anim_time);
        // A duration of 0 shows the actor again in the same update that hid it, because the fire
        // check comes first. A negative one keeps it hidden until OnLeave.
        if (!m_done2 && m_fire_anim_time >= 0f && m_duration >= 0f && anim_time >= m_fire_anim_time + m_duration)
        {
            m_actor?.Show(true);
            m_done2 = true;
            return false;
        }
        return !m_done || !m_done2;
    }

    public override void OnLeave()
    {
        base.OnLeave();
        m_done2 = false;
        m_fire_anim_time = -1f;
        // Runs whether or not the entry fired or its duration ended, so the actor is shown after
        // every stay.
        m_actor?.Show(true);
    }
}

public sealed class OperatorActorSummon : IOperator
{
    public string m_bone = "";
    public EActor m_summon_type = EActor.Unknown;
    public Vector3 m_offset;
    public Transform? m_target_tm;

    public override void Load(x2bBehaviour_op x2b)
    {
        base.Load(x2b);
        if (x2b is not x2bBehaviour_actor_summon d) return;
        m_bone = d.m_bone;
        m_summon_type = d.m_summon_type;
        m_offset = d.m_offset;
        m_target_tm = m_actor?.FindTransform(m_bone);
    }

    public override void OnEnter()
    {
        // Set before the base call, since a fire time of 0 summons from inside it.
        if (m_target_tm == null && m_actor != null) m_target_tm = m_actor.Transform;
        base.OnEnter();
    }

    public override void Fire(float anim_time)
    {
        base.Fire(anim_time);
        if (m_summon_type == EActor.Unknown || m_actor == null) return;
        var summon = ActorSystem.Get()?.GetActor(m_summon_type);
        if (summon == null) return;
        var basePos = m_target_tm?.Position ?? m_actor.Transform.Position;
        // The position comes from the bone but the offset turns with the actor, so the bone's own
        // rotation does not swing the summoned actor around.
        summon.Transform.Position = basePos + Vector3.Transform(m_offset, m_actor.Transform.Rotation);
        summon.LookAt = m_actor.LookAt;
        // Activated only once it is placed and facing the right way; the summoner is told last,
        // when the new actor is active and detached.
        summon.GameObject.SetActive(true);
        summon.Transform.SetParent(null, true);
        m_actor.OnActorSummoned(summon);
    }
}

public sealed class OperatorActorRelease : IOperator
{
    public override void Fire(float anim_time)
    {
        base.Fire(anim_time);
        // Releases the operator's own actor, not one it summoned. Without an actor system nothing
        // is released, though the base call has already run.
        ActorSystem.Get()?.ReleaseActor(m_actor, true);
    }
}
