namespace Quarnel.Engine;

/// <summary>
/// The device of the headless host and of machines without a sound card: nothing is heard, but
/// voices keep real timing (a 0.5 s clip at pitch 1 lasts 0.5 s of <see cref="Update"/> time,
/// pitch 2 halves it), so pools and playing checks behave as with a speaker.
/// </summary>
public sealed class SimulatedAudioDevice : IAudioDevice
{
    sealed class Voice
    {
        public AudioClip Clip = null!;
        public double Position;
        public AudioVoiceParams Params;
        public bool Paused;
    }

    readonly Dictionary<int, Voice> _voices = new();
    readonly List<int> _ended = new();
    // Ended voices are kept for the next start: sounds start during play without allocating.
    readonly Stack<Voice> _free = new();
    int _next;

    public SimulatedAudioDevice(string? reason = null) => Reason = reason;

    public string Name => "simulated";

    public bool IsSimulated => true;

    /// <summary>Why no real device is used (null when simulation was asked for).</summary>
    public string? Reason { get; }

    public int ActiveVoiceCount => _voices.Count;

    /// <summary>Voices started since the device was made.</summary>
    public int StartedVoiceCount { get; private set; }

    public int StartVoice(AudioClip clip, float startSeconds, in AudioVoiceParams parameters)
    {
        int id = ++_next;
        if (id <= 0) id = _next = 1;
        var v = _free.Count > 0 ? _free.Pop() : new Voice();
        v.Clip = clip;
        v.Position = Math.Max(0, startSeconds);
        v.Params = parameters;
        v.Paused = false;
        _voices[id] = v;
        StartedVoiceCount++;
        return id;
    }

    public void SetVoice(int voice, in AudioVoiceParams parameters)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Params = parameters;
    }

    public void PauseVoice(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = true;
    }

    public void ResumeVoice(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = false;
    }

    public void StopVoice(int voice)
    {
        if (_voices.Remove(voice, out var v)) Free(v);
    }

    void Free(Voice v)
    {
        v.Clip = null!;
        _free.Push(v);
    }

    /// <summary>Seconds into its clip of a voice, or −1 when it is not playing.</summary>
    public float GetVoicePosition(int voice) => _voices.TryGetValue(voice, out var v) ? (float)v.Position : -1f;

    public AudioVoiceParams? GetVoiceParams(int voice) => _voices.TryGetValue(voice, out var v) ? v.Params : null;

    public void Update(float realDeltaSeconds)
    {
        if (!(realDeltaSeconds > 0)) return;
        foreach (var (id, v) in _voices)
        {
            if (v.Paused) continue;
            v.Position += realDeltaSeconds * Math.Max(0f, v.Params.Pitch);
            double len = v.Clip.Length;
            if (v.Position < len - 1e-6) continue;
            if (v.Params.Loop && len > 0) v.Position %= len;
            else _ended.Add(id);
        }
        foreach (var id in _ended)
            if (_voices.Remove(id, out var v)) Free(v);
        _ended.Clear();
    }

    public void ReleaseClip(AudioClip clip) { }

    public void Dispose() => _voices.Clear();
}
