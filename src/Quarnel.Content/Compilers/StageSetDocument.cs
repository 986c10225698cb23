using System.Globalization;
using System.Text;

namespace Quarnel.Content;

/// <summary>
/// A stage-set source held for editing: the decoded stages with their names, and the text around
/// them (comments, the legend, blank lines) exactly as it was read. Writing it back gives the same
/// bytes for every stage that was not changed; a changed or new stage is written in the plain form
/// <see cref="StageCompiler"/> reads (only options that differ from the defaults).
/// </summary>
public sealed class StageSetDocument
{
    public sealed class Entry
    {
        public string m_name = "";
        /// <summary>The comment after the stage line, kept when the stage is rewritten.</summary>
        public string? m_note;
        public x2bStage m_stage = new(0);
        /// <summary>Text between the previous stage (or the legend) and this stage's first line.</summary>
        public string m_leading = "\n";
        /// <summary>The stage's own lines as read (from "stage" through "end"); null for a new stage.</summary>
        public string? m_source;
        /// <summary>What the stage compiled to when read, to tell whether it changed since.</summary>
        public byte[]? m_read_bytes;
        public string? m_read_name;

        public bool Changed => m_source == null || m_read_name != m_name || m_read_bytes == null
                               || !m_read_bytes.AsSpan().SequenceEqual(Bytes(m_stage));
    }

    /// <summary>The lines before the first stage (with the legend), and the lines after the last
    /// stage's "end" (none when the file ends right after it, without a line break).</summary>
    public List<string> m_header = new();
    public List<string> m_trailer = new() { "" };
    public readonly Dictionary<EBlock, char> m_legend = new();
    public readonly List<Entry> m_entries = new();

    static byte[] Bytes(x2bStage s)
    {
        var w = new x2bWriter();
        s.Write(w);
        return w.ToArray();
    }

    /// <summary>The legend of a new file: one character per block kind.</summary>
    public static readonly (char c, EBlock kind)[] ms_default_legend =
    {
        ('.', EBlock.Block_Empty), ('#', EBlock.Block_Wall), ('S', EBlock.Block_Spawn), ('G', EBlock.Block_Goal),
        ('R', EBlock.Block_Result), ('*', EBlock.Block_Star), ('O', EBlock.Block_Portal),
        ('a', EBlock.Block_Trigger_1), ('b', EBlock.Block_Trigger_2), ('c', EBlock.Block_Trigger_3),
        ('d', EBlock.Block_Trigger_4), ('e', EBlock.Block_Trigger_5),
        ('=', EBlock.Block_Normal_1), ('-', EBlock.Block_Normal_2), ('_', EBlock.Block_Normal_3),
        (':', EBlock.Block_Normal_4), (';', EBlock.Block_Normal_5),
        ('%', EBlock.Block_Normal_Destroy_1), ('&', EBlock.Block_Normal_Destroy_2), ('$', EBlock.Block_Normal_Destroy_3),
        ('1', EBlock.Block_Jump_1), ('2', EBlock.Block_Jump_2), ('3', EBlock.Block_Jump_3), ('4', EBlock.Block_Jump_4),
        ('5', EBlock.Block_Jump_5), ('6', EBlock.Block_Jump_Destroy_1), ('7', EBlock.Block_Jump_Destroy_2),
        ('8', EBlock.Block_Jump_Destroy_3), ('9', EBlock.Block_Jump_Destroy_4), ('0', EBlock.Block_Jump_Destroy_5),
        ('A', EBlock.Block_Trap_1), ('B', EBlock.Block_Trap_2), ('C', EBlock.Block_Trap_3), ('D', EBlock.Block_Trap_4),
        ('E', EBlock.Block_Trap_5), ('H', EBlock.Block_Trap_6), ('I', EBlock.Block_Trap_7), ('J', EBlock.Block_Trap_8),
        ('K', EBlock.Block_Trap_9), ('F', EBlock.Block_Fire), ('L', EBlock.Block_Swing), ('M', EBlock.Block_Hang_1),
        ('N', EBlock.Block_Hang_2), ('Z', EBlock.Block_Zipline),
    };

    /// <summary>An empty set with the default legend, for a new file.</summary>
    public static StageSetDocument New()
    {
        var d = new StageSetDocument();
        d.m_header.Add("// Stages made with the Quarnel stage editor.");
        d.m_header.Add("");
        d.m_header.Add("legend");
        foreach (var (c, kind) in ms_default_legend)
        {
            d.m_header.Add($"  {c}  {kind}");
            d.m_legend[kind] = c;
        }
        d.m_header.Add("end");
        return d;
    }

    /// <summary>Reads a stage-set source; a fault throws <see cref="ContentSourceException"/> with its line and column.</summary>
    public static StageSetDocument Read(string text, string file)
    {
        var spans = new List<StageCompiler.StageSpan>();
        var stages = StageCompiler.Parse(text, file, spans);
        var lines = text.Split('\n');
        var d = new StageSetDocument();
        int first = spans.Count > 0 ? spans[0].FirstLine - 1 : lines.Length;
        // The header runs up to the comments and blank lines right before the first stage.
        int headerEnd = LeadingStart(lines, first);
        for (int i = 0; i < headerEnd; i++) d.m_header.Add(lines[i]);
        d.ReadLegend();
        int prev = headerEnd;
        foreach (var (span, stage) in spans.Zip(stages))
        {
            int start = span.FirstLine - 1, end = span.LastLine - 1;
            d.m_entries.Add(new Entry
            {
                m_name = span.Name,
                m_read_name = span.Name,
                m_note = span.Note,
                m_stage = stage,
                m_leading = Join(lines, prev, start),
                m_source = Join(lines, start, end + 1),
                m_read_bytes = Bytes(stage),
            });
            prev = end + 1;
        }
        d.m_trailer = lines[prev..].ToList();
        return d;
    }

    /// <summary>Lines [from, to) each followed by a line break.</summary>
    static string Join(string[] lines, int from, int to)
    {
        var sb = new StringBuilder();
        for (int i = from; i < to; i++) sb.Append(lines[i]).Append('\n');
        return sb.ToString();
    }

    /// <summary>Where the run of comment and blank lines that ends at <paramref name="line"/> begins (not before <paramref name="floor"/>).</summary>
    static int LeadingStart(string[] lines, int line, int floor = 0)
    {
        int i = line;
        while (i > floor)
        {
            var t = lines[i - 1].Trim();
            if (t.Length == 0 || t.StartsWith("//", StringComparison.Ordinal)) i--;
            else break;
        }
        return i;
    }

    void ReadLegend()
    {
        m_legend.Clear();
        bool inside = false;
        foreach (var raw in m_header)
        {
            var t = Strip(raw);
            if (!inside)
            {
                if (t == "legend") inside = true;
                continue;
            }
            if (t == "end") break;
            var parts = t.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2 && parts[0].Length == 1 && Enum.TryParse<EBlock>(parts[1], out var kind))
                m_legend.TryAdd(kind, parts[0][0]);
        }
    }

    static string Strip(string raw)
    {
        var cut = raw.IndexOf("//", StringComparison.Ordinal);
        return (cut >= 0 ? raw[..cut] : raw).Trim();
    }

    /// <summary>A character for <paramref name="kind"/>: the legend's, or a new legend line with a free character.</summary>
    char CharOf(EBlock kind)
    {
        if (m_legend.TryGetValue(kind, out var c)) return c;
        var used = new HashSet<char>(m_legend.Values);
        char pick = '\0';
        foreach (var (dc, dk) in ms_default_legend)
            if (dk == kind && !used.Contains(dc)) pick = dc;
        if (pick == '\0')
            for (char x = '!'; x <= '~'; x++)
                if (!used.Contains(x) && x != '/' && x != '"') { pick = x; break; }
        m_legend[kind] = pick;
        // Into the legend, before its "end" (or a new legend when the header has none).
        int start = m_header.FindIndex(l => Strip(l) == "legend");
        if (start < 0)
        {
            m_header.Add("legend");
            m_header.Add("end");
            start = m_header.Count - 2;
        }
        int end = start + 1;
        while (end < m_header.Count && Strip(m_header[end]) != "end") end++;
        m_header.Insert(end, $"  {pick}  {kind}");
        return pick;
    }

    /// <summary>The source text: every unchanged stage as it was read, changed ones rewritten.</summary>
    public string Write()
    {
        // Characters for new kinds join the legend first, so the header is final before it is written.
        var bodies = m_entries.Select(e => e.Changed ? StageText(e) : e.m_source!).ToList();
        var sb = new StringBuilder();
        foreach (var line in m_header) sb.Append(line).Append('\n');
        for (int k = 0; k < m_entries.Count; k++) sb.Append(m_entries[k].m_leading).Append(bodies[k]);
        if (m_trailer.Count == 0)
        {
            if (sb.Length > 0 && sb[^1] == '\n') sb.Length--;
        }
        else sb.Append(string.Join('\n', m_trailer));
        return sb.ToString();
    }

    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    static string B(bool v) => v ? "true" : "false";

    /// <summary>A name as the stage line can hold it: no quotes and no comment marks.</summary>
    public static string CleanName(string name) =>
        name.Replace("\"", "'").Replace("//", "/").Replace('\n', ' ').Replace('\r', ' ').Trim();

    /// <summary>One stage in the plain form: its lines from "stage" through "end".</summary>
    public string StageText(Entry e)
    {
        var s = e.m_stage;
        var sb = new StringBuilder();
        sb.Append("stage \"").Append(CleanName(e.m_name)).Append('"');
        if (e.m_note != null) sb.Append("  // ").Append(e.m_note);
        sb.Append('\n');
        sb.Append("  time ").Append(s.m_time_limit.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("  spawn ").Append(s.m_spawn_dir switch { EDirection.Left => "Left", EDirection.Right => "Right", _ => "Random" }).Append('\n');
        sb.Append("  grid\n");
        var byIndex = new Dictionary<int, GridEditor>();
        foreach (var g in s.m_grids) byIndex.TryAdd(g.m_index, g);
        char empty = CharOf(EBlock.Block_Empty);
        for (int column = s.m_column_cnt - 1; column >= 0; column--)
        {
            sb.Append("    ");
            for (int row = 0; row < s.m_row_cnt; row++)
                sb.Append(byIndex.TryGetValue(row + column * s.m_row_cnt, out var g) && g.m_block_type != EBlock.Block_Empty
                    ? CharOf(g.m_block_type) : empty);
            sb.Append('\n');
        }
        sb.Append("  end\n");
        foreach (var g in byIndex.Values.OrderBy(g => g.m_index))
        {
            if (g.m_block_type == EBlock.Block_Empty) continue;
            var opts = CellOptions(g, s.m_row_cnt);
            if (opts.Length == 0) continue;
            sb.Append("  cell ").Append(g.m_index % s.m_row_cnt).Append(' ').Append(g.m_index / s.m_row_cnt).Append(opts).Append('\n');
        }
        sb.Append("end\n");
        return sb.ToString();
    }

    static string CellOptions(GridEditor g, int rows)
    {
        var d = new GridEditor();
        var sb = new StringBuilder();
        string Link(int index) => $"{index % rows},{index / rows}";
        if (g.m_material_id != d.m_material_id) sb.Append(" material=").Append(g.m_material_id);
        if (g.m_back_prop != d.m_back_prop) sb.Append(" prop=").Append(g.m_back_prop);
        if (g.m_destory_wait_time != d.m_destory_wait_time) sb.Append(" destroy_wait=").Append(F(g.m_destory_wait_time));
        if (g.m_fire_speed != d.m_fire_speed) sb.Append(" fire_speed=").Append(g.m_fire_speed);
        if (g.m_swing_wait_time != d.m_swing_wait_time) sb.Append(" swing_wait=").Append(F(g.m_swing_wait_time));
        if (g.m_swing_speed != d.m_swing_speed) sb.Append(" swing_speed=").Append(g.m_swing_speed);
        if (g.m_swing_start != d.m_swing_start) sb.Append(" swing_start=").Append(g.m_swing_start);
        if (g.m_link_zipline_id >= 0) sb.Append(" zipline=").Append(Link(g.m_link_zipline_id));
        if (g.m_out_portal_id >= 0) sb.Append(" portal=").Append(Link(g.m_out_portal_id));
        if (g.m_trigger_id >= 0) sb.Append(" trigger=").Append(Link(g.m_trigger_id));
        if (g.m_trigger_id_2 >= 0) sb.Append(" trigger2=").Append(Link(g.m_trigger_id_2));
        if (g.m_behaviours[0] is { } main) sb.Append(" main=").Append(BehaviourText(main));
        if (g.m_behaviours[1] is { } sub) sb.Append(" sub=").Append(BehaviourText(sub));
        return sb.ToString();
    }

    /// <summary>kind(name=value, ...) with the values that differ from a new behaviour of the kind.</summary>
    public static string BehaviourText(BlockBehaviour b)
    {
        var args = new List<string>();
        void Arg<T>(string name, T value, T def) where T : notnull
        {
            if (EqualityComparer<T>.Default.Equals(value, def)) return;
            string text = value switch
            {
                float f => F(f),
                bool v => B(v),
                _ => value.ToString()!,
            };
            args.Add(name + "=" + text);
        }
        string kind;
        switch (b)
        {
            case BlockBehaviourDirection x:
            {
                var d = new BlockBehaviourDirection();
                kind = "direction";
                Arg("dir", x.m_spawn_dir, d.m_spawn_dir);
                break;
            }
            case BlockBehaviourRotation x:
            {
                var d = new BlockBehaviourRotation();
                kind = "rotation";
                Arg("wait", x.m_wait_time, d.m_wait_time);
                Arg("dir", x.m_spawn_dir, d.m_spawn_dir);
                Arg("speed", x.m_rotation_speed, d.m_rotation_speed);
                Arg("clockwise", x.m_clockwise, d.m_clockwise);
                Arg("lerp", x.m_lerp_mode, d.m_lerp_mode);
                break;
            }
            case BlockBehaviourRevolution x:
            {
                var d = new BlockBehaviourRevolution();
                kind = "revolution";
                Arg("wait", x.m_wait_time, d.m_wait_time);
                Arg("dir", x.m_spawn_dir, d.m_spawn_dir);
                Arg("speed", x.m_rotation_speed, d.m_rotation_speed);
                Arg("clockwise", x.m_clockwise, d.m_clockwise);
                Arg("pos", x.m_spawn_pos, d.m_spawn_pos);
                Arg("distance", x.m_distance, d.m_distance);
                break;
            }
            case BlockBehaviourWaypoint x:
            {
                var d = new BlockBehaviourWaypoint();
                kind = "waypoint";
                Arg("wait", x.m_wait_time, d.m_wait_time);
                Arg("dir", x.m_spawn_dir, d.m_spawn_dir);
                Arg("speed", x.m_move_speed, d.m_move_speed);
                Arg("type", x.m_move_type, d.m_move_type);
                Arg("delay", x.m_move_delay, d.m_move_delay);
                Arg("reverse", x.m_reverse, d.m_reverse);
                if (x.m_waypoints.Count > 0) args.Add("points=" + string.Join('|', x.m_waypoints));
                break;
            }
            case BlockBehaviourBlink x:
            {
                var d = new BlockBehaviourBlink();
                kind = "blink";
                Arg("wait", x.m_wait_time, d.m_wait_time);
                Arg("show", x.m_show, d.m_show);
                Arg("show_time", x.m_show_time, d.m_show_time);
                Arg("hide_time", x.m_hide_time, d.m_hide_time);
                break;
            }
            case BlockBehaviourSwitch x:
            {
                var d = new BlockBehaviourSwitch();
                kind = "switch";
                Arg("show", x.m_show, d.m_show);
                break;
            }
            default:
                throw new ArgumentException($"no text form for {b.GetType().Name}");
        }
        return kind + "(" + string.Join(", ", args) + ")";
    }

    /// <summary>The binary stage-set file of the stages as they are now.</summary>
    public byte[] Compile() => x2bStage.WriteSet(m_entries.Select(e => e.m_stage).ToList());
}
