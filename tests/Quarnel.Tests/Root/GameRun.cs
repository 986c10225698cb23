using Quarnel.Content;
using Quarnel.Engine;

namespace Quarnel.Tests;

/// <summary>
/// A headless game with the real content and a throw-away data folder. Every test that boots the
/// game (or touches the root's statics) makes one and disposes it.
/// </summary>
sealed class GameRun : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string DataDir;
    public readonly RecordingAnalytics Analytics = new();
    public readonly RecordingNotifications Notifications = new();

    public GameRun(string? dataDir = null)
    {
        ResetStatics();
        PlatformServices.ms_analytics = Analytics;
        PlatformServices.ms_notification = Notifications;
        Host = new HeadlessHost(seed: 1);
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "quarnel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        EngineContext.Current.Application.PersistentDataPath = DataDir;
        Assert.NotNull(GameContent.Install(Host.Context, ContentRoot.Resources));
    }

    public string SavePath => Path.Combine(DataDir, ".skipwell.dat");

    public static void ResetStatics()
    {
        GameStatics.Reset();
        GameSystem.ResetRootStatics();
        GameData.ResetStatics();
        StageSystem.ResetStatics();
        PanelUILock.ResetStatics();
        PanelInitialize.ResetStatics();
        PlatformServices.ResetStatics();
        SocialIntergration.ResetStatics();
        VfxPlayer.ResetStatics();
        Quarnel.Engine.SafeFile.ms_fault = null;
    }

    /// <summary>Loads "booting"; the root is created at once.</summary>
    public GameSystem Boot()
    {
        SceneManager.LoadScene("booting");
        return GameSystem.Get() ?? throw new InvalidOperationException("no root after booting");
    }

    /// <summary>Boots and runs frames until the start-up sequence has ended.</summary>
    public GameSystem BootToIngame()
    {
        var gs = Boot();
        Assert.True(Host.RunUntil(() => !gs.m_preload.IsLoading, 2000), "the start-up sequence did not end");
        return gs;
    }

    public void Dispose()
    {
        ResetStatics();
        EngineContext.MakeCurrent(null);
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

static class ContentRoot
{
    /// <summary>The repository's content folder, found upwards from the test binaries.</summary>
    public static string Folder => ContentBuilder.FindContentRoot(AppContext.BaseDirectory)
                                   ?? throw new InvalidOperationException("content/src not found above the test binaries");

    public static string Resources => Path.Combine(Folder, "Resources");

    /// <summary>
    /// How many stages the game loads: those of the stage-set files the compiled manifest names
    /// and that exist, counted as the stage system reads them. Chapters land in parts, so a set
    /// (and its solutions) may be in the repository before the manifest takes it in.
    /// </summary>
    public static int ShippedStages
    {
        get
        {
            var manifest = x2bObjectPool.Decode(File.ReadAllBytes(Path.Combine(Resources, "Script", "ObjectPool", "Preload.bytes")));
            int count = 0;
            for (int n = 1; n <= manifest.m_stage_file_num; n++)
            {
                var file = Path.Combine(Resources, StageSystem.StageSetPath(n) + ".bytes");
                if (File.Exists(file)) count += x2bStage.LoadSet(File.ReadAllBytes(file), count).Count;
            }
            return count;
        }
    }

    /// <summary>The recorded solutions of the stages the game loads (file NNN is stage NNN from 0).</summary>
    public static List<string> ShippedSolutions()
    {
        int stages = ShippedStages;
        return Directory.GetFiles(Path.Combine(Folder, "solutions"), "*.inputs")
            .Where(f => int.TryParse(Path.GetFileName(f)[..3], out int n) && n < stages)
            .Order(StringComparer.Ordinal).ToList();
    }
}
