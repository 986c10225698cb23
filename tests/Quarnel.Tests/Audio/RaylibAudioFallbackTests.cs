/*
 * Checks what RaylibAudioDevice.Create returns with and without a sound card, and that probing for
 * one leaves ALSA's messages off the error stream. Both fallback tests pass their device to
 * AssertSourceKeepsTime, which installs it in a headless host, plays a short silent clip and
 * disposes the device. The ALSA test redirects the error stream of the whole process for the
 * length of one Create call and reads back what was written.
 */
using Quarnel.Engine;
using Quarnel.Engine.Raylib;
using Quarnel.Engine.Synth;

namespace Quarnel.Tests.Audio;

/// <summary>The sound-card device must fall back to simulation where there is no sound card (as on the test machines).</summary>
public class RaylibAudioFallbackTests
{
    /// <summary>
    /// Takes over the device and disposes it at the end, so a caller must finish its own checks
    /// first.
    /// </summary>
    static void AssertSourceKeepsTime(IAudioDevice device)
    {
        var host = new HeadlessHost();
        AudioModule.Install(host.Context, device);
        var src = new GameObject("click").AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        // 11025 samples at 22050 per second last 0.5 s, which is 30 frames of 1/60 s: still
        // playing after 29, finished after 30.
        src.Clip = SynthRenderer.ToClip("half", new float[22050 / 2], 22050);
        src.Play();
        host.RunFrames(29);
        Assert.True(src.IsPlaying);
        host.RunFrames(1);
        Assert.False(src.IsPlaying);
        device.Dispose();
    }

    [Fact]
    public void A_device_that_cannot_open_gives_a_simulated_one_with_the_reason()
    {
        // The delegate stands in for opening the device and reports failure, so the result doesn't
        // depend on the machine.
        var device = RaylibAudioDevice.Create(() => false, out var message);
        var sim = Assert.IsType<SimulatedAudioDevice>(device);
        Assert.True(sim.IsSimulated);
        Assert.Contains("no audio device", message);
        Assert.Equal(message, sim.Reason);
        AssertSourceKeepsTime(device);
    }

    [Fact]
    public void Opening_the_real_device_without_a_sound_card_still_gives_working_sources()
    {
        var device = RaylibAudioDevice.Create(out var message);
        // Either outcome is valid here, depending on the machine; the message is set only when the
        // simulation took over.
        if (device.IsSimulated) Assert.False(string.IsNullOrEmpty(message));
        else Assert.Null(message);
        AssertSourceKeepsTime(device);
    }
}

/// <summary>Probing the sound card prints nothing of ALSA's own (the caller prints one clear line).</summary>
[Collection("GameStatics")]
public class AlsaQuietTests
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int dup(int fd);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int dup2(int from, int to);

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int close(int fd);

    [Fact]
    public void Opening_the_device_writes_no_alsa_lines_to_the_error_stream()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.GetTempFileName();
        string printed;
        using (var file = new FileStream(path, FileMode.Create, FileAccess.Write))
        {
            // The library writes to the process's error stream itself: catch it at the file descriptor.
            int saved = dup(2);
            // From here descriptor 2 writes into the temp file; the saved duplicate is the only
            // way back to the real error stream.
            dup2((int)file.SafeFileHandle.DangerousGetHandle(), 2);
            try
            {
                RaylibAudioDevice.Create(out _).Dispose();
            }
            finally
            {
                // Runs even when Create throws, since otherwise the rest of the test run would
                // print its errors into the temp file.
                dup2(saved, 2);
                close(saved);
            }
        }
        // Read only after the stream is closed and descriptor 2 points elsewhere, so nothing is
        // still writing to the file.
        printed = File.ReadAllText(path);
        File.Delete(path);
        Assert.DoesNotContain("ALSA lib", printed);
    }
}
