using System.Globalization;
using Quarnel.Engine.Raylib;

namespace Quarnel.App.Game;

/// <summary>
/// The game window's placement, kept beside the save (".quarnel-window", a few "name=value"
/// lines) so the next start opens where the last one closed. It belongs to this computer, so
/// it never travels with the save to the cloud. A file that cannot be read, or a value that is
/// not a number, is ignored: the window then opens at its default size.
/// </summary>
public static class WindowPlacementFile
{
    public const string FileName = ".quarnel-window";

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    public static WindowPlacement? Load(string path)
    {
        string[] lines;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > 4096) return null;
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return Parse(lines);
    }

    /// <summary>The placement the lines describe, or null when one is missing or not a number.</summary>
    public static WindowPlacement? Parse(IEnumerable<string> lines)
    {
        int? x = null, y = null, w = null, h = null;
        bool? full = null;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) return null;
            var name = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            if (name == "fullscreen")
            {
                if (!bool.TryParse(value, out bool f)) return null;
                full = f;
                continue;
            }
            if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return null;
            switch (name)
            {
                case "x": x = n; break;
                case "y": y = n; break;
                case "width": w = n; break;
                case "height": h = n; break;
            }
        }
        if (x is not { } px || y is not { } py || w is not { } pw || h is not { } ph || full is not { } pf) return null;
        return new WindowPlacement(px, py, pw, ph, pf);
    }

    public static string Format(WindowPlacement p) => string.Create(CultureInfo.InvariantCulture,
        $"# Where the Quarnel window was when it last closed; restored at the next start.\nx={p.X}\ny={p.Y}\nwidth={p.Width}\nheight={p.Height}\nfullscreen={(p.FullScreen ? "true" : "false")}\n");

    /// <summary>Writes the placement (to a temporary file, then renamed); a failure only costs the placement.</summary>
    public static void Save(string path, WindowPlacement p)
    {
        if (p.Width <= 0 || p.Height <= 0) return;
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(temp, Format(p));
            File.Move(temp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
        }
    }
}
