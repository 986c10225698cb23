using System.Collections;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>What the subsystems share when they set themselves up under the root.</summary>
public partial class GameSystem
{
    /// <summary>
    /// A holder object for a subsystem: a child of the root object, or, when there is no root
    /// (tools and tests that build one subsystem alone), an object kept across scene loads.
    /// </summary>
    public static GameObject CreateSubsystemRoot(string name)
    {
        var go = new GameObject(name);
        var root = Get();
        if (root != null) go.Transform.SetParent(root.Transform, false);
        else EngineObject.DontDestroyOnLoad(go);
        return go;
    }

    /// <summary>Runs a frame task on the root so it lives as long as the game; on the engine when there is no root.</summary>
    public static void StartOnRoot(IEnumerator routine)
    {
        var root = Get();
        if (root != null) root.StartTask(routine);
        else EngineContext.Current.StartTask(routine);
    }
}
