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
        sb.Append("{\"stage\":").Append(m_stage.ToString(CultureInfo.InvariantCulture));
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
                : $"there are {StageCount} stages (0 to {StageCount - 1}); {request.m_stage} is not one of them");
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
        var screens = PlayScreens.Find(gs);
        var data = gs.GameData;
        data.m_selected_game_mode = request.m_mode;
        data.m_selected_actor = request.m_actor;
        data.m_selected_stage.Set(request.m_stage);
        data.m_selected_stage_ta.Set(request.m_stage);

        // The keys must be down on the frame the play starts for frame-0 presses to count as
        // presses, so the first play of a mode measures how long the way in takes.
        if (!m_start_offsets.TryGetValue(request.m_mode, out int offset))
        {
            PlayDeterminism.Seed(request.m_seed);
            int begun = screens.Enter(m_host);
            if (!m_host.RunUntil(() => gs.GameProperty.IsPlaying, 10_000))
                throw new InvalidOperationException("the start sequence did not start the play");
            offset = Time.FrameCount - begun;
            m_start_offsets[request.m_mode] = offset;
        }

        PlayDeterminism.Seed(request.m_seed);
        var keys = m_host.Input;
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
            int begun = screens.Enter(m_host);
            int expected = begun + offset;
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
                    var key = e.m_side < 0 ? KeyCode.LeftArrow : KeyCode.RightArrow;
                    if (e.m_down) keys.Press(key);
                    else keys.Release(key);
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
            keys.Release(KeyCode.LeftArrow);
            keys.Release(KeyCode.RightArrow);
            trace?.Flush();
            EngineObject.DestroyImmediate(holder);
        }
    }

    readonly Dictionary<EGameMode, int> m_start_offsets = new();

    /// <summary>Ends the last play, if one is left on, and shows the title again.</summary>
    public void BackToTitle()
    {
        m_host.MakeCurrent();
        PlayScreens.Find(m_root).BackToTitle(m_host);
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
