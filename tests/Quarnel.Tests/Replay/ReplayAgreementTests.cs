using System.Numerics;
using Quarnel.App.Game;
using Quarnel.Content.Replay;
using Quarnel.Content.Solver;
using Quarnel.Engine;
using ScreensFixture = Quarnel.Tests.Screens.Screens;

namespace Quarnel.Tests.Replay;

/// <summary>
/// One recorded play, started every way the game starts a play, runs step for step the same: the
/// tools' fast restart, the player's way in through the title, a restart over a play cut short
/// with the stage's machinery running, and the window's key replay.
/// </summary>
[Collection("GameStatics")]
public sealed class ReplayAgreementTests
{
    // The switch on the way starts the cannon at the end of the floor turning, a step of 45° a
    // second; the runner waits in it for a whole turn and is fired on the first frame it points up
    // again, through the opening to the goal. A frame earlier it still points up and to the left.
    static x2bStage Fixture() => StageGenerator.Compile(new GeneratedStage { m_text = string.Join("\n",
        "stage \"cannon\"", "  time 60", "  spawn Right", "  grid",
        "    ############",
        "    #..........#",
        "    #.G*.......#",
        "    #======....#",
        "    #..........#",
        "    #..........#",
        "    #S.a..*..F.#",
        "    #==========#",
        "    ############",
        "  end",
        "  cell 3 2 material=1",
        "  cell 9 2 fire_speed=Normal trigger=3,2 main=switch(show=false) sub=rotation(dir=Up, speed=Slow, clockwise=true, lerp=Step_45)",
        "end", "") });

    static readonly PlayInputScript ms_shot = PlayInputScript.Parse("0 right-down\n30 right-up\n485 left-down\n");

    /// <summary>
    /// Each physics step of the last play to start, to its end: where the runner is, what it
    /// does, where the barrel points.
    /// </summary>
    sealed class StepLog : Behaviour
    {
        public readonly List<string> m_rows = new();
        bool m_waiting, m_over;

        protected override void FixedUpdate()
        {
            var gs = GameSystem.Get();
            // A play left on by the one before (or by the way in) is not this one: what it logged goes.
            if (gs?.GameProperty is not { IsPlaying: true } prop || gs.Actor.Player is not { } p)
            {
                if (!m_over) m_rows.Clear();
                m_waiting = true;
                return;
            }
            if (!m_waiting || m_over) return;
            m_over = prop.IsGoal || prop.IsDead;
            float barrel = float.NaN;
            foreach (var b in gs.Stage.m_block_actived)
                if (b.m_block_type == EBlock.Block_Fire)
                {
                    var up = Vector3.Transform(Vector3.UnitY, b.TurnedTransform.Rotation);
                    barrel = MathF.Round(MathF.Atan2(up.Z, up.Y) * 180f / MathF.PI);
                }
            var at = p.Transform.Position;
            m_rows.Add($"{at.Y:F4} {at.Z:F4} {p.BehaviourController.ActivedBehaviour?.Name} {barrel}");
        }

        public static StepLog Attach() => new GameObject("StepLog").AddComponent<StepLog>();
    }

    static List<string> Play(PlaySession session, bool quick, int max_frames = 900)
    {
        var log = StepLog.Attach();
        var o = session.Play(new PlayRequest { m_stage = 0, m_inputs = ms_shot, m_quick = quick, m_max_frames = max_frames });
        EngineObject.DestroyImmediate(log.GameObject);
        if (max_frames == 900) Assert.True(o.m_result == EPlayResult.Goal && o.m_stars == 2, o.ToJson());
        return log.m_rows;
    }

    static void SameSteps(List<string> expected, List<string> actual, string how)
    {
        for (int i = 0; i < System.Math.Min(expected.Count, actual.Count); i++)
            Assert.True(expected[i] == actual[i], $"{how}: step {i} is '{actual[i]}', not '{expected[i]}'");
        Assert.Equal(expected.Count, actual.Count);
    }

    [Fact]
    public void A_shot_from_a_switched_turning_cannon_runs_the_same_steps_however_the_play_was_started()
    {
        using var run = new GameRun();
        var session = new PlaySession(run.Host, run.BootToIngame());
        new SessionStagePlayer(session).PutStage(0, Fixture());

        var quick = Play(session, quick: true);
        SameSteps(quick, Play(session, quick: false), "the player's way in");
        // Cut short in the cannon, the switch hit and the barrel half way round: the next play
        // starts from a switch off, a hidden cannon and a barrel pointing up.
        Assert.Equal("-2.4950 3.5000 fire_ready 135", Play(session, quick: true, max_frames: 240)[^1]);
        SameSteps(quick, Play(session, quick: true), "a restart over a play cut short");
    }

    [Fact]
    public void The_window_s_key_replay_plays_the_shot_step_for_step_as_the_headless_runner()
    {
        List<string> headless;
        using (var run = new GameRun())
        {
            var session = new PlaySession(run.Host, run.BootToIngame());
            new SessionStagePlayer(session).PutStage(0, Fixture());
            headless = Play(session, quick: false);
        }

        using var s = new ScreensFixture();
        var host = s.Run.Host;
        StageSystem.Get()!.m_stages[0] = Fixture();
        var replay = new ReplayInputDevice(host.Context.Input.Device, ms_shot);
        host.Context.Input.Device = replay;
        var log = StepLog.Attach();
        PlayDeterminism.Seed(1);
        s.Data.m_selected_stage.Set(0);
        s.Gs.ChangeUI(s.Title.m_ui_anim!, s.GamePlay.GameObject, () => s.Gs.IngameStart());
        Assert.True(host.RunUntil(() => s.Prop.IsGoal, 60 * 60), $"no goal (replay at frame {replay.PlayFrame})");
        SameSteps(headless, log.m_rows, "the window's key replay");
    }
}
