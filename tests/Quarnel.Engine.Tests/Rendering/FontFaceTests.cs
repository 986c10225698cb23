/*
 * Tests reading one face out of a font collection, bounding the work done on damaged files, and
 * finding system fonts through fontconfig. The font files are built in memory: Head, Hhea, Cmap
 * and Cmap12 each make a table body, and Collection wraps them in headers and directories with
 * matching offsets. Damage tests then overwrite bytes at fixed positions in that layout, so
 * changing what Collection writes, or its order, means recalculating those positions. Numbers are
 * big-endian throughout, as sfnt requires.
 */
using System.Buffers.Binary;
using Quarnel.Engine;
using Quarnel.Engine.Raylib;

namespace Quarnel.Engine.Tests.Rendering;

public class FontFaceTests
{
    // A minimal sfnt: head (units per em), hhea (ascender, descender) and a format-4 cmap
    // mapping [first, last] to glyphs 1.. .
    static byte[] Table(string tag, byte[] body) => body;

    static byte[] Head(int upem)
    {
        var b = new byte[54];
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(18), (ushort)upem);
        return b;
    }

    static byte[] Hhea(short asc, short desc)
    {
        var b = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(4), asc);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(6), desc);
        return b;
    }

    /// <summary>
    /// Maps first to glyph 1, first + 1 to glyph 2 and so on.
    /// </summary>
    static byte[] Cmap(char first, char last)
    {
        // One real segment plus the 0xFFFF terminator.
        int segX2 = 4;
        // The fixed fields take 14 bytes and the padding word 2; four arrays of segX2 bytes follow
        // (ends, starts, deltas, range offsets), 32 bytes in all. Range offsets stay zero, which
        // makes the glyph simply code + delta.
        var sub = new byte[16 + 4 * segX2];
        void W(int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(at), (ushort)v);
        W(0, 4); W(2, sub.Length); W(6, segX2);
        int ends = 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        W(ends, last); W(ends + 2, 0xFFFF);
        W(starts, first); W(starts + 2, 0xFFFF);
        // Deltas are added modulo 65536: for 'a' (97) the delta is 65440, and 97 + 65440 wraps to
        // glyph 1. The terminator's delta of 1 wraps 0xFFFF to glyph 0, the missing glyph.
        W(deltas, (1 - first) & 0xFFFF); W(deltas + 2, 1);
        var cmap = new byte[4 + 8 + sub.Length];
        // One encoding record: platform 3, encoding 1 (Windows, Unicode BMP), with its subtable at
        // byte 12, right after this header.
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        sub.CopyTo(cmap, 12);
        return cmap;
    }

    /// <summary>A collection of faces; each face is (tag, body) tables. Tables are laid after all headers.</summary>
    static byte[] Collection(params (string Tag, byte[] Body)[][] faces)
    {
        var ms = new List<byte>();
        int headerLen = 12 + 4 * faces.Length;
        int dirLen = faces.Sum(f => 12 + 16 * f.Length);
        var data = new List<byte>();
        var dirs = new List<byte>();
        var faceOffsets = new List<int>();
        // Table offsets count from the start of the whole file, not from the face, so all header
        // sizes must be known before any record is written. Two faces of three tables give 20 +
        // 120 = 140.
        int dataStart = headerLen + dirLen;
        foreach (var face in faces)
        {
            // Must be read before this face's directory is appended, while dirs.Count is still
            // where it begins.
            faceOffsets.Add(headerLen + dirs.Count);
            var d = new byte[12 + 16 * face.Length];
            BinaryPrimitives.WriteUInt32BigEndian(d, 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(4), (ushort)face.Length);
            for (int i = 0; i < face.Length; i++)
            {
                var (tag, body) = face[i];
                int r = 12 + 16 * i;
                for (int k = 0; k < 4; k++) d[r + k] = (byte)tag[k];
                BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(r + 8), (uint)(dataStart + data.Count));
                // The length leaves out the padding added below, which only keeps the next table
                // on a 4-byte boundary.
                BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(r + 12), (uint)body.Length);
                data.AddRange(body);
                while (data.Count % 4 != 0) data.Add(0);
            }
            dirs.AddRange(d);
        }
        var header = new byte[headerLen];
        "ttcf"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), (uint)faces.Length);
        for (int i = 0; i < faces.Length; i++) BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(12 + 4 * i), (uint)faceOffsets[i]);
        ms.AddRange(header); ms.AddRange(dirs); ms.AddRange(data);
        return ms.ToArray();
    }

    [Fact]
    public void A_face_is_copied_out_of_a_collection_with_its_own_tables()
    {
        var file = Collection(
            new[] { ("cmap", Cmap('a', 'c')), ("head", Head(1000)), ("hhea", Hhea(800, -200)) },
            new[] { ("cmap", Cmap('X', 'Z')), ("head", Head(2048)), ("hhea", Hhea(1800, -600)) });
        var face = SfntFace.Load(file, 1);
        Assert.Equal(new[] { 'X', 'Y', 'Z' }.Select(c => (int)c).ToHashSet(), face.Codepoints.ToHashSet());
        Assert.Equal(2048, face.UnitsPerEm);
        // Ascender minus descender over units per em: (1800 + 600) / 2048.
        Assert.Equal(2400 / 2048f, face.HeightEm, 4);
        // The copy is a plain single font: it reads back the same way on its own.
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(face.Data));
        var again = SfntFace.Load(face.Data);
        Assert.Equal(face.Codepoints.ToHashSet(), again.Codepoints.ToHashSet());
        Assert.Contains('b', SfntFace.Load(file, 0).Codepoints.Select(c => (char)c));
    }

    [Fact]
    public void Damaged_collections_are_refused_with_a_clear_error()
    {
        var file = Collection(new[] { ("cmap", Cmap('a', 'c')), ("head", Head(1000)) });
        Assert.Throws<InvalidDataException>(() => SfntFace.Load(file, 3));
        // The collection header ends at 16 and the face's directory header at 28, so 30 bytes cut
        // the first table record short.
        Assert.Throws<InvalidDataException>(() => SfntFace.Load(file[..30], 0));
        var broken = (byte[])file.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(broken.AsSpan(16 + 12 + 8), 0x7FFFFFF0); // first table offset far past the end
        Assert.Throws<InvalidDataException>(() => SfntFace.Load(broken, 0));
    }

    /// <summary>A format-12 cmap with the given (start, end) groups.</summary>
    static byte[] Cmap12(params (uint Start, uint End)[] groups)
    {
        // A 16-byte header, then 12 bytes per group: first code, last code and starting glyph,
        // each 32 bits wide, so codes above 0xFFFF fit.
        var sub = new byte[16 + 12 * groups.Length];
        BinaryPrimitives.WriteUInt16BigEndian(sub, 12);
        BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(4), (uint)sub.Length);
        BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(12), (uint)groups.Length);
        for (int g = 0; g < groups.Length; g++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(16 + 12 * g), groups[g].Start);
            BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(20 + 12 * g), groups[g].End);
            BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(24 + 12 * g), 1);
        }
        var cmap = new byte[12 + sub.Length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 10);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        sub.CopyTo(cmap, 12);
        return cmap;
    }

    /// <summary>
    /// The last value is the number of distinct codepoints expected, or -1 when either loading or
    /// refusal is acceptable.
    /// </summary>
    public static TheoryData<string, byte[], int> DamagedFonts()
    {
        var data = new TheoryData<string, byte[], int>();
        // A group running to 0xFFFFFFFF wrapped the counter and added characters forever.
        data.Add("group to 0xFFFFFFFF", Collection(new[] { ("cmap", Cmap12(('a', 'c'), (0xFFFFFFF0, 0xFFFFFFFF))) }), 3);
        // Three identical full-range groups must still count each codepoint once: 0x110000, not
        // three times that.
        data.Add("overlapping groups", Collection(new[] { ("cmap", Cmap12((0, 0x10FFFF), (0, 0x10FFFF), (0, 0x10FFFF))) }), 0x110000);
        var twice = Collection(new[] { ("cmap", Cmap('a', 'c')) });
        var file = Collection(new[] { ("cmap", Cmap('a', 'c')), ("head", Head(1000)) });
        var nearEnd = (byte[])file.Clone();
        // Only 8 bytes remain after this offset, fewer than the 12 a directory header needs.
        BinaryPrimitives.WriteUInt32BigEndian(nearEnd.AsSpan(12), (uint)(file.Length - 8)); // the face's offset
        data.Add("face offset near the end", nearEnd, -1);
        var farEnd = (byte[])file.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(farEnd.AsSpan(12), 0xFFFFFFF0);
        data.Add("face offset past the end", farEnd, -1);
        // One table listed 60,000 times: a copy thousands of times the file.
        var many = (byte[])twice.Clone();
        BinaryPrimitives.WriteUInt16BigEndian(many.AsSpan(16 + 4), 60000);
        // Room for 60,000 more 16-byte records: the headers are copied first, then the single
        // record over and over, then everything that followed it.
        var repeated = new byte[many.Length + 16 * 60000];
        many.AsSpan(0, 16 + 12).CopyTo(repeated);
        for (int i = 0; i < 60000; i++) many.AsSpan(16 + 12, 16).CopyTo(repeated.AsSpan(16 + 12 + 16 * i));
        many.AsSpan(16 + 12 + 16).CopyTo(repeated.AsSpan(16 + 12 + 16 * 60000));
        data.Add("a table listed over and over", repeated, -1);
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public async Task A_damaged_font_loads_or_is_refused_promptly_never_hangs_or_throws_anything_else(string what, byte[] file, int codepoints)
    {
        // Runs on another thread so that an endless loop in Load fails the test by timeout instead
        // of stalling it.
        var work = Task.Run(() =>
        {
            try { return SfntFace.Load(file, 0).Codepoints.Count; }
            catch (InvalidDataException) { return -1; }
        });
        var done = await Task.WhenAny(work, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.True(done == work, $"{what}: still reading after 20 s");
        // Rethrows anything but InvalidDataException, which was turned into -1 above; WhenAny
        // itself does not throw for a faulted task.
        int count = await work;
        if (codepoints >= 0) Assert.Equal(codepoints, count);
    }

    [Fact]
    public void Font_patterns_name_the_language_for_fontconfig_and_refuse_option_like_names()
    {
        Assert.Equal("sans-serif", FontLocator.Pattern(Font.Default));
        // Script tags become the regional codes zh-cn and zh-tw, and an empty family name falls
        // back to sans-serif.
        Assert.Equal("Noto Sans:lang=zh-cn", FontLocator.Pattern(new Font("Noto Sans", "zh-Hans")));
        Assert.Equal("sans-serif:lang=zh-tw", FontLocator.Pattern(new Font("", "zh-Hant")));
        Assert.Null(FontLocator.Match("--version"));
    }

    [SystemFontFact("sans-serif:lang=ja")]
    public void The_system_japanese_face_covers_kana_kanji_and_latin()
    {
        // Match cannot be null here as long as this pattern is the same as the one in the
        // attribute, which skips the test when nothing is found.
        var file = FontLocator.Match("sans-serif:lang=ja")!.Value;
        var face = SfntFace.Load(File.ReadAllBytes(file.Path), file.Index);
        foreach (var c in "Aé日本ジャンプ") Assert.Contains((int)c, face.Codepoints);
    }
}

/// <summary>A fact that runs only when fontconfig finds a font for the pattern.</summary>
public sealed class SystemFontFactAttribute : FactAttribute
{
    public SystemFontFactAttribute(string pattern)
    {
        // A non-null Skip makes xUnit report the test as skipped, so machines without such a font
        // do not fail.
        if (FontLocator.Match(pattern) == null) Skip = $"no system font for '{pattern}'";
    }
}
