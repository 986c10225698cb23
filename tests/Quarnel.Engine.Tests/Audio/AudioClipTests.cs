/*
 * Checks how audio clips are made from raw PCM, WAV bytes and Ogg headers. The test files are
 * assembled in memory by Wav and OggPage and handed to WavFile or AudioClip.FromOgg. Data is
 * interleaved, while Samples counts frames, so Data holds Samples times Channels values. Malformed
 * input has to end in an InvalidDataException, and for WAV the message begins with the clip's
 * name.
 */
using System.Buffers.Binary;
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void Pcm16_clips_convert_and_report_their_length()
    {
        // Four values in two channels are two frames. Each value is divided by 32768, so 16384
        // becomes 0.5 and -32768 becomes -1.
        var clip = AudioClip.FromPcm16("x", new short[] { 0, 16384, -32768, 32767 }, 2, 8000);
        Assert.Equal(2, clip.Samples);
        Assert.Equal(2f / 8000, clip.Length, 6);
        Assert.Equal(0.5f, clip.Data[1], 4);
        Assert.Equal(-1f, clip.Data[2], 4);
    }

    [Fact]
    public void Wav_round_trips_through_16_bit()
    {
        var src = AudioClip.Create("tone", Enumerable.Range(0, 800).Select(i => MathF.Sin(i * 0.1f) * 0.7f).ToArray(), 2, 22050);
        var back = WavFile.Decode("tone", WavFile.Encode16(src));
        Assert.Equal(2, back.Channels);
        Assert.Equal(22050, back.Frequency);
        Assert.Equal(400, back.Samples);
        // One 16-bit step is about 0.00003, so the tolerance allows a few steps of rounding but no
        // change of scale or channel order.
        for (int i = 0; i < 800; i++) Assert.InRange(MathF.Abs(src.Data[i] - back.Data[i]), 0f, 2e-4f);
    }

    /// <summary>
    /// Writes a minimal WAV file whose header fields come straight from the arguments, so a test
    /// can also describe a format the decoder must refuse.
    /// </summary>
    static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool withData = true)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray());
        // The RIFF size is left at 0, so these files decode only if the reader goes by the chunks
        // themselves.
        w.Write(0);
        w.Write("WAVE"u8.ToArray());
        w.Write("LIST"u8.ToArray()); // an unknown chunk of odd size, padded
        // The size says 3 but four bytes follow, because chunks are padded to an even length. A
        // reader that skipped only 3 would look for the next chunk one byte too early.
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 });
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        if (withData)
        {
            w.Write("data"u8.ToArray());
            w.Write(data.Length);
            w.Write(data);
        }
        return ms.ToArray();
    }

    [Fact]
    public void Wav_reads_8_bit_float_and_24_bit_and_skips_unknown_chunks()
    {
        // 8-bit samples are unsigned with silence at 128: 255 gives 127/128 and 0 gives -1.
        var c8 = WavFile.Decode("a", Wav(1, 1, 8000, 8, new byte[] { 128, 255, 0 }));
        Assert.Equal(new[] { 0f, 127 / 128f, -1f }, c8.Data.ToArray());

        var f = new byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(f, 0.25f);
        BinaryPrimitives.WriteSingleLittleEndian(f.AsSpan(4), -0.5f);
        // Format 3 is 32-bit float, whose values pass through unscaled and can be compared
        // exactly.
        var cf = WavFile.Decode("b", Wav(3, 1, 8000, 32, f));
        Assert.Equal(new[] { 0.25f, -0.5f }, cf.Data.ToArray());

        // 24-bit samples are little-endian and signed: 0x400000 / 0x800000 is 0.5, and 0xC00000
        // must be sign-extended to give -0.5.
        var c24 = WavFile.Decode("c", Wav(1, 1, 8000, 24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }));
        Assert.Equal(0.5f, c24.Data[0], 5);
        Assert.Equal(-0.5f, c24.Data[1], 5);
    }

    [Fact]
    public void A_truncated_data_chunk_keeps_its_whole_frames()
    {
        var bytes = Wav(1, 2, 8000, 16, new byte[12]);
        // Nine of the twelve data bytes remain, though the chunk still declares twelve. A stereo
        // 16-bit frame takes four bytes, so two frames survive and the odd byte is dropped.
        var cut = bytes.AsSpan(0, bytes.Length - 3).ToArray();
        Assert.Equal(2, WavFile.Decode("cut", cut).Samples);
    }

    [Theory]
    [InlineData("garbage", "not a RIFF/WAVE file")]
    [InlineData("nodata", "no data chunk")]
    [InlineData("adpcm", "only PCM")]
    [InlineData("channels", "channels is not supported")]
    public void Bad_wav_files_fail_with_the_reason(string kind, string message)
    {
        byte[] bytes = kind switch
        {
            "garbage" => "hello world, no wave"u8.ToArray(),
            "nodata" => Wav(1, 1, 8000, 16, Array.Empty<byte>(), withData: false),
            "adpcm" => Wav(2, 1, 8000, 4, new byte[4]),
            _ => Wav(1, 0, 8000, 16, new byte[4]),
        };
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Decode("bad.wav", bytes));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("bad.wav", e.Message);
        // TryDecode has to report the same reason through its out parameter instead of throwing.
        Assert.False(WavFile.TryDecode("bad.wav", bytes, out _, out var err));
        Assert.Contains(message, err);
    }

    /// <summary>
    /// Builds a page holding one packet. The packet must be shorter than 255 bytes, since its
    /// length goes into a single segment entry. Fields not written here, such as the checksum, stay
    /// 0.
    /// </summary>
    static byte[] OggPage(long granule, byte[] packet)
    {
        var b = new byte[27 + 1 + packet.Length];
        "OggS"u8.CopyTo(b);
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(6), granule);
        b[26] = 1;
        b[27] = (byte)packet.Length;
        packet.CopyTo(b, 28);
        return b;
    }

    [Fact]
    public void Ogg_clips_know_their_length_from_the_headers_and_stay_silent_without_a_decoder()
    {
        var id = new byte[30];
        // This is the Vorbis identification packet: type 1, the name, the channel count at byte 11
        // and the sample rate at byte 12.
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), 44100);
        // The last page's granule position is the total frame count: 88200 / 44100 = 2 s. The
        // middle page carries -1, which means that no packet ends there, and must not be taken as
        // a length.
        var bytes = OggPage(0, id).Concat(OggPage(-1, new byte[5])).Concat(OggPage(88200, new byte[5])).ToArray();

        var clip = AudioClip.FromOgg("music", bytes);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.Frequency);
        Assert.Equal(2f, clip.Length, 4);
        Assert.Equal("ogg", clip.EncodedFormat);
        // Another part of the process may have registered a decoder, so silence is expected only
        // when there is none.
        if (!AudioDecoders.IsRegistered("ogg")) Assert.True(clip.Data.IsEmpty);

        Assert.Throws<InvalidDataException>(() => AudioClip.FromOgg("x", new byte[40]));
    }
}
