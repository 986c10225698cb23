using System.Text;

namespace Quarnel;

/// <summary>
/// Reads the little-endian encoding shared by every data file and the save file. Reading past the
/// end throws <see cref="x2bFormatException"/>; bytes left after what the format describes are ignored.
/// </summary>
public sealed class x2bReader
{
    readonly byte[] m_data;
    int m_pos;

    public x2bReader(byte[] data) => m_data = data;

    public int Position => m_pos;
    public int Remaining => m_data.Length - m_pos;

    ReadOnlySpan<byte> Take(int count, string what)
    {
        if (count < 0 || count > Remaining)
            throw new x2bFormatException($"data ends early: {what} needs {count} bytes at offset {m_pos}, {Remaining} left");
        var span = new ReadOnlySpan<byte>(m_data, m_pos, count);
        m_pos += count;
        return span;
    }

    public int ReadInt32() => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(Take(4, "an int32"));
    public long ReadInt64() => System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(Take(8, "an int64"));
    public float ReadFloat() => System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(Take(4, "a float32"));
    /// <summary>Longest time a data file may give (a day); longer ones are taken as this.</summary>
    public const float m_max_time = 86400f;

    /// <summary>
    /// A float32 that the game uses as a time or a duration in seconds: a value that is not a
    /// number, or negative, reads as 0 and one beyond a day as a day, so no damaged file can make
    /// a wait run backwards or forever.
    /// </summary>
    public float ReadTime()
    {
        float v = ReadFloat();
        if (!(v >= 0f)) return 0f;
        return v > m_max_time ? m_max_time : v;
    }

    /// <summary>A float32 for a position, offset or scale: a value that is not a finite number reads as 0.</summary>
    public float ReadFinite()
    {
        float v = ReadFloat();
        return float.IsFinite(v) ? v : 0f;
    }

    public bool ReadBool() => Take(1, "a bool")[0] != 0;
    public byte[] ReadBytes(int count) => Take(count, "a byte block").ToArray();

    /// <summary>The byte count as LEB128 (at most five bytes), then that many bytes of UTF-8.</summary>
    public string ReadString()
    {
        var start = m_pos;
        long len = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (shift >= 35) throw new x2bFormatException($"string length prefix at offset {start} is longer than 5 bytes");
            var b = Take(1, "a string length")[0];
            len |= (long)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (len > Remaining)
            throw new x2bFormatException($"data ends early: string at offset {start} needs {len} bytes, {Remaining} left");
        return Encoding.UTF8.GetString(Take((int)len, "a string"));
    }

    /// <summary>An int32 count, then that many items.</summary>
    public List<T> ReadList<T>(Func<x2bReader, T> readItem)
    {
        var at = m_pos;
        var n = ReadInt32();
        // Every item takes at least one byte: a larger count can only come from a damaged file.
        if (n < 0 || n > Remaining)
            throw new x2bFormatException($"list at offset {at} claims {n} items with {Remaining} bytes left");
        var list = new List<T>(n);
        for (var i = 0; i < n; i++) list.Add(readItem(this));
        return list;
    }
}
