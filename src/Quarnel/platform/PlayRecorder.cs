using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>Where the runner was after one physics step, and the pose it was in.</summary>
public struct GhostSample
{
    public Vector3 m_position;
    public Quaternion m_rotation;
    /// <summary>−1 when the figure faced left mirrored, else 1.</summary>
    public float m_flip;
    /// <summary>The clip that weighed most (its index on the character's animation), 255 for none.</summary>
    public byte m_clip;
    public float m_clip_time;
}

/// <summary>
/// The recording of the play under way: the presses and releases of the two sides counted in
/// physics steps from the start of the play (the form of an inputs file, so the headless game can
/// play it again with the play's seed), and where the runner was after every step (what a ghost
/// draws). Everything is allocated once, up front: recording costs nothing per frame. A play longer
/// than the buffers stops recording and is not kept.
/// </summary>
public sealed class PlayRecorder
{
    /// <summary>Two and a half minutes of steps: longer than any stage's clock.</summary>
    public const int m_max_steps = 60 * 150;
    public const int m_max_events = 4096;

    readonly int[] m_event_frame = new int[m_max_events];
    readonly sbyte[] m_event_side = new sbyte[m_max_events];
    readonly bool[] m_event_down = new bool[m_max_events];
    public readonly GhostSample[] m_path = new GhostSample[m_max_steps];

    int m_events;
    int m_steps;
    bool m_left, m_right;
    int m_last_side = 1;
    int m_pending_release;

    public int m_seed;
    public int m_stage;
    public EGameMode m_mode;
    public EActor m_actor;
    public bool m_recording;
    /// <summary>The play outgrew the buffers: what was recorded is not the whole play.</summary>
    public bool m_overflow;

    /// <summary>Physics steps recorded since the play started.</summary>
    public int Steps => m_steps;
    public int EventCount => m_events;

    /// <summary>Forgets the last play and starts recording a new one (at its first step).</summary>
    public void Begin(int seed, int stage, EGameMode mode, EActor actor)
    {
        m_seed = seed;
        m_stage = stage;
        m_mode = mode;
        m_actor = actor;
        m_events = 0;
        m_steps = 0;
        m_left = m_right = false;
        m_last_side = 1;
        m_pending_release = 0;
        m_overflow = false;
        m_recording = true;
    }

    public void Stop() => m_recording = false;

    void Add(int side, bool down)
    {
        if (m_events >= m_max_events)
        {
            m_overflow = true;
            m_recording = false;
            return;
        }
        m_event_frame[m_events] = m_steps;
        m_event_side[m_events] = (sbyte)(side < 0 ? -1 : 1);
        m_event_down[m_events] = down;
        m_events++;
    }

    /// <summary>A side went down (a key, a touch): it taps and steers that way.</summary>
    public void Press(int side)
    {
        if (!m_recording) return;
        ref bool held = ref side < 0 ? ref m_left : ref m_right;
        if (held) return;
        held = true;
        m_last_side = side < 0 ? -1 : 1;
        Add(side, true);
    }

    public void Release(int side)
    {
        if (!m_recording) return;
        ref bool held = ref side < 0 ? ref m_left : ref m_right;
        if (!held) return;
        held = false;
        Add(side, false);
    }

    /// <summary>
    /// A side the game steers by although no press of it was recorded (a key held through the start,
    /// a touch held): recorded as a press now, so the recording steers the same way.
    /// </summary>
    public void Held(int side)
    {
        if (!m_recording || m_left || m_right) return;
        Press(side);
    }

    /// <summary>
    /// A tap that does not steer (the tap key or button). An inputs file knows only the two sides,
    /// so with neither held it is kept as a one-step press of the side last run towards; with a side
    /// held (already steering) there is no side left to press and the tap is not kept.
    /// </summary>
    public void Tap()
    {
        if (!m_recording || m_left || m_right) return;
        Press(m_last_side);
        m_pending_release = m_last_side;
    }

    /// <summary>One physics step of the play has run; the runner stands at <paramref name="sample"/>.</summary>
    public void Step(in GhostSample sample)
    {
        if (!m_recording) return;
        if (m_steps >= m_max_steps)
        {
            m_overflow = true;
            m_recording = false;
            return;
        }
        m_path[m_steps++] = sample;
        if (m_pending_release != 0)
        {
            Release(m_pending_release);
            m_pending_release = 0;
        }
    }

    /// <summary>The presses and releases as an inputs recording (made when a play is kept, never per frame).</summary>
    public PlayInputScript ToScript()
    {
        var script = new PlayInputScript();
        for (int i = 0; i < m_events; i++) script.m_inputs.Add(new PlayInput(m_event_frame[i], m_event_side[i], m_event_down[i]));
        return script;
    }

    /// <summary>A copy of the recorded path (made when a play is kept).</summary>
    public GhostSample[] CopyPath()
    {
        var path = new GhostSample[m_steps];
        Array.Copy(m_path, path, m_steps);
        return path;
    }

    /// <summary>The pose of <paramref name="player"/> now, as a ghost will show it.</summary>
    public static GhostSample Sample(Actor player, Animation? anim)
    {
        var t = player.Transform;
        var s = new GhostSample
        {
            m_position = t.Position,
            m_rotation = t.Rotation,
            m_flip = t.LocalScale.X < 0f ? -1f : 1f,
            m_clip = 255,
        };
        if (anim != null)
        {
            var states = anim.States;
            float best = 0f;
            for (int i = 0; i < states.Count && i < 255; i++)
            {
                var st = states[i];
                if (!st.Enabled || st.Weight <= best) continue;
                best = st.Weight;
                s.m_clip = (byte)i;
                s.m_clip_time = st.Time;
            }
        }
        return s;
    }
}
