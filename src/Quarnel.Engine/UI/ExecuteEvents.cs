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
        var list = HandlerLists<T>.Rent();
        go.GetComponents(list);
        bool can = false;
        for (int i = 0; i < list.Count && !can; i++)
            can = list[i] is not Behaviour b || b.IsActiveAndEnabled;
        HandlerLists<T>.Return(list);
        return can;
    }

    /// <summary>Calls every enabled T on <paramref name="go"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? go, Action<T> call) where T : class
        => Execute<T, Action<T>>(go, call, static (h, c) => c(h));

    /// <summary>
    /// Like <see cref="Execute{T}(GameObject?, Action{T})"/> with the notice's data passed along, so
    /// a caller can send a static lambda and nothing is allocated per notice.
    /// </summary>
    public static bool Execute<T, TArg>(GameObject? go, TArg arg, Action<T, TArg> call) where T : class
    {
        if (go == null || go.IsDestroyed || !go.ActiveInHierarchy) return false;
        // A snapshot: a handler may add or remove components while the notice goes round.
        var list = HandlerLists<T>.Rent();
        go.GetComponents(list);
        bool any = false;
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
                any = true;
                call(c, arg);
            }
        }
        finally
        {
            HandlerLists<T>.Return(list);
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

    public static GameObject? ExecuteHierarchy<T, TArg>(GameObject? start, TArg arg, Action<T, TArg> call) where T : class
    {
        var h = GetEventHandler<T>(start);
        if (h != null) Execute(h, arg, call);
        return h;
    }

    /// <summary>Reused component lists; a stack of them, since a handler may send a notice of its own.</summary>
    static class HandlerLists<T> where T : class
    {
        [ThreadStatic] static Stack<List<T>>? ts_free;

        public static List<T> Rent()
        {
            var free = ts_free ??= new Stack<List<T>>();
            return free.Count > 0 ? free.Pop() : new List<T>();
        }

        public static void Return(List<T> list)
        {
            list.Clear();
            (ts_free ??= new Stack<List<T>>()).Push(list);
        }
    }
}
