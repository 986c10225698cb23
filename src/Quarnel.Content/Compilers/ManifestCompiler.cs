/*
 * Reads the manifest in one pass, with the current section as the only state carried from line to
 * line. Parse sorts each line into the list of its section on an x2bObjectPool, and Compile turns
 * that object into bytes for ContentBuilder. The first fault ends the pass with a
 * ContentSourceException that gives a 1-based line and column.
 */
using System.Globalization;

namespace Quarnel.Content;

/// <summary>
/// Compiles a resource manifest source into "Script/ObjectPool/Preload" (or "Preload_Editor").
/// <code>
/// stage_files 1          // stage-set files to try
/// [pool]                 // full resource paths
/// 4  Prop/Prop_1         // instances made in advance, path
/// [actor]                // relative to "Actor/"
/// [block]                // relative to "Block/"
/// [effect]               // relative to "Effect/"
/// [sound]                // relative to "Sound/Fx/": size, path, volume
/// 1  ui_click  1.0
/// [music]                // relative to "Sound/Music/": one name a line
/// gameplay
/// </code>
/// </summary>
public static class ManifestCompiler
{
    public static x2bObjectPool Parse(string text, string file)
    {
        var m = new x2bObjectPool();
        string? section = null;
        bool stageFiles = false;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            int lineNo = n + 1;
            var raw = lines[n];
            var cut = raw.IndexOf("//", StringComparison.Ordinal);
            var body = cut >= 0 ? raw[..cut] : raw;
            var line = body.Trim();
            if (line.Length == 0) continue;
            // Column of the first character that isn't blank, for error messages: "  4  Prop" has
            // two leading blanks, so 9 - 7 + 1 = 3.
            int col = body.Length - body.TrimStart().Length + 1;
            if (line.StartsWith('['))
            {
                if (!line.EndsWith(']')) throw new ContentSourceException(file, lineNo, col, "a section header is [name]");
                // The name isn't trimmed again, so "[pool ]" is refused as unknown, and so is
                // "[]".
                section = line[1..^1];
                if (section is not ("pool" or "actor" or "block" or "effect" or "sound" or "music"))
                    throw new ContentSourceException(file, lineNo, col + 1, $"unknown section '{section}' (pool, actor, block, effect, sound, music)");
                continue;
            }
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // No header sets section back to null, so 'stage_files' is only accepted above the
            // first one, and an entry placed there gets this error too.
            if (section == null)
            {
                if (parts.Length != 2 || parts[0] != "stage_files"
                    || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out m.m_stage_file_num))
                    throw new ContentSourceException(file, lineNo, col, "the manifest starts with 'stage_files N'");
                stageFiles = true;
                continue;
            }
            if (section == "music")
            {
                if (parts.Length != 1) throw new ContentSourceException(file, lineNo, col, "a music line is one name");
                m.m_music.Add(parts[0]);
                continue;
            }
            int want = section == "sound" ? 3 : 2;
            if (parts.Length != want)
                throw new ContentSourceException(file, lineNo, col, section == "sound" ? "a sound line is: size path volume" : "an entry line is: size path");
            // NumberStyles.None takes digits only, so a sign is refused while 0 passes.
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int size))
                throw new ContentSourceException(file, lineNo, col, $"the size must be a whole number, not '{parts[0]}'");
            if (section == "sound")
            {
                // NaN passes the "vol < 0" test, so IsFinite is what stops it. LastIndexOf finds
                // the volume even if the path holds the same text, as in "1 hit_1.0 1.0".
                if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float vol) || vol < 0 || !float.IsFinite(vol))
                    throw new ContentSourceException(file, lineNo, col + line.LastIndexOf(parts[2], StringComparison.Ordinal), $"the volume must be a number, not '{parts[2]}'");
                m.m_sound.Add(new x2bObjectPool_sound { m_size = size, m_path = parts[1], m_volume = vol });
                continue;
            }
            // Sound and music lines have already continued and the header check admits no other
            // names, so the default arm can only be "effect". A new section needs its own arm
            // here.
            var entry = new x2bObjectPool_data { m_size = size, m_path = parts[1] };
            (section switch { "pool" => m.m_pool, "actor" => m.m_actor, "block" => m.m_block, _ => m.m_effect }).Add(entry);
        }
        if (!stageFiles) throw new ContentSourceException(file, 1, 1, "the manifest has no 'stage_files' line");
        return m;
    }

    public static byte[] Compile(string text, string file) => Parse(text, file).ToBytes();
}
