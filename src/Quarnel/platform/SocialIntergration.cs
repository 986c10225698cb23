using System.Collections.Concurrent;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The game-services component on the root's object: sign-in (automatic at start while the
/// player's stored choice says so), the two star leaderboards and the cloud slots, over a back
/// end chosen at start: the embedded local one, or the services server when a server address is
/// set (<see cref="Setting.m_services_url"/> or QUARNEL_SERVICES_URL). Every answer reaches the
/// game on the main thread, in the frame after it arrives. When the server cannot be reached the
/// component moves to the local back end for the rest of the run, says so once, and runs the
/// request again there, so the player never loses a save or a score to a dead network.
/// </summary>
public sealed class SocialIntergration : Behaviour, ISocial, ILeaderboardService, IGameServicesScreens
{
    public const string m_env_services_url = "QUARNEL_SERVICES_URL";

    static SocialIntergration? ms_instance;

    /// <summary>Makes the back end from the data folder; null picks by the settings (tests set their own).</summary>
    public static Func<string, IGameServicesProvider>? ms_provider_factory;

    /// <summary>Where the "working offline" notice goes besides the message box (stderr in the app).</summary>
    public static TextWriter? ms_log;

    public bool m_initialized;
    public Dictionary<int, bool> m_achievements = new();
    public IGameServicesProvider? m_provider;
    public LocalGameServices? m_local_fallback;
    public bool m_signed_in;
    public bool m_signing_in;
    public string m_player_name = "";
    /// <summary>True once the server was given up for this run (the notice is shown once).</summary>
    public bool m_offline_notice_shown;

    /// <summary>True once a sign-in has answered or the player signed out in this run.</summary>
    public bool m_sign_in_known;

    readonly ConcurrentQueue<Action> m_answers = new();
    int m_pending;
    /// <summary>The last request sent: the next one starts when it has answered.</summary>
    Task m_chain = Task.CompletedTask;

    public static SocialIntergration? Get() => ms_instance != null && IsAlive(ms_instance) ? ms_instance : null;

    public bool IsInitialized => m_initialized;
    public bool IsLoggedIn => m_signed_in;
    public bool IsSignedIn => m_signed_in;
    public bool IsSigningIn => m_signing_in;
    public bool IsSignInKnown => m_sign_in_known;
    public string PlayerName => m_player_name;
    public string ProviderName => m_provider?.Name ?? "";
    /// <summary>Requests sent whose answers have not been handed to the game yet.</summary>
    public int Pending => Volatile.Read(ref m_pending);

    internal static void ResetStatics()
    {
        ms_instance = null;
        ms_provider_factory = null;
    }

    protected override void Awake()
    {
        ms_instance = this;
        if (GameSystem.Get() is { } gs) gs.m_social = this;
    }

    protected override void OnDestroy()
    {
        if (ms_instance == this) ms_instance = null;
    }

    protected override void Start()
    {
        if (m_initialized) return;
        var dir = EngineContext.CurrentOrNull?.Application.PersistentDataPath ?? ApplicationInfo.DefaultDataPath();
        m_provider = ms_provider_factory != null ? ms_provider_factory(dir) : CreateProvider(dir);
        if (m_provider is not LocalGameServices) m_local_fallback = new LocalGameServices(dir);
        m_initialized = true;
    }

    /// <summary>The server back end when an address is set, else the local one.</summary>
    public static IGameServicesProvider CreateProvider(string data_dir)
    {
        var url = Setting.m_services_url;
        if (string.IsNullOrWhiteSpace(url)) url = Environment.GetEnvironmentVariable(m_env_services_url);
        string? why = null;
        if (!string.IsNullOrWhiteSpace(url) && ServerGameServices.TryCreate(url.Trim(), data_dir, out var server, out why))
            return server!;
        if (!string.IsNullOrWhiteSpace(url)) ms_log?.WriteLine($"quarnel: services server '{url}' not used: {why}; scores and cloud slots stay on this computer");
        return new LocalGameServices(data_dir);
    }

    protected override void Update()
    {
        // Only the answers that have arrived: each may queue more, which wait for the next frame.
        int n = m_answers.Count;
        while (n-- > 0 && m_answers.TryDequeue(out var answer)) answer();
    }

    /// <summary>
    /// Sends one request to the current back end and hands its answer to <paramref name="answer"/>
    /// on the main thread; <paramref name="failed"/> stands in for a refused or failed request.
    /// Requests go one at a time, in the order they were made: a board read after a score sees
    /// the score, and a score sent during the sign-in goes once the player is signed in. A server
    /// that cannot be reached is replaced by the local back end and the request runs again.
    /// </summary>
    void Run<T>(Func<IGameServicesProvider, Task<T>> call, Action<T> answer, T failed)
    {
        if (m_provider == null)
        {
            answer(failed);
            return;
        }
        Interlocked.Increment(ref m_pending);
        // The back end is taken when the request starts: one that went offline meanwhile is not asked.
        IGameServicesProvider? provider = null;
        var task = m_chain.ContinueWith(_ =>
        {
            provider = Volatile.Read(ref m_provider);
            return provider != null ? call(provider) : Task.FromResult(failed);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
        m_chain = task.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        // Queued where the answer lands (at once for the local back end, whose answers are ready):
        // it reaches the game at the next frame either way.
        task.ContinueWith(t => m_answers.Enqueue(() =>
        {
            Interlocked.Decrement(ref m_pending);
            if (t.IsFaulted && provider != null && t.Exception!.InnerException is ServicesUnreachableException lost && GoOffline(provider, lost, out var notice))
            {
                // The request runs again on this computer, after the player has read why.
                if (notice != null) notice.Show(EMessageBox.Ok, PanelText.Get(ServiceTextIds.Offline), _ => Run(call, answer, failed));
                else Run(call, answer, failed);
                return;
            }
            answer(t.IsCompletedSuccessfully ? t.Result : failed);
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Moves to the local back end (once); false when there is nothing to move to. The first time,
    /// <paramref name="notice"/> is the message box to say so in (null when it is busy or missing).
    /// </summary>
    bool GoOffline(IGameServicesProvider from, ServicesUnreachableException why, out PanelMessageBox? notice)
    {
        notice = null;
        if (m_provider != from) return m_provider != null; // already moved by another answer: just run it again
        if (m_local_fallback == null) return false;
        m_provider = m_local_fallback;
        m_local_fallback = null;
        // The local profile needs no network: a signed-in player stays signed in.
        if (m_signed_in) SignInLocally();
        if (!m_offline_notice_shown)
        {
            m_offline_notice_shown = true;
            ms_log?.WriteLine($"quarnel: the services server cannot be reached ({why.Message}); scores and cloud slots are kept on this computer for the rest of this run");
            var box = PanelText.Box();
            if (box != null && !box.IsActived()) notice = box;
        }
        return true;
    }

    void SignInLocally()
    {
        var t = m_provider!.SignInAsync(CancellationToken.None);
        if (t.IsCompletedSuccessfully && t.Result is { } name) m_player_name = name;
    }

    // ---- sign-in ----------------------------------------------------------------------------

    public void LogIn()
    {
        if (!m_initialized || m_signed_in || m_signing_in) return;
        m_signing_in = true;
        Run(p => p.SignInAsync(CancellationToken.None), name =>
        {
            m_signing_in = false;
            m_sign_in_known = true;
            if (name != null)
            {
                m_signed_in = true;
                m_player_name = name;
            }
            OnLogInCallback(name != null);
        }, (string?)null);
    }

    public void OnLogInCallback(bool result)
    {
        var data = GameSystem.Get()?.GameData;
        if (result)
        {
            if (data != null) data.m_social_auto_login = ESocialAutoLogin.Yes;
            if (m_signed_in) GameSystem.OnGameEvent("OnSocialStateChanged", null);
        }
        else if (data != null) data.m_social_auto_login = ESocialAutoLogin.No;
    }

    public void LogOut()
    {
        if (!m_signed_in) return;
        m_provider?.SignOut();
        m_signed_in = false;
        m_sign_in_known = true;
        m_player_name = "";
        m_achievements.Clear();
        GameSystem.OnGameEvent("OnSocialStateChanged", null);
    }

    // ---- leaderboards -----------------------------------------------------------------------

    /// <summary>Opens the game's leaderboard screen on <paramref name="board"/> (null: the first of the two).</summary>
    public void ShowLeaderBoard(string? board)
    {
        if (!m_signed_in) return;
        PanelLeaderboard.Get()?.Open(board);
    }

    public void ReportScore(string board, long score, Action<bool>? done_acton)
    {
        // During the sign-in the score waits behind it (requests go in order); the back end
        // refuses it if the sign-in did not succeed.
        if (!m_signed_in && !m_signing_in)
        {
            done_acton?.Invoke(false);
            return;
        }
        Run(p => p.SubmitScoreAsync(board, score, CancellationToken.None), ok => done_acton?.Invoke(ok), false);
    }

    public void ReadBoard(string board, int top, Action<LeaderboardPage?> done)
    {
        if (!m_signed_in)
        {
            done(null);
            return;
        }
        Run(p => p.ReadBoardAsync(board, top, CancellationToken.None), done, null);
    }

    /// <summary>The last time-attack run the server accepted: its stage and the frames it reproduced.</summary>
    public (int Stage, long Frames)? m_last_run_accepted;
    /// <summary>Why the last run was not accepted (null when it was, or none was sent).</summary>
    public string? m_last_run_error;

    /// <summary>
    /// Sends a time-attack clear to the stage's time board: the play's seed and its recording, which
    /// the services server plays again on the game and ranks by the time it reproduces. Only the
    /// server keeps time boards; signed out, or on this computer's back end, nothing is sent.
    /// <paramref name="done"/> gets the frames the server counted, or null.
    /// </summary>
    public void SubmitRun(GhostRun run, Action<long?>? done)
    {
        if (!m_signed_in || m_provider is not ServerGameServices)
        {
            done?.Invoke(null);
            return;
        }
        var inputs = run.m_inputs;
        Run<long?>(p => p is ServerGameServices server
                ? server.SubmitRunAsync(run.m_stage, inputs, run.m_actor, CancellationToken.None, run.m_seed)
                : Task.FromResult<long?>(null),
            frames =>
            {
                if (frames is { } f) m_last_run_accepted = (run.m_stage, f);
                m_last_run_error = frames == null ? (m_provider as ServerGameServices)?.LastError ?? "not sent" : null;
                if (m_last_run_error != null)
                    ms_log?.WriteLine($"quarnel: the time-attack run of stage {run.m_stage + 1} was not ranked: {m_last_run_error}");
                done?.Invoke(frames);
            }, null);
    }

    // ---- cloud slots ------------------------------------------------------------------------

    public void ListSlots(Action<IReadOnlyList<CloudSlot>?> done)
    {
        if (!m_signed_in) { done(null); return; }
        Run(p => p.ListSlotsAsync(CancellationToken.None), done, null);
    }

    public void PutSlot(string name, string description, byte[] data, Action<bool> done)
    {
        if (!m_signed_in) { done(false); return; }
        Run(p => p.PutSlotAsync(name, description, data, CancellationToken.None), done, false);
    }

    public void GetSlot(string name, Action<byte[]?> done)
    {
        if (!m_signed_in) { done(null); return; }
        Run(p => p.GetSlotAsync(name, CancellationToken.None), done, null);
    }

    public void DeleteSlot(string name, Action<bool> done)
    {
        if (!m_signed_in) { done(false); return; }
        Run(p => p.DeleteSlotAsync(name, CancellationToken.None), done, false);
    }
}

/// <summary>Text ids of the services screens.</summary>
public static class ServiceTextIds
{
    public const int Offline = 550;
    public const int Leaderboards = 551;
    public const int BoardNormal = 552;
    public const int BoardTimeAttack = 553;
    public const int YourRank = 554;          // "You: #{0} · {1} ★"
    public const int NotRanked = 555;
    public const int SignedInAs = 556;        // "Signed in as {0}"
    public const int SignOut = 557;
    public const int NoScores = 558;
    public const int CloudSave = 559;
    public const int SaveToCloud = 560;
    public const int LoadFromCloud = 561;
    public const int NewSlot = 562;
    public const int Loading = 564;
    public const int ShareSaved = 565;        // "Picture saved to {0} ..."
    public const int ShareTextOnly = 566;
    public const int DeleteSlotQuestion = 567;
    public const int SignIn = 568;
    public const int OnThisComputer = 570;    // "(on this computer)"
    public const int OnServer = 571;          // "(services server)"
    public const int BoardTimes = 573;
    public const int Seconds = 574;           // "{0} s"
    public const int Stars = 572;             // "{0} ★"
}
