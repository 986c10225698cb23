using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>How a driven play ended, or that it has not.</summary>
public enum EPlayResult { Running = 0, Goal = 1, Dead = 2, TimeOver = 3 }

/// <summary>
/// Plays a stage the way the gameplay screen does, without the screen: the start of the play
/// (<see cref="GameProperty.IsPlaying"/> and the first <c>Fire</c>), the held side sent to the
/// player every frame, a fresh press sending <c>Fire</c>, stars counted, the goal handled, the
/// time-attack clock, and death (which ends the run, or restarts the stage when
/// <see cref="m_continue"/> is set). The presses and releases come from an inputs script, frame by
/// frame from the start of the play; the runner, the tests and the recording tools share it.
/// </summary>
public sealed class PlayDriver : Behaviour
{
    /// <summary>The presses and releases to play; none plays a run with no hands.</summary>
    public PlayInputScript m_script = new();
    /// <summary>Frames from <see cref="Begin"/> (the stage built) to the start of the play.</summary>
    public int m_start_delay_frames = 1;
    /// <summary>Frames from the end of the death to the rebuilt stage (the screen's fade to black).</summary>
    public int m_restart_delay_frames = 12;
    /// <summary>A death restarts the stage instead of ending the run.</summary>
    public bool m_continue;

    /// <summary>The input event sent to the player every frame.</summary>
    public EUserEvent m_user_input = EUserEvent.Idle;
    /// <summary>Whether each side of the screen is held.</summary>
    public bool m_left_held, m_right_held;
    /// <summary>Seconds left in time attack; the largest float in normal mode.</summary>
    public float m_left_time = float.MaxValue;
    public EPlayResult m_result = EPlayResult.Running;
    public int m_deaths;
    /// <summary>Physics steps since the start of the play.</summary>
    public int m_step;

    /// <summary>Called after every physics step of the play: step number, the player, the script's events applied since the step before ("" for none).</summary>
    public Action<int, Player?, string>? m_on_step;

    int m_start_frame = -1;
    int m_cursor;
    int m_start_wait = -1;
    int m_restart_wait = -1;
    readonly List<string> m_step_events = new();

    public bool Started => m_start_frame >= 0;

    /// <summary>Frames since the play started (that frame is 0); −1 before.</summary>
    public int Frame => m_start_frame < 0 ? -1 : Time.FrameCount - m_start_frame;

    static GameSystem? Root => GameSystem.Get();
    static GameProperty? Prop => Root?.GameProperty;
    static Player? ThePlayer => Root?.Actor?.Player;

    static bool CanPlay => Prop is { } p && p.IsPlaying && !p.IsGoal && !p.IsDead;

    protected override void OnEnable()
    {
        GameSystem.AddGameEvent("TriggerStar", OnTriggerStar);
        GameSystem.AddGameEvent("TriggerGoal", OnTriggerGoal);
        GameSystem.AddGameEvent("PlayerDeadAnimBegin", OnPlayerDeadAnimBegin);
        GameSystem.AddGameEvent("PlayerDeadAnimEnd", OnPlayerDeadAnimEnd);
    }

    protected override void OnDisable()
    {
        GameSystem.RemoveGameEvent("TriggerStar", OnTriggerStar);
        GameSystem.RemoveGameEvent("TriggerGoal", OnTriggerGoal);
        GameSystem.RemoveGameEvent("PlayerDeadAnimBegin", OnPlayerDeadAnimBegin);
        GameSystem.RemoveGameEvent("PlayerDeadAnimEnd", OnPlayerDeadAnimEnd);
    }

    /// <summary>The stage has just been built (<see cref="GameSystem.IngameStart"/>): the play starts after <see cref="m_start_delay_frames"/> frames.</summary>
    public void Begin()
    {
        m_user_input = EUserEvent.Idle;
        var gs = Root;
        bool time_attack = gs?.GameData?.m_selected_game_mode == EGameMode.TimeAttack;
        m_left_time = time_attack ? gs!.Stage.ActivedStage()?.m_time_limit ?? 0f : float.MaxValue;
        m_start_wait = System.Math.Max(0, m_start_delay_frames);
        if (m_start_wait == 0) OnStart();
    }

    /// <summary>The end of the start sequence: the play runs and the player gets its first <c>Fire</c>.</summary>
    public void OnStart()
    {
        m_start_wait = -1;
        if (m_start_frame < 0) m_start_frame = Time.FrameCount;
        if (Prop != null) Prop.IsPlaying = true;
        ThePlayer?.OnUserEvent(EUserEvent.Fire, false);
    }

    protected override void Update()
    {
        if (m_start_wait > 0 && --m_start_wait == 0) OnStart();
        if (m_restart_wait > 0 && --m_restart_wait == 0) Restart();
        if (!Started) return;
        ApplyScript(Frame);
        PerFrame();
    }

    protected override void FixedUpdate()
    {
        if (!Started || m_result != EPlayResult.Running) return;
        string events = m_step_events.Count == 0 ? "" : string.Join('+', m_step_events);
        m_step_events.Clear();
        m_on_step?.Invoke(m_step, ThePlayer, events);
        m_step++;
    }

    void ApplyScript(int frame)
    {
        var inputs = m_script.m_inputs;
        // Events left behind (on frames before this one) are played late rather than lost.
        while (m_cursor < inputs.Count && inputs[m_cursor].m_frame <= frame)
        {
            var e = inputs[m_cursor++];
            m_step_events.Add(e.Name);
            if (e.m_down) Press(e.m_side);
            else Release(e.m_side);
        }
    }

    /// <summary>A side of the screen pressed (−1 left, 1 right).</summary>
    public void Press(int side)
    {
        if (side < 0) m_left_held = true;
        else m_right_held = true;
        OnKeyDown(side);
    }

    /// <summary>A side of the screen let go.</summary>
    public void Release(int side)
    {
        if (side < 0) m_left_held = false;
        else m_right_held = false;
        OnKeyUp(side);
    }

    void OnKeyDown(int dir)
    {
        var player = ThePlayer;
        if (!CanPlay || player == null) return;
        player.OnUserEvent(EUserEvent.Fire, true);
        m_user_input = dir < 0 ? EUserEvent.Left : EUserEvent.Right;
    }

    void OnKeyUp(int dir)
    {
        var side = dir < 0 ? EUserEvent.Left : EUserEvent.Right;
        if (dir != 0 && m_user_input == side) m_user_input = EUserEvent.Idle;
    }

    void OnKey(int dir)
    {
        if (!CanPlay || m_user_input != EUserEvent.Idle) return;
        m_user_input = dir < 0 ? EUserEvent.Left : EUserEvent.Right;
    }

    void PerFrame()
    {
        if (!CanPlay) return;
        if (m_left_time >= 0f && m_left_time < float.MaxValue)
        {
            m_left_time -= Time.DeltaTime;
            if (m_left_time < 0f) ThePlayer?.ForceDead();
        }
        var player = ThePlayer;
        if (player == null) return;
        if (m_left_held) OnKey(-1);
        if (m_right_held) OnKey(1);
        player.OnUserEvent(m_user_input, false);
    }

    // ---- play events --------------------------------------------------------------------------

    void OnTriggerStar(object? param)
    {
        var p = Prop;
        if (p == null || p.IsGoal) return;
        (param as Component)?.GameObject.SetActive(false);
        p.m_rating.Set(p.m_rating.Get() + 1);
    }

    void OnTriggerGoal(object? param)
    {
        var p = Prop;
        if (p == null || p.IsGoal) return;
        var player = ThePlayer;
        if (player != null)
        {
            player.OnUserEvent(EUserEvent.Goal, true);
            if (StageSystem.Get() is { } stage)
            {
                stage.GetResult(out var facing, out var pos, player.Transform.Position);
                player.Transform.Position = pos;
                player.Movement.Bounce = 0f;
                player.Movement.Force = Vector3.Zero;
                player.Movement.Velocity = Vector3.Zero;
                if (player.RigidBody != null) player.RigidBody.Velocity = Vector3.Zero;
                player.LookAt = facing;
            }
        }
        p.IsGoal = true;
        m_result = EPlayResult.Goal;
    }

    void OnPlayerDeadAnimBegin(object? param)
    {
        var p = Prop;
        if (p == null || p.IsGoal || p.IsDead) return;
        p.IsDead = true;
        m_deaths++;
        if (!m_continue) m_result = m_left_time < 0f ? EPlayResult.TimeOver : EPlayResult.Dead;
    }

    void OnPlayerDeadAnimEnd(object? param)
    {
        var p = Prop;
        if (p == null || p.IsGoal || !m_continue || m_restart_wait > 0) return;
        m_restart_wait = System.Math.Max(1, m_restart_delay_frames);
    }

    /// <summary>Every death restarts the stage: the same stage built again, the start sequence again, the held sides kept.</summary>
    void Restart()
    {
        m_restart_wait = -1;
        var gs = Root;
        if (gs == null) return;
        gs.IngameEnd();
        gs.IngameStart();
        Begin();
    }

    /// <summary>The result's name as the runner prints it.</summary>
    public static string ResultName(EPlayResult r) => r switch
    {
        EPlayResult.Goal => "goal",
        EPlayResult.Dead => "dead",
        EPlayResult.TimeOver => "time_over",
        _ => "running",
    };
}
