using Quarnel.Engine;

namespace Quarnel;

/// <summary>A rewarded-video service: one video loaded at a time, five notices on the main thread.</summary>
public interface IRewardedVideoProvider
{
    event Action? Loaded;
    event Action? FailedToLoad;
    event Action? Opening;
    event Action? Rewarded;
    event Action? Closed;
    void Initialize(string app_id);
    void Load(string ad_unit);
    bool IsLoaded { get; }
    void Show();
}

/// <summary>
/// Keeps one rewarded video loaded, tells the panels whether one is ready (polled every 0.2 s of
/// real time), plays it on request and reports whether the reward was earned. A failed load is
/// asked again 10 s later, without limit.
/// </summary>
public sealed class GoogleAdmobIntergration : Behaviour
{
    static GoogleAdmobIntergration? ms_instance;

    /// <summary>The service used when the component starts; the desktop sponsor card unless a test sets another.</summary>
    public static Func<GameObject, IRewardedVideoProvider>? ms_provider_factory;

    /// <summary>Readiness changes; panels subscribe when created and unsubscribe when destroyed.</summary>
    public static event Action<bool>? OnRewardAdReadyState;

    public string m_android_app_id = "quarnel-desktop";
    public string m_android_id_rewarded_ad = "quarnel-sponsor-card";
    public bool m_initialized;
    public IRewardedVideoProvider? m_reward_ad;
    public bool m_show_reward_ad;
    public float m_request_reward_ad_delay = 10f;
    public float m_request_reward_ad_elapsed;
    public Action<bool>? m_done_action;
    public bool m_reward_ad_result;
    public bool m_reward_ad_ready;
    public TimeProgress m_reward_ad_ready_tp = new(0.2f);

    public static GoogleAdmobIntergration? Get() => ms_instance != null && IsAlive(ms_instance) ? ms_instance : null;

    public bool IsInitialized => m_initialized;
    public bool IsShowRewardAd => m_show_reward_ad;
    public bool IsReadyRewardAd => m_reward_ad?.IsLoaded ?? false;

    internal static void ResetStatics()
    {
        ms_instance = null;
        ms_provider_factory = null;
        OnRewardAdReadyState = null;
    }

    protected override void Awake()
    {
        ms_instance = this;
        if (GameSystem.Get() is { } gs) gs.m_google_admob = this;
    }

    protected override void Start()
    {
        m_initialized = true;
        m_request_reward_ad_elapsed = m_request_reward_ad_delay + 1f;
        m_reward_ad = ms_provider_factory != null ? ms_provider_factory(GameObject) : GameObject.AddComponent<DesktopRewardedVideo>();
        m_reward_ad.Initialize(m_android_app_id);
        m_reward_ad.Loaded += OnLoaded;
        m_reward_ad.FailedToLoad += OnFailedToLoad;
        m_reward_ad.Opening += OnOpening;
        m_reward_ad.Rewarded += OnRewarded;
        m_reward_ad.Closed += OnClosed;
        m_reward_ad.Load(m_android_id_rewarded_ad);
        GameSystem.AddGameEvent("RefreshRewardAdState", OnRefreshRewardAdState);
    }

    protected override void OnDestroy()
    {
        GameSystem.RemoveGameEvent("RefreshRewardAdState", OnRefreshRewardAdState);
        if (m_reward_ad != null)
        {
            m_reward_ad.Loaded -= OnLoaded;
            m_reward_ad.FailedToLoad -= OnFailedToLoad;
            m_reward_ad.Opening -= OnOpening;
            m_reward_ad.Rewarded -= OnRewarded;
            m_reward_ad.Closed -= OnClosed;
        }
        if (ms_instance == this) ms_instance = null;
    }

    protected override void Update()
    {
        if (!m_initialized || m_show_reward_ad || m_reward_ad == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (!m_reward_ad_ready_tp.Update(dt))
        {
            m_reward_ad_ready_tp.Init();
            bool loaded = m_reward_ad.IsLoaded;
            if (loaded != m_reward_ad_ready)
            {
                m_reward_ad_ready = loaded;
                OnRewardAdReadyState?.Invoke(loaded);
            }
        }
        if (m_request_reward_ad_elapsed < m_request_reward_ad_delay)
        {
            m_request_reward_ad_elapsed += dt;
            if (m_request_reward_ad_elapsed >= m_request_reward_ad_delay && !m_reward_ad.IsLoaded)
                m_reward_ad.Load(m_android_id_rewarded_ad);
        }
    }

    void OnLoaded() => m_request_reward_ad_elapsed = m_request_reward_ad_delay + 1f;

    void OnFailedToLoad() => m_request_reward_ad_elapsed = 0f;

    void OnOpening()
    {
        m_show_reward_ad = true;
        m_reward_ad_ready = false;
        OnRewardAdReadyState?.Invoke(false);
    }

    void OnRewarded() => m_reward_ad_result = true;

    void OnClosed()
    {
        m_show_reward_ad = false;
        m_reward_ad?.Load(m_android_id_rewarded_ad);
        var done = m_done_action;
        bool result = m_reward_ad_result;
        m_done_action = null;
        m_reward_ad_result = false;
        done?.Invoke(result);
    }

    void OnRefreshRewardAdState(object? param) => OnRewardAdReadyState?.Invoke(m_reward_ad_ready);

    /// <summary>Plays the loaded video; <paramref name="done_action"/> learns whether it earned the reward (false at once when none is ready).</summary>
    public void ShowRewardAd(Action<bool>? done_action)
    {
        if (m_reward_ad != null && m_reward_ad.IsLoaded)
        {
            m_done_action = done_action;
            m_reward_ad_result = false;
            m_reward_ad.Show();
        }
        else done_action?.Invoke(false);
    }
}

/// <summary>What the sponsor card shows; the content builds it (our own art: a character showcase).</summary>
public interface ISponsorCardView
{
    void Open(Action on_close);
    void SetCountdown(int seconds_left, bool can_claim);
    void Close();
}

/// <summary>
/// The desktop's rewarded video: an in-game sponsor card that counts down five seconds. Closing it
/// early gives no reward. It "loads" for a moment first, and <see cref="ms_fail_to_load"/> (an
/// option for trying the retry path) makes every load fail.
/// </summary>
public sealed class DesktopRewardedVideo : Behaviour, IRewardedVideoProvider
{
    public static bool ms_fail_to_load;
    /// <summary>Builds the card's view; none shows nothing (headless) and the countdown still runs.</summary>
    public static Func<Transform, ISponsorCardView>? ms_view_factory;

    public float m_load_time = 0.8f;
    public float m_watch_time = 5f;

    public event Action? Loaded, FailedToLoad, Opening, Rewarded, Closed;

    bool m_loading, m_loaded, m_showing, m_rewarded;
    float m_elapsed;
    ISponsorCardView? m_view;

    public bool IsLoaded => m_loaded;
    public bool IsShowing => m_showing;

    public void Initialize(string app_id) { }

    public void Load(string ad_unit)
    {
        if (m_loaded || m_showing) return;
        m_loading = true;
        m_elapsed = 0f;
    }

    public void Show()
    {
        if (!m_loaded || m_showing) return;
        m_loaded = false;
        m_showing = true;
        m_rewarded = false;
        m_elapsed = 0f;
        m_view ??= ms_view_factory?.Invoke(Transform);
        Opening?.Invoke();
        m_view?.Open(CloseCard);
        m_view?.SetCountdown((int)MathF.Ceiling(m_watch_time), false);
    }

    /// <summary>The card's close button: before the countdown ends there is no reward.</summary>
    public void CloseCard()
    {
        if (!m_showing) return;
        m_showing = false;
        m_view?.Close();
        Closed?.Invoke();
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (m_loading)
        {
            m_elapsed += dt;
            if (m_elapsed < m_load_time) return;
            m_loading = false;
            if (ms_fail_to_load) FailedToLoad?.Invoke();
            else
            {
                m_loaded = true;
                Loaded?.Invoke();
            }
        }
        else if (m_showing && !m_rewarded)
        {
            m_elapsed += dt;
            float left = m_watch_time - m_elapsed;
            if (left <= 0f)
            {
                m_rewarded = true;
                Rewarded?.Invoke();
                if (m_view == null) CloseCard(); // nothing on screen to close: done at once
                else m_view.SetCountdown(0, true);
            }
            else m_view?.SetCountdown((int)MathF.Ceiling(left), false);
        }
    }
}
