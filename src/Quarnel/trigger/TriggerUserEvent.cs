using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Passes user events to the player: one when it enters, one when it leaves (both with the change
/// flag on), and <see cref="ITrigger.m_user_event"/> at every move that touches or overlaps it.
/// Hazards send <c>Damage</c> this way.
/// </summary>
public class TriggerUserEvent : ITrigger
{
    public EUserEvent m_enter_event = EUserEvent.None;
    public EUserEvent m_leave_event = EUserEvent.None;

    public override void OnEnter(Actor actor) => OnTrigger(actor, m_enter_event);

    public override void OnLeave(Actor actor) => OnTrigger(actor, m_leave_event);

    public override bool IsQueryTriggerInteraction() => true;

    public virtual void OnTrigger(Actor? actor, EUserEvent evt)
    {
        if (evt != EUserEvent.None && actor != null) actor.OnUserEvent(evt, true);
    }
}

/// <summary>A user-event trigger whose block's model reacts when the player uses it (jump blocks and the like).</summary>
public class TriggerBlockEvent : TriggerUserEvent
{
    public Block? m_block;

    public override void OnAwake() => m_block ??= GetComponentInParent<Block>(true);

    public override void OnUserEvent(Actor? actor)
    {
        if (m_user_event == EUserEvent.None) return;
        actor?.OnUserEvent(m_user_event, false);
        m_block?.OnBlockEvent(false);
    }

    public override void OnTrigger(Actor? actor, EUserEvent evt)
    {
        if (evt == EUserEvent.None) return;
        actor?.OnUserEvent(evt, true);
        m_block?.OnBlockEvent(false);
    }
}

/// <summary>One switch of a scene object: on or off.</summary>
public sealed class TriggerActivatorProp
{
    public GameObject? m_target;
    public bool m_active = true;

    public void Apply()
    {
        if (m_target != null && EngineObject.IsAlive(m_target)) m_target.SetActive(m_active);
    }
}

/// <summary>Switches scene objects on or off when the player enters, leaves, or first touches it.</summary>
// Nothing in the game uses this yet; kept for a stage prop that appears or vanishes as the player passes (a hidden path shown); the switches do this through block behaviours.
public class TriggerActivator : ITrigger
{
    public TriggerActivatorProp m_user_prop = new();
    public TriggerActivatorProp m_enter_prop = new();
    public TriggerActivatorProp m_leave_prop = new();
    public bool m_used_user_prop;

    public override void OnEnter(Actor actor) => m_enter_prop.Apply();

    public override void OnLeave(Actor actor) => m_leave_prop.Apply();

    public override bool IsQueryTriggerInteraction() => true;

    public override void OnUserEvent(Actor? actor)
    {
        // Overlaps repeat at every move: the user record applies once per enabling.
        if (m_used_user_prop) return;
        m_used_user_prop = true;
        base.OnUserEvent(actor);
        m_user_prop.Apply();
    }

    public override void OnDisabled() => m_used_user_prop = false;
}

/// <summary>A collectible: taken once by the player, it vanishes, fires its linked triggers and may pay coins.</summary>
// Nothing in the game uses this yet; kept for a pick-up that pays coins or fires linked triggers (a key); stars are blocks of their own.
public class TriggerItem : ITrigger
{
    /// <summary>An object whose triggers fire when the item is taken.</summary>
    public GameObject? m_trigger;
    /// <summary>Spin about the vertical axis, degrees per second.</summary>
    public float m_rotation_speed;
    public EItem m_item_type = EItem.Unknown;
    public int m_value;
    public ITrigger[] m_triggers = Array.Empty<ITrigger>();
    public bool m_done;

    public bool IsDone => m_done;

    public override void OnAwake()
    {
        if (m_trigger != null) m_triggers = m_trigger.GetComponents<ITrigger>();
    }

    public override void OnEnter(Actor actor) => Take(actor);

    public override void OnUserEvent(Actor? actor)
    {
        base.OnUserEvent(actor);
        Take(actor);
    }

    void Take(Actor? actor)
    {
        if (m_done) return;
        m_done = true;
        if (actor is not Player player) return;
        foreach (var t in m_triggers)
            if (EngineObject.IsAlive(t) && t.Enabled) t.OnUserEvent(player);
        var tm = Transform;
        for (int i = 0; i < tm.ChildCount; i++) tm.GetChild(i).GameObject.SetActive(false);
        if (m_item_type == EItem.Coin)
        {
            var data = GameData.Get();
            if (data != null) data.m_coin.Set(data.m_coin.Get() + m_value);
        }
    }

    protected override void Update()
    {
        if (MathF.Abs(m_rotation_speed) < 0.001f) return;
        // Whole degrees of game time, so every item of a kind shows the same angle.
        var e = Transform.EulerAngles;
        int yaw = (int)(m_rotation_speed * Time.TimeSinceStart) % 360;
        Transform.EulerAngles = new System.Numerics.Vector3(e.X, yaw, e.Z);
    }

    public override void OnDisabled()
    {
        var tm = Transform;
        for (int i = 0; i < tm.ChildCount; i++) tm.GetChild(i).GameObject.SetActive(true);
        m_done = false;
    }
}

/// <summary>Lets game code hang a callback on trigger objects by id.</summary>
public class TriggerAction : ITrigger
{
    public delegate void Callback(Actor actor, TriggerAction trigger, bool entered);

    static readonly List<TriggerAction> ms_actions = new();

    public int m_id;
    public GameObject?[] m_objects = Array.Empty<GameObject?>();
    public Callback? m_callback;

    /// <summary>Gives <paramref name="callback"/> to every trigger registered under <paramref name="id"/>.</summary>
    public static void SetAction(int id, Callback? callback)
    {
        foreach (var a in ms_actions)
            if (a.m_id == id) a.m_callback = callback;
    }

    internal static void ResetStatics() => ms_actions.Clear();

    public override void OnAwake() => ms_actions.Add(this);

    protected override void OnDestroy() => ms_actions.Remove(this);

    public override void OnEnter(Actor actor) => m_callback?.Invoke(actor, this, true);

    public override void OnLeave(Actor actor) => m_callback?.Invoke(actor, this, false);
}
