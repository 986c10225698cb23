namespace Quarnel;

/// <summary>Callbacks to run once a delay has passed; read by the interface trigger components.</summary>
public sealed class DelayEvent
{
    public float m_delay;
    public GameEvent m_event = new();
    public bool m_done;
}
