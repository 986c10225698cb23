using System.Globalization;
using System.Text;

namespace Quarnel;

/// <summary>One press or release of a side of the screen, on a frame counted from the start of the play.</summary>
public readonly struct PlayInput
{
    /// <summary>Frames after the one on which the play started (that frame is 0).</summary>
    public readonly int m_frame;
    /// <summary>−1 for the left side, 1 for the right side.</summary>
    public readonly int m_side;
    /// <summary>True for a press, false for a release.</summary>
    public readonly bool m_down;

    public PlayInput(int frame, int side, bool down)
    {
        m_frame = frame;
        m_side = side < 0 ? -1 : 1;
        m_down = down;
    }

    /// <summary>The name of this event in an inputs file: "left-down", "right-up", ...</summary>
    public string Name => (m_side < 0 ? "left" : "right") + (m_down ? "-down" : "-up");

    public override string ToString() => m_frame.ToString(CultureInfo.InvariantCulture) + " " + Name;
}

/// <summary>A line of an inputs file that cannot be read: the file, the line number (from 1) and why.</summary>
public sealed class PlayInputFormatException : Exception
{
    public readonly string m_file;
    public readonly int m_line;

    public PlayInputFormatException(string file, int line, string reason)
        : base(line > 0 ? $"{file}:{line}: {reason}" : $"{file}: {reason}")
    {
        m_file = file;
        m_line = line;
    }
}

/// <summary>
/// A recorded play: the presses and releases of the two sides of the screen, frame by frame.
/// The file form is one <c>FRAME EVENT</c> per line, <c>#</c> starting a comment; the events are
/// <c>left-down</c>, <c>left-up</c>, <c>right-down</c>, <c>right-up</c>, and <c>tap-left</c> /
/// <c>tap-right</c>, a press on FRAME released on the frame after. Frames never go back down the
/// file (a recording is written in the order it happened, so a step back is a hand edit gone wrong
/// or two files pasted together); events of the same frame keep the order of the file.
/// </summary>
public sealed class PlayInputScript
{
    /// <summary>Every press and release, ordered by frame.</summary>
    public readonly List<PlayInput> m_inputs = new();

    public PlayInputScript() { }

    public PlayInputScript(IEnumerable<PlayInput> inputs)
    {
        m_inputs.AddRange(inputs);
        Sort();
    }

    public int Count => m_inputs.Count;

    /// <summary>The frame of the last event, or −1 without events.</summary>
    public int LastFrame => m_inputs.Count == 0 ? -1 : m_inputs[^1].m_frame;

    public void Add(int frame, int side, bool down)
    {
        m_inputs.Add(new PlayInput(frame, side, down));
        Sort();
    }

    void Sort()
    {
        // A stable sort: the order of one frame's events is the order they were given in.
        var sorted = m_inputs.Select((e, i) => (e, i)).OrderBy(p => p.e.m_frame).ThenBy(p => p.i).Select(p => p.e).ToList();
        m_inputs.Clear();
        m_inputs.AddRange(sorted);
    }

    /// <summary>
    /// Largest inputs file read: a recorded play is a few kilobytes, and this holds hours of
    /// tapping, so a bigger file (or a device that never ends) is refused before it fills memory.
    /// </summary>
    public const long m_max_file_bytes = 4 << 20;

    static readonly UTF8Encoding ms_strict_utf8 = new(false, true);

    /// <summary>
    /// Reads an inputs file; a missing, unreadable, binary or empty file, a folder and every bad
    /// line throw <see cref="PlayInputFormatException"/>.
    /// </summary>
    public static PlayInputScript Load(string path)
    {
        var shown = Quarnel.Engine.TextEscape.ForMessage(path, 300);
        byte[] bytes;
        try { bytes = Quarnel.Engine.SafeFile.ReadAllBytes(path, m_max_file_bytes); }
        catch (Quarnel.Engine.NotAFileException) when (Directory.Exists(path))
        {
            throw new PlayInputFormatException(shown, 0, "a folder, not an inputs file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new PlayInputFormatException(shown, 0, e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message);
        }
        string text;
        try { text = ms_strict_utf8.GetString(bytes); }
        catch (DecoderFallbackException) { text = "\0"; }
        // A NUL or bytes that are not UTF-8 mean a picture, a save or some other binary file was
        // named by mistake; its "lines" would only give a confusing message about line 1.
        if (text.Contains('\0'))
            throw new PlayInputFormatException(shown, 0, "binary data, not an inputs file of 'FRAME EVENT' lines");
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        if (string.IsNullOrWhiteSpace(text))
            throw new PlayInputFormatException(shown, 0, "empty file: an inputs file has one 'FRAME EVENT' line per press or release");
        return Parse(text, shown);
    }

    /// <summary>Reads the text of an inputs file; <paramref name="file"/> names it in the messages.</summary>
    public static PlayInputScript Parse(string text, string file = "inputs")
    {
        var script = new PlayInputScript();
        var lines = text.Split('\n');
        int last_frame = 0, last_line = 0;
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            if (words.Length != 2)
                throw new PlayInputFormatException(file, n + 1, $"expected 'FRAME EVENT', found '{Quarnel.Engine.TextEscape.ForMessage(line.Trim())}'");
            if (!int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
                throw new PlayInputFormatException(file, n + 1, $"'{Quarnel.Engine.TextEscape.ForMessage(words[0])}' is not a frame number (0 or more)");
            if (frame < last_frame)
                throw new PlayInputFormatException(file, n + 1, $"frame {frame} comes after frame {last_frame} (line {last_line}): frames go in order");
            last_frame = frame;
            last_line = n + 1;
            switch (words[1])
            {
                case "left-down": script.m_inputs.Add(new PlayInput(frame, -1, true)); break;
                case "left-up": script.m_inputs.Add(new PlayInput(frame, -1, false)); break;
                case "right-down": script.m_inputs.Add(new PlayInput(frame, 1, true)); break;
                case "right-up": script.m_inputs.Add(new PlayInput(frame, 1, false)); break;
                case "tap-left":
                case "tap-right":
                    if (frame == int.MaxValue)
                        throw new PlayInputFormatException(file, n + 1, $"a tap on frame {frame} has no frame after it to be released on");
                    int side = words[1] == "tap-left" ? -1 : 1;
                    script.m_inputs.Add(new PlayInput(frame, side, true));
                    script.m_inputs.Add(new PlayInput(frame + 1, side, false));
                    break;
                default:
                    throw new PlayInputFormatException(file, n + 1,
                        $"unknown event '{Quarnel.Engine.TextEscape.ForMessage(words[1])}' (left-down, left-up, right-down, right-up, tap-left or tap-right)");
            }
        }
        script.Sort();
        return script;
    }

    /// <summary>The file form, with optional comment lines first. Reading it back gives the same events.</summary>
    public string Write(IEnumerable<string>? comments = null)
    {
        var sb = new StringBuilder();
        if (comments != null)
            foreach (var c in comments) sb.Append("# ").Append(c).Append('\n');
        foreach (var e in m_inputs) sb.Append(e.ToString()).Append('\n');
        return sb.ToString();
    }
}
