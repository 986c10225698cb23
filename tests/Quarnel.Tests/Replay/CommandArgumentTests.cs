/*
 * Feeds typed text to LanguageArgument and StageArgument directly, then sends the same kinds of
 * text through Cli.Run. Players type stages counted from 1 while the code works with stages
 * counted from 0, so most expected values are one lower than the input. Refused input gives null
 * from the parsers and, through a command, the usage exit code, one line on stderr and nothing on
 * stdout. The nested class runs whole commands, which touch process-wide state, so its helper
 * resets that state around each call.
 */
using Quarnel.App.Commands;

namespace Quarnel.Tests.Replay;

/// <summary>What a user types for a language or a stage means what the game's own screens show.</summary>
public sealed class CommandArgumentTests
{
    /// <summary>
    /// Codes and names match in either case, and a number must belong to a language in the list, so
    /// 11 is refused. A shortened code is not completed: "zh" could be either Chinese entry and
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData("en", 10)]
    [InlineData("English", 10)]
    [InlineData("10", 10)]
    [InlineData("FR", 14)]
    [InlineData("french", 14)]
    [InlineData("de", 15)]
    [InlineData("German", 15)]
    [InlineData("ko", 23)]
    [InlineData("KOREAN", 23)]
    [InlineData("23", 23)]
    [InlineData("ja", 22)]
    [InlineData("Japanese", 22)]
    [InlineData("22", 22)]
    [InlineData("zh-Hans", 40)]
    [InlineData("ZH-HANS", 40)]
    [InlineData("zh-hant", 41)]
    [InlineData("41", 41)]
    [InlineData("jp", null)]
    [InlineData("zh", null)]
    [InlineData("11", null)]
    [InlineData("-10", null)]
    [InlineData("", null)]
    public void A_language_is_its_code_its_name_or_its_number(string typed, int? number)
    {
        Assert.Equal(number, LanguageArgument.Parse(typed));
        // Accepted values must stop here, since going on would let the screens command run for
        // real.
        if (number != null) return;
        // Through the command: a one-line usage error that lists the choices, before any window opens.
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(Cli.ExitUsage, Cli.Run(new[] { "screens", "--show", "title", "--language", typed, "--screenshot", "never.png" }, o, e));
        Assert.Empty(o.ToString());
        // Only the final newline is trimmed, so a second line of output would make Assert.Single
        // fail.
        var line = Assert.Single(e.ToString().TrimEnd('\n').Split('\n'));
        Assert.StartsWith("quarnel screens: unknown language", line);
        foreach (var choice in new[] { "en", "fr", "de", "ko", "ja", "zh-Hans", "zh-Hant", "10", "41" }) Assert.Contains(choice, line);
        // The name given to --screenshot doubles as a probe: if the file exists, the command got
        // past parsing.
        Assert.False(File.Exists("never.png"));
    }

    /// <summary>
    /// A chapter holds 10 stages, so "2-3" is (2 - 1) * 10 + (3 - 1) = 12 and "3-10" is 20 + 9 =
    /// 29. A leading dash makes a negative number, not a chapter form with its chapter left out,
    /// which is why "-4" gets the message about stages. For 999999999-1 the same sum would not fit
    /// in an int, and the chapter is refused instead.
    /// </summary>
    [Theory]
    [InlineData("13", 12, null)]
    [InlineData("1", 0, null)]
    [InlineData("1-1", 0, null)]
    [InlineData("2-3", 12, null)]
    [InlineData("3-10", 29, null)]
    [InlineData("0", null, "stages count from 1")]
    [InlineData("-4", null, "stages count from 1")]
    [InlineData("2-0", null, "holds stages 1 to 10")]
    [InlineData("2-11", null, "holds stages 1 to 10")]
    [InlineData("0-4", null, "a chapter counts from 1")]
    [InlineData("999999999-1", null, "a chapter counts from 1")]
    [InlineData("2-", null, "is not a stage")]
    [InlineData("two", null, "is not a stage")]
    public void A_stage_is_the_number_the_game_shows_or_the_chapter_and_stage_the_list_shows(string typed, int? stage, string? error)
    {
        var (n, message) = StageArgument.Parse(typed);
        Assert.Equal(stage, n);
        if (error == null) Assert.Null(message);
        else Assert.Contains(error, message);
    }

    /// <summary>
    /// Here a dash joins two stages, unlike the chapter form that StageArgument.Parse reads:
    /// "58-60" is three stages. Repeated stages collapse and the result is ascending, so "60,1,1"
    /// gives 0 and 59. One bad item refuses the whole list.
    /// </summary>
    [Theory]
    [InlineData("all", "0-59", null)]
    [InlineData("13", "12", null)]
    [InlineData("1,5,58-60", "0,4,57-59", null)]
    [InlineData("60,1,1", "0,59", null)]
    [InlineData("0", null, "is not a list of stages from 1 to 60")]
    [InlineData("0-9", null, "is not a list of stages from 1 to 60")]
    [InlineData("5-3", null, "is not a list of stages")]
    [InlineData("1,,x", null, "is not a list of stages")]
    [InlineData("", null, "is not a list of stages")]
    [InlineData("55-61", null, "there are 60 stages (1 to 60); 61 is not one of them")]
    public void A_list_of_stages_counts_from_1_and_a_dash_is_a_range(string typed, string? inside, string? error)
    {
        var (list, message) = StageArgument.ParseList(typed, 60);
        if (error != null)
        {
            Assert.Null(list);
            Assert.Contains(error, message);
            return;
        }
        Assert.Null(message);
        // The expected column is shorthand too, already counted from 0. "57-59" becomes Range(57,
        // 59 - 57 + 1), that is 57, 58 and 59, while an item without a dash becomes a single
        // number.
        var want = inside!.Split(',').SelectMany(p => p.Split('-') is [var a, var b]
            ? Enumerable.Range(int.Parse(a), int.Parse(b) - int.Parse(a) + 1) : new[] { int.Parse(p) });
        Assert.Equal(want.Order(), list!);
    }

    /// <summary>
    /// Test classes in one xUnit collection do not run in parallel, which keeps other tests of this
    /// collection away from the statics these commands use.
    /// </summary>
    [Collection("GameStatics")]
    public sealed class ThroughTheCommands
    {
        /// <summary>
        /// Resets on both sides of the call, so a command neither sees what an earlier test left
        /// nor leaves its own state behind.
        /// </summary>
        static (int code, string stdout, string stderr) Run(params string[] args)
        {
            GameRun.ResetStatics();
            var o = new StringWriter();
            var e = new StringWriter();
            int code = Cli.Run(args, o, e);
            GameRun.ResetStatics();
            return (code, o.ToString(), e.ToString());
        }

        [Fact]
        public void Play_takes_the_chapter_form_and_names_the_stage_as_the_screen_does()
        {
            // Typed back, the JSON's "stage" is the same stage.
            var (code, json, err) = Run("play", "--headless", "--stage", "2-3", "30", "--max-frames", "2");
            // Passing stderr as the message makes a failed run show the command's own explanation.
            Assert.True(code == 0, err);
            var lines = json.TrimEnd('\n').Split('\n').Select(l => System.Text.Json.Nodes.JsonNode.Parse(l)!).ToArray();
            Assert.Equal(new[] { 13, 30 }, lines.Select(l => (int)l["stage"]!));
            Assert.Equal(new[] { "Stage 13", "Stage 30" }, lines.Select(l => (string?)l["name"]));

            // The same bad chapter form goes through three commands, so each has to report the
            // parser's message instead of wording or ignoring it in its own way.
            foreach (var args in new[]
            {
                new[] { "play", "--headless", "--stage", "2-11" },
                new[] { "stage", "show", "2-11", "--screenshot", "never.png" },
                new[] { "screens", "--show", "gameplay", "--stage", "2-11", "--screenshot", "never.png" },
            })
            {
                var (c, o, e) = Run(args);
                Assert.Equal(Cli.ExitUsage, c);
                Assert.Empty(o);
                Assert.Contains("holds stages 1 to 10", Assert.Single(e.TrimEnd('\n').Split('\n')));
            }
            Assert.False(File.Exists("never.png"));
        }

        [Fact]
        public void Every_command_taking_a_stage_refuses_0_in_one_line_before_it_starts()
        {
            var set = Path.Combine(ContentRoot.Folder, "src", "stages", "StageSet_1.stage");
            // Single-stage commands share one message and list commands another. In "1,9999" the
            // valid first stage does not save the list. The verify-stage row takes a set file and
            // an index within it, hence its own range of 1 to 10.
            foreach (var (args, message) in new[]
            {
                (new[] { "play", "--headless", "--stage", "0" }, "stages count from 1"),
                (new[] { "stage", "show", "0", "--screenshot", "never.png" }, "stages count from 1"),
                (new[] { "screens", "--show", "gameplay", "--stage", "0", "--screenshot", "never.png" }, "stages count from 1"),
                (new[] { "services", "submit-run", "--url", "http://127.0.0.1:9", "--stage", "0", "--inputs", "none.inputs" }, "stages count from 1"),
                (new[] { "stage", "verify", "0" }, "is not a list of stages from 1 to"),
                (new[] { "stage", "solve", "0-9" }, "is not a list of stages from 1 to"),
                (new[] { "stage", "verify", "1,9999" }, "9999 is not one of them"),
                (new[] { "verify-stage", set, "--index", "0", "--out", "never.inputs" }, "--index must be 1 to 10, not 0"),
            })
            {
                var (c, o, e) = Run(args);
                // Assert.True is used so that a failure names the command line that caused it,
                // which comparing exit codes would not.
                Assert.True(c == Cli.ExitUsage, string.Join(' ', args) + ": " + e);
                Assert.Empty(o);
                Assert.Contains(message, Assert.Single(e.TrimEnd('\n').Split('\n')));
            }
            Assert.False(File.Exists("never.png"));
            Assert.False(File.Exists("never.inputs"));
        }

        [Fact]
        public async Task Verifying_stage_13_replays_the_file_counted_from_0_and_names_it_as_the_game_does()
        {
            // The tools fan out to child processes of the game, so it runs as a player would start it.
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = ContentRoot.Folder };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "quarnel.dll"), "stage", "verify", "13", "--jobs", "1" }) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Reading stderr starts before stdout is awaited so that both pipes drain together.
            // Read one after the other, a child that filled the second pipe would block while this
            // test waited on the first.
            var err = p.StandardError.ReadToEndAsync();
            var output = await p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the verify did not end in two minutes");
            Assert.True(p.ExitCode == 0, await err + output);
            // One stage under three names: 13 on screen, 2-3 as chapter and stage, and 012 as the
            // file, because 13 - 1 = 12 padded to three digits.
            Assert.Contains("Stage 13 (2-3), file 012\tok", output);
            Assert.Contains("all 1 solutions clear their stage", output);
        }
    }
}
