using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

// Presentation triggers: sounds, effects, camera shakes, vibration and animations configured by
// three records each — applied on entering, on leaving, and once on the first touch or overlap
// (until the trigger is next disabled).

/// <summary>The shared pattern of the record-driven presentation triggers.</summary>
public abstract class TriggerRecords<TProp> : ITrigger where TProp : class, new()
{
    public TProp m_user_prop = new();
    public TProp m_enter_prop = new();
    public TProp m_leave_prop = new();
    public bool m_used_user_prop;

    protected abstract void Apply(TProp prop);

    public override void OnEnter(Actor actor) => Apply(m_enter_prop);

    public override void OnLeave(Actor actor) => Apply(m_leave_prop);

    public override bool IsQueryTriggerInteraction() => true;

    public override void OnUserEvent(Actor? actor)
    {
        if (m_used_user_prop) return;
        m_used_user_prop = true;
        base.OnUserEvent(actor);
        Apply(m_user_prop);
    }

    public override void OnDisabled() => m_used_user_prop = false;

    /// <summary>A record without a target acts on the trigger's own object from its first use on.</summary>
    protected GameObject TargetOf(ref GameObject? target)
    {
        if (target == null || !IsAlive(target)) target = GameObject;
        return target;
    }

    /// <summary>The folder-prefixed name and its pooling key; an empty name stays empty.</summary>
    protected static void Prefix(ref string name, ref int hash, string folder)
    {
        if (string.IsNullOrEmpty(name)) return;
        name = folder + name;
        hash = BehaviourFx.Key(name);
    }
}

public sealed class TriggerSfxProp
{
    public GameObject? m_target;
    public bool m_attach;
    public string m_name = "";
    public int m_hash = -1;
}

public sealed class TriggerVfxProp
{
    public GameObject? m_target;
    public bool m_attach;
    public string m_name = "";
    public int m_hash = -1;
}

public sealed class TriggerPlayerSfxProp
{
    public bool m_attach;
    public string m_name = "";
    public int m_hash = -1;
}

public sealed class TriggerPlayerVfxProp
{
    public Vector3 m_offset;
    public bool m_attach;
    public string m_name = "";
    public int m_hash = -1;
}

public sealed class TriggerCameraShakeProp
{
    public string m_name = "";
    public float m_time = 1f;
    public Vector3 m_scale;
}

public sealed class TriggerVibrationProp
{
    /// <summary>Seconds.</summary>
    public float m_duration;
}

public sealed class TriggerAnimationProp
{
    public GameObject? m_target;
    public string m_anim_name = "";
    public bool m_loop;
    public float m_blend_time;
    public Animation? m_anim;
}

public sealed class TriggerAnimatorProp
{
    public GameObject? m_target;
    public string m_anim_trigger = "";
    public Animator? m_anim;
}

/// <summary>Plays a sound at a target.</summary>
public class TriggerSfx : TriggerRecords<TriggerSfxProp>
{
    public override void OnAwake()
    {
        foreach (var p in new[] { m_user_prop, m_enter_prop, m_leave_prop }) Prefix(ref p.m_name, ref p.m_hash, Setting.m_base_path_sfx);
    }

    protected override void Apply(TriggerSfxProp prop)
    {
        if (string.IsNullOrEmpty(prop.m_name) || !Setting.m_use_sfx) return;
        var target = TargetOf(ref prop.m_target);
        BehaviourFx.PlaySfx(prop.m_name, prop.m_hash, false, prop.m_attach, target.Transform);
    }
}

/// <summary>Plays an effect at a target; its always record plays whenever it becomes enabled in play.</summary>
// Nothing in the game uses this yet; kept for a block that puffs an effect where it is touched (dust off a spring); our blocks' effects come from their own triggers.
public class TriggerVfx : TriggerRecords<TriggerVfxProp>
{
    public TriggerVfxProp m_always_prop = new();

    public override void OnAwake()
    {
        foreach (var p in new[] { m_user_prop, m_enter_prop, m_leave_prop, m_always_prop }) Prefix(ref p.m_name, ref p.m_hash, Setting.m_base_path_vfx);
    }

    public override void OnEnabled()
    {
        if (GameSystem.Get()?.LoadingProgress == true) return;
        Apply(m_always_prop);
    }

    protected override void Apply(TriggerVfxProp prop)
    {
        if (string.IsNullOrEmpty(prop.m_name)) return;
        var target = TargetOf(ref prop.m_target);
        BehaviourFx.PlayVfxOn(prop.m_name, prop.m_hash, prop.m_attach, target.Transform, Vector3.Zero);
    }
}

/// <summary>Plays a sound on the player.</summary>
// Nothing in the game uses this yet; kept for a block whose touch sounds on the player (a bell it rings); block sounds play at the block today.
public class TriggerPlayerSfx : TriggerRecords<TriggerPlayerSfxProp>
{
    public override void OnAwake()
    {
        foreach (var p in new[] { m_user_prop, m_enter_prop, m_leave_prop }) Prefix(ref p.m_name, ref p.m_hash, Setting.m_base_path_sfx);
    }

    protected override void Apply(TriggerPlayerSfxProp prop)
    {
        var player = Player;
        if (player == null || string.IsNullOrEmpty(prop.m_name) || !Setting.m_use_sfx) return;
        BehaviourFx.PlaySfx(prop.m_name, prop.m_hash, false, prop.m_attach, player.Transform);
    }
}

/// <summary>Plays an effect on the player, offset in the player's own axes.</summary>
// Nothing in the game uses this yet; kept for a block that marks the player (sparkles after a power-up); no block gives one yet.
public class TriggerPlayerVfx : TriggerRecords<TriggerPlayerVfxProp>
{
    public override void OnAwake()
    {
        foreach (var p in new[] { m_user_prop, m_enter_prop, m_leave_prop }) Prefix(ref p.m_name, ref p.m_hash, Setting.m_base_path_vfx);
    }

    protected override void Apply(TriggerPlayerVfxProp prop)
    {
        var player = Player;
        if (player == null || string.IsNullOrEmpty(prop.m_name)) return;
        var tm = player.Transform;
        BehaviourFx.PlayVfxOn(prop.m_name, prop.m_hash, prop.m_attach, tm, Vector3.Transform(prop.m_offset, tm.Rotation));
    }
}

/// <summary>Shakes the game camera with a named clip.</summary>
public class TriggerCameraShake : TriggerRecords<TriggerCameraShakeProp>
{
    protected override void Apply(TriggerCameraShakeProp prop)
    {
        if (string.IsNullOrEmpty(prop.m_name)) return;
        OperatorCameraShake.ms_camera?.Shake(prop.m_name, prop.m_time, prop.m_scale);
    }
}

/// <summary>Vibrates the device (where it can and the player allows it).</summary>
public class TriggerVibration : TriggerRecords<TriggerVibrationProp>
{
    protected override void Apply(TriggerVibrationProp prop) => GameSystem.Get()?.Vibrate(prop.m_duration);
}

/// <summary>Plays a clip on an animation player.</summary>
// Nothing in the game uses this yet; kept for a prop that plays a clip when the player passes (a flag that waves); our props have no such clips.
public class TriggerAnimation : TriggerRecords<TriggerAnimationProp>
{
    public override void OnAwake()
    {
        foreach (var p in new[] { m_user_prop, m_enter_prop, m_leave_prop })
            if (p.m_target != null) p.m_anim = p.m_target.GetComponentInChildren<Animation>(true);
    }

    protected override void Apply(TriggerAnimationProp prop)
    {
        if (prop.m_target == null || !IsAlive(prop.m_target) || prop.m_anim == null || string.IsNullOrEmpty(prop.m_anim_name)) return;
        var anim = prop.m_anim;
        anim.WrapMode = prop.m_loop ? WrapMode.Loop : WrapMode.ClampForever;
        if (prop.m_blend_time > 0.001f) anim.CrossFade(prop.m_anim_name, prop.m_blend_time);
        else anim.Play(prop.m_anim_name);
    }
}

/// <summary>Sets a trigger parameter of an animator state machine.</summary>
// Nothing in the game uses this yet; kept for props driven by an animator state machine; ours play clips directly.
public class TriggerAnimator : TriggerRecords<TriggerAnimatorProp>
{
    public override void OnAwake()
    {
        foreach (var p in new[] { m_user_prop, m_enter_prop, m_leave_prop })
            if (p.m_target != null) p.m_anim = p.m_target.GetComponentInChildren<Animator>(true);
    }

    protected override void Apply(TriggerAnimatorProp prop)
    {
        if (prop.m_target == null || !IsAlive(prop.m_target) || prop.m_anim == null || string.IsNullOrEmpty(prop.m_anim_trigger)) return;
        prop.m_anim.SetTrigger(prop.m_anim_trigger);
    }
}

/// <summary>Plays a sound for as long as the player stays inside.</summary>
public class TriggerSfxArea : ITrigger
{
    public GameObject? m_target;
    public bool m_attach;
    public bool m_loop = true;
    public string m_name = "";
    public int m_hash = -1;
    public IFxHandle? m_sfx;
    public int m_sfx_id = -1;

    public override void OnAwake()
    {
        if (string.IsNullOrEmpty(m_name)) return;
        m_name = Setting.m_base_path_sfx + m_name;
        m_hash = BehaviourFx.Key(m_name);
    }

    public override void OnEnter(Actor actor)
    {
        if (string.IsNullOrEmpty(m_name) || !Setting.m_use_sfx) return;
        if (m_target == null || !IsAlive(m_target)) m_target = GameObject;
        m_sfx = BehaviourFx.PlaySfx(m_name, m_hash, m_loop, m_attach, m_target.Transform);
        m_sfx_id = m_sfx?.Id ?? -1;
    }

    public override void OnLeave(Actor actor)
    {
        if (m_sfx == null) return;
        // A player recycled for another sound is no longer ours to stop; a one-shot is left to finish.
        if (m_sfx.Id == m_sfx_id && m_loop) m_sfx.Stop(false);
        m_sfx = null;
        m_sfx_id = -1;
    }

    public override void OnDisabled()
    {
        if (m_sfx != null && m_sfx.Id == m_sfx_id) m_sfx.Stop(true);
        m_sfx = null;
        m_sfx_id = -1;
    }
}

/// <summary>Plays an effect for as long as the player stays inside.</summary>
// Nothing in the game uses this yet; kept for an area that shows an effect while the player is in it (heat over lava); the lava and cannons only hum (TriggerSfxArea).
public class TriggerVfxArea : ITrigger
{
    public GameObject? m_target;
    public bool m_attach;
    public string m_name = "";
    public int m_hash = -1;
    public IFxHandle? m_vfx;
    public int m_vfx_id = -1;

    public override void OnAwake()
    {
        if (string.IsNullOrEmpty(m_name)) return;
        m_name = Setting.m_base_path_vfx + m_name;
        m_hash = BehaviourFx.Key(m_name);
    }

    public override void OnEnter(Actor actor)
    {
        if (string.IsNullOrEmpty(m_name)) return;
        if (m_target == null || !IsAlive(m_target)) m_target = GameObject;
        m_vfx = BehaviourFx.PlayVfxOn(m_name, m_hash, m_attach, m_target.Transform, Vector3.Zero);
        m_vfx_id = m_vfx?.Id ?? -1;
    }

    public override void OnLeave(Actor actor)
    {
        if (m_vfx != null && m_vfx.Id == m_vfx_id) m_vfx.Stop(false);
        m_vfx = null;
        m_vfx_id = -1;
    }

    public override void OnDisabled()
    {
        if (m_vfx != null && m_vfx.Id == m_vfx_id) m_vfx.Stop(true);
        m_vfx = null;
        m_vfx_id = -1;
    }
}
