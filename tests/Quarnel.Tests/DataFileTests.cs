/*
 * Fixes the game's stored formats down to single bytes: the string hash, the binary reader and
 * writer, the object pool manifest built on them, and the XML attribute helpers. Format tests
 * compare against literal bytes as well as round trips, since a matching mistake in reader and
 * writer would pass a round trip alone. Loading tests create a HeadlessHost first and put
 * resources into its context, where the Load methods then find them without being given the host.
 * Damaged input must end in a defined error or in no document, never in half-loaded data.
 */
using System.Text;
using System.Xml;
using Quarnel.Engine;

namespace Quarnel.Tests;

public class DataFileTests
{
    [Theory]
    [InlineData("abc", 96354)]
    [InlineData("a", 97)]
    [InlineData("", 0)]
    [InlineData("ActorComponent_Blink", 2106083045)]
    [InlineData("swing_jump", -1270473521)]
    [InlineData("ステージ", 383983401)]
    public void String_hash(string text, int hash)
    {
        // The hash starts at 0 and takes h × 31 + c for each UTF-16 unit: "abc" is (97 × 31 + 98)
        // × 31 + 99 = 96354. It wraps at 32 bits, which is how "swing_jump" comes out negative.
        Assert.Equal(hash, x2bHash.Get(text));
    }

    [Theory]
    [InlineData("Sound/Fx/Jump")]
    [InlineData("Vfx/RUN_1")]
    [InlineData("Stage/ÄÖÜ/Über")] // outside ASCII the key still lowers the whole path
    [InlineData("")]
    public void Path_keys_ignore_letter_case(string path)
    {
        // A path key is the plain hash of the lowercased path, so "Vfx/RUN_1" and "vfx/run_1" find
        // the same entry.
        Assert.Equal(x2bHash.Get(path.ToLowerInvariant()), x2bHash.GetPath(path));
    }

    [Fact]
    public void A_200_byte_string_has_a_two_byte_prefix()
    {
        var w = new x2bWriter();
        w.WriteString(new string('x', 200));
        var bytes = w.ToArray();
        Assert.Equal(202, bytes.Length);
        // The length is stored in groups of 7 bits, lowest first, with the high bit meaning that
        // more follow. 200 leaves 72 in the low group, 72 + 128 = 0xC8, and then 200 >> 7 = 1.
        Assert.Equal(new byte[] { 0xC8, 0x01 }, bytes[..2]);
        Assert.Equal(new string('x', 200), new x2bReader(bytes).ReadString());
    }

    [Fact]
    public void Reader_reads_what_the_writer_wrote_little_endian()
    {
        var w = new x2bWriter();
        w.WriteInt32(-2);
        w.WriteInt64(0x0102030405060708);
        w.WriteFloat(1.5f);
        w.WriteBool(true);
        w.WriteBool(false);
        w.WriteString("ステージ é");
        w.WriteString("");
        w.WriteBytes(new byte[] { 9, 8, 7 });
        w.WriteList(new[] { 3, 4 }, (wr, v) => wr.WriteInt32(v));
        var bytes = w.ToArray();
        // These 18 bytes are the int (4), the long (8), the float (4) and two bools. 1.5f is
        // 0x3FC00000, so its bytes read 0, 0, 0xC0, 0x3F.
        Assert.Equal(new byte[] { 0xFE, 0xFF, 0xFF, 0xFF, 8, 7, 6, 5, 4, 3, 2, 1, 0, 0, 0xC0, 0x3F, 1, 0 }, bytes[..18]);

        var r = new x2bReader(bytes);
        // The bytes carry no type marks, so values must be read in exactly the order in which they
        // were written.
        Assert.Equal(-2, r.ReadInt32());
        Assert.Equal(0x0102030405060708, r.ReadInt64());
        Assert.Equal(1.5f, r.ReadFloat());
        Assert.True(r.ReadBool());
        Assert.False(r.ReadBool());
        Assert.Equal("ステージ é", r.ReadString());
        Assert.Equal("", r.ReadString());
        Assert.Equal(new byte[] { 9, 8, 7 }, r.ReadBytes(3));
        Assert.Equal(new[] { 3, 4 }, r.ReadList(rd => rd.ReadInt32()));
        // Nothing may be left over: a read that took too few bytes would show up here even if its
        // value looked right.
        Assert.Equal(0, r.Remaining);
        // Any byte other than zero counts as true, not just the 1 that the writer produces.
        Assert.True(new x2bReader(new byte[] { 7 }).ReadBool());
    }

    /// <summary>
    /// Each entry pairs bytes with the read that must reject them. The string cases are a length
    /// beyond the data, a length that breaks off, one of six bytes, and one that decodes to -1. The
    /// list cases are a count of -1, a count of 0x10000000 with no items behind it, and a count of
    /// 2 with one item.
    /// </summary>
    public static TheoryData<byte[], Action<x2bReader>> Damaged => new()
    {
        { new byte[] { 1, 2, 3 }, r => r.ReadInt32() },
        { new byte[7], r => r.ReadInt64() },
        { new byte[] { 1 }, r => r.ReadFloat() },
        { Array.Empty<byte>(), r => r.ReadBool() },
        { new byte[] { 5, (byte)'a', (byte)'b' }, r => r.ReadString() },
        { new byte[] { 0x80 }, r => r.ReadString() },
        { new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 }, r => r.ReadString() },
        { new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }, r => r.ReadString() },
        { new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, r => r.ReadList(rd => rd.ReadInt32()) },
        { new byte[] { 0x00, 0x00, 0x00, 0x10 }, r => r.ReadList(rd => rd.ReadInt32()) },
        { new byte[] { 2, 0, 0, 0, 1, 0, 0, 0 }, r => r.ReadList(rd => rd.ReadInt32()) },
        { new byte[] { 1, 2 }, r => r.ReadBytes(3) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_data_throws_a_format_error(byte[] bytes, Action<x2bReader> read)
    {
        // Assert.Throws accepts this exact type only, so an index or memory exception escaping
        // from the reader fails the test. Callers can thus catch one type for all damage.
        Assert.Throws<x2bFormatException>(() => read(new x2bReader(bytes)));
    }

    /// <summary>
    /// Builds a fresh object on each call, so a test may change its copy. The repeated Block_Wall
    /// and the size 0 are deliberate: loading must neither merge equal entries nor drop empty ones.
    /// </summary>
    internal static x2bObjectPool SampleManifest()
    {
        var m = new x2bObjectPool { m_stage_file_num = 3 };
        m.m_pool.Add(new x2bObjectPool_data { m_size = 2, m_path = "UI/Cell" });
        m.m_actor.Add(new x2bObjectPool_data { m_size = 1, m_path = "Player_1" });
        m.m_block.Add(new x2bObjectPool_data { m_size = 40, m_path = "Block_Wall" });
        m.m_block.Add(new x2bObjectPool_data { m_size = 40, m_path = "Block_Wall" });
        m.m_effect.Add(new x2bObjectPool_data { m_size = 0, m_path = "Star" });
        m.m_sound.Add(new x2bObjectPool_sound { m_size = 4, m_path = "jump", m_volume = 0.5f });
        m.m_music.Add("gameplay");
        m.m_music.Add("title");
        return m;
    }

    [Fact]
    public void Manifest_with_zero_counts_loads_empty()
    {
        // 28 zero bytes are seven 32-bit zeros: the stage file number and the counts of the six
        // lists.
        var m = x2bObjectPool.Decode(new byte[28]);
        Assert.Equal(0, m.m_stage_file_num);
        Assert.Empty(m.m_pool);
        Assert.Empty(m.m_actor);
        Assert.Empty(m.m_block);
        Assert.Empty(m.m_effect);
        Assert.Empty(m.m_sound);
        Assert.Empty(m.m_music);
        Assert.Equal(new byte[28], new x2bObjectPool().ToBytes());
        Assert.Equal(1.0f, new x2bObjectPool_sound().m_volume);
    }

    [Fact]
    public void Manifest_round_trips_through_the_resources_and_keeps_order_and_duplicates()
    {
        var host = new HeadlessHost();
        host.Context.Resources.Register("Script/ObjectPool/Preload", new TextAsset("Preload", SampleManifest().ToBytes()));
        var m = new x2bObjectPool();
        // The path is registered in mixed case and loaded in lower case, so this also covers the
        // case-blind keys.
        m.Load("script/objectpool/preload");
        Assert.Equal(3, m.m_stage_file_num);
        Assert.Equal(("UI/Cell", 2), (m.m_pool[0].m_path, m.m_pool[0].m_size));
        Assert.Equal("Player_1", m.m_actor[0].m_path);
        Assert.Equal(2, m.m_block.Count);
        Assert.Equal("Star", m.m_effect[0].m_path);
        Assert.Equal((4, "jump", 0.5f), (m.m_sound[0].m_size, m.m_sound[0].m_path, m.m_sound[0].m_volume));
        Assert.Equal(new[] { "gameplay", "title" }, m.m_music);
        // Comparing all the bytes covers the fields that the lines above do not look at.
        Assert.Equal(SampleManifest().ToBytes(), m.ToBytes());
    }

    [Fact]
    public void Missing_manifest_is_empty_and_a_damaged_one_throws_without_changing_the_loaded_one()
    {
        var host = new HeadlessHost();
        // Starts from a filled manifest to show that a missing resource empties it instead of
        // leaving the old entries.
        var m = SampleManifest();
        m.Load("Script/ObjectPool/Nothing");
        Assert.Equal(0, m.m_stage_file_num);
        Assert.Empty(m.m_music);

        var bytes = SampleManifest().ToBytes();
        host.Context.Resources.Register("Script/ObjectPool/Cut", new TextAsset("Cut", bytes[..^3]));
        m = SampleManifest();
        Assert.Throws<x2bFormatException>(() => m.Load("Script/ObjectPool/Cut"));
        // The old content survives because a failed decode must not touch the object; filling it
        // field by field while reading would leave a mixture.
        Assert.Equal(3, m.m_stage_file_num);
        Assert.Equal(2, m.m_music.Count);

        // Extra bytes after the manifest are ignored.
        Assert.Equal(3, x2bObjectPool.Decode([.. bytes, 1, 2, 3]).m_stage_file_num);
    }

    [Fact]
    public void Manifest_save_writes_the_whole_file()
    {
        var dir = Directory.CreateTempSubdirectory("quarnel-manifest-");
        try
        {
            // The Script and ObjectPool folders do not exist yet, so Save has to create them.
            var file = Path.Combine(dir.FullName, "Script", "ObjectPool", "Preload.bytes");
            SampleManifest().Save(file);
            Assert.Equal(SampleManifest().ToBytes(), File.ReadAllBytes(file));
            // The manifest must be the only file there: a temporary file left by saving would make
            // this fail.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!));

            var host = new HeadlessHost();
            // With Root set, a path that is not registered is looked up on disk, with .bytes added
            // to the name.
            host.Context.Resources.Root = dir.FullName;
            var m = new x2bObjectPool();
            m.Load("Script/ObjectPool/Preload");
            Assert.Equal(3, m.m_stage_file_num);
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>
/// Covers reading typed attributes, where a missing attribute gives the default but an unreadable
/// number or enumeration name throws, and loading whole documents, where bad text gives null.
/// </summary>
public class XmlParserTests
{
    /// <summary>
    /// The mask exceeds int.MaxValue (2147483647), so it fits only an unsigned read. The last two
    /// attributes serve the tests for values that must not convert.
    /// </summary>
    const string Doc = """<root><item name="a" count="-3" mask="4000000000" scale="1.5e2" on="TRUE" off="yes" kind="Block_Swing" num="7" bad="x"/></root>""";

    static XmlNode Item() => XmlParser.Parse(Doc)!.SelectSingleNode("/root/item")!;

    [Fact]
    public void Attributes_convert_or_fall_back_to_the_default()
    {
        var n = Item();
        Assert.True(XmlParser.IsExist(n, "name"));
        Assert.False(XmlParser.IsExist(n, "Name"));
        Assert.Equal("a", XmlParser.ReadString(n, "name", "z"));
        Assert.Equal("z", XmlParser.ReadString(n, "missing", "z"));
        Assert.Equal(-3, XmlParser.ReadInt(n, "count", 0));
        Assert.Equal(9, XmlParser.ReadInt(n, "missing", 9));
        Assert.Equal(4000000000u, XmlParser.ReadUInt(n, "mask", 0));
        Assert.Equal(150f, XmlParser.ReadFloat(n, "scale", 0));
        Assert.True(XmlParser.ReadBool(n, "on", false));
        // A present value other than "true" in any case reads as false, even when the default is
        // true; the default is only for a missing attribute.
        Assert.False(XmlParser.ReadBool(n, "off", true));
        Assert.True(XmlParser.ReadBool(n, "missing", true));
        Assert.Equal(EBlock.Block_Swing, XmlParser.ReadType(n, "kind", EBlock.Block_Empty));
        Assert.Equal(EBlock.Block_Wall, XmlParser.ReadType(n, "missing", EBlock.Block_Wall));
    }

    [Fact]
    public void Values_that_do_not_parse_throw()
    {
        var n = Item();
        Assert.Throws<FormatException>(() => XmlParser.ReadInt(n, "bad", 0));
        Assert.Throws<FormatException>(() => XmlParser.ReadFloat(n, "bad", 0));
        Assert.Throws<FormatException>(() => XmlParser.ReadType(n, "bad", EBlock.Block_Empty));
        // A bare number is refused as an enumeration value, although Enum.Parse would accept "7".
        Assert.Throws<FormatException>(() => XmlParser.ReadType(n, "num", EBlock.Block_Empty));
        // -3 is a well-formed number outside the range of uint, hence an overflow and not a format
        // error.
        Assert.Throws<OverflowException>(() => XmlParser.ReadUInt(n, "count", 0));
    }

    [Theory]
    [InlineData("<?xml version=\"1.0J encoding=Putf-8\" standalone=\"yes\"?><root/>")] // an unclosed version
    [InlineData("<?xml version=\"2.0\"?><root/>")]
    [InlineData("<?xml version=\"1.0\" standalone=\"maybe\"?><root/>")]
    public void A_bad_declaration_gives_no_document_rather_than_an_exception(string text)
    {
        Assert.Null(XmlParser.Parse(text));
    }

    [Fact]
    public void GetFloat_is_loose_and_tries_the_device_culture_first()
    {
        // The culture belongs to the running thread, so the finally block restores it for whatever
        // test runs there next.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
            Assert.Equal(2.5f, XmlParser.GetFloat("2.5", -1f));
            // In en-US the comma groups thousands, giving 1000; in fr-FR below, it is the decimal
            // sign, so "2,5" gives 2.5.
            Assert.Equal(1000f, XmlParser.GetFloat("1,000", -1f));
            // Unlike ReadFloat, this returns the given default for text that is not a number.
            Assert.Equal(-1f, XmlParser.GetFloat("abc", -1f));
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("fr-FR");
            Assert.Equal(2.5f, XmlParser.GetFloat("2,5", -1f));
            Assert.Equal(2.5f, XmlParser.GetFloat("2.5", -1f)); // not French: falls through to en-US
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Documents_load_from_text_resources_and_bad_or_unsafe_text_gives_none()
    {
        var host = new HeadlessHost();
        host.Context.Resources.Register("Data/Config", new TextAsset("Config", Encoding.UTF8.GetBytes(Doc)));
        Assert.NotNull(XmlParser.Load("data/config"));
        Assert.Null(XmlParser.Load("Data/Missing"));
        // The cast selects the TextAsset overload, since a bare null would also fit the one taking
        // a path.
        Assert.Null(XmlParser.Load((TextAsset?)null));
        Assert.Null(XmlParser.Load(new TextAsset("Bad", Encoding.UTF8.GetBytes("<root><a></root>"))));
        // The markup is well formed, so the null result must come from refusing the document type
        // or its external entity, not from a syntax error.
        const string external = """<?xml version="1.0"?><!DOCTYPE r [<!ENTITY x SYSTEM "file:///etc/passwd">]><r>&x;</r>""";
        Assert.Null(XmlParser.Parse(external));
    }
}
