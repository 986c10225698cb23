using Quarnel.Engine;

namespace Quarnel;

/// <summary>A key, the interface sound to play and the callbacks to run when the key is pressed.</summary>
public sealed class InputEvent
{
    public KeyCode m_keycode;
    public string m_sound = "";
    public GameEvent m_event = new();
}
