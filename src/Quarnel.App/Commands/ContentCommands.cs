/*
 * Builds the content command with its build and check subcommands, which both end in Run and
 * differ only in the check flag. Run settles the content folder first, then either lists stale
 * files or compiles, and turns the outcome into an exit code.
 */
using System.CommandLine;
using Quarnel.Content;

namespace Quarnel.App.Commands;

/// <summary>
/// <c>quarnel content build</c> compiles every source under content/src into content/Resources;
/// <c>quarnel content check</c> lists binaries that are stale and exits 1 when there are any.
/// </summary>
public static class ContentCommands
{
    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        var content = new Command("content", "Compile the game's content sources (stages, texts, manifests).");
        // One option object is added to both subcommands; each reads its value from its own parse
        // result.
        var rootOpt = new Option<string?>("--root") { Description = "The content folder (default: found upwards from the working folder)." };

        var build = new Command("build", "Compile content/src into content/Resources (only changed files are written).") { rootOpt };
        build.SetAction(parse => Run(parse.GetValue(rootOpt), stdout, stderr, check: false));
        content.Subcommands.Add(build);

        var check = new Command("check", "List binaries that differ from what their sources compile to.") { rootOpt };
        check.SetAction(parse => Run(parse.GetValue(rootOpt), stdout, stderr, check: true));
        content.Subcommands.Add(check);
        return content;
    }

    static int Run(string? root, TextWriter stdout, TextWriter stderr, bool check)
    {
        // Without --root the search starts at the working folder and falls back to the
        // executable's folder. A given --root is taken as it is, with no search upwards.
        root ??= ContentBuilder.FindContentRoot(Directory.GetCurrentDirectory())
                 ?? ContentBuilder.FindContentRoot(AppContext.BaseDirectory);
        // This also covers a given --root that has no src folder, which counts as a usage error
        // (exit 2).
        if (root == null || !Directory.Exists(Path.Combine(root, "src")))
        {
            stderr.WriteLine("quarnel: no content/src folder found here or above; pass --root");
            return Cli.ExitUsage;
        }
        try
        {
            if (check)
            {
                // Checking returns from this branch before the call to Build. Two stale files
                // print two lines and exit 1, so a script can stop on the exit code.
                var stale = ContentBuilder.Stale(root);
                foreach (var s in stale) stdout.WriteLine($"stale: {Path.GetRelativePath(root, s)}");
                if (stale.Count == 0) stdout.WriteLine("content is up to date");
                return stale.Count == 0 ? Cli.ExitOk : Cli.ExitBadFile;
            }
            var written = ContentBuilder.Build(root);
            foreach (var w in written) stdout.WriteLine($"wrote {Path.GetRelativePath(root, w)}");
            // An empty list means that no file had to be written, which is success as well.
            stdout.WriteLine(written.Count == 0 ? "content is up to date" : $"{written.Count} file(s) written");
            return Cli.ExitOk;
        }
        catch (ContentSourceException e)
        {
            // Source errors and the file errors below both exit 1 with just the message. Other
            // exceptions pass on to Cli.Run, which also reports the message and returns 1.
            stderr.WriteLine($"quarnel: {e.Message}");
            return Cli.ExitBadFile;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"quarnel: {e.Message}");
            return Cli.ExitBadFile;
        }
    }
}
