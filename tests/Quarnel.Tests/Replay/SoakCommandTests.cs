/*
 * Runs the soak command in process, judging it by the exit code and the text written to a
 * StringWriter. A clean run of recorded solutions comes first, then a run whose input misses the
 * goal; the game's statics are reset before each and once more at the end.
 */
using Quarnel.App.Commands;

namespace Quarnel.Tests.Replay;

/// <summary>'quarnel soak': repeated replays in one process, with mismatches and memory reported.</summary>
[Collection("GameStatics")]
public sealed class SoakCommandTests
{
    static PlayInputScript Solution(int stage) =>
        PlayInputScript.Load(Path.Combine(ContentRoot.Folder, "solutions", $"{stage:D3}.inputs"));

    [Fact]
    public void Recorded_solutions_replay_the_same_every_round_and_a_play_that_misses_is_a_mismatch()
    {
        GameRun.ResetStatics();
        try
        {
            var o = new StringWriter();
            int code = SoakCommand.Run(new() { (0, Solution(0)), (1, Solution(1)) }, new[] { EGameMode.Normal, EGameMode.TimeAttack }, 3, o);
            var lines = o.ToString().TrimEnd().Split('\n');
            Assert.True(code == 0, o.ToString());
            Assert.Equal(4, lines.Length);
            // Two solutions in two modes over three rounds make 2 × 2 × 3 = 12 plays.
            Assert.StartsWith("soak: 12 plays, 0 mismatches, 0 exceptions, memory flat", lines[^1]);

            // Running left off the start does not clear stage 0: reported, and the run fails.
            GameRun.ResetStatics();
            var bad = new StringWriter();
            // Stages are passed counting from zero, so stage 0 is reported as Stage 1.
            Assert.Equal(1, SoakCommand.Run(new() { (0, PlayInputScript.Parse("0 left-down\n")) }, new[] { EGameMode.Normal }, 1, bad));
            Assert.Contains("mismatch: round 1, Stage 1 (1-1), Normal: the solution does not clear it", bad.ToString());
        }
        finally { GameRun.ResetStatics(); Quarnel.Engine.EngineContext.MakeCurrent(null); }
    }
}
