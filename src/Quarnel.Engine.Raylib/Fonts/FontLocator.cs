using System.Diagnostics;

namespace Quarnel.Engine.Raylib;

/// <summary>
/// Finds font files through fontconfig. It runs <c>fc-match</c> directly (no shell) with a fixed
/// format argument and the pattern as one separate argument, so a pattern cannot become a
/// command. Missing fontconfig or no match gives null.
/// </summary>
public static class FontLocator
{
    /// <summary>A face in a font file: the path and the face index inside a collection.</summary>
    public readonly record struct FontFile(string Path, int Index);

    static readonly Dictionary<string, FontFile?> Cache = new();

    /// <summary>The fontconfig pattern for a font: its family plus ":lang=" for its language.</summary>
    public static string Pattern(Font font)
    {
        var lang = font.Language switch
        {
            null or "" => null,
            "zh-Hans" or "zh-CN" or "zh-cn" => "zh-cn",
            "zh-Hant" or "zh-TW" or "zh-tw" => "zh-tw",
            var l => l.ToLowerInvariant(),
        };
        return lang == null ? font.Family : $"{font.Family}:lang={lang}";
    }

    public static FontFile? Match(string pattern)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(pattern, out var hit)) return hit;
            var found = Run(pattern);
            Cache[pattern] = found;
            return found;
        }
    }

    static FontFile? Run(string pattern)
    {
        // fontconfig reads a leading '-' as an option; such a pattern is no family name anyway.
        if (pattern.StartsWith('-') || pattern.Contains('\n') || pattern.Contains('\0')) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("--format=%{file}\n%{index}\n");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            if (p.ExitCode != 0) return null;
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length == 0 || !File.Exists(lines[0])) return null;
            int index = lines.Length > 1 && int.TryParse(lines[1], out var i) ? i : 0;
            return new FontFile(lines[0], index);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null; // no fontconfig on this system
        }
    }
}
