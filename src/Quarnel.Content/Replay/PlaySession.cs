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
        sb.Append(",\"result\":").Append(JsonSerializer.Serialize(PlayDriver.ResultName(m_result)));
        sb.Append(",\"frames\":").Append(m_frames.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"stars\":").Append(m_stars.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"play_time\":").Append(Number(m_play_time));
        sb.Append(",\"behaviour\":").Append(JsonSerializer.Serialize(m_behaviour));
        sb.Append(",\"position\":[").Append(Number(m_position.X)).Append(',').Append(Number(m_position.Y)).Append(',').Append(Number(m_position.Z)).Append(']');
        if (m_continue) sb.Append(",\"deaths\":").Append(m_deaths.ToString(CultureInfo.InvariantCulture));
        sb.Append('}');
        return sb.ToString();
    }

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
/// stage, plays it with a <see cref="PlayDriver"/> and reports how it ended; a session can play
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

    /// <summary>Plays one request to its end (goal, death unless continuing, time over) or its frame limit.</summary>
    public PlayOutcome Play(PlayRequest request)
    {
        m_host.MakeCurrent();
        Check(request);

        var gs = m_root;
        if (gs.Actor.Player != null || gs.GameProperty.IsPlaying) gs.IngameEnd();
        var data = gs.GameData;
        data.m_selected_game_mode = request.m_mode;
        data.m_selected_actor = request.m_actor;
        data.m_selected_stage.Set(request.m_stage);
        data.m_selected_stage_ta.Set(request.m_stage);
        PlayDeterminism.Seed(request.m_seed);

        var holder = new GameObject("PlayDriver");
        var driver = holder.AddComponent<PlayDriver>();
        driver.m_script = request.m_inputs;
        driver.m_continue = request.m_continue;
        var trace = request.m_trace;
        driver.m_on_step = request.m_on_step;
        if (trace != null)
        {
            trace.WriteLine("step,y,z,vy,behaviour,event");
            driver.m_on_step += (step, player, events) =>
            {
                var pos = player?.Transform.Position ?? default;
                float vy = player?.Movement.m_velocity.Y ?? 0f;
                var name = player?.BehaviourController.ActivedBehaviour?.Name ?? "";
                trace.WriteLine(string.Join(',', step.ToString(CultureInfo.InvariantCulture),
                    PlayOutcome.Number(pos.Y), PlayOutcome.Number(pos.Z), PlayOutcome.Number(vy), name, events));
            };
        }

        try
        {
            gs.IngameStart();
            if (gs.Stage.m_build_error is { } bad) throw new InvalidOperationException(bad);
            if (gs.Actor.Player == null)
                throw new PlayRequestException($"there is no character template {Setting.m_base_path_actor}{request.m_actor}");
            driver.Begin();
            int max = System.Math.Max(0, request.m_max_frames);
            // Frames before the start sequence ends do not count; the guard only stops a start that never comes.
            int guard = 0;
            while (driver.m_result == EPlayResult.Running)
            {
                if (driver.Started ? driver.Frame >= max : ++guard > 10_000) break;
                m_host.Step();
            }

            var p = gs.Actor.Player;
            return new PlayOutcome
            {
                m_stage = request.m_stage,
                m_mode = request.m_mode,
                m_actor = request.m_actor,
                m_result = driver.m_result,
                m_frames = System.Math.Max(0, driver.Frame),
                m_stars = gs.GameProperty.m_rating.Get(),
                m_play_time = gs.GameProperty.m_play_time,
                m_behaviour = p?.BehaviourController.ActivedBehaviour?.Name ?? "",
                m_position = p?.Transform.Position ?? default,
                m_deaths = driver.m_deaths,
                m_continue = request.m_continue,
            };
        }
        finally
        {
            trace?.Flush();
            EngineObject.DestroyImmediate(holder);
        }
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
