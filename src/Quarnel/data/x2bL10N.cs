/*
 * Converts the localisation table between bytes and objects. Read and Write must keep one order:
 * seven font strings, an int32 count, then each record's id and seven strings.
 * L10NSystem.Initialize copies the columns by index.
 */
namespace Quarnel;

/// <summary>One id with its seven strings, in column order: English, French, German, Korean, Japanese, Chinese simplified, Chinese traditional.</summary>
public sealed class x2bL10N_data
{
    public int m_id;
    public string m_eng = "", m_fra = "", m_ger = "", m_kor = "", m_jpn = "", m_chs = "", m_cht = "";

    public string[] Columns() => new[] { m_eng, m_fra, m_ger, m_kor, m_jpn, m_chs, m_cht };

    /// <summary>
    /// Must assign in the order Columns returns, or texts change language on a round trip; fewer
    /// than seven items throws.
    /// </summary>
    public void SetColumns(IReadOnlyList<string> c)
    {
        m_eng = c[0]; m_fra = c[1]; m_ger = c[2]; m_kor = c[3]; m_jpn = c[4]; m_chs = c[5]; m_cht = c[6];
    }

    internal void ReadColumns(x2bReader r)
    {
        var c = new string[7];
        for (int i = 0; i < 7; i++) c[i] = r.ReadString();
        SetColumns(c);
    }

    internal void WriteColumns(x2bWriter w)
    {
        foreach (var s in Columns()) w.WriteString(s);
    }
}

/// <summary>The localisation file: seven font names, then the texts.</summary>
public sealed class x2bL10N
{
    public const string m_path = "Script/L10N/L10N";

    public x2bL10N_data m_font = new();
    public List<x2bL10N_data> m_text = new();

    /// <summary>Decodes the file; throws on a truncated one.</summary>
    public static x2bL10N Read(byte[] bytes)
    {
        var l = new x2bL10N();
        var r = new x2bReader(bytes);
        // The font record has no id in the file, so its m_id stays 0.
        l.m_font.ReadColumns(r);
        int n = r.ReadInt32();
        // A record takes at least 11 bytes, 4 for the id and a length byte for each of seven
        // strings, so a 110-byte file may claim at most 10.
        if (n < 0 || n > bytes.Length / 11)
            throw new x2bFormatException($"the text table claims {n} records");
        for (int i = 0; i < n; i++)
        {
            var d = new x2bL10N_data { m_id = r.ReadInt32() };
            d.ReadColumns(r);
            // Repeated ids stay in file order; L10NSystem uses the first.
            l.m_text.Add(d);
        }
        return l;
    }

    public byte[] Write()
    {
        var w = new x2bWriter();
        m_font.WriteColumns(w);
        w.WriteInt32(m_text.Count);
        foreach (var d in m_text)
        {
            w.WriteInt32(d.m_id);
            d.WriteColumns(w);
        }
        return w.ToArray();
    }
}
