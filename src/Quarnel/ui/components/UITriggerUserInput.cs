using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>What takes the player's user events (the player character implements it).</summary>
public interface IUserEventReceiver
{
    void OnUserEvent(EUserEvent evt, bool change);
}

/// <summary>An on-screen play control: press, release and hold send user events to the player.</summary>
// Nothing in the game uses this yet; kept for on-screen play buttons; play is steered by the window's halves and the keys (PanelGamePlay).
public class UITriggerUserInput : UITrigger
{
    public EUserEvent m_user_event_down = EUserEvent.None;
    public EUserEvent m_user_event_up = EUserEvent.None;
    public EUserEvent m_user_event_press = EUserEvent.None;

    static void Send(EUserEvent evt)
    {
        if (ms_event_lock || evt == EUserEvent.None) return;
        var gs = GameSystem.Get();
        if (gs == null || gs.m_actor_system == null) return;
        gs.m_actor_system.m_player?.OnUserEvent(evt, true);
    }

    protected override void OnPointerDown(Vector2 position) => Send(m_user_event_down);

    protected override void OnPointerUp(Vector2 position) => Send(m_user_event_up);

    protected override void OnUpdate()
    {
        if (m_press) Send(m_user_event_press);
    }
}
