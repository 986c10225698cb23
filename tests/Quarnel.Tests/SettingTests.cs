/*
 * Checks what the static Setting class derives from a device: render size, low-spec flag, shadow
 * default, save path, event-driven graphic options and the free gift draws. Most tests build a
 * HeadlessHost that describes the device, call Setting.Initialize or one Setting method, then read
 * Setting's static fields or the host's context. The host is not passed to Setting, so it has to
 * be created and filled in before Setting is called. Setting and GameSystem keep their state in
 * statics, which is why the constructor resets them before each test.
 */
using Quarnel.Engine;

namespace Quarnel.Tests;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other, which the shared
/// statics require.
/// </summary>
[Collection("GameStatics")]
public class SettingTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each InlineData row too.
    /// </summary>
    public SettingTests() => GameStatics.Reset();

    /// <summary>
    /// The default arguments describe a device that is not low-spec and gets shadows from 1080
    /// wide: shader level 50, and an API level of -1, which does not count as an old one.
    /// </summary>
    static HeadlessHost Device(int width, int height, int shaderLevel = 50, int apiLevel = -1)
    {
        var host = new HeadlessHost();
        host.Context.Screen.NativeWidth = width;
        host.Context.Screen.NativeHeight = height;
        host.Context.Application.GraphicsShaderLevel = shaderLevel;
        host.Context.Application.OsApiLevel = apiLevel;
        return host;
    }

    [Theory]
    // 9:16: kept up to 1080 wide, lowered on low-design devices, three quarters above.
    [InlineData(1080, 1920, true, 720, 1280)]
    [InlineData(1080, 1920, false, 1080, 1920)]
    [InlineData(1440, 2560, true, 1080, 1920)]
    [InlineData(1440, 2560, false, 1080, 1920)]
    [InlineData(720, 1280, true, 720, 1280)]
    // 1:2
    [InlineData(1080, 2160, true, 720, 1440)]
    [InlineData(1440, 2880, false, 1080, 2160)]
    // 5:8
    [InlineData(1200, 1920, false, 1200, 1920)]
    [InlineData(1200, 1920, true, 800, 1280)]
    [InlineData(1600, 2560, false, 1200, 1920)]
    // 3:4
    [InlineData(1536, 2048, true, 960, 1280)]
    [InlineData(1536, 2048, false, 1536, 2048)]
    [InlineData(1668, 2224, false, 1251, 1668)]
    // Other aspects: kept up to 1080 wide whatever the device.
    [InlineData(1000, 2200, true, 1000, 2200)]
    [InlineData(1170, 2532, false, 878, 1899)]
    public void DetectResolution_picks_the_render_size(int w, int h, bool lowSpec, int maxW, int maxH)
    {
        // The shader limit for low-spec is 35, so 30 falls under it and 50 over it. The 1170 by
        // 2532 row also pins the rounding: three quarters of 1170 is 877.5 and 878 is expected,
        // while 2532 gives exactly 1899.
        Device(w, h, shaderLevel: lowSpec ? 30 : 50);
        Setting.Initialize();
        Assert.Equal(lowSpec, Setting.IsLowSpecDevice());
        Assert.Equal((w, h), (Setting.m_native_screen_width, Setting.m_native_screen_height));
        Assert.Equal((maxW, maxH), (Setting.m_max_screen_width, Setting.m_max_screen_height));
    }

    [Fact]
    public void Low_spec_limit_can_be_switched_off()
    {
        // With the limit on, this device renders 720 wide, as in the table above. The switch has
        // to be cleared before DetectResolution, which reads it.
        Device(1080, 1920, shaderLevel: 30);
        Setting.m_low_spec_resolusion_limit = false;
        Setting.DetectResolution();
        Assert.Equal(1080, Setting.m_max_screen_width);
    }

    /// <summary>
    /// Shadows need shader level 50, a width of 1080 and an API level of 24 or -1 together. The
    /// failing rows each miss one of these by a single step: 1079, 49 and 23.
    /// </summary>
    [Theory]
    [InlineData(50, -1, 1080, true)]
    [InlineData(50, -1, 1079, false)]
    [InlineData(49, -1, 1440, false)]
    [InlineData(50, 23, 1440, false)]
    [InlineData(50, 24, 1440, true)]
    public void Default_shadow_option(int shader, int api, int width, bool shadows)
    {
        // Integer arithmetic gives the 16:9 height, so 1079 becomes 1918.
        Device(width, width * 16 / 9, shader, api);
        Setting.Initialize();
        Assert.Equal(api, Setting.m_android_api_level);
        Assert.Equal(shadows, Setting.m_use_shadow);
    }

    /// <summary>
    /// Either limit alone makes a device low-spec: a shader level below 35, or an API level of 20.
    /// Levels 0 and -1 do not count as old.
    /// </summary>
    [Theory]
    [InlineData(34, -1, true)]
    [InlineData(35, -1, false)]
    [InlineData(50, 20, true)]
    [InlineData(50, 21, false)]
    [InlineData(50, 0, false)]
    public void Low_spec_devices(int shader, int api, bool low)
    {
        Device(1080, 1920, shader, api);
        Setting.Initialize();
        Assert.Equal(low, Setting.IsLowSpecDevice());
    }

    [Fact]
    public void Initialize_sets_the_save_path_and_graphic_options_follow_the_events()
    {
        var host = Device(1440, 2560);
        host.Context.Application.PersistentDataPath = "/data/quarnel";
        Setting.Initialize();
        Setting.Initialize(); // a second start must not subscribe twice
        Assert.Equal("/data/quarnel/.skipwell.dat", Setting.m_user_data_path);
        // One callback per event after two starts shows that the second start added none; a
        // duplicate would apply the options twice per event.
        Assert.Single(GameSystem.m_callbacks["GameLoaded"]);
        Assert.Single(GameSystem.m_callbacks["GraphicOptionChanged"]);
        Assert.Equal(10, Setting.m_language);

        // Set after Initialize, which writes the device's default here, and that is true for this
        // 1440-wide device.
        Setting.m_use_shadow = false;
        GameSystem.OnGameEvent("GameLoaded");
        Assert.Equal(Setting.QualityNoShadows, QualitySettings.GetQualityLevel());
        Assert.False(host.Context.Application.ShadowsEnabled);
        // Three quarters of the native 1440 by 2560.
        Assert.Equal((1080, 1920), (host.Context.Screen.RequestedWidth, host.Context.Screen.RequestedHeight));

        Setting.m_use_shadow = true;
        Setting.m_conserve_battery = true;
        Setting.m_target_framerate_conserve_battery = 30;
        GameSystem.OnGameEvent("GraphicOptionChanged");
        Assert.True(host.Context.Application.ShadowsEnabled);
        Assert.Equal(30, Application.TargetFrameRate);
        // Saving battery takes another three quarters: 1080 by 1920 becomes 810 by 1440.
        Assert.Equal((810, 1440), (host.Context.Screen.RequestedWidth, host.Context.Screen.RequestedHeight));
        Assert.True(host.Context.Screen.FullScreen);
    }

    /// <summary>
    /// The weights add up to 26, so 26 draws use up one full pass and the counts match exactly, not
    /// just on average. Rewards 0, 3 and 6 weigh nothing and must not come up. Three passes show
    /// that the pool is filled again after the last draw.
    /// </summary>
    [Fact]
    public void Each_pass_of_free_gift_draws_matches_the_weights()
    {
        var host = new HeadlessHost(seed: 1234);
        int[] weights = { 0, 10, 1, 0, 5, 10, 0 };
        for (var pass = 0; pass < 3; pass++)
        {
            var counts = new int[7];
            for (var i = 0; i < 26; i++) counts[Setting.GetFreeGiftReward()]++;
            Assert.Equal(weights, counts);
        }
    }

    [Fact]
    public void Free_gift_draws_repeat_for_the_same_seed()
    {
        List<int> Draw(int seed)
        {
            // Reset drops the position within the current pass; without it the second call would
            // go on from the first one's state. ToList makes the draws at once, while this host's
            // seed is in force.
            Setting.Reset();
            _ = new HeadlessHost(seed);
            return Enumerable.Range(0, 26).Select(_ => Setting.GetFreeGiftReward()).ToList();
        }
        var a = Draw(7);
        Assert.Equal(a, Draw(7));
        Assert.NotEqual(a, Draw(8));
    }

    [Fact]
    public void Reset_restores_the_initial_values()
    {
        // Changes one value of each kind: one held behind Set and Get, an array element and a
        // plain field. The array element shows that Reset also restores table contents.
        Setting.m_stage_skip_coin.Set(1);
        Setting.m_block_fire_speeds[0] = 99f;
        Setting.m_language = 40;
        Setting.Reset();
        Assert.Equal(1000, Setting.m_stage_skip_coin.Get());
        Assert.Equal(5f, Setting.m_block_fire_speeds[0]);
        Assert.Equal(10, Setting.m_language);
        // Only the file name: Initialize is what puts the persistent data folder in front of it.
        Assert.Equal(".skipwell.dat", Setting.m_user_data_path);
        Assert.Equal(-1, Setting.m_free_gift_reward_chance_index);
        // The tables are indexed by enum value, so their lengths have to follow the type counts.
        Assert.Equal(Type.EBlockCount, Setting.m_block_depths.Length);
        Assert.Equal(0.3f, Setting.m_block_depths[(int)EBlock.Block_Star]);
        Assert.Equal(Type.EActorCount, Setting.m_actor_unlock_level.Length);
        Assert.Equal(-1, Setting.m_actor_unlock_card_num[(int)EActor.Player_16].Get());
        Assert.Equal(20000, Setting.m_actor_unlock_coin[(int)EActor.Player_14].Get());
        Assert.Equal(500, Setting.m_actor_card_gashapon_chance[(int)EActor.Player_4].Get());
        Assert.Equal(300, Setting.m_actor_unlock_level[(int)EActor.Player_5].Get());
        Assert.Equal(new[] { 20, 25, 30 }, Setting.m_star_reward_coins.Select(c => c.Get()));
    }
}
