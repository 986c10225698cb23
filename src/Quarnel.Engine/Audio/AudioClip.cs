namespace Quarnel.Engine;

/// <summary>
/// Sound data: interleaved float samples in [-1, 1] with a channel count and a sample rate. Made
/// from float or 16-bit PCM in memory, from WAV bytes (decoded here), or from Ogg Vorbis bytes,
/// whose length is read from the stream's headers at once and whose samples are decoded by the
/// audio backend on first use (<see cref="AudioDecoders"/>). Immutable once made.
/// </summary>
public sealed class AudioClip
{
    float[]? _data;
    readonly byte[]? _encoded;
    bool _decodeFailed;

    AudioClip(string name, float[]? data, int channels, int frequency, long frames, byte[]? encoded, string? format)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has 1 to 8 channels");
        if (frequency is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(frequency), "a sample rate is 1000 to 384000 Hz");
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = (int)Math.Min(frames, int.MaxValue);
        _encoded = encoded;
        EncodedFormat = format;
    }

    /// <summary>A clip over <paramref name="interleaved"/> (kept, not copied); a trailing partial frame is ignored.</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has 1 to 8 channels");
        return new AudioClip(name, interleaved, channels, frequency, interleaved.Length / channels, null, null);
    }

    /// <summary>A clip from signed 16-bit samples (interleaved), converted to floats.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> interleaved, int channels, int frequency)
    {
        var data = new float[interleaved.Length];
        for (int i = 0; i < data.Length; i++) data[i] = interleaved[i] / 32768f;
        return Create(name, data, channels, frequency);
    }

    /// <summary>A clip from the bytes of a RIFF WAVE file; throws <see cref="InvalidDataException"/> with the reason when they are not one.</summary>
    public static AudioClip FromWav(string name, byte[] bytes) => WavFile.Decode(name, bytes);

    /// <summary>
    /// A clip from Ogg Vorbis bytes. Channels, rate and length come from the stream's headers now;
    /// samples are decoded by the audio backend when first needed. Throws
    /// <see cref="InvalidDataException"/> when the bytes are not an Ogg Vorbis stream.
    /// </summary>
    public static AudioClip FromOgg(string name, byte[] bytes)
    {
        if (!OggInfo.TryRead(bytes, out var info, out var error)) throw new InvalidDataException($"{name}: {error}");
        return new AudioClip(name, null, info.Channels, info.SampleRate, info.Frames, bytes, "ogg");
    }

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }
    /// <summary>Frames (samples per channel).</summary>
    public int Samples { get; }
    /// <summary>Seconds.</summary>
    public float Length => (float)((double)Samples / Frequency);

    /// <summary>A hint that the clip is long and should be streamed (music) rather than held as one sound.</summary>
    public bool Streaming { get; set; }

    /// <summary>"ogg" for a clip still in its encoded form; null for PCM clips.</summary>
    public string? EncodedFormat { get; }

    public byte[]? EncodedData => _encoded;

    /// <summary>True when the samples are in memory (PCM clips always; encoded ones after decoding).</summary>
    public bool IsDecoded => _data != null;

    /// <summary>Backend cache (sound data uploaded to the device); owned by the device.</summary>
    internal object? DeviceData;

    /// <summary>Interleaved samples; decodes an encoded clip on first use. Empty when it cannot be decoded here.</summary>
    public ReadOnlySpan<float> Data => EnsureDecoded() ? _data : ReadOnlySpan<float>.Empty;

    /// <summary>Decodes an encoded clip; false (and the clip stays silent) when no decoder can.</summary>
    public bool EnsureDecoded()
    {
        if (_data != null) return true;
        if (_decodeFailed || _encoded == null || EncodedFormat == null) return false;
        if (AudioDecoders.TryDecode(EncodedFormat, _encoded, out var data, out int ch, out _) && ch == Channels)
        {
            _data = data;
            return true;
        }
        _decodeFailed = true;
        return false;
    }

    /// <summary>Copies samples from frame <paramref name="offsetFrames"/> on; returns how many floats were written.</summary>
    public int GetData(Span<float> destination, int offsetFrames)
    {
        var d = Data;
        long start = (long)offsetFrames * Channels;
        if (start < 0 || start >= d.Length) return 0;
        int n = (int)Math.Min(destination.Length, d.Length - start);
        d.Slice((int)start, n).CopyTo(destination);
        return n;
    }

    /// <summary>Largest absolute sample value (0 for silence or an undecodable clip).</summary>
    public float Peak()
    {
        float p = 0;
        foreach (var v in Data) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
