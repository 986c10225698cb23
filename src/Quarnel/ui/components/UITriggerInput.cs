using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Keys for a panel: Escape (or pad B) is the back key and Return (or pad A) the confirm key. Only
/// the top-most listening panel reacts, and nothing reacts while the interface is locked. While
/// the focus ring shows, Return presses the focused button instead (<see cref="UIFocusNavigator"/>).
/// </summary>
public class UITriggerInput : UITrigger
{
    public List<InputEvent> m_input_events = new();
    /// <summary>Whether pad B and A stand for Escape and Return (off where the pad steers a play).</summary>
    public bool m_pad_aliases = true;

    /// <summary>Whether the entry's key, or the pad button standing for it, went down this frame.</summary>
    bool Pressed(KeyCode key)
    {
        if (key == KeyCode.None) return false;
        if (key == KeyCode.Return && UIFocusNavigator.FocusShown) return false;
        if (Input.GetKeyDown(key)) return true;
        if (!m_pad_aliases) return false;
        return key switch
        {
            KeyCode.Escape => Input.GetKeyDown(KeyCode.JoystickButton1),
            KeyCode.Return => Input.GetKeyDown(KeyCode.JoystickButton0),
            _ => false,
        };
    }

    protected override void OnUpdate()
    {
        if (ms_event_lock) return;
        if (!AnyKeyDown()) return;
        bool? top = null;
        // A handler may open or close panels: walk a copy (made only on the frame a bound key
        // goes down, so an idle panel costs nothing per frame).
        foreach (var e in m_input_events.ToArray())
        {
            if (!Pressed(e.m_keycode)) continue;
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
            if (Pressed(m_input_events[i].m_keycode)) return true;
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
