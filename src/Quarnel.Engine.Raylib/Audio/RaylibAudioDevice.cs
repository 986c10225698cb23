/*
 * Plays audio clips as numbered voices on top of raylib. Create opens the device or hands back a
 * simulated one; StartVoice then picks a sound alias or a music stream for each start and returns
 * an id that the set, pause, resume and stop calls look up in _voices. Per-clip native data hangs
 * on the clip's DeviceData slot and is shared by its voices, so voices must be released before
 * that data is freed. Update has to run regularly: it feeds the music streams and drops voices
 * that have finished. ReleaseClip frees one clip's data, and Dispose frees the rest before closing
 * the device.
 */
using System.Runtime.InteropServices;
using Quarnel.Engine;
using Raylib_cs;

namespace Quarnel.Engine.Raylib;

/// <summary>
/// Sound through the sound card. Short clips are uploaded once and played through sound aliases
/// that share the clip's samples, so many copies of one sound can overlap; looping, streaming and
/// mid-clip starts use music streams (which loop without a gap and can seek). When the device
/// cannot open a sound card, <see cref="Create"/> gives a <see cref="SimulatedAudioDevice"/> instead.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>At most this many overlapping copies of one clip; a further start takes the oldest copy's place.</summary>
    public const int MaxAliasesPerClip = 32;

    /// <summary>
    /// Native data of one clip, made on demand: Base by EnsureBase for alias voices, Memory by
    /// EnsureMemory for music voices. A clip played both ways holds both.
    /// </summary>
    sealed class ClipData
    {
        public Sound Base;
        public bool HasBase;
        /// <summary>
        /// Grows by one as overlaps need it and runs parallel to AliasOwner. Entries are not
        /// removed until FreeData, so the index kept in Voice.Alias stays valid while the voice
        /// lives.
        /// </summary>
        public readonly List<Sound> Aliases = new();
        public readonly List<int> AliasOwner = new(); // voice using each alias, 0 = free
        public nint Memory;   // encoded bytes (WAV or Ogg) for music streams
        public int MemorySize;
        public string FileType = ".wav";
    }

    /// <summary>
    /// One playing or paused start of a clip. Music is used when IsMusic is true; otherwise Alias
    /// indexes Data.Aliases, and it stays -1 for music voices.
    /// </summary>
    sealed class Voice
    {
        public required AudioClip Clip;
        public required ClipData Data;
        public bool IsMusic;
        public Music Music;
        public int Alias = -1;
        public bool Paused;
        public bool Loop;
        /// <summary>
        /// Start sequence number, by which TakeAlias finds the oldest voice. Ids would not do for
        /// this, because they restart at 1 after overflow.
        /// </summary>
        public long Order;
    }

    readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// Clips that were given a ClipData, kept so that Dispose can reach native memory even when no
    /// voice uses it.
    /// </summary>
    readonly List<AudioClip> _clips = new();
    /// <summary>
    /// Scratch list shared by Update and ReleaseClip; each empties it before returning, so it is
    /// empty between calls.
    /// </summary>
    readonly List<int> _ended = new();
    int _next;
    long _order;
    bool _disposed;

    RaylibAudioDevice() { }

    public string Name => "raylib";

    public bool IsSimulated => false;

    /// <summary>
    /// Counts paused voices too, and finished ones until the next Update removes them.
    /// </summary>
    public int ActiveVoiceCount => _voices.Count;

    /// <summary>
    /// Opens the sound card, or falls back to simulation (with the reason in <paramref name="message"/>)
    /// when it cannot be opened.
    /// </summary>
    public static IAudioDevice Create(out string? message) => Create(TryOpenDevice, out message);

    /// <summary>As <see cref="Create(out string?)"/> with the opening step given (tests force a failure with it).</summary>
    public static IAudioDevice Create(Func<bool> openDevice, out string? message)
    {
        // Comes before the device is opened, so Ogg clips can be decoded in simulation as well.
        RegisterDecoders();
        bool ok;
        try
        {
            ok = openDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Only failures to find or bind the native library end up here; other exceptions from
            // openDevice reach the caller.
            message = $"sound is off: the audio library could not be loaded ({e.Message})";
            return new SimulatedAudioDevice(message);
        }
        if (!ok)
        {
            message = "sound is off: no audio device could be opened";
            return new SimulatedAudioDevice(message);
        }
        message = null;
        return new RaylibAudioDevice();
    }

    static bool TryOpenDevice()
    {
        // A failed open cleans up after itself; there is nothing to close.
        // Without a sound card ALSA prints dozens of lines of its own while the device is probed;
        // the one line the caller prints says it all, so ALSA's printing is off meanwhile.
        bool quiet = AlsaQuiet.Set(true);
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            return Raylib_cs.Raylib.IsAudioDeviceReady();
        }
        finally
        {
            // In the finally block so that ALSA's printing comes back even if raylib's library
            // fails to load, and only if it was really switched off.
            if (quiet) AlsaQuiet.Set(false);
        }
    }

    /// <summary>Switches ALSA's error printing off and on (a no-op where ALSA is absent).</summary>
    static unsafe class AlsaQuiet
    {
        [System.Runtime.InteropServices.DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
        static extern int SetHandler(IntPtr handler);

        [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
        static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

        /// <summary>True when the handler was changed.</summary>
        public static bool Set(bool quiet)
        {
            if (!OperatingSystem.IsLinux()) return false;
            try
            {
                // Ignore is a static unmanaged-callable method, so its address stays valid with no
                // delegate to keep alive. Passing zero instead puts ALSA's default handler back.
                delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> ignore = &Ignore;
                SetHandler(quiet ? (IntPtr)ignore : IntPtr.Zero);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return false;
            }
        }
    }

    static int _decodersRegistered;

    /// <summary>Lets the engine decode Ogg Vorbis clips through the backend's decoder (needs no sound card).</summary>
    public static void RegisterDecoders()
    {
        // Exchange returns the previous value: the first caller sees 0 and registers, later
        // callers see 1 and leave, so several devices in one process register once.
        if (Interlocked.Exchange(ref _decodersRegistered, 1) == 1) return;
        AudioDecoders.Register("ogg", DecodeOgg);
    }

    /// <summary>
    /// Decodes a whole Ogg file to interleaved floats. On failure it returns false with an empty
    /// array and zero channels and rate.
    /// </summary>
    static bool DecodeOgg(byte[] bytes, out float[] samples, out int channels, out int sampleRate)
    {
        samples = Array.Empty<float>();
        channels = sampleRate = 0;
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(".ogg", bytes);
        if (wave.SampleCount == 0 || wave.Data == null) return false;
        try
        {
            float* p = Raylib_cs.Raylib.LoadWaveSamples(wave);
            if (p == null) return false;
            try
            {
                // SampleCount counts frames, so it is multiplied by the channels: 1000 stereo
                // frames give 2000 floats. They are copied to a managed array because raylib's
                // buffer is freed just below.
                long n = (long)wave.SampleCount * wave.Channels;
                samples = new float[n];
                new ReadOnlySpan<float>(p, (int)n).CopyTo(samples);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadWaveSamples(p);
            }
            channels = (int)wave.Channels;
            sampleRate = (int)wave.SampleRate;
            return true;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadWave(wave);
        }
    }

    // ---- voices --------------------------------------------------------------------------------

    public int StartVoice(AudioClip clip, float startSeconds, in AudioVoiceParams parameters)
    {
        if (_disposed) return 0;
        var data = DataFor(clip);
        // Starts up to 10 ms into the clip count as the beginning: 0.005 s plays through an alias
        // from the start, 0.5 s needs a music stream to seek.
        bool music = parameters.Loop || clip.Streaming || startSeconds > 0.01f;
        var v = new Voice { Clip = clip, Data = data, Loop = parameters.Loop, IsMusic = music, Order = ++_order };
        if (music)
        {
            if (!EnsureMemory(clip, data)) return 0;
            v.Music = Raylib_cs.Raylib.LoadMusicStreamFromMemory(ToSbyte(data.FileType), (byte*)data.Memory, data.MemorySize);
            if (!Raylib_cs.Raylib.IsMusicValid(v.Music)) return 0;
            v.Music.Looping = parameters.Loop;
            Raylib_cs.Raylib.PlayMusicStream(v.Music);
            if (startSeconds > 0.01f) Raylib_cs.Raylib.SeekMusicStream(v.Music, startSeconds);
        }
        else
        {
            if (!EnsureBase(clip, data)) return 0;
            v.Alias = TakeAlias(data);
            if (v.Alias < 0) return 0;
        }
        int id = ++_next;
        // After 2147483647 the increment wraps to a negative number, so numbering restarts at 1
        // and 0 keeps its meaning of no voice.
        if (id <= 0) id = _next = 1;
        if (!music)
        {
            // TakeAlias returns a slot whose owner is 0; until the id is written here, the slot
            // still counts as free.
            data.AliasOwner[v.Alias] = id;
            var s = data.Aliases[v.Alias];
            // Set before PlaySound, since a reused alias still carries the volume, pitch and pan
            // of its previous voice.
            Apply(s, parameters);
            Raylib_cs.Raylib.PlaySound(s);
        }
        else Apply(v.Music, parameters);
        _voices[id] = v;
        return id;
    }

    public void SetVoice(int voice, in AudioVoiceParams parameters)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic)
        {
            if (v.Loop != parameters.Loop)
            {
                v.Loop = parameters.Loop;
                // Looping is a field of the Music struct, which raylib receives by value, so the
                // changed struct must be stored back for later UpdateMusicStream calls to see it.
                var m = v.Music;
                m.Looping = parameters.Loop;
                v.Music = m;
            }
            Apply(v.Music, parameters);
        }
        else Apply(v.Data.Aliases[v.Alias], parameters);
    }

    public void PauseVoice(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        if (v.IsMusic) Raylib_cs.Raylib.PauseMusicStream(v.Music);
        else Raylib_cs.Raylib.PauseSound(v.Data.Aliases[v.Alias]);
    }

    public void ResumeVoice(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.IsMusic) Raylib_cs.Raylib.ResumeMusicStream(v.Music);
        else Raylib_cs.Raylib.ResumeSound(v.Data.Aliases[v.Alias]);
    }

    public void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    /// <summary>
    /// Frees the playback side only: a music stream is unloaded, while an alias is stopped and kept
    /// for reuse. It leaves _voices alone, so the caller removes the entry.
    /// </summary>
    void Release(Voice v)
    {
        if (v.IsMusic)
        {
            Raylib_cs.Raylib.StopMusicStream(v.Music);
            Raylib_cs.Raylib.UnloadMusicStream(v.Music);
        }
        else if (v.Alias >= 0 && v.Alias < v.Data.Aliases.Count)
        {
            Raylib_cs.Raylib.StopSound(v.Data.Aliases[v.Alias]);
            v.Data.AliasOwner[v.Alias] = 0;
        }
    }

    public void Update(float realDeltaSeconds)
    {
        if (_disposed) return;
        foreach (var (id, v) in _voices)
        {
            if (v.IsMusic)
            {
                Raylib_cs.Raylib.UpdateMusicStream(v.Music);
                // A paused stream also reports that it is not playing, so without the Paused check
                // a pause would end the voice.
                if (!v.Loop && !v.Paused && !Raylib_cs.Raylib.IsMusicStreamPlaying(v.Music)) _ended.Add(id);
            }
            else if (!v.Paused && !Raylib_cs.Raylib.IsSoundPlaying(v.Data.Aliases[v.Alias])) _ended.Add(id);
        }
        // Stopping removes entries from _voices, so it waits until the enumeration above is over.
        foreach (var id in _ended) StopVoice(id);
        _ended.Clear();
    }

    static void Apply(Sound s, in AudioVoiceParams p)
    {
        Raylib_cs.Raylib.SetSoundVolume(s, Math.Clamp(p.Volume, 0f, 1f));
        // Keeps the pitch above zero: 0 becomes 0.01 and 5 becomes 3.
        Raylib_cs.Raylib.SetSoundPitch(s, Math.Clamp(p.Pitch, 0.01f, 3f));
        Raylib_cs.Raylib.SetSoundPan(s, ToRaylibPan(p.Pan));
    }

    static void Apply(Music m, in AudioVoiceParams p)
    {
        Raylib_cs.Raylib.SetMusicVolume(m, Math.Clamp(p.Volume, 0f, 1f));
        Raylib_cs.Raylib.SetMusicPitch(m, Math.Clamp(p.Pitch, 0.01f, 3f));
        Raylib_cs.Raylib.SetMusicPan(m, ToRaylibPan(p.Pan));
    }

    /// <summary>The engine pans −1 left .. +1 right; the backend takes 0..1 with 0.5 centre and 1 full left.</summary>
    internal static float ToRaylibPan(float pan) => Math.Clamp(0.5f - 0.5f * pan, 0f, 1f);

    // ---- clip data -----------------------------------------------------------------------------

    ClipData DataFor(AudioClip clip)
    {
        if (clip.DeviceData is ClipData d) return d;
        d = new ClipData();
        clip.DeviceData = d;
        _clips.Add(clip);
        return d;
    }

    /// <summary>
    /// Uploads the clip's samples on first use. A failure is not remembered, so the next start
    /// tries again.
    /// </summary>
    static bool EnsureBase(AudioClip clip, ClipData d)
    {
        if (d.HasBase) return true;
        if (!clip.EnsureDecoded()) return false;
        var samples = clip.Data;
        if (samples.Length == 0) return false;
        // The pin is needed only during the load, because raylib copies the samples into its own
        // buffer. The Wave borrows the clip's array and must not be unloaded.
        fixed (float* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples, // frames, despite the name
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            d.Base = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
        d.HasBase = Raylib_cs.Raylib.IsSoundValid(d.Base);
        return d.HasBase;
    }

    /// <summary>
    /// Returns a free alias index, reusing a slot first, then adding one, then taking the oldest
    /// voice's: with 32 copies playing, the 33rd start stops the first. The caller must have a
    /// loaded Base.
    /// </summary>
    int TakeAlias(ClipData d)
    {
        for (int i = 0; i < d.Aliases.Count; i++)
            if (d.AliasOwner[i] == 0) return i;
        if (d.Aliases.Count < MaxAliasesPerClip)
        {
            var a = Raylib_cs.Raylib.LoadSoundAlias(d.Base);
            d.Aliases.Add(a);
            d.AliasOwner.Add(0);
            return d.Aliases.Count - 1;
        }
        // Every copy is busy: the oldest voice of this clip gives up its copy.
        int oldestId = 0;
        long oldest = long.MaxValue;
        foreach (var (id, v) in _voices)
            if (v.Data == d && !v.IsMusic && v.Order < oldest) { oldest = v.Order; oldestId = id; }
        if (oldestId == 0) return -1;
        int alias = _voices[oldestId].Alias;
        // Stopping the old voice also removes its id, so its holder's later calls do nothing
        // instead of steering the new sound.
        StopVoice(oldestId);
        return alias;
    }

    /// <summary>
    /// Puts the clip's encoded bytes in native memory once. Ogg data is used as it is; other clips
    /// are decoded and written as 16-bit WAV.
    /// </summary>
    static bool EnsureMemory(AudioClip clip, ClipData d)
    {
        if (d.Memory != 0) return true;
        byte[] bytes;
        if (clip.EncodedData != null && clip.EncodedFormat == "ogg")
        {
            bytes = clip.EncodedData;
            d.FileType = ".ogg";
        }
        else
        {
            if (!clip.EnsureDecoded()) return false;
            bytes = WavFile.Encode16(clip);
            d.FileType = ".wav";
        }
        // Streams read from this memory while they play, so it lives until the clip is released.
        d.Memory = (nint)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.AsSpan().CopyTo(new Span<byte>((void*)d.Memory, bytes.Length));
        d.MemorySize = bytes.Length;
        return true;
    }

    static readonly Dictionary<string, nint> FileTypes = new();

    /// <summary>
    /// Gives a zero-terminated ASCII copy of the file type. Copies are cached for the life of the
    /// process, one per distinct type, so the pointer may be used without freeing it.
    /// </summary>
    static sbyte* ToSbyte(string fileType)
    {
        lock (FileTypes)
        {
            if (!FileTypes.TryGetValue(fileType, out var p))
            {
                var b = System.Text.Encoding.ASCII.GetBytes(fileType + "\0");
                p = (nint)NativeMemory.Alloc((nuint)b.Length);
                b.AsSpan().CopyTo(new Span<byte>((void*)p, b.Length));
                FileTypes[fileType] = p;
            }
            return (sbyte*)p;
        }
    }

    public void ReleaseClip(AudioClip clip)
    {
        if (clip.DeviceData is not ClipData d) return;
        foreach (var (id, v) in _voices)
            if (v.Data == d) _ended.Add(id);
        // Voices go first: music streams still read d.Memory, and aliases play samples owned by
        // the base sound.
        foreach (var id in _ended) StopVoice(id);
        _ended.Clear();
        FreeData(d);
        clip.DeviceData = null;
        _clips.Remove(clip);
    }

    static void FreeData(ClipData d)
    {
        // Aliases are unloaded before the base sound whose samples they share. The fields are
        // reset afterwards, so nothing is freed twice.
        foreach (var a in d.Aliases) Raylib_cs.Raylib.UnloadSoundAlias(a);
        d.Aliases.Clear();
        d.AliasOwner.Clear();
        if (d.HasBase) Raylib_cs.Raylib.UnloadSound(d.Base);
        d.HasBase = false;
        if (d.Memory != 0) NativeMemory.Free((void*)d.Memory);
        d.Memory = 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Order matters: voices, then clip data, then the device. Clearing DeviceData makes a
        // later ReleaseClip return at once.
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var c in _clips)
        {
            if (c.DeviceData is ClipData d) FreeData(d);
            c.DeviceData = null;
        }
        _clips.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
        _disposed = true;
    }
}
