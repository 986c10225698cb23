using System.CommandLine;

namespace Quarnel.App.Commands;

/// <summary>
/// The command tree of the <c>quarnel</c> executable. Each feature adds its commands in its own
/// file and lists them in <see cref="Build"/>. Exit codes: 0 ok, 1 bad file or failed run, 2 usage.
/// </summary>
public static class Cli
{
    public const int ExitOk = 0, ExitBadFile = 1, ExitUsage = 2;

    public static RootCommand Build(TextWriter stdout, TextWriter stderr)
    {
        var root = new RootCommand("Quarnel: a one-touch 3D platform game. With no command it opens the game window.");
        PlayCommand.Configure(root, stdout, stderr);
        root.Subcommands.Add(DataCommands.Build(stdout, stderr));
        root.Subcommands.Add(ContentCommands.Build(stdout, stderr));
        root.Subcommands.Add(DemoCommand.Create(stdout, stderr));
        root.Subcommands.Add(UiCommand.Create(stdout, stderr));
        root.Subcommands.Add(StageCommands.Build(stdout, stderr));
        root.Subcommands.Add(CharsCommands.Build(stdout, stderr));
        root.Subcommands.Add(ScreensCommand.Create(stdout, stderr));
        root.Subcommands.Add(HeadlessPlayCommand.Build(stdout, stderr));
        root.Subcommands.Add(SaveCommand.Build(stdout, stderr));
        root.Subcommands.Add(ServicesCommands.Build(stdout, stderr));
        root.Subcommands.Add(EditorCommand.Create(stdout, stderr));
        root.Subcommands.Add(SoakCommand.Create(stdout, stderr));
        root.Subcommands.Add(VerifyStageCommand.Create(stdout, stderr));
        return root;
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var root = Build(stdout, stderr);
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            stderr.WriteLine($"quarnel: {OneLine(parse.Errors[0].Message)} (see 'quarnel --help')");
            return ExitUsage;
        }
        try
        {
            return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
        }
        catch (Exception e)
        {
            stderr.WriteLine($"quarnel: {OneLine(e.Message)}");
            return ExitBadFile;
        }
    }

    /// <summary><c>--now</c>: the local date and time the game's clock starts at (the daily reward reads it).</summary>
    public static Option<string?> NowOption() =>
        new("--now") { Description = "Start the game's clock at this local time, e.g. 2027-01-02T09:00 (the daily reward counts days by it)" };

    /// <summary>Sets the game's clock from <c>--now</c>; false (with a message) when the value is not a date.</summary>
    public static bool ApplyNow(string? value, string who, TextWriter stderr)
    {
        if (value == null) return true;
        if (Quarnel.GameClock.Parse(value) is not { } at)
        {
            stderr.WriteLine($"{who}: --now '{value}': give a local date and time as 2027-01-02T09:00 (or 2027-01-02)");
            return false;
        }
        Quarnel.GameClock.StartAt(at);
        return true;
    }

    /// <summary>Refuses a negative value for a count option (frames, blocks): a usage error, not silently read as 0.</summary>
    public static T NonNegative<T>(T option) where T : Option<int>
    {
        option.Validators.Add(result =>
        {
            int v = result.GetValueOrDefault<int>();
            if (v < 0) result.AddError($"{option.Name} must be 0 or more, not {v}");
        });
        return option;
    }

    /// <summary>Messages go out on one line: the parser's lists come with line breaks and tabs.</summary>
    static string OneLine(string message) =>
        string.Join(' ', message.Split(new[] { '\r', '\n', '\t' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
