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
}
