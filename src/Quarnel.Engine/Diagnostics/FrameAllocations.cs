namespace Quarnel.Engine;

/// <summary>
/// Finds what allocates in a frame: while <see cref="Start"/>ed on a thread, the frame loop counts
/// the bytes each behaviour callback, frame task and engine module allocates on it, by type, and a
/// window's loop and renderer book their own phases. Whatever the thread allocated outside every
/// booked phase is reported too, so nothing that allocated goes unmentioned. Off (the normal case)
/// it costs one field read per call. The allocation tests print it when a frame that should
/// allocate nothing does.
/// </summary>
public sealed class FrameAllocations
{
    [ThreadStatic] static FrameAllocations? t_active;

    /// <summary>The recorder of this thread, or null when none is on.</summary>
    public static FrameAllocations? Active => t_active;

    // Sized up front: booking a new callback must not allocate inside the frames it measures.
    readonly Dictionary<(Type, string), long> _bytes = new(512);
    // Phases inside a booked one (the renderer's passes inside its Render): shown, not added to the sum.
    readonly Dictionary<(Type, string), long> _parts = new(64);
    readonly long _startBytes;
    long _stopBytes = -1;

    FrameAllocations() => _startBytes = GC.GetAllocatedBytesForCurrentThread();

    public static FrameAllocations Start() => t_active = new FrameAllocations();

    public void Stop()
    {
        if (!ReferenceEquals(t_active, this)) return;
        _stopBytes = GC.GetAllocatedBytesForCurrentThread();
        t_active = null;
    }

    /// <summary>Books <paramref name="bytes"/> to <paramref name="who"/>.<paramref name="what"/> (game code can book its own phases).</summary>
    public void Add(Type who, string what, long bytes)
    {
        if (bytes <= 0) return;
        var key = (who, what);
        _bytes[key] = _bytes.GetValueOrDefault(key) + bytes;
    }

    /// <summary>Books a phase that runs inside one already booked with <see cref="Add"/> (it names where inside; the sum counts it once).</summary>
    public void AddPart(Type who, string what, long bytes)
    {
        if (bytes <= 0) return;
        var key = (who, what);
        _parts[key] = _parts.GetValueOrDefault(key) + bytes;
    }

    /// <summary>Bytes the thread allocated from <see cref="Start"/> to <see cref="Stop"/> (or to now while on), booked or not.</summary>
    public long Total => (_stopBytes >= 0 ? _stopBytes : GC.GetAllocatedBytesForCurrentThread()) - _startBytes;

    /// <summary>Bytes allocated outside every booked phase (the recorder itself allocates nothing while on).</summary>
    public long Unbooked => System.Math.Max(0, Total - _bytes.Values.Sum());

    /// <summary>"Type.Callback: N B" lines, largest first, then the parts inside them ("of which"), then what no phase took.</summary>
    public override string ToString()
    {
        var lines = _bytes.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key.Item1.Name}.{kv.Key.Item2}: {kv.Value} B")
            .Concat(_parts.OrderByDescending(kv => kv.Value).Select(kv => $"  of which {kv.Key.Item1.Name}.{kv.Key.Item2}: {kv.Value} B"))
            .ToList();
        long unbooked = Unbooked;
        if (unbooked > 0) lines.Add($"outside every booked phase: {unbooked} B");
        return string.Join("\n", lines);
    }
}
