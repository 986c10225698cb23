using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Keys for a panel: Escape is the back key and Return the confirm key. Only the top-most
/// listening panel reacts, and nothing reacts while the interface is locked.
/// </summary>
public class UITriggerInput : UITrigger
{
    public List<InputEvent> m_input_events = new();

    protected override void OnUpdate()
    {
        if (ms_event_lock) return;
        if (!AnyKeyDown()) return;
        bool? top = null;
        // A handler may open or close panels: walk a copy (made only on the frame a bound key
        // goes down, so an idle panel costs nothing per frame).
        foreach (var e in m_input_events.ToArray())
        {
            if (e.m_keycode == KeyCode.None || !Input.GetKeyDown(e.m_keycode)) continue;
            top ??= IsTopMost();
            if (!top.Value) return;
            if (ms_event_lock) return; // an earlier entry's handler may have locked the interface
            if (!string.IsNullOrEmpty(e.m_sound)) UISound.OnEvent(e.m_sound);
            e.m_event.Invoke();
        }
    }

    bool AnyKeyDown()
    {
        for (int i = 0; i < m_input_events.Count; i++)
        {
            var key = m_input_events[i].m_keycode;
            if (key != KeyCode.None && Input.GetKeyDown(key)) return true;
        }
        return false;
    }

    /// <summary>Binds a key to an action (what the panel templates author).</summary>
    public InputEvent Bind(KeyCode key, Action action, string sound = "")
    {
        var e = new InputEvent { m_keycode = key, m_sound = sound };
        e.m_event.AddListener(action);
        m_input_events.Add(e);
        return e;
    }
}
