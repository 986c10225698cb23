using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The touch input of an interface element: press, release, click and exit from the toolkit,
/// each with an interface sound and a configured event, plus events fired a set (unscaled) time
/// after the element is shown. Subclasses add pressed visuals, drags, keys and play controls
/// through the hooks. While the interface is locked no sound plays and no event is raised, but
/// the hooks still run (a locked button still shrinks under the finger).
/// </summary>
public class UITrigger : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>Suppresses sounds and configured events; follows the interface-lock overlay.</summary>
    public static bool ms_event_lock;
    /// <summary>The largest drag, in inches, that still counts as a click.</summary>
    public static float ms_click_in_area = 0.2f;

    public string m_event_click_sound = "";
    public string m_event_down_sound = "";
    public string m_event_up_sound = "";
    public GameEvent m_event_click = new();
    public GameEvent m_event_down = new();
    public GameEvent m_event_up = new();
    public List<DelayEvent> m_enable_events = new();
    /// <summary>When set, the timed events wait while play time is stopped (a pause holds "Ready?/Go!").</summary>
    public bool m_pausable;

    protected bool m_initialized;
    protected bool m_press;
    protected float m_elapsed;

    public bool IsPressing => m_press;

    internal static void ResetStatics()
    {
        ms_event_lock = false;
        ms_click_in_area = 0.2f;
    }

    protected override void Awake() => Initialize();

    /// <summary>Runs once; the animation component on the same object calls it before its own start-up.</summary>
    public virtual void Initialize()
    {
        if (m_initialized) return;
        m_initialized = true;
    }

    static Vector2 PositionOf(PointerEventData? e) => e?.Position ?? Vector2.Zero;

    void Raise(string sound, GameEvent evt)
    {
        if (ms_event_lock) return;
        if (!string.IsNullOrEmpty(sound)) UISound.OnEvent(sound);
        evt.Invoke();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        m_press = true;
        Raise(m_event_down_sound, m_event_down);
        OnPointerDown(PositionOf(eventData));
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        m_press = false;
        Raise(m_event_up_sound, m_event_up);
        OnPointerUp(PositionOf(eventData));
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        Raise(m_event_click_sound, m_event_click);
        OnPointerClick(PositionOf(eventData));
    }

    public virtual void OnPointerExit(PointerEventData eventData) => OnPointerExit(PositionOf(eventData));

    protected override void OnEnable()
    {
        m_elapsed = 0f;
        m_press = false;
        foreach (var d in m_enable_events)
        {
            if (d.m_delay <= 0f)
            {
                d.m_done = true;
                d.m_event.Invoke();
            }
            else d.m_done = false;
        }
        OnEnabled();
    }

    protected override void Update()
    {
        if (!m_pausable || Time.TimeScale > 0f) m_elapsed += Time.UnscaledDeltaTime;
        foreach (var d in m_enable_events)
        {
            if (d.m_done || m_elapsed < d.m_delay) continue;
            d.m_done = true;
            d.m_event.Invoke();
        }
        OnUpdate();
    }

    /// <summary>Moves the timed events on to <paramref name="elapsed"/> seconds after showing (never back); those passed fire at the next update.</summary>
    public void SkipTo(float elapsed)
    {
        if (elapsed > m_elapsed) m_elapsed = elapsed;
    }

    /// <summary>Seconds since the element was shown, as its timed events count them.</summary>
    public float Elapsed => m_elapsed;

    protected virtual void OnEnabled() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnPointerDown(Vector2 position) { }
    protected virtual void OnPointerUp(Vector2 position) { }
    protected virtual void OnPointerClick(Vector2 position) { }
    protected virtual void OnPointerExit(Vector2 position) { }

    /// <summary>
    /// Whether this element is drawn over every sibling that listens too: the siblings are walked
    /// from the last drawn back, skipping inactive ones; meeting another with an enabled trigger
    /// first means something above us takes the input.
    /// </summary>
    public bool IsTopMost()
    {
        var parent = Transform.Parent;
        if (parent == null) return true;
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            if (child == Transform) return true;
            foreach (var t in child.GameObject.GetComponents<UITrigger>())
                if (t.Enabled) return false;
        }
        return false;
    }
}
