/*
 * Checks when an AudioSource plays, pauses and ends by counting host frames of 1/60 s. Setup gives
 * a source that does not start by itself and a silent clip, since only its duration matters. Tests
 * then drive the source and read IsPlaying and Time, or look at the voices of the device held by
 * the host's AudioModule. The two smaller classes at the end cover clips played at a point and
 * delayed starts.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.Audio;

public class AudioSourceTests
{
    static AudioClip Silence(float seconds, int rate = 8000) =>
        AudioClip.Create("silence", new float[(int)(seconds * rate)], 1, rate);

    static (HeadlessHost Host, AudioSource Source) Setup(float clipSeconds = 0.5f)
    {
        var host = new HeadlessHost();
        var src = new GameObject("src").AddComponent<AudioSource>();
        // Automatic play is turned off before the clip is assigned, so playback begins only at the
        // test's own Play.
        src.PlayOnAwake = false;
        src.Clip = Silence(clipSeconds);
        return (host, src);
    }

    [Theory]
    [InlineData(1f, 30)]
    [InlineData(2f, 15)]
    [InlineData(0.5f, 60)]
    public void A_non_looping_clip_plays_for_its_length_divided_by_the_pitch(float pitch, int frames)
    {
        var (host, src) = Setup(0.5f);
        src.Pitch = pitch;
        src.Play();
        Assert.True(src.IsPlaying);
        // Checks one frame on each side of the end. At pitch 2 the 0.5 s clip lasts 0.25 s, which
        // is 15 frames.
        host.RunFrames(frames - 1);
        Assert.True(src.IsPlaying);
        host.RunFrames(1);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        // A finished source must also leave the module's active list, not just report that it
        // stopped.
        Assert.Equal(0, AudioModule.For(host.Context).ActiveSourceCount);
    }

    [Fact]
    public void Pause_keeps_the_position_and_unpause_finishes_the_rest()
    {
        var (host, src) = Setup(0.5f);
        src.Play();
        host.RunFrames(12);
        src.Pause();
        // Twelve frames are 0.2 s. The value is kept so that the later check can demand exactly
        // the same position after 60 paused frames.
        float at = src.Time;
        Assert.Equal(0.2f, at, 3);
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        host.RunFrames(60);
        Assert.Equal(at, src.Time);

        src.UnPause();
        Assert.True(src.IsPlaying);
        // 0.3 s are left, which is 18 frames, so the source still plays after 17 and ends on the
        // next.
        host.RunFrames(17);
        Assert.True(src.IsPlaying);
        host.RunFrames(1);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Play_resumes_a_paused_source_restarts_a_playing_one_and_stop_rewinds()
    {
        var (host, src) = Setup(1f);
        src.Play();
        host.RunFrames(30);
        src.Pause();
        // The source is paused, so this Play continues from 0.5. The Play after it finds the
        // source running and starts again from 0.
        src.Play();
        Assert.Equal(0.5f, src.Time, 3);
        src.Play();
        Assert.Equal(0f, src.Time);
        host.RunFrames(6);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void A_looping_source_wraps_and_keeps_playing()
    {
        var (host, src) = Setup(0.5f);
        src.Loop = true;
        src.Play();
        // 45 frames are 0.75 s: one pass of 0.5 s and 0.25 s of the next.
        host.RunFrames(45);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.25f, src.Time, 3);
    }

    [Fact]
    public void Sound_runs_on_real_time_while_the_game_is_paused()
    {
        var (host, src) = Setup(0.5f);
        // Audio runs on unscaled time, so a time scale of 0 does not hold it and the clip still
        // ends after 30 frames.
        Time.TimeScale = 0;
        src.Play();
        host.RunFrames(30);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Seeking_and_disabling()
    {
        var (host, src) = Setup(1f);
        src.Play();
        // Seeking to 0.9 leaves 0.1 s of the one-second clip, which is six frames.
        src.Time = 0.9f;
        host.RunFrames(5);
        Assert.True(src.IsPlaying);
        host.RunFrames(1);
        Assert.False(src.IsPlaying);

        src.Play();
        // Deactivating the object has to end playback, and a later Play must not revive it.
        src.GameObject.SetActive(false);
        Assert.False(src.IsPlaying);
        src.Play(); // ignored while inactive
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Play_on_enable_one_shots_and_a_missing_clip()
    {
        var host = new HeadlessHost();
        var go = new GameObject("auto");
        // The object stays inactive until the clip is set, so that enabling it finds something to
        // play.
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.Clip = Silence(0.25f);
        go.SetActive(true);
        Assert.True(src.IsPlaying);

        src.Stop();
        // One-shots overlap and are counted apart from the main clip, so IsPlaying stays false.
        // The first ends after 6 frames and the second after 12.
        src.PlayOneShot(Silence(0.1f));
        src.PlayOneShot(Silence(0.2f));
        Assert.Equal(2, src.OneShotCount);
        Assert.False(src.IsPlaying);
        host.RunFrames(6);
        Assert.Equal(1, src.OneShotCount);
        host.RunFrames(6);
        Assert.Equal(0, src.OneShotCount);

        // Without a clip, Play does nothing and does not throw.
        src.Clip = null;
        src.Play();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void The_device_hears_the_mixed_volume_and_pan()
    {
        var (host, src) = Setup(2f);
        var dev = (SimulatedAudioDevice)AudioModule.For(host.Context).Device;
        var listener = new GameObject("ears").AddComponent<AudioListener>();
        src.SpatialBlend = 1;
        src.MinDistance = 1;
        // The listener stands at the origin. Beyond the minimum distance of 1 the volume falls as
        // 1 / distance, so four units give 0.8 / 4 = 0.2, and a source straight to the right pans
        // to 1.
        src.Transform.Position = new Vector3(4, 0, 0); // four units to the listener's right
        src.Volume = 0.8f;
        src.Play();
        host.RunFrames(1);
        Assert.Equal(1, dev.ActiveVoiceCount);
        // The voice id is private; the device's only voice is the one to look at.
        var p = Enumerable.Range(1, 10).Select(dev.GetVoiceParams).First(x => x != null)!.Value;
        Assert.Equal(0.2f, p.Volume, 3);
        Assert.Equal(1f, p.Pan, 3);

        // With no spatial blend, distance and direction drop out: the volume is 0.8 * 0.5 = 0.4
        // and the pan is the source's own.
        AudioListener.Volume = 0.5f;
        src.SpatialBlend = 0;
        src.PanStereo = -0.5f;
        host.RunFrames(1);
        p = Enumerable.Range(1, 10).Select(dev.GetVoiceParams).First(x => x != null)!.Value;
        Assert.Equal(0.4f, p.Volume, 3);
        Assert.Equal(-0.5f, p.Pan, 3);
        Assert.NotNull(listener);
    }

    [Fact]
    public void Listener_pause_holds_sources_except_those_that_ignore_it()
    {
        var (host, src) = Setup(0.5f);
        var ui = new GameObject("ui").AddComponent<AudioSource>();
        ui.PlayOnAwake = false;
        ui.Clip = Silence(0.5f);
        ui.IgnoreListenerPause = true;
        src.Play();
        ui.Play();
        AudioListener.Pause = true;
        // Forty frames are more than either clip needs, so only the source that ignores the pause
        // can finish. The held one is still at its start and needs its 30 frames after the
        // release.
        host.RunFrames(40);
        Assert.True(src.IsPlaying);
        Assert.False(ui.IsPlaying);
        AudioListener.Pause = false;
        host.RunFrames(30);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_new_device_takes_over_playing_sources()
    {
        var (host, src) = Setup(1f);
        src.Play();
        host.RunFrames(10);
        var next = new SimulatedAudioDevice();
        // Installing a device during playback has to start a voice on the new one for each running
        // source, without the source noticing a stop.
        AudioModule.Install(host.Context, next);
        Assert.Equal(1, next.ActiveVoiceCount);
        Assert.True(src.IsPlaying);
    }
}

public class PlayClipAtPointTests
{
    [Fact]
    public void A_clip_played_at_a_point_removes_its_object_when_done()
    {
        var host = new HeadlessHost();
        // 800 samples at 8000 Hz are 0.1 s, so the 0.15 s run below covers the whole clip and the
        // removal of its object.
        var clip = AudioClip.Create("pop", new float[8000 / 10], 1, 8000);
        var src = AudioSource.PlayClipAtPoint(clip, new System.Numerics.Vector3(1, 2, 3), 0.5f)!;
        Assert.True(src.IsPlaying);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), src.Transform.Position);
        host.RunFor(0.15f);
        Assert.True(src.GameObject.IsDestroyed);
        // A null clip gives null back, so callers have to be ready for no source.
        Assert.Null(AudioSource.PlayClipAtPoint(null, default));
    }
}

public class DelayedPlayTests
{
    [Fact]
    public void A_delayed_source_waits_then_plays_its_full_length()
    {
        var host = new HeadlessHost();
        var src = new GameObject("later").AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = AudioClip.Create("c", new float[8000 / 4], 1, 8000);
        src.PlayDelayed(0.5f);
        // The delay of 0.5 s is 30 frames, and playback begins on the last of them. The 0.25 s
        // clip then gets its full 15 frames, so the delay is not taken off its length.
        host.RunFrames(29);
        Assert.False(src.IsPlaying);
        host.RunFrames(1);
        Assert.True(src.IsPlaying);
        host.RunFrames(14);
        Assert.True(src.IsPlaying);
        host.RunFrames(1);
        Assert.False(src.IsPlaying);
    }
}
