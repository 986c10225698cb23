using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The game services as the options screen needs them: the leaderboards and the sign-in. The
/// game-services component implements it; until one does, the two entries stay greyed under
/// their "unavailable" covers. The cloud-save entry opens <see cref="PanelOption.m_panel_cloud_save"/>.
/// </summary>
public interface IGameServicesScreens
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    void LogIn();
    /// <summary>Shows a leaderboard; null shows all of them.</summary>
    void ShowLeaderBoard(string? board);
}

/// <summary>
/// The options screen: music, sound effects, vibration, shadows and battery saver toggles, the
/// language cycle, the game-services entries and four outside pages. It saves once when left
/// after a change. Its rows sit on a scrolling list, so more rows fit below.
/// </summary>
public sealed class PanelOption : Behaviour
{
    public UIAnimationPlayer? m_ui_anim;
    public PanelTitle? m_panel_title;
    /// <summary>The cloud-save pop-up (set by the game-services screens); absent, the entry stays greyed.</summary>
    public GameObject? m_panel_cloud_save;
    public GameObject? m_image_music_on, m_image_music_off, m_image_sfx_on, m_image_sfx_off;
    public GameObject? m_image_vibration_on, m_image_vibration_off, m_image_shadow_on, m_image_shadow_off;
    public GameObject? m_image_conserve_battery_on, m_image_conserve_battery_off;
    public GameObject? m_image_speedrun_timer_on, m_image_speedrun_timer_off;
    public GameObject? m_unable_vibration, m_unable_leaderboard, m_unable_cloud_save;
    public Text? m_text_language;
    public UIScrollRows? m_rows;
    public bool m_option_changed;
    /// <summary>The accessibility screen the "Accessibility" row opens.</summary>
    public PanelAccessibility? m_panel_accessibility;

    /// <summary>The language cycle of the language button, as system-language codes.</summary>
    public static readonly int[] ms_language_cycle = { 10, 14, 15, 22, 40, 41, 23 };

    /// <summary>The language after <paramref name="language"/> in the cycle; anything else goes to English.</summary>
    public static int NextLanguage(int language)
    {
        int i = Array.IndexOf(ms_language_cycle, language);
        return i < 0 ? ms_language_cycle[0] : ms_language_cycle[(i + 1) % ms_language_cycle.Length];
    }

    static bool CanVibrate => PlatformServices.ms_vibration is { IsSupported: true };

    IGameServicesScreens? Services => GameSystem.Get()?.Social as IGameServicesScreens;

    bool ServicesReady => Services is { IsInitialized: true };

    protected override void Awake()
    {
        PanelText.Show(m_unable_vibration, !CanVibrate);
        GameSystem.AddGameEvent("OnSocialStateChanged", OnSocialStateChanged);
    }

    protected override void OnDestroy() => GameSystem.RemoveGameEvent("OnSocialStateChanged", OnSocialStateChanged);

    protected override void OnEnable()
    {
        PanelStar.Get()?.Deactive();
        PanelCoin.Get()?.Deactive();
        // Over a paused play the play stays in sight under a dim, and its music goes on.
        PanelText.Show(m_play_dim, m_over_play != null);
        if (m_over_play == null)
        {
            PanelInitialize.Get()?.ActiveBackgroundUI(true);
            GameSystem.Get()?.Sound?.StopMusic();
        }
        if (m_back_from_controls)
        {
            // Back from the controls screen: the same visit goes on (its changes still to save).
            m_back_from_controls = false;
            RefreshImages();
            return;
        }
        m_option_changed = false;
        m_rows?.ScrollToTop();
        RefreshImages();
        OnSocialStateChanged(null);
    }

    void OnSocialStateChanged(object? param)
    {
        bool ready = ServicesReady;
        PanelText.Show(m_unable_leaderboard, !ready);
        PanelText.Show(m_unable_cloud_save, !ready || m_panel_cloud_save == null);
    }

    public void RefreshImages()
    {
        static void Pair(GameObject? on, GameObject? off, bool value)
        {
            PanelText.Show(on, value);
            PanelText.Show(off, !value);
        }
        Pair(m_image_music_on, m_image_music_off, Setting.m_use_music);
        Pair(m_image_sfx_on, m_image_sfx_off, Setting.m_use_sfx);
        Pair(m_image_shadow_on, m_image_shadow_off, Setting.m_use_shadow);
        Pair(m_image_conserve_battery_on, m_image_conserve_battery_off, Setting.m_conserve_battery);
        Pair(m_image_speedrun_timer_on, m_image_speedrun_timer_off, Setting.m_speedrun_timer);
        // A device that cannot vibrate shows the option as on (and greyed): there is nothing to turn off.
        Pair(m_image_vibration_on, m_image_vibration_off, Setting.m_use_vibration || !CanVibrate);
        PanelText.Set(m_text_language, PanelText.Get(EconomyTextIds.LanguageName));
    }

    void Toggled(bool now_on)
    {
        RefreshImages();
        if (Setting.m_use_sfx) UISound.OnEvent(now_on ? "ui_option_on" : "ui_option_off");
    }

    public void OnClick_Music()
    {
        if (Panel.IsLocked()) return;
        m_option_changed = true;
        Setting.m_use_music = !Setting.m_use_music;
        Toggled(Setting.m_use_music);
    }

    public void OnClick_Sfx()
    {
        if (Panel.IsLocked()) return;
        m_option_changed = true;
        Setting.m_use_sfx = !Setting.m_use_sfx;
        RefreshImages();
        if (Setting.m_use_sfx) UISound.OnEvent("ui_option_on");
    }

    public void OnClick_Vibration()
    {
        if (Panel.IsLocked()) return;
        m_option_changed = true;
        Setting.m_use_vibration = !Setting.m_use_vibration;
        if (Setting.m_use_vibration && CanVibrate) PlatformServices.ms_vibration!.Vibrate(100);
        Toggled(Setting.m_use_vibration);
    }

    public void OnClick_Shadow()
    {
        if (Panel.IsLocked()) return;
        m_option_changed = true;
        Setting.m_use_shadow = !Setting.m_use_shadow;
        GameSystem.OnGameEvent("GraphicOptionChanged", null);
        Toggled(Setting.m_use_shadow);
    }

    public void OnClick_ConserveBattery()
    {
        if (Panel.IsLocked()) return;
        m_option_changed = true;
        Setting.m_conserve_battery = !Setting.m_conserve_battery;
        GameSystem.OnGameEvent("GraphicOptionChanged", null);
        Toggled(Setting.m_conserve_battery);
    }

    /// <summary>Play time to the hundredth on the HUD of every stage.</summary>
    public void OnClick_SpeedrunTimer()
    {
        if (Panel.IsLocked()) return;
        m_option_changed = true;
        Setting.m_speedrun_timer = !Setting.m_speedrun_timer;
        Toggled(Setting.m_speedrun_timer);
    }

    public void OnClick_Language()
    {
        if (Panel.IsLocked()) return;
        UISound.OnEvent("ui_option_on");
        m_option_changed = true;
        Setting.m_language = NextLanguage(Setting.m_language);
        RefreshImages();
    }

    void Link(Action act)
    {
        if (!Panel.BeginClick()) return;
        var gs = GameSystem.Get();
        if (gs == null) return;
        gs.UILock(Setting.m_click_sound_wait_time, act);
    }

    public void OnClick_Rateus() => Link(() =>
    {
        var data = GameData.Get();
        if (data != null)
        {
            data.m_rate_us_done = true;
            data.SaveToFile();
        }
        PlatformLinks.Open(Setting.m_app_url);
    });

    public void OnClick_Facebook() => Link(() => PlatformLinks.Open(Setting.m_fan_page));

    public void OnClick_PrivacyPolicy() => Link(() => PlatformLinks.Open(Setting.m_privacy_policy));

    public void OnClick_TermsOfSerivces() => Link(() => PlatformLinks.Open(Setting.m_terms_of_services));

    public void OnClick_Leaderboard()
    {
        if (!Panel.BeginClick()) return;
        var services = Services;
        var gs = GameSystem.Get();
        if (services == null || !services.IsInitialized || gs == null) return;
        if (services.IsLoggedIn) gs.UILock(Setting.m_click_sound_wait_time, () => services.ShowLeaderBoard(null));
        else
        {
            services.LogIn();
            gs.UILock(Setting.m_click_sound_wait_time, null);
        }
    }

    public void OnClick_CloudSave()
    {
        if (!Panel.BeginClick()) return;
        if (m_panel_cloud_save == null || !ServicesReady) return;
        Panel.OpenPopup(m_panel_cloud_save, m_panel_cloud_save.GetComponent<UIAnimationPlayer>());
    }

    /// <summary>Opens the accessibility screen; a change made here first is saved, as leaving would.</summary>
    public void OnClick_Accessibility()
    {
        if (!Panel.BeginClick()) return;
        var gs = GameSystem.Get();
        if (gs == null || m_ui_anim == null || m_panel_accessibility?.m_ui_anim == null) return;
        if (m_option_changed) GameData.Get()?.SaveToFile();
        m_option_changed = false;
        gs.ChangeUI(m_ui_anim, m_panel_accessibility.m_ui_anim, null);
    }

    public void OnClick_Back()
    {
        if (!Panel.BeginClick()) return;
        if (m_option_changed) GameData.Get()?.SaveToFile();
        m_option_changed = false;
        if (m_over_play != null)
        {
            CloseOverPlay();
            return;
        }
        var gs = GameSystem.Get();
        if (gs != null && m_ui_anim != null && m_panel_title?.m_ui_anim != null) gs.ChangeUI(m_ui_anim, m_panel_title.m_ui_anim, null);
    }

    // ---- over a paused play, and the controls screen ------------------------------------------

    /// <summary>The dim over the paused play, shown instead of the menu backdrop.</summary>
    public GameObject? m_play_dim;
    public PanelControls? m_panel_controls;
    PanelGamePlay? m_over_play;
    bool m_back_from_controls;

    public bool IsOverPlay => m_over_play != null;

    /// <summary>Opens over the paused play; leaving goes back to its pause panel.</summary>
    public void OpenOverPlay(PanelGamePlay play)
    {
        m_over_play = play;
        Panel.OpenPopup(GameObject, m_ui_anim);
    }

    /// <summary>Closes over the play (the back button, or the play ending under it) and hands back to the pause panel.</summary>
    public void CloseOverPlay()
    {
        var play = m_over_play;
        if (play == null) return;
        if (m_panel_controls != null && m_panel_controls.GameObject.ActiveSelf) m_panel_controls.GameObject.SetActive(false);
        Panel.ClosePopup(GameObject, m_ui_anim, null, () =>
        {
            m_over_play = null;
            m_back_from_controls = false;
            play.OnOptionsClosed();
        });
    }

    public void OnClick_Controls()
    {
        if (!Panel.BeginClick() || m_panel_controls == null || m_ui_anim == null) return;
        m_panel_controls.m_over_play = m_over_play != null;
        var gs = GameSystem.Get();
        if (gs != null && m_panel_controls.m_ui_anim != null) gs.ChangeUI(m_ui_anim, m_panel_controls.m_ui_anim, null);
    }

    /// <summary>The controls screen went back: this visit of the options goes on.</summary>
    public void ReturnFromControls()
    {
        m_back_from_controls = true;
        var gs = GameSystem.Get();
        if (gs != null && m_panel_controls?.m_ui_anim != null && m_ui_anim != null) gs.ChangeUI(m_panel_controls.m_ui_anim, m_ui_anim, null);
    }

    /// <summary>A binding changed on the controls screen: saved when the options are left.</summary>
    public void MarkChanged() => m_option_changed = true;

    public void OnEscKey() => OnClick_Back();
}
