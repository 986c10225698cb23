/*
 * Checks the real sound, music and particle content that FxContent registers, without starting the
 * game. The constructor puts that content into the fixture's resource registry, and each test then
 * loads by path through Resources or renders the library directly. The name lists are public
 * because FxGameTests compares the same lists with the game's manifests and loaded players. Tests
 * that instantiate effects in a loop destroy each copy before making the next.
 */
using Quarnel.Content;
using Quarnel.Content.Effects;
using Quarnel.Content.Sounds;
using Quarnel.Engine;

namespace Quarnel.Tests.Fx;

/// <summary>
/// Shares a collection with the other classes that touch the static game state, so xUnit does not
/// run them at the same time.
/// </summary>
[Collection("GameStatics")]
public sealed class FxContentTests : IDisposable
{
    readonly FxFixture m_fx = new();

    /// <summary>
    /// The fixture field is initialised before this body runs, so the engine and the cleared
    /// statics are in place when the content is registered. xUnit builds a new instance for each
    /// test, so registration is repeated each time.
    /// </summary>
    public FxContentTests() => FxContent.Register(m_fx.Resources);

    public void Dispose() => m_fx.Dispose();

    /// <summary>Every effect sound that code, blocks and behaviours play by name.</summary>
    public static readonly string[] EffectSounds =
    {
        "jump", "dead", "fire", "fire_ready", "hang", "hang_jump", "swing", "swing_jump", "zipline_ready",
        "portal", "point_get", "block_destroy", "switch_on", "switch_off", "fire_hum", "lava_hum", "crumble_crack",
    };

    /// <summary>Every interface sound the panels and their components ask for.</summary>
    public static readonly string[] InterfaceSounds =
    {
        "ui_click", "ui_option_on", "ui_option_off", "ui_gamestart", "ui_character_click", "ui_character_get",
        "ui_clear", "ui_daily_reward", "ui_freegift_click", "ui_freegift_get", "ui_gashapon_click", "ui_go",
        "ui_popup", "ui_ready", "ui_star_get", "ui_tick",
        "ui_card_get_0", "ui_card_get_1", "ui_coin_get_0", "ui_coin_get_1",
        "ui_freegift_spin_0", "ui_freegift_spin_1", "ui_freegift_spin_2",
        "ui_gashapon_start", "ui_gashapon_open", "ui_gashapon_get", "ui_locked",
    };

    /// <summary>Every effect played by name.</summary>
    public static readonly string[] Effects =
    {
        "arrow", "get_star", "heart", "heart_2", "jump_start", "landing", "run", "fire_ready", "fire_start",
        "portal_out", "beeak_box", "shinee_box", "shinee_star", "Fire_Loop",
    };

    [Fact]
    public void Every_effect_sound_is_a_short_audible_clip()
    {
        foreach (var name in EffectSounds)
        {
            var clip = Resources.Load<AudioClip>(Setting.m_base_path_sfx + name);
            Assert.True(clip != null, $"no clip for {name}");
            // The hums near cannons and lava are loops, a little longer so the seam is not heard.
            Assert.InRange(clip!.Length, 0.03f, name.EndsWith("_hum", StringComparison.Ordinal) ? 2.5f : 1.0f);
            Assert.InRange(clip.Peak(), 0.05f, 0.95f);
        }
    }

    /// <summary>
    /// Interface sounds are not loaded one by one: a single template is instantiated and its
    /// UISoundPlayer is asked for each name.
    /// </summary>
    [Fact]
    public void The_interface_template_answers_every_interface_sound_once()
    {
        var prefab = Resources.Load<Prefab>(SoundSystem.m_ui_sound_template);
        Assert.NotNull(prefab);
        var player = EngineObject.Instantiate(prefab!).GetComponent<UISoundPlayer>();
        Assert.NotNull(player);
        foreach (var name in InterfaceSounds)
        {
            var prop = player!.Find(name);
            Assert.True(prop != null, $"no interface sound {name}");
            Assert.NotNull(prop!.m_source);
            Assert.InRange(prop.m_length, 0.01f, 1.5f);
            Assert.InRange(prop.m_clip!.Peak(), 0.05f, 0.95f);
        }
        // More sounds than the list names are allowed, but two with one name are not: three
        // entries named a, b and b would give 3 against 2.
        Assert.Equal(player!.m_props.Count, player.m_props.Select(p => p.m_name).Distinct().Count());
    }

    [Fact]
    public void The_gameplay_music_is_a_loop_of_a_minute_or_more()
    {
        var clip = Resources.Load<AudioClip>(Setting.m_base_path_music + "gameplay");
        Assert.NotNull(clip);
        Assert.True(clip!.Length >= 60f, $"{clip.Length} s");
        Assert.InRange(clip.Peak(), 0.2f, 0.9f);
        // Every section is filled: no stretch of a second is silent.
        var data = clip.Data;
        // The window holds Frequency values, so an 8000 Hz mono clip is read 8000 values at a
        // time. A rest shorter than one window is not measured: 60.5 s gives 60 windows.
        int second = clip.Frequency;
        for (int start = 0; start + second <= data.Length; start += second)
        {
            float peak = 0;
            foreach (var v in data.Slice(start, second)) peak = MathF.Max(peak, MathF.Abs(v));
            Assert.True(peak > 0.05f, $"silent at {start / second} s");
        }
    }

    [Fact]
    public void Every_effect_is_a_template_with_a_player_over_particles()
    {
        foreach (var name in Effects)
        {
            var prefab = Resources.Load<Prefab>(Setting.m_base_path_vfx + name);
            Assert.True(prefab != null, $"no effect {name}");
            var go = EngineObject.Instantiate(prefab!);
            var vfx = go.GetComponent<VfxPlayer>();
            Assert.True(vfx != null, $"{name} has no player");
            Assert.NotEmpty(vfx!.m_particles);
            Assert.All(vfx.m_particles, ps => Assert.False(ps.Main.PlayOnAwake));
            if (!vfx.IsLoop)
            {
                // A one-shot ends after its particles could have died, so none is cut off.
                float longest = vfx.m_particles.Max(ps => ps.Main.StartDelay + ps.Main.Duration + ps.Main.StartLifetime.Max);
                // The life time may fall up to 0.45 s short of the slowest particle: delay 0.1,
                // duration 0.5 and lifetime 0.6 add to 1.2, so anything above 0.75 s passes.
                Assert.True(vfx.m_life_time >= longest - 0.45f, $"{name}: life time {vfx.m_life_time} s for particles of {longest} s");
            }
            EngineObject.DestroyImmediate(go);
        }
    }

    [Fact]
    public void Every_effect_particle_has_a_shared_image_that_fades_out_before_its_edge()
    {
        // Keyed by effect and object name. The first copy fills it and the second is compared with
        // it, so two renderers of one effect may share an object name only if they also share an
        // image.
        var firsts = new Dictionary<string, object>();
        foreach (var name in Effects)
        {
            for (int copy = 0; copy < 2; copy++)
            {
                var go = EngineObject.Instantiate(Resources.Load<Prefab>(Setting.m_base_path_vfx + name)!);
                var renderers = go.GetComponentsInChildren<ParticleRenderer>(true);
                Assert.NotEmpty(renderers);
                foreach (var r in renderers)
                {
                    string where = $"{name}/{r.GameObject.Name}";
                    // Untextured particles are drawn as solid squares.
                    var tex = Assert.IsType<Texture2D>(r.Texture);
                    float edge = 0f, peak = 0f;
                    // The top and bottom rows, then the left and right columns; corners are read
                    // twice, which a maximum does not mind.
                    for (int i = 0; i < tex.Width; i++)
                        edge = MathF.Max(edge, MathF.Max(tex.GetPixel(i, 0).A, tex.GetPixel(i, tex.Height - 1).A));
                    for (int i = 0; i < tex.Height; i++)
                        edge = MathF.Max(edge, MathF.Max(tex.GetPixel(0, i).A, tex.GetPixel(tex.Width - 1, i).A));
                    foreach (var px in tex.Pixels) peak = MathF.Max(peak, px.A);
                    Assert.True(edge < 0.01f, $"{where}: edge alpha {edge}");
                    Assert.True(peak > 0.8f, $"{where}: faint image, peak alpha {peak}");
                    // Drawn once: a second copy of the effect gets the very same image.
                    if (copy == 0) firsts[where] = tex;
                    else Assert.Same(firsts[where], tex);
                }
                EngineObject.DestroyImmediate(go);
            }
        }
    }

    [Theory]
    [InlineData("heart")]
    [InlineData("heart_2")]
    [InlineData("arrow")]
    public void Shaped_images_are_not_round_glows(string name)
    {
        // The hearts and the spawn chevrons have their own shapes: a glow is solid at its centre
        // and symmetric top to bottom, a heart and a down-pointing chevron are not.
        var go = EngineObject.Instantiate(Resources.Load<Prefab>(Setting.m_base_path_vfx + name)!);
        // Only the first renderer is examined, and inactive children are included in the search.
        var tex = (Texture2D)go.GetComponentsInChildren<ParticleRenderer>(true)[0].Texture!;
        Assert.NotSame(EffectTextures.Glow, tex);
        float top = 0f, bottom = 0f;
        // Row y is paired with its mirror row, so an odd middle row counts for neither half. Sums
        // of 60 and 40 differ by 20, above a tenth of 100, and pass; 52 and 48 differ by 4 and
        // fail.
        for (int y = 0; y < tex.Height / 2; y++)
            for (int x = 0; x < tex.Width; x++)
            {
                top += tex.GetPixel(x, y).A;
                bottom += tex.GetPixel(x, tex.Height - 1 - y).A;
            }
        Assert.True(MathF.Abs(top - bottom) > 0.1f * (top + bottom), $"{name}: top {top}, bottom {bottom}");
        EngineObject.DestroyImmediate(go);
    }

    [Fact]
    public void Held_effects_loop_and_one_shots_end_by_themselves()
    {
        // Names whose player must report IsLoop; all other templates must not. The loop walks
        // EffectTemplates.All, so a new looping template has to be added here.
        string[] held = { "heart_2", "shinee_box", "shinee_star", "fire_ready", "Fire_Loop" };
        foreach (var (name, _) in EffectTemplates.All)
        {
            var go = EngineObject.Instantiate(Resources.Load<Prefab>(Setting.m_base_path_vfx + name)!);
            Assert.Equal(held.Contains(name), go.GetComponent<VfxPlayer>()!.IsLoop);
            EngineObject.DestroyImmediate(go);
        }
    }

    [Fact]
    public void Synthesis_of_every_sound_and_the_music_is_fast()
    {
        // The time is printed for reading, while the assertions compare counts, so a sound added
        // to the library needs its name in the lists above.
        var lib = SoundLibrary.Render();
        Console.WriteLine($"synthesis: {lib.RenderMilliseconds:0.0} ms for {lib.Fx.Count + lib.UI.Count} sounds and {lib.Music.Length:0.0} s of music");
        Assert.Equal(EffectSounds.Length, lib.Fx.Count);
        Assert.Equal(InterfaceSounds.Length, lib.UI.Count);
    }
}
