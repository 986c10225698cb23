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
}
