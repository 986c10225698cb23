/*
 * Holds the state of a game character and passes engine callbacks and user events on to its
 * behaviour controller, movement and timed components. Waking caches the engine parts, enabling
 * resets the current values and enters the default behaviour, and disabling clears what the last
 * use left behind, so an actor can be switched off and on again. OnUpdate and OnFixedUpdate then
 * drive it, and components leave the list by returning false from their callbacks. Player adds a
 * pause filter on input and a revival that reuses the same reset.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Ties a character together: its behaviour controller, movement and timed components. The actor
/// system drives it (per frame and per physics step); everything that happens to it arrives as a
/// user event.
/// </summary>
public class Actor : Behaviour, IUserEventReceiver
{
    public EActor m_type = EActor.Unknown;
    public int m_life = 1;
    /// <summary>
    /// Working copy of m_life, refilled on waking and on each activation; the same holds for the
    /// m_curr_ speeds and their base values.
    /// </summary>
    public int m_curr_life = 1;
    public float m_dist_unit = 1f;
    public float m_rise_gravity = -42f;
    public float m_fall_gravity = -80f;
    public float m_max_fall_speed = -80f;
    public float m_jump_speed = 14.5f;
    public float m_run_speed = 15.5f;
    public float m_curr_jump_speed = 14.5f;
    public float m_curr_run_speed = 15.5f;
    /// <summary>
    /// Clips handed to m_root_motion on waking. Null entries are skipped, and with no usable clip
    /// m_root_motion is not created.
    /// </summary>
    public List<AnimationClip?> m_rm_clip = new();
    public List<VfxPlayer?>? m_mesh_vfxs;
    public EDirection m_look_at = EDirection.Right;
    public EActorCondition m_condition = EActorCondition.Damageable;
    public Transform m_transform = null!;
    /// <summary>
    /// This transform and its descendants, parents before children, as they stood on waking;
    /// FindTransform searches it.
    /// </summary>
    public List<Transform> m_all_transforms = new();
    public CapsuleCollider? m_collider;
    public Rigidbody? m_rigidbody;
    public Animation? m_animation;
    public AnimationState? m_actived_anim_state;
    public List<Renderer> m_renderers = new();
    public BlobShadowProjector? m_projector;
    public BehaviourController m_behaviour_ctrl;
    /// <summary>
    /// Kept in descending priority by AddActorComponent, so a higher priority runs first.
    /// </summary>
    public List<ActorComponent> m_components = new();
    public ActorMovement m_movement;
    public RootMotion? m_root_motion;
    public bool m_pause;
    public Action<Actor>? Delegate_OnActorSummoned;
    public Action<ActorBehaviour?, ActorBehaviour?>? Delegate_OnBehaviourChanged;

    /// <summary>
    /// Half a turn about the Y axis; facing right is the identity rotation.
    /// </summary>
    static readonly Quaternion ms_left_rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    public Actor()
    {
        m_behaviour_ctrl = new BehaviourController(this);
        m_movement = new ActorMovement(this);
    }

    public CapsuleCollider? Collider => m_collider;
    public Rigidbody? RigidBody => m_rigidbody;
    public Animation? Animation => m_animation;
    public List<Renderer> Renderers => m_renderers;
    public ActorMovement Movement => m_movement;
    public BehaviourController BehaviourController => m_behaviour_ctrl;
    public AnimationState? ActivedAnimState { get => m_actived_anim_state; set => m_actived_anim_state = value; }
    public RootMotion? RootMotion { get => m_root_motion; set => m_root_motion = value; }
    /// <summary>
    /// A bit mask, not the layer's index: layer 3 gives 8.
    /// </summary>
    public int Layer => 1 << GameObject.Layer;

    public bool Pause
    {
        get => m_pause;
        set { if (m_pause != value) m_pause = value; }
    }

    /// <summary>
    /// Setting it turns the transform. Random and Auto are settled first, so m_look_at receives
    /// Right or Left in their place.
    /// </summary>
    public EDirection LookAt
    {
        get => m_look_at;
        set
        {
            var dir = value;
            // Auto faces the line Z = 0: an actor at Z 5 looks left, one at Z -5 or exactly 0
            // looks right.
            if (dir == EDirection.Random) dir = Rand.Range(0, 2) == 0 ? EDirection.Right : EDirection.Left;
            else if (dir == EDirection.Auto) dir = Transform.Position.Z > 0f ? EDirection.Left : EDirection.Right;
            // Nothing is written when the direction is unchanged, so a rotation set directly on
            // the transform stays until the actor really turns.
            if (dir == m_look_at) return;
            m_look_at = dir;
            if (dir == EDirection.Right)
            {
                Transform.Rotation = Quaternion.Identity;
                if (Setting.m_actor_flip) Transform.LocalScale = Vector3.One;
            }
            else if (dir == EDirection.Left)
            {
                Transform.Rotation = ms_left_rotation;
                if (Setting.m_actor_flip) Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            }
        }
    }

    // ---- engine life cycle ---------------------------------------------------------------------

    protected sealed override void Awake() => OnAwaked();
    /// <summary>
    /// The engine callbacks are sealed and forward to virtual methods, so subclasses change the
    /// life cycle by overriding OnEnabled and its siblings, and should call the base to keep the
    /// resets.
    /// </summary>
    protected sealed override void OnEnable() => OnEnabled();
    protected sealed override void OnDisable() => OnDisabled();
    protected sealed override void OnDestroy() => OnDestoried();

    /// <summary>
    /// Enter and stay are treated alike, so movement hears of a contact when it begins and for as
    /// long as it lasts.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision) => m_movement.OnContact(collision);
    protected override void OnCollisionStay(Collision collision) => m_movement.OnContact(collision);

    // ---- virtual slots ---------------------------------------------------------------------------

    public virtual void Initialize() => m_behaviour_ctrl.Change(m_behaviour_ctrl.DefaultBehaviour);

    /// <summary>
    /// Does nothing here; a subclass that scales with difficulty overrides it.
    /// </summary>
    public virtual void SetDifficulty(EDifficulty difficulty) { }

    /// <summary>
    /// Caches parts and starting values. Collider, rigidbody, animation and projector stay null
    /// when the object lacks them, so their users must check.
    /// </summary>
    public virtual void OnAwaked()
    {
        m_transform = Transform;
        m_all_transforms.Clear();
        CollectTransforms(m_transform);
        m_collider = GetComponent<CapsuleCollider>();
        m_rigidbody = GetComponent<Rigidbody>();
        m_animation = GetComponentInChildren<Animation>(true);
        m_renderers.Clear();
        GetComponentsInChildren(m_renderers, true);
        m_projector = GetComponentInChildren<BlobShadowProjector>(true);
        if (m_rigidbody != null) m_rigidbody.SleepThreshold = 0.001f;
        if (m_animation != null) m_animation.CullingType = AnimationCullingType.AlwaysAnimate;
        m_movement.m_actor = this;
        m_behaviour_ctrl.m_actor = this;
        m_condition = EActorCondition.Damageable;
        m_curr_life = m_life;
        m_curr_jump_speed = m_jump_speed;
        m_curr_run_speed = m_run_speed;
        foreach (var clip in m_rm_clip)
        {
            if (clip == null) continue;
            // Created on the first usable clip only, so later clips join the same object, and an
            // existing one is extended.
            if (m_root_motion == null)
            {
                m_root_motion = new RootMotion();
                m_root_motion.SetParent(GameObject);
            }
            m_root_motion.Add(clip);
        }
        if (m_mesh_vfxs != null)
            foreach (var v in m_mesh_vfxs)
                v?.GameObject.SetActive(false);
    }

    void CollectTransforms(Transform t)
    {
        m_all_transforms.Add(t);
        for (int i = 0; i < t.ChildCount; i++) CollectTransforms(t.GetChild(i));
    }

    /// <summary>
    /// Drops references to engine objects so that a destroyed actor doesn't keep them reachable.
    /// </summary>
    public virtual void OnDestoried()
    {
        m_all_transforms.Clear();
        m_renderers.Clear();
        m_components.Clear();
        m_collider = null;
        m_rigidbody = null;
        m_animation = null;
        m_projector = null;
        m_root_motion = null;
    }

    public virtual void OnEnabled() => ResetOnActivation();

    public virtual void OnDisabled() => ResetOnDeactivation();

    /// <summary>
    /// Restores life and speeds before entering the default behaviour, so that behaviour starts
    /// from fresh values.
    /// </summary>
    void ResetOnActivation()
    {
        m_pause = false;
        m_curr_life = m_life;
        m_curr_jump_speed = m_jump_speed;
        m_curr_run_speed = m_run_speed;
        m_behaviour_ctrl.Change(m_behaviour_ctrl.DefaultBehaviour);
    }

    /// <summary>
    /// Undoes what a life may have left on the actor: facing, conditions, movement, behaviour,
    /// components and mesh effects.
    /// </summary>
    void ResetOnDeactivation()
    {
        // Goes through the property and not the field, so the transform is turned back as well.
        LookAt = EDirection.Right;
        m_condition = EActorCondition.Damageable;
        m_actived_anim_state = null;
        m_movement.m_sleep = false;
        m_movement.m_last_air = EUserEvent.None;
        m_movement.m_bounce = 0f;
        m_movement.m_force = Vector3.Zero;
        m_movement.m_velocity = Vector3.Zero;
        if (m_rigidbody != null) m_rigidbody.Velocity = Vector3.Zero;
        m_movement.m_gravity_scale = 1f;
        m_movement.m_movement_scale = 1f;
        m_behaviour_ctrl.Change(null);
        // Each component gets its OnDetach call before the list is emptied, so it can undo its
        // effect on the actor.
        for (int i = 0; i < m_components.Count; i++) m_components[i].OnDetach();
        m_components.Clear();
        if (m_mesh_vfxs != null)
            foreach (var v in m_mesh_vfxs)
                v?.GameObject.SetActive(false);
    }

    /// <summary>Puts the actor back in its fresh state without switching it off.</summary>
    protected void ResetInPlace()
    {
        // Calls the two resets directly, so OnDisabled and OnEnabled overrides in subclasses don't
        // run. The order matters: the deactivation half sets the behaviour to null and the
        // activation half then enters the default one.
        ResetOnDeactivation();
        ResetOnActivation();
    }

    /// <summary>
    /// Runs the behaviour before the components, so they see this frame's behaviour state. A
    /// component returns true to stay and false when it is finished.
    /// </summary>
    public virtual void OnUpdate(float delta_time)
    {
        m_behaviour_ctrl.Update();
        for (int i = 0; i < m_components.Count; i++)
        {
            var c = m_components[i];
            if (c.OnUpdate(delta_time)) continue;
            // Passes the index by reference so that removal can step it back and the loop doesn't
            // skip the next component.
            DetachAt(c, ref i);
        }
    }

    public virtual void OnFixedUpdate(float fixed_delta_time)
    {
        // Movement runs first, so the behaviour and the components work with its result for this
        // step.
        m_movement.FixedUpdate(fixed_delta_time);
        m_behaviour_ctrl.OnFixedUpdate(fixed_delta_time);
        for (int i = 0; i < m_components.Count; i++)
        {
            var c = m_components[i];
            if (c.OnFixedUpdate(fixed_delta_time)) continue;
            DetachAt(c, ref i);
        }
    }

    // The component may have moved in the list while it ran (a component can add or remove others):
    // remove it where it is now and carry on with the one that followed it.
    void DetachAt(ActorComponent c, ref int i)
    {
        // In [A, B, C], B finishing at index 1 is removed and i drops to 0, so the loop goes on at
        // 1 with C. If B first inserted X in front, the list is [X, A, B, C] and B is at 2; i
        // stays 1 and the loop goes on at 2, again with C.
        int at = m_components.IndexOf(c);
        // The component already took itself out while it ran, so calling OnDetach here would be a
        // second time.
        if (at < 0) return;
        c.OnDetach();
        m_components.RemoveAt(at);
        if (at <= i) i--;
    }

    public virtual void OnUserEvent(EUserEvent evt, bool change)
    {
        // Compares the low three condition bits for equality instead of testing one flag, so any
        // other of those bits being set blocks the damage too. Blocked damage doesn't reach the
        // behaviour controller.
        if (evt == EUserEvent.Damage && (m_condition & (EActorCondition)7) != EActorCondition.Damageable) return;
        m_behaviour_ctrl.OnUserEvent(evt, change);
        // Sets only the sign of travel along Z, after the controller has handled the event; other
        // events leave the velocity as it is.
        switch (evt)
        {
            case EUserEvent.Right: m_movement.m_velocity.Z = 1f; break;
            case EUserEvent.Left: m_movement.m_velocity.Z = -1f; break;
            case EUserEvent.Idle: m_movement.m_velocity.Z = 0f; break;
        }
    }

    /// <summary>
    /// Works by sending an ordinary Damage event through the virtual OnUserEvent, so the condition
    /// check and any overrides there apply.
    /// </summary>
    public virtual void ForceDead() => OnUserEvent(EUserEvent.Damage, false);

    // ---- components ------------------------------------------------------------------------------

    public void AddActorComponent(ActorComponent comp)
    {
        // A non-zero id marks a component that replaces the attached one with the same id, so such
        // effects don't stack. Id 0 opts out, and any number of those can be attached together.
        if (comp.m_unique_id != 0)
        {
            for (int i = 0; i < m_components.Count; i++)
            {
                if (m_components[i].m_unique_id != comp.m_unique_id) continue;
                var old = m_components[i];
                m_components.RemoveAt(i);
                old.OnDetach();
                break;
            }
        }
        // Inserts before the first entry of equal or lower priority, so the newest runs first
        // among equals. Adding priority 2 to 3, 2, 2, 1 puts it at index 1; with no such entry it
        // goes to the end.
        int prio = (int)comp.GetPriority();
        int at = m_components.Count;
        for (int i = 0; i < m_components.Count; i++)
        {
            if ((int)m_components[i].GetPriority() <= prio)
            {
                at = i;
                break;
            }
        }
        m_components.Insert(at, comp);
        // The owner is set and the component is in the list before OnAttach runs, so OnAttach can
        // use both.
        comp.m_actor = this;
        comp.OnAttach();
    }

    /// <summary>
    /// Detaches before the component is finished; false, with no OnDetach call, when it isn't
    /// attached.
    /// </summary>
    public bool RemoveActorComponent(ActorComponent comp)
    {
        int at = m_components.IndexOf(comp);
        if (at < 0) return false;
        comp.OnDetach();
        m_components.RemoveAt(at);
        return true;
    }

    // ---- conditions --------------------------------------------------------------------------------

    public bool IsOn(EActorCondition dest) => (m_condition & dest) != 0;
    /// <summary>
    /// With several flags combined this is true only if none of them is set, while IsOn is true as
    /// soon as one is.
    /// </summary>
    public bool IsOff(EActorCondition dest) => (m_condition & dest) == 0;
    public void Add(EActorCondition dest) => m_condition |= dest;
    public void Sub(EActorCondition dest) => m_condition &= ~dest;

    // ---- notices -----------------------------------------------------------------------------------

    public void OnActorSummoned(Actor summon) => Delegate_OnActorSummoned?.Invoke(summon);

    /// <summary>
    /// Outside listeners are told before the components. A component that returns false is
    /// detached, which lets an effect end with the behaviour it belonged to.
    /// </summary>
    public void OnBehaviourChanged(ActorBehaviour? last, ActorBehaviour? active)
    {
        Delegate_OnBehaviourChanged?.Invoke(last, active);
        for (int i = 0; i < m_components.Count; i++)
        {
            var c = m_components[i];
            if (c.OnBehaviourChanged(last, active)) continue;
            DetachAt(c, ref i);
        }
    }

    // ---- helpers -----------------------------------------------------------------------------------

    public Transform FindTransform(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Transform;
        // Returns the first match, parents before children, when names repeat. Children added
        // after waking aren't in the list.
        foreach (var t in m_all_transforms)
            if (t.GameObject.Name == name) return t;
        // An unknown name falls back to the actor's own transform, so callers get a usable anchor
        // but can't tell that the name was missing.
        return Transform;
    }

    /// <summary>
    /// Switches only drawing and the blob shadow; collision, movement and behaviour carry on while
    /// hidden.
    /// </summary>
    public void Show(bool show)
    {
        foreach (var r in m_renderers)
            if (r.Enabled != show) r.Enabled = show;
        if (m_projector != null) m_projector.Enabled = show;
    }

    /// <summary>
    /// A negative id addresses all effects at once; an id past the end is ignored.
    /// </summary>
    public void SetActiveMeshVfx(int id, bool active)
    {
        if (m_mesh_vfxs == null) return;
        if (id < 0)
        {
            foreach (var v in m_mesh_vfxs) SetMeshVfx(v, active);
        }
        else if (id < m_mesh_vfxs.Count) SetMeshVfx(m_mesh_vfxs[id], active);
    }

    static void SetMeshVfx(VfxPlayer? v, bool active)
    {
        if (v == null) return;
        // An object that is already active is replayed or stopped through its player. An inactive
        // one is only switched on, and asking to stop it does nothing.
        if (v.GameObject.ActiveSelf)
        {
            if (active) v.Play();
            else v.Stop(false); // at once, no fade
        }
        else if (active) v.GameObject.SetActive(true);
    }
}

/// <summary>The player character: ignores left and right while paused, and can be revived in place.</summary>
public class Player : Actor
{
    public override void Initialize()
    {
        // Must come before the base call, which enters the default behaviour and so needs the
        // behaviours to be in place.
        PlayerCreator.CreateBehaviour(this);
        base.Initialize();
    }

    public override void OnUpdate(float delta_time) => base.OnUpdate(delta_time);

    public override void OnFixedUpdate(float fixed_delta_time) => base.OnFixedUpdate(fixed_delta_time);

    public override void OnUserEvent(EUserEvent evt, bool change)
    {
        // While paused, device input is dropped before it reaches the behaviour or the velocity;
        // other events, which may come from the game itself, still get through.
        if (m_pause && Type.IsDeviceInput(evt)) return;
        base.OnUserEvent(evt, change);
    }

    public void OnRevival()
    {
        // The reset empties the component list, so it has to come first; otherwise it would remove
        // the two effects added below.
        ResetInPlace();
        // Both effects get the same duration, so the blinking shows how long the invincibility
        // lasts.
        float t = Setting.m_player_revival_invincible_time;
        AddActorComponent(ActorComponent_Invincible.New(this, t));
        AddActorComponent(ActorComponent_Blink.New(this, t, 0f));
    }
}
