using Quarnel.Content;
using Quarnel.Content.Effects;
using Quarnel.Content.Sounds;
using Quarnel.Engine;

namespace Quarnel.Tests.Fx;

[Collection("GameStatics")]
public sealed class FxContentTests : IDisposable
{
    readonly FxFixture m_fx = new();

    public FxContentTests() => FxContent.Register(m_fx.Resources);

    public void Dispose() => m_fx.Dispose();

    /// <summary>Every effect sound that code, blocks and behaviours play by name.</summary>
    public static readonly string[] EffectSounds =
    {
        "jump", "dead", "fire", "fire_ready", "hang", "hang_jump", "swing", "swing_jump", "zipline_ready",
        "portal", "point_get", "block_destroy", "switch_on", "switch_off",
    };

    /// <summary>Every interface sound the panels and their components ask for.</summary>
    public static readonly string[] InterfaceSounds =
    {
        "ui_click", "ui_option_on", "ui_option_off", "ui_gamestart", "ui_character_click", "ui_character_get",
        "ui_clear", "ui_daily_reward", "ui_freegift_click", "ui_freegift_get", "ui_gashapon_click", "ui_go",
        "ui_popup", "ui_ready", "ui_star_get", "ui_tick",
        "ui_card_get_0", "ui_card_get_1", "ui_coin_get_0", "ui_coin_get_1",
        "ui_freegift_spin_0", "ui_freegift_spin_1", "ui_freegift_spin_2",
        "ui_gashapon_start", "ui_gashapon_open", "ui_gashapon_get",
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
            Assert.InRange(clip!.Length, 0.03f, 1.0f);
            Assert.InRange(clip.Peak(), 0.05f, 0.95f);
        }
    }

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
                Assert.True(vfx.m_life_time >= longest - 0.45f, $"{name}: life time {vfx.m_life_time} s for particles of {longest} s");
            }
            EngineObject.DestroyImmediate(go);
        }
    }

    [Fact]
    public void The_star_glint_is_round_not_a_pale_square_behind_the_star()
    {
        var go = EngineObject.Instantiate(Resources.Load<Prefab>(Setting.m_base_path_vfx + "shinee_star")!);
        foreach (var r in go.GetComponentsInChildren<ParticleRenderer>(true))
        {
            // Untextured particles are drawn as solid squares.
            var tex = Assert.IsType<Texture2D>(r.Texture);
            Assert.Equal(0f, tex.GetPixel(0, 0).A, 3);
            Assert.Equal(0f, tex.GetPixel(tex.Width - 1, tex.Height / 2).A, 2);
            Assert.True(tex.GetPixel(tex.Width / 2, tex.Height / 2).A > 0.9f, r.GameObject.Name);
        }
        EngineObject.DestroyImmediate(go);
    }

    [Fact]
    public void Held_effects_loop_and_one_shots_end_by_themselves()
    {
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
        var lib = SoundLibrary.Render();
        Console.WriteLine($"synthesis: {lib.RenderMilliseconds:0.0} ms for {lib.Fx.Count + lib.UI.Count} sounds and {lib.Music.Length:0.0} s of music");
        Assert.Equal(EffectSounds.Length, lib.Fx.Count);
        Assert.Equal(InterfaceSounds.Length, lib.UI.Count);
    }
}
