using System.Diagnostics;
using Quarnel.Tests.Boot;

namespace Quarnel.Tests.Window;

/// <summary>
/// A recorded solution replayed in real windows the player's way (title, chapter list, stage
/// list, arrow keys) ends as the headless replay does, frame for frame, in both modes: a stage
/// whose switch starts a cannon turning, where a frame's difference fires it the wrong way.
/// 'stage verify all --window' does it for every stage (README).
/// </summary>
[Collection("EndToEndWindow")]
public sealed class WindowReplayTests
{
    [WindowFact]
    public void A_switched_turning_cannon_stage_ends_in_the_window_as_headless_in_both_modes()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "quarnel.dll");
        Assert.True(File.Exists(dll), $"the game {dll} was not built beside the tests");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = ContentRoot.Folder };
        foreach (var a in new[] { dll, "stage", "verify", "233", "--window", "--jobs", "1" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(300_000), "the window replays did not end in five minutes");
        Assert.True(p.ExitCode == 0, $"{output.Result}\n{err.Result}");
        Assert.Contains("in both modes, in the window as headless", output.Result);
    }
}
