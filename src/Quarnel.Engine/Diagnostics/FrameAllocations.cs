namespace Quarnel.Engine;

/// <summary>
/// Finds what allocates in a frame: while <see cref="Start"/>ed on a thread, the frame loop counts
/// the bytes each behaviour callback, frame task and engine module allocates on it, by type.
/// Off (the normal case) it costs one field read per call. The allocation tests print it when a
/// frame that should allocate nothing does.
/// </summary>
public sealed class FrameAllocations
{
    [ThreadStatic] static FrameAllocations? t_active;

    /// <summary>The recorder of this thread, or null when none is on.</summary>
    public static FrameAllocations? Active => t_active;

    // Sized up front: booking a new callback must not allocate inside the frames it measures.
    readonly Dictionary<(Type, string), long> _bytes = new(512);

    public static FrameAllocations Start() => t_active = new FrameAllocations();

    public void Stop()
    {
        if (ReferenceEquals(t_active, this)) t_active = null;
    }

    /// <summary>Books <paramref name="bytes"/> to <paramref name="who"/>.<paramref name="what"/> (game code can book its own phases).</summary>
    public void Add(Type who, string what, long bytes)
    {
        if (bytes <= 0) return;
        var key = (who, what);
        _bytes[key] = _bytes.GetValueOrDefault(key) + bytes;
    }

    public long Total => _bytes.Values.Sum();

    /// <summary>"Type.Callback: N B" lines, largest first.</summary>
    public override string ToString() => string.Join("\n", _bytes.OrderByDescending(kv => kv.Value)
        .Select(kv => $"{kv.Key.Item1.Name}.{kv.Key.Item2}: {kv.Value} B"));
}
