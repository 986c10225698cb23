using System.Collections;
using System.Drawing;
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The root of the running game: it lives on the "booting" scene object for the whole run,
/// creates and owns the subsystems and the two records, runs the start-up and quit sequences,
/// drives the subsystems every frame and physics step, and offers the screen-change transitions.
/// </summary>
public partial class GameSystem
{
    public ISocial? m_social;
    public Component? m_google_admob;
    public L10NSystem m_l10n_system = null!;
    public ObjectPoolSystem m_object_pool_system = null!;
    public StageSystem m_stage_system = null!;
    public SoundSystem m_sound_system = null!;
    public EffectSystem m_effect_system = null!;
    public ActorSystem m_actor_system = null!;
    public FrameTask? m_eyecatch_async;
    /// <summary>Overlay colour (r, g, b, a); opaque black at first so the first frames are covered.</summary>
    public Vector4 m_eyecatch_rgba = new(0f, 0f, 0f, 1f);
    public string m_selected_scene = "ingame";
    public GameData m_game_data = null!;
    public GameProperty m_game_property = null!;
    public Preload m_preload = null!;
    public Exiting m_exit = null!;
    public bool m_loading_progress;
    public RectangleF m_fill_rect;

    /// <summary>Width ÷ height the interface is laid out for; the layout adjusters set it.</summary>
    public static float ms_target_aspect = 1080f / 1920f;
    /// <summary>Where a data file the game refuses is named (the desktop launcher's error stream); null stays quiet.</summary>
    public static TextWriter? ms_content_log;

    /// <summary>One line naming a damaged data file and what was done about it.</summary>
    public static void ContentError(string message) => ms_content_log?.WriteLine("quarnel: " + Quarnel.Engine.TextEscape.ForMessage(message, 300));

    /// <summary>Draws the overlay; null draws nothing (headless).</summary>
    public static IOverlayDrawer? ms_overlay_drawer;
    /// <summary>The game camera, once it exists.</summary>
    public static IGameCameraControl? ms_game_camera;
    /// <summary>The coin and star bars, which register themselves.</summary>
    public static readonly List<IScreenBar> ms_screen_bars = new();

    public bool LoadingProgress => m_loading_progress;
    public GameData GameData => m_game_data;
    public GameProperty GameProperty => m_game_property;
    public ISocial? Social => m_social;
    public Component? GoogleAdmob => m_google_admob;
    public L10NSystem L10n => m_l10n_system;
    public ObjectPoolSystem ObjectPool => m_object_pool_system;
    public StageSystem Stage => m_stage_system;
    public SoundSystem Sound => m_sound_system;
    public EffectSystem Effect => m_effect_system;
    public ActorSystem Actor => m_actor_system;
    public string SelectedScene => m_selected_scene;

    /// <summary>The scene the start-up loads after "loading" ("ingame" unless a tool asks for "editor").</summary>
    public static string? ms_requested_scene;

    /// <summary>Forgets the instance and the seams, for tests and tools that start several games in one process.</summary>
    public static void ResetRootStatics()
    {
        ms_instance = null;
        ms_requested_scene = null;
        ms_overlay_drawer = null;
        ms_content_log = null;
        ms_game_camera = null;
        ms_screen_bars.Clear();
        ms_target_aspect = 1080f / 1920f;
        UISound.ResetStatics();
        ColumnSides.ResetStatics();
        PlayDeterminism.ResetStatics();
        GhostRuns.ResetStatics();
    }

    protected override void Awake()
    {
        if (ms_instance != null && ms_instance != this && IsAlive(ms_instance))
        {
            // A second copy of the booting content never runs.
            DestroyImmediate(GameObject);
            return;
        }
        ms_instance = this;
        DontDestroyOnLoad(GameObject);

        Setting.ms_default_language = L10NSystem.DefaultLanguage;
        Setting.Initialize();
        AddGameEvent("IngameSceneLoaded", OnIngameSceneLoaded);

        m_game_property = new GameProperty();
        m_game_data = new GameData();
        m_game_data.LoadFromFile();

        Notification.Init();
        Notification.Clear();

        QualitySettings.VSyncCount = 0;
        Application.TargetFrameRate = Setting.m_conserve_battery
            ? Setting.m_target_framerate_conserve_battery : Setting.m_target_framerate_default;
        Application.RunInBackground = false;
        Time.FixedDeltaTime = 1f / Setting.m_fixed_time_delta;
        Screen.NeverSleep = true;

        Rand.InitState(DateTime.Now.Millisecond);

        m_social = GameObject.GetComponent<ISocial>();

        m_l10n_system = new L10NSystem();
        m_object_pool_system = new ObjectPoolSystem();
        m_stage_system = new StageSystem();
        m_sound_system = new SoundSystem();
        m_effect_system = new EffectSystem();
        m_actor_system = new ActorSystem();
        m_l10n_system.Initialize();
        m_object_pool_system.Initialize();
        m_stage_system.Initialize();
        m_sound_system.Initialize();
        m_effect_system.Initialize();
        m_actor_system.Initialize();

        m_preload = new Preload(this);
        m_exit = new Exiting(this);

        var active = SceneManager.ActiveSceneName;
        if (active != "booting" && active.Length > 0) m_selected_scene = active;
        if (ms_requested_scene != null) m_selected_scene = ms_requested_scene;

        m_preload.Load();
    }

    protected override void Start()
    {
        var analytics = PlatformServices.ms_analytics;
        if (analytics.IsInitialized) analytics.Activate();
    }

    protected override void OnDestroy()
    {
        if (ms_instance != this) return;
        RemoveGameEvent("IngameSceneLoaded", OnIngameSceneLoaded);
        ms_instance = null;
    }

    // ---- frame loop ---------------------------------------------------------------------------

    protected override void Update()
    {
        if (m_game_property != null && m_game_property.m_playing) m_game_property.m_play_time += Time.DeltaTime;
        m_sound_system.Update();
        if (m_game_data != null && m_game_data.m_save_notices.Count > 0) ShowSaveNotice();
        Notification.Update();
        if (Time.TimeScale > 0.001f)
        {
            m_stage_system.Update();
            m_effect_system.Update();
            m_actor_system.Update();
        }
    }

    protected override void FixedUpdate()
    {
        if (Time.TimeScale <= 0.001f) return;
        m_stage_system.FixedUpdate();
        m_actor_system.FixedUpdate();
    }

    /// <summary>
    /// Tells the player what happened to the save file (kept aside, not saved), one message at a
    /// time, once the interface is up and free: never over a play, a screen change or another message.
    /// </summary>
    void ShowSaveNotice()
    {
        if (m_preload == null || m_preload.IsLoading || m_quitting) return;
        if (m_game_property != null && m_game_property.m_playing) return;
        if (Panel.IsLocked()) return;
        var box = PanelText.Box();
        if (box == null || box.IsActived()) return;
        if (m_game_data.TakeSaveNotice() is not { } notice) return;
        box.Show(EMessageBox.Ok, PanelText.Format(notice.m_text_id, notice.m_file), null);
    }

    /// <summary>Going to the background saves and schedules the reminders; coming back cancels them.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        Notification.Clear();
        if (paused)
        {
            if (m_game_data != null)
            {
                m_game_data.SaveToFile();
                m_game_data.ScheduleFreeGift();
            }
        }
        else
        {
            GC.Collect();
        }
    }

    void OnIngameSceneLoaded(object? param)
    {
        if (m_social != null && m_social.IsInitialized && !m_social.IsSignedIn
            && m_game_data.m_social_auto_login == ESocialAutoLogin.Yes)
            m_social.LogIn();
    }

    // ---- loading ----------------------------------------------------------------------------

    public static string ManifestPath(string scene) =>
        scene == "editor" ? "Script/ObjectPool/Preload_Editor" : "Script/ObjectPool/Preload";

    /// <summary>The loading task: reports every total at once, then loads every subsystem as its own task.</summary>
    public IEnumerator Load(Action? done, Action<int>? total_loading, Action? progress_loading)
    {
        bool editor = m_selected_scene == "editor";
        var manifest = new x2bObjectPool();
        try { manifest.Load(ManifestPath(m_selected_scene)); }
        catch (x2bFormatException e)
        {
            // A broken manifest loads nothing.
            ContentError($"{ManifestPath(m_selected_scene)}: {e.Message}; nothing is loaded");
            manifest = new x2bObjectPool();
        }
        if (total_loading != null)
        {
            total_loading(manifest.m_pool.Count);
            total_loading(manifest.m_effect.Count);
            total_loading(manifest.m_sound.Count);
            total_loading(manifest.m_music.Count);
            total_loading(Setting.m_all_actor_preload ? manifest.m_actor.Count : 1);
            if (!editor) total_loading(manifest.m_stage_file_num + manifest.m_block.Count); // a unit per template entry and per stage file
        }
        yield return null;

        int pending = 0;
        var progress = progress_loading ?? (static () => { });
        void Run(IEnumerator routine)
        {
            pending++;
            StartTask(routine);
        }
        Run(m_object_pool_system.Load(manifest, () => pending--, progress));
        Run(m_sound_system.Load(manifest, () => pending--, progress));
        Run(m_effect_system.Load(manifest, () => pending--, progress));
        Run(m_actor_system.Load(manifest, () => pending--, progress));
        if (!editor) Run(m_stage_system.Load(manifest, () => pending--, progress));
        m_loading_progress = true;

        while (pending > 0) yield return null;

        m_effect_system.WarmingUpBegin();
        yield return null;
        m_effect_system.WarmingUpEnd();
        yield return null;

        m_loading_progress = false;
        done?.Invoke();
        yield return null;
    }

    public IEnumerator UnloadAsync()
    {
        yield return m_actor_system.UnloadAsync();
        yield return m_effect_system.UnloadAsync();
        yield return m_sound_system.UnloadAsync();
        yield return m_stage_system.UnloadAsync();
        yield return m_object_pool_system.UnloadAsync();
        yield return Resources.UnloadUnusedAssets();
        GC.Collect();
        yield return null;
    }

    // ---- eye-catch --------------------------------------------------------------------------

    public static readonly Vector4 ms_clear = Vector4.Zero;

    /// <summary>With reduced motion a fade takes this share of its time: the screen is dark for less long.</summary>
    public const float m_reduced_motion_fade_scale = 0.5f;

    public void EyeCatchFade(bool unscaledtime, float duration, Vector4 to, Action? done)
    {
        if (Setting.m_reduced_motion) duration *= m_reduced_motion_fade_scale;
        if (m_eyecatch_async != null)
        {
            StopTask(m_eyecatch_async);
            m_eyecatch_async = null;
        }
        if (duration < 0.001f)
        {
            m_eyecatch_rgba = to;
            done?.Invoke();
            return;
        }
        m_eyecatch_async = StartTask(EyeCatchFadeAsync(unscaledtime, duration, to, done));
    }

    public IEnumerator EyeCatchFadeAsync(bool unscaledtime, float duration, Vector4 to, Action? done)
    {
        yield return null;
        var from = m_eyecatch_rgba;
        float elapsed = 0f;
        while (true)
        {
            m_eyecatch_rgba = Vector4.Lerp(from, to, System.Math.Clamp(elapsed / duration, 0f, 1f));
            elapsed += unscaledtime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            if (elapsed >= duration)
            {
                m_eyecatch_rgba = to;
                break;
            }
            yield return null;
        }
        yield return null;
        m_eyecatch_async = null;
        done?.Invoke();
    }

    /// <summary>Where the overlay goes: the layout's column when the screen is wider than the layout, else the whole screen.</summary>
    public static RectangleF ComputeFillRect(float screen_width, float screen_height, float target_aspect)
    {
        float aspect = screen_height > 0 ? screen_width / screen_height : target_aspect;
        float width, x;
        if (target_aspect < aspect - 0.001f)
        {
            width = screen_width * target_aspect / aspect;
            x = (screen_width - width) * 0.5f - 0.1f;
        }
        else
        {
            width = screen_width;
            x = -0.1f;
        }
        return new RectangleF(x, -0.1f, width + 0.2f, screen_height + 0.2f);
    }

    protected override void OnOverlay()
    {
        if (m_eyecatch_rgba.W <= 0.001f) return;
        m_fill_rect = ComputeFillRect(Screen.Width, Screen.Height, ms_target_aspect);
        ms_overlay_drawer?.FillRect(m_fill_rect, m_eyecatch_rgba);
    }

    // ---- delays and the UI lock ---------------------------------------------------------------

    public void ReserveAction(float wait_time, Action? done) => StartTask(_ReserveAction(wait_time, done));

    public IEnumerator _ReserveAction(float wait_time, Action? done)
    {
        if (MathF.Abs(wait_time) < float.Epsilon) yield return WaitForEndOfFrame.Instance;
        else yield return new WaitForSecondsRealtime(wait_time);
        done?.Invoke();
    }

    public void UILock(float wait_time, Action? done)
    {
        PanelUILock.SetActive(true);
        ReserveAction(wait_time, () =>
        {
            PanelUILock.SetActive(false);
            done?.Invoke();
        });
    }

    // ---- screen changes ---------------------------------------------------------------------

    void BeginChange()
    {
        foreach (var bar in ms_screen_bars.ToArray()) bar.Deactive();
        PanelUILock.SetActive(true);
    }

    void FadeOut(Action then) => EyeCatchFade(true, Setting.m_scene_fade_time, Setting.m_eyecatch_color, then);

    void FadeIn(Action? then) => EyeCatchFade(true, Setting.m_scene_fade_time, ms_clear, then);

    static void Unlock() => PanelUILock.SetActive(false);

    /// <summary>Plain to plain: fade to black, swap, fade back.</summary>
    public void ChangeUI(GameObject curr, GameObject? next, Action? done)
    {
        BeginChange();
        FadeOut(() =>
        {
            curr.SetActive(false);
            done?.Invoke();
            next?.SetActive(true);
            FadeIn(Unlock);
        });
    }

    /// <summary>Animated to plain: the leave animation, a short lock, then a fade over the swap.</summary>
    public void ChangeUI(IUIAnimatedScreen curr, GameObject? next, Action? done)
    {
        BeginChange();
        curr.OnLeave(() => UILock(0.1f, () =>
        {
            curr.GameObject.SetActive(false);
            done?.Invoke();
            FadeOut(() =>
            {
                next?.SetActive(true);
                FadeIn(Unlock);
            });
        }));
    }

    /// <summary>Plain to animated: fade to black, swap, then the enter animation while the fade clears.</summary>
    public void ChangeUI(GameObject curr, IUIAnimatedScreen? next, Action? done)
    {
        BeginChange();
        FadeOut(() =>
        {
            curr.SetActive(false);
            done?.Invoke();
            if (next != null)
            {
                next.GameObject.SetActive(true);
                next.OnEnter(Unlock);
                FadeIn(null);
            }
            else
            {
                FadeIn(Unlock);
            }
        });
    }

    /// <summary>Animated to animated: leave, swap, enter; no fade.</summary>
    public void ChangeUI(IUIAnimatedScreen curr, IUIAnimatedScreen? next, Action? done)
    {
        BeginChange();
        curr.OnLeave(() =>
        {
            curr.GameObject.SetActive(false);
            done?.Invoke();
            if (next != null)
            {
                next.GameObject.SetActive(true);
                next.OnEnter(Unlock);
            }
            else
            {
                Unlock();
            }
        });
    }

    // ---- plays ------------------------------------------------------------------------------

    public void IngameStart() => IngameStart(true);

    /// <summary>
    /// Builds the selected stage and spawns the player. The game collects garbage here, behind the
    /// fade, so a play starts clean; a tool restarting thousands of plays passes false.
    /// </summary>
    public void IngameStart(bool collect_garbage)
    {
        m_game_property.Start();
        // Before the stage is built: its coin flips follow the play's seed.
        PlayDeterminism.BeginPlay();
        m_stage_system.IngameStart();
        var player = m_actor_system.GetActor(m_game_data.m_selected_actor);
        m_actor_system.Player = player as Player;
        m_stage_system.GetSpawn(out EDirection dir, out var position);
        if (player != null)
        {
            player.Transform.Position = position;
            player.LookAt = dir;
            player.GameObject.SetActive(true);
            player.Transform.SetParent(null, true);
        }
        m_effect_system.Play(Setting.VfxPath("arrow"), -1, position + new Vector3(0f, 2f, 0f), Quaternion.Identity);
        ms_game_camera?.Initialize(player);
        if (collect_garbage) GC.Collect();
    }

    public void IngameEnd()
    {
        ReleaseAll();
        m_game_property.m_dead = false;
        m_game_property.m_playing = false;
        m_game_property.m_goal = false;
        ms_game_camera?.Initialize(null);
    }

    public void ReleaseAll()
    {
        m_actor_system.ReleaseAll();
        m_effect_system.ReleaseAll();
        m_sound_system.ReleaseAll();
        m_stage_system.ReleaseAll();
    }

    /// <summary>True once <see cref="Quit"/> has begun; a second request (the window closed while quitting) does nothing.</summary>
    public bool m_quitting;

    /// <summary>Saves and leaves: the title's back key and closing the window both come here.</summary>
    public void Quit()
    {
        if (m_quitting) return;
        m_quitting = true;
        Notification.Clear();
        if (m_game_data != null)
        {
            m_game_data.SaveToFile();
            m_game_data.ScheduleFreeGift();
        }
        ReleaseAll();
        m_sound_system.UnloadMusic();
        if (Setting.m_quick_quit) Application.Quit();
        else m_exit.Exit();
    }

    // ---- services ---------------------------------------------------------------------------

    /// <summary>When the rumble asked last ends, in unscaled seconds.</summary>
    float m_vibrate_until = float.NegativeInfinity;

    /// <summary>
    /// Rumbles for <paramref name="duration"/> seconds. The device has one motor: a rumble asked
    /// while one is still going is part of it, so one death on two hazards (each jolts, and the
    /// death itself does) is felt once.
    /// </summary>
    public void Vibrate(float duration)
    {
        if (!Vibration.IsSupported || duration <= 0f || !Setting.m_use_vibration) return;
        float now = Time.UnscaledTime;
        if (now < m_vibrate_until) return;
        m_vibrate_until = now + duration;
        Vibration.Vibrate((long)(duration * 1000f));
    }

    public void AnalyticsEvent(string event_name, IReadOnlyDictionary<string, object> event_data)
    {
        var a = PlatformServices.ms_analytics;
        if (a.IsInitialized) a.LogEvent(event_name, event_data);
    }
}

/// <summary>The start-up sequence: the loading screen while the selected scene and every resource load.</summary>
public sealed class Preload
{
    public const float m_loading_wait_time = 2.0f;

    readonly GameSystem m_root;
    public bool m_loading;

    public Preload(GameSystem root) => m_root = root;

    public bool IsLoading => m_loading;

    /// <summary>Frame number at which each step began, for the loading tests and the benchmarks.</summary>
    public readonly Dictionary<string, int> m_step_frames = new();

    public void Load()
    {
        m_loading = true;
        m_root.StartTask(_Load());
    }

    void Mark(string step) => m_step_frames[step] = Time.FrameCount;

    IEnumerator _Load()
    {
        m_loading = true;
        Mark("begin");
        yield return null;
        yield return null;

        SceneManager.LoadScene("loading");
        Mark("loading_scene");
        yield return null;

        GameObject? cam, canvas;
        while (true)
        {
            cam = GameObject.Find("LoadingCamera");
            canvas = GameObject.Find("LoadingCanvas");
            if (cam != null && canvas != null) break;
            yield return null;
        }
        EngineObject.DontDestroyOnLoad(cam);
        EngineObject.DontDestroyOnLoad(canvas);
        Mark("loading_visible");
        m_root.EyeCatchFade(true, Setting.m_scene_fade_time, GameSystem.ms_clear, null);
        yield return new WaitForSecondsRealtime(Setting.m_scene_fade_time);

        yield return new WaitForSecondsRealtime(m_loading_wait_time);

        var op = SceneManager.LoadSceneAsync(m_root.m_selected_scene);
        Mark("scene_load");
        yield return null;

        bool loaded = false;
        int total = 0, progress = 0;
        m_root.StartTask(m_root.Load(() => loaded = true, n => total += n, () => progress++));
        Mark("subsystems_load");
        var panel = canvas.GetComponentInChildren<PanelLoading>(true);
        panel?.OnProgress(0, total);
        m_total = total;

        while (true)
        {
            if (op.IsDone && loaded)
            {
                panel?.OnProgress(total, total);
                Mark("loaded");
                m_root.EyeCatchFade(true, Setting.m_scene_fade_time, Setting.m_eyecatch_color, null);
                yield return new WaitForSecondsRealtime(Setting.m_scene_fade_time);
                break;
            }
            if (m_root.LoadingProgress) panel?.OnProgress(progress, total);
            m_progress = progress;
            yield return null;
        }
        m_progress = progress;

        EngineObject.DestroyImmediate(cam);
        EngineObject.DestroyImmediate(canvas);
        GameSystem.OnGameEvent("IngameSceneLoaded", null);
        Mark("scene_loaded_event");
        GC.Collect();
        yield return new WaitForSecondsRealtime(Setting.m_scene_fade_time);
        m_loading = false;
        Mark("end");
    }

    /// <summary>The progress total the loading reported, and the count reached.</summary>
    public int m_total, m_progress;
}

/// <summary>The quit sequence: the "empty" scene, the subsystems unloaded, then the application leaves.</summary>
public sealed class Exiting
{
    readonly GameSystem m_root;

    public Exiting(GameSystem root) => m_root = root;

    public void Exit() => m_root.StartTask(_Exit());

    IEnumerator _Exit()
    {
        yield return null;
        SceneManager.LoadScene("empty");
        yield return null;
        m_root.m_actor_system.Unload();
        m_root.m_effect_system.Unload();
        m_root.m_sound_system.Unload();
        m_root.m_stage_system.Unload();
        m_root.m_object_pool_system.Unload();
        yield return null;
        Application.Quit();
    }
}
