using Quarnel.Engine;
using Quarnel.Tests.Screens;
using ScreensFixture = Quarnel.Tests.Screens.Screens;

namespace Quarnel.Tests.Replay;

/// <summary>
/// The recorded solutions played through the real gameplay screen, its start sequence and the arrow
/// keys pressed by hand, without the runner's session: both must steer the player alike.
/// </summary>
[Collection("GameStatics")]
public sealed class ScreenReplayTests
{
    static string Folder => Path.Combine(ContentRoot.Folder, "solutions");

    public static IEnumerable<object[]> Files() =>
        ContentRoot.ShippedSolutions().Select(Path.GetFileName).Select(f => new object[] { f! });

    /// <summary>Boots, opens the gameplay screen on <paramref name="stage"/> and returns the frame count on which the play started.</summary>
    static int Start(ScreensFixture s, int stage, Action<int>? before_frame = null)
    {
        s.Data.m_selected_stage.Set(stage);
        s.Data.m_selected_actor = EActor.Player_1;
        s.Data.m_selected_game_mode = EGameMode.Normal;
        PlayDeterminism.Seed(1);
        s.Gs.ChangeUI(s.Title.m_ui_anim!, s.GamePlay.GameObject, () => s.Gs.IngameStart());
        for (int i = 0; i < 1200 && !s.Prop.IsPlaying; i++)
        {
            before_frame?.Invoke(Time.FrameCount + 1);
            s.Run.Host.Step();
        }
        Assert.True(s.Prop.IsPlaying, "the start sequence did not start the play");
        return Time.FrameCount;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_recorded_solution_also_clears_its_stage_through_the_gameplay_screen(string file)
    {
        int stage = int.Parse(file[..3]);
        var script = PlayInputScript.Load(Path.Combine(Folder, file));

        // A first run finds the frame on which the start sequence starts the play; the second,
        // identical up to there, presses the keys so that they are down on the recorded frames.
        int start;
        using (var dry = new ScreensFixture()) start = Start(dry, stage);

        using var s = new ScreensFixture();
        int cursor = 0;
        void Keys(int frame)
        {
            while (cursor < script.m_inputs.Count && start + script.m_inputs[cursor].m_frame <= frame)
            {
                var e = script.m_inputs[cursor++];
                var key = e.m_side < 0 ? KeyCode.LeftArrow : KeyCode.RightArrow;
                if (e.m_down) s.Input.Press(key);
                else s.Input.Release(key);
            }
        }
        Assert.Equal(start, Start(s, stage, Keys));
        // Twenty seconds past the last input: long stages play for more than twenty in all.
        int frames = 1200 + (script.m_inputs.Count > 0 ? script.m_inputs[^1].m_frame : 0);
        for (int i = 0; i < frames && !s.Prop.IsGoal && !s.Prop.IsDead; i++)
        {
            Keys(Time.FrameCount + 1);
            s.Run.Host.Step();
        }
        Assert.True(s.Prop.IsGoal, $"{file}: no goal (dead {s.Prop.IsDead}, stars {s.Prop.m_rating.Get()})");
        Assert.Equal(3, s.Prop.m_rating.Get());
    }
}
