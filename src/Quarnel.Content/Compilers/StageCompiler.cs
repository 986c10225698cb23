/*
 * Turns stage text into x2bStage objects, and Compile hands the list to x2bStage.WriteSet for the
 * bytes. Parse owns a line cursor that it shares with ParseStage through a delegate, while one Src
 * object carries the current line for error messages. ParseStage first collects the lines of a
 * stage, then builds the grid, and only then applies the cell lines through ParseCell, because
 * options and links need the finished grid. Grid cells are keyed by row + column * width
 * throughout. The first fault throws a ContentSourceException, so no partial set is returned.
 */
using System.Globalization;

namespace Quarnel.Content;

/// <summary>
/// Compiles a stage-set source into the binary stage-set file.
///
/// The source is line based; "//" starts a comment. It opens with a legend that gives every block
/// kind one character, then lists stages:
/// <code>
/// legend
///   .  Block_Empty
///   #  Block_Wall
///   ...
/// end
///
/// stage "First steps"
///   time 60               // seconds allowed in time attack
///   spawn Right           // Random, Left or Right
///   grid                  // top line is the highest column; left to right is row 0, 1, ...
///     ##########
///     #S......G#
///     ##########
///   end
///   cell 4 1 material=1 prop=Prop_2
///   cell 3 2 main=rotation(wait=0.5, dir=Up, speed=Fast, clockwise=true, lerp=Step_90)
/// end
/// </code>
/// A cell line addresses a grid cell by its row (horizontal position from the left, 0-based) and
/// column (height from the bottom, 0-based); the cell must hold a block. Options: material, prop,
/// destroy_wait, fire_speed, swing_wait, swing_speed, swing_start, zipline, portal, trigger,
/// trigger2 (the last four take another cell as "row,column"), main and sub (behaviours:
/// direction, rotation, revolution, waypoint, blink, switch with named arguments).
/// </summary>
public static class StageCompiler
{
    /// <summary>
    /// Reading position shared by the parsing methods. Error reports whatever Line holds at that
    /// moment, so code that returns to an earlier line must set Line back before it throws.
    /// </summary>
    sealed class Src
    {
        public required string File;
        public int Line;
        /// <summary>
        /// The line as read, comment included; StageName needs it because the content passed on by
        /// Next has the comment cut off.
        /// </summary>
        public string Text = "";

        public ContentSourceException Error(int column, string message) => new(File, Line, column, message);
    }

    /// <summary>Where one stage sits in its source: its name and the lines (1-based) of its "stage" and "end".</summary>
    public readonly record struct StageSpan(string Name, string? Note, int FirstLine, int LastLine);

    /// <summary>
    /// Stage ids are positions in the returned list, so moving a stage in the source changes its
    /// id.
    /// </summary>
    public static List<x2bStage> Parse(string text, string file) => Parse(text, file, null);

    /// <summary>Parses a stage set, also telling where each stage's text lies when <paramref name="spans"/> is given.</summary>
    public static List<x2bStage> Parse(string text, string file, List<StageSpan>? spans)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var legend = new Dictionary<char, EBlock>();
        var stages = new List<x2bStage>();
        var src = new Src { File = file };
        int i = 0;

        // Moves to the next line with content, skipping blank and comment-only lines, and returns
        // false at the end of the text. Since i is raised before it is copied to src.Line, the
        // line number is 1-based. Grid rows are read here too, so their outer blanks are trimmed
        // and "//" inside a row starts a comment.
        bool Next(out string content, out int indent)
        {
            while (i < lines.Length)
            {
                var raw = lines[i++];
                src.Line = i;
                src.Text = raw;
                var cut = raw.IndexOf("//", StringComparison.Ordinal);
                var body = cut >= 0 ? raw[..cut] : raw;
                content = body.Trim();
                indent = body.Length - body.TrimStart().Length;
                if (content.Length > 0) return true;
            }
            content = "";
            indent = 0;
            return false;
        }

        while (Next(out var line, out var indent))
        {
            var word = FirstWord(line);
            if (word == "legend")
            {
                while (true)
                {
                    if (!Next(out var l, out var ind)) throw src.Error(1, "the legend has no 'end'");
                    if (l == "end") break;
                    var parts = l.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length != 2 || parts[0].Length != 1)
                        throw src.Error(ind + 1, "a legend line is one character and a block kind, for example '#  Block_Wall'");
                    // Enum.TryParse also accepts numbers, so IsDefined is needed to refuse values
                    // that name no block kind. The column search starts at 1 to pass over the
                    // legend character: in "B B" it finds the second B.
                    if (!Enum.TryParse<EBlock>(parts[1], false, out var kind) || !Enum.IsDefined(kind))
                        throw src.Error(ind + 1 + l.IndexOf(parts[1], 1, StringComparison.Ordinal), $"unknown block kind '{parts[1]}'");
                    if (legend.ContainsKey(parts[0][0]))
                        throw src.Error(ind + 1, $"the character '{parts[0]}' is already in the legend");
                    // The legend is one to one: a character can't be given twice and neither can a
                    // kind.
                    if (legend.ContainsValue(kind))
                        throw src.Error(ind + 1 + l.IndexOf(parts[1], 1, StringComparison.Ordinal), $"{kind} already has a character");
                    legend[parts[0][0]] = kind;
                }
            }
            else if (word == "stage")
            {
                // Grid characters are looked up while the stage is being parsed, so the legend
                // must already be filled. Its entries stay valid for the stages that follow.
                if (legend.Count == 0) throw src.Error(indent + 1, "a stage needs the legend above it");
                // The first line and the name must be taken before ParseStage runs, because that
                // call moves src on to the line of the stage's "end".
                int first = src.Line;
                var (name, note) = StageName(src.Text);
                // The lambda turns Next's out parameters into one nullable tuple, where null means
                // the text has run out. The current count serves as the id, so stages are numbered
                // 0, 1, 2 in source order.
                stages.Add(ParseStage(src, legend, stages.Count, () => Next(out var l, out var ind) ? (l, ind) : null, out int last));
                spans?.Add(new StageSpan(name, note, first, last));
            }
            else throw src.Error(indent + 1, $"expected 'legend' or 'stage', found '{word}'");
        }
        return stages;
    }

    /// <summary>The quoted name after "stage" (or the bare words) and the comment after it, if any.</summary>
    static (string name, string? note) StageName(string raw)
    {
        // For the line 'stage "First steps" // easy' the name is First steps and the note is easy.
        // The name goes only into the StageSpan; ParseStage isn't given it.
        var cut = raw.IndexOf("//", StringComparison.Ordinal);
        var body = (cut >= 0 ? raw[..cut] : raw).Trim();
        string? note = cut >= 0 ? raw[(cut + 2)..].Trim() : null;
        // Skips the five letters of "stage". A line with nothing after the word gives an empty
        // name rather than an error.
        var rest = body.Length > 5 ? body[5..].Trim() : "";
        if (rest.Length >= 2 && rest[0] == '"' && rest[^1] == '"') rest = rest[1..^1];
        return (rest, string.IsNullOrEmpty(note) ? null : note);
    }

    /// <summary>
    /// Expects a line already trimmed by Next; a leading blank would give an empty word.
    /// </summary>
    static string FirstWord(string line)
    {
        int sp = line.IndexOfAny(new[] { ' ', '\t' });
        return sp < 0 ? line : line[..sp];
    }

    /// <summary>
    /// Reads up to the stage's own "end", then builds the stage from what it gathered. The time,
    /// spawn, grid and cell lines may come in any order; a repeated time or spawn line replaces the
    /// earlier one, while a second grid is an error.
    /// </summary>
    static x2bStage ParseStage(Src src, Dictionary<char, EBlock> legend, int id, Func<(string line, int indent)?> next, out int endLine)
    {
        var stage = new x2bStage(id);
        int stageLine = src.Line;
        List<(string row, int line, int indent)>? grid = null;
        // Cell lines are kept with their line number and indent instead of being parsed at once,
        // since they may stand above the grid and their links may point at any cell of it.
        var cells = new List<(string line, int lineNo, int indent)>();
        bool timeSet = false, spawnSet = false;
        while (true)
        {
            var n = next() ?? throw src.Error(1, $"the stage that starts on line {stageLine} has no 'end'");
            var (line, indent) = n;
            var word = FirstWord(line);
            var rest = line[word.Length..].Trim();
            // Column of the argument. In "  time 60" the indent is 2 and "60" is found at 5, which
            // gives 8. When the argument is missing, searching for the empty text returns the
            // start index, so the column is the one just after the word.
            int restCol = indent + 1 + line.IndexOf(rest, word.Length, StringComparison.Ordinal);
            if (line == "end")
            {
                endLine = src.Line;
                break;
            }
            switch (word)
            {
                case "time":
                    if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out stage.m_time_limit) || stage.m_time_limit <= 0)
                        throw src.Error(restCol, $"the time limit must be a positive whole number of seconds, not '{rest}'");
                    timeSet = true;
                    break;
                case "spawn":
                    // Checked by name first because Enum.Parse alone would also accept other
                    // directions and plain numbers.
                    if (rest != "Random" && rest != "Left" && rest != "Right")
                        throw src.Error(restCol, $"spawn must be Random, Left or Right, not '{rest}'");
                    stage.m_spawn_dir = Enum.Parse<EDirection>(rest);
                    spawnSet = true;
                    break;
                case "grid":
                    if (grid != null) throw src.Error(indent + 1, "the stage already has a grid");
                    grid = new();
                    while (true)
                    {
                        // Rows come through the same reader, so blank lines inside a grid are
                        // skipped, and a row that reads exactly "end" closes it.
                        var g = next() ?? throw src.Error(1, "the grid has no 'end'");
                        if (g.line == "end") break;
                        grid.Add((g.line, src.Line, g.indent));
                    }
                    break;
                case "cell":
                    cells.Add((line, src.Line, indent));
                    break;
                default:
                    throw src.Error(indent + 1, $"expected time, spawn, grid, cell or end, found '{word}'");
            }
        }
        // By now src.Line is on the "end" line, so these three checks move it back to the "stage"
        // line, where the missing part is best reported.
        if (grid == null || grid.Count == 0) { src.Line = stageLine; throw src.Error(1, "the stage has no grid"); }
        if (!timeSet) { src.Line = stageLine; throw src.Error(1, "the stage has no 'time' line"); }
        if (!spawnSet) { src.Line = stageLine; throw src.Error(1, "the stage has no 'spawn' line"); }

        // The top line sets the width. In this format a row is a horizontal position, so m_row_cnt
        // is the width of the grid and m_column_cnt its height.
        int rows = grid[0].row.Length;
        int columns = grid.Count;
        stage.m_row_cnt = rows;
        stage.m_column_cnt = columns;
        var byIndex = new Dictionary<int, GridEditor>();
        for (int k = 0; k < grid.Count; k++)
        {
            var (row, lineNo, ind) = grid[k];
            src.Line = lineNo;
            // Points at the first cell too many, or just past the end of a line that is too short.
            if (row.Length != rows)
                throw src.Error(ind + 1 + System.Math.Min(row.Length, rows), $"every grid line must be {rows} cells wide; this one is {row.Length}");
            // With three grid lines, k = 0 gives column 2 and k = 2 gives column 0.
            int column = columns - 1 - k; // the top line is the highest column
            for (int r = 0; r < rows; r++)
            {
                if (!legend.TryGetValue(row[r], out var kind))
                    throw src.Error(ind + 1 + r, $"'{row[r]}' is not in the legend");
                // Empty cells get no entry, and ParseCell and Link rely on this: an index missing
                // from byIndex means that the cell is empty.
                if (kind == EBlock.Block_Empty) continue;
                // In a grid 10 wide, row 4 of column 1 has index 4 + 1 * 10 = 14. ParseCell and
                // Link work out the same number, so the three formulas must change together.
                var cell = new GridEditor { m_index = r + column * rows, m_block_type = kind };
                byIndex[cell.m_index] = cell;
            }
        }
        foreach (var (line, lineNo, ind) in cells)
        {
            src.Line = lineNo;
            ParseCell(src, line, ind, stage, byIndex);
        }
        // File order is grid order: bottom column first, left to right.
        foreach (var k in byIndex.Keys.OrderBy(k => k)) stage.m_grids.Add(byIndex[k]);
        return stage;
    }

    /// <summary>
    /// Only used to list the options in the error for an unknown one. A new option needs both a
    /// case in ParseCell and its name here.
    /// </summary>
    static readonly string[] ms_cell_options =
        { "material", "prop", "destroy_wait", "fire_speed", "swing_wait", "swing_speed", "swing_start", "zipline", "portal", "trigger", "trigger2", "main", "sub" };

    /// <summary>
    /// Changes the GridEditor already held in byIndex. Two lines for the same cell therefore add
    /// up, and where both set the same option the later line wins.
    /// </summary>
    static void ParseCell(Src src, string line, int indent, x2bStage stage, Dictionary<int, GridEditor> byIndex)
    {
        var tokens = Tokenize(line, indent);
        // tokens[0] is "cell"
        if (tokens.Count < 3) throw src.Error(indent + 1, "a cell line is 'cell ROW COLUMN option=value ...'");
        int row = ParseIndex(src, tokens[1], stage.m_row_cnt, "row");
        int column = ParseIndex(src, tokens[2], stage.m_column_cnt, "column");
        int index = row + column * stage.m_row_cnt;
        if (!byIndex.TryGetValue(index, out var cell))
            throw src.Error(tokens[1].col, $"cell {row} {column} is empty in the grid; options need a block");
        for (int t = 3; t < tokens.Count; t++)
        {
            var (tok, col) = tokens[t];
            // Splits at the first "=", so the ones inside "main=rotation(wait=0.5)" stay in the
            // value. A missing "=" and an empty name both fail the test below.
            int eq = tok.IndexOf('=');
            if (eq <= 0) throw src.Error(col, $"expected option=value, found '{tok}'");
            var key = tok[..eq];
            var value = tok[(eq + 1)..];
            int vcol = col + eq + 1;
            if (value.Length == 0) throw src.Error(vcol, $"'{key}' needs a value");
            switch (key)
            {
                case "material":
                    cell.m_material_id = Int(src, value, vcol, 0, 1000, key);
                    break;
                case "prop":
                    cell.m_back_prop = EnumOf<EProp>(src, value, vcol, key);
                    break;
                case "destroy_wait":
                    cell.m_destory_wait_time = Float(src, value, vcol, key);
                    break;
                case "fire_speed":
                    cell.m_fire_speed = EnumOf<ESpeed>(src, value, vcol, key);
                    break;
                case "swing_wait":
                    cell.m_swing_wait_time = Float(src, value, vcol, key);
                    break;
                case "swing_speed":
                    cell.m_swing_speed = EnumOf<ESpeed>(src, value, vcol, key);
                    break;
                case "swing_start":
                    cell.m_swing_start = EnumOf<EDirection>(src, value, vcol, key);
                    break;
                case "zipline":
                    // The line's far end is where its second post stands, usually in open air.
                    cell.m_link_zipline_id = Link(src, value, vcol, stage, byIndex, allow_empty: true);
                    break;
                case "portal":
                    cell.m_out_portal_id = Link(src, value, vcol, stage, byIndex);
                    break;
                case "trigger":
                    // The last argument makes Link refuse a target that isn't a trigger block.
                    cell.m_trigger_id = Link(src, value, vcol, stage, byIndex, true);
                    break;
                case "trigger2":
                    cell.m_trigger_id_2 = Link(src, value, vcol, stage, byIndex, true);
                    break;
                case "main":
                    // Slot 0 holds the main behaviour and slot 1 the sub one.
                    cell.m_behaviours[0] = Behaviour(src, value, vcol);
                    break;
                case "sub":
                    cell.m_behaviours[1] = Behaviour(src, value, vcol);
                    break;
                default:
                    throw src.Error(col, $"unknown cell option '{key}' (known: {string.Join(", ", ms_cell_options)})");
            }
        }
    }

    /// <summary>Splits on blanks outside parentheses, keeping the column of each token.</summary>
    static List<(string tok, int col)> Tokenize(string line, int indent)
    {
        var list = new List<(string, int)>();
        int depth = 0, start = -1;
        // Runs one step past the end and treats it as a blank, so that a token outside parentheses
        // that reaches the end of the line is added too.
        for (int k = 0; k <= line.Length; k++)
        {
            char c = k < line.Length ? line[k] : ' ';
            if (c == '(') depth++;
            else if (c == ')') depth--;
            // Blanks inside parentheses don't split, which keeps "main=rotation(wait=0.5, dir=Up)"
            // as one token. A link has no parentheses, so it must be written without blanks, as
            // "4,1".
            bool blank = (c == ' ' || c == '\t') && depth <= 0;
            if (blank)
            {
                if (start >= 0) list.Add((line[start..k], indent + 1 + start));
                start = -1;
            }
            else if (start < 0) start = k;
        }
        return list;
    }

    static int ParseIndex(Src src, (string tok, int col) t, int count, string what)
    {
        // NumberStyles.None refuses a sign, so the value can't be negative and only the upper
        // bound needs a test.
        if (!int.TryParse(t.tok, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v >= count)
            throw src.Error(t.col, $"the {what} must be 0 to {count - 1}, not '{t.tok}'");
        return v;
    }

    /// <summary>
    /// Both bounds are inclusive, and a number too large for an int fails the parse and gets the
    /// same message.
    /// </summary>
    static int Int(Src src, string v, int col, int min, int max, string key)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw src.Error(col, $"'{key}' must be a whole number from {min} to {max}, not '{v}'");
        return n;
    }

    static float Float(Src src, string v, int col, string key)
    {
        // The invariant culture makes "." the decimal point on any machine. NaN isn't below 0, so
        // IsFinite has to refuse it, along with infinity.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || f < 0 || !float.IsFinite(f))
            throw src.Error(col, $"'{key}' must be a number of seconds (0 or more), not '{v}'");
        return f;
    }

    /// <summary>
    /// The match is exact, so "True" and "1" are refused.
    /// </summary>
    static bool Bool(Src src, string v, int col, string key) => v switch
    {
        "true" => true,
        "false" => false,
        _ => throw src.Error(col, $"'{key}' must be true or false, not '{v}'"),
    };

    static T EnumOf<T>(Src src, string v, int col, string key) where T : struct, Enum
    {
        // Enum.TryParse would accept a number such as "2", so numbers are refused first and
        // sources have to use names. Case matters, and IsDefined stops combined values that match
        // no member.
        if (!int.TryParse(v, out _) && Enum.TryParse<T>(v, false, out var e) && Enum.IsDefined(e)) return e;
        throw src.Error(col, $"'{key}' must be one of {string.Join(", ", Enum.GetNames<T>())}, not '{v}'");
    }

    /// <summary>
    /// Turns "ROW,COLUMN" into a grid index: "4,1" in a grid 10 wide gives 14. Both numbers must
    /// lie inside the grid, even when allow_empty lets the target be a cell without a block.
    /// </summary>
    static int Link(Src src, string v, int col, x2bStage stage, Dictionary<int, GridEditor> byIndex, bool trigger = false, bool allow_empty = false)
    {
        var parts = v.Split(',');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int r) || r >= stage.m_row_cnt
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int c) || c >= stage.m_column_cnt)
            throw src.Error(col, $"a link is another cell as ROW,COLUMN inside the grid, not '{v}'");
        int index = r + c * stage.m_row_cnt;
        if (!byIndex.TryGetValue(index, out var target))
        {
            if (allow_empty) return index;
            throw src.Error(col, $"the linked cell {r},{c} is empty");
        }
        // Compares enum values by number, so the trigger kinds must stay together in EBlock, from
        // Block_Trigger_1 to Block_Trigger_5.
        if (trigger && target.m_block_type is < EBlock.Block_Trigger_1 or > EBlock.Block_Trigger_5)
            throw src.Error(col, $"the linked cell {r},{c} is {target.m_block_type}, not a trigger block");
        return index;
    }

    /// <summary>
    /// Works in three steps: splits the arguments into a dictionary, lets the matching kind read
    /// the ones it knows, then refuses names that kind doesn't take. An argument left out keeps the
    /// value the behaviour object was created with.
    /// </summary>
    static BlockBehaviour Behaviour(Src src, string v, int col)
    {
        int open = v.IndexOf('(');
        if (open <= 0 || !v.EndsWith(')'))
            throw src.Error(col, $"a behaviour is kind(name=value, ...), not '{v}'");
        var kindName = v[..open];
        var args = new Dictionary<string, (string value, int col)>();
        // The args entries hold the column of the value, so the column of the name is kept here
        // for the unknown-name error at the end.
        var nameCols = new Dictionary<string, int>();
        int p = open + 1;
        // Splits at each comma, so a value can't contain one; that is why waypoint lists use "|".
        foreach (var part in v[(open + 1)..^1].Split(','))
        {
            var a = part.Trim();
            // p is the offset of the current part within v, and the extra 1 added below skips the
            // comma. In "rotation(wait=0.5, dir=Up)" p starts at 9 and moves to 18; with one
            // leading blank, "dir" is at col + 19.
            int acol = col + p + (part.Length - part.TrimStart().Length);
            p += part.Length + 1;
            // Lets "rotation()" and a trailing comma through.
            if (a.Length == 0) continue;
            int eq = a.IndexOf('=');
            if (eq <= 0) throw src.Error(acol, $"expected name=value, found '{a}'");
            var argName = a[..eq].Trim();
            var argValue = a[(eq + 1)..];
            // A name given twice keeps its last value.
            args[argName] = (argValue.Trim(), acol + eq + 1 + (argValue.Length - argValue.TrimStart().Length));
            nameCols[argName] = acol;
        }
        BlockBehaviour b;
        string[] allowed;
        switch (kindName)
        {
            case "direction":
            {
                var d = new BlockBehaviourDirection();
                // The names in allowed must match the ones read below it, here and in the other
                // cases: a name that is only read is refused at the end, and one that is only
                // listed is accepted without effect.
                allowed = new[] { "dir" };
                if (args.TryGetValue("dir", out var a)) d.m_spawn_dir = EnumOf<EDirection>(src, a.value, a.col, "dir");
                b = d;
                break;
            }
            case "rotation":
            {
                var d = new BlockBehaviourRotation();
                allowed = new[] { "wait", "dir", "speed", "clockwise", "lerp" };
                if (args.TryGetValue("wait", out var a)) d.m_wait_time = Float(src, a.value, a.col, "wait");
                if (args.TryGetValue("dir", out a)) d.m_spawn_dir = EnumOf<EDirection>(src, a.value, a.col, "dir");
                if (args.TryGetValue("speed", out a)) d.m_rotation_speed = EnumOf<ESpeed>(src, a.value, a.col, "speed");
                if (args.TryGetValue("clockwise", out a)) d.m_clockwise = Bool(src, a.value, a.col, "clockwise");
                if (args.TryGetValue("lerp", out a)) d.m_lerp_mode = EnumOf<BlockBehaviourRotation.ELerpMode>(src, a.value, a.col, "lerp");
                b = d;
                break;
            }
            case "revolution":
            {
                var d = new BlockBehaviourRevolution();
                allowed = new[] { "wait", "dir", "speed", "clockwise", "pos", "distance" };
                if (args.TryGetValue("wait", out var a)) d.m_wait_time = Float(src, a.value, a.col, "wait");
                if (args.TryGetValue("dir", out a)) d.m_spawn_dir = EnumOf<EDirection>(src, a.value, a.col, "dir");
                if (args.TryGetValue("speed", out a)) d.m_rotation_speed = EnumOf<ESpeed>(src, a.value, a.col, "speed");
                if (args.TryGetValue("clockwise", out a)) d.m_clockwise = Bool(src, a.value, a.col, "clockwise");
                if (args.TryGetValue("pos", out a)) d.m_spawn_pos = EnumOf<EDirection>(src, a.value, a.col, "pos");
                if (args.TryGetValue("distance", out a)) d.m_distance = EnumOf<EDistance>(src, a.value, a.col, "distance");
                b = d;
                break;
            }
            case "waypoint":
            {
                var d = new BlockBehaviourWaypoint();
                allowed = new[] { "wait", "dir", "speed", "type", "delay", "reverse", "points" };
                if (args.TryGetValue("wait", out var a)) d.m_wait_time = Float(src, a.value, a.col, "wait");
                if (args.TryGetValue("dir", out a)) d.m_spawn_dir = EnumOf<EDirection>(src, a.value, a.col, "dir");
                if (args.TryGetValue("speed", out a)) d.m_move_speed = EnumOf<ESpeed>(src, a.value, a.col, "speed");
                if (args.TryGetValue("type", out a)) d.m_move_type = EnumOf<EMove>(src, a.value, a.col, "type");
                if (args.TryGetValue("delay", out a)) d.m_move_delay = EnumOf<ESpeed>(src, a.value, a.col, "delay");
                if (args.TryGetValue("reverse", out a)) d.m_reverse = Bool(src, a.value, a.col, "reverse");
                // "Up|Up|Right" adds three waypoints in that order. A wrong entry is reported at
                // the start of the list, not at its own column.
                if (args.TryGetValue("points", out a))
                    foreach (var pt in a.value.Split('|', StringSplitOptions.RemoveEmptyEntries))
                        d.m_waypoints.Add(EnumOf<EDirection>(src, pt.Trim(), a.col, "points"));
                // The stored count comes from the list itself, and is 0 when no points are given.
                d.m_waypoint_num = d.m_waypoints.Count;
                b = d;
                break;
            }
            case "blink":
            {
                var d = new BlockBehaviourBlink();
                allowed = new[] { "wait", "show", "show_time", "hide_time" };
                if (args.TryGetValue("wait", out var a)) d.m_wait_time = Float(src, a.value, a.col, "wait");
                if (args.TryGetValue("show", out a)) d.m_show = Bool(src, a.value, a.col, "show");
                if (args.TryGetValue("show_time", out a)) d.m_show_time = Float(src, a.value, a.col, "show_time");
                if (args.TryGetValue("hide_time", out a)) d.m_hide_time = Float(src, a.value, a.col, "hide_time");
                b = d;
                break;
            }
            case "switch":
            {
                var d = new BlockBehaviourSwitch();
                allowed = new[] { "show" };
                if (args.TryGetValue("show", out var a)) d.m_show = Bool(src, a.value, a.col, "show");
                b = d;
                break;
            }
            default:
                throw src.Error(col, $"unknown behaviour '{kindName}' (known: direction, rotation, revolution, waypoint, blink, switch)");
        }
        // Runs after the values were read, so a bad value is reported before an unknown name.
        foreach (var name in args.Keys)
            if (Array.IndexOf(allowed, name) < 0)
                throw src.Error(nameCols[name], $"{kindName} has no '{name}' (it takes {string.Join(", ", allowed)})");
        return b;
    }

    /// <summary>
    /// Parses without spans, as they describe the source text and aren't part of what WriteSet
    /// receives.
    /// </summary>
    public static byte[] Compile(string text, string file) => x2bStage.WriteSet(Parse(text, file));
}
