using System.Collections.Concurrent;

namespace Quarnel.Engine;

/// <summary>
/// Decoders for compressed sound formats that the engine does not decode itself (Ogg Vorbis);
/// the audio backend registers one when it starts. Decoders turn bytes into interleaved floats.
/// </summary>
public static class AudioDecoders
{
    public delegate bool Decoder(byte[] bytes, out float[] samples, out int channels, out int sampleRate);

    static readonly ConcurrentDictionary<string, Decoder> Decoders = new(StringComparer.OrdinalIgnoreCase);

    public static void Register(string format, Decoder decoder) => Decoders[format] = decoder;

    public static bool IsRegistered(string format) => Decoders.ContainsKey(format);

    public static bool TryDecode(string format, byte[] bytes, out float[] samples, out int channels, out int sampleRate)
    {
        samples = Array.Empty<float>();
        channels = 0;
        sampleRate = 0;
        if (!Decoders.TryGetValue(format, out var d)) return false;
        try
        {
            return d(bytes, out samples, out channels, out sampleRate);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
