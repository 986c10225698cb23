using System.Buffers.Binary;

namespace Quarnel.Engine.Raylib;

/// <summary>
/// One face of a TrueType/OpenType file as a standalone font: a face of a collection (.ttc/.otc,
/// as Noto CJK ships) is copied out with its tables into a fresh single-face file in memory,
/// because the glyph baker only reads single fonts. Also reads the character map, so text can
/// fall back per character to a face that has the glyph.
/// </summary>
public sealed class SfntFace
{
    SfntFace(byte[] data, HashSet<int> codepoints)
    {
        Data = data;
        Codepoints = codepoints;
    }

    /// <summary>A single-face font file (bytes).</summary>
    public byte[] Data { get; }
    public IReadOnlySet<int> Codepoints { get; }
    public bool IsCff { get; private set; }
    /// <summary>Font units per em (head table).</summary>
    public int UnitsPerEm { get; private set; } = 1000;
    /// <summary>Ascender and descender in font units (hhea; the descender is negative).</summary>
    public int Ascender { get; private set; } = 800;
    public int Descender { get; private set; } = -200;

    /// <summary>Ascent to descent in ems: the baker's "pixel height" of one em.</summary>
    public float HeightEm => Ascender - Descender > 0 ? (Ascender - Descender) / (float)UnitsPerEm : 1f;
    public float AscentEm => Ascender / (float)UnitsPerEm;

    /// <summary>Reads face <paramref name="index"/> of a font file; throws <see cref="InvalidDataException"/> on a damaged file.</summary>
    public static SfntFace Load(byte[] file, int index = 0)
    {
        uint tag = U32(file, 0);
        byte[] single;
        if (tag == 0x74746366) // 'ttcf'
        {
            int count = (int)U32(file, 8);
            if (index < 0 || index >= count) throw new InvalidDataException($"the collection has {count} faces, not face {index}");
            single = ExtractFace(file, U32(file, 12 + 4 * index));
        }
        else single = file;
        var face = new SfntFace(single, ReadCmap(single));
        face.IsCff = FindTable(single, 0, 0x43464620).Length > 0; // 'CFF '
        var head = FindTable(single, 0, 0x68656164); // 'head'
        if (head.Length >= 20 && U16(head, 18) is > 0 and var upem) face.UnitsPerEm = upem;
        var hhea = FindTable(single, 0, 0x68686561); // 'hhea'
        if (hhea.Length >= 8)
        {
            face.Ascender = (short)U16(hhea, 4);
            face.Descender = (short)U16(hhea, 6);
        }
        return face;
    }

    static byte[] ExtractFace(byte[] file, long offset_word)
    {
        if (offset_word > file.Length - 12) throw new InvalidDataException("a face of the collection lies outside the file");
        int offset = (int)offset_word;
        int numTables = U16(file, offset + 4);
        int headerSize = 12 + 16 * numTables;
        if ((long)offset + headerSize > file.Length) throw new InvalidDataException("a face's table list lies outside the file");
        var records = new List<(uint Tag, uint Sum, int Off, int Len)>();
        long total = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            int r = offset + 12 + 16 * i;
            var rec = (U32(file, r), U32(file, r + 4), (int)U32(file, r + 8), (int)U32(file, r + 12));
            if (rec.Item3 < 0 || rec.Item4 < 0 || (long)rec.Item3 + rec.Item4 > file.Length) throw new InvalidDataException("a font table lies outside the file");
            records.Add(rec);
            total += (rec.Item4 + 3L) & ~3L;
            // One face's tables are distinct parts of the file: more than the file can only be
            // tables listed over and over, which must not make a copy many times its size.
            if (total > file.Length + headerSize + 4L * numTables) throw new InvalidDataException("a face's tables add up to more than the file");
        }
        var dst = new byte[total];
        Array.Copy(file, offset, dst, 0, 12);
        int at = headerSize;
        for (int i = 0; i < records.Count; i++)
        {
            var (t, sum, off, len) = records[i];
            int r = 12 + 16 * i;
            BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(r), t);
            BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(r + 4), sum);
            BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(r + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(r + 12), (uint)len);
            Array.Copy(file, off, dst, at, len);
            at += (len + 3) & ~3;
        }
        return dst;
    }

    static ReadOnlySpan<byte> FindTable(byte[] f, int offset, uint tag)
    {
        int n = U16(f, offset + 4);
        for (int i = 0; i < n; i++)
        {
            int r = offset + 12 + 16 * i;
            if (U32(f, r) != tag) continue;
            int off = (int)U32(f, r + 8), len = (int)U32(f, r + 12);
            if (off < 0 || len < 0 || (long)off + len > f.Length) throw new InvalidDataException("a font table lies outside the file");
            return f.AsSpan(off, len);
        }
        return default;
    }

    /// <summary>The characters of the best Unicode subtable (format 12, else format 4).</summary>
    static HashSet<int> ReadCmap(byte[] f)
    {
        var set = new HashSet<int>();
        var cmap = FindTable(f, 0, 0x636D6170); // 'cmap'
        if (cmap.Length < 4) return set;
        int n = U16(cmap, 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < n; i++)
        {
            int r = 4 + 8 * i;
            if (r + 8 > cmap.Length) break;
            int platform = U16(cmap, r), encoding = U16(cmap, r + 2);
            int off = (int)U32(cmap, r + 4);
            if (off + 2 > cmap.Length) continue;
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(cmap, off);
            if (format == 12 && bestFormat != 12) { best = off; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = off; bestFormat = 4; }
        }
        if (best < 0) return set;
        if (bestFormat == 12)
        {
            long groups = U32(cmap, best + 12);
            // Groups are sorted and do not overlap, and no character lies past U+10FFFF: a group
            // that breaks either rule ends the map, so the walk visits each character once at most.
            long next = 0;
            for (long g = 0; g < groups; g++)
            {
                long r = best + 16 + 12 * g;
                if (r + 12 > cmap.Length) break;
                long start = U32(cmap, (int)r), end = U32(cmap, (int)r + 4);
                if (start < next || end < start || start > m_max_codepoint) break;
                end = System.Math.Min(end, m_max_codepoint);
                for (long c = start; c <= end; c++) set.Add((int)c);
                next = end + 1;
            }
        }
        else
        {
            int segX2 = U16(cmap, best + 6);
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            int next = 0;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(cmap, ends + 2 * s), start = U16(cmap, starts + 2 * s);
                // Segments are sorted and do not overlap; one that does ends the map (each character is visited once).
                if (start < next || end < start) break;
                next = end + 1;
                int delta = (short)U16(cmap, deltas + 2 * s), range = U16(cmap, ranges + 2 * s);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (range == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        int at = ranges + 2 * s + range + 2 * (c - start);
                        glyph = at + 2 <= cmap.Length ? U16(cmap, at) : 0;
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) set.Add(c);
                }
            }
        }
        return set;
    }

    const long m_max_codepoint = 0x10FFFF;

    static uint U32(ReadOnlySpan<byte> b, int at) =>
        at >= 0 && at + 4 <= b.Length ? BinaryPrimitives.ReadUInt32BigEndian(b[at..]) : throw new InvalidDataException("the font file is cut short");

    static int U16(ReadOnlySpan<byte> b, int at) =>
        at >= 0 && at + 2 <= b.Length ? BinaryPrimitives.ReadUInt16BigEndian(b[at..]) : throw new InvalidDataException("the font file is cut short");
}
