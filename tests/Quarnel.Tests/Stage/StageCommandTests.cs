/*
 * Runs the stage command line with its output caught in string writers, and loads the shipped
 * stage sets directly through StageCommands. The first test covers rejected arguments, the second
 * the numbering of the loaded stages.
 */
using Quarnel.App.Commands;

namespace Quarnel.Tests.Stage;

/// <summary>The stage viewer's argument checks, which run before any window opens.</summary>
[Collection("GameStatics")]
public class StageCommandTests
{
    [Theory]
    [InlineData(new[] { "stage", "show", "999" }, "999 is not one of them")]
    [InlineData(new[] { "stage", "show", "0" }, "stages count from 1 as the game shows them")]
    [InlineData(new[] { "stage", "show", "-1" }, "stages count from 1 as the game shows them")]
    [InlineData(new[] { "stage", "show", "2", "--time-line", "4" }, "the time line must be 0 to 3, not 4")]
    [InlineData(new[] { "stage", "show", "--all-kinds", "--screenshot", "shot.jpg" }, "must end in .png")]
    public void Bad_arguments_are_usage_errors_with_a_reason(string[] args, string message)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // A usage error has three parts: its own exit code, the reason on stderr, and nothing on
        // stdout, so that piped output stays free of messages.
        Assert.Equal(Cli.ExitUsage, Cli.Run(args, stdout, stderr));
        Assert.Contains(message, stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void The_stage_sets_are_read_from_the_resources_with_their_ids_in_order()
    {
        var res = new Quarnel.Engine.ResourceRegistry { Root = ContentRoot.Resources };
        // LoadStageSets reports problems to this writer instead of throwing, so it has to be
        // checked for text at the end.
        var err = new StringWriter();
        var stages = StageCommands.LoadStageSets(res, err);
        // A stage's id has to equal its position in the combined list, running on from one set to
        // the next; a gap or a restart at 0 would fail here.
        Assert.Equal(Enumerable.Range(0, stages.Count), stages.Select(s => s.m_stage_id));
        Assert.True(stages.Count >= 10);
        Assert.Equal("", err.ToString());
    }
}
