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
        scenes.Register(Ingame, s => BuildInterfaceRoot("Canvas", showName: true));
        scenes.Register(Editor, s => BuildInterfaceRoot("EditorCanvas", showName: false));
        scenes.Register(Empty, static _ => { });
    }

    static void BuildBooting(Scene scene)
    {
        var root = new GameObject("GameSystem");
        root.AddComponent<GameSystem>();
    }

    static GameObject Child(GameObject parent, string name, bool active = true)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        if (!active) go.SetActive(false);
        return go;
    }

    static void BuildLoading(Scene scene) => LoadingScreen.Build();

    static void BuildInterfaceRoot(string canvasName, bool showName)
    {
        var canvas = new GameObject(canvasName, new RectTransform());
        var lockGo = Child(canvas, "PanelUILock");
        lockGo.AddComponent<PanelUILock>();
        var resources = Child(canvas, "UIResources");
        resources.AddComponent<UIResources>();
        var init = Child(canvas, "PanelInitialize", active: false);
        var panel = init.AddComponent<PanelInitialize>();
        panel.m_panel_letterbox = Child(init, "LetterBox", active: false);
        panel.m_ui_camera_bg = Child(canvas, "UICameraBG");
        IngameBackdrop.Build(canvas, panel.m_ui_camera_bg, showName);
        init.SetActive(true);
    }
}
