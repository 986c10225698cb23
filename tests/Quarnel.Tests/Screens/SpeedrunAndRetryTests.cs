using Quarnel.Engine;

namespace Quarnel.Tests.Screens;

/// <summary>The speedrun timer option, the split's text, and the shorter start of a retry.</summary>
[Collection("GameStatics")]
public sealed class SpeedrunAndRetryTests
{
    [Theory]
    [InlineData(0f, "0:00", ".00")]
    [InlineData(-3f, "0:00", ".00")]
    [InlineData(float.NaN, "0:00", ".00")]
    [InlineData(9.999f, "0:09", ".99")]
    [InlineData(65.43f, "1:05", ".43")]
    [InlineData(1e9f, "99:59", ".99")]
    public void The_timer_reads_minutes_seconds_and_hundredths(float seconds, string whole, string hundredths) =>
        Assert.Equal((whole, hundredths), SpeedrunText.Of(seconds));

    [Theory]
    [InlineData(25, "+0.42 s")]
    [InlineData(-6, "\u22120.10 s")]
    [InlineData(0, "\u00B10.00 s")]
    public void The_split_says_how_far_behind_or_ahead_of_the_ghost(int steps, string text) =>
        Assert.Equal(text, PanelGamePlay.FormatSplit(steps));

    [Fact]
    public void The_speedrun_timer_is_an_option_kept_in_the_save_and_shows_play_time_on_a_normal_stage()
    {
        using var s = new Screens();
        var option = GameObject.Find("Canvas")!.GetComponentInChildren<PanelOption>(true)!;
        s.Title.OnClick_Setting();
        s.Run.Host.RunFor(1f);
        Assert.False(Setting.m_speedrun_timer);
        Assert.True(option.m_image_speedrun_timer_off!.ActiveSelf);
        option.OnClick_SpeedrunTimer();
        Assert.True(Setting.m_speedrun_timer);
        Assert.True(option.m_image_speedrun_timer_on!.ActiveSelf && !option.m_image_speedrun_timer_off.ActiveSelf);
        option.OnClick_Back();
        s.Run.Host.RunFor(1f);

        // Kept in the save; a save from before the option existed (no block at its end) reads as off.
        var bytes = File.ReadAllBytes(s.Run.SavePath);
        Setting.m_speedrun_timer = false;
        Assert.Equal(ESaveLoadResult.Loaded, new GameData().Load(new MemoryStream(bytes), false));
        Assert.True(Setting.m_speedrun_timer);
        Assert.Equal(ESaveLoadResult.Loaded, new GameData().Load(new MemoryStream(bytes[..^5]), false));
        Assert.False(Setting.m_speedrun_timer);
        // A cloud copy does not bring another machine's options.
        Setting.m_speedrun_timer = true;
        Assert.Equal(ESaveLoadResult.Loaded, new GameData().Load(new MemoryStream(bytes[..^5]), true));
        Assert.True(Setting.m_speedrun_timer);

        s.StartPlay();
        var gp = s.GamePlay;
        Assert.True(gp.m_speedrun_clock!.ActiveSelf);
        Assert.False(gp.m_time_attack_clock!.ActiveSelf); // a normal stage: no clock but the timer
        s.Run.Host.RunFor(1.25f);
        var (whole, hundredths) = SpeedrunText.Of(s.Prop.PlayTime);
        Assert.Equal("0:01", whole);
        Assert.Equal((whole, hundredths), (gp.m_text_speedrun_u!.Value, gp.m_text_speedrun_l!.Value));

        Setting.m_speedrun_timer = false;
        gp.OnClick_Retry();
        s.Run.Host.RunFor(0.6f);
        Assert.False(gp.m_speedrun_clock.ActiveSelf);
    }

    /// <summary>Frames from now until the (next) play starts: a retry ends the play behind its fade first.</summary>
    static int FramesToStart(Screens s, Action? at_frame_30 = null)
    {
        int frames = 0;
        while (s.Prop.IsPlaying && frames < 600)
        {
            if (++frames == 30) at_frame_30?.Invoke();
            s.Run.Host.Step();
        }
        while (!s.Prop.IsPlaying && frames < 600)
        {
            if (++frames == 30) at_frame_30?.Invoke();
            s.Run.Host.Step();
        }
        return frames;
    }

    [Fact]
    public void A_retry_has_a_shorter_ready_go_that_a_tap_cuts_shorter_while_the_first_start_keeps_its_ceremony()
    {
        using var s = new Screens();
        var tap = () => s.Input.Press(KeyCode.Space);
        s.Gs.ChangeUI(s.Title.m_ui_anim!, s.GamePlay.GameObject, () => s.Gs.IngameStart());
        s.NewPlayer();
        int first = FramesToStart(s, tap); // the tap does not hurry the first start
        s.Input.Release(KeyCode.Space);
        Assert.True(first >= 2.1f * 60, $"the first start took {first} frames");

        s.GamePlay.OnClick_Retry();
        s.NewPlayer();
        int retry = FramesToStart(s);
        Assert.True(retry < first - 60, $"a retry took {retry} frames, the first start {first}");

        s.GamePlay.OnClick_Retry();
        s.NewPlayer();
        int tapped = FramesToStart(s, tap);
        s.Input.Release(KeyCode.Space);
        Assert.True(tapped < retry - 10, $"a tapped retry took {tapped} frames, an untouched one {retry}");
        // "Go!" still shows before the play (the tap jumps to it, not past it).
        Assert.Equal(s.Gs.L10n.GetText(Setting.m_language, L10NIds.Go), s.GamePlay.m_text_message!.Value);
    }
}
