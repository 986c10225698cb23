namespace Quarnel.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on this object: enters the default state when enabled,
/// takes transitions when their trigger is set (<see cref="SetTrigger"/>) or their state ends, and
/// plays the states' clips through an <see cref="Animation"/> on the same object (added when
/// missing). A trigger stays set until a transition uses it or it is reset.
/// </summary>
public sealed class Animator : Behaviour
{
    readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    Animation? _animation;
    AnimatorState? _current;
    AnimatorController? _controller;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _current = null;
            _triggers.Clear();
            if (value != null && IsActiveAndEnabled) Enter(value.DefaultState, 0);
        }
    }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Advance on real time (menus that move while play is paused).</summary>
    public bool UseUnscaledTime
    {
        get => _unscaled;
        set
        {
            _unscaled = value;
            if (_animation != null) _animation.UseUnscaledTime = value;
        }
    }
    bool _unscaled;

    public AnimatorState? CurrentState => _current;

    public string? CurrentStateName => _current?.Name;

    public bool IsInState(string name) => _current?.Name == name;

    /// <summary>Normalised time of the current state (0 when none).</summary>
    public float CurrentNormalizedTime => _current == null ? 0 : Anim.GetState(_current.Name)?.NormalizedTime ?? 0;

    public void SetTrigger(string name)
    {
        if (!string.IsNullOrEmpty(name)) _triggers.Add(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Jumps to the named state at once; false when the controller has none of that name.</summary>
    public bool Play(string stateName, float fade = 0)
    {
        var s = _controller?.GetState(stateName);
        if (s == null) return false;
        Enter(s, fade);
        return true;
    }

    Animation Anim
    {
        get
        {
            if (_animation == null || _animation.IsDestroyed)
            {
                _animation = GetComponent<Animation>() ?? GameObject.AddComponent<Animation>();
                _animation.PlayAutomatically = false;
                _animation.UseUnscaledTime = _unscaled;
            }
            return _animation;
        }
    }

    protected override void OnEnable()
    {
        AnimationModule.For(GameObject.Context).Add(this);
        if (_current == null && _controller != null) Enter(_controller.DefaultState, 0);
    }

    protected override void OnDisable()
    {
        AnimationModule.For(GameObject.Context).Remove(this);
    }

    void Enter(AnimatorState? state, float fade)
    {
        _current = state;
        if (state?.Clip == null) return;
        var anim = Anim;
        var st = anim.GetState(state.Name);
        if (st == null || st.Clip != state.Clip) st = anim.AddClip(state.Clip, state.Name);
        st.WrapMode = state.Loop ? WrapMode.Loop : WrapMode.ClampForever;
        st.Speed = state.Speed * Speed;
        st.StopPlayback();
        if (fade > 1e-6f) anim.CrossFade(state.Name, fade);
        else anim.Play(state.Name);
    }

    /// <summary>Takes at most one transition; the engine calls it every frame before the clips advance.</summary>
    internal void Tick(float deltaSeconds)
    {
        if (_controller == null || _current == null) return;
        var st = _current.Clip == null ? null : Anim.GetState(_current.Name);
        if (st != null) st.Speed = _current.Speed * Speed;

        // Index loops: the transition lists come as IReadOnlyList, whose enumerator is boxed.
        var any = _controller.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Target == _current || t.Trigger == null || !_triggers.Remove(t.Trigger)) continue;
            Enter(t.Target, t.Duration);
            return;
        }
        var own = _current.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.Trigger != null)
            {
                if (!_triggers.Remove(t.Trigger)) continue;
            }
            else
            {
                // A state without a clip ends at once.
                float n = st?.NormalizedTime ?? 1f;
                if (n < t.ExitTime) continue;
            }
            Enter(t.Target, t.Duration);
            return;
        }
    }
}
