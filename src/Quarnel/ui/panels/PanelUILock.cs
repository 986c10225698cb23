using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The full-screen overlay that blocks panel input while a transition runs. A single switch, not
/// a counter: any release lifts it, whoever set it.
/// </summary>
public sealed class PanelUILock : Behaviour
{
    static PanelUILock? ms_instance;

    /// <summary>The global input lock of the interface triggers; follows the overlay's activity.</summary>
    public static bool ms_event_lock
    {
        get => UITrigger.ms_event_lock;
        set => UITrigger.ms_event_lock = value;
    }

    public static PanelUILock? Get() => ms_instance;

    internal static void ResetStatics()
    {
        ms_instance = null;
        ms_event_lock = false;
    }

    protected override void Awake() => ms_instance = this;

    protected override void OnDestroy()
    {
        if (ms_instance == this) ms_instance = null;
    }

    protected override void OnEnable() => ms_event_lock = true;

    protected override void OnDisable() => ms_event_lock = false;

    public static void SetActive(bool active)
    {
        if (ms_instance != null && IsAlive(ms_instance)) ms_instance.GameObject.SetActive(active);
    }

    public static bool IsActived() => ms_instance != null && IsAlive(ms_instance) && ms_instance.GameObject.ActiveSelf;
}
