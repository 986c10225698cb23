/*
 * Tests the sound system on a headless engine with generated silent clips, so timing and pool
 * sizes are set by each test. A test registers its clips, loads a manifest that names them, plays
 * by path, and steps the host to let playback end, fades run and the sweep happen. The fixture's
 * driver calls the system's update in each frame. Registration has to come before loading, since a
 * clip that cannot be found then gets no pool. Results are read from the pools, the players and
 * the simulated device's voice counts.
 */
using Quarnel.Engine;

namespace Quarnel.Tests.Fx;

[Collection("GameStatics")]
public sealed class SoundSystemTests : IDisposable
{
    readonly FxFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    /// <summary>
    /// Builds a manifest in memory. The volume is fixed at 0.5, which the loading test expects back
    /// as the player's default.
    /// </summary>
    static x2bObjectPool Manifest(params (string path, int size)[] sounds)
    {
        var m = new x2bObjectPool();
        foreach (var (path, size) in sounds) m.m_sound.Add(new x2bObjectPool_sound { m_path = path, m_size = size, m_volume = 0.5f });
        return m;
    }

    static x2bObjectPool FullVolume(string path)
    {
        var m = new x2bObjectPool();
        m.m_sound.Add(new x2bObjectPool_sound { m_path = path, m_size = 1, m_volume = 1f });
        return m;
    }

    [Fact]
    public void Loading_makes_the_manifest_size_of_players_per_sound_and_none_for_a_missing_clip()
    {
        m_fx.Resources.Register("Sound/Fx/a", FxFixture.Clip("a", 0.5f));
        m_fx.Resources.Register("Sound/Fx/b", FxFixture.Clip("b", 0.5f));
        int progress = 0;
        bool done = false;
        // Started directly rather than through the fixture's Load, which passes an empty progress
        // callback, and progress is counted here.
        EngineContext.Current.StartTask(m_fx.Sound.Load(Manifest(("a", 2), ("b", 3), ("missing", 2)), () => done = true, () => progress++));
        Assert.True(m_fx.Host.RunUntil(() => done, 100));

        // One call per manifest entry, the missing one included, and not one per player made,
        // which would be 5.
        Assert.Equal(3, progress);
        Assert.Equal(2, m_fx.Sound.m_pool[SoundSystem.Key("Sound/Fx/a")].Count);
        Assert.Equal(3, m_fx.Sound.m_pool[SoundSystem.Key("Sound/Fx/b")].Count);
        Assert.False(m_fx.Sound.m_pool.ContainsKey(SoundSystem.Key("Sound/Fx/missing")));
        Assert.Null(m_fx.Sound.Play("Sound/Fx/missing", -1, false, false, null));
        var p = m_fx.Sound.m_pool_list[0];
        // A player's object is named with its pool key as digits; entry a was loaded first, so its
        // player heads the list.
        Assert.Equal(SoundSystem.Key("Sound/Fx/a").ToString(System.Globalization.CultureInfo.InvariantCulture), p.GameObject.Name);
        Assert.False(p.GameObject.ActiveSelf);
        Assert.Equal(-1, p.m_id);
        Assert.Equal(0.5f, p.m_default_volume);
        Assert.Same(m_fx.Sound.m_parent!.Transform, p.Transform.Parent);
    }

    [Fact]
    public void A_third_play_of_a_two_player_sound_cuts_off_and_reuses_the_first()
    {
        m_fx.Resources.Register("Sound/Fx/jump", FxFixture.Clip("jump", 1f));
        m_fx.Load(m_fx.Sound.Load, Manifest(("jump", 2)));
        var target = new GameObject("target").Transform;
        target.Position = new System.Numerics.Vector3(0, 2, 3);

        var first = m_fx.Sound.Play("Sound/Fx/jump", -1, false, false, target);
        m_fx.Host.Step();
        var second = m_fx.Sound.Play("Sound/Fx/jump", -1, false, false, target);
        m_fx.Host.Step();
        int firstId = first!.m_id;
        float before = first.m_source.Time;
        var third = m_fx.Sound.Play("Sound/Fx/jump", -1, false, false, target);

        Assert.NotSame(first, second);
        Assert.Same(first, third);
        // The new id tells the third play apart from the first, although the player object is the
        // same.
        Assert.NotEqual(firstId, third!.m_id);
        Assert.True(before > 0f);
        Assert.Equal(0f, third.m_source.Time);
        Assert.True(third.IsPlaying());
        Assert.True(second!.IsPlaying());
        Assert.Equal(target.Position, third.Transform.Position);
        // The reused player is now the most recently handed out.
        Assert.Same(third, m_fx.Sound.m_pool[SoundSystem.Key("Sound/Fx/jump")][^1]);
    }

    [Fact]
    public void An_ended_sound_frees_its_player_only_on_a_frame_whose_counter_modulo_4_is_3()
    {
        m_fx.Resources.Register("Sound/Fx/blip", FxFixture.Clip("blip", 0.1f));
        m_fx.Load(m_fx.Sound.Load, Manifest(("blip", 1)));
        m_fx.StepToFrame(3);
        m_fx.Host.Step(); // frame ≡ 0: a full sweep period lies ahead

        var p = m_fx.Sound.Play("Sound/Fx/blip", -1, false, false, null)!;
        Assert.True(m_fx.Host.RunUntil(() => !p.IsPlaying(), 30));
        while (Time.FrameCount % 4 == 3) m_fx.Host.Step();
        // The wait above leaves a sweep frame if the sound ended on one, so what follows looks at
        // the next sweep.
        Assert.True(p.GameObject.ActiveSelf, "freed before the sweep frame");
        Assert.NotEqual(-1, p.m_id);

        // Checks the player after each step up to remainder 2; the one step after that reaches
        // remainder 3, where the sweep frees it. From remainder 0 that is two checked steps and
        // then the sweep.
        while (Time.FrameCount % 4 != 2)
        {
            m_fx.Host.Step();
            Assert.True(p.GameObject.ActiveSelf, $"freed on frame {Time.FrameCount}");
        }
        m_fx.Host.Step();
        Assert.Equal(3, Time.FrameCount % 4);
        Assert.False(p.GameObject.ActiveSelf);
        Assert.Equal(-1, p.m_id);
    }

    [Fact]
    public void A_looping_sound_stays_until_released_and_an_attached_one_comes_home()
    {
        m_fx.Resources.Register("Sound/Fx/loop", FxFixture.Clip("loop", 0.1f));
        m_fx.Load(m_fx.Sound.Load, Manifest(("loop", 1)));
        var target = new GameObject("block").Transform;
        var p = m_fx.Sound.Play("Sound/Fx/loop", -1, true, true, target)!;
        Assert.Same(target, p.Transform.Parent);
        // Forty frames hold ten sweeps and outlast the 0.1 s clip, so a player that did not loop
        // would have been freed.
        m_fx.Host.RunFrames(40);
        Assert.True(p.IsPlaying());
        Assert.True(p.GameObject.ActiveSelf);

        m_fx.Sound.ReleaseAll();
        Assert.False(p.GameObject.ActiveSelf);
        Assert.Equal(-1, p.m_id);
        Assert.Same(m_fx.Sound.m_parent!.Transform, p.Transform.Parent);
    }

    [Fact]
    public void A_fade_out_takes_a_quarter_second_of_real_time()
    {
        m_fx.Resources.Register("Sound/Fx/hum", FxFixture.Clip("hum", 5f));
        m_fx.Load(m_fx.Sound.Load, FullVolume("hum"));
        var p = m_fx.Sound.Play("Sound/Fx/hum", -1, true, false, null)!;
        Time.TimeScale = 0f; // paused game: the fade still runs
        p.Stop(true);
        // At 60 frames a second, 7 frames are 0.117 s, so a linear fade over 0.25 s stands at 1 -
        // 0.117 / 0.25 = 0.53. The 9 further frames bring it to 0.267 s, past the end.
        m_fx.Host.RunFrames(7);
        Assert.True(p.IsPlaying());
        Assert.InRange(p.m_local_volume, 0.45f, 0.55f);
        m_fx.Host.RunFrames(9);
        Assert.False(p.IsPlaying());
    }

    [Fact]
    public void A_player_destroyed_with_its_target_leaves_the_pool_cleanly()
    {
        m_fx.Resources.Register("Sound/Fx/tick", FxFixture.Clip("tick", 1f));
        m_fx.Load(m_fx.Sound.Load, Manifest(("tick", 1)));
        var target = new GameObject("doomed");
        m_fx.Sound.Play("Sound/Fx/tick", -1, false, true, target.Transform);
        EngineObject.DestroyImmediate(target);
        // Any four frames in a row include one with remainder 3, so a sweep has run. The pool is
        // not refilled, so the next Play gives null.
        m_fx.Host.RunFrames(4);

        Assert.Empty(m_fx.Sound.m_pool_list);
        Assert.Null(m_fx.Sound.Play("Sound/Fx/tick", -1, false, false, null));
    }

    /// <summary>
    /// Loads a single track and returns its player, so m_props[0] is that track. The default of 10
    /// s is longer than the tests that use it play, so the track does not reach its end.
    /// </summary>
    MusicPlayer Music(float seconds = 10f)
    {
        m_fx.Resources.Register("Sound/Music/gameplay", FxFixture.Clip("gameplay", seconds));
        var manifest = new x2bObjectPool();
        manifest.m_music.Add("gameplay");
        m_fx.Load(m_fx.Sound.Load, manifest);
        return m_fx.Sound.Music!;
    }

    [Fact]
    public void Stopped_music_played_again_without_restart_resumes_where_it_stopped()
    {
        var music = Music();
        var source = music.m_props[0].m_source;
        m_fx.Sound.PlayMusic("gameplay", true, false, 1f);
        m_fx.Host.RunFor(1f);
        m_fx.Sound.StopMusic();
        float stopped = source.Time;
        m_fx.Host.RunFor(0.5f);
        Assert.False(music.IsPlaying("gameplay"));
        Assert.Equal(stopped, source.Time);

        m_fx.Sound.PlayMusic("gameplay", true, false, 1f);
        Assert.True(music.IsPlaying("gameplay"));
        m_fx.Host.RunFor(0.5f);
        Assert.InRange(source.Time, stopped + 0.45f, stopped + 0.55f);

        // The third argument asks for a restart, which sends the position back to 0.
        m_fx.Sound.PlayMusic("gameplay", true, true, 1f);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Playing_the_running_track_again_only_changes_its_volume()
    {
        var music = Music();
        var source = music.m_props[0].m_source;
        m_fx.Sound.PlayMusic("gameplay", true, false, 1f);
        m_fx.Host.RunFor(1f);
        // The count of started voices would rise if the track were started again, so it must stay
        // the same through both replays.
        int voices = m_fx.Device.StartedVoiceCount;
        float position = source.Time;

        m_fx.Sound.PlayMusic("gameplay", true, false, 0.5f);
        Assert.Equal(0.2f, Setting.m_volume_music, 5);
        Assert.Equal(position, source.Time);
        // The setting is checked at once, but the source only after a frame, when the system's
        // update has run.
        m_fx.Host.Step();
        Assert.Equal(0.2f, source.Volume, 5);
        Assert.Equal(voices, m_fx.Device.StartedVoiceCount);
        Assert.True(source.Time > position);

        // The player itself does not restart a running track either.
        position = source.Time;
        music.Play("gameplay", true, false);
        Assert.Equal(position, source.Time);
        Assert.Equal(voices, m_fx.Device.StartedVoiceCount);
    }

    [Fact]
    public void A_missing_music_clip_gives_a_silent_track()
    {
        var manifest = new x2bObjectPool();
        manifest.m_music.Add("nothing");
        m_fx.Load(m_fx.Sound.Load, manifest);
        m_fx.Sound.PlayMusic("nothing", true, false, 1f);
        m_fx.Host.Step();
        Assert.Equal(0, m_fx.Device.ActiveVoiceCount);
    }

    UISoundPlayer UISounds()
    {
        // Has to be registered before loading, which takes the interface player from this
        // template. The manifest below can stay empty, as these sounds do not come from it.
        m_fx.Resources.Register(SoundSystem.m_ui_sound_template, new Prefab("UISoundPlayer", () =>
        {
            var go = new GameObject("UISoundPlayer");
            var p = go.AddComponent<UISoundPlayer>();
            // No name is given, so the sound is found by its clip's name: UI_Click answers to
            // ui_click.
            p.m_props.Add(new UISoundProp { m_clip = FxFixture.Clip("UI_Click", 0.2f) });
            p.m_props.Add(new UISoundProp { m_name = "ui_go", m_clip = FxFixture.Clip("go", 0.2f), m_volume = 0.5f });
            return go;
        }));
        m_fx.Load(m_fx.Sound.Load, new x2bObjectPool());
        return m_fx.Sound.UI!;
    }

    [Fact]
    public void Two_clicks_in_one_frame_play_once_and_a_click_a_frame_later_plays_again()
    {
        var ui = UISounds();
        Assert.Equal("UISoundPlayer", ui.GameObject.Name);
        Assert.Same(m_fx.Sound.m_parent!.Transform, ui.Transform.Parent);
        int voices = m_fx.Device.StartedVoiceCount;

        ui.OnEvent("ui_click");
        ui.OnEvent("UI_CLICK");
        Assert.Equal(voices + 1, m_fx.Device.StartedVoiceCount);

        m_fx.Host.Step();
        ui.OnEvent("ui_click");
        Assert.Equal(voices + 2, m_fx.Device.StartedVoiceCount);
        Assert.Equal(0f, ui.Find("ui_click")!.m_source!.Time);

        ui.OnEvent("ui_go");
        Assert.Equal(0.5f, ui.Find("ui_go")!.m_source!.Volume);
        ui.OnEvent("no_such_sound");
        // Two clicks and one go make 3; the unknown name adds nothing and does not throw.
        Assert.Equal(voices + 3, m_fx.Device.StartedVoiceCount);
    }

    [Fact]
    public void Interface_sounds_are_silent_while_sound_effects_are_off()
    {
        var ui = UISounds();
        int voices = m_fx.Device.StartedVoiceCount;
        Setting.m_use_sfx = false;
        ui.OnEvent("ui_click");
        Assert.Equal(voices, m_fx.Device.StartedVoiceCount);
    }
}
