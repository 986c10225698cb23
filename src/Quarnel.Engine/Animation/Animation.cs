using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// Plays <see cref="AnimationClip"/>s on this object's hierarchy. Clips are added by name, each
/// with an <see cref="AnimationState"/>. <see cref="Play(string)"/> starts one at once and stops
/// the others of its layer; <see cref="CrossFade"/> blends over a time. Enabled states of a layer
/// are blended by weight (normalised when they add up past 1); a higher layer is laid over the
/// lower ones by its total weight. Values no clip animates are left alone.
/// The engine advances it every frame after LateUpdate on scaled time, or on unscaled time with
/// <see cref="UseUnscaledTime"/>; a disabled component keeps its states but is not advanced, and
/// can still be posed with <see cref="Sample"/> or <see cref="AnimationClip.SampleAnimation(GameObject, float)"/>.
/// </summary>
public sealed class Animation : Behaviour
{
    readonly List<AnimationState> _states = new();
    readonly Dictionary<string, AnimationState> _byName = new(StringComparer.Ordinal);
    internal int ModuleIndex = -1;

    public Animation() { }

    /// <summary>The default clip, played by <see cref="Play()"/> and on enable when <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Play the default clip when the component becomes enabled (and nothing plays).</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Kept for callers; this engine always animates.</summary>
    public AnimationCullingType CullingType { get; set; } = AnimationCullingType.AlwaysAnimate;

    /// <summary>Advance on real time (for interface elements that animate while play is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    WrapMode _wrap = WrapMode.Default;
    /// <summary>Setting it changes the wrap mode of every state (and of states added later).</summary>
    public WrapMode WrapMode
    {
        get => _wrap;
        set
        {
            _wrap = value;
            foreach (var s in _states) s.WrapMode = value;
        }
    }

    public int ClipCount => _states.Count;

    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>The state of the clip named <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name] => GetState(name);

    public AnimationState? GetState(string name) => name != null && _byName.TryGetValue(name, out var s) ? s : null;

    public AnimationClip? GetClip(string name) => GetState(name)?.Clip;

    /// <summary>Adds <paramref name="clip"/> under <paramref name="name"/> (its own name by default), replacing a clip of that name.</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        if (_byName.TryGetValue(name, out var old)) RemoveState(old);
        var s = new AnimationState(this, clip, name) { WrapMode = _wrap };
        _states.Add(s);
        // Room to mark the clips that end in a frame, made here rather than on the first end in play.
        if (_ended == null || _ended.Length < _states.Count) Array.Resize(ref _ended, _states.Count);
        _byName[name] = s;
        // Sized with the clips, not at the first one-shot's end: a pooled model playing for the
        // first time mid-play must not allocate.
        if (_ended == null || _ended.Length < _states.Count) Array.Resize(ref _ended, _states.Count);
        _bindDirty = true;
        Clip ??= clip;
        return s;
    }

    public bool RemoveClip(string name)
    {
        if (!_byName.TryGetValue(name, out var s)) return false;
        RemoveState(s);
        return true;
    }

    void RemoveState(AnimationState s)
    {
        // A removed state no longer counts as playing here.
        s.Enabled = false;
        _states.Remove(s);
        _byName.Remove(s.Name);
        if (Clip == s.Clip && !_states.Any(x => x.Clip == s.Clip)) Clip = null;
        _bindDirty = true;
    }

    // ---- playback -----------------------------------------------------------------------------

    /// <summary>True while any state plays.</summary>
    public bool IsPlaying() => PlayingStates > 0;

    /// <summary>True while the clip named <paramref name="name"/> plays.</summary>
    public bool IsPlaying(string name) => GetState(name)?.Enabled == true;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play()
    {
        if (Clip == null) return false;
        foreach (var s in _states)
            if (s.Clip == Clip) return Play(s.Name);
        return Play(AddClip(Clip).Name);
    }

    /// <summary>
    /// Plays the clip at full weight at once and stops the other states of its layer. A clip that
    /// already plays keeps its time; a stopped one starts from its current time (0 after a stop).
    /// False when there is no clip of that name.
    /// </summary>
    public bool Play(string name)
    {
        var state = GetState(name);
        if (state == null) return false;
        foreach (var s in _states)
            if (s != state && s.Layer == state.Layer && s.Enabled) s.StopPlayback();
        state.Enabled = true;
        state.Weight = 1f;
        state.FadeRate = 0;
        state.StopWhenFaded = false;
        return true;
    }

    /// <summary>
    /// Fades the clip in to full weight over <paramref name="fadeLength"/> seconds and the other
    /// playing states of its layer out (they stop when they reach 0). A fade of 0 is <see cref="Play(string)"/>.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        var state = GetState(name);
        if (state == null) return false;
        if (!(fadeLength > 1e-6f)) return Play(name);
        if (!state.Enabled)
        {
            state.Enabled = true;
            state.Weight = 0f;
        }
        state.FadeTo(1f, fadeLength, false);
        foreach (var s in _states)
            if (s != state && s.Layer == state.Layer && s.Enabled) s.FadeTo(0f, fadeLength, true);
        return true;
    }

    /// <summary>Fades one state towards <paramref name="targetWeight"/> without touching the others.</summary>
    public bool Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        var state = GetState(name);
        if (state == null) return false;
        if (!state.Enabled)
        {
            state.Enabled = true;
            state.Weight = 0f;
        }
        state.FadeTo(Math.Clamp(targetWeight, 0f, 1f), fadeLength, false);
        if (!(fadeLength > 1e-6f)) state.Weight = state.FadeTarget;
        return true;
    }

    /// <summary>Stops every state and rewinds it; the pose stays where it is.</summary>
    public void Stop()
    {
        foreach (var s in _states) s.StopPlayback();
    }

    public void Stop(string name) => GetState(name)?.StopPlayback();

    public void Rewind()
    {
        foreach (var s in _states) s.Time = 0;
    }

    public void Rewind(string name)
    {
        var s = GetState(name);
        if (s != null) s.Time = 0;
    }

    /// <summary>Applies the playing states at their current times now, without advancing them.</summary>
    public void Sample() => Apply();

    protected override void OnEnable()
    {
        AnimationModule.For(GameObject.Context).Add(this);
        if (PlayAutomatically && Clip != null && !IsPlaying()) Play();
    }

    protected override void OnDisable()
    {
        AnimationModule.For(GameObject.Context).Remove(this);
    }

    /// <summary>
    /// Moves every playing state on by <paramref name="deltaSeconds"/> (times each state's speed),
    /// runs the fades and applies the pose. The engine calls it every frame; tests and tools may
    /// call it directly.
    /// </summary>
    public void Advance(float deltaSeconds)
    {
        if (PlayingStates == 0)
        {
            // Nothing plays: no time moves and nothing would be applied. The clips are still
            // bound now, not on the first play, which may come in the middle of a stage.
            if (_bindDirty && _states.Count > 0 && IsAttached) Bind();
            return;
        }
        bool anyEnded = false;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled) continue;
            if (s.FadeRate != 0)
            {
                float step = float.IsPositiveInfinity(s.FadeRate) ? 1f : s.FadeRate * deltaSeconds;
                if (s.Weight < s.FadeTarget) s.Weight = MathF.Min(s.FadeTarget, s.Weight + step);
                else s.Weight = MathF.Max(s.FadeTarget, s.Weight - step);
                if (s.Weight == s.FadeTarget)
                {
                    s.FadeRate = 0;
                    if (s.StopWhenFaded && s.FadeTarget <= 0f)
                    {
                        s.StopPlayback();
                        continue;
                    }
                }
            }
            s.Time += deltaSeconds * s.Speed;
            if (s.WrapMode == WrapMode.Once)
            {
                float len = s.Length;
                if ((s.Speed >= 0 && s.Time >= len) || (s.Speed < 0 && s.Time <= 0))
                {
                    s.Time = Math.Clamp(s.Time, 0, len);
                    if (_ended == null || _ended.Length < _states.Count) Array.Resize(ref _ended, _states.Count);
                    _ended[i] = true;
                    anyEnded = true;
                }
            }
        }
        Apply();
        if (anyEnded)
        {
            // A one-shot clip is shown at its last pose, then stops and rewinds.
            for (int i = 0; i < _states.Count && i < _ended!.Length; i++)
            {
                if (!_ended[i]) continue;
                _ended[i] = false;
                _states[i].StopPlayback();
            }
        }
    }

    bool[]? _ended;

    /// <summary>How many states play now (kept by the states themselves).</summary>
    internal int PlayingStates;

    // ---- binding and blending -----------------------------------------------------------------

    struct Slot
    {
        public Transform Target;
        public Vector3 PosAcc, SclAcc;
        public Vector4 RotAcc;
        public float PosW, RotW, SclW, ActAcc, ActW;
        public Vector3 Pos, Scl;
        public Quaternion Rot;
        public bool HasPos, HasRot, HasScl, HasAct;
        public bool Act;
    }

    struct FloatSlot
    {
        public GameObject Target;
        public Action<GameObject, float> Apply;
        public float Acc, W, Value;
        public bool Has;
    }

    Slot[] _slots = Array.Empty<Slot>();
    int _slotCount;
    FloatSlot[] _floatSlots = Array.Empty<FloatSlot>();
    int _floatSlotCount;
    bool _bindDirty = true;
    readonly int[] _layers = new int[8];

    /// <summary>Finds the animated transforms again (after children were added, renamed or removed).</summary>
    public void Rebind() => _bindDirty = true;

    void Bind()
    {
        _bindDirty = false;
        _slotCount = 0;
        _floatSlotCount = 0;
        var root = Transform;
        foreach (var s in _states)
        {
            var tracks = s.Clip.Tracks;
            if (s.TrackSlots.Length != tracks.Count) s.TrackSlots = new int[tracks.Count];
            for (int i = 0; i < tracks.Count; i++)
            {
                var t = tracks[i].Path.Length == 0 ? root : root.Find(tracks[i].Path);
                s.TrackSlots[i] = t == null ? -1 : SlotFor(t);
            }
            var floats = s.Clip.FloatTracks;
            if (s.FloatSlots.Length != floats.Count) s.FloatSlots = new int[floats.Count];
            for (int i = 0; i < floats.Count; i++)
            {
                var t = floats[i].Path.Length == 0 ? root : root.Find(floats[i].Path);
                s.FloatSlots[i] = t == null ? -1 : FloatSlotFor(t.GameObject, floats[i].Apply);
            }
            s.BoundClipVersion = s.Clip.Version;
        }
    }

    int SlotFor(Transform t)
    {
        for (int i = 0; i < _slotCount; i++)
            if (_slots[i].Target == t) return i;
        if (_slotCount == _slots.Length) Array.Resize(ref _slots, Math.Max(4, _slotCount * 2));
        _slots[_slotCount] = new Slot { Target = t };
        return _slotCount++;
    }

    int FloatSlotFor(GameObject go, Action<GameObject, float> apply)
    {
        for (int i = 0; i < _floatSlotCount; i++)
            if (_floatSlots[i].Target == go && _floatSlots[i].Apply == apply) return i;
        if (_floatSlotCount == _floatSlots.Length) Array.Resize(ref _floatSlots, Math.Max(2, _floatSlotCount * 2));
        _floatSlots[_floatSlotCount] = new FloatSlot { Target = go, Apply = apply };
        return _floatSlotCount++;
    }

    bool NeedsBind()
    {
        if (_bindDirty) return true;
        foreach (var s in _states)
            if (s.Enabled && s.BoundClipVersion != s.Clip.Version) return true;
        for (int i = 0; i < _slotCount; i++)
            if (_slots[i].Target.IsDestroyed) return true;
        return false;
    }

    void Apply()
    {
        if (_states.Count == 0 || !IsAttached) return;
        if (NeedsBind()) Bind();

        // Distinct layers of the states that contribute, ascending.
        int layerCount = 0;
        foreach (var s in _states)
        {
            if (!s.Enabled || s.Weight <= 0f) continue;
            int l = s.Layer, at = 0;
            while (at < layerCount && _layers[at] < l) at++;
            if (at < layerCount && _layers[at] == l) continue;
            if (layerCount == _layers.Length) continue; // more than 8 layers: the extra ones are ignored
            for (int k = layerCount; k > at; k--) _layers[k] = _layers[k - 1];
            _layers[at] = l;
            layerCount++;
        }
        if (layerCount == 0) return;

        var slots = _slots;
        for (int i = 0; i < _slotCount; i++)
        {
            ref var sl = ref slots[i];
            sl.HasPos = sl.HasRot = sl.HasScl = sl.HasAct = false;
        }
        for (int i = 0; i < _floatSlotCount; i++) _floatSlots[i].Has = false;

        for (int li = 0; li < layerCount; li++)
        {
            int layer = _layers[li];
            for (int i = 0; i < _slotCount; i++)
            {
                ref var sl = ref slots[i];
                sl.PosAcc = sl.SclAcc = default;
                sl.RotAcc = default;
                sl.PosW = sl.RotW = sl.SclW = sl.ActAcc = sl.ActW = 0;
            }
            for (int i = 0; i < _floatSlotCount; i++)
            {
                _floatSlots[i].Acc = 0;
                _floatSlots[i].W = 0;
            }

            foreach (var s in _states)
            {
                if (!s.Enabled || s.Layer != layer) continue;
                float w = s.Weight;
                if (w <= 0f) continue;
                float t = AnimationClip.WrapTime(s.Time, s.Length, s.WrapMode);
                var tracks = s.Clip.Tracks;
                var map = s.TrackSlots;
                for (int k = 0; k < tracks.Count && k < map.Length; k++)
                {
                    int si = map[k];
                    if (si < 0) continue;
                    var tr = tracks[k];
                    ref var sl = ref slots[si];
                    var target = sl.Target;
                    if (tr.HasPosition)
                    {
                        sl.PosAcc += w * tr.Position(t, sl.HasPos ? sl.Pos : target.LocalPosition);
                        sl.PosW += w;
                    }
                    if (tr.HasRotation)
                    {
                        var q = tr.Rotation(t, sl.HasRot ? sl.Rot : target.LocalRotation);
                        var v = new Vector4(q.X, q.Y, q.Z, q.W);
                        if (sl.RotW > 0 && Vector4.Dot(sl.RotAcc, v) < 0) v = -v;
                        sl.RotAcc += w * v;
                        sl.RotW += w;
                    }
                    if (tr.HasScale)
                    {
                        sl.SclAcc += w * tr.Scale(t, sl.HasScl ? sl.Scl : target.LocalScale);
                        sl.SclW += w;
                    }
                    if (tr.HasActive)
                    {
                        sl.ActAcc += w * tr.Active(t);
                        sl.ActW += w;
                    }
                }
                var floats = s.Clip.FloatTracks;
                var fmap = s.FloatSlots;
                for (int k = 0; k < floats.Count && k < fmap.Length; k++)
                {
                    int fi = fmap[k];
                    if (fi < 0) continue;
                    _floatSlots[fi].Acc += w * floats[k].Curve.Evaluate(t);
                    _floatSlots[fi].W += w;
                }
            }

            // Fold this layer over what the lower layers (or the current pose) give.
            for (int i = 0; i < _slotCount; i++)
            {
                ref var sl = ref slots[i];
                var target = sl.Target;
                if (sl.PosW > 0)
                {
                    var v = sl.PosAcc / sl.PosW;
                    var basePos = sl.HasPos ? sl.Pos : target.LocalPosition;
                    sl.Pos = sl.PosW >= 1f ? v : Vector3.Lerp(basePos, v, sl.PosW);
                    sl.HasPos = true;
                }
                if (sl.RotW > 0)
                {
                    var a = sl.RotAcc;
                    float len = a.Length();
                    var q = len > 1e-9f ? new Quaternion(a.X / len, a.Y / len, a.Z / len, a.W / len) : Quaternion.Identity;
                    var baseRot = sl.HasRot ? sl.Rot : target.LocalRotation;
                    sl.Rot = sl.RotW >= 1f ? q : Quaternion.Slerp(baseRot, q, sl.RotW);
                    sl.HasRot = true;
                }
                if (sl.SclW > 0)
                {
                    var v = sl.SclAcc / sl.SclW;
                    var baseScl = sl.HasScl ? sl.Scl : target.LocalScale;
                    sl.Scl = sl.SclW >= 1f ? v : Vector3.Lerp(baseScl, v, sl.SclW);
                    sl.HasScl = true;
                }
                if (sl.ActW > 0)
                {
                    float v = sl.ActAcc / sl.ActW;
                    float baseAct = sl.HasAct ? (sl.Act ? 1f : 0f) : (target.GameObject.ActiveSelf ? 1f : 0f);
                    float blended = sl.ActW >= 1f ? v : baseAct + (v - baseAct) * sl.ActW;
                    sl.Act = blended >= 0.5f;
                    sl.HasAct = true;
                }
            }
            for (int i = 0; i < _floatSlotCount; i++)
            {
                ref var fs = ref _floatSlots[i];
                if (fs.W <= 0) continue;
                float v = fs.Acc / fs.W;
                fs.Value = fs.Has && fs.W < 1f ? fs.Value + (v - fs.Value) * fs.W : v;
                fs.Has = true;
            }
        }

        // Write back only what changed so untouched transforms keep their caches.
        for (int i = 0; i < _slotCount; i++)
        {
            ref var sl = ref slots[i];
            var target = sl.Target;
            if (target.IsDestroyed) continue;
            if (sl.HasPos && target.LocalPosition != sl.Pos) target.LocalPosition = sl.Pos;
            if (sl.HasRot && target.LocalRotation != sl.Rot) target.LocalRotation = sl.Rot;
            if (sl.HasScl && target.LocalScale != sl.Scl) target.LocalScale = sl.Scl;
        }
        // Switching objects last: deactivating may disable this very component.
        for (int i = 0; i < _slotCount; i++)
        {
            ref var sl = ref slots[i];
            if (sl.HasAct && !sl.Target.IsDestroyed && sl.Target.GameObject.ActiveSelf != sl.Act)
                sl.Target.GameObject.SetActive(sl.Act);
        }
        for (int i = 0; i < _floatSlotCount; i++)
        {
            ref var fs = ref _floatSlots[i];
            if (fs.Has && !fs.Target.IsDestroyed) fs.Apply(fs.Target, fs.Value);
        }
    }
}
