using System.Collections;

namespace Quarnel.Engine;

/// <summary>
/// A component with an enabled flag and the life cycle. When each hook runs:
/// <list type="bullet">
/// <item><c>Awake</c>: once, the first time the object is active in the hierarchy (for a prefab,
/// after the whole hierarchy is built), even if the behaviour is disabled.</item>
/// <item><c>OnEnable</c>/<c>OnDisable</c>: each time the behaviour becomes (or stops being)
/// enabled on an object active in the hierarchy.</item>
/// <item><c>Start</c>: once, before the first FixedUpdate or Update pass after it was first enabled.
/// A behaviour enabled during a pass joins the next pass, not the one running.</item>
/// <item><c>FixedUpdate</c>: every fixed step; <c>Update</c> and <c>LateUpdate</c>: every frame,
/// in the order behaviours were enabled.</item>
/// <item><c>OnDestroy</c>: when it or its object is destroyed, if it was awoken.</item>
/// <item><c>OnTriggerEnter/Exit</c>, <c>OnCollisionEnter/Stay</c>: from the physics world after a
/// fixed step. <c>OnApplicationPause/Focus/Quit</c>: from the host. <c>OnOverlay</c>: in the immediate
/// drawing pass above the interface.</item>
/// </list>
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool Awoke;
    internal bool EnabledCalled;
    internal bool Started;
    internal int[] RegistryIndex = { -1, -1, -1, -1, -1 };
    internal BehaviourHooks Hooks;

    protected Behaviour() => Hooks = HookTable.For(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAttached || IsDestroyed || !Awoke || !GameObject.ActiveInHierarchy) return;
            if (value) CallEnable();
            else CallDisable();
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && EnabledCalled;

    internal override void HandleActivated()
    {
        if (!Awoke)
        {
            Awoke = true;
            Awake();
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (_enabled && !EnabledCalled) CallEnable();
    }

    internal override void HandleDeactivated()
    {
        if (EnabledCalled) CallDisable();
    }

    internal override void HandleDestroyed()
    {
        if (IsDestroyed) return;
        if (EnabledCalled) CallDisable();
        IsDestroyed = true;
        Transform.HierarchyChanged();
        GameObject.Context.Tasks.StopOwnedBy(this);
        if (Awoke) OnDestroy();
    }

    void CallEnable()
    {
        EnabledCalled = true;
        long before = FrameAllocations.Active != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        GameObject.Context.Behaviours.Register(this);
        OnEnable();
        FrameAllocations.Active?.Add(GetType(), "OnEnable", GC.GetAllocatedBytesForCurrentThread() - before);
    }

    void CallDisable()
    {
        EnabledCalled = false;
        long before = FrameAllocations.Active != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        GameObject.Context.Behaviours.Unregister(this);
        OnDisable();
        FrameAllocations.Active?.Add(GetType(), "OnDisable", GC.GetAllocatedBytesForCurrentThread() - before);
    }

    internal void RunStart()
    {
        Started = true;
        Start();
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>A solid collider of a rigid body began touching a trigger (either side is told).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>The overlap with a trigger ended, or one side was disabled, deactivated or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>The immediate drawing pass, above cameras and canvases.</summary>
    protected internal virtual void OnOverlay() { }

    // ---- frame tasks ------------------------------------------------------------------------

    /// <summary>
    /// Starts a frame task owned by this behaviour: it runs at once up to its first wait and is
    /// stopped when the owner's object is deactivated or destroyed.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        if (!IsAttached || IsDestroyed)
            throw new InvalidOperationException("a frame task needs a live owner");
        if (!GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a frame task on '{Name}': its object is inactive");
        return GameObject.Context.Tasks.Start(routine, this);
    }

    public void StopTask(FrameTask? task) => task?.Stop();

    public void StopAllTasks() => GameObject.Context.Tasks.StopOwnedBy(this);
}
