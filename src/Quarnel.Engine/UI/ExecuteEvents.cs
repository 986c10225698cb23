namespace Quarnel.Engine;

/// <summary>Sends pointer notices to handlers: on one object, or bubbling up to the nearest object that handles them.</summary>
public static class ExecuteEvents
{
    /// <summary>The nearest object from <paramref name="start"/> up the hierarchy with an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class
    {
        if (!go.ActiveInHierarchy) return false;
        foreach (var c in go.GetComponents<T>())
            if (c is not Behaviour b || b.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls every enabled T on <paramref name="go"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? go, Action<T> call) where T : class
    {
        if (go == null || go.IsDestroyed || !go.ActiveInHierarchy) return false;
        bool any = false;
        foreach (var c in go.GetComponents<T>())
        {
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            any = true;
            call(c);
        }
        return any;
    }

    /// <summary>Sends to the nearest handler up from <paramref name="start"/> and returns the object that handled it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, Action<T> call) where T : class
    {
        var h = GetEventHandler<T>(start);
        if (h != null) Execute(h, call);
        return h;
    }
}
