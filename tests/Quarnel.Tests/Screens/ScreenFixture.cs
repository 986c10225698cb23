using Quarnel.Engine;

namespace Quarnel.Tests.Screens;

/// <summary>A player that records what the screens send it instead of moving.</summary>
sealed class RecordingPlayer : Player
{
    public readonly List<(EUserEvent evt, bool change)> m_events = new();
    public override void OnUserEvent(EUserEvent evt, bool change) => m_events.Add((evt, change));
    public override void ForceDead() => m_events.Add((EUserEvent.Damage, false));
}

/// <summary>The booted game at its title, with the screens found in the in-game scene.</summary>
sealed class Screens : IDisposable
{
    public readonly GameRun Run;
    public readonly GameSystem Gs;
    public readonly PanelTitle Title;
    public readonly PanelGamePlay GamePlay;
    public readonly PanelResult Result;
    public readonly PanelGameMode GameMode;
    public readonly PanelChapterSelect Chapters;
    public readonly PanelLevelSelect Levels;
    public RecordingPlayer Player = null!;

    public Screens(int width = 1080, int height = 1920, string? dataDir = null, Action? beforeBoot = null)
    {
        ResetStatics();
        Run = new GameRun(dataDir);
        Run.Host.Context.Screen.Width = width;
        Run.Host.Context.Screen.Height = height;
        beforeBoot?.Invoke();
        Gs = Run.BootToIngame();
        // Today's reward counts as taken, so the title comes up alone (the daily tests undo this).
        Gs.GameData.m_daily_reward_get_day = GameClock.Now.ToBinary();
        Run.Host.RunFor(1.5f); // start event: lists built, the title shown
        var canvas = GameObject.Find("Canvas") ?? throw new InvalidOperationException("no in-game canvas");
        T Find<T>() where T : Component => canvas.GetComponentInChildren<T>(true) ?? throw new InvalidOperationException("no " + typeof(T).Name);
        Title = Find<PanelTitle>();
        GamePlay = Find<PanelGamePlay>();
        Result = Find<PanelResult>();
        GameMode = Find<PanelGameMode>();
        Chapters = Find<PanelChapterSelect>();
        Levels = Find<PanelLevelSelect>();
    }

    public GameData Data => Gs.GameData;
    public GameProperty Prop => Gs.GameProperty;
    public ScriptedInput Input => Run.Host.Input;

    public static void ResetStatics()
    {
        GameClock.Reset();
        GoogleAdmobIntergration.ResetStatics();
        DesktopRewardedVideo.ms_fail_to_load = false;
        DesktopRewardedVideo.ms_view_factory = null;
        PlatformLinks.ms_opener = _ => { };
        UISound.ms_last_event = null;
    }

    /// <summary>A mouse click on the centre of an interface element, through the real event system.</summary>
    public void Tap(Transform t)
    {
        var p = t.Position; // interface world units are window pixels, y up
        Input.SetPointer(new System.Numerics.Vector2(p.X, EngineContext.Current.Screen.Height - p.Y));
        Run.Host.Step();
        Input.Press(KeyCode.Mouse0);
        Run.Host.RunFrames(2);
        Input.Release(KeyCode.Mouse0);
        Run.Host.RunFrames(2);
    }

    public RecordingPlayer NewPlayer()
    {
        var go = new GameObject("TestPlayer");
        Player = go.AddComponent<RecordingPlayer>();
        Gs.Actor.Player = Player;
        return Player;
    }

    /// <summary>Starts a play of the selected stage from the title, the way the game-mode pop-up does, and runs until it is on.</summary>
    public void StartPlay()
    {
        Gs.ChangeUI(Title.m_ui_anim!, GamePlay.GameObject, () => Gs.IngameStart());
        Run.Host.RunFor(0.6f);
        NewPlayer();
        Assert.True(Run.Host.RunUntil(() => Prop.IsPlaying, 600), "the start sequence did not start the play");
        Player.m_events.Clear();
    }

    public void Dispose()
    {
        ResetStatics();
        Run.Dispose();
    }
}
