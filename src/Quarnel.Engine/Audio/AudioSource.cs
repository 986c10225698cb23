namespace Quarnel.Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/> at this object. The source keeps its own clock on real time:
/// <see cref="IsPlaying"/> is true from <see cref="Play"/> until the clip's end (never, when
/// looping), the position advances by the frame time × <see cref="Pitch"/>, <see cref="Pause"/>
/// keeps the position for <see cref="UnPause"/> (and for <see cref="Play"/>, which resumes a
/// paused source), <see cref="Stop"/> rewinds. <see cref="PlayOneShot"/> fires extra sounds that
/// overlap the main one. Disabling the source stops it; a source plays only while enabled on an
/// active object.
/// </summary>
public sealed class AudioSource : Behaviour
{
    struct OneShot
    {
        public int Voice;
        public AudioClip Clip;
        public double Left;
        public float VolumeScale;
    }

    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f, _pan, _spatial, _minDist = 1f, _maxDist = 500f;
    bool _loop;
    bool _playing, _paused, _listenerPaused;
    double _position;
    double _delay;
    int _voice;
    IAudioDevice? _voiceDevice;
    readonly List<OneShot> _oneShots = new();
    AudioModule? _module;
    float _pushedVolume = -1, _pushedPan = float.NaN, _pushedPitch = -1;
    bool _pushedLoop;
    internal int ModuleIndex = -1;

    /// <summary>The clip; changing it while playing stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (value == _clip) return;
            if (_playing || _paused || _delay > 0) Stop();
            _clip = value;
            _position = 0;
        }
    }

    public float Volume { get => _volume; set => _volume = Clamp(value, 0f, 1f); }

    /// <summary>Playback rate 0..3 (2 plays an octave up, in half the time).</summary>
    public float Pitch { get => _pitch; set => _pitch = Clamp(value, 0f, 3f); }

    /// <summary>Stereo position −1 (left) .. +1 (right) for 2D playback.</summary>
    public float PanStereo { get => _pan; set => _pan = Clamp(value, -1f, 1f); }

    /// <summary>Start again at the end; switching it on while playing carries on from the same place.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            // Devices pick a looping voice kind at start (a stream), so the voice is restarted where it is.
            if (value && _playing && !_paused && _voice != 0) RestartVoices();
        }
    }

    /// <summary>0 = plain 2D sound, 1 = fully placed in 3D (distance fade and pan from the listener).</summary>
    public float SpatialBlend { get => _spatial; set => _spatial = Clamp(value, 0f, 1f); }

    /// <summary>Within this distance a 3D sound is at full volume.</summary>
    public float MinDistance { get => _minDist; set => _minDist = MathF.Max(0f, float.IsNaN(value) ? 0 : value); }

    /// <summary>Past this distance a 3D sound stops getting quieter.</summary>
    public float MaxDistance { get => _maxDist; set => _maxDist = MathF.Max(0f, float.IsNaN(value) ? 0 : value); }

    /// <summary>0 is the most important; kept for callers, all voices play.</summary>
    public int Priority { get; set; } = 128;

    public bool Mute { get; set; }

    /// <summary>Start the clip whenever the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Keep playing while the listener is paused (interface sounds over a paused game).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>True while the clip plays (false while paused or before a delayed start).</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _paused;

    /// <summary>One-shot sounds still running.</summary>
    public int OneShotCount => _oneShots.Count;

    /// <summary>Seconds into the clip; setting it seeks (a playing source continues from there).</summary>
    public float Time
    {
        get => (float)_position;
        set
        {
            float len = _clip?.Length ?? 0;
            _position = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, len);
            if (_voice == 0) return;
            if (_paused) StopMainVoice(); // UnPause starts a fresh voice at the new position
            else if (_playing) RestartVoices();
        }
    }

    /// <summary>Frames into the clip.</summary>
    public int TimeSamples
    {
        get => _clip == null ? 0 : (int)(_position * _clip.Frequency);
        set => Time = _clip == null ? 0 : (float)value / _clip.Frequency;
    }

    static float Clamp(float v, float lo, float hi) => float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);

    AudioModule Module => _module ??= AudioModule.For(GameObject.Context);

    bool CanPlay => IsAttached && !IsDestroyed && IsActiveAndEnabled;

    /// <summary>
    /// Plays the clip: a playing source restarts from the beginning, a paused one resumes, a
    /// stopped one starts at <see cref="Time"/> (0 unless set). Does nothing without a clip or
    /// while the source is disabled.
    /// </summary>
    public void Play()
    {
        if (_clip == null || !CanPlay) return;
        _delay = 0;
        if (_paused)
        {
            UnPause();
            return;
        }
        if (_playing) _position = 0;
        StopMainVoice();
        _playing = true;
        Module.Track(this);
        StartMainVoice();
    }

    /// <summary>Plays after <paramref name="delaySeconds"/> of real time.</summary>
    public void PlayDelayed(float delaySeconds)
    {
        if (_clip == null || !CanPlay) return;
        if (!(delaySeconds > 0))
        {
            Play();
            return;
        }
        StopMainVoice();
        _playing = false;
        _paused = false;
        _position = 0;
        _delay = delaySeconds;
        Module.Track(this);
    }

    /// <summary>Stops the clip and the one-shots and rewinds to 0.</summary>
    public void Stop()
    {
        StopMainVoice();
        foreach (var o in _oneShots) StopVoice(o.Voice);
        _oneShots.Clear();
        _playing = false;
        _paused = false;
        _delay = 0;
        _position = 0;
        UntrackIfIdle();
    }

    /// <summary>Pauses, keeping the position.</summary>
    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        if (_voice != 0) _voiceDevice?.PauseVoice(_voice);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (_voice != 0 && !_listenerPaused) _voiceDevice?.ResumeVoice(_voice);
        else if (_voice == 0) StartMainVoice();
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at <paramref name="volumeScale"/> × <see cref="Volume"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !CanPlay) return;
        var dev = Module.Device;
        float scale = Clamp(volumeScale, 0f, 1f);
        int v = dev.StartVoice(clip, 0, new AudioVoiceParams(_volume * scale * Module.MasterVolume, _pitch, _pan, false));
        _voiceDevice = dev;
        _oneShots.Add(new OneShot { Voice = v, Clip = clip, Left = clip.Length, VolumeScale = scale });
        Module.Track(this);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at <paramref name="position"/> on a temporary object that
    /// removes itself when the sound is over (a click, a pickup). Returns the source playing it.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, System.Numerics.Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var src = go.AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = clip;
        src.Volume = volume;
        src.Play();
        go.AddComponent<DestroyWhenSilent>();
        return src;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && _clip != null) Play();
    }

    protected override void OnDisable() => Stop();

    // ---- driven by the module -----------------------------------------------------------------

    void StartMainVoice()
    {
        if (_clip == null) return;
        var dev = Module.Device;
        _voiceDevice = dev;
        _voice = dev.StartVoice(_clip, (float)_position, new AudioVoiceParams(_volume * Module.MasterVolume, _pitch, _pan, _loop));
        _pushedVolume = -1; // send the mixed values on the next push
        if (_listenerPaused && _voice != 0) dev.PauseVoice(_voice);
    }

    void StopMainVoice()
    {
        if (_voice != 0) StopVoice(_voice);
        _voice = 0;
    }

    void StopVoice(int voice)
    {
        if (voice != 0) _voiceDevice?.StopVoice(voice);
    }

    void UntrackIfIdle()
    {
        if (!_playing && !_paused && _delay <= 0 && _oneShots.Count == 0) _module?.Untrack(this);
    }

    internal void SetListenerPaused(bool paused)
    {
        _listenerPaused = paused;
        if (_voice != 0 && !_paused)
        {
            if (paused) _voiceDevice?.PauseVoice(_voice);
            else _voiceDevice?.ResumeVoice(_voice);
        }
        foreach (var o in _oneShots)
        {
            if (paused) _voiceDevice?.PauseVoice(o.Voice);
            else _voiceDevice?.ResumeVoice(o.Voice);
        }
    }

    internal void DropVoices(IAudioDevice device)
    {
        if (_voice != 0) device.StopVoice(_voice);
        _voice = 0;
        foreach (var o in _oneShots) device.StopVoice(o.Voice);
        _oneShots.Clear();
    }

    internal void RestartVoices()
    {
        StopMainVoice();
        if (_playing && !_paused) StartMainVoice();
    }

    /// <summary>Moves the clocks on by <paramref name="dt"/> real seconds; ends what reached its end.</summary>
    internal void Advance(float dt)
    {
        if (_delay > 0)
        {
            _delay -= dt;
            if (_delay <= 1e-6)
            {
                _delay = 0;
                _playing = true;
                StartMainVoice();
            }
            UntrackIfIdle();
            return;
        }
        double step = (double)dt * _pitch;
        if (_playing && !_paused && _clip != null)
        {
            _position += step;
            double len = _clip.Length;
            // A little slack so 30 frames of 1/60 s end a 0.5 s clip on the 30th.
            if (_position >= len - 1e-5)
            {
                if (_loop && len > 0)
                {
                    _position %= len;
                    if (_position > len - 1e-5) _position = 0;
                }
                else
                {
                    StopMainVoice();
                    _playing = false;
                    _position = 0;
                }
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var o = _oneShots[i];
            o.Left -= step;
            if (o.Left <= 1e-5)
            {
                StopVoice(o.Voice);
                _oneShots.RemoveAt(i);
            }
            else _oneShots[i] = o;
        }
        UntrackIfIdle();
    }

    /// <summary>Sends the mixed volume and pan to the device when they changed.</summary>
    internal void PushParams(float volume, float pan)
    {
        var dev = _voiceDevice;
        if (dev == null) return;
        if (_voice != 0 && (volume != _pushedVolume || pan != _pushedPan || _pitch != _pushedPitch || _loop != _pushedLoop))
        {
            dev.SetVoice(_voice, new AudioVoiceParams(volume, _pitch, pan, _loop));
            _pushedVolume = volume;
            _pushedPan = pan;
            _pushedPitch = _pitch;
            _pushedLoop = _loop;
        }
        foreach (var o in _oneShots)
            dev.SetVoice(o.Voice, new AudioVoiceParams(volume * o.VolumeScale, _pitch, pan, false));
    }
}
