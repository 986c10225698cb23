using Quarnel.Engine;

namespace Quarnel.Content.Editor;

/// <summary>The objects of the "editor" scene: the stage editor, its camera and the stage background behind the grid.</summary>
public static class EditorScene
{
    public static StageEditor Build()
    {
        RenderSettings.AmbientLight = new Color(0.5f, 0.52f, 0.6f);
        var camGo = new GameObject("StageEditorCamera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = IngameBackdrop.StageSky;
        cam.Depth = -8f;
        var editorCamera = camGo.AddComponent<StageEditorCamera>();
        BackgroundManager? background = null;
        if (Resources.Load<Prefab>(Background.BackgroundContent.ManagerPath) is { } prefab)
        {
            background = EngineObject.Instantiate(prefab).GetComponent<BackgroundManager>();
            // Its lights light the blocks; its pictures stay off, so the grid reads on a plain sky.
            if (background != null)
                foreach (var sprite in background.GameObject.GetComponentsInChildren<SpriteRenderer>(true)) sprite.Enabled = false;
        }
        var go = new GameObject("StageEditor");
        var editor = go.AddComponent<StageEditor>();
        editorCamera.Register(editor, background);
        return editor;
    }
}
