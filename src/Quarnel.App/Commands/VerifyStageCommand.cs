/*
 * Proves a stage clearable by running the solver behind a command line, and lets the editor use
 * that same command through a child process. The verifier writes its stage to a file in a fresh
 * temporary folder, starts this program again with verify-stage and waits for it. The child
 * answers through its exit code, the solution file, a tab-separated "row" line on standard output
 * and messages on standard error. Both classes must therefore agree on the argument names, the
 * "row" tag and the order of its columns.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Quarnel.Content;
using Quarnel.Content.Editor;
using Quarnel.Content.Solver;

namespace Quarnel.App.Commands;

/// <summary>
/// <c>quarnel verify-stage FILE [--index N] --out SOLUTION</c>: proves stage N (from 1, as the editor
/// numbers a set's stages) of a stage-set file
/// (shipped or the player's own) clearable with three stars by the game's stage solver, on a game
/// booted without a window, and writes the inputs that did it. The stage editor runs it as a
/// separate program, so its own game is never disturbed. Exit 0 when proven, 1 when not.
/// </summary>
public static class VerifyStageCommand
{
    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        var file = new Argument<string>("FILE") { Description = "A stage-set file (.stage)" };
        var index = new Option<int>("--index") { Description = "Which stage of the file, from 1 as the editor shows them", DefaultValueFactory = _ => 1 };
        var output = new Option<string>("--out") { Description = "Write the solution's inputs to this file", Required = true };
        // The default comes from a fresh SolveOptions, so it follows the solver's own. The
        // verifier passes no --plays and so gets this budget.
        var plays = new Option<int>("--plays") { Description = "Plays the search may spend", DefaultValueFactory = _ => new SolveOptions().m_max_plays };
        var cmd = new Command("verify-stage", "Prove a stage of a stage-set file clearable with three stars and write the solution");
        cmd.Arguments.Add(file);
        foreach (var o in new Option[] { index, output, plays }) cmd.Options.Add(o);
        cmd.SetAction(parse =>
        {
            var path = parse.GetValue(file)!;
            List<x2bStage> stages;
            try { stages = StageCompiler.Parse(File.ReadAllText(path), path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentSourceException)
            {
                stderr.WriteLine($"quarnel verify-stage: {e.Message}");
                return Cli.ExitBadFile;
            }
            // Option 1 becomes list index 0. With two stages, --index 3 gives n = 2, which is
            // refused, and the message adds the 1 back.
            int n = parse.GetValue(index) - 1;
            if (n < 0 || n >= stages.Count)
            {
                stderr.WriteLine(stages.Count == 0
                    ? $"quarnel verify-stage: {path} holds no stages"
                    : $"quarnel verify-stage: {path} has {stages.Count} stage(s); --index must be 1 to {stages.Count}, not {n + 1}");
                return Cli.ExitUsage;
            }
            using var player = SessionStagePlayer.Boot();
            var result = StageSolver.Solve(player, stages[n], new SolveOptions
            {
                m_max_plays = parse.GetValue(plays),
                m_progress = line => { stdout.WriteLine("progress " + line); stdout.Flush(); },
            });
            // Printed before the solved check, so a failed search reports its row too.
            stdout.WriteLine("row\t" + result.Row());
            if (!result.Solved || result.m_inputs == null) return Cli.ExitBadFile;
            var outPath = parse.GetValue(output)!;
            // Written beside the target and then moved over it, so a write that fails halfway
            // leaves no partial solution under the final name.
            var tmp = outPath + ".tmp";
            File.WriteAllText(tmp, result.m_inputs.Write(new[] { $"Solution of stage {n + 1} of {Path.GetFileName(path)}: {result.m_frames} frames, three stars." }));
            File.Move(tmp, outPath, true);
            return Cli.ExitOk;
        });
        return cmd;
    }
}

/// <summary>The editor's verifier: the solver run as <c>quarnel verify-stage</c> in a program of its own.</summary>
public sealed class ProcessStageVerifier : IStageVerifier
{
    public VerifyResult Verify(x2bStage stage, CancellationToken cancel)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarnel-verify-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The set holds one entry, so the child's default --index of 1 picks it.
            var doc = StageSetDocument.New();
            doc.m_entries.Add(new StageSetDocument.Entry { m_name = "verify", m_stage = stage });
            var file = Path.Combine(dir, "stage.stage");
            File.WriteAllText(file, doc.Write());
            var outPath = Path.Combine(dir, "solution.inputs");
            var exe = Environment.ProcessPath!;
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Under the dotnet host the process path is the host itself, so the assembly must come
            // first: dotnet, assembly, verify-stage, and so on.
            if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(VerifyStageCommand).Assembly.Location);
            foreach (var a in new[] { "verify-stage", file, "--out", outPath }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("the solver could not be started");
            // Both pipes are drained while the child runs; otherwise a full pipe would block the
            // child and the wait would never end.
            var output = p.StandardOutput.ReadToEndAsync(cancel);
            var errors = p.StandardError.ReadToEndAsync(cancel);
            try { p.WaitForExitAsync(cancel).GetAwaiter().GetResult(); }
            catch (OperationCanceledException)
            {
                // A failed kill of this kind is dropped so the caller still sees the cancellation.
                try { p.Kill(true); } catch (InvalidOperationException) { }
                throw;
            }
            var rows = output.GetAwaiter().GetResult().Split('\n').Where(l => l.StartsWith("row\t", StringComparison.Ordinal)).ToList();
            if (p.ExitCode == 0 && File.Exists(outPath))
                return new VerifyResult { m_cleared = true, m_stars = 3, m_inputs = PlayInputScript.Load(outPath), m_message = Describe(rows) };
            // Trimming first keeps a trailing newline from making the last line empty. An unsolved
            // search writes no error text itself, so it falls to the fixed message.
            var err = errors.GetAwaiter().GetResult().Trim();
            return new VerifyResult { m_message = err.Length > 0 ? err.Split('\n')[^1] : "The solver found no way to clear it with three stars." };
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static string Describe(List<string> rows)
    {
        if (rows.Count == 0) return "";
        // The tag is field 0, so "row", "a", "840", "14.0" reads as "840 frames (14.0 s) to the
        // goal."
        var f = rows[^1].Split('\t');
        return f.Length > 3 ? $"{f[2]} frames ({f[3]} s) to the goal." : "";
    }
}
