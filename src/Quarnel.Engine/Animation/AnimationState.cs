namespace Quarnel.Engine;

/// <summary>
/// The playback of one clip inside an <see cref="Animation"/>: time, speed, weight, wrap mode,
/// layer and whether it plays. Time keeps growing for looping and clamped clips, so
/// <see cref="NormalizedTime"/> counts passes (1.5 is halfway through the second loop).
/// </summary>
public sealed class AnimationState
{
    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        Owner = owner;
        Clip = clip;
        Name = name;
    }

    internal readonly Animation Owner;

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Clip length in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>Seconds since the start of the clip (not wrapped).</summary>
    public float Time { get; set; }

    /// <summary>Time as a fraction of the length (1 = one full pass).</summary>
    public float NormalizedTime
    {
        get { float l = Length; return l > 0 ? Time / l : 0; }
        set => Time = value * Length;
    }

    /// <summary>Playback rate; 1 is normal, 0 holds, negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Blend weight inside the layer, 0..1 (a cross-fade changes it over time).</summary>
    public float Weight
    {
        get => _weight;
        set => _weight = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
    float _weight;

    WrapMode _wrap;
    /// <summary>Wrap mode; <see cref="WrapMode.Default"/> follows the clip's.</summary>
    public WrapMode WrapMode
    {
        get => _wrap == WrapMode.Default ? (Clip.WrapMode == WrapMode.Default ? WrapMode.Once : Clip.WrapMode) : _wrap;
        set => _wrap = value;
    }

    /// <summary>Higher layers are applied over lower ones.</summary>
    public int Layer { get; set; }

    /// <summary>True while the state plays (it is advanced and applied).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Owner.PlayingStates += value ? 1 : -1;
        }
    }
    bool _enabled;

    // ---- fading, owned by the Animation -----------------------------------------------------
    internal float FadeTarget;
    internal float FadeRate;      // weight units per second; 0 = not fading
    internal bool StopWhenFaded;

    // ---- binding: slot index per clip track, resolved by the Animation ---------------------
    internal int[] TrackSlots = Array.Empty<int>();
    internal int[] FloatSlots = Array.Empty<int>();
    internal int BoundClipVersion = -1;

    internal void FadeTo(float target, float seconds, bool stopWhenFaded)
    {
        FadeTarget = target;
        StopWhenFaded = stopWhenFaded;
        FadeRate = seconds > 1e-6f ? 1f / seconds : float.PositiveInfinity;
    }

    internal void StopPlayback()
    {
        Enabled = false;
        Time = 0;
        FadeRate = 0;
        StopWhenFaded = false;
    }

    public override string ToString() => $"{Name} t={Time:0.###} w={Weight:0.##}{(Enabled ? " playing" : "")}";
}
