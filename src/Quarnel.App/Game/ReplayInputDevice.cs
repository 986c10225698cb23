using Quarnel.Engine;

namespace Quarnel.App.Game;

/// <summary>
/// Plays a recorded inputs file in the window through the keyboard's own path: it wraps the real
/// device and, from the first play that starts, holds the left and right arrow keys as the file
/// says, so the gameplay screen reads them exactly like a player's keys. Frame 0 is the frame the
/// play started on: its keys go down on that frame (the gameplay screen says when its start
/// sequence will start the play), and the start is seen at the next poll, which is frame 1.
/// Two changes of one key on one frame cannot both be seen by the screen:
/// the second waits a frame. When the play ends (goal, death, or the player leaves it) the keys
/// are let go and the replay is over; later plays are the player's own.
/// </summary>
public sealed class ReplayInputDevice : IInputDevice
{
    readonly IInputDevice? m_inner;
    readonly List<PlayInput> m_inputs;
    int m_cursor;
    int m_play_frame = -1;
    int m_lag;
    /// <summary>When 0 or more, every later play replays the file again, this many frames later than the last.</summary>
    public int m_again_lag = -1;
    bool m_left, m_right;

    public ReplayInputDevice(IInputDevice? inner, PlayInputScript script)
    {
        m_inner = inner;
        m_inputs = new List<PlayInput>(script.m_inputs);
    }

    /// <summary>Frames since the play started (−1 before it).</summary>
    public int PlayFrame => m_play_frame;

    /// <summary>True once the replayed play has ended.</summary>
    public bool Finished { get; private set; }

    /// <summary>The frame of the file's last event (−1 for an empty file).</summary>
    public int LastFrame => m_inputs.Count == 0 ? -1 : m_inputs[^1].m_frame;

    /// <summary>Events of the file applied so far.</summary>
    public int Applied => m_cursor;

    /// <summary>Replays the file again on the next play that starts (the window's frame-time runs play it more than once).</summary>
    public void Rearm(int lag = 0)
    {
        m_lag = System.Math.Max(0, lag);
        m_cursor = 0;
        m_play_frame = -1;
        m_left = m_right = false;
        Finished = false;
    }

    static GameProperty? Prop => GameSystem.Get() is { } gs && EngineObject.IsAlive(gs) ? gs.GameProperty : null;

    public void Poll(InputFrame frame)
    {
        m_inner?.Poll(frame);
        var p = Prop;
        bool playing = p != null && p.IsPlaying && !p.IsGoal && !p.IsDead;
        // The next play (a retry) replays the file again, later by the lag each time.
        if (Finished && m_again_lag >= 0 && !playing) Rearm(m_lag + m_again_lag);
        if (Finished) return;
        if (m_play_frame < 0)
        {
            if (!playing)
            {
                // The play starts partway through a frame, after this poll: the frame-0 keys go
                // down on that frame, as the headless runner presses them, or they would steer a
                // step late. The frame to come lasts as the last one did (a replay's frames are fixed).
                if (p != null && StartingPlay() is { } play && play.StartsPlayWithin(Time.UnscaledDeltaTime)) Apply(0);
                Hold(frame);
                return;
            }
            m_play_frame = 1;
        }
        else if (!playing)
        {
            Finished = true;
            m_left = m_right = false;
            return;
        }
        else
        {
            m_play_frame++;
        }

        Apply(m_play_frame);
        Hold(frame);
    }

    PanelGamePlay? m_gameplay;

    /// <summary>The gameplay screen while a stage is built for play (found once, then kept).</summary>
    PanelGamePlay? StartingPlay()
    {
        if (GameSystem.Get()?.Actor?.Player == null) return null;
        if (m_gameplay == null || !EngineObject.IsAlive(m_gameplay)) m_gameplay = EngineObject.FindObjectOfType<PanelGamePlay>();
        return m_gameplay;
    }

    /// <summary>Takes the file's events up to <paramref name="play_frame"/>, one change of each key at most.</summary>
    void Apply(int play_frame)
    {
        bool left_changed = false, right_changed = false;
        while (m_cursor < m_inputs.Count && (long)m_inputs[m_cursor].m_frame + m_lag <= play_frame)
        {
            var e = m_inputs[m_cursor];
            ref bool changed = ref (e.m_side < 0 ? ref left_changed : ref right_changed);
            if (changed) break;
            changed = true;
            if (e.m_side < 0) m_left = e.m_down;
            else m_right = e.m_down;
            m_cursor++;
        }
    }

    // The player's own bindings steer the play, so a recording plays whatever keys they chose.
    void Hold(InputFrame frame)
    {
        if (m_left) frame.SetKey(ControlBindings.Key(EControlAction.Left), true);
        if (m_right) frame.SetKey(ControlBindings.Key(EControlAction.Right), true);
    }
}
