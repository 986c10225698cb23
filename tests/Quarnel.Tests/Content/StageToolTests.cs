/*
 * Checks the time limit command and the layout report on tiny stages built from text. The limits
 * test writes stage sets and a table of solver measures under a temporary content folder, runs the
 * command first without and then with writing, and compares whole files. The layout test compiles
 * its stages in memory and touches no disk.
 */
using Quarnel.App.Commands;
using Quarnel.Content;
using Quarnel.Content.Solver;

namespace Quarnel.Tests.Content;

/// <summary>The curation tools that write to the stage sources, and the layout report, on small fixtures.</summary>
public sealed class StageToolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "quarnel-tools-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The layout test never creates the folder; the DirectoryNotFoundException that Delete
        // then throws is an IOException, so it is swallowed here.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The limits test replaces text with this exact indentation, so a change to the spacing here
    /// must be made there too.
    /// </summary>
    static string Stage(string name, int time, params string[] rows) =>
        $"stage \"{name}\"    // {name}\n  time {time}\n  spawn Right\n  grid\n" + string.Concat(rows.Select(r => "    " + r + "\n")) + "  end\nend\n";

    static readonly string[] Run = { "#######", "#.....#", "#S***G#", "#=====#", "#######" };
    static readonly string[] Climb = { "#######", "#...GR#", "#..===#", "#S***.#", "#====2#", "#######" };

    string Write(string file, params string[] stages)
    {
        var path = Path.Combine(m_dir, "content", "src", "stages", file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, StageGenerator.SetText("fixture", stages));
        return path;
    }

    [Fact]
    public void Limits_follow_the_solver_time_over_all_sets_and_change_nothing_but_the_numbers()
    {
        var one = Write("StageSet_1.stage", Stage("1-1", 30, Run), Stage("1-2", 30, Climb));
        var two = Write("StageSet_2.stage", Stage("1-3", 45, Climb));
        // A set after a missing number is not loaded by the game, so it is not counted either.
        var stray = Write("StageSet_4.stage", Stage("x", 30, Run));
        var before = new[] { one, two, stray }.Select(File.ReadAllText).ToArray();
        Directory.CreateDirectory(Path.Combine(m_dir, "content", "solutions"));
        // The first column counts stages from zero across the sets: 0 is 1-1 and 2 is 1-3, the
        // first of the second set. Row 3 would fall to the stray set if it were counted, and 1-2
        // has no row.
        File.WriteAllLines(Path.Combine(m_dir, "content", "solutions", "measures.tsv"), new[]
        {
            SolveResult.Header,
            "0\tyes\t120\t2.00\t1\t9\t9.0\tyes\tyes\t1\t1\t0.1",
            "2\tyes\t240\t4.00\t3\t5\t6.0\tno\tno\t1\t1\t0.1",
            "3\tyes\t240\t4.00\t3\t5\t6.0\tno\tno\t1\t1\t0.1",
        });
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(Cli.ExitOk, StageToolCommands.Limits(Path.Combine(m_dir, "content"), null, false, o, e));
        Assert.Equal(before, new[] { one, two, stray }.Select(File.ReadAllText).ToArray());

        Assert.Equal(Cli.ExitOk, StageToolCommands.Limits(Path.Combine(m_dir, "content"), null, true, o, e));
        Assert.True(e.ToString().Length == 0, e.ToString());
        int first = StageBands.TimeLimit(1, 2.0), third = StageBands.TimeLimit(1, 4.0);
        // The second grid row is part of the match because 1-2 also says time 30; only 1-1 may
        // change.
        Assert.Equal(before[0].Replace("time 30\n  spawn Right\n  grid\n    #######\n    #.....#", $"time {first}\n  spawn Right\n  grid\n    #######\n    #.....#"), File.ReadAllText(one));
        Assert.Equal(before[1].Replace("time 45", $"time {third}"), File.ReadAllText(two));
        Assert.Equal(before[2], File.ReadAllText(stray));
    }

    [Fact]
    public void The_layout_report_names_the_pair_that_is_the_same_grid()
    {
        var stages = StageCompiler.Parse(StageGenerator.SetText("fixture", new[] { Stage("a", 30, Run), Stage("b", 30, Climb), Stage("c", 30, Run) }), "fixture");
        var o = new StringWriter();
        var faults = StageMeasures.Layouts(stages, o);
        // Stages are numbered from one here, and differing names do not hide equal grids.
        Assert.Equal(new[] { "stages 1 and 3: nearly the same layout (distance 0.00)" }, faults);
        Assert.Contains("stages 1 (1-1) and 3 (1-3): 0.00", o.ToString());
    }
}
