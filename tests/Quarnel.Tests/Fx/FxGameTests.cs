/*
 * Starts the whole game through GameRun and checks that manifests, pools and playback agree with
 * the real content. The first test reads both preload manifests and loads what they name; the
 * second compares the booted pools with the manifest sizes; the last two play sounds, effects and
 * music in the running game. The expected names come from the lists in FxContentTests. Each test
 * disposes its own GameRun, and the class shares the GameStatics collection because the game's
 * state is static.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Tests.Fx;

/// <summary>The sound and effect systems inside the real game, started with the real content.</summary>
[Collection("GameStatics")]
public sealed class FxGameTests
{
    static x2bObjectPool Manifest(string path)
    {
        var m = new x2bObjectPool();
        m.Load(path);
        return m;
    }

    [Theory]
    [InlineData("Script/ObjectPool/Preload")]
    [InlineData("Script/ObjectPool/Preload_Editor")]
    public void The_manifests_list_every_named_sound_and_effect_and_each_entry_has_content(string path)
    {
        using var run = new GameRun();
        var m = Manifest(path);
        var sounds = m.m_sound.Select(s => s.m_path).ToArray();
        var effects = m.m_effect.Select(e => e.m_path).ToArray();
        // Except leaves the names the manifest lacks, so the manifest may list more than the tests
        // know, but not less.
        Assert.Empty(FxContentTests.EffectSounds.Except(sounds));
        Assert.Empty(FxContentTests.Effects.Except(effects));
        Assert.Contains("gameplay", m.m_music);

        foreach (var s in m.m_sound)
        {
            Assert.True(Resources.Load<AudioClip>(Setting.m_base_path_sfx + s.m_path) != null, $"no clip for {s.m_path}");
            Assert.InRange(s.m_size, 1, 4);
            Assert.InRange(s.m_volume, 0.1f, 1f);
        }
        foreach (var e in m.m_effect)
        {
            Assert.True(Resources.Load<Prefab>(Setting.m_base_path_vfx + e.m_path) != null, $"no template for {e.m_path}");
            Assert.InRange(e.m_size, 1, 6);
        }
        foreach (var name in m.m_music)
            Assert.True(Resources.Load<AudioClip>(Setting.m_base_path_music + name) != null, $"no music {name}");
        // A path listed twice would have two entries answering for one pool key, and the pool
        // sizes could no longer be compared entry by entry.
        Assert.Equal(sounds.Length, sounds.Distinct().Count());
        Assert.Equal(effects.Length, effects.Distinct().Count());
    }

    [Fact]
    public void After_start_up_every_pool_is_full_and_every_effect_is_stopped()
    {
        using var run = new GameRun();
        var gs = run.BootToIngame();
        var m = Manifest("Script/ObjectPool/Preload");
        var sound = gs.Sound;
        var effect = gs.Effect;

        // Pools are looked up by the key of the full resource path, base path included, not by the
        // manifest's short name.
        foreach (var s in m.m_sound)
            Assert.Equal(s.m_size, sound.m_pool[SoundSystem.Key(Setting.m_base_path_sfx + s.m_path)].Count);
        foreach (var e in m.m_effect)
            Assert.Equal(e.m_size, effect.m_pool[EffectSystem.Key(Setting.m_base_path_vfx + e.m_path)].Count);
        Assert.All(effect.m_pool_list, v =>
        {
            Assert.False(v.GameObject.ActiveSelf);
            Assert.False(v.IsPlaying());
            Assert.All(v.m_particles, ps => Assert.Equal(0, ps.ParticleCount));
        });
        Assert.All(sound.m_pool_list, p => Assert.False(p.GameObject.ActiveSelf));

        Assert.NotNull(sound.UI);
        foreach (var name in FxContentTests.InterfaceSounds) Assert.NotNull(sound.UI!.Find(name));
        Assert.Equal("gameplay", Assert.Single(sound.Music!.m_props).m_name);
        Assert.NotNull(sound.Listener!.GetComponent<AudioListener>());
        Assert.Same(gs.Transform, sound.m_parent!.Transform.Parent);
        Assert.Same(gs.Transform, effect.m_parent!.Transform.Parent);
    }

    [Fact]
    public void In_game_sounds_effects_and_music_play_and_come_back_to_their_pools()
    {
        using var run = new GameRun();
        var gs = run.BootToIngame();
        run.Host.RunFor(1f); // the interface's start-up has shown the title (which stops the music)
        var target = new GameObject("player").Transform;
        target.Position = new Vector3(0, 1, 2);

        var jump = gs.Sound.Play(Setting.m_base_path_sfx + "jump", -1, false, false, target);
        var star = gs.Effect.Play(Setting.m_base_path_vfx + "get_star", -1, true, target, Vector3.Zero);
        var trail = gs.Effect.Play(Setting.m_base_path_vfx + "Fire_Loop", -1, true, target, new Vector3(0, 0.5f, 0));
        gs.Sound.PlayMusic("gameplay", true, true, 1f);
        gs.Sound.UI!.OnEvent("ui_click");
        Assert.NotNull(jump);
        Assert.NotNull(star);
        Assert.NotNull(trail);

        // Half a second in, the star burst still has live particles; two seconds in, both
        // one-shots must be over and swept. Checking right after the end would race the sound
        // sweep, which does not run on each frame.
        run.Host.RunFor(0.5f);
        Assert.True(star!.m_particles.Sum(ps => ps.ParticleCount) > 0);
        Assert.True(gs.Sound.Music!.IsPlaying("gameplay"));
        run.Host.RunFor(1.5f);
        Assert.False(jump!.GameObject.ActiveSelf); // the jump ended and was swept
        Assert.False(star.GameObject.ActiveSelf); // so did the star burst
        Assert.True(trail!.GameObject.ActiveSelf); // the trail is held until stopped

        // Releases the held trail as well and hands it back to the pool's parent. The music is
        // stopped by its own call below.
        gs.ReleaseAll();
        Assert.False(trail.GameObject.ActiveSelf);
        Assert.Same(gs.Effect.m_parent!.Transform, trail.Transform.Parent);
        gs.Sound.StopMusic();
        Assert.False(gs.Sound.Music.IsPlaying("gameplay"));
    }

    [Fact]
    public void A_panel_music_selector_plays_its_track_while_music_is_on_and_an_empty_one_stops_it()
    {
        using var run = new GameRun();
        var gs = run.BootToIngame();
        var panel = new GameObject("panel");
        var selector = panel.AddComponent<UIMusicSelector>();
        selector.m_name = "gameplay";
        selector.m_volume = 0.5f;

        // With music off the selector must leave the track silent; the same call then starts it
        // once the setting is on.
        Setting.m_use_music = false;
        UIMusicSelector.Play(panel, false);
        Assert.False(gs.Sound.Music!.IsPlaying("gameplay"));

        Setting.m_use_music = true;
        UIMusicSelector.Play(panel, false);
        Assert.True(gs.Sound.Music.IsPlaying("gameplay"));
        // A selector volume of 0.5 arrives as 0.2 in the setting, compared to five decimals.
        Assert.Equal(0.2f, Setting.m_volume_music, 5);

        var menu = new GameObject("menu");
        menu.AddComponent<UIMusicSelector>();
        UIMusicSelector.Play(menu, false);
        Assert.False(gs.Sound.Music.IsPlaying("gameplay"));
        // An object without a selector and a null panel have no assertion: they pass by not
        // throwing.
        UIMusicSelector.Play(new GameObject("no selector"), false);
        UIMusicSelector.Play(null, false);
    }
}
