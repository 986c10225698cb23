using Quarnel.Content.Replay;
using Quarnel.Engine;

namespace Quarnel.Tests.Replay;

/// <summary>
/// Time-attack ghosts: a play recorded at an uneven frame rate is kept as the stage's best run,
/// plays again headless to the same goal on the same step, and races as a ghost in the next
/// attempt without changing that attempt in any way.
/// </summary>
[Collection("GameStatics")]
public sealed class GhostRunTests : IDisposable
{
    public GhostRunTests() => GameRun.ResetStatics();

    public void Dispose()
    {
        GameRun.ResetStatics();
        EngineContext.MakeCurrent(null);
    }

    static PlayInputScript Solution(int stage) =>
        PlayInputScript.Load(Path.Combine(ContentRoot.Folder, "solutions", stage.ToString("D3") + ".inputs"));

    /// <summary>Which sides the recording holds after <paramref name="steps"/> steps.</summary>
    static (bool left, bool right) HeldAt(PlayInputScript script, int steps)
    {
        bool l = false, r = false;
        foreach (var e in script.m_inputs)
        {
            if (e.m_frame > steps) break;
            if (e.m_side < 0) l = e.m_down; else r = e.m_down;
        }
        return (l, r);
    }

    static PanelGamePlay GamePlay(PlaySession s) => PlayScreens.Find(s.m_root).m_gameplay;

    [Fact]
    public void A_run_at_an_uneven_frame_rate_becomes_a_ghost_that_replays_step_for_step_and_races_without_touching_the_play()
    {
        const int stage = 7, seed = 4242;
        using var s = PlaySession.Boot(1, ContentRoot.Resources);
        var gp = GamePlay(s);
        var solution = Solution(stage);

        // A window's frames: some carry two physics steps, some none. The keys follow the play's
        // own steps, as a player's hands follow what they see.
        s.Restart(stage, EGameMode.TimeAttack, EActor.Player_1, seed);
        float[] deltas = { 1f / 30f, 1f / 144f, 1f / 60f, 1f / 45f, 1f / 200f };
        var keys = s.m_host.Input;
        for (int f = 0; f < 6000 && !s.Property.IsGoal && !s.Property.IsDead; f++)
        {
            var (l, r) = HeldAt(solution, gp.m_recorder.Steps);
            if (l) keys.Press(KeyCode.LeftArrow); else keys.Release(KeyCode.LeftArrow);
            if (r) keys.Press(KeyCode.RightArrow); else keys.Release(KeyCode.RightArrow);
            s.m_host.Step(deltas[f % deltas.Length]);
        }
        keys.Release(KeyCode.LeftArrow);
        keys.Release(KeyCode.RightArrow);
        Assert.True(s.Property.IsGoal, "the uneven play did not reach the goal");
        int steps = gp.m_recorder.Steps;
        Assert.Null(gp.m_last_split); // no ghost to race the first time

        var ghost = GhostRuns.Load(stage);
        Assert.NotNull(ghost);
        Assert.Equal(seed, ghost!.m_seed);
        Assert.Equal(steps, ghost.m_steps);
        Assert.Equal(steps, ghost.m_path.Length);
        Assert.True(File.Exists(GhostRuns.FilePath(stage)));
        // What the file holds is what was kept (read fresh, not from the cache).
        var reread = GhostRuns.Decode(File.ReadAllBytes(GhostRuns.FilePath(stage)), out var why);
        Assert.True(reread != null, why);
        Assert.Equal(ghost.m_inputs.Write(), reread!.m_inputs.Write());

        // The recording plays again headless, one step a frame, to the goal on the same step.
        var replay = s.Play(new PlayRequest { m_stage = stage, m_mode = EGameMode.TimeAttack, m_inputs = ghost.m_inputs, m_seed = seed, m_quick = true });
        Assert.Equal(EPlayResult.Goal, replay.m_result);
        Assert.Equal(steps, replay.m_frames);
        // That replay tied the ghost: a tie is not a new best.
        Assert.Equal(0, gp.m_last_split);
        Assert.Same(ghost, GhostRuns.Load(stage));

        // A slower attempt races the ghost: it is drawn where the run was, step by step, and the
        // play itself runs exactly as one without a ghost.
        var slow = new PlayInputScript();
        foreach (var e in ghost.m_inputs.m_inputs) slow.Add(e.m_frame + 6, e.m_side, e.m_down);
        var traceGhost = new List<string>();
        s.Restart(stage, EGameMode.TimeAttack, EActor.Player_1, seed);
        Assert.True(gp.m_ghost_view.IsShown);
        var model = gp.m_ghost_view.Model!;
        Assert.Null(model.GetComponentInChildren<Collider>(true));
        Assert.All(model.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Equal(BlendMode.Transparent, r.SharedMaterial!.BlendMode));
        var result = EPlayResult.Running;
        while (result == EPlayResult.Running && s.Frame < 3000)
        {
            var (l, r) = HeldAt(slow, s.Frame + 1);
            result = s.Step(l, r);
            if (result == EPlayResult.Running && gp.m_ghost_view.IsShown)
            {
                int at = System.Math.Clamp(gp.m_recorder.Steps - 1, 0, ghost.m_path.Length - 1);
                Assert.Equal(ghost.m_path[at].m_position, model.Transform.Position);
            }
            traceGhost.Add(FormattableString.Invariant($"{s.Player!.Transform.Position} {s.Property.m_rating.Get()}"));
        }
        Assert.Equal(EPlayResult.Goal, result);
        int slowSteps = gp.m_recorder.Steps;
        Assert.True(slowSteps > steps);
        Assert.Equal(slowSteps - steps, gp.m_last_split);
        Assert.True(gp.m_split!.ActiveSelf);
        Assert.Equal(PanelGamePlay.FormatSplit(slowSteps - steps), gp.m_text_split!.Value);
        Assert.StartsWith("+", gp.m_text_split.Value);
        Assert.Equal(PanelGamePlay.ms_split_slower, gp.m_image_split!.Color);
        Assert.Same(ghost, GhostRuns.Load(stage)); // the slower run is not kept

        // The same slow attempt with the ghost file gone plays the same, frame for frame.
        File.Delete(GhostRuns.FilePath(stage));
        GhostRuns.ResetStatics();
        var traceAlone = new List<string>();
        s.Restart(stage, EGameMode.TimeAttack, EActor.Player_1, seed);
        Assert.False(gp.m_ghost_view.IsShown);
        result = EPlayResult.Running;
        while (result == EPlayResult.Running && s.Frame < 3000)
        {
            var (l, r) = HeldAt(slow, s.Frame + 1);
            result = s.Step(l, r);
            traceAlone.Add(FormattableString.Invariant($"{s.Player!.Transform.Position} {s.Property.m_rating.Get()}"));
        }
        Assert.Equal(traceAlone, traceGhost);
    }

    [Fact]
    public void Racing_a_ghost_with_the_speedrun_timer_on_allocates_nothing_per_frame()
    {
        const int stage = 12;
        using var s = PlaySession.Boot(1, ContentRoot.Resources);
        var gp = GamePlay(s);
        var solution = Solution(stage);
        Setting.m_speedrun_timer = true;
        try
        {
            long Race()
            {
                s.Restart(stage, EGameMode.TimeAttack);
                long before = GC.GetAllocatedBytesForCurrentThread();
                var result = EPlayResult.Running;
                // Up to the frame before the goal: the goal keeps the run (a file), once per clear.
                while (s.Frame < 3000)
                {
                    var (l, r) = HeldAt(solution, s.Frame + 1);
                    if (s.Frame + 1 >= (gp.m_ghost?.m_steps ?? int.MaxValue) - 1) break;
                    result = s.Step(l, r);
                    if (result != EPlayResult.Running) break;
                }
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                while (result == EPlayResult.Running && s.Frame < 3000)
                {
                    var (l, r) = HeldAt(solution, s.Frame + 1);
                    result = s.Step(l, r);
                }
                Assert.Equal(EPlayResult.Goal, result);
                return bytes;
            }
            Race(); // keeps the ghost
            Race(); // warms what racing it needs
            Assert.NotNull(gp.m_ghost); // the race below has a ghost to show
            Assert.Equal(0, Race());
        }
        finally
        {
            Setting.m_speedrun_timer = false;
        }
    }

    [Fact]
    public void A_bad_ghost_file_is_reported_moved_aside_and_the_stage_plays_without_a_ghost()
    {
        using var s = PlaySession.Boot(1, ContentRoot.Resources);
        var log = new StringWriter();
        GhostRuns.ms_log = log;
        try
        {
            Directory.CreateDirectory(GhostRuns.Folder());
            var cases = new (string name, byte[] bytes)[]
            {
                ("garbage", "not a ghost at all, just text"u8.ToArray()),
                ("cut short", GhostRuns.Encode(new GhostRun { m_stage = 2, m_steps = 10, m_path = new GhostSample[10] })[..40]),
                ("another stage's", GhostRuns.Encode(new GhostRun { m_stage = 5, m_steps = 1, m_path = new[] { new GhostSample { m_rotation = System.Numerics.Quaternion.Identity } } })),
            };
            foreach (var (name, bytes) in cases)
            {
                GhostRuns.ResetStatics();
                log.GetStringBuilder().Clear();
                File.WriteAllBytes(GhostRuns.FilePath(2), bytes);
                Assert.Null(GhostRuns.Load(2));
                Assert.False(File.Exists(GhostRuns.FilePath(2)), name);
                Assert.Contains("ghost of stage 3 cannot be read", log.ToString());
                Assert.Single(Directory.GetFiles(GhostRuns.Folder(), "002.ghost.bad-*"));
                foreach (var f in Directory.GetFiles(GhostRuns.Folder(), "*.bad-*")) File.Delete(f);
            }
            File.WriteAllBytes(GhostRuns.FilePath(2), "junk"u8.ToArray());
            GhostRuns.ResetStatics();
            s.Restart(2, EGameMode.TimeAttack);
            Assert.False(GamePlay(s).m_ghost_view.IsShown);
        }
        finally
        {
            GhostRuns.ms_log = null;
        }
    }
}
