using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Every tuning value of the game: paths, screen and timing limits, audio levels, the player's
/// options, the block speed tables and the whole economy. <see cref="Reset"/> holds the initial
/// values; <see cref="Initialize"/> adjusts a few for the device; the player's options are then
/// overwritten from the save file. Economy numbers are kept masked (<see cref="CryptInt"/>).
/// </summary>
public static class Setting
{
    // Version, paths and names.
    public static int m_version;
    public static int m_num_of_release_stage;
    public static string m_cloud_save_name;
    public static string m_user_data_path;
    public static string m_base_path_font;
    public static string m_base_path_sfx;
    public static string m_base_path_music;
    public static string m_base_path_vfx;
    public static string m_base_path_actor;
    public static string m_base_path_block;

    // Stage geometry and block tables (five-entry tables are indexed by ESpeed).
    public static float m_grid_size;
    public static float m_player_death_depth;
    public static float m_player_depth;
    public static float m_prop_depth;
    public static float[] m_block_depths;
    public static float[] m_block_move_speeds;
    public static float[] m_block_rotate_speeds;
    public static float[] m_block_waypoint_delays;
    public static float[] m_block_fire_speeds;
    public static float[] m_block_trap_swing_speeds;
    public static float[] m_block_swing_speeds;
    public static float[] m_block_hang_speeds;
    public static float[] m_actor_jump_scales;

    // Screen, timing and flow.
    public static int m_android_api_level;
    public static int m_native_screen_width;
    public static int m_native_screen_height;
    public static int m_max_screen_width;
    public static int m_max_screen_height;
    public static bool m_use_letter_box;
    public static bool m_low_spec_resolusion_limit;
    public static bool m_quick_quit;
    public static bool m_use_async_load;
    public static bool m_all_actor_preload;
    /// <summary>Fade overlay colour, (r, g, b, a).</summary>
    public static Vector4 m_eyecatch_color;
    public static float m_scene_fade_time;
    public static float m_click_sound_wait_time;
    public static int m_fixed_time_delta;
    public static int m_target_framerate_default;
    public static int m_target_framerate_conserve_battery;

    // Audio.
    public static float m_volume_fx;
    public static float m_volume_ui;
    public static float m_volume_music;
    public static float m_volume_music_defualt;
    public static bool m_use_sfx_3d;
    public static float m_sfx_spatial;
    public static float m_sfx_pan_dist;
    public static float m_sfx_min_dist;
    public static float m_sfx_max_dist;

    // The player's options (all but m_use_notification go into the save file).
    public static int m_language;
    public static bool m_conserve_battery;
    public static bool m_use_shadow;
    public static bool m_use_sfx;
    public static bool m_use_music;
    public static bool m_use_vibration;
    public static bool m_use_notification;
    // The speedrun timer: play time to the hundredth on the HUD of every stage (saved with the options).
    public static bool m_speedrun_timer;

    // Accessibility options, saved with the others in a block of their own (a save without it
    // loads them off). Reduced motion: no camera shake, no flashing blinks, gentler fades.
    public static bool m_reduced_motion;
    public static bool m_high_contrast_hud;
    /// <summary>Switch and trigger colours from a palette told apart with every common colour-vision deficiency.</summary>
    public static bool m_colour_blind_palette;

    // Links opened by the options panel and used in share texts.
    public static string m_app_url;
    public static string m_app_web_url;
    public static string m_fan_page;
    public static string m_terms_of_services;
    public static string m_privacy_policy;
    /// <summary>The services server's address; empty uses QUARNEL_SERVICES_URL, else the local back end.</summary>
    public static string m_services_url = "";

    // Characters, chapters and economy.
    public static bool m_actor_flip;
    public static float m_player_revival_invincible_time;
    public static EActor m_default_character;
    public static EActor m_package_character;
    public static int m_world_time_line_change_wait_stage;
    public static int m_chapter_stage_num;
    public static CryptInt m_chapter_unlock_star_num;
    public static CryptInt m_time_attack_unlock_star_num;
    public static CryptInt m_stage_skip_coin;
    public static CryptInt m_actor_card_open_coin;
    public static CryptInt m_coin_shop_reward_coin;
    public static CryptInt[] m_world_unlock_coin;
    public static CryptInt[] m_star_reward_coins;
    public static CryptInt[] m_daily_reward_coin;
    public static CryptInt[] m_free_gift_reward_coin;
    public static CryptInt m_free_gift_reward_first_spin;
    public static byte[] m_free_gift_reward_chance_db;
    public static int m_free_gift_reward_chance_index;

    // Per-character tables, indexed by EActor.
    public static CryptInt[] m_actor_unlock_level;
    public static CryptInt[] m_actor_unlock_coin;
    public static CryptInt[] m_actor_unlock_card_num;
    public static CryptInt[] m_actor_card_gashapon_chance;
    public static CryptInt[] m_actor_card_open_num_min;
    public static CryptInt[] m_actor_card_open_num_max;

    /// <summary>Weights of the seven free-gift slots in the shuffled draw sequence.</summary>
    static readonly int[] ms_free_gift_weights = { 0, 10, 1, 0, 5, 10, 0 };

    /// <summary>The device language as a language number; the localisation system replaces this
    /// with its own mapping. English (10) until then.</summary>
    public static Func<int> ms_default_language = static () => 10;

    static Setting() => Reset();

    /// <summary>Restores every initial value (the state before <see cref="Initialize"/>).</summary>
    static readonly Dictionary<string, string> ms_vfx_paths = new(), ms_sfx_paths = new();
    static string ms_vfx_paths_base = "", ms_sfx_paths_base = "";

    /// <summary>The effect folder's path of <paramref name="name"/>, made once (plays ask for it every time).</summary>
    public static string VfxPath(string name) => CachedPath(ms_vfx_paths, ref ms_vfx_paths_base, m_base_path_vfx, name);

    /// <summary>The sound effect folder's path of <paramref name="name"/>, made once.</summary>
    public static string SfxPath(string name) => CachedPath(ms_sfx_paths, ref ms_sfx_paths_base, m_base_path_sfx, name);

    static string CachedPath(Dictionary<string, string> cache, ref string cached_base, string folder, string name)
    {
        if (!ReferenceEquals(cached_base, folder))
        {
            cache.Clear();
            cached_base = folder;
        }
        if (!cache.TryGetValue(name, out var path)) cache[name] = path = folder + name;
        return path;
    }

    [MemberNotNull(nameof(m_cloud_save_name), nameof(m_user_data_path), nameof(m_base_path_font), nameof(m_base_path_sfx),
        nameof(m_base_path_music), nameof(m_base_path_vfx), nameof(m_base_path_actor), nameof(m_base_path_block),
        nameof(m_block_depths), nameof(m_block_move_speeds), nameof(m_block_rotate_speeds), nameof(m_block_waypoint_delays),
        nameof(m_block_fire_speeds), nameof(m_block_trap_swing_speeds), nameof(m_block_swing_speeds), nameof(m_block_hang_speeds),
        nameof(m_actor_jump_scales), nameof(m_app_url), nameof(m_app_web_url), nameof(m_fan_page), nameof(m_terms_of_services),
        nameof(m_privacy_policy), nameof(m_chapter_unlock_star_num), nameof(m_time_attack_unlock_star_num), nameof(m_stage_skip_coin),
        nameof(m_actor_card_open_coin), nameof(m_coin_shop_reward_coin), nameof(m_world_unlock_coin), nameof(m_star_reward_coins),
        nameof(m_daily_reward_coin), nameof(m_free_gift_reward_coin), nameof(m_free_gift_reward_first_spin),
        nameof(m_free_gift_reward_chance_db), nameof(m_actor_unlock_level), nameof(m_actor_unlock_coin),
        nameof(m_actor_unlock_card_num), nameof(m_actor_card_gashapon_chance), nameof(m_actor_card_open_num_min),
        nameof(m_actor_card_open_num_max))]
    public static void Reset()
    {
        m_version = 112;
        m_num_of_release_stage = 300;
        m_cloud_save_name = "skipwell.dat";
        m_user_data_path = ".skipwell.dat";
        m_base_path_font = "Font/";
        m_base_path_sfx = "Sound/Fx/";
        m_base_path_music = "Sound/Music/";
        m_base_path_vfx = "Effect/";
        m_base_path_actor = "Actor/";
        m_base_path_block = "Block/";

        m_grid_size = 1.0f;
        m_player_death_depth = 0.75f;
        m_player_depth = 0.0f;
        m_prop_depth = -0.2f;
        m_block_depths = new float[Type.EBlockCount];
        m_block_depths[(int)EBlock.Block_Star] = 0.3f;
        m_block_depths[(int)EBlock.Block_Trap_1] = 0.1f;
        m_block_depths[(int)EBlock.Block_Trap_2] = 0.2f;
        m_block_move_speeds = new[] { 0.7f, 1.2f, 1.8f, 4.0f, 6.0f };
        m_block_rotate_speeds = new[] { 15f, 45f, 90f, 120f, 180f };
        m_block_waypoint_delays = new[] { 2.0f, 1.5f, 1.0f, 0.5f, 0.0f };
        m_block_fire_speeds = new[] { 5.0f, 7.5f, 10.0f, 15.0f, 20.0f };
        m_block_trap_swing_speeds = new[] { 1.0f, 1.5f, 2.0f, 2.5f, 3.0f };
        m_block_swing_speeds = new[] { 2.0f, 2.5f, 3.0f, 3.5f, 4.0f };
        m_block_hang_speeds = new[] { 2.0f, 2.5f, 3.0f, 3.5f, 4.0f };
        m_actor_jump_scales = new[] { 0.87f, 1.13f, 1.38f, 1.57f, 1.96f };

        m_android_api_level = -1;
        m_native_screen_width = 0;
        m_native_screen_height = 0;
        m_max_screen_width = 0;
        m_max_screen_height = 0;
        m_use_letter_box = true;
        m_low_spec_resolusion_limit = true;
        m_quick_quit = false;
        m_use_async_load = false;
        m_all_actor_preload = false;
        m_eyecatch_color = new Vector4(0f, 0f, 0f, 1f);
        m_scene_fade_time = 0.2f;
        m_click_sound_wait_time = 0.75f;
        m_fixed_time_delta = 60;
        m_target_framerate_default = 60;
        // The battery saver halves the frame rate (the game's logic steps stay at 1/60 s).
        m_target_framerate_conserve_battery = 30;

        m_volume_fx = 1.0f;
        m_volume_ui = 1.0f;
        m_volume_music = 0.4f;
        m_volume_music_defualt = 0.4f;
        m_use_sfx_3d = false;
        m_sfx_spatial = 0.0f;
        m_sfx_pan_dist = 7.0f;
        m_sfx_min_dist = 30.0f;
        m_sfx_max_dist = 50.0f;

        m_language = 10;
        m_conserve_battery = false;
        m_use_shadow = false;
        m_use_sfx = true;
        m_use_music = true;
        m_use_vibration = false;
        m_use_notification = true;
        m_reduced_motion = false;
        m_high_contrast_hud = false;
        m_colour_blind_palette = false;
        m_speedrun_timer = false;

        m_app_url = "https://quarnel.example/store/quarnel";
        m_app_web_url = "https://quarnel.example/quarnel";
        m_fan_page = "https://quarnel.example/community";
        m_terms_of_services = "https://quarnel.example/legal/terms";
        m_privacy_policy = "https://quarnel.example/legal/privacy";
        m_services_url = "";

        m_actor_flip = true;
        m_player_revival_invincible_time = 3.0f;
        m_default_character = EActor.Player_1;
        m_package_character = EActor.Player_16;
        m_world_time_line_change_wait_stage = 3;
        m_chapter_stage_num = 10;
        m_chapter_unlock_star_num = new CryptInt(0);
        m_time_attack_unlock_star_num = new CryptInt(60);
        m_stage_skip_coin = new CryptInt(1000);
        m_actor_card_open_coin = new CryptInt(300);
        m_coin_shop_reward_coin = new CryptInt(100);
        m_world_unlock_coin = Crypt(0);
        m_star_reward_coins = Crypt(20, 25, 30);
        m_daily_reward_coin = Crypt(100, 150, 150, 200, 200, 200, 300, 300, 300, 300);
        m_free_gift_reward_coin = Crypt(1, 150, 50, 3, 250, 100, 25);
        m_free_gift_reward_first_spin = new CryptInt(4);
        m_free_gift_reward_chance_db = BuildFreeGiftSequence();
        m_free_gift_reward_chance_index = -1;

        //                                   P1  P2  P3  P4  P5   P6  P7   P8   P9   P10 P11    P12    P13    P14    P15  P16
        m_actor_unlock_level = Crypt(0, 10, 40, 5, 300, 20, 200, 160, 100, 80, 0, 0, 0, 0, 120, -1);
        m_actor_unlock_coin = Crypt(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 15000, 15000, 20000, 20000, 0, 0);
        m_actor_unlock_card_num = Crypt(0, 20, 40, 10, 130, 40, 130, 100, 70, 70, 150, 150, 200, 200, 100, -1);
        m_actor_card_gashapon_chance = Crypt(0, 500, 50, 500, 50, 50, 50, 50, 50, 50, 25, 25, 25, 25, 50, 0);
        m_actor_card_open_num_min = Crypt(0, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 0);
        m_actor_card_open_num_max = Crypt(0, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 0);
        // The keys and pad buttons of a play are options too: a fresh launch has the defaults.
        ControlBindings.ResetToDefaults();
    }

    static CryptInt[] Crypt(params int[] values) => Array.ConvertAll(values, static v => new CryptInt(v));

    /// <summary>Each slot number as many times as its weight, in slot order (the draw order comes from shuffling).</summary>
    static byte[] BuildFreeGiftSequence()
    {
        var seq = new List<byte>();
        for (var slot = 0; slot < ms_free_gift_weights.Length; slot++)
            for (var n = 0; n < ms_free_gift_weights[slot]; n++) seq.Add((byte)slot);
        return seq.ToArray();
    }

    /// <summary>
    /// Adjusts the settings for this device; called first thing by the root. Subscribes the graphic
    /// options to "GameLoaded" and "GraphicOptionChanged", reads the screen and the platform,
    /// picks the render resolution and the default shadow option.
    /// </summary>
    public static void Initialize()
    {
        GameSystem.AddGameEvent("GameLoaded", OnChangeGraphicOption);
        GameSystem.AddGameEvent("GraphicOptionChanged", OnChangeGraphicOption);

        m_language = ms_default_language();
        m_user_data_path = Application.PersistentDataPath + "/" + ".skipwell.dat";
        m_android_api_level = ReadApiLevel();
        m_native_screen_width = Screen.NativeWidth;
        m_native_screen_height = Screen.NativeHeight;

        DetectResolution();
        m_use_shadow = GetDefaultShadowOption();
    }

    static int ReadApiLevel()
    {
        try { return SystemInfo.OsApiLevel; }
        catch (Exception) { return -1; }
    }

    /// <summary>Picks the largest render resolution: common phone aspects keep their native size up
    /// to a limit (lowered on low-design devices), anything larger renders at three quarters.</summary>
    public static void DetectResolution()
    {
        var w = m_native_screen_width = Screen.NativeWidth;
        var h = m_native_screen_height = Screen.NativeHeight;
        m_max_screen_width = w;
        m_max_screen_height = h;
        if (w <= 0 || h <= 0) return;

        var a = (float)w / h;
        var low = IsLowSpecDevice() && m_low_spec_resolusion_limit;

        foreach (var (aspect, limit, lowW, lowH) in ms_resolution_table)
        {
            if (MathF.Abs(a - aspect) >= 0.01f) continue;
            if (w > limit) break;
            if (w > lowW && low)
            {
                m_max_screen_width = lowW;
                m_max_screen_height = lowH;
            }
            return;
        }
        // Known aspects past their limit, and any other aspect wider than 1080, render at three quarters.
        if (w <= 1080 && !IsKnownAspect(a)) return;

        m_max_screen_width = RoundToInt(w * 0.75);
        m_max_screen_height = RoundToInt(h * 0.75);
    }

    /// <summary>Portrait aspects with the widest native width kept and the size a low-design device drops to.</summary>
    static readonly (float aspect, int limit, int lowW, int lowH)[] ms_resolution_table =
    {
        (0.5f, 1080, 720, 1440),
        (0.5625f, 1080, 720, 1280),
        (0.625f, 1200, 800, 1280),
        (0.75f, 1536, 960, 1280),
    };

    static bool IsKnownAspect(float a)
    {
        foreach (var row in ms_resolution_table)
            if (MathF.Abs(a - row.aspect) < 0.01f) return true;
        return false;
    }

    static int RoundToInt(double v) => (int)System.Math.Round(v, MidpointRounding.AwayFromZero);

    public static bool IsLowSpecDevice() =>
        SystemInfo.GraphicsShaderLevel <= 34 || (m_android_api_level >= 1 && m_android_api_level <= 20);

    public static bool GetDefaultShadowOption()
    {
        if ((m_android_api_level >= 1 && m_android_api_level <= 23) || SystemInfo.GraphicsShaderLevel < 50) return false;
        return m_native_screen_width >= 1080;
    }

    /// <summary>Quality preset with shadows.</summary>
    public const int QualityShadows = 1;
    /// <summary>Quality preset without shadows.</summary>
    public const int QualityNoShadows = 0;

    /// <summary>Applies the graphic options: shadows preset, frame rate and render resolution
    /// (three quarters of the maximum when saving battery).</summary>
    public static void OnChangeGraphicOption(object? param)
    {
        QualitySettings.SetQualityLevel(m_use_shadow ? QualityShadows : QualityNoShadows);
        Application.TargetFrameRate = m_conserve_battery ? m_target_framerate_conserve_battery : m_target_framerate_default;
        var w = m_max_screen_width;
        var h = m_max_screen_height;
        if (m_conserve_battery)
        {
            w = RoundToInt(w * 0.75);
            h = RoundToInt(h * 0.75);
        }
        Screen.SetResolution(w, h, true);
    }

    /// <summary>Shuffles the free-gift draw sequence (Fisher–Yates) and starts reading it from the top.</summary>
    public static void ShuffleFreeGiftReward()
    {
        m_free_gift_reward_chance_index = 0;
        var db = m_free_gift_reward_chance_db;
        for (var i = 0; i < db.Length; i++)
        {
            var r = Rand.Range(i, db.Length);
            (db[i], db[r]) = (db[r], db[i]);
        }
    }

    /// <summary>The next free-gift slot (0..6). Each pass over the sequence draws every slot exactly
    /// as often as its weight; a fresh pass is shuffled three times.</summary>
    public static int GetFreeGiftReward()
    {
        var db = m_free_gift_reward_chance_db;
        if (m_free_gift_reward_chance_index < 0 || m_free_gift_reward_chance_index >= db.Length)
        {
            ShuffleFreeGiftReward();
            ShuffleFreeGiftReward();
            ShuffleFreeGiftReward();
        }
        return db[m_free_gift_reward_chance_index++];
    }
}
