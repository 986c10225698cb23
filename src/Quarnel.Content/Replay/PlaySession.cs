using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quarnel.Engine;

namespace Quarnel.Content.Replay;

/// <summary>What to play: the stage (0-based over all stage sets), the mode, the character and the inputs.</summary>
public sealed class PlayRequest
{
    public int m_stage;
    public EGameMode m_mode = EGameMode.Normal;
    public EActor m_actor = EActor.Player_1;
    public PlayInputScript m_inputs = new();
    /// <summary>The run stops as "running" once this many frames of play have passed.</summary>
    public int m_max_frames = PlaySession.m_default_max_frames;
    public int m_seed = 1;
    /// <summary>A death restarts the stage instead of ending the run.</summary>
    public bool m_continue;
    /// <summary>Gets one CSV row per physics step (header first) when set.</summary>
    public TextWriter? m_trace;
    /// <summary>Called after every physics step of the play, like the trace (the recording tools watch the player through it).</summary>
    public Action<int, Player?, string>? m_on_step;
    /// <summary>
    /// Starts the play with <see cref="PlaySession.Restart"/> (no title, pop-up, fades or forced
    /// collection) instead of the player's way in; the play itself is the same frame for frame.
    /// </summary>
    public bool m_quick;
}

/// <summary>How a play ended, and where.</summary>
public sealed class PlayOutcome
{
    public int m_stage;
    public EGameMode m_mode;
    public EActor m_actor;
    public EPlayResult m_result;
    public int m_frames;
    public int m_stars;
    public float m_play_time;
    public string m_behaviour = "";
    public System.Numerics.Vector3 m_position;
    public int m_deaths;
    public bool m_continue;

    /// <summary>One line of JSON; the same play always prints the same bytes.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        // The stage as a player counts it (what the command line takes back), and the name the
        // stage list and the play screen give it, so a reader need not add one.
        sb.Append("{\"stage\":").Append((m_stage + 1).ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"name\":").Append(JsonSerializer.Serialize("Stage " + (m_stage + 1).ToString(CultureInfo.InvariantCulture)));
        sb.Append(",\"mode\":").Append(JsonSerializer.Serialize(m_mode.ToString()));
        sb.Append(",\"actor\":").Append(JsonSerializer.Serialize(m_actor.ToString()));
        sb.Append(",\"result\":").Append(JsonSerializer.Serialize(ResultName(m_result)));
        sb.Append(",\"frames\":").Append(m_frames.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"stars\":").Append(m_stars.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"play_time\":").Append(Number(m_play_time));
        sb.Append(",\"behaviour\":").Append(JsonSerializer.Serialize(m_behaviour));
        sb.Append(",\"position\":[").Append(Number(m_position.X)).Append(',').Append(Number(m_position.Y)).Append(',').Append(Number(m_position.Z)).Append(']');
        if (m_continue) sb.Append(",\"deaths\":").Append(m_deaths.ToString(CultureInfo.InvariantCulture));
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>The result's name as the runner prints it.</summary>
    public static string ResultName(EPlayResult r) => r switch
    {
        EPlayResult.Goal => "goal",
        EPlayResult.Dead => "dead",
        EPlayResult.TimeOver => "time_over",
        _ => "running",
    };

    /// <summary>Four decimals, no exponent, never "-0".</summary>
    public static string Number(float v)
    {
        if (!float.IsFinite(v)) return "null";
        var s = System.Math.Round((double)v, 4).ToString("0.####", CultureInfo.InvariantCulture);
        return s == "-0" ? "0" : s;
    }
}

/// <summary>A request the game cannot play: a stage or character that does not exist. The runner reports it as a usage error.</summary>
public sealed class PlayRequestException : Exception
{
    public PlayRequestException(string message) : base(message) { }
}

/// <summary>
/// The real game booted without a window (manual clock, 1/60 s a frame), with a throw-away save
/// folder so a run neither reads nor changes the player's progress. <see cref="Play"/> builds a
/// stage, plays it through the real screens and reports how it ended; a session can play
/// many times (the recording tools do), each play seeded afresh.
/// <para>
/// Tools that play thousands of times (replays, the stage solver, soak runs) use the fast
/// restart instead: <see cref="Restart"/> ends whatever play is on and brings the next one to
/// the frame before it starts, and <see cref="Step"/> runs one frame with the arrow keys held as
/// asked and says how the play stands:
/// <code>
/// using var session = PlaySession.Boot();
/// session.Restart(stage: 12, EGameMode.Normal);
/// while (session.Step(left: false, right: true) == EPlayResult.Running &amp;&amp; session.Frame &lt; 600) { }
/// </code>
/// The restart skips the title, the game mode pop-up, the fades and the forced garbage
/// collection, but keeps every frame that changes the play: the stage is built, the gameplay
/// screen comes up and runs its start sequence on the same frames as on the player's way in
/// (measured once per mode through the real screens), so a play started either way ends the
/// same. Frame 0 of the play is the first <see cref="Step"/> after a restart.
/// </para>
/// </summary>
public sealed class PlaySession : IDisposable
{
    public const int m_default_max_frames = 60 * 120;

    public readonly HeadlessHost m_host;
    public readonly GameSystem m_root;
    readonly string? m_data_dir;
    readonly IAnalytics? m_saved_analytics;

    /// <summary>Wraps a game already booted on <paramref name="host"/> (the tests boot their own).</summary>
    public PlaySession(HeadlessHost host, GameSystem root)
    {
        m_host = host;
        m_root = root;
    }

    PlaySession(HeadlessHost host, GameSystem root, string data_dir, IAnalytics saved)
        : this(host, root)
    {
        m_data_dir = data_dir;
        m_saved_analytics = saved;
    }

    /// <summary>
    /// Boots the game with the content under <paramref name="resources_root"/> (found from the
    /// program's folder when null) until its start-up sequence has ended.
    /// </summary>
    public static PlaySession Boot(int seed = 1, string? resources_root = null)
    {
        var saved = PlatformServices.ms_analytics;
        // A tool's plays are no player's: they send no analytics.
        PlatformServices.ms_analytics = new RecordingAnalytics { m_initialized = false };
        var dir = Path.Combine(Path.GetTempPath(), "quarnel-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new HeadlessHost(seed);
            Directory.CreateDirectory(dir);
            host.Context.Application.PersistentDataPath = dir;
            if (GameContent.Install(host.Context, resources_root) == null)
                throw new PlayRequestException("the content folder (content/Resources) was not found");
            SceneManager.LoadScene("booting");
            var gs = GameSystem.Get() ?? throw new InvalidOperationException("the game root was not created");
            if (!host.RunUntil(() => !gs.m_preload.IsLoading, 10_000))
                throw new InvalidOperationException("the game's start-up sequence did not end");
            return new PlaySession(host, gs, dir, saved);
        }
        catch
        {
            PlatformServices.ms_analytics = saved;
            TryDelete(dir);
            throw;
        }
    }

    /// <summary>Stages that can be played: every stage the stage sets hold.</summary>
    public int StageCount => m_root.Stage.m_stages.Count;

    /// <summary>Throws <see cref="PlayRequestException"/> when the stage or the character does not exist.</summary>
    public void Check(PlayRequest request)
    {
        if (request.m_stage < 0 || request.m_stage >= StageCount)
            throw new PlayRequestException(StageCount == 0
                ? "no stages were found"
                : $"there are {StageCount} stages (1 to {StageCount}); {request.m_stage + 1} is not one of them");
        if (request.m_actor < EActor.Player_1 || request.m_actor > EActor.Player_16)
            throw new PlayRequestException($"unknown character '{request.m_actor}'");
    }

    /// <summary>
    /// Plays one request to its end (goal, death unless continuing, time over) or its frame limit,
    /// the way a player does: from the title through the game mode pop-up into the gameplay
    /// screen, which gets the inputs as the arrow keys of the engine's input device.
    /// </summary>
    public PlayOutcome Play(PlayRequest request)
    {
        m_host.MakeCurrent();
        Check(request);

        var gs = m_root;
        var screens = Screens;
        int offset = 0;
        if (!request.m_quick)
        {
            Select(request.m_stage, request.m_mode, request.m_actor);
            // The keys must be down on the frame the play starts for frame-0 presses to count as
            // presses, so the first play of a mode measures how long the way in takes.
            offset = WayIn(request.m_mode, request.m_seed).m_offset;
            PlayDeterminism.Seed(request.m_seed);
        }
        var inputs = request.m_inputs.m_inputs;
        int cursor = 0;
        var events = new List<string>();
        var pressed = new List<string>();
        var holder = new GameObject("PlayWatcher");
        var watcher = holder.AddComponent<PlayWatcher>();
        var trace = request.m_trace;
        watcher.m_on_step = request.m_on_step;
        if (trace != null)
        {
            trace.WriteLine("step,y,z,vy,behaviour,event");
            watcher.m_on_step += (step, player, ev) =>
            {
                var pos = player?.Transform.Position ?? default;
                float vy = player?.Movement.m_velocity.Y ?? 0f;
                var name = player?.BehaviourController.ActivedBehaviour?.Name ?? "";
                trace.WriteLine(string.Join(',', step.ToString(CultureInfo.InvariantCulture),
                    PlayOutcome.Number(pos.Y), PlayOutcome.Number(pos.Z), PlayOutcome.Number(vy), name, ev));
            };
        }
        watcher.m_events = events;

        try
        {
            int begun, expected;
            if (request.m_quick)
            {
                Restart(request.m_stage, request.m_mode, request.m_actor, request.m_seed);
                begun = expected = Time.FrameCount + 1;
            }
            else
            {
                begun = screens.Enter(m_host);
                expected = begun + offset;
            }
            var prop = gs.GameProperty;
            int max = System.Math.Max(0, request.m_max_frames);
            int start = -1, deaths = 0, guard = 0;
            bool dead = false;
            var result = EPlayResult.Running;
            while (true)
            {
                if (start < 0 && prop.IsPlaying)
                {
                    start = Time.FrameCount;
                    if (start != expected) throw new InvalidOperationException($"the play started on frame {start - begun} of the way in, not {offset}");
                    if (gs.Stage.m_build_error is { } bad) throw new InvalidOperationException(bad);
                    if (gs.Actor.Player == null)
                        throw new PlayRequestException($"there is no character template {Setting.m_base_path_actor}{request.m_actor}");
                    watcher.m_started = true;
                }
                if (start >= 0)
                {
                    if (prop.IsGoal) result = EPlayResult.Goal;
                    else if (prop.IsDead && !dead)
                    {
                        deaths++;
                        if (!request.m_continue) result = screens.m_gameplay.m_left_time < 0f ? EPlayResult.TimeOver : EPlayResult.Dead;
                    }
                    dead = prop.IsDead;
                    if (result != EPlayResult.Running) break;
                    if (Time.FrameCount - start >= max) break;
                }
                else if (++guard > 10_000) break;

                // The keys of the next frame, down or up before it polls the device.
                int next = Time.FrameCount + 1;
                // In 64 bits: an event near the last int32 frame must wait, not wrap round and fire at once.
                while (cursor < inputs.Count && (long)expected + inputs[cursor].m_frame <= next)
                {
                    var e = inputs[cursor++];
                    var action = e.m_side < 0 ? EControlAction.Left : EControlAction.Right;
                    if (e.m_down) PressAction(action);
                    else ReleaseAction(action);
                    pressed.Add(e.Name);
                }
                m_host.Step();
                // A key seen on a frame steers the steps that follow it: the trace shows it on the next row.
                events.AddRange(pressed);
                pressed.Clear();
            }

            var p = gs.Actor.Player;
            return new PlayOutcome
            {
                m_stage = request.m_stage,
                m_mode = request.m_mode,
                m_actor = request.m_actor,
                m_result = result,
                m_frames = start < 0 ? 0 : Time.FrameCount - start,
                m_stars = prop.m_rating.Get(),
                m_play_time = prop.m_play_time,
                m_behaviour = p?.BehaviourController.ActivedBehaviour?.Name ?? "",
                m_position = p?.Transform.Position ?? default,
                m_deaths = deaths,
                m_continue = request.m_continue,
            };
        }
        finally
        {
            ReleaseKeys();
            trace?.Flush();
            EngineObject.DestroyImmediate(holder);
        }
    }

    /// <summary>
    /// How the player's way into a play of one mode runs, counted in frames: from the title's start
    /// to the play's first frame, from the stage being built to the gameplay screen showing, and
    /// from the stage being built to the play's first frame.
    /// </summary>
    readonly record struct WayInFrames(int m_offset, int m_shown, int m_started);

    readonly Dictionary<EGameMode, WayInFrames> m_way_in = new();
    PlayScreens? m_screens;
    PlayScreens Screens => m_screens ??= PlayScreens.Find(m_root);

    void Select(int stage, EGameMode mode, EActor actor)
    {
        var data = m_root.GameData;
        data.m_selected_game_mode = mode;
        data.m_selected_actor = actor;
        data.m_selected_stage.Set(stage);
        data.m_selected_stage_ta.Set(stage);
    }

    /// <summary>The way in of a mode, taken once through the real screens (the selection already made) and remembered.</summary>
    WayInFrames WayIn(EGameMode mode, int seed)
    {
        if (m_way_in.TryGetValue(mode, out var known)) return known;
        var gs = m_root;
        var screens = Screens;
        PlayDeterminism.Seed(seed);
        int begun = screens.Enter(m_host);
        int built = -1, shown = -1, guard = 0;
        while (!gs.GameProperty.IsPlaying)
        {
            if (++guard > 10_000) throw new InvalidOperationException("the start sequence did not start the play");
            m_host.Step();
            if (built < 0 && gs.Actor.Player != null) built = Time.FrameCount;
            if (shown < 0 && screens.m_gameplay.GameObject.ActiveSelf) shown = Time.FrameCount;
        }
        if (built < 0 || shown < built)
            throw new InvalidOperationException("the way in did not build the stage before showing the gameplay screen");
        var way = new WayInFrames(Time.FrameCount - begun, shown - built, Time.FrameCount - built);
        m_way_in[mode] = way;
        return way;
    }

    int m_play_start = -1;
    bool m_left, m_right;

    /// <summary>
    /// The number of the play's last frame run since the <see cref="Restart"/>, from 0 (−1 before
    /// the first <see cref="Step"/>): inputs recorded for frame <c>Frame + 1</c> go into the next
    /// step, and a play that has ended ended on this frame (the runner prints it as "frames").
    /// </summary>
    public int Frame => m_play_start < 0 ? -1 : Time.FrameCount - m_play_start;

    /// <summary>The game's state of the play (stage, stars, time, goal, death).</summary>
    public GameProperty Property => m_root.GameProperty;

    /// <summary>The player of the play, once built.</summary>
    public Player? Player => m_root.Actor.Player;

    /// <summary>
    /// The fast restart: ends the play that is on (wherever it stands: running, at its goal,
    /// dying, on the result screen) and builds <paramref name="stage"/> in <paramref name="mode"/>
    /// with <paramref name="actor"/>, then runs the gameplay screen's start sequence up to the
    /// frame before the play starts, so the first <see cref="Step"/> is the play's frame 0. The
    /// first restart of a mode takes the real way in once to learn its timing.
    /// Throws <see cref="PlayRequestException"/> for a stage or character that does not exist.
    /// </summary>
    public void Restart(int stage, EGameMode mode = EGameMode.Normal, EActor actor = EActor.Player_1, int seed = 1)
    {
        m_host.MakeCurrent();
        Check(new PlayRequest { m_stage = stage, m_actor = actor });
        var gs = m_root;
        var screens = Screens;
        Select(stage, mode, actor);
        var way = WayIn(mode, seed);

        ReleaseKeys();
        TakeDown();
        PlayDeterminism.Seed(seed);
        // The stage is built and the screen shown from a frame task, as the real screen change
        // does it, so both land in the same part of their frames.
        int built = -1;
        gs.StartTask(QuickWayIn(way.m_shown, () => built = Time.FrameCount));
        int guard = 0;
        while (built < 0 || Time.FrameCount - built < way.m_started - 1)
        {
            if (++guard > 10_000) throw new InvalidOperationException("the fast restart did not reach the play");
            m_host.Step();
        }
        if (gs.GameProperty.IsPlaying) throw new InvalidOperationException("the play started before its start frame");
        if (gs.Stage.m_build_error is { } bad) throw new InvalidOperationException(bad);
        if (gs.Actor.Player == null)
            throw new PlayRequestException($"there is no character template {Setting.m_base_path_actor}{actor}");
        m_play_start = Time.FrameCount + 1;
    }

    /// <summary>
    /// <see cref="Restart"/> the player's way: from the title through the game mode pop-up and the
    /// fades (the game collecting garbage as it does), to the same frame before the play starts.
    /// </summary>
    public void RestartThroughScreens(int stage, EGameMode mode = EGameMode.Normal, EActor actor = EActor.Player_1, int seed = 1)
    {
        m_host.MakeCurrent();
        Check(new PlayRequest { m_stage = stage, m_actor = actor });
        Select(stage, mode, actor);
        var way = WayIn(mode, seed);
        ReleaseKeys();
        PlayDeterminism.Seed(seed);
        int begun = Screens.Enter(m_host);
        while (Time.FrameCount < begun + way.m_offset - 1) m_host.Step();
        if (m_root.GameProperty.IsPlaying) throw new InvalidOperationException("the play started before its start frame");
        m_play_start = Time.FrameCount + 1;
    }

    IEnumerator QuickWayIn(int shown, Action on_built)
    {
        yield return null;
        m_root.IngameStart(collect_garbage: false);
        on_built();
        for (int i = 0; i < shown; i++) yield return null;
        PanelInitialize.Get()?.ActiveBackgroundUI(false);
        Screens.m_gameplay.GameObject.SetActive(true);
    }

    /// <summary>Whatever is on screen or under way goes at once: fades, the screens, the lock, the play.</summary>
    void TakeDown()
    {
        var gs = m_root;
        var screens = Screens;
        gs.EyeCatchFade(true, 0f, GameSystem.ms_clear, null);
        screens.m_gameplay.GameObject.SetActive(false);
        screens.m_result?.GameObject.SetActive(false);
        screens.m_game_mode.GameObject.SetActive(false);
        screens.m_title.GameObject.SetActive(false);
        PanelUILock.SetActive(false);
        if (gs.GameProperty.IsPlaying || gs.Actor.Player != null) gs.IngameEnd();
    }

    /// <summary>
    /// One frame of the play started by <see cref="Restart"/>, with the left and right arrow keys
    /// held (true) or not: a key going down is a press (which also taps), going up a release.
    /// Returns how the play stands after the frame.
    /// </summary>
    public EPlayResult Step(bool left, bool right)
    {
        if (left != m_left)
        {
            if (left) PressAction(EControlAction.Left); else ReleaseAction(EControlAction.Left);
            m_left = left;
        }
        if (right != m_right)
        {
            if (right) PressAction(EControlAction.Right); else ReleaseAction(EControlAction.Right);
            m_right = right;
        }
        m_host.Step();
        var prop = m_root.GameProperty;
        if (m_play_start >= 0 && Time.FrameCount == m_play_start && !prop.IsPlaying)
            throw new InvalidOperationException("the play did not start on its start frame");
        if (prop.IsGoal) return EPlayResult.Goal;
        if (prop.IsDead) return Screens.m_gameplay.m_left_time < 0f ? EPlayResult.TimeOver : EPlayResult.Dead;
        return EPlayResult.Running;
    }

    // The play reads the player's bound keys, so the session presses whatever key the side is bound
    // to now (a rebind must not leave tools pressing a key the game no longer listens to). The key is
    // kept until its release, so a rebind between the two still lets the same key up.
    readonly KeyCode[] m_held_keys = { KeyCode.None, KeyCode.None };

    void PressAction(EControlAction action)
    {
        int i = (int)action;
        if (m_held_keys[i] != KeyCode.None) m_host.Input.Release(m_held_keys[i]);
        var key = ControlBindings.Key(action);
        m_held_keys[i] = key;
        m_host.Input.Press(key);
    }

    void ReleaseAction(EControlAction action)
    {
        int i = (int)action;
        if (m_held_keys[i] == KeyCode.None) return;
        m_host.Input.Release(m_held_keys[i]);
        m_held_keys[i] = KeyCode.None;
    }

    void ReleaseKeys()
    {
        ReleaseAction(EControlAction.Left);
        ReleaseAction(EControlAction.Right);
        m_left = m_right = false;
    }

    /// <summary>Ends the last play, if one is left on, and shows the title again.</summary>
    public void BackToTitle()
    {
        m_host.MakeCurrent();
        Screens.BackToTitle(m_host);
    }

    public void Dispose()
    {
        if (m_data_dir == null) return;
        if (m_saved_analytics != null) PlatformServices.ms_analytics = m_saved_analytics;
        TryDelete(m_data_dir);
    }

    static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>Reports every physics step of a play once it has started: the step, the player and the key changes since the step before.</summary>
sealed class PlayWatcher : Behaviour
{
    public Action<int, Player?, string>? m_on_step;
    public List<string> m_events = new();
    public bool m_started;
    int m_step;

    protected override void FixedUpdate()
    {
        if (!m_started) return;
        string events = m_events.Count == 0 ? "" : string.Join('+', m_events);
        m_events.Clear();
        m_on_step?.Invoke(m_step++, GameSystem.Get()?.Actor?.Player, events);
    }
}
