namespace Quarnel.Engine;

/// <summary>
/// The enabled behaviours of one engine in the order they were enabled, split by the hooks they
/// override. Removal leaves a hole that is compacted between passes, so a pass can safely
/// disable or destroy anything; additions during a pass wait for the next pass.
/// </summary>
internal sealed class BehaviourRegistry
{
    internal const int All = 0, UpdateList = 1, FixedList = 2, LateList = 3, OverlayList = 4;

    sealed class Slot
    {
        public readonly List<Behaviour?> Items = new();
        public int Holes;
    }

    readonly Slot[] _lists = { new(), new(), new(), new(), new() };
    readonly List<Behaviour> _pendingStart = new();
    int _iterating;

    public int ActiveCount => _lists[All].Items.Count - _lists[All].Holes;

    public void Register(Behaviour b)
    {
        Add(All, b);
        if ((b.Hooks & BehaviourHooks.Update) != 0) Add(UpdateList, b);
        if ((b.Hooks & BehaviourHooks.FixedUpdate) != 0) Add(FixedList, b);
        if ((b.Hooks & BehaviourHooks.LateUpdate) != 0) Add(LateList, b);
        if ((b.Hooks & BehaviourHooks.Overlay) != 0) Add(OverlayList, b);
        if (!b.Started) _pendingStart.Add(b);
    }

    public void Unregister(Behaviour b)
    {
        for (int l = 0; l < _lists.Length; l++)
        {
            int i = b.RegistryIndex[l];
            if (i < 0) continue;
            _lists[l].Items[i] = null;
            _lists[l].Holes++;
            b.RegistryIndex[l] = -1;
        }
    }

    void Add(int list, Behaviour b)
    {
        var items = _lists[list].Items;
        b.RegistryIndex[list] = items.Count;
        items.Add(b);
    }

    /// <summary>Runs Start on every enabled behaviour that has not started, including ones enabled by a Start.</summary>
    public void RunPendingStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (!b.Started && b.IsActiveAndEnabled && !b.IsDestroyed) b.RunStart();
        }
        // Disabled ones stay queued until they are enabled again (Register queues them anew).
        _pendingStart.Clear();
    }

    public void Run(int list, Action<Behaviour> call)
    {
        var items = _lists[list].Items;
        int count = items.Count;
        _iterating++;
        try
        {
            var probe = FrameAllocations.Active;
            // The name before any measuring: its table is made on first use, which is the recorder's own.
            string? name = probe != null ? s_listNames[list] : null;
            for (int i = 0; i < count; i++)
            {
                var b = items[i];
                if (b == null || !b.Started) continue;
                if (probe == null)
                {
                    call(b);
                    continue;
                }
                long before = GC.GetAllocatedBytesForCurrentThread();
                call(b);
                probe.Add(b.GetType(), name!, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }
        finally
        {
            _iterating--;
        }
        Compact();
    }

    static readonly string[] s_listNames = { "All", "Update", "FixedUpdate", "LateUpdate", "OnOverlay" };

    // Made with the first registry, not on the allocation recorder's first use inside a pass.
    static BehaviourRegistry() { }

    public void RunUpdate() => Run(UpdateList, static b => b.Update());
    public void RunFixedUpdate() => Run(FixedList, static b => b.FixedUpdate());
    public void RunLateUpdate() => Run(LateList, static b => b.LateUpdate());
    public void RunOverlay() => Run(OverlayList, static b => b.OnOverlay());

    public void ForEachActive(Action<Behaviour> call) => ForEachActive(call, static (b, c) => c(b));

    /// <summary>Calls every active behaviour with <paramref name="arg"/>; a static lambda with its data passed here allocates nothing.</summary>
    public void ForEachActive<TArg>(TArg arg, Action<Behaviour, TArg> call)
    {
        var items = _lists[All].Items;
        int count = items.Count;
        _iterating++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = items[i];
                if (b != null) call(b, arg);
            }
        }
        finally
        {
            _iterating--;
        }
        Compact();
    }

    void Compact()
    {
        if (_iterating > 0) return;
        for (int l = 0; l < _lists.Length; l++)
        {
            var s = _lists[l];
            // The runs skip holes: close them once they are a good share of the list, not after
            // every disable (effects and screens switch on and off all the time).
            if (s.Holes == 0 || (s.Holes < 64 && s.Holes * 8 < s.Items.Count)) continue;
            int w = 0;
            for (int r = 0; r < s.Items.Count; r++)
            {
                var b = s.Items[r];
                if (b == null) continue;
                b.RegistryIndex[l] = w;
                s.Items[w++] = b;
            }
            s.Items.RemoveRange(w, s.Items.Count - w);
            s.Holes = 0;
        }
    }
}
