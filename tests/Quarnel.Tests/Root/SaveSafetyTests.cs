using Quarnel.Engine;

namespace Quarnel.Tests;

/// <summary>
/// A save the game cannot open is never replaced, a save that fails is never silent, and killed
/// saves leave nothing behind. The tests run as root here and in CI, where a file without read
/// permission is still readable: an unreadable file is made with a folder or a sparse file over
/// the size cap, or with an I/O failure injected at the file seam (<see cref="SafeFile.ms_fault"/>).
/// </summary>
[Collection("GameStatics")]
public sealed class SaveSafetyTests
{
    static byte[] GoodSave(int coins)
    {
        var d = new GameData();
        d.m_coin.Set(coins);
        return d.SaveBytes();
    }

    /// <summary>Boots, runs until the title is up and returns the message the box shows, or null.</summary>
    static string? BootAndReadTheBox(GameRun run, out GameSystem gs)
    {
        gs = run.BootToIngame();
        run.Host.RunFor(2f);
        var box = PanelText.Box();
        return box != null && box.IsActived() ? box.m_message : null;
    }

    static string Text(GameSystem gs, int id, string arg) => string.Format(gs.L10n.GetText(Setting.m_language, id), arg);

    public static TheoryData<string> UnreadableKinds => new() { "read refused", "over the size cap" };

    [Theory]
    [MemberData(nameof(UnreadableKinds))]
    public void A_save_that_cannot_be_read_is_kept_aside_the_player_is_told_and_the_next_save_does_not_replace_it(string kind)
    {
        using var run = new GameRun();
        var bytes = GoodSave(777);
        long size = bytes.Length;
        if (kind == "read refused")
        {
            File.WriteAllBytes(run.SavePath, bytes);
            // As a missing read permission would for a normal user.
            SafeFile.ms_fault = (op, path) => op == "read" && path.EndsWith(".skipwell.dat")
                ? new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : null;
        }
        else
        {
            // A sparse 3 GB file: nothing is written to the disk, the reader must not try to load it.
            using (var fs = new FileStream(run.SavePath, FileMode.Create)) fs.SetLength(3L << 30);
            size = 3L << 30;
        }

        var message = BootAndReadTheBox(run, out var gs);
        Assert.Equal(0, gs.GameData.m_coin.Get());
        var kept = Assert.Single(Directory.GetFiles(run.DataDir, ".skipwell.dat.bad-*"));
        Assert.Equal(size, new FileInfo(kept).Length);
        Assert.Equal(Text(gs, L10NIds.SaveKeptAside, Path.GetFileName(kept)), message);

        PanelText.Box()!.OnClick_Ok();
        run.Host.RunFor(1f);
        Assert.False(PanelText.Box()!.IsActived()); // told once
        SafeFile.ms_fault = null;
        Assert.True(gs.GameData.SaveToFile());
        Assert.Equal(size, new FileInfo(kept).Length);
        if (kind == "read refused") Assert.Equal(bytes, File.ReadAllBytes(kept));
    }

    [Fact]
    public void An_unreadable_save_that_cannot_be_moved_aside_is_not_saved_over()
    {
        using var run = new GameRun();
        var bytes = GoodSave(555);
        File.WriteAllBytes(run.SavePath, bytes);
        SafeFile.ms_fault = (op, path) => op is "read" or "move" ? new IOException("Input/output error") : null;

        var message = BootAndReadTheBox(run, out var gs);
        Assert.Equal(Text(gs, L10NIds.SaveNotOverwritten, ".skipwell.dat"), message);
        SafeFile.ms_fault = (op, path) => op == "read" ? new IOException("Input/output error") : null;
        gs.GameData.m_coin.Set(1);
        Assert.False(gs.GameData.SaveToFile());
        Assert.Equal(bytes, File.ReadAllBytes(run.SavePath));

        // Once the player has moved it away, saving works again.
        File.Move(run.SavePath, run.SavePath + ".mine");
        Assert.True(gs.GameData.SaveToFile());
        Assert.Equal(bytes, File.ReadAllBytes(run.SavePath + ".mine"));
    }

    public static TheoryData<string> SaveFailures => new() { "disk full", "folder in the way", "read-only folder" };

    [Theory]
    [MemberData(nameof(SaveFailures))]
    public void A_failed_save_keeps_the_old_file_and_tells_the_player_once_until_a_save_works(string kind)
    {
        using var run = new GameRun();
        var bytes = GoodSave(321);
        string target = run.SavePath;
        if (kind == "folder in the way") Directory.CreateDirectory(target);
        else File.WriteAllBytes(target, bytes);

        var message = BootAndReadTheBox(run, out var gs);
        Assert.Null(message);
        if (kind == "disk full")
            SafeFile.ms_fault = (op, _) => op == "write" ? new IOException("No space left on device") : null;
        else if (kind == "read-only folder")
            SafeFile.ms_fault = (op, p) => op == "write" ? new UnauthorizedAccessException($"Access to the path '{p}' is denied.") : null;

        int announced = 0;
        GameSystem.AddGameEvent("GameSaved", _ => announced++);
        Assert.False(gs.GameData.SaveToFile());
        Assert.False(gs.GameData.SaveToFile());
        Assert.Equal(0, announced);
        run.Host.RunFor(1f);
        var box = PanelText.Box()!;
        Assert.True(box.IsActived());
        Assert.Equal(Text(gs, L10NIds.SaveFailed, ".skipwell.dat"), box.m_message);
        box.OnClick_Ok();
        run.Host.RunFor(1f);
        Assert.False(box.IsActived()); // two failures, one message
        if (kind == "folder in the way") Assert.True(Directory.Exists(target));
        else Assert.Equal(bytes, File.ReadAllBytes(target));
        Assert.Empty(Directory.GetFiles(run.DataDir, "*.tmp"));

        // A save that works again, then a new failure: told again.
        SafeFile.ms_fault = null;
        if (kind == "folder in the way") Directory.Delete(target);
        Assert.True(gs.GameData.SaveToFile());
        SafeFile.ms_fault = (op, _) => op == "move" ? new IOException("No space left on device") : null;
        Assert.False(gs.GameData.SaveToFile());
        run.Host.RunFor(1f);
        Assert.True(box.IsActived());
    }

    [Fact]
    public void Temporary_files_of_killed_saves_are_removed_at_the_next_start()
    {
        using var run = new GameRun();
        File.WriteAllBytes(run.SavePath, GoodSave(9));
        var stale = new[] { int.MaxValue - 1, Environment.ProcessId, 1 << 22 }
            .Select(pid => Path.Combine(run.DataDir, $"..skipwell.dat.{pid}.tmp")).ToArray();
        foreach (var f in stale) File.WriteAllBytes(f, new byte[] { 1, 2 });
        var other = Path.Combine(run.DataDir, "notes.tmp");
        File.WriteAllText(other, "mine");
        var gs = run.BootToIngame();
        Assert.Equal(9, gs.GameData.m_coin.Get());
        foreach (var f in stale) Assert.False(File.Exists(f), f);
        Assert.True(File.Exists(other));
    }

    [Fact]
    public async Task A_pipe_or_a_huge_file_among_the_players_stage_files_is_skipped_not_waited_on()
    {
        var dir = Directory.CreateTempSubdirectory("quarnel-stages-");
        try
        {
            System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir.FullName, "a.stage"))!.WaitForExit();
            using (var fs = new FileStream(Path.Combine(dir.FullName, "b.stage"), FileMode.Create)) fs.SetLength(ResourceRegistry.m_max_file_bytes + 1);
            var work = Task.Run(() => Quarnel.Content.Editor.UserStages.Verified(dir.FullName));
            Assert.True(await Task.WhenAny(work, Task.Delay(TimeSpan.FromSeconds(20))) == work, "the stage folder's pipe blocked the list");
            Assert.Empty(await work);
        }
        finally { dir.Delete(true); }
    }
}
