/*
 * Adds two subcommands that turn the stage set and its stored solver measures into PNG pictures.
 * Atlas and Curve follow the same path: load the stages, look up the measures, work out a layout,
 * then pass a drawing closure to Sheet, which owns the window, the off-screen texture and the
 * export. Loading and argument checks come before Sheet, so a bad folder or chapter ends with an
 * exit code and no window. Stages and measures meet on the stage index counted from 0, while the
 * printed stage and chapter numbers count from 1.
 */
using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Quarnel.Content;
using Quarnel.Content.Solver;
using Quarnel.Engine;
using Quarnel.Engine.Raylib;
using Raylib_cs;
using R = Raylib_cs.Raylib;
using Color = Raylib_cs.Color;

namespace Quarnel.App.Commands;

/// <summary>
/// Sheets for judging the stage set at a glance: <c>stage atlas --chapter N</c> draws the ten
/// stages of a chapter as plans side by side (with the solver's measures under each), and
/// <c>stage curve</c> plots the difficulty measures over all stages. Both open a hidden window
/// (a display or Xvfb is needed) and save a PNG.
/// </summary>
public static class StageSheetCommands
{
    public static void Add(Command stage, TextWriter stdout, TextWriter stderr)
    {
        var chapter = new Option<int>("--chapter") { Description = "Chapter, from 1", Required = true };
        var shot = new Option<string>("--screenshot") { Description = "PNG to write", Required = true };
        var atlas = new Command("atlas", "Draw the ten stages of a chapter on one sheet");
        atlas.Options.Add(chapter);
        atlas.Options.Add(shot);
        // The option is required, so the parser reports a missing path before this action runs and
        // the ! holds. The int that comes back is the exit code.
        atlas.SetAction(parse => Atlas(parse.GetValue(chapter), parse.GetValue(shot)!, stdout, stderr));
        stage.Subcommands.Add(atlas);

        var shot2 = new Option<string>("--screenshot") { Description = "PNG to write", Required = true };
        var curve = new Command("curve", "Plot the solver's difficulty measures over all stages");
        curve.Options.Add(shot2);
        curve.SetAction(parse => Curve(parse.GetValue(shot2)!, stdout, stderr));
        stage.Subcommands.Add(curve);
    }

    /// <summary>
    /// Looks upward from the program's folder first and from the current directory second. Null
    /// means the message is already on stderr, so callers only return their exit code.
    /// </summary>
    static List<x2bStage>? Stages(TextWriter stderr)
    {
        var root = ResourceRegistry.FindDefaultRoot(AppContext.BaseDirectory) ?? ResourceRegistry.FindDefaultRoot(Directory.GetCurrentDirectory());
        if (root == null) { stderr.WriteLine("quarnel: the content folder (content/Resources) was not found"); return null; }
        return StageCommands.LoadStageSets(new ResourceRegistry { Root = root }, stderr);
    }

    /// <summary>
    /// A missing folder or table gives an empty dictionary, not an error: Atlas then prints "not
    /// measured" under its stages, while Curve refuses to draw. ToDictionary throws if the table
    /// holds two rows for one stage.
    /// </summary>
    static Dictionary<int, StageMeasure> Measures()
    {
        var content = ContentBuilder.FindContentRoot(Directory.GetCurrentDirectory()) ?? ContentBuilder.FindContentRoot(AppContext.BaseDirectory);
        var file = content == null ? null : Path.Combine(content, "solutions", "measures.tsv");
        return file != null && File.Exists(file) ? StageMeasures.Load(file).ToDictionary(m => m.Stage) : new();
    }

    /// <summary>Draws into an off-screen picture of the given size and writes it as a PNG.</summary>
    static int Sheet(int w, int h, string path, Action draw, TextWriter stdout, TextWriter stderr)
    {
        // Checked ahead of the first window call, so a machine with no display gets a message and
        // an exit code.
        if (!DisplayCheck.HasDisplay(out var why)) { stderr.WriteLine($"quarnel: {why}"); return Cli.ExitBadFile; }
        R.SetTraceLogLevel(TraceLogLevel.Error);
        // Flags take effect only when set before InitWindow. The window exists to provide a
        // graphics context; the size of the picture comes from the render texture, so 320 by 240
        // does not limit it.
        R.SetConfigFlags(ConfigFlags.HiddenWindow);
        R.InitWindow(320, 240, "Quarnel sheet");
        try
        {
            var target = R.LoadRenderTexture(w, h);
            // Whatever the closure draws lands in the texture until EndTextureMode, so draw must
            // not switch the target itself.
            R.BeginTextureMode(target);
            R.ClearBackground(new Color(246, 244, 238, 255));
            draw();
            R.EndTextureMode();
            var img = R.LoadImageFromTexture(target.Texture);
            // Render textures are stored bottom row first, so without the flip the PNG would be
            // upside down.
            R.ImageFlipVertical(ref img);
            // The result is kept until the image and texture are released, which has to happen
            // while the window's graphics context is still open.
            bool ok = R.ExportImage(img, path);
            R.UnloadImage(img);
            R.UnloadRenderTexture(target);
            if (!ok) { stderr.WriteLine($"quarnel: could not write {path}"); return Cli.ExitBadFile; }
            stdout.WriteLine($"saved {path}");
            return Cli.ExitOk;
        }
        finally { R.CloseWindow(); }
    }

    /// <summary>The colour a block kind is drawn in on a plan, and the letter on it (none for plain floor).</summary>
    static (Color, string) Look(EBlock k) => k switch
    {
        EBlock.Block_Wall => (new Color(90, 90, 100, 255), ""),
        EBlock.Block_Spawn => (new Color(20, 140, 120, 255), "S"),
        EBlock.Block_Goal => (new Color(40, 190, 90, 255), "G"),
        EBlock.Block_Result => (new Color(170, 230, 190, 255), ""),
        EBlock.Block_Star => (new Color(255, 200, 0, 255), "*"),
        EBlock.Block_Portal => (new Color(160, 80, 220, 255), "O"),
        >= EBlock.Block_Trigger_1 and <= EBlock.Block_Trigger_5 => (new Color(255, 120, 200, 255), "T"),
        >= EBlock.Block_Normal_1 and <= EBlock.Block_Normal_5 => (new Color(150, 110, 70, 255), ""),
        >= EBlock.Block_Normal_Destroy_1 and <= EBlock.Block_Normal_Destroy_3 => (new Color(205, 170, 120, 255), "%"),
        >= EBlock.Block_Jump_1 and <= EBlock.Block_Jump_5 => (new Color(40, 120, 230, 255), ((int)(k - EBlock.Block_Jump_1 + 1)).ToString(CultureInfo.InvariantCulture)),
        >= EBlock.Block_Jump_Destroy_1 and <= EBlock.Block_Jump_Destroy_5 => (new Color(120, 170, 240, 255), ((int)(k - EBlock.Block_Jump_Destroy_1 + 1)).ToString(CultureInfo.InvariantCulture)),
        >= EBlock.Block_Trap_1 and <= EBlock.Block_Trap_9 => (new Color(220, 50, 40, 255), "^"),
        EBlock.Block_Fire => (new Color(60, 60, 60, 255), "F"),
        EBlock.Block_Swing or EBlock.Block_Hang_1 or EBlock.Block_Hang_2 => (new Color(230, 140, 30, 255), "L"),
        EBlock.Block_Zipline => (new Color(0, 170, 170, 255), "Z"),
        _ => (new Color(200, 200, 200, 255), "?"),
    };

    static int Atlas(int chapter, string path, TextWriter stdout, TextWriter stderr)
    {
        var stages = Stages(stderr);
        if (stages == null) return Cli.ExitBadFile;
        // Chapter 3 gives first = 20, so stages 20 to 29. Chapter 0 would give -10, which the
        // chapter < 1 test below catches before it is used as an index.
        int first = (chapter - 1) * 10;
        if (chapter < 1 || first >= stages.Count)
        {
            // Adding 9 rounds up, so a last chapter that is not full still counts: 95 stages make
            // 10 chapters.
            stderr.WriteLine($"quarnel: there are {(stages.Count + 9) / 10} chapters; {chapter} is not one of them");
            return Cli.ExitUsage;
        }
        var measures = Measures();
        // A slot is a frame of 15 by 19 cells plus 30 pixels of gap and 90 for the two caption
        // lines: 360 by 508. Five columns and two rows make a sheet of 1820 by 1086.
        const int cell = 22, pw = 15 * cell + 30, ph = 19 * cell + 90;
        int w = 5 * pw + 20, h = 2 * ph + 70;
        return Sheet(w, h, path, () =>
        {
            R.DrawText($"Chapter {chapter}: stages {first + 1}-{System.Math.Min(stages.Count, first + 10)}", 20, 16, 30, new Color(40, 40, 50, 255));
            for (int i = 0; i < 10 && first + i < stages.Count; i++)
            {
                var s = stages[first + i];
                // Slots fill left to right, then down: i = 7 is column 2 of row 1, at x 740 and y
                // 568.
                int ox = 20 + (i % 5) * pw, oy = 60 + (i / 5) * ph;
                // Despite the names, m_row_cnt is the width and m_column_cnt the height. A stage 9
                // wide is 198 pixels across and starts 66 pixels into the frame; a low stage
                // stands on the frame's bottom edge.
                int gw = s.m_row_cnt * cell, gh = s.m_column_cnt * cell;
                // Centred in the frame every stage shares (15 x 19): narrow stages show as narrow.
                int gx = ox + (15 * cell - gw) / 2, gy = oy + 19 * cell - gh;
                R.DrawRectangleLines(ox - 2, oy - 2, 15 * cell + 4, 19 * cell + 4, new Color(200, 196, 186, 255));
                R.DrawRectangle(gx, gy, gw, gh, new Color(214, 234, 248, 255));
                foreach (var g in s.m_grids)
                {
                    // Cells are numbered along the width, then upward: in a stage 15 wide, index
                    // 32 is r = 2, c = 2. Row 0 is the bottom one, hence the reversed y on the
                    // next line.
                    int r = g.m_index % s.m_row_cnt, c = g.m_index / s.m_row_cnt;
                    int x = gx + r * cell, y = gy + (s.m_column_cnt - 1 - c) * cell;
                    var (col, letter) = Look(g.m_block_type);
                    // A cell that blinks, switches, moves or turns is marked, else it looks like a plain block.
                    if (letter.Length == 0 && (g.m_behaviours[0] != null || g.m_behaviours[1] != null)) letter = "~";
                    if (g.m_block_type == EBlock.Block_Star) R.DrawCircle(x + cell / 2, y + cell / 2, cell * 0.4f, col);
                    else R.DrawRectangle(x + 1, y + 1, cell - 2, cell - 2, col);
                    // The outline also marks blocks that have a letter of their own and so did not
                    // get the "~".
                    if (g.m_behaviours[0] != null || g.m_behaviours[1] != null) R.DrawRectangleLines(x + 1, y + 1, cell - 2, cell - 2, new Color(255, 255, 255, 255));
                    if (letter.Length > 0 && g.m_block_type != EBlock.Block_Star) R.DrawText(letter, x + 6, y + 4, 16, Color.White);
                    if (g.m_link_zipline_id >= 0 || g.m_out_portal_id >= 0)
                    {
                        // Both ids are cell indices in this same stage, negative for no link, so 0
                        // is a valid target. The zipline wins if both are set.
                        int to = g.m_link_zipline_id >= 0 ? g.m_link_zipline_id : g.m_out_portal_id;
                        int tr = to % s.m_row_cnt, tc = to / s.m_row_cnt;
                        R.DrawLineEx(new Vector2(x + cell / 2f, y + cell / 2f), new Vector2(gx + tr * cell + cell / 2f, gy + (s.m_column_cnt - 1 - tc) * cell + cell / 2f), 2f, col);
                    }
                }
                string label = $"{chapter}-{i + 1} (stage {first + i + 1})  {s.m_row_cnt}x{s.m_column_cnt}  TA {s.m_time_limit}s";
                R.DrawText(label, ox, oy + 19 * cell + 8, 16, new Color(40, 40, 50, 255));
                // A measured stage prints green when solved and red when not.
                if (measures.TryGetValue(first + i, out var m))
                    R.DrawText(string.Format(CultureInfo.InvariantCulture, "clear {0:0.0}s  presses {1}  window {2}/{3:0.0}", m.ClearTime, m.Presses, m.MinWindow, m.MeanWindow),
                        ox, oy + 19 * cell + 30, 16, m.Solved ? new Color(40, 120, 60, 255) : new Color(200, 40, 40, 255));
                else R.DrawText("not measured", ox, oy + 19 * cell + 30, 16, new Color(200, 40, 40, 255));
            }
        }, stdout, stderr);
    }

    static int Curve(string path, TextWriter stdout, TextWriter stderr)
    {
        var stages = Stages(stderr);
        if (stages == null) return Cli.ExitBadFile;
        var measures = Measures();
        if (measures.Count == 0) { stderr.WriteLine("quarnel: no measures (content/solutions/measures.tsv); run 'quarnel stage solve all --write'"); return Cli.ExitBadFile; }
        // At least one chapter's width, which also keeps dx from dividing by zero when no stages
        // were loaded.
        int n = System.Math.Max(stages.Count, 10);
        // The three plots start at y 84, 370 and 656; the last ends at 886, above the chapter
        // labels at 910.
        const int w = 1600, h = 940, left = 80, right = 40, top = 84, plot = 230, gapY = 56;
        float dx = (w - left - right) / (float)n;
        // Clear time and presses scale to the largest measured value, with floors of 10 and 5 so
        // the scale is never zero. The window scale is fixed at 12, and wider windows are drawn at
        // the top edge.
        var series = new (string name, Func<StageMeasure, double> get, double max, Color col)[]
        {
            ("clear time (s)", m => m.ClearTime, System.Math.Max(10, measures.Values.Max(m => m.ClearTime)), new Color(40, 110, 220, 255)),
            ("narrowest input window (frames)", m => m.MinWindow, 12, new Color(220, 90, 40, 255)),
            ("presses", m => m.Presses, System.Math.Max(5, measures.Values.Max(m => m.Presses)), new Color(40, 160, 90, 255)),
        };
        return Sheet(w, h, path, () =>
        {
            R.DrawText($"Difficulty over {stages.Count} stages (solver measures; chapter lines every 10)", left, 16, 26, new Color(40, 40, 50, 255));
            for (int k = 0; k < series.Length; k++)
            {
                var (name, get, max, col) = series[k];
                int y0 = top + k * (plot + gapY);
                R.DrawRectangle(left, y0, w - left - right, plot, new Color(255, 255, 255, 255));
                for (int c = 0; c <= n; c += 10) R.DrawLine(left + (int)(c * dx), y0, left + (int)(c * dx), y0 + plot, new Color(210, 210, 215, 255));
                for (int t = 0; t <= 4; t++)
                {
                    // Screen y grows downward, so values are subtracted from the plot's bottom. On
                    // the window plot the five lines read 0, 3, 6, 9 and 12.
                    int y = y0 + plot - plot * t / 4;
                    R.DrawLine(left, y, w - right, y, new Color(232, 232, 236, 255));
                    R.DrawText((max * t / 4).ToString("0.#", CultureInfo.InvariantCulture), 20, y - 8, 16, new Color(90, 90, 100, 255));
                }
                R.DrawText(name, left, y0 - 24, 20, col);
                Vector2? prev = null;
                double sum = 0; int count = 0, chapter = -1;
                for (int s = 0; s < n; s++)
                {
                    // Dropping prev breaks the curve at an unmeasured stage instead of bridging
                    // the gap.
                    if (!measures.TryGetValue(s, out var m)) { prev = null; continue; }
                    // The point sits in the middle of its stage's slot, between the chapter lines.
                    // Half of max lands 115 pixels above the bottom.
                    var p = new Vector2(left + (s + 0.5f) * dx, y0 + plot - (float)(System.Math.Min(max, get(m)) / max * plot));
                    if (prev is { } q) R.DrawLineEx(q, p, 2f, col);
                    R.DrawCircleV(p, 3f, m.Solved ? col : Color.Red);
                    prev = p;
                    // The chapter's mean, as a bar across its ten stages.
                    if (s / 10 != chapter) { chapter = s / 10; sum = 0; count = 0; }
                    sum += get(m); count++;
                    // The second test closes a chapter that is measured only in part: with
                    // measures ending at stage 23, the mean of 20 to 23 is drawn there.
                    if (s % 10 == 9 || !measures.ContainsKey(s + 1))
                    {
                        float y = y0 + plot - (float)(System.Math.Min(max, sum / count) / max * plot);
                        // The bar spans all ten slots however few stages it averages, and is
                        // translucent so the curve shows through.
                        R.DrawLineEx(new Vector2(left + chapter * 10 * dx, y), new Vector2(left + (chapter * 10 + 10) * dx, y), 3f, new Color(col.R, col.G, col.B, (byte)110));
                    }
                }
            }
            // One row of labels serves the three plots, since they share the same x scale.
            for (int c = 0; c < n; c += 10)
                R.DrawText($"ch {c / 10 + 1}", left + (int)(c * dx) + 4, h - 30, 16, new Color(90, 90, 100, 255));
        }, stdout, stderr);
    }
}
