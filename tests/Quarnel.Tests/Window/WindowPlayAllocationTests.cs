using System.Diagnostics;
using System.Text.RegularExpressions;
using Quarnel.Tests.Boot;

namespace Quarnel.Tests.Window;

/// <summary>
/// Real play in the window allocates nothing either, the renderer included: the built game replays
/// recorded solutions in a real window through the player's screens (title, chapters, stage cell,
/// the gameplay screen, retry from the result), and the bytes its thread allocated from the timed
/// play's first frame to its last must be exactly 0. The first play warms the game up as a
/// player's first try would; the second (the timed one) may meet what the first did not (another
/// character, a ghost, the figure turned round), as a player's second try does. The allocation
/// recorder stays on through the timed play, so on a failure the game's own report names what
/// allocated and on which frames.
/// Its windows run apart from the other window tests, which drive theirs against a clock.
/// </summary>
[Collection("EndToEndWindow")]
public sealed class WindowPlayAllocationTests
{
    static readonly Regex s_figures = new(@"frame times over (\d+) play frames.*\((\d+) B in all\)", RegexOptions.Compiled);

    [WindowFact]
    public void Replaying_solutions_in_the_window_allocates_nothing_per_frame()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "quarnel.dll");
        Assert.True(File.Exists(dll), $"the game {dll} was not built beside the tests");
        // The first stage (a short play), two middle ones with their effects, switches and moving
        // parts, and the last shipped one (the busiest: many triggers, plates, lifts and a long
        // way); each in its own small window (the same drawing, fewer pixels), side by side.
        int last = Directory.GetFiles(Path.Combine(ContentRoot.Folder, "solutions"), "*.inputs").Length - 1;
        var stages = new[] { 0, 29, System.Math.Min(59, last), last };
        // Named as the stage list shows them (chapter-stage), the form every command takes.
        var runs = stages.Select(stage => Task.Run(() => Play(dll, stage))).ToArray();
        Task.WaitAll(runs);
        var failures = new List<string>();
        foreach (var (stage, output) in stages.Zip(runs.Select(r => r.Result)))
        {
            var m = s_figures.Match(output);
            if (!m.Success) failures.Add($"stage {stage}: no frame figures\n{output}");
            else if (int.Parse(m.Groups[1].Value) < 20) failures.Add($"stage {stage}: only {m.Groups[1].Value} play frames timed\n{output}");
            else if (m.Groups[2].Value != "0") failures.Add($"stage {stage}: {m.Groups[2].Value} B over the play\n{output}");
        }
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    static string Play(string dll, int stage)
    {
        var data = Directory.CreateTempSubdirectory("quarnel-window-alloc-");
        try
        {
            var start = new ProcessStartInfo("dotnet") { WorkingDirectory = data.FullName, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "screens", "--show", "gameplay", "--stage", $"{stage / 10 + 1}-{stage % 10 + 1}",
                         "--inputs", Path.Combine(ContentRoot.Folder, "solutions", $"{stage:D3}.inputs"),
                         "--frame-times", "--uncapped", "--replays", "2", "--frames", "100000", "--width", "270", "--height", "480",
                         // The recorder on through the timed play: a failure names what allocated, even what grew once.
                         "--alloc" })
                start.ArgumentList.Add(a);
            start.Environment["XDG_DATA_HOME"] = data.FullName;
            using var p = Process.Start(start)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(180_000))
            {
                p.Kill(true);
                return $"did not end\n{output.Result}\n{err.Result}";
            }
            return $"{output.Result}\n{(p.ExitCode == 0 ? "" : $"exit {p.ExitCode}: {err.Result}")}";
        }
        finally
        {
            try { data.Delete(true); } catch (IOException) { }
        }
    }
}
