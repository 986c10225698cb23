using Quarnel.App.Commands;

namespace Quarnel.Tests.Replay;

/// <summary>What a user types for a language or a stage means what the game's own screens show.</summary>
public sealed class CommandArgumentTests
{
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
        if (number != null) return;
        // Through the command: a one-line usage error that lists the choices, before any window opens.
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(Cli.ExitUsage, Cli.Run(new[] { "screens", "--show", "title", "--language", typed, "--screenshot", "never.png" }, o, e));
        Assert.Empty(o.ToString());
        var line = Assert.Single(e.ToString().TrimEnd('\n').Split('\n'));
        Assert.StartsWith("quarnel screens: unknown language", line);
        foreach (var choice in new[] { "en", "fr", "de", "ko", "ja", "zh-Hans", "zh-Hant", "10", "41" }) Assert.Contains(choice, line);
        Assert.False(File.Exists("never.png"));
    }

    [Theory]
    [InlineData("12", 12, null)]
    [InlineData("0", 0, null)]
    [InlineData("1-1", 0, null)]
    [InlineData("2-3", 12, null)]
    [InlineData("3-10", 29, null)]
    [InlineData("2-0", null, "holds stages 1 to 10")]
    [InlineData("2-11", null, "holds stages 1 to 10")]
    [InlineData("0-4", null, "a chapter counts from 1")]
    [InlineData("999999999-1", null, "a chapter counts from 1")]
    [InlineData("2-", null, "is not a stage")]
    [InlineData("two", null, "is not a stage")]
    public void A_stage_is_its_number_from_0_or_the_chapter_and_stage_the_list_shows(string typed, int? stage, string? error)
    {
        var (n, message) = StageArgument.Parse(typed);
        Assert.Equal(stage, n);
        if (error == null) Assert.Null(message);
        else Assert.Contains(error, message);
    }

    [Collection("GameStatics")]
    public sealed class ThroughTheCommands
    {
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
            var (code, json, err) = Run("play", "--headless", "--stage", "2-3", "29", "--max-frames", "2");
            Assert.True(code == 0, err);
            var lines = json.TrimEnd('\n').Split('\n').Select(l => System.Text.Json.Nodes.JsonNode.Parse(l)!).ToArray();
            Assert.Equal(new[] { 12, 29 }, lines.Select(l => (int)l["stage"]!));
            Assert.Equal(new[] { "Stage 13", "Stage 30" }, lines.Select(l => (string?)l["name"]));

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
    }
}
