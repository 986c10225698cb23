/*
 * Taps the title's Start button in a fully booted game and follows the click from the interface
 * down to the simulated audio device.
 */
using Quarnel.Engine;
using Quarnel.Tests.Screens;

namespace Quarnel.Tests.Feedback;

[Collection("GameStatics")]
public sealed class InterfaceSoundTests
{
    [Fact]
    public void A_click_on_the_title_start_button_plays_the_click_through_the_sound_system()
    {
        using var s = new Screens.Screens();
        var ui = s.Gs.Sound.UI;
        Assert.NotNull(ui);
        var click = ui!.Find("ui_click");
        Assert.NotNull(click?.m_source);
        var device = (SimulatedAudioDevice)AudioModule.For(s.Run.Host.Context).Device;
        // Voices may have started during boot, so the test compares against this count instead of
        // expecting exactly one.
        int before = device.StartedVoiceCount;

        var start = s.Title.Transform.FindDeep("Start");
        Assert.NotNull(start);
        s.Tap(start!);

        Assert.True(s.GameMode.GameObject.ActiveSelf, "the tap did not reach the Start button");
        Assert.True(click!.m_source!.IsPlaying, "the click sound did not start");
        Assert.True(device.StartedVoiceCount > before);
    }
}
