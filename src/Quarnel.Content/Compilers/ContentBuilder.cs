namespace Quarnel.Content;

/// <summary>
/// Turns every source under content/src into its binary under content/Resources, and checks that
/// the checked-in binaries are what their sources compile to.
/// </summary>
public static class ContentBuilder
{
    /// <summary>One compiled file: its source, the resource path it is loaded by, and the bytes.</summary>
    public sealed record Output(string Source, string ResourcePath, byte[] Bytes);

    /// <summary>Walks up from <paramref name="start"/> to the folder that holds content/src.</summary>
    public static string? FindContentRoot(string start)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "src"))) return c;
        }
        return null;
    }

    static string Rel(string root, string path) => Path.GetRelativePath(Path.GetDirectoryName(root)!, path).Replace('\\', '/');

    /// <summary>Compiles every source; throws <see cref="ContentSourceException"/> on the first fault.</summary>
    public static List<Output> CompileAll(string contentRoot)
    {
        var src = Path.Combine(contentRoot, "src");
        var outputs = new List<Output>();
        foreach (var (name, res) in new[] { ("Preload", "Script/ObjectPool/Preload"), ("Preload_Editor", "Script/ObjectPool/Preload_Editor") })
        {
            var f = Path.Combine(src, "manifest", name + ".txt");
            outputs.Add(new Output(f, res, ManifestCompiler.Compile(File.ReadAllText(f), Rel(contentRoot, f))));
        }
        // The player's behaviour data: its compiler reports a fault as "file:line: why".
        var behaviour = Path.Combine(src, "behaviour", "Behaviour.txt");
        if (File.Exists(behaviour))
        {
            string rel = Rel(contentRoot, behaviour);
            byte[] bytes;
            try { bytes = BehaviourCompiler.Compile(File.ReadAllText(behaviour), rel); }
            catch (FormatException e)
            {
                var m = System.Text.RegularExpressions.Regex.Match(e.Message, @"^.*?:(\d+): (.*)$");
                throw new ContentSourceException(rel, m.Success ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 1, 1,
                    m.Success ? m.Groups[2].Value : e.Message);
            }
            outputs.Add(new Output(behaviour, BehaviourCompiler.ResourcePath, bytes));
        }
        var l10n = Path.Combine(src, "l10n.tsv");
        outputs.Add(new Output(l10n, x2bL10N.m_path, L10NCompiler.Compile(File.ReadAllText(l10n), Rel(contentRoot, l10n))));
        var stages = Path.Combine(src, "stages");
        if (Directory.Exists(stages))
        {
            foreach (var f in Directory.GetFiles(stages, "StageSet_*.stage").OrderBy(f => f, StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(f);
                outputs.Add(new Output(f, "Script/Stage/" + name, StageCompiler.Compile(File.ReadAllText(f), Rel(contentRoot, f))));
            }
        }
        return outputs;
    }

    public static string BinaryPath(string contentRoot, Output o) =>
        Path.Combine(contentRoot, "Resources", o.ResourcePath.Replace('/', Path.DirectorySeparatorChar) + ".bytes");

    /// <summary>Writes every binary whose bytes changed (atomically); returns the paths written.</summary>
    public static List<string> Build(string contentRoot)
    {
        var written = new List<string>();
        foreach (var o in CompileAll(contentRoot))
        {
            var path = BinaryPath(contentRoot, o);
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(o.Bytes)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, o.Bytes);
            File.Move(tmp, path, true);
            written.Add(path);
        }
        return written;
    }

    /// <summary>Binaries that are missing or differ from what their sources compile to.</summary>
    public static List<string> Stale(string contentRoot)
    {
        var stale = new List<string>();
        foreach (var o in CompileAll(contentRoot))
        {
            var path = BinaryPath(contentRoot, o);
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(o.Bytes)) stale.Add(path);
        }
        return stale;
    }
}
