namespace Quarnel.Engine;

/// <summary>
/// Keyframed curves for a hierarchy: position, rotation (Euler degrees), scale and the active
/// flag of transforms named by their path below the animated object ("" is the object itself,
/// "Body/Arm" a grandchild), plus optional float tracks written through a setter (an alpha, a
/// material value). A clip holds no playback state; <see cref="Animation"/> plays it.
/// </summary>
public sealed class AnimationClip
{
    readonly List<ClipTrack> _tracks = new();
    readonly List<FloatTrack> _floats = new();
    float _length;

    public AnimationClip(string name, float length = 0)
    {
        Name = name;
        _length = length;
    }

    public string Name { get; set; }

    /// <summary>Seconds; when never set, the time of the last key of any curve.</summary>
    public float Length
    {
        get
        {
            if (_length > 0) return _length;
            float end = 0;
            foreach (var t in _tracks)
                foreach (var c in t.Curves)
                    if (c != null && c.EndTime > end) end = c.EndTime;
            foreach (var f in _floats)
                if (f.Curve.EndTime > end) end = f.Curve.EndTime;
            return end;
        }
        set => _length = value < 0 ? 0 : value;
    }

    /// <summary>Wrap mode of states made from this clip (a state may override it).</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    /// <summary>Grows on every change so players re-bind their targets.</summary>
    internal int Version { get; private set; }

    internal List<ClipTrack> Tracks => _tracks;
    internal List<FloatTrack> FloatTracks => _floats;

    /// <summary>The paths this clip animates.</summary>
    public IEnumerable<string> Paths => _tracks.Select(t => t.Path).Concat(_floats.Select(f => f.Path)).Distinct();

    public bool IsEmpty => _tracks.Count == 0 && _floats.Count == 0;

    static string NormalizePath(string? path) => (path ?? "").Replace('\\', '/').Trim('/');

    /// <summary>Sets (or with null removes) the curve of one channel of the transform at <paramref name="path"/>.</summary>
    public void SetCurve(string path, ClipChannel channel, AnimationCurve? curve)
    {
        path = NormalizePath(path);
        var track = _tracks.Find(t => t.Path == path);
        if (track == null)
        {
            if (curve == null) return;
            track = new ClipTrack(path);
            _tracks.Add(track);
        }
        track.Curves[(int)channel] = curve;
        track.Refresh();
        if (track.IsEmpty) _tracks.Remove(track);
        Version++;
    }

    public AnimationCurve? GetCurve(string path, ClipChannel channel)
    {
        path = NormalizePath(path);
        return _tracks.Find(t => t.Path == path)?.Curves[(int)channel];
    }

    /// <summary>
    /// Animates a float that is not a transform value: <paramref name="apply"/> receives the object at
    /// <paramref name="path"/> and the blended value each time the clip is applied.
    /// <paramref name="property"/> names the track (two tracks of one path need different names).
    /// </summary>
    public void SetFloatCurve(string path, string property, AnimationCurve curve, Action<GameObject, float> apply)
    {
        path = NormalizePath(path);
        _floats.RemoveAll(f => f.Path == path && f.Property == property);
        _floats.Add(new FloatTrack(path, property, curve, apply));
        Version++;
    }

    /// <summary>Clears every curve.</summary>
    public void ClearCurves()
    {
        _tracks.Clear();
        _floats.Clear();
        Version++;
    }

    /// <summary>
    /// Poses <paramref name="root"/>'s hierarchy as the clip is at <paramref name="time"/> seconds
    /// (clamped to the clip), with full weight. Missing paths are skipped.
    /// </summary>
    public void SampleAnimation(GameObject root, float time) => SampleAnimation(root, time, WrapMode.ClampForever);

    /// <summary>Poses the hierarchy at <paramref name="time"/> wrapped by <paramref name="wrap"/>.</summary>
    public void SampleAnimation(GameObject root, float time, WrapMode wrap)
    {
        float t = WrapTime(time, Length, wrap);
        var rt = root.Transform;
        foreach (var track in _tracks)
        {
            var target = track.Path.Length == 0 ? rt : rt.Find(track.Path);
            if (target == null || target.IsDestroyed) continue;
            if (track.HasPosition) target.LocalPosition = track.Position(t, target.LocalPosition);
            if (track.HasRotation) target.LocalRotation = track.Rotation(t, target.LocalRotation);
            if (track.HasScale) target.LocalScale = track.Scale(t, target.LocalScale);
            if (track.HasActive) target.GameObject.SetActive(track.Active(t) >= 0.5f);
        }
        foreach (var f in _floats)
        {
            var target = f.Path.Length == 0 ? rt : rt.Find(f.Path);
            if (target != null && !target.IsDestroyed) f.Apply(target.GameObject, f.Curve.Evaluate(t));
        }
    }

    /// <summary>The time inside [0, length] that <paramref name="time"/> maps to under <paramref name="wrap"/>.</summary>
    public static float WrapTime(float time, float length, WrapMode wrap)
    {
        if (length <= 0) return 0;
        switch (wrap)
        {
            case WrapMode.Loop:
            {
                float t = time % length;
                if (t < 0) t += length;
                return t;
            }
            case WrapMode.PingPong:
            {
                float p = time % (2 * length);
                if (p < 0) p += 2 * length;
                return p > length ? 2 * length - p : p;
            }
            default:
                return Math.Clamp(time, 0, length);
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
