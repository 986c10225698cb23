using System.Buffers.Binary;

namespace Quarnel.Engine;

/// <summary>Channels, sample rate and length of an Ogg Vorbis stream, read from its pages without decoding.</summary>
public readonly record struct OggInfo(int Channels, int SampleRate, long Frames)
{
    public static bool TryRead(ReadOnlySpan<byte> bytes, out OggInfo info, out string? error)
    {
        info = default;
        // First page: "OggS", header, segment table, then the Vorbis identification packet.
        if (bytes.Length < 28 || !bytes[..4].SequenceEqual("OggS"u8))
        {
            error = "not an Ogg stream";
            return false;
        }
        int segments = bytes[26];
        int packet = 27 + segments;
        if (bytes.Length < packet + 16 || bytes[packet] != 1 || !bytes.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            error = "not an Ogg Vorbis stream";
            return false;
        }
        int channels = bytes[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(packet + 12, 4));
        if (channels is < 1 or > 8 || rate is < 1000 or > 384_000)
        {
            error = $"unsupported Vorbis stream ({channels} channels, {rate} Hz)";
            return false;
        }
        // The last page's granule position is the stream's length in frames.
        long frames = -1;
        for (int i = bytes.Length - 27; i >= 0; i--)
        {
            if (bytes[i] != (byte)'O' || !bytes.Slice(i, 4).SequenceEqual("OggS"u8)) continue;
            long g = BinaryPrimitives.ReadInt64LittleEndian(bytes.Slice(i + 6, 8));
            if (g >= 0) { frames = g; break; }
        }
        if (frames < 0)
        {
            error = "the Ogg stream has no length";
            return false;
        }
        info = new OggInfo(channels, rate, frames);
        error = null;
        return true;
    }
}
