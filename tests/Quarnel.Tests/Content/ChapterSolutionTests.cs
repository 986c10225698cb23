using Quarnel.Content.Replay;

namespace Quarnel.Tests.Content;

/// <summary>
/// The recorded plays of chapters 2 and 3 (content/solutions/NNN.inputs, 0-based stage numbers)
/// replayed on the real game: each must still clear its stage with all three stars inside the
/// time-attack limit, so a stage edit or a change to the movement that breaks a stage shows here.
/// </summary>
[Collection("GameStatics")]
public sealed class ChapterSolutionTests
{
    [Fact]
    public void Every_recorded_solution_of_chapters_two_and_three_clears_its_stage_with_three_stars_in_time()
    {
        var folder = Path.Combine(ContentRoot.Folder, "solutions");
        var failures = new List<string>();
        for (int stage = 10; stage < 30; stage++)
        {
            var path = Path.Combine(folder, $"{stage:000}.inputs");
            if (!File.Exists(path))
            {
                failures.Add($"{stage}: no recorded solution");
                continue;
            }
            // A fresh game per stage, as a player starting the stage from the chapter list.
            using var run = new GameRun();
            var session = new PlaySession(run.Host, run.BootToIngame());
            var outcome = session.Play(new PlayRequest
            {
                m_stage = stage,
                m_mode = EGameMode.TimeAttack,
                m_inputs = PlayInputScript.Load(path),
                m_max_frames = 60 * 30,
            });
            if (outcome.m_result != EPlayResult.Goal || outcome.m_stars != 3)
                failures.Add($"{stage}: {outcome.ToJson()}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
