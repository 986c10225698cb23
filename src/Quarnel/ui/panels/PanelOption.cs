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
        PanelInitialize.Get()?.ActiveBackgroundUI(true);
        GameSystem.Get()?.Sound?.StopMusic();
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

    public void OnClick_Back()
    {
        if (!Panel.BeginClick()) return;
        if (m_option_changed) GameData.Get()?.SaveToFile();
        m_option_changed = false;
        var gs = GameSystem.Get();
        if (gs != null && m_ui_anim != null && m_panel_title?.m_ui_anim != null) gs.ChangeUI(m_ui_anim, m_panel_title.m_ui_anim, null);
    }

    public void OnEscKey() => OnClick_Back();
}
