/*
 * Turns line-based text into behaviour records and then into bytes, in one forward pass that stops
 * at the first mistake. Compile is Parse followed by the parsed set's own Write. Parse carries one
 * thing from line to line, the behaviour opened last, and adds each operator line to it, so the
 * order of lines is the order of the parsed records. SetField and the value parsers are handed
 * Parse's Fail function, so a bad value found there is still reported with its source name and
 * line.
 */
using System.Globalization;
using System.Numerics;

namespace Quarnel.Content;

/// <summary>
/// Compiles the behaviour data source into the binary the game reads. The source is line based:
/// <code>
/// # comment
/// behaviour dead
///   vibration     0    Once  duration=0.2
///   camera_shake  0    Once  name=shake_small time=0.3 scale=0.2,0.2,0
/// </code>
/// A <c>behaviour</c> line opens a record; every other line is one operator: its kind, its fire
/// time in seconds, its play mode (<c>Once</c>, <c>Repeat</c>, <c>Loop</c>, <c>PingPong</c>) and the
/// kind's fields as <c>key=value</c> (strings without spaces, booleans 0/1 or true/false, vectors
/// as x,y,z). Fields left out keep the record's defaults. Mistakes are reported with the line.
/// </summary>
public static class BehaviourCompiler
{
    public const string SourcePath = "content/src/behaviour/Behaviour.txt";
    public const string ResourcePath = "Script/Behaviour";

    public static byte[] Compile(string text, string sourceName = "Behaviour.txt") => Parse(text, sourceName).Write();

    public static x2bBehaviour Parse(string text, string sourceName = "Behaviour.txt")
    {
        var file = new x2bBehaviour();
        x2bBehaviour_data? current = null;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var line = lines[i];
            // The cut is made at the first '#' wherever it stands, so a value cannot hold one:
            // "path=a#b" is read as "path=a".
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            // Splitting on any whitespace makes indentation meaningless and skips blank or
            // comment-only lines, but it also means a value such as a vector must be written
            // without spaces.
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            // Fail only builds the exception; callers must throw it. It captures this line's
            // number, counted from 1.
            Exception Fail(string why) => new FormatException($"{sourceName}:{lineNo}: {why}");

            if (parts[0] == "behaviour")
            {
                if (parts.Length != 2) throw Fail("'behaviour' takes exactly one name");
                current = new x2bBehaviour_data { m_name = parts[1] };
                // The record joins the file before its operators are read, so a behaviour without
                // operators is kept too; later lines fill it through current.
                file.m_behaviour.Add(current);
                continue;
            }
            if (current == null) throw Fail($"operator '{parts[0]}' comes before any 'behaviour' line");
            if (parts.Length < 3) throw Fail("an operator needs a kind, a fire time and a play mode");
            // The kind word is looked up by its hash, and the same hash is stored in the record as
            // m_hash.
            int kind = x2bHash.Get(parts[0]);
            var op = x2bBehaviour.NewRecord(kind) ?? throw Fail($"unknown operator kind '{parts[0]}'");
            op.m_hash = kind;
            op.m_fire_time = ParseFloat(parts[1], "fire time", Fail);
            // TryParse also accepts numeric text, so IsDefined is needed to refuse a number that
            // no play mode has. Case matters: "once" fails.
            if (!Enum.TryParse<EPlayMode>(parts[2], false, out var mode) || !Enum.IsDefined(mode))
                throw Fail($"unknown play mode '{parts[2]}'");
            op.m_mode = mode;
            for (int p = 3; p < parts.Length; p++)
            {
                int eq = parts[p].IndexOf('=');
                // This catches both a missing '=' (-1) and an empty key (0). The split is at the
                // first '=', so "name=" gives an empty value and "path=a=b" gives "a=b".
                if (eq <= 0) throw Fail($"'{parts[p]}' is not key=value");
                SetField(op, parts[p][..eq], parts[p][(eq + 1)..], Fail);
            }
            current.m_op.Add(op);
        }
        return file;
    }

    /// <summary>
    /// The invariant culture keeps '.' as the decimal point on every machine. IsFinite turns away
    /// NaN, infinity and values too large for a float, such as 1e99.
    /// </summary>
    static float ParseFloat(string s, string what, Func<string, Exception> fail) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw fail($"{what} '{s}' is not a number");

    static bool ParseBool(string s, string what, Func<string, Exception> fail) => s switch
    {
        "1" or "true" => true,
        "0" or "false" => false,
        _ => throw fail($"{what} '{s}' is not 0/1 or true/false"),
    };

    static int ParseInt(string s, string what, Func<string, Exception> fail) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw fail($"{what} '{s}' is not a whole number");

    static Vector3 ParseVector(string s, string what, Func<string, Exception> fail)
    {
        var c = s.Split(',');
        if (c.Length != 3) throw fail($"{what} '{s}' is not x,y,z");
        return new Vector3(ParseFloat(c[0], what, fail), ParseFloat(c[1], what, fail), ParseFloat(c[2], what, fail));
    }

    /// <summary>
    /// The record's type and the key together choose the case, since a key can differ by kind:
    /// "scale" is a vector for a camera shake but a single number for a time scale. A repeated key
    /// overwrites the earlier value. A new field needs its own case here, or the source cannot set
    /// it.
    /// </summary>
    static void SetField(x2bBehaviour_op op, string key, string value, Func<string, Exception> fail)
    {
        switch (op)
        {
            case x2bBehaviour_camera_shake c when key == "name": c.m_name = value; return;
            case x2bBehaviour_camera_shake c when key == "time": c.m_time = ParseFloat(value, key, fail); return;
            case x2bBehaviour_camera_shake c when key == "scale": c.m_scale = ParseVector(value, key, fail); return;
            case x2bBehaviour_time_scale t when key == "scale": t.m_scale = ParseFloat(value, key, fail); return;
            case x2bBehaviour_time_scale t when key == "duration": t.m_duration = ParseFloat(value, key, fail); return;
            case x2bBehaviour_sfx s when key == "bone": s.m_bone = value; return;
            case x2bBehaviour_sfx s when key == "attach": s.m_attach = ParseBool(value, key, fail); return;
            case x2bBehaviour_sfx s when key == "path": s.m_path = value; return;
            case x2bBehaviour_vfx v when key == "bone": v.m_bone = value; return;
            case x2bBehaviour_vfx v when key == "attach": v.m_attach = ParseBool(value, key, fail); return;
            case x2bBehaviour_vfx v when key == "path": v.m_path = value; return;
            case x2bBehaviour_vfx v when key == "offset": v.m_offset = ParseVector(value, key, fail); return;
            case x2bBehaviour_mesh_vfx m when key == "id": m.m_vfx_id = ParseInt(value, key, fail); return;
            case x2bBehaviour_mesh_vfx m when key == "active": m.m_active = ParseBool(value, key, fail); return;
            case x2bBehaviour_vibration v when key == "duration": v.m_duration = ParseFloat(value, key, fail); return;
            case x2bBehaviour_mesh_hide h when key == "duration": h.m_duration = ParseFloat(value, key, fail); return;
            case x2bBehaviour_actor_summon a when key == "bone": a.m_bone = value; return;
            case x2bBehaviour_actor_summon a when key == "type":
                if (!Enum.TryParse<EActor>(value, false, out var t2) || !Enum.IsDefined(t2)) throw fail($"unknown actor '{value}'");
                a.m_summon_type = t2;
                return;
            case x2bBehaviour_actor_summon a when key == "offset": a.m_offset = ParseVector(value, key, fail); return;
        }
        // Reached when no case fits, for example "time=1" on a vibration, so a misspelt key stops
        // the compile instead of silently leaving a default.
        throw fail($"'{key}' is not a field of this operator kind");
    }
}
