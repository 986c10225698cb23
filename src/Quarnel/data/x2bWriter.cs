/*
 * Appends values to one growing in-memory buffer, with numbers little-endian and no type tags or
 * padding, so data must be read back in exactly the order of the write calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quarnel;

/// <summary>Writes the data-file encoding read by <see cref="x2bReader"/>.</summary>
public sealed class x2bWriter
{
    readonly MemoryStream m_stream = new();

    public int Length => (int)m_stream.Length;

    public byte[] ToArray() => m_stream.ToArray();

    public void WriteInt32(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        m_stream.Write(b);
    }

    public void WriteInt64(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, v);
        m_stream.Write(b);
    }

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, v);
        m_stream.Write(b);
    }

    public void WriteBool(bool v) => m_stream.WriteByte(v ? (byte)1 : (byte)0);

    /// <summary>
    /// Adds no length, so the reader must already know how many bytes to take.
    /// </summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes) => m_stream.Write(bytes);

    public void WriteString(string? s)
    {
        // Null and empty both come out as a single zero length byte, so the difference is lost.
        var bytes = Encoding.UTF8.GetBytes(s ?? "");
        var len = (uint)bytes.Length;
        // The length counts UTF-8 bytes, not characters, and goes out seven bits at a time, lowest
        // first, with the high bit meaning more follow: 300 becomes AC 02.
        while (len >= 0x80)
        {
            m_stream.WriteByte((byte)(len | 0x80));
            len >>= 7;
        }
        m_stream.WriteByte((byte)len);
        m_stream.Write(bytes);
    }

    public void WriteList<T>(IReadOnlyCollection<T> items, Action<x2bWriter, T> writeItem)
    {
        WriteInt32(items.Count);
        foreach (var item in items) writeItem(this, item);
    }
}
