using System.Globalization;

namespace Quarnel.Content;

/// <summary>
/// Compiles the localisation table (tab-separated, UTF-8) into "Script/L10N/L10N".
/// The first line names the columns: id, name, then the seven languages in the game's column
/// order (English, French, German, Korean, Japanese, Chinese simplified, Chinese traditional).
/// A row whose id is "font" gives the font name of each language; every other row is a positive
/// text id, a short name for the authors, and the seven texts. "\n" in a text is a line break.
/// Lines starting with "#" are comments.
/// </summary>
public static class L10NCompiler
{
    public static readonly string[] ms_header =
        { "id", "name", "English", "French", "German", "Korean", "Japanese", "ChineseSimplified", "ChineseTraditional" };

    public static x2bL10N Parse(string text, string file)
    {
        var result = new x2bL10N();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        bool header = false, font = false;
        var seen = new HashSet<int>();
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int lineNo = n + 1;
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            if (!header)
            {
                for (int c = 0; c < ms_header.Length; c++)
                    if (c >= cells.Length || cells[c].Trim() != ms_header[c])
                        throw new ContentSourceException(file, lineNo, ColumnOf(cells, c), $"the header must be: {string.Join(" <tab> ", ms_header)}");
                header = true;
                continue;
            }
            if (cells.Length != ms_header.Length)
                throw new ContentSourceException(file, lineNo, ColumnOf(cells, System.Math.Min(cells.Length, ms_header.Length)),
                    $"a row has {ms_header.Length} tab-separated cells; this one has {cells.Length}");
            var values = cells.Skip(2).Select(v => v.Replace("\\n", "\n")).ToArray();
            for (int c = 0; c < 7; c++)
                if (values[c].Trim().Length == 0)
                    throw new ContentSourceException(file, lineNo, ColumnOf(cells, c + 2), $"the {ms_header[c + 2]} text is empty");
            if (cells[0] == "font")
            {
                if (font) throw new ContentSourceException(file, lineNo, 1, "the font row appears twice");
                result.m_font.SetColumns(values);
                font = true;
                continue;
            }
            if (!int.TryParse(cells[0], NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id <= 0)
                throw new ContentSourceException(file, lineNo, 1, $"the id must be a positive whole number or 'font', not '{cells[0]}'");
            if (!seen.Add(id)) throw new ContentSourceException(file, lineNo, 1, $"text id {id} appears twice");
            var d = new x2bL10N_data { m_id = id };
            d.SetColumns(values);
            result.m_text.Add(d);
        }
        if (!header) throw new ContentSourceException(file, 1, 1, "the table has no header line");
        if (!font) throw new ContentSourceException(file, 1, 1, "the table has no 'font' row");
        return result;
    }

    static int ColumnOf(string[] cells, int index)
    {
        int col = 1;
        for (int c = 0; c < index && c < cells.Length; c++) col += cells[c].Length + 1;
        return col;
    }

    public static byte[] Compile(string text, string file) => Parse(text, file).Write();
}
