using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// The engine's audio: the output device, the listener, the master volume and every source that
/// is playing, paused, waiting on a delay or has one-shots running. At the start of each frame it
/// moves the sources' clocks on by the real (unscaled) frame time — sound does not slow down with
/// the time scale — and ends the ones that reached their clip's end; before drawing it sends each
/// voice its volume, pitch and pan (3D sources are attenuated and panned from the listener).
/// Headless engines get a <see cref="SimulatedAudioDevice"/>; the window host installs its device
/// with <see cref="Install"/>.
/// </summary>
public sealed class AudioModule : IEngineModule
{
    readonly List<AudioSource> _active = new();
    IAudioDevice _device;
    bool _paused;

    public AudioModule(IAudioDevice? device = null) => _device = device ?? new SimulatedAudioDevice();

    /// <summary>The module of <paramref name="context"/>, created (with a simulated device) on first use.</summary>
    public static AudioModule For(EngineContext context) => context.GetOrAddModule(static () => new AudioModule());

    /// <summary>Puts <paramref name="device"/> in charge of <paramref name="context"/>'s sound; sources that play move to it.</summary>
    public static AudioModule Install(EngineContext context, IAudioDevice device)
    {
        var m = For(context);
        m.SetDevice(device);
        return m;
    }

    public IAudioDevice Device => _device;

    /// <summary>Replaces the device; playing sources restart on the new one where they were. The old device is disposed.</summary>
    public void SetDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (device == _device) return;
        var old = _device;
        foreach (var s in _active) s.DropVoices(old);
        _device = device;
        old.Dispose();
        foreach (var s in _active) s.RestartVoices();
    }

    /// <summary>The listener that spatial sources are heard from (the last one enabled).</summary>
    public AudioListener? Listener { get; internal set; }

    float _master = 1f;
    /// <summary>Master volume 0..1 over every source.</summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pauses every source except those that ignore the listener's pause.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            foreach (var s in _active)
                if (!s.IgnoreListenerPause) s.SetListenerPaused(value);
        }
    }

    /// <summary>Sources that are playing, paused, delayed or running one-shots.</summary>
    public int ActiveSourceCount => _active.Count;

    internal void Track(AudioSource s)
    {
        if (s.ModuleIndex >= 0) return;
        s.ModuleIndex = _active.Count;
        _active.Add(s);
    }

    internal void Untrack(AudioSource s)
    {
        int i = s.ModuleIndex;
        if (i < 0) return;
        int last = _active.Count - 1;
        _active[i] = _active[last];
        _active[i].ModuleIndex = i;
        _active.RemoveAt(last);
        s.ModuleIndex = -1;
    }

    void IEngineModule.OnFrameStart(EngineContext context)
    {
        float dt = context.Clock.UnscaledDeltaTime;
        for (int i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (_paused && !s.IgnoreListenerPause) continue;
            s.Advance(dt);
            // The source may have left the list (swap-removed): look at this index again.
            if (i < _active.Count && _active[i] != s) i--;
        }
    }

    void IEngineModule.OnBeforeRender(EngineContext context)
    {
        Vector3 lp = default, lr = Vector3.UnitX;
        bool haveListener = Listener != null && EngineObject.IsAlive(Listener) && Listener.IsActiveAndEnabled;
        if (haveListener)
        {
            lp = Listener!.Transform.Position;
            lr = Listener.Transform.Right;
        }
        for (int i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            var (volume, pan) = Mix(s, haveListener, lp, lr);
            s.PushParams(volume * _master, pan);
        }
        _device.Update(context.Clock.UnscaledDeltaTime);
    }

    /// <summary>
    /// Volume and pan of a source as heard: 2D sources use their own pan; 3D ones fade with
    /// distance (full inside the minimum distance, then minimum ÷ distance, held beyond the
    /// maximum) and pan by the side of the listener they are on. The spatial blend mixes the two.
    /// </summary>
    internal static (float Volume, float Pan) Mix(AudioSource s, bool haveListener, Vector3 listenerPos, Vector3 listenerRight)
    {
        float vol = s.Mute ? 0f : s.Volume;
        float pan = s.PanStereo;
        float blend = s.SpatialBlend;
        if (blend > 0 && haveListener && s.IsAttached)
        {
            var d = s.Transform.Position - listenerPos;
            float dist = d.Length();
            float min = MathF.Max(1e-3f, s.MinDistance);
            float max = MathF.Max(min, s.MaxDistance);
            float gain = dist <= min ? 1f : min / MathF.Min(dist, max);
            float pan3 = dist > 1e-5f ? Math.Clamp(Vector3.Dot(d / dist, listenerRight), -1f, 1f) : 0f;
            vol *= 1f + (gain - 1f) * blend;
            pan += (pan3 - pan) * blend;
        }
        return (vol, Math.Clamp(pan, -1f, 1f));
    }
}
