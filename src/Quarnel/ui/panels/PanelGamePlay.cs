using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The heads-up display of a stage in play and the owner of the player's input: the two halves of
/// the screen (and the player's bound keys and pad buttons) steer, a press also taps; stars are
/// counted and fly to their slots; time attack runs its clock; a death restarts the stage at once
/// and the goal hands over to the result screen. Home, retry and a coin-paid skip sit on top.
/// </summary>
public sealed class PanelGamePlay : Behaviour
{
    public UIAnimationPlayer? m_ui_anim;
    public UIAnimationPlayer? m_ui_anim_panel_message;
    public PanelTitle? m_panel_title;
    /// <summary>Where a play of one of the player's own stages goes back to (at the goal, home, or a skip): no result screen, no coins.</summary>
    public GameObject? m_panel_user_stages;

    bool UserPlay => Prop is { m_user_stage: >= 0 } && m_panel_user_stages != null;
    public PanelResult? m_panel_result;
    public GameObject? m_image_curtain;
    public UITrigger? m_trigger_left;
    public UITrigger? m_trigger_right;
    public Text? m_text_stage;
    public Text? m_text_message;
    public GameObject? m_image_stage_skip;
    public GameObject? m_unable_stage_skip;
    public GameObject? m_time_attack_clock;
    public Text? m_text_time_left_u;
    public Text? m_text_time_left_l;
    public Image? m_image_time_left;
    public GameObject? m_move_key;
    public GameObject? m_fire_key;
    public GameObject? m_stop_key;
    public UITrigger? m_trigger_move_left;
    public UITrigger? m_trigger_move_right;
    public List<GameObject?> m_stars = new();
    public List<UIMove?> m_stars_move = new();
    public List<GameObject?> m_star_vfxs = new();
    /// <summary>The pause panel over the play (resume, retry, home); shown, play time stands still.</summary>
    public GameObject? m_pause_panel;
    public UIAnimationPlayer? m_ui_anim_pause;
    bool m_paused;
    public bool IsPaused => m_paused;

    /// <summary>The speedrun timer (play time to the hundredth, every stage, when the option is on).</summary>
    public GameObject? m_speedrun_clock;
    public Text? m_text_speedrun_u;
    public Text? m_text_speedrun_l;
    /// <summary>The split against the ghost at the goal ("+0.42 s" slower, "−0.10 s" faster).</summary>
    public GameObject? m_split;
    public Text? m_text_split;
    public Image? m_image_split;
    public static readonly Color ms_split_faster = Color.FromHex(0x2FB86A);
    public static readonly Color ms_split_slower = Color.FromHex(0xE0524A);

    /// <summary>Every play is recorded: its seed, its presses per physics step and the runner's path.</summary>
    public readonly PlayRecorder m_recorder = new();
    /// <summary>The stage's best time-attack run, raced as a ghost in this play (null without one).</summary>
    public GhostRun? m_ghost;
    public readonly GhostView m_ghost_view = new();
    /// <summary>The last time-attack goal's difference to the ghost in steps (negative: faster); null without a ghost.</summary>
    public int? m_last_split;

    /// <summary>A retry's "Ready?/Go!" runs at this fraction of the first start's pace.</summary>
    public float m_quick_start_scale = 0.45f;
    /// <summary>A tap or key during a retry's start messages jumps to this many seconds before the play starts.</summary>
    public float m_skip_start_lead = 0.3f;
    bool m_quick_sequence;

    public EUserEvent m_user_input = EUserEvent.Idle;
    public UITrigger? m_trigger;
    public List<float> m_trigger_delays = new();
    public float m_quick_start_delay = 0.5f;
    public bool m_quick_start;
    public float m_left_time = float.MaxValue;
    public static readonly int ms_fire_ready_behaviour_hash = x2bHash.Get("fire_ready");
    public static readonly int ms_fire_behaviour_hash = x2bHash.Get("fire");
    public static readonly int ms_zipline_a_behaviour_hash = x2bHash.Get("zipline_a");
    public bool m_always_stage_skip = true;

    /// <summary>The pointer a key press shows on the on-screen arrows (keys have no pointer of their own).</summary>
    static readonly PointerEventData ms_key_pointer = new();
    Action? m_hide_message;

    static Player? ThePlayer => GameSystem.Get()?.Actor?.Player is { } p && IsAlive(p) ? p : null;
    static GameProperty? Prop => GameSystem.Get()?.GameProperty;
    static GameData? Data => GameSystem.Get()?.GameData;

    bool CanPlay => Prop is { } p && p.IsPlaying && !p.IsGoal && !p.IsDead;

    /// <summary>
    /// Whether the start sequence starts the play in the coming frame, should it last
    /// <paramref name="dt"/> seconds. The play starts partway through a frame, after the keys were
    /// read: a replay asks this to have the keys of the play's frame 0 down on that frame, as the
    /// headless runner has them (seen only once the play is on, they would steer a step late).
    /// </summary>
    public bool StartsPlayWithin(float dt)
    {
        if (m_trigger == null || !GameObject.ActiveInHierarchy || Prop is not { IsPlaying: false }) return false;
        if (m_trigger.m_pausable && Time.TimeScale <= 0f) return false;
        // The play starts with the last of the timed events.
        float start = -1f;
        bool pending = false;
        for (int i = 0; i < m_trigger.m_enable_events.Count; i++)
        {
            var d = m_trigger.m_enable_events[i];
            if (d.m_delay > start) { start = d.m_delay; pending = !d.m_done; }
            else if (d.m_delay == start) pending |= !d.m_done;
        }
        // Summed as the trigger sums its time, so both come out alike.
        float next = m_trigger.Elapsed + dt;
        return pending && next >= start;
    }

    protected override void Awake()
    {
        m_trigger = GetComponent<UITrigger>();
        if (m_trigger != null)
        {
            m_trigger_delays.Clear();
            foreach (var d in m_trigger.m_enable_events) m_trigger_delays.Add(d.m_delay);
            foreach (var d in m_trigger_delays) if (d < m_quick_start_delay) m_quick_start_delay = d;
        }
        GameSystem.AddGameEvent("TriggerStar", OnTriggerStar);
        GameSystem.AddGameEvent("TriggerGoal", OnTriggerGoal);
        GameSystem.AddGameEvent("PlayerDeadAnimBegin", OnPlayerDeadAnimBegin);
        GameSystem.AddGameEvent("PlayerDeadAnimEnd", OnPlayerDeadAnimEnd);
        GameSystem.AddGameEvent("PlayerGoalAnimEnd", OnPlayerGoalAnimEnd);
        GameSystem.AddGameEvent("PlayerBehaviourChange", OnPlayerBehaviourChange);
    }

    protected override void OnDestroy()
    {
        GameSystem.RemoveGameEvent("TriggerStar", OnTriggerStar);
        GameSystem.RemoveGameEvent("TriggerGoal", OnTriggerGoal);
        GameSystem.RemoveGameEvent("PlayerDeadAnimBegin", OnPlayerDeadAnimBegin);
        GameSystem.RemoveGameEvent("PlayerDeadAnimEnd", OnPlayerDeadAnimEnd);
        GameSystem.RemoveGameEvent("PlayerGoalAnimEnd", OnPlayerGoalAnimEnd);
        GameSystem.RemoveGameEvent("PlayerBehaviourChange", OnPlayerBehaviourChange);
    }

    protected override void OnEnable()
    {
        var gs = GameSystem.Get();
        var cam = GameCamera.Get();
        if (cam != null)
        {
            cam.Render(true);
            if (!m_quick_start) cam.OnGamePlayEnter();
        }
        BackgroundManager.Get()?.SetActiveLight(true);
        PanelStar.Get()?.Deactive();
        PanelCoin.Get()?.Deactive();
        PanelInitialize.Get()?.ActiveBackgroundUI(false);
        if (Setting.m_use_music) gs?.Sound?.PlayMusic("gameplay", true, false, 1f);

        if (m_trigger != null)
        {
            // A retry begins at once and runs its messages faster; the first start keeps its ceremony.
            for (int i = 0; i < m_trigger.m_enable_events.Count && i < m_trigger_delays.Count; i++)
            {
                float d = m_trigger_delays[i];
                if (m_quick_start) d = (d - m_quick_start_delay) * m_quick_start_scale;
                m_trigger.m_enable_events[i].m_delay = d;
            }
        }
        m_quick_sequence = m_quick_start;
        m_quick_start = false;
        m_user_input = EUserEvent.Idle;
        UIFocusNavigator.ms_in_play = true;

        int stage = Prop?.m_stage.Get() ?? 0;
        PanelText.Set(m_text_stage, PanelText.Format(L10NIds.StageNumber, stage + 1));
        var ratings = Data?.StageRatings();
        bool rated = ratings != null && stage >= 0 && stage < ratings.Length && ratings[stage] != 0;
        PanelText.Show(m_image_stage_skip, !rated);
        PanelText.Show(m_unable_stage_skip, !m_always_stage_skip);
        PanelText.Show(m_image_curtain, false);
        if (m_text_message != null) PanelText.Show(m_text_message.GameObject, false);
        if (m_ui_anim_panel_message != null) PanelText.Show(m_ui_anim_panel_message.GameObject, false);

        if (Data?.m_selected_game_mode == EGameMode.TimeAttack)
        {
            m_left_time = StageSystem.Get()?.ActivedStage()?.m_time_limit ?? 60;
            PanelText.Show(m_time_attack_clock, true);
            if (m_text_time_left_u != null) PanelText.Show(m_text_time_left_u.GameObject, true);
            if (m_text_time_left_l != null) PanelText.Show(m_text_time_left_l.GameObject, true);
            if (m_image_time_left != null) m_image_time_left.FillAmount = 1f;
            WriteTime();
        }
        else
        {
            m_left_time = float.MaxValue;
            PanelText.Show(m_time_attack_clock, false);
            if (m_text_time_left_u != null) PanelText.Show(m_text_time_left_u.GameObject, false);
            if (m_text_time_left_l != null) PanelText.Show(m_text_time_left_l.GameObject, false);
        }
        ShowHint(m_move_key);
        PanelText.Show(m_speedrun_clock, Setting.m_speedrun_timer);
        if (Setting.m_speedrun_timer) WriteSpeedrun(0f);
        PanelText.Show(m_split, false);

        // Recording starts with the play; the ghost waits at the spawn through "Ready?/Go!".
        var data = Data;
        var mode = data?.m_selected_game_mode ?? EGameMode.Normal;
        m_recorder.Begin(PlayDeterminism.CurrentSeed, stage, mode, data?.m_selected_actor ?? EActor.Player_1);
        m_recorder.Stop();
        m_ghost = !UserPlay && mode == EGameMode.TimeAttack ? GhostRuns.Load(stage) : null;
        if (m_ghost != null) m_ghost_view.Show(m_ghost);
        else m_ghost_view.Hide();

        // The slots fill with this attempt's stars only; the best so far is on the result screen.
        foreach (var star in m_stars) PanelText.Show(star, false);
        foreach (var m in m_stars_move) if (m != null) PanelText.Show(m.GameObject, false);
        foreach (var v in m_star_vfxs) PanelText.Show(v, false);
    }

    protected override void OnDisable()
    {
        EndPause();
        UIFocusNavigator.ms_in_play = false;
        m_recorder.Stop();
        m_ghost_view.Hide();
        GameCamera.Get()?.Render(false);
        BackgroundManager.Get()?.SetActiveLight(false);
    }

    float TimeLimit => System.Math.Max(0.001f, StageSystem.Get()?.ActivedStage()?.m_time_limit ?? 60);

    /// <summary>Whole seconds "{0:D2}" and hundredths ".{0:D2}", never below zero; the fill follows.</summary>
    public static (string Upper, string Lower) FormatTime(float left)
    {
        int whole = System.Math.Max(0, (int)left);
        int hundredths = System.Math.Clamp((int)((left - (int)left) * 100f), 0, 99);
        // The clock is written every frame: its texts come from a table made once, not built anew.
        var upper = ms_clock_whole ??= Enumerable.Range(0, 1000).Select(i => i.ToString("D2")).ToArray();
        var lower = ms_clock_hundredths ??= Enumerable.Range(0, 100).Select(i => "." + i.ToString("D2")).ToArray();
        return (whole < upper.Length ? upper[whole] : whole.ToString("D2"), lower[hundredths]);
    }

    static string[]? ms_clock_whole, ms_clock_hundredths;

    void WriteTime()
    {
        var (u, l) = FormatTime(m_left_time);
        PanelText.Set(m_text_time_left_u, u);
        PanelText.Set(m_text_time_left_l, l);
        if (m_image_time_left != null) m_image_time_left.FillAmount = System.Math.Max(0f, m_left_time) / TimeLimit;
    }

    void WriteSpeedrun(float seconds)
    {
        var (u, l) = SpeedrunText.Of(seconds);
        PanelText.Set(m_text_speedrun_u, u);
        PanelText.Set(m_text_speedrun_l, l);
    }

    /// <summary>"+0.42 s" when slower than the ghost, "−0.10 s" when faster (steps of 1/60 s).</summary>
    public static string FormatSplit(int steps)
    {
        float s = System.Math.Abs(steps) / 60f;
        return (steps < 0 ? "\u2212" : steps == 0 ? "\u00B1" : "+") + s.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>
    /// One physics step: while the play runs it is recorded (presses are counted in these steps,
    /// so a recording made at any frame rate plays again step for step) and the ghost moves on.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (m_paused || Prop is not { IsPlaying: true } p) return;
        if (m_recorder.m_recording && ThePlayer is { } player) m_recorder.Step(PlayRecorder.Sample(player, player.Animation));
        if (m_ghost != null && !p.IsGoal) m_ghost_view.Seek(m_recorder.Steps);
    }

    void ShowHint(GameObject? which)
    {
        PanelText.Show(m_move_key, which == m_move_key);
        PanelText.Show(m_fire_key, which == m_fire_key);
        PanelText.Show(m_stop_key, which == m_stop_key);
    }

    /// <summary>Ticks as the clock passes 5, 4, 3, 2 and 1 s: the whole seconds crossed going from <paramref name="before"/> to <paramref name="after"/>.</summary>
    public static bool Ticks(float before, float after)
    {
        for (int i = 1; i <= 5; i++)
            if (after <= i) return before > i;
        return false;
    }

    protected override void Update()
    {
        if (m_paused)
        {
            m_user_input = EUserEvent.Idle;
            return;
        }
        var box = PanelText.Box();
        if (box != null && box.IsActived())
        {
            m_user_input = EUserEvent.None;
            return;
        }
        if (Setting.m_speedrun_timer && Prop is { } prop && !prop.IsGoal) WriteSpeedrun(prop.PlayTime);
        if (m_quick_sequence && Prop is { IsPlaying: false }) SkipStartOnInput();
        if (!CanPlay) return;

        if (m_left_time >= 0f && Data?.m_selected_game_mode == EGameMode.TimeAttack)
        {
            float before = m_left_time;
            m_left_time -= Time.DeltaTime;
            if (Ticks(before, m_left_time)) UISound.OnEvent("ui_tick");
            if (m_left_time < 0f) OnTimeOver();
            WriteTime();
        }

        if (PanelText.Shown(m_fire_key) && CurrentTrigger.ms_fire is { } fire)
        {
            var up = Vector3.Transform(Vector3.UnitY, fire.FireTransform.Rotation);
            float a = AngleBetween(Vector3.UnitY, up);
            if (Vector3.Cross(Vector3.UnitY, up).X < 0f) a = -a;
            m_fire_key!.Transform.LocalRotation = QuaternionUtil.AngleAxis(-a, Vector3.UnitZ);
        }

        var player = ThePlayer;
        if (player == null) return;
        PollInput();
        if (m_user_input == EUserEvent.Left) m_recorder.Held(-1);
        else if (m_user_input == EUserEvent.Right) m_recorder.Held(1);
        if (!PanelUILock.IsActived()) player.OnUserEvent(m_user_input, false);
    }

    /// <summary>
    /// A retry's start messages: a tap, a side or a touch jumps to just before the play starts
    /// (the key may stay held: it steers from the first step, as a key held through a restart does).
    /// </summary>
    void SkipStartOnInput()
    {
        if (m_trigger == null || PanelUILock.IsActived() || m_trigger_delays.Count == 0) return;
        bool pressed = ControlBindings.IsDown(EControlAction.Left) || ControlBindings.IsDown(EControlAction.Right)
            || ControlBindings.IsDown(EControlAction.Tap)
            || (m_trigger_left != null && m_trigger_left.IsPressing) || (m_trigger_right != null && m_trigger_right.IsPressing);
        if (!pressed) return;
        m_quick_sequence = false;
        float last = 0f;
        foreach (var d in m_trigger.m_enable_events) if (d.m_delay > last) last = d.m_delay;
        m_trigger.SkipTo(last - m_skip_start_lead);
    }

    static float AngleBetween(Vector3 a, Vector3 b)
    {
        float d = System.Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f);
        return MathF.Acos(d) * 180f / MathF.PI;
    }

    /// <summary>
    /// The player's keys and pad buttons (<see cref="ControlBindings"/>) first, when either side is
    /// touched this frame; else the halves of the screen held down. The tap binding taps without steering.
    /// </summary>
    void PollInput()
    {
        bool leftDown = ControlBindings.IsDown(EControlAction.Left);
        bool rightDown = ControlBindings.IsDown(EControlAction.Right);
        bool leftUp = ControlBindings.IsUp(EControlAction.Left);
        bool rightUp = ControlBindings.IsUp(EControlAction.Right);
        bool left = ControlBindings.IsHeld(EControlAction.Left);
        bool right = ControlBindings.IsHeld(EControlAction.Right);
        if (leftDown || rightDown || leftUp || rightUp || left || right)
        {
            if (leftDown) OnKeyDown(-1);
            if (rightDown) OnKeyDown(1);
            if (leftUp) OnKeyUp(-1);
            if (rightUp) OnKeyUp(1);
            if (left) OnKey(-1);
            if (right) OnKey(1);
        }
        else
        {
            if (m_trigger_left != null && m_trigger_left.IsPressing) OnKey(-1);
            if (m_trigger_right != null && m_trigger_right.IsPressing) OnKey(1);
        }
        if (ControlBindings.IsDown(EControlAction.Tap)) OnTap();
    }

    // ---- input ------------------------------------------------------------------------------

    public void OnKeyDown(int dir)
    {
        var player = ThePlayer;
        if (!CanPlay || player == null) return;
        if (PanelText.Shown(m_move_key))
        {
            var arrow = dir < 0 ? m_trigger_move_left : m_trigger_move_right;
            arrow?.OnPointerDown(ms_key_pointer);
        }
        player.OnUserEvent(EUserEvent.Fire, true);
        m_user_input = dir < 0 ? EUserEvent.Left : EUserEvent.Right;
        m_recorder.Press(dir);
        // Steers at once: a touch arrives outside this panel's update, and the next physics step
        // must see it exactly as it sees a key (which is what a recording of the play replays).
        player.OnUserEvent(m_user_input, false);
    }

    public void OnKeyUp(int dir)
    {
        if (PanelText.Shown(m_move_key))
        {
            var arrow = dir < 0 ? m_trigger_move_left : m_trigger_move_right;
            arrow?.OnPointerUp(ms_key_pointer);
        }
        if (dir == 0) return;
        m_recorder.Release(dir);
        var side = dir < 0 ? EUserEvent.Left : EUserEvent.Right;
        if (m_user_input != side) return;
        m_user_input = EUserEvent.Idle;
        if (CanPlay && ThePlayer is { } player && !PanelUILock.IsActived()) player.OnUserEvent(m_user_input, false);
    }

    public void OnKey(int dir)
    {
        if (!CanPlay || m_user_input != EUserEvent.Idle) return;
        m_user_input = dir < 0 ? EUserEvent.Left : EUserEvent.Right;
    }

    /// <summary>A tap that does not steer (the gamepad's button): launches from a cannon, swing or line.</summary>
    public void OnTap()
    {
        var player = ThePlayer;
        if (!CanPlay || player == null) return;
        player.OnUserEvent(EUserEvent.Fire, true);
        m_recorder.Tap();
    }

    void OnPlayerBehaviourChange(object? param)
    {
        if (!GameObject.ActiveInHierarchy) return;
        int hash = ThePlayer?.BehaviourController.ActivedBehaviour?.NameHash ?? 0;
        if (hash == ms_fire_ready_behaviour_hash) ShowHint(m_fire_key);
        else if (hash == ms_fire_behaviour_hash || hash == ms_zipline_a_behaviour_hash) ShowHint(m_stop_key);
        else ShowHint(m_move_key);
    }

    // ---- start sequence ---------------------------------------------------------------------

    public void ShowMessagePanel(bool show)
    {
        var msg = m_ui_anim_panel_message;
        if (msg == null) return;
        if (show)
        {
            msg.GameObject.SetActive(true);
            msg.OnEnter(null);
        }
        else
        {
            msg.OnLeave(m_hide_message ??= HideMessage);
        }
    }

    void HideMessage()
    {
        if (m_text_message != null) PanelText.Show(m_text_message.GameObject, false);
        if (m_ui_anim_panel_message != null) PanelText.Show(m_ui_anim_panel_message.GameObject, false);
    }

    void ShowMessage(string text)
    {
        PanelText.Set(m_text_message, text);
        if (m_text_message == null) return;
        // Hidden then shown, so its pop animation starts again.
        m_text_message.GameObject.SetActive(false);
        m_text_message.GameObject.SetActive(true);
    }

    public void OnReady()
    {
        UISound.OnEvent("ui_ready");
        ShowMessage(PanelText.Get(L10NIds.Ready));
    }

    public void OnPreStart()
    {
        if (PanelUILock.IsActived()) return;
        UISound.OnEvent("ui_go");
        ShowMessage(PanelText.Get(L10NIds.Go));
    }

    public void OnStart()
    {
        if (PanelUILock.IsActived()) return;
        if (Prop != null) Prop.IsPlaying = true;
        m_quick_sequence = false;
        m_recorder.Begin(PlayDeterminism.CurrentSeed, m_recorder.m_stage, m_recorder.m_mode, m_recorder.m_actor);
        PanelText.Show(m_unable_stage_skip, false);
        ThePlayer?.OnUserEvent(EUserEvent.Fire, false);
    }

    // ---- play events ------------------------------------------------------------------------

    void OnTimeOver()
    {
        ThePlayer?.ForceDead();
        var msg = m_ui_anim_panel_message;
        if (msg == null) return;
        msg.GameObject.SetActive(true);
        msg.OnEnter(() => ShowMessage(PanelText.Get(L10NIds.TimeOver)));
    }

    void OnTriggerStar(object? param)
    {
        if (PanelUILock.IsActived() || Prop == null) return;
        var block = param as Component;
        block?.GameObject.SetActive(false);
        Prop.m_rating.Set(Prop.m_rating.Get() + 1);
        int slot = Prop.m_rating.Get() - 1;
        var pos = block?.Transform.Position ?? Vector3.Zero;
        if (slot >= 0 && slot < m_stars_move.Count && m_stars_move[slot] is { } move) move.MoveFromWorld(pos, 0.2f);
        var gs = GameSystem.Get();
        var root = block?.Transform.Root;
        gs?.Effect?.Play(Setting.VfxPath("get_star"), -1, true, root, Vector3.Zero);
        if (Setting.m_use_sfx) gs?.Sound?.Play(Setting.SfxPath("point_get"), -1, false, true, root);
        gs?.Vibrate(0.025f);
    }

    void OnTriggerGoal(object? param)
    {
        if (PanelUILock.IsActived() || Prop == null) return;
        var gs = GameSystem.Get();
        var player = ThePlayer;
        player?.OnUserEvent(EUserEvent.Goal, true);
        var block = param as Component;
        if (player != null)
        {
            var stage = StageSystem.Get();
            if (stage != null)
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
        Prop.IsGoal = true;
        PanelText.Show(m_unable_stage_skip, !m_always_stage_skip);
        OnTimeAttackGoal();
        gs?.Effect?.RemoveUniqueEffect(Block.m_goal_vfx_unique_id);
        if (block != null)
        {
            var gp = block.Transform.Position;
            float z = player != null ? (gp.Z + player.Transform.Position.Z) * 0.5f : gp.Z;
            gs?.Effect?.Play(Setting.VfxPath("heart"), -1, new Vector3(0f, gp.Y, z), Quaternion.Identity);
        }
        if (Setting.m_use_music) gs?.Sound?.PlayMusic("gameplay", true, false, 0.2f);
        UISound.OnEvent("ui_clear");
        gs?.Vibrate(0.05f);
        GameCamera.Get()?.OnTriggerGoal();
        PanelUILock.SetActive(true); // the result screen lifts it
    }

    /// <summary>
    /// A time-attack clear: the split against the ghost, the run kept as the new ghost when it is
    /// the best, and the run sent to the leaderboard, whose server plays it again to check it.
    /// </summary>
    void OnTimeAttackGoal()
    {
        var rec = m_recorder;
        rec.Stop();
        m_ghost_view.Hide();
        if (Setting.m_speedrun_timer && Prop is { } prop) WriteSpeedrun(prop.PlayTime);
        m_last_split = null;
        if (rec.m_mode != EGameMode.TimeAttack || UserPlay || rec.m_overflow || rec.Steps == 0) return;
        if (m_ghost != null)
        {
            int split = rec.Steps - m_ghost.m_steps;
            m_last_split = split;
            PanelText.Set(m_text_split, FormatSplit(split));
            if (m_image_split != null) m_image_split.Color = split <= 0 ? ms_split_faster : ms_split_slower;
            PanelText.Show(m_split, true);
        }
        var run = new GhostRun
        {
            m_stage = rec.m_stage,
            m_seed = rec.m_seed,
            m_actor = rec.m_actor,
            m_steps = rec.Steps,
            m_inputs = rec.ToScript(),
            m_path = rec.CopyPath(),
        };
        GhostRuns.Keep(run);
        SocialIntergration.Get()?.SubmitRun(run, null);
    }

    void OnPlayerGoalAnimEnd(object? param)
    {
        var gs = GameSystem.Get();
        if (gs == null || !GameObject.ActiveInHierarchy) return;
        gs.EyeCatchFade(true, Setting.m_scene_fade_time, Setting.m_eyecatch_color, ShowResult);
    }

    /// <summary>Behind the black: end the play, bring the result up with its clear animation, fade back.</summary>
    void ShowResult()
    {
        var gs = GameSystem.Get();
        if (gs == null) return;
        GameObject.SetActive(false);
        if (UserPlay)
        {
            // No result screen: the list of the player's stages comes back (it reads the play's
            // stars before the play ends) and lifts the goal's lock.
            m_panel_user_stages!.SetActive(true);
            gs.IngameEnd();
            PanelUILock.SetActive(false);
        }
        else
        {
            gs.IngameEnd();
            if (m_panel_result != null)
            {
                m_panel_result.GameObject.SetActive(true);
                m_panel_result.m_ui_anim_clear?.OnEnter(null);
            }
        }
        gs.EyeCatchFade(true, Setting.m_scene_fade_time, GameSystem.ms_clear, null);
    }

    void OnPlayerDeadAnimBegin(object? param)
    {
        var p = Prop;
        if (PanelUILock.IsActived() || p == null || p.IsGoal || !GameObject.ActiveInHierarchy) return;
        p.IsDead = true;
        PanelText.Show(m_unable_stage_skip, !m_always_stage_skip);
        var gs = GameSystem.Get();
        if (Setting.m_use_music) gs?.Sound?.PlayMusic("gameplay", true, false, 0.2f);
        gs?.Vibrate(0.05f);
        gs?.AnalyticsEvent(DeathEventName(Data?.m_selected_game_mode ?? EGameMode.Normal, p.m_stage.Get(), m_left_time < 0f),
            new Dictionary<string, object> { ["Stage"] = (p.m_stage.Get() + 1).ToString() });
    }

    /// <summary>"Normal_011-020_Damage": the mode, the chapter's stage numbers and how the play ended.</summary>
    public static string DeathEventName(EGameMode mode, int stage, bool time_over)
    {
        var (first, last) = PanelText.ChapterNumbers(stage);
        return $"{PanelText.Mode(mode)}_{first:D3}-{last:D3}_{(time_over ? "TimeOver" : "Damage")}";
    }

    void OnPlayerDeadAnimEnd(object? param)
    {
        var p = Prop;
        if (PanelUILock.IsActived() || p == null || p.IsGoal || !GameObject.ActiveInHierarchy) return;
        p.IsDead = true;
        PanelText.Show(m_unable_stage_skip, !m_always_stage_skip);
        Restart();
    }

    /// <summary>The same stage again behind the eye-catch, with the start sequence shortened.</summary>
    public void Restart()
    {
        var gs = GameSystem.Get();
        if (gs == null) return;
        gs.ChangeUI(GameObject, GameObject, () =>
        {
            m_quick_start = true;
            gs.IngameEnd();
            gs.IngameStart();
        });
    }

    // ---- buttons ----------------------------------------------------------------------------

    public void OnClick_Home()
    {
        if (!Panel.BeginClick()) return;
        var gs = GameSystem.Get();
        if (gs == null) return;
        if (UserPlay) gs.ChangeUI(GameObject, m_panel_user_stages, gs.IngameEnd);
        else if (m_panel_title?.m_ui_anim != null) gs.ChangeUI(GameObject, m_panel_title.m_ui_anim, gs.IngameEnd);
        else gs.ChangeUI(GameObject, m_panel_title?.GameObject, gs.IngameEnd);
    }

    public void OnClick_Retry()
    {
        if (!Panel.BeginClick("ui_gamestart")) return;
        Restart();
    }

    public void OnClick_Skip()
    {
        // A stage of the player's own is not skipped for coins.
        if (PanelUILock.IsActived() || UserPlay) return;
        var box = PanelText.Box();
        var gs = GameSystem.Get();
        if (box == null || gs == null) return;
        UISound.OnEvent(Panel.ClickSound);
        TimeScale.Get().SubScale(1f);
        int cost = Setting.m_stage_skip_coin.Get();
        box.ShowBuy(PanelText.Get(L10NIds.SkipStageQuestion), cost, ok =>
        {
            var data = gs.GameData;
            if (!ok || data.m_coin.Get() < cost)
            {
                TimeScale.Get().AddScale(1f);
                return;
            }
            data.m_coin.Set(data.m_coin.Get() - cost);
            GameSystem.OnGameEvent("OnCoinChanged", null);
            PanelCoin.Get()?.Refresh(true);
            gs.AnalyticsEvent("6_UseCoin", new Dictionary<string, object> { ["Type"] = "StageSkip_" + PanelText.Mode(data.m_selected_game_mode) });
            PanelUILock.SetActive(true);
            gs.EyeCatchFade(true, Setting.m_scene_fade_time, Setting.m_eyecatch_color, () =>
            {
                TimeScale.Get().AddScale(1f);
                PanelUILock.SetActive(false);
                GameObject.SetActive(false);
                gs.GameProperty.m_rating.Set(3);
                gs.IngameEnd();
                if (m_panel_result != null)
                {
                    m_panel_result.GameObject.SetActive(true);
                    m_panel_result.m_ui_anim_clear?.OnEnter(null);
                }
                gs.EyeCatchFade(true, Setting.m_scene_fade_time, GameSystem.ms_clear, null);
            });
        });
    }

    // ---- pause ------------------------------------------------------------------------------

    /// <summary>A pause is offered from "Ready?" until the goal or a death, and not under a message box.</summary>
    bool CanPause => Prop is { IsGoal: false, IsDead: false } && GameObject.ActiveInHierarchy
        && !PanelUILock.IsActived() && PanelText.Box()?.IsActived() != true;

    /// <summary>Stops play time and shows the pause panel; a held side is let go.</summary>
    public void Pause()
    {
        if (m_paused || !CanPause) return;
        m_paused = true;
        UIFocusNavigator.ms_in_play = false;
        TimeScale.Get().SubScale(1f);
        OnKeyUp(-1);
        OnKeyUp(1);
        m_user_input = EUserEvent.Idle;
        ThePlayer?.OnUserEvent(EUserEvent.Idle, false);
        UISound.OnEvent(Panel.ClickSound);
        if (m_pause_panel != null)
        {
            m_pause_panel.SetActive(true);
            m_ui_anim_pause?.OnEnter(null);
        }
    }

    /// <summary>Hides the pause panel and lets play time run again.</summary>
    public void Resume()
    {
        if (!m_paused) return;
        UISound.OnEvent(Panel.ClickSound);
        EndPause();
        // Back in play the arrows steer again (a retry or home from the pause leave the ring to the next screen).
        UIFocusNavigator.ms_in_play = GameObject.ActiveInHierarchy;
    }

    void EndPause()
    {
        if (!m_paused) return;
        m_paused = false;
        TimeScale.Get().AddScale(1f);
        PanelText.Show(m_pause_panel, false);
        CloseOptions();
    }

    public void OnClick_PauseRetry()
    {
        if (!m_paused || Panel.IsLocked()) return;
        EndPause();
        OnClick_Retry();
    }

    public void OnClick_PauseHome()
    {
        if (!m_paused || Panel.IsLocked()) return;
        EndPause();
        OnClick_Home();
    }

    /// <summary>Pad B on the pause panel resumes (in play the pad's buttons may be the player's own).</summary>
    public void OnPadBack()
    {
        if (m_paused && !PanelText.Shown(m_panel_option?.GameObject)) Resume();
    }

    // ---- options over the paused play -------------------------------------------------------

    /// <summary>The options screen, opened over the paused play and back to the pause panel.</summary>
    public PanelOption? m_panel_option;

    /// <summary>The heads-up display, put away while the options cover the play (its corners would show through).</summary>
    public GameObject? m_hud;

    public void OnClick_PauseOptions()
    {
        if (!m_paused || m_panel_option == null || !Panel.BeginClick()) return;
        PanelText.Show(m_pause_panel, false);
        PanelText.Show(m_hud, false);
        m_panel_option.OpenOverPlay(this);
    }

    /// <summary>The options screen went back: the pause panel comes again.</summary>
    public void OnOptionsClosed()
    {
        PanelText.Show(m_hud, true);
        if (!m_paused || m_pause_panel == null) return;
        m_pause_panel.SetActive(true);
        m_ui_anim_pause?.OnEnter(null);
        // The music may have been switched on or off meanwhile.
        var gs = GameSystem.Get();
        if (Setting.m_use_music) gs?.Sound?.PlayMusic("gameplay", true, false, 0.2f);
        else gs?.Sound?.StopMusic();
    }

    void CloseOptions()
    {
        PanelText.Show(m_hud, true);
        if (m_panel_option != null && m_panel_option.IsOverPlay) m_panel_option.CloseOverPlay();
    }

    /// <summary>Losing the window's focus mid-play pauses it, as Escape would.</summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) Pause();
    }

    /// <summary>Escape and the gamepad's Start: pause, or resume when paused.</summary>
    public void OnEscKey()
    {
        if (m_paused) Resume();
        else if (CanPause) Pause();
    }

    /// <summary>Return retries; on the pause panel it resumes (the first button).</summary>
    public void OnEnterKey()
    {
        if (m_paused) Resume();
        else OnClick_Retry();
    }
}
