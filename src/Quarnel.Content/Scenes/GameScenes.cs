using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// The five scenes of the game, built in code. "booting" holds the root; "loading" the loading
/// camera and canvas; "ingame" the interface root with its start-up panel, the UI lock and the
/// sprite table; "editor" the editor's interface root; "empty" nothing (loaded while quitting).
/// The loading screen's look is <see cref="LoadingScreen"/>; the screens grow on these objects.
/// </summary>
public static class GameScenes
{
    public const string Booting = "booting", Loading = "loading", Ingame = "ingame", Editor = "editor", Empty = "empty";

    public static void Register(SceneRegistry scenes)
    {
        scenes.Register(Booting, BuildBooting);
        scenes.Register(Loading, BuildLoading);
        // The in-game scene is large: loaded behind the loading screen, it is built a part a frame.
        scenes.RegisterStaged(Ingame, s => BuildInterfaceRoot("Canvas", showName: true));
        scenes.Register(Editor, s =>
        {
            foreach (var _ in BuildInterfaceRoot("EditorCanvas", showName: false)) { }
            Quarnel.Content.Editor.EditorScene.Build();
        });
        scenes.Register(Empty, static _ => { });
    }

    static void BuildBooting(Scene scene)
    {
        var root = new GameObject("GameSystem");
        root.AddComponent<GameSystem>();
        root.AddComponent<GoogleAdmobIntergration>();
        root.AddComponent<SocialIntergration>();
    }

    static GameObject Child(GameObject parent, string name, bool active = true)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        if (!active) go.SetActive(false);
        return go;
    }

    /// <summary>The character portraits and world pictures the panels show (the new-character box, the world list).</summary>
    static void FillPictures(UIResources table)
    {
        var portraits = ActorContent.CreatePortraits();
        for (int i = 0; i < table.m_sprite_actor.Length && i < portraits.Length; i++) table.m_sprite_actor[i] = portraits[i];
        for (int i = 0; i < table.m_sprite_world.Length; i++) table.m_sprite_world[i] = Background.BackgroundContent.WorldPicture((EWorld)i);
    }

    static void BuildLoading(Scene scene) => LoadingScreen.Build();

    /// <summary>The interface root and its screens, yielding between the parts of the in-game screens.</summary>
    static IEnumerable<bool> BuildInterfaceRoot(string canvasName, bool showName)
    {
        var canvas = new GameObject(canvasName, new RectTransform());
        Child(canvas, "EventSystem").AddComponent<EventSystem>();
        var resources = Child(canvas, "UIResources");
        FillPictures(resources.AddComponent<UIResources>());
        // Full-window rectangles: the letter-box bars under it are drawn over the world (the
        // cameras come first) and, being early in the canvas, under every screen.
        var init = UIBuild.Stretch("PanelInitialize", canvas.Transform, active: false).GameObject;
        var panel = init.AddComponent<PanelInitialize>();
        // The editor uses the whole window: its panels sit beside the grid, not letter-boxed.
        if (canvasName == "Canvas")
        {
            var letterbox = UIBuild.Stretch("LetterBox", init.Transform, active: false);
            LetterBoxBars.Build(letterbox);
            panel.m_panel_letterbox = letterbox.GameObject;
            // The menus' living backdrop: a little world of its own, seen by the first camera.
            var backdrop = new GameObject("UICameraBG");
            MenuBackdrop.Build(backdrop);
            panel.m_ui_camera_bg = backdrop;
            IngameBackdrop.Build(canvas, null, false);
        }
        else
        {
            panel.m_ui_camera_bg = Child(canvas, "UICameraBG");
            IngameBackdrop.Build(canvas, panel.m_ui_camera_bg, showName);
        }
        // The panels letter-box themselves (the layout adjusters), so the canvas may grow wide.
        canvas.GetComponent<Canvas>()!.LetterBox = false;
        // The start event builds the lists once and shows the title.
        panel.m_event_initialize.AddListener(panel.OnStartEvent);
        // Screens go above this line; the message box and the UI lock stay the last two, drawn
        // over everything (the lock's clear cover swallows every touch while it is up).
        if (canvasName == "Canvas")
        {
            var built = new GamePanels.Built();
            foreach (var part in GamePanels.BuildParts(canvas.Transform, built)) yield return part;
            var services = ServicePanels.Build(canvas.Transform);
            // The options' cloud-save entry opens the services' pop-up.
            if (canvas.GetComponentInChildren<PanelOption>(true) is { } option) option.m_panel_cloud_save = services.CloudSave.GameObject;
            UserStagePanels.Build(canvas.Transform, built);
        }
        MessageBoxTemplate.Build(canvas.Transform);
        var lockRt = UIBuild.Stretch("PanelUILock", canvas.Transform);
        lockRt.Stretch(-2000f, -2000f, -2000f, -2000f);
        UIBuild.Image(lockRt, Color.Clear, null, raycast: true);
        lockRt.GameObject.AddComponent<PanelUILock>();
        init.SetActive(true);
    }
}
