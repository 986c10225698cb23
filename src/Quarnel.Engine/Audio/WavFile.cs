/*
 * Converts between WAV bytes and audio clips. Decode walks the chunk list, remembers the format
 * fields and the data span, checks them only after the walk, then turns each sample into a float
 * in -1..1. TryDecode wraps it and reports bad files as a message. Encode16 goes the other way,
 * writing a fixed 44-byte header and then each sample through ToPcm16. The class holds no state.
 */
using System.Buffers.Binary;

namespace Quarnel.Engine;

/// <summary>Reads RIFF WAVE files (PCM 8/16/24/32-bit and 32-bit float) and writes 16-bit PCM ones.</summary>
public static class WavFile
{
    /// <summary>Decodes WAV bytes; throws <see cref="InvalidDataException"/> naming the fault when they are not a usable WAV file.</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> bytes)
    {
        // The length test comes first so the slices cannot run past the end. The RIFF size in
        // bytes 4 to 7 is not checked.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a RIFF/WAVE file");
        int pos = 12;
        // A format of -1 means no format chunk was seen; 0 could be a value read from the file.
        int format = -1, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            int body = pos + 8;
            // Compared as uint, because a declared size above int.MaxValue would turn negative if
            // cast first. The loop condition keeps body within the bytes.
            int avail = (int)Math.Min(size, (uint)(bytes.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                // The bit depth read below ends at byte 16 of the chunk.
                if (avail < 16) throw new InvalidDataException($"{name}: the format chunk is too short");
                var f = bytes.Slice(body, avail);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format at offset 24.
                if (format == 0xFFFE && avail >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = bytes.Slice(body, avail); // a truncated file keeps the whole frames it has
                haveData = true;
            }
            // Chunks are padded to an even size.
            long next = body + (long)size + (size & 1);
            // The sum is a long so a huge size cannot wrap, and the cast below is only reached
            // when it fits. A chunk of 5 bytes moves on by 6.
            if (next > bytes.Length) break;
            pos = (int)next;
        }
        // Checked after the walk, so the format chunk may come before or after the data. If either
        // is repeated, the last one wins.
        if (format < 0) throw new InvalidDataException($"{name}: no format chunk");
        if (!haveData) throw new InvalidDataException($"{name}: no data chunk");
        if (channels is < 1 or > 8) throw new InvalidDataException($"{name}: {channels} channels is not supported");
        if (rate is < 1000 or > 384_000) throw new InvalidDataException($"{name}: a sample rate of {rate} Hz is not supported");
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
            throw new InvalidDataException($"{name}: only PCM (8, 16, 24, 32-bit) and 32-bit float WAV files are supported (format {format}, {bits} bits)");

        int bytesPerSample = bits / 8;
        // Integer division drops a partial frame: 10 bytes of 16-bit stereo give 2 frames, and the
        // last 2 bytes are ignored.
        int frames = data.Length / (bytesPerSample * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit samples are unsigned with silence at 128; the wider integers are signed. For
            // 24 bits the sbyte cast carries the sign, so FF FF FF becomes -1. The float arm must
            // stay ahead of the last one, since both have 32 bits.
            float v = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ when isFloat => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
            // Float files can hold NaN, infinity or values beyond full scale.
            samples[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return AudioClip.Create(name, samples, channels, rate);
    }

    /// <summary>Decodes without throwing; <paramref name="error"/> says why it failed.</summary>
    public static bool TryDecode(string name, ReadOnlySpan<byte> bytes, out AudioClip? clip, out string? error)
    {
        // Only InvalidDataException becomes a false result; other exceptions still reach the
        // caller.
        try
        {
            clip = Decode(name, bytes);
            error = null;
            return true;
        }
        catch (InvalidDataException e)
        {
            clip = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public static byte[] Encode16(AudioClip clip)
    {
        var d = clip.Data;
        int dataBytes = d.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8-byte chunk header, hence 36 and not 44.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.Frequency);
        // Bytes per second, then bytes per frame, at 2 bytes a sample.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.Frequency * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < d.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], ToPcm16(d[i]));
        return b;
    }

    /// <summary>
    /// Scales by 32767, so 1 gives 32767 and -1 gives -32767; louder input is clamped before the
    /// cast, which could otherwise wrap. Decode divides by 32768, so a 1 comes back as about
    /// 0.99997.
    /// </summary>
    public static short ToPcm16(float v)
    {
        if (!float.IsFinite(v)) return 0;
        return (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);
    }
}
