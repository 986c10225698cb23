/*
 * Draws the stage editor's interface afresh on each overlay pass and acts on a button in the same
 * call that draws it. Layout splits the window into bars, panels and the camera's view. OnOverlay
 * then paints the grid marks, the bars and panels over them, and last the help or one dialog.
 * Changes to the stage and its cells are handed to Edit or ResizeGrid, while the tool, the tab and
 * link picking are plain fields set on the spot. The drawing methods rely on the rectangles of the
 * latest Layout, where one without width means a panel that is not shown.
 */
using System.Globalization;
using System.Numerics;
using Quarnel.Content.Blocks;
using Quarnel.Engine;

namespace Quarnel.Content.Editor;

/// <summary>
/// What the editor draws over the stage: the top bar, the block palette, the cell inspector, the
/// status line, the authoring marks on the grid (lines, index labels, links, paths), the help and
/// the dialogs. Wide windows show the palette left and the inspector right of the grid; tall ones
/// put them below it, one at a time (Tab switches).
/// </summary>
public sealed partial class StageEditor
{
    /// <summary>
    /// Shared by the drawing methods here: it holds the pass's click and unit, and the rectangles
    /// in its m_blockers make PointerCaptured true, which keeps the pointer off the grid under a
    /// panel.
    /// </summary>
    public readonly EditorGui m_gui = new();
    /// <summary>Tall windows: 0 shows the palette, 1 the inspector.</summary>
    public int m_tab;
    /// <summary>
    /// Written by Layout alone. A default rectangle has zero width, and DrawPalette and
    /// DrawInspector return on that, so a panel is hidden by leaving its rectangle empty.
    /// </summary>
    public Rect m_top, m_status, m_palette_rect, m_inspector_rect, m_tabs_rect;
    /// <summary>
    /// How far the inspector's rows are shifted up, in pixels. The wheel changes it in
    /// DrawInspector, which stops it at zero so the first row cannot drift down from the panel's
    /// top.
    /// </summary>
    float m_inspector_scroll;
    /// <summary>
    /// The direction that the "add" side of a waypoint path appends. It belongs to the editor and
    /// not to the stage, so it is changed without Edit and is shared by the cells.
    /// </summary>
    EDirection m_next_point = EDirection.Right;

    /// <summary>
    /// The limit lies slightly below square: 800 × 800 counts as wide (800 &gt; 720), while 900 ×
    /// 1000 does not, because 900 is not greater than 900.
    /// </summary>
    bool Wide => Screen.Width > Screen.Height * 0.9f;

    /// <summary>True while a window over the grid (help, dialog) takes the pointer.</summary>
    public bool PointerCaptured => m_help_open || m_dialog != EDialog.None || m_gui.m_blockers.Exists(r => r.Contains(Input.MousePosition));

    /// <summary>
    /// Pixels per layout unit, taken from the shorter side so that both window shapes scale alike.
    /// 1920 × 1080 gives 2; the value stays 1 up to a short side of 540 and stops at 3 from 1620
    /// on.
    /// </summary>
    float Unit => System.Math.Clamp(MathF.Min(Screen.Width, Screen.Height) / 540f, 1f, 3f);

    /// <summary>Places the bars and panels for the window's shape and gives the camera what is left.</summary>
    void Layout()
    {
        float W = Screen.Width, H = Screen.Height, u = Unit;
        m_top = new Rect(0, 0, W, 44f * u);
        m_status = new Rect(0, H - 28f * u, W, 28f * u);
        Rect view;
        if (Wide)
        {
            float pw = 170f * u, iw = 250f * u;
            m_palette_rect = new Rect(0, m_top.YMax, pw, m_status.Y - m_top.YMax);
            m_inspector_rect = new Rect(W - iw, m_top.YMax, iw, m_status.Y - m_top.YMax);
            m_tabs_rect = default;
            view = Rect.MinMax(pw, m_top.YMax, W - iw, m_status.Y);
        }
        else
        {
            // The inspector's tab takes half the window's height and the palette's tab 36 percent.
            // Switching tabs therefore also resizes the view that the camera gets.
            float ph = MathF.Round(H * (m_tab == 1 ? 0.5f : 0.36f));
            // The tab strip is cut from the top of the panel's own height, so the view ends where
            // the strip begins and the body gets the remainder.
            m_tabs_rect = new Rect(0, m_status.Y - ph, W, 30f * u);
            var body = Rect.MinMax(0, m_tabs_rect.YMax, W, m_status.Y);
            // The panel that is not chosen gets an empty rectangle, which is the sign for its draw
            // method to do nothing.
            m_palette_rect = m_tab == 0 ? body : default;
            m_inspector_rect = m_tab == 1 ? body : default;
            view = Rect.MinMax(0, m_top.YMax, W, m_tabs_rect.Y);
        }
        // A play-test's readout (time and stars, then the ready, cleared or ouch line) has its own
        // band over the grid, so the stage is framed below it and no wall hides under it.
        if (m_playing) view = Rect.MinMax(view.X, view.Y + PlayBand * u, view.XMax, view.YMax);
        // Kept even when there is no camera, since PlayReadoutRects centres the readout on it. It
        // is stored after the play band has been taken off, which changes its top but not its
        // middle.
        m_play_view = view;
        if (m_camera != null) m_camera.m_view = view;
    }

    /// <summary>The band a play-test keeps for its readout, in units: a gap, the readout, a gap, the message line, a gap.</summary>
    const float PlayBand = 8f + 34f + 8f + 32f + 8f;

    /// <summary>
    /// The view of the latest Layout. Its width is zero until Layout has run, and PlayReadoutRects
    /// tests for that.
    /// </summary>
    Rect m_play_view;

    /// <summary>
    /// Runs the layout outside the overlay pass as well, so the camera's view follows a change of
    /// window, tab or play state made during the update.
    /// </summary>
    protected override void LateUpdate() => Layout();

    /// <summary>
    /// Gives the camera and the panels their rectangles before the first LateUpdate comes round.
    /// </summary>
    protected override void Start() => Layout();

    /// <summary>
    /// The order of calls is the order of layers: what is drawn later covers what came before. The
    /// grid marks go first so that the bars and panels hide any mark running under them.
    /// </summary>
    protected override void OnOverlay()
    {
        var fonts = RenderWorld.Current.Fonts;
        // Must precede the drawing, because the methods below read the unit and the click from
        // m_gui. The click is saved further down, after this call.
        m_gui.Begin(Unit, fonts);
        // Repeated here so that the rectangles match the tab, play state and window size at the
        // moment of drawing, even if one of them changed after LateUpdate.
        Layout();
        DrawGridMarks();
        // A window (the help, a dialog) lies over everything: the panels under it get no click.
        bool modal = m_help_open || m_dialog != EDialog.None;
        // The click is set aside, withheld from the bars and panels while a window is open, and
        // given back just before that window is drawn. Without the restore the window's own
        // buttons would get no click.
        bool click = m_gui.m_click;
        if (modal) m_gui.m_click = false;
        // A button here acts at once, so the test of m_playing that follows already sees its
        // effect. The modal flag was read earlier, so help opened from the bar appears in the next
        // pass.
        DrawTopBar();
        if (m_playing) DrawPlayStatus();
        else
        {
            DrawPalette();
            DrawInspector();
        }
        DrawStatus();
        if (!modal) return;
        m_gui.m_click = click;
        // Help goes before a dialog if both are set; the dialog stays pending and shows once the
        // help is closed.
        if (m_help_open) DrawHelp();
        else DrawDialog();
    }

    // ---- colours and names of the kinds -------------------------------------------------------

    /// <summary>The swatch colour of a kind in the palette.</summary>
    public static Color KindColor(EBlock k) => k switch
    {
        EBlock.Block_Empty => new Color(0.3f, 0.32f, 0.4f),
        EBlock.Block_Wall => KindColors.Wall,
        EBlock.Block_Spawn => KindColors.SpawnColor,
        EBlock.Block_Goal => KindColors.Characters[1],
        EBlock.Block_Result => KindColors.ResultColor,
        EBlock.Block_Star => KindColors.Star,
        EBlock.Block_Portal => KindColors.Portal[0],
        EBlock.Block_Trigger_1 => KindColors.TriggerPlate,
        EBlock.Block_Trigger_2 => KindColors.TriggerArea,
        EBlock.Block_Trigger_3 => KindColors.TriggerHidden,
        EBlock.Block_Trigger_4 => KindColors.TriggerZone,
        EBlock.Block_Trigger_5 => KindColors.Volt,
        EBlock.Block_Normal_1 => BlockPalette.TimeLines[1].Grass,
        EBlock.Block_Normal_2 => KindColors.Brick,
        EBlock.Block_Normal_3 => KindColors.Ice,
        EBlock.Block_Normal_4 => KindColors.Wood,
        EBlock.Block_Normal_5 => KindColors.Metal,
        EBlock.Block_Normal_Destroy_1 => KindColors.Sand,
        EBlock.Block_Normal_Destroy_2 => KindColors.Clay,
        EBlock.Block_Normal_Destroy_3 => KindColors.Slate,
        >= EBlock.Block_Jump_1 and <= EBlock.Block_Jump_5 => KindColors.Jump[k - EBlock.Block_Jump_1],
        >= EBlock.Block_Jump_Destroy_1 and <= EBlock.Block_Jump_Destroy_5 => Color.Lerp(KindColors.Jump[k - EBlock.Block_Jump_Destroy_1], KindColors.Sand, 0.3f),
        EBlock.Block_Trap_1 or EBlock.Block_Trap_2 => KindColors.Spike,
        EBlock.Block_Trap_3 or EBlock.Block_Trap_4 => KindColors.Lava,
        EBlock.Block_Trap_5 or EBlock.Block_Trap_6 => KindColors.Volt,
        EBlock.Block_Trap_7 or EBlock.Block_Trap_8 or EBlock.Block_Trap_9 => KindColors.Saw,
        EBlock.Block_Fire => KindColors.Cannon,
        EBlock.Block_Swing => KindColors.Seat,
        EBlock.Block_Hang_1 or EBlock.Block_Hang_2 => KindColors.Bar,
        EBlock.Block_Zipline => KindColors.Wheel,
        _ => Color.White,
    };

    /// <summary>A short mark drawn on a kind's swatch.</summary>
    public static string KindMark(EBlock k) => k switch
    {
        EBlock.Block_Empty => "x",
        EBlock.Block_Wall => "#",
        EBlock.Block_Spawn => "S",
        EBlock.Block_Goal => "G",
        EBlock.Block_Result => "R",
        EBlock.Block_Star => "*",
        EBlock.Block_Portal => "O",
        EBlock.Block_Trigger_1 => "Sw",
        >= EBlock.Block_Trigger_2 and <= EBlock.Block_Trigger_5 => "T" + (k - EBlock.Block_Trigger_1 + 1),
        >= EBlock.Block_Normal_1 and <= EBlock.Block_Normal_5 => "N" + (k - EBlock.Block_Normal_1 + 1),
        >= EBlock.Block_Normal_Destroy_1 and <= EBlock.Block_Normal_Destroy_3 => "C" + (k - EBlock.Block_Normal_Destroy_1 + 1),
        >= EBlock.Block_Jump_1 and <= EBlock.Block_Jump_5 => "J" + (k - EBlock.Block_Jump_1 + 1),
        >= EBlock.Block_Jump_Destroy_1 and <= EBlock.Block_Jump_Destroy_5 => "j" + (k - EBlock.Block_Jump_Destroy_1 + 1),
        >= EBlock.Block_Trap_1 and <= EBlock.Block_Trap_9 => "!" + (k - EBlock.Block_Trap_1 + 1),
        EBlock.Block_Fire => "F",
        EBlock.Block_Swing => "W",
        EBlock.Block_Hang_1 => "H1",
        EBlock.Block_Hang_2 => "H2",
        EBlock.Block_Zipline => "Z",
        _ => "?",
    };

    /// <summary>
    /// Picks dark or white text by the weighted brightness of the background. Yellow (1, 1, 0)
    /// gives 0.89 and gets dark ink; pure red gives 0.3 and gets white.
    /// </summary>
    static Color Ink(Color c) => c.R * 0.3f + c.G * 0.59f + c.B * 0.11f > 0.6f ? new Color(0.1f, 0.1f, 0.16f) : Color.White;

    // ---- top bar and status -------------------------------------------------------------------

    void DrawTopBar()
    {
        var g = m_gui;
        float u = g.u;
        g.Box(m_top, EditorGui.Panel);
        g.Block(m_top);
        float bw = 62f * u, pad = 6f * u, bh = m_top.Height - pad * 2f;
        // The buttons are laid from the right edge towards the left, so the first entry of the
        // array ends up rightmost. What remains on the left goes to the title.
        float x = m_top.XMax - pad - bw;
        // Built anew in each pass because labels and lit states depend on the current state. Play
        // sets m_play_start_chosen to -1 before it starts, so a start cell left from an earlier
        // test is not carried over.
        var buttons = new (string label, Action act, bool active)[]
        {
            ("Help", () => m_help_open = true, m_help_open),
            ("Verify", StartVerify, false),
            (m_playing ? "Stop" : "Play", () => { if (m_playing) Stop(); else { m_play_start_chosen = -1; Play(); } }, m_playing),
            ("Save", () => Save(), false),
            ("Open", OpenDialog, m_dialog == EDialog.Open),
        };
        foreach (var (label, act, active) in buttons)
        {
            if (g.Button(new Rect(x, m_top.Y + pad, bw, bh), label, active)) act();
            x -= bw + pad * 0.6f;
        }
        // After the loop x lies one step beyond the last button. The leftmost button starts at x +
        // bw + 0.6 pad and this rectangle ends at x + bw - 0.5 pad, which leaves a gap of 1.1 pad
        // between title and buttons.
        var titleRect = new Rect(pad * 1.5f, m_top.Y, x + bw - pad * 2f, m_top.Height);
        // Line one: the stage's name; line two: the file, the stage's place in it and whether it is verified.
        g.LabelIn(new Rect(titleRect.X, titleRect.Y + 2f * u, titleRect.Width, titleRect.Height * 0.55f), m_stage.m_name, 15f * u, EditorGui.Text);
        // Without a path the set is named "new set"; a star marks unsaved changes.
        string file = (m_path != null ? Path.GetFileName(m_path) : "new set") + (m_dirty ? "*" : "");
        // The stored index counts from zero and is shown from one. The count is raised to at least
        // 1, so a document without entries reads 1/1 and not 1/0.
        string where = $"·  {file}  {m_entry_index + 1}/{System.Math.Max(1, m_doc.m_entries.Count)}";
        bool verified = IsCurrentVerified;
        // The mark first, always whole; the file after it, cut to what is left.
        string badge = m_verify_running ? "verifying…" : verified ? "verified" : "not verified";
        float small = 11f * u;
        var line2 = new Rect(titleRect.X, titleRect.Y + titleRect.Height * 0.52f, titleRect.Width, titleRect.Height * 0.45f);
        // The badge's width is measured, so the file text starts right after it whichever of the
        // three words is shown. That text gets the rest, held at zero or more for narrow windows.
        float badgeW = g.Measure(badge, small) + 6f * u;
        g.LabelIn(new Rect(line2.X, line2.Y, badgeW, line2.Height), badge, small, verified ? EditorGui.Good : EditorGui.Accent);
        g.LabelIn(new Rect(line2.X + badgeW, line2.Y, MathF.Max(0f, line2.Width - badgeW), line2.Height), where, small, EditorGui.TextDim);
    }

    void DrawStatus()
    {
        var g = m_gui;
        float u = g.u;
        g.Box(m_status, EditorGui.Panel);
        g.Block(m_status);
        // One text is chosen by rank: an unexpired note, then the play-test keys, then the link
        // being picked, then the tool and the hovered cell. A note hides the others until its time
        // has passed.
        string text;
        Color color = EditorGui.TextDim;
        if (Time.RealtimeSinceStartup < m_note_until && m_note.Length > 0)
        {
            text = m_note;
            color = m_note_bad ? EditorGui.Bad : EditorGui.Text;
        }
        else if (m_playing)
            text = $"Play-test: {Keys(EControlAction.Left)} and {Keys(EControlAction.Right)} run, {Keys(EControlAction.Tap)} taps, R restarts, Enter or Esc back to editing";
        else if (m_link_pick is { } link) text = $"Click the cell the {EditorStage.LinkName(link)} link goes to (Esc cancels)";
        else
        {
            // A negative hover index means no cell is under the mouse; the cell part is then left
            // empty and the cell array is not read.
            string cell = m_hover_index >= 0 ? $"cell {m_stage.CellName(m_hover_index)} ({EditorStage.KindName(m_stage.m_cells[m_hover_index].m_block_type)})" : "";
            string tool = m_tool switch
            {
                ETool.Paint => "Paint " + EditorStage.KindName(m_selected_block),
                ETool.Erase => "Erase",
                ETool.Box => "Rectangle (Ctrl+C copies)",
                _ => "Select",
            };
            text = $"{tool}   {cell}   ·   F1 help";
        }
        g.LabelIn(m_status, text, 12f * u, color, 8f * u);
    }

    /// <summary>The player's keys for an action as the status line names them: "←/A".</summary>
    static string Keys(EControlAction a)
    {
        // An action has a first and a second key. With no second key bound the slash is left out,
        // so the text is "A" and not "A/".
        var second = ControlBindings.Key(a, 1);
        var first = ControlBindings.KeyName(ControlBindings.Key(a, 0));
        return second == KeyCode.None ? first : first + "/" + ControlBindings.KeyName(second);
    }

    /// <summary>
    /// Where a play-test's readout and its message line go: over the middle of the stage's view
    /// (beside the panels' room in a wide window), in the band the view leaves them.
    /// </summary>
    public (Rect Readout, Rect Message) PlayReadoutRects()
    {
        // The heights and gaps used here, 8 + 34 + 8 + 32 and a last 8, are the sum in PlayBand.
        // Change both together, or the message will reach into the stage or leave a gap above it.
        float u = Unit;
        // Falls back to the middle of the screen while no layout has given the view a width.
        float mid = m_play_view.Width > 0f ? m_play_view.X + m_play_view.Width * 0.5f : Screen.Width * 0.5f;
        var r = new Rect(mid - 90f * u, m_top.YMax + 8f * u, 180f * u, 34f * u);
        return (r, new Rect(mid - 190f * u, r.YMax + 8f * u, 380f * u, 32f * u));
    }

    void DrawPlayStatus()
    {
        var g = m_gui;
        float u = g.u;
        // The cast drops the fraction, so 12.9 seconds shows as "12 s" and the number changes when
        // a full second is over.
        string time = ((int)m_play_time).ToString(CultureInfo.InvariantCulture) + " s";
        var (r, m) = PlayReadoutRects();
        g.Box(r, EditorGui.Shade);
        g.LabelIn(r, $"{time}   stars {m_play_stars}", 18f * u, Color.White, 0f, center: true);
        // The waiting state is tested first, then the goal, then death, so a cleared run is
        // reported as cleared even if the dead flag is set too. During a normal run the message is
        // null and no box is drawn.
        string? msg = m_ready ? $"Press {Keys(EControlAction.Right)} to start" : m_play_goal ? $"Cleared with {m_play_stars} star{(m_play_stars == 1 ? "" : "s")}! Enter goes back"
            : m_play_dead ? "Ouch! R tries again, Enter goes back" : null;
        if (msg != null)
        {
            g.Box(m, new Color(0.09f, 0.11f, 0.17f, 0.85f));
            g.LabelIn(m, msg, 15f * u, m_play_goal ? EditorGui.Accent : Color.White, 0f, center: true);
        }
    }

    // ---- palette ----------------------------------------------------------------------------

    static readonly EBlock[] ms_palette_order = BuildPaletteOrder();

    /// <summary>
    /// Puts the empty kind first, which makes the first swatch the eraser, then adds the values
    /// from 1 up to EBlockCount - 1 in number order. A new kind inside that range gets a swatch
    /// without a change here.
    /// </summary>
    static EBlock[] BuildPaletteOrder()
    {
        var list = new List<EBlock> { EBlock.Block_Empty };
        for (int k = 1; k < Type.EBlockCount; k++) list.Add((EBlock)k);
        return list.ToArray();
    }

    void DrawPalette()
    {
        var r = m_palette_rect;
        // The strip is drawn before the width test, because with the other tab open the palette
        // has no rectangle but the strip must still be there.
        if (!Wide) DrawTabs();
        if (r.Width <= 0) return;
        var g = m_gui;
        float u = g.u, pad = 6f * u;
        g.Box(r, EditorGui.Panel);
        g.Block(r);
        var head = new Rect(r.X + pad, r.Y + pad * 0.5f, r.Width - pad * 2f, 24f * u);
        // While erasing, the heading names the empty kind; m_selected_block is left alone, so
        // going back to Paint resumes with the block used before.
        var shown = m_tool == ETool.Erase ? EBlock.Block_Empty : m_selected_block;
        g.Heading(head, "Blocks: " + EditorStage.KindName(shown));
        float top = head.YMax + pad;
        // The swatches are square and sized from the panel's width: four across in the narrow side
        // panel, eleven across in the full-width one. Their number of rows follows from that.
        int cols = Wide ? 4 : 11;
        float cell = (r.Width - pad * 2f) / cols;
        float size = cell - 4f * u;
        for (int i = 0; i < ms_palette_order.Length; i++)
        {
            var kind = ms_palette_order[i];
            // The index runs along a row and then down: with 4 columns, index 13 lands in column 1
            // of row 3, both counted from zero.
            var s = new Rect(r.X + pad + (i % cols) * cell + 2f * u, top + (i / cols) * cell + 2f * u, size, size);
            // Later swatches are never higher than this one, so the loop can stop at the first
            // that does not fit.
            if (s.YMax > r.YMax) break;
            // The eraser lights up by the tool alone, the others only while painting. With Select
            // or Box active no swatch is lit, although the selected block is remembered.
            bool chosen = kind == EBlock.Block_Empty ? m_tool == ETool.Erase : m_tool == ETool.Paint && kind == m_selected_block;
            // Drawn before the swatch and two units larger on each side, so only its rim stays
            // visible as a border.
            if (chosen) g.Box(new Rect(s.X - 2f * u, s.Y - 2f * u, s.Width + 4f * u, s.Height + 4f * u), EditorGui.Accent);
            var c = KindColor(kind);
            g.Box(s, c);
            if (g.Hover(s)) g.Frame(s, Color.White, MathF.Max(1f, u));
            g.LabelIn(s, KindMark(kind), 13f * u, Ink(c), 0f, center: true);
            if (g.Clicked(s))
            {
                // A swatch sets the tool as well as the kind, so a click on a block leaves Erase,
                // Select or Box and is ready to paint.
                if (kind == EBlock.Block_Empty) m_tool = ETool.Erase;
                else
                {
                    m_selected_block = kind;
                    m_tool = ETool.Paint;
                }
            }
        }
        // The tools under the swatches.
        float ty = top + ((ms_palette_order.Length + cols - 1) / cols) * cell + pad;
        var tools = new (string label, ETool tool)[] { ("Paint B", ETool.Paint), ("Erase E", ETool.Erase), ("Select V", ETool.Select), ("Box R", ETool.Box) };
        // Four buttons have three gaps of half a pad between them, which is the 1.5 pad taken off
        // here.
        float tw = (r.Width - pad * 2f - pad * 1.5f) / 4f;
        // The tools are shown as a complete row or not at all; in a panel too low for them the
        // tool is still chosen through m_tool elsewhere.
        if (ty + 28f * u <= r.YMax)
            for (int t = 0; t < tools.Length; t++)
                if (g.Button(new Rect(r.X + pad + t * (tw + pad * 0.5f), ty, tw, 26f * u), tools[t].label, m_tool == tools[t].tool, size: 11f * u))
                    m_tool = tools[t].tool;
    }

    /// <summary>
    /// A click sets m_tab at once, but the rectangles still belong to the tab laid out before. The
    /// other panel appears after the next Layout.
    /// </summary>
    void DrawTabs()
    {
        var g = m_gui;
        float u = g.u;
        var r = m_tabs_rect;
        g.Box(r, EditorGui.Panel);
        g.Block(r);
        float w = r.Width * 0.5f;
        if (g.Button(new Rect(r.X + 4f * u, r.Y + 3f * u, w - 6f * u, r.Height - 6f * u), "Blocks", m_tab == 0)) m_tab = 0;
        if (g.Button(new Rect(r.X + w + 2f * u, r.Y + 3f * u, w - 6f * u, r.Height - 6f * u), "Cell options (Tab)", m_tab == 1)) m_tab = 1;
    }

    // ---- inspector --------------------------------------------------------------------------

    static T Cycle<T>(T value, int step) where T : struct, Enum
    {
        var all = Enum.GetValues<T>();
        int i = Array.IndexOf(all, value);
        if (i < 0) i = 0;
        return all[((i + step) % all.Length + all.Length) % all.Length];
    }

    /// <summary>
    /// Like Cycle, but restricted to the given values in the given order. A current value outside
    /// the list counts as the first: among Random, Left, Right, a stage facing Up goes to Left on a
    /// step of 1.
    /// </summary>
    static T CycleOf<T>(T value, int step, params T[] among) where T : struct, Enum
    {
        int i = Array.IndexOf(among, value);
        if (i < 0) i = 0;
        return among[((i + step) % among.Length + among.Length) % among.Length];
    }

    /// <summary>
    /// Shows one decimal and a second if it is needed, with a point in any culture: 1.5 gives "1.5
    /// s" and 0.25 gives "0.25 s".
    /// </summary>
    static string Sec(float v) => v.ToString("0.0#", CultureInfo.InvariantCulture) + " s";

    /// <summary>
    /// Moves by a tenth of a second and rounds to hundredths, so float error does not build up over
    /// many clicks and a value such as 0.25 keeps its half step: 0.25 becomes 0.35. It stops at
    /// zero: 0.05 stepped down gives 0.
    /// </summary>
    static float StepSeconds(float v, int step) => MathF.Max(0f, MathF.Round((v + step * 0.1f) * 100f) / 100f);

    /// <summary>
    /// A cursor that hands out the inspector's rows from top to bottom. DrawInspector creates one
    /// per pass and passes it on to LinkRow and BehaviourRows, so their rows continue where the
    /// last one ended.
    /// </summary>
    sealed class Rows
    {
        public StageEditor E = null!;
        public Rect Area;
        public float Y, H, Pad;

        /// <summary>
        /// Moves the cursor on whether or not the row will be drawn. Callers must ask for the row
        /// before testing Visible, or the rows below would move up when one scrolls out of the
        /// panel.
        /// </summary>
        public Rect Next(float h = 0f)
        {
            var r = new Rect(Area.X + Pad, Y, Area.Width - Pad * 2f, h > 0 ? h : H);
            Y += r.Height + Pad * 0.5f;
            return r;
        }

        /// <summary>
        /// Demands that the whole row lies inside the area. Rows are not cut at the panel's edge,
        /// so one that is partly outside would paint over the bars; callers skip it and it takes no
        /// click.
        /// </summary>
        public bool Visible(Rect r) => r.Y >= Area.Y && r.YMax <= Area.YMax;
    }

    void DrawInspector()
    {
        var area = m_inspector_rect;
        if (!Wide && m_tab == 1) DrawTabs();
        if (area.Width <= 0) return;
        var g = m_gui;
        float u = g.u;
        g.Box(area, EditorGui.Panel);
        g.Block(area);
        // A positive wheel value lowers the scroll and so moves back towards the first row. It
        // acts only while the mouse is over the panel, which leaves the wheel elsewhere to others.
        if (g.Hover(area) && Input.MouseScrollDelta.Y != 0f) m_inspector_scroll = MathF.Max(0f, m_inspector_scroll - Input.MouseScrollDelta.Y * 30f * u);
        var rows = new Rows { E = this, Area = area, Y = area.Y + 6f * u - m_inspector_scroll, H = 26f * u, Pad = 6f * u };

        Rect R(float h = 0f) => rows.Next(h);
        bool Show(Rect r) => rows.Visible(r);
        int Step(string label, string value, bool bad = false)
        {
            // A hidden row reports no change, the same as a visible one that was not clicked, so
            // callers need a single test against zero.
            var r = R();
            return Show(r) ? g.Stepper(r, label, value, bad) : 0;
        }
        void Head(string text)
        {
            var r = R(24f * u);
            if (Show(r)) g.Heading(r, text);
        }

        // The stage.
        Head("Stage");
        // The name row works in two states. A click copies the stage's name into m_text_field,
        // which is then shown in its place; the save dialog shows the same field, so the two
        // cannot hold separate texts.
        var nameRow = R();
        if (Show(nameRow))
        {
            g.Box(nameRow, m_name_editing ? EditorGui.ButtonHover : EditorGui.PanelLight);
            // The caret is on for half a second and off for the next half. A space replaces it
            // while it is off.
            string shown = m_name_editing ? m_text_field + ((int)(Time.RealtimeSinceStartup * 2f) % 2 == 0 ? "|" : " ") : m_stage.m_name;
            g.LabelIn(nameRow, (m_name_editing ? "" : "Name  ") + shown, 13f * u, EditorGui.Text, 6f * u);
            if (g.Clicked(nameRow) && !m_name_editing)
            {
                m_name_editing = true;
                m_text_field = m_stage.m_name;
            }
        }
        // The pattern of the rows below: draw, then hand any change to Edit. The lambdas capture
        // the variable d itself, which the next row overwrites, so this code depends on Edit
        // running its action before it returns.
        int d = Step("Time limit", m_stage.m_time_limit + " s");
        // Moves in steps of five seconds within 5 to 600: from 600, a step up stays at 600.
        if (d != 0) Edit(() => m_stage.m_time_limit = System.Math.Clamp(m_stage.m_time_limit + d * 5, 5, 600));
        d = Step("Player faces", m_stage.m_spawn_dir.ToString());
        if (d != 0) Edit(() => m_stage.m_spawn_dir = CycleOf(m_stage.m_spawn_dir, d, EDirection.Random, EDirection.Left, EDirection.Right));
        // m_row_cnt counts the cells across and m_column_cnt the cells upwards, the reverse of
        // what the names suggest. DrawGridMarks uses them in the same sense.
        d = Step("Width", m_stage.m_row_cnt + " cells");
        if (d != 0) ResizeGrid(m_stage.m_row_cnt + d, m_stage.m_column_cnt);
        d = Step("Height", m_stage.m_column_cnt + " cells");
        if (d != 0) ResizeGrid(m_stage.m_row_cnt, m_stage.m_column_cnt + d);

        // Tested after the size rows, because a resize just made may leave the selected index
        // beyond the end of the smaller stage. A negative index means nothing is selected.
        if (m_selected_index < 0 || m_selected_index >= m_stage.Count)
        {
            var hint = R(40f * u);
            if (Show(hint)) g.LabelIn(hint, "Select a cell to see its options.", 12f * u, EditorGui.TextDim, 4f * u);
            return;
        }
        var cell = m_stage.m_cells[m_selected_index];
        var kind = cell.m_block_type;
        Head($"Cell {m_stage.CellName(m_selected_index)}: {EditorStage.KindName(kind)}");
        if (kind == EBlock.Block_Empty)
        {
            var hint = R(40f * u);
            if (Show(hint)) g.LabelIn(hint, "An empty cell has no options.", 12f * u, EditorGui.TextDim, 4f * u);
            return;
        }
        // m_blocks runs parallel to the stage's cells by index. The entry can be null, hence the
        // null tests below; the cell holds the settings and the block tells which of them apply.
        var block = m_blocks[m_selected_index];
        int materials = MaterialCount(kind);
        // With fewer than two looks there is nothing to choose, and skipping the row also keeps
        // the remainder below from dividing by zero.
        if (materials >= 2)
        {
            d = Step("Look", $"{cell.m_material_id + 1} of {materials}");
            // Wraps at both ends: with 3 looks, a step down from id 0 gives (-1 + 3) % 3 = 2,
            // shown as "3 of 3".
            if (d != 0) Edit(() => cell.m_material_id = ((cell.m_material_id + d) % materials + materials) % materials);
        }
        if (kind == EBlock.Block_Normal_1)
        {
            d = Step("Decoration", cell.m_back_prop == EProp.None ? "random" : cell.m_back_prop.ToString().Replace('_', ' '));
            if (d != 0) Edit(() => cell.m_back_prop = Cycle(cell.m_back_prop, d));
        }
        // The rows for timing and motion depend on the triggers the placed block has, not on a
        // list of kinds, so a kind that gains such a trigger gets its row without a change here.
        if (block?.DestroyTrigger != null)
        {
            d = Step("Crumble wait", Sec(cell.m_destory_wait_time));
            if (d != 0) Edit(() => cell.m_destory_wait_time = StepSeconds(cell.m_destory_wait_time, d));
        }
        if (block?.FireTrigger != null)
        {
            d = Step("Launch speed", cell.m_fire_speed.ToString());
            if (d != 0) Edit(() => cell.m_fire_speed = Cycle(cell.m_fire_speed, d));
        }
        if (block?.SwingTrigger != null)
        {
            d = Step("Swing wait", Sec(cell.m_swing_wait_time));
            if (d != 0) Edit(() => cell.m_swing_wait_time = StepSeconds(cell.m_swing_wait_time, d));
            d = Step("Swing speed", cell.m_swing_speed.ToString());
            if (d != 0) Edit(() => cell.m_swing_speed = Cycle(cell.m_swing_speed, d));
            d = Step("Swing starts", cell.m_swing_start.ToString());
            if (d != 0) Edit(() => cell.m_swing_start = CycleOf(cell.m_swing_start, d, EDirection.Left, EDirection.Right));
        }
        // The test of the kind keeps the row for a zipline or portal whose block is null or lacks
        // the trigger, so its link can still be seen and cleared.
        if (block?.ZiplineTrigger != null || kind == EBlock.Block_Zipline) LinkRow(rows, cell, EditorStage.ELink.Zipline, "Line to");
        if (block?.PortalTrigger != null || kind == EBlock.Block_Portal) LinkRow(rows, cell, EditorStage.ELink.Portal, "Sends to");
        LinkRow(rows, cell, EditorStage.ELink.Trigger, "Trigger");
        LinkRow(rows, cell, EditorStage.ELink.Trigger2, "Trigger 2");
        for (int slot = 0; slot < 2; slot++) BehaviourRows(rows, cell, slot);
    }

    /// <summary>
    /// Draws the link's target with a Pick and a Clear button, and under it a second row with the
    /// reason if the stage finds a problem with the link. Picking only arms m_link_pick; the target
    /// cell is not chosen here.
    /// </summary>
    void LinkRow(Rows rows, GridEditor cell, EditorStage.ELink kind, string label)
    {
        var g = m_gui;
        float u = g.u;
        var r = rows.Next();
        if (!rows.Visible(r)) return;
        int link = EditorStage.GetLink(cell, kind);
        // Read before the buttons act, so a link cleared in this pass still shows its old problem
        // until the next one.
        var problem = m_stage.LinkProblem(cell.m_index, link, kind);
        g.Box(r, EditorGui.PanelLight);
        float labelW = r.Width * 0.42f;
        g.LabelIn(new Rect(r.X, r.Y, labelW, r.Height), label, 13f * u, EditorGui.TextDim, 6f * u);
        float bw = 44f * u;
        var pick = new Rect(r.XMax - bw * 2f - 2f * u, r.Y, bw, r.Height);
        var clear = new Rect(r.XMax - bw, r.Y, bw, r.Height);
        // The value takes what lies between the label, 42 percent of the row, and the Pick button,
        // so it narrows with the panel while the buttons keep their width.
        var value = new Rect(r.X + labelW, r.Y, pick.X - r.X - labelW, r.Height);
        g.LabelIn(value, link < 0 ? "none" : m_stage.CellName(link), 13f * u, problem is { } p ? EditorGui.Bad : EditorGui.Text, 2f * u);
        // The button is a switch: pressed again for the same kind it cancels the pick, and for
        // another kind it replaces the pick under way.
        if (g.Button(pick, "Pick", m_link_pick == kind, size: 11f * u)) m_link_pick = m_link_pick == kind ? null : kind;
        // -1 stands for no link, the same sign that shows as "none". The button is enabled only
        // while there is a link to clear.
        if (g.Button(clear, "Clear", enabled: link >= 0, size: 11f * u)) Edit(() => EditorStage.SetLink(cell, kind, -1));
        if (problem is { } why)
        {
            var w = rows.Next(20f * u);
            if (rows.Visible(w)) g.LabelIn(w, why.message, 11f * u, EditorGui.Bad, 4f * u);
        }
    }

    /// <summary>
    /// The order in which the stepper offers the behaviours. A new behaviour must be added here to
    /// be selectable, and needs a case in BehaviourRows if it has settings.
    /// </summary>
    static readonly EBlockBehaviour[] ms_behaviour_kinds =
        { EBlockBehaviour.None, EBlockBehaviour.Direction, EBlockBehaviour.Rotation, EBlockBehaviour.Revolution, EBlockBehaviour.Waypoint, EBlockBehaviour.Blink, EBlockBehaviour.Switch };

    /// <summary>
    /// Shows one of the cell's two behaviour slots: first its type, then the settings of that type.
    /// An empty slot holds null and is shown as None.
    /// </summary>
    void BehaviourRows(Rows rows, GridEditor cell, int slot)
    {
        var g = m_gui;
        var b = cell.m_behaviours[slot];
        var kind = b?.GetBehaviourType() ?? EBlockBehaviour.None;
        int Step(string label, string value)
        {
            var r = rows.Next();
            return rows.Visible(r) ? g.Stepper(r, label, value) : 0;
        }
        int d = Step(slot == 0 ? "Behaviour" : "Second", kind.ToString());
        if (d != 0)
        {
            // A new type means a new object, so the settings of the former behaviour are dropped.
            // The method returns at once because b still refers to the replaced object, and its
            // rows would edit something the cell no longer holds.
            var next = CycleOf(kind, d, ms_behaviour_kinds);
            Edit(() => cell.m_behaviours[slot] = BlockBehaviour.Create(next));
            return;
        }
        // Chosen by the object's own type, which gives each case typed access to its settings.
        // Null matches no case, so an empty slot ends after its first row.
        switch (b)
        {
            case BlockBehaviourDirection x:
                d = Step("  Aims", x.m_spawn_dir.ToString());
                if (d != 0) Edit(() => x.m_spawn_dir = Cycle(x.m_spawn_dir, d));
                break;
            case BlockBehaviourRotation x:
                d = Step("  Wait", Sec(x.m_wait_time));
                if (d != 0) Edit(() => x.m_wait_time = StepSeconds(x.m_wait_time, d));
                d = Step("  Starts at", x.m_spawn_dir.ToString());
                if (d != 0) Edit(() => x.m_spawn_dir = Cycle(x.m_spawn_dir, d));
                d = Step("  Speed", x.m_rotation_speed.ToString());
                if (d != 0) Edit(() => x.m_rotation_speed = Cycle(x.m_rotation_speed, d));
                d = Step("  Turns", x.m_clockwise ? "clockwise" : "anticlockwise");
                if (d != 0) Edit(() => x.m_clockwise = !x.m_clockwise);
                d = Step("  Steps", x.m_lerp_mode.ToString().Replace('_', ' '));
                if (d != 0) Edit(() => x.m_lerp_mode = Cycle(x.m_lerp_mode, d));
                break;
            case BlockBehaviourRevolution x:
                d = Step("  Wait", Sec(x.m_wait_time));
                if (d != 0) Edit(() => x.m_wait_time = StepSeconds(x.m_wait_time, d));
                d = Step("  Faces", x.m_spawn_dir.ToString());
                if (d != 0) Edit(() => x.m_spawn_dir = Cycle(x.m_spawn_dir, d));
                d = Step("  Speed", x.m_rotation_speed.ToString());
                if (d != 0) Edit(() => x.m_rotation_speed = Cycle(x.m_rotation_speed, d));
                d = Step("  Circles", x.m_clockwise ? "clockwise" : "anticlockwise");
                if (d != 0) Edit(() => x.m_clockwise = !x.m_clockwise);
                d = Step("  Starts at", x.m_spawn_pos.ToString());
                if (d != 0) Edit(() => x.m_spawn_pos = Cycle(x.m_spawn_pos, d));
                // The enum's number is one less than the radius shown, so value 2 reads "3 cells".
                d = Step("  Radius", ((int)x.m_distance + 1) + " cells");
                if (d != 0) Edit(() => x.m_distance = Cycle(x.m_distance, d));
                break;
            case BlockBehaviourWaypoint x:
                d = Step("  Wait", Sec(x.m_wait_time));
                if (d != 0) Edit(() => x.m_wait_time = StepSeconds(x.m_wait_time, d));
                d = Step("  Speed", x.m_move_speed.ToString());
                if (d != 0) Edit(() => x.m_move_speed = Cycle(x.m_move_speed, d));
                d = Step("  Moves", x.m_move_type.ToString());
                if (d != 0) Edit(() => x.m_move_type = Cycle(x.m_move_type, d));
                d = Step("  Pause at ends", x.m_move_delay.ToString());
                if (d != 0) Edit(() => x.m_move_delay = Cycle(x.m_move_delay, d));
                d = Step("  Starts at end", x.m_reverse ? "yes" : "no");
                if (d != 0) Edit(() => x.m_reverse = !x.m_reverse);
                d = Step("  Next step", m_next_point.ToString());
                // Not passed to Edit, since it sets what the next added step will be and leaves
                // the stage as it is.
                if (d != 0) m_next_point = CycleOf(m_next_point, d, EDirection.Right, EDirection.Up, EDirection.Left, EDirection.Down);
                // The path is written as one letter per step, so right, right, up reads "R R U".
                string path = x.m_waypoints.Count == 0 ? "none" : string.Join(" ", x.m_waypoints.Select(p => p switch
                {
                    EDirection.Left => "L", EDirection.Right => "R", EDirection.Up => "U", EDirection.Down => "D", _ => "?",
                }));
                d = Step("  Path  < drop  add >", path);
                // The path changes at its end only: down removes the last step, up appends
                // m_next_point until there are 32. Both set m_waypoint_num to the list's length,
                // and any new code that edits the list has to do the same.
                if (d < 0 && x.m_waypoints.Count > 0) Edit(() => { x.m_waypoints.RemoveAt(x.m_waypoints.Count - 1); x.m_waypoint_num = x.m_waypoints.Count; });
                if (d > 0 && x.m_waypoints.Count < 32) Edit(() => { x.m_waypoints.Add(m_next_point); x.m_waypoint_num = x.m_waypoints.Count; });
                break;
            case BlockBehaviourBlink x:
                d = Step("  Wait", Sec(x.m_wait_time));
                if (d != 0) Edit(() => x.m_wait_time = StepSeconds(x.m_wait_time, d));
                d = Step("  Starts", x.m_show ? "shown" : "hidden");
                if (d != 0) Edit(() => x.m_show = !x.m_show);
                d = Step("  Shown for", Sec(x.m_show_time));
                // StepSeconds alone would allow zero. The shown and hidden times are held at 0.1
                // second or more, so neither phase of the blinking can be stepped down to no
                // length.
                if (d != 0) Edit(() => x.m_show_time = MathF.Max(0.1f, StepSeconds(x.m_show_time, d)));
                d = Step("  Hidden for", Sec(x.m_hide_time));
                if (d != 0) Edit(() => x.m_hide_time = MathF.Max(0.1f, StepSeconds(x.m_hide_time, d)));
                break;
            case BlockBehaviourSwitch x:
                d = Step("  Starts", x.m_show ? "shown" : "hidden");
                if (d != 0) Edit(() => x.m_show = !x.m_show);
                break;
        }
    }

    // ---- marks on the grid ----------------------------------------------------------------------

    void DrawGridMarks()
    {
        var cam = m_camera;
        // Without a camera positions cannot be turned into window points, and an empty stage would
        // give CellCenter(m_stage.Count - 1) an index of -1.
        if (cam == null || m_stage.Count == 0) return;
        var g = m_gui;
        float u = g.u;
        int rows = m_stage.m_row_cnt, cols = m_stage.m_column_cnt;
        float half = G * 0.5f;
        Vector2 W(Vector3 p) => cam.ToWindow(p);
        var view = cam.m_view;
        if (m_draw_grid && !m_playing)
        {
            var line = new Color(1f, 0.35f, 0.35f, 0.45f);
            // Two opposite outer corners of the grid: the first and last cells' centres, each
            // moved outwards by half. The grid lies in the plane of Y and Z, so X stays untouched.
            var a = CellCenter(0) - new Vector3(0f, half, half);
            var b = CellCenter(m_stage.Count - 1) + new Vector3(0f, half, half);
            // Runs to rows inclusive, because ten cells across need eleven lines.
            for (int r = 0; r <= rows; r++)
            {
                float z = a.Z + r * G;
                Clip(W(new Vector3(0f, a.Y, z)), W(new Vector3(0f, b.Y, z)), view, line, MathF.Max(1f, u));
            }
            for (int c = 0; c <= cols; c++)
            {
                float y = a.Y + c * G;
                Clip(W(new Vector3(0f, y, a.Z)), W(new Vector3(0f, y, b.Z)), view, line, MathF.Max(1f, u));
            }
        }
        float px = cam.CellPixels;
        // Changes every ten frames. It is used below to let the numbers of linked cells come and
        // go.
        bool blink = (m_frame / 10) % 2 == 0;
        for (int i = 0; i < m_stage.Count; i++)
        {
            var cell = m_stage.m_cells[i];
            if (cell.m_block_type == EBlock.Block_Empty) continue;
            var c = W(CellCenter(i));
            // Portal arrows run from this cell to its target, while the trigger arrows below run
            // from the trigger to this cell, the way the effect travels. The range tests skip -1
            // and ids that lie beyond the stage's end.
            if (cell.m_out_portal_id >= 0 && cell.m_out_portal_id < m_stage.Count) Arrow(c, W(CellCenter(cell.m_out_portal_id)), view, new Color(1f, 0.9f, 0.2f, 0.9f), 2f * u);
            if (cell.m_trigger_id >= 0 && cell.m_trigger_id < m_stage.Count) Arrow(W(CellCenter(cell.m_trigger_id)), c, view, new Color(1f, 0.3f, 0.9f, 0.9f), 2f * u);
            if (cell.m_trigger_id_2 >= 0 && cell.m_trigger_id_2 < m_stage.Count) Arrow(W(CellCenter(cell.m_trigger_id_2)), c, view, new Color(1f, 0.3f, 0.9f, 0.9f), 2f * u);
            if (cell.m_link_zipline_id >= 0 && cell.m_link_zipline_id < m_stage.Count && m_playing == false)
                Clip(c, W(CellCenter(cell.m_link_zipline_id)), view, new Color(1f, 1f, 1f, 0.6f), 1.5f * u);
            // A waypoint behaviour is drawn as its path, a revolution as a line from the cell to
            // where its block is now. The second needs the placed block, so it is left out when
            // that is null.
            foreach (var b in cell.m_behaviours)
            {
                if (b is BlockBehaviourWaypoint wp && wp.m_waypoints.Count > 0)
                {
                    // The path starts at the cell's centre and each direction adds one step to the
                    // last point, so R R U draws three joined lines. Each is clipped by itself,
                    // and a path that leaves the view can come back into it.
                    var p = CellCenter(i);
                    foreach (var step in wp.m_waypoints)
                    {
                        var q = p + BlockBehaviour.StepOf(step) * G;
                        Clip(W(p), W(q), view, new Color(0.3f, 1f, 1f, 0.9f), 2f * u);
                        p = q;
                    }
                }
                else if (b is BlockBehaviourRevolution && m_blocks[i] is { } rb)
                    Clip(c, W(rb.Transform.Position), view, Color.White, 1.5f * u);
            }
            // Numbers are left out on cells smaller than 20 pixels, where they would be too small
            // to read.
            if (!m_draw_index || m_playing || px < 20f) continue;
            // A linked cell's number is skipped during half of the blink, so it does not cover the
            // arrow lines all the time. A zipline link alone does not count here.
            bool linked = cell.m_trigger_id >= 0 || cell.m_trigger_id_2 >= 0 || cell.m_out_portal_id >= 0;
            if (linked && !blink) continue;
            bool bad = m_stage.Problems().Exists(p => p.Index == i && p.Fatal);
            float size = MathF.Min(px * 0.28f, 14f * u);
            var label = i.ToString(CultureInfo.InvariantCulture);
            // Just inside the cell's upper left corner. If this point is outside the view the
            // number is dropped, as text is not clipped here and would run into a panel.
            var tl = new Vector2(c.X - px * 0.46f, c.Y - px * 0.48f);
            if (!view.Contains(tl)) continue;
            // A pale copy, one pixel to the right and down, is drawn first so that the dark number
            // stays readable on dark blocks.
            g.Label(label, tl + new Vector2(1f, 1f), size, new Color(1f, 1f, 1f, 0.6f));
            g.Label(label, tl, size, bad ? new Color(0.85f, 0.05f, 0.05f) : new Color(0.05f, 0.05f, 0.1f, 0.85f));
        }
        if (m_playing) return;
        // Selection, rectangle and hover.
        void CellFrame(int index, Color color, float width)
        {
            // Accepts any index, so callers can pass -1 for no cell. A frame that overlaps the
            // view at all is drawn whole.
            if (index < 0 || index >= m_stage.Count) return;
            var c = W(CellCenter(index));
            var r = new Rect(c.X - px * 0.5f, c.Y - px * 0.5f, px, px);
            if (view.Overlaps(r)) g.Frame(r, color, width);
        }
        if (m_has_box)
        {
            // The two corners are stored in the order of the drag, so they are sorted first; a
            // drag to the left or downwards gives the same rectangle.
            int r0 = System.Math.Min(m_box_r0, m_box_r1), r1 = System.Math.Max(m_box_r0, m_box_r1);
            int c0 = System.Math.Min(m_box_c0, m_box_c1), c1 = System.Math.Max(m_box_c0, m_box_c1);
            // Columns grow upwards on the stage while window Y grows downwards. The upper left
            // corner therefore pairs the smallest r with the largest c, and the lower right one
            // does the opposite.
            var lo = W(CellCenter(m_stage.IndexOf(r0, c1)));
            var hi = W(CellCenter(m_stage.IndexOf(r1, c0)));
            var box = Rect.MinMax(lo.X - px * 0.5f, lo.Y - px * 0.5f, hi.X + px * 0.5f, hi.Y + px * 0.5f);
            g.Box(box.Intersect(view), new Color(0.3f, 0.7f, 1f, 0.22f));
            g.Frame(box.Intersect(view), new Color(0.3f, 0.7f, 1f, 0.9f), 2f * u);
        }
        if (m_hover_index >= 0 && !PointerCaptured)
        {
            CellFrame(m_hover_index, new Color(1f, 1f, 1f, 0.8f), MathF.Max(1f, u));
            // With Ctrl held, outlines the space a paste would take. The hovered cell is its lower
            // left corner: a clip 3 wide and 2 high reaches from -0.5 to +2.5 cells in x and from
            // -1.5 to +0.5 cells in y around that cell's centre.
            if (m_clip != null && (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)))
            {
                int r = m_hover_index % rows, c = m_hover_index / rows;
                var lo = W(CellCenter(m_hover_index));
                var box = Rect.MinMax(lo.X - px * 0.5f, lo.Y - px * (m_clip.m_columns - 0.5f), lo.X + px * (m_clip.m_rows - 0.5f), lo.Y + px * 0.5f);
                _ = r;
                _ = c;
                g.Frame(box.Intersect(view), new Color(0.3f, 1f, 0.5f, 0.9f), 2f * u);
            }
        }
        // Drawn last so that the selection's frame lies over the hover frame when both are on the
        // same cell.
        CellFrame(m_selected_index, EditorGui.Accent, 2.5f * u);
    }

    static void Clip(Vector2 a, Vector2 b, Rect view, Color c, float width)
    {
        // Lines stay inside the grid's view (a plain clip of the segment to the rectangle).
        if (!ClipSegment(ref a, ref b, view)) return;
        Overlay.DrawLine(a, b, width, c);
    }

    /// <summary>
    /// The shaft is clipped like any line, but the head is drawn only when its tip is inside the
    /// view, so no head appears where the shaft was merely cut off.
    /// </summary>
    static void Arrow(Vector2 from, Vector2 to, Rect view, Color c, float width)
    {
        Clip(from, to, view, c, width);
        var d = to - from;
        float len = d.Length();
        // A shaft shorter than one pixel has no usable direction, and the division below would
        // fail on a length of zero.
        if (len < 1f || !view.Contains(to)) return;
        d /= len;
        var n = new Vector2(-d.Y, d.X);
        // The head's size follows the line width. For an arrow pointing right with width 2, s is 8
        // and each barb ends 8 pixels back and 4.8 pixels to the side.
        float s = width * 4f;
        Overlay.DrawLine(to, to - d * s + n * s * 0.6f, width, c);
        Overlay.DrawLine(to, to - d * s - n * s * 0.6f, width, c);
    }

    /// <summary>
    /// Liang-Barsky clipping: t0 and t1 bound the part of the segment inside the rectangle, and
    /// each edge narrows them. From (-10, 5) to (10, 5) against x from 0 to 20, the left edge gives
    /// t = -10 / -20 = 0.5, so the line starts at (0, 5). On false both points keep their values.
    /// </summary>
    static bool ClipSegment(ref Vector2 a, ref Vector2 b, Rect r)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        bool Edge(float p, float q)
        {
            // p near zero means the segment runs parallel to this edge. It then stays or goes as a
            // whole, by the side it lies on, and the division is avoided.
            if (MathF.Abs(p) < 1e-9f) return q >= 0f;
            float t = q / p;
            // A negative p means the segment enters across this edge, which can raise t0; a
            // positive one means it leaves, which can lower t1. If the two would cross, no part is
            // inside.
            if (p < 0f) { if (t > t1) return false; if (t > t0) t0 = t; }
            else { if (t < t0) return false; if (t < t1) t1 = t; }
            return true;
        }
        if (!Edge(-d.X, a.X - r.XMin) || !Edge(d.X, r.XMax - a.X) || !Edge(-d.Y, a.Y - r.YMin) || !Edge(d.Y, r.YMax - a.Y)) return false;
        // The new start is held back because the end must still be computed from the old a.
        var a2 = a + d * t0;
        b = a + d * t1;
        a = a2;
        return true;
    }

    // ---- help and dialogs ---------------------------------------------------------------------

    static readonly (string keys, string what)[] ms_help =
    {
        ("Left click", "use the tool on a cell (drag to paint)"),
        ("B  /  E  /  V  /  R", "paint, erase, select, rectangle"),
        ("Space / C + click", "place the block / empty the cell"),
        ("1 – 9 held", "paint with that look of the block"),
        (",  /  .", "previous / next block kind"),
        ("Right drag, wheel", "move and zoom the view"),
        ("Middle click, Home", "frame the whole stage"),
        ("Ctrl+Z  /  Ctrl+Y", "undo / redo (also Ctrl+Shift+Z)"),
        ("Ctrl+C, X, V", "copy, cut, paste at the mouse"),
        ("Delete", "empty the selected cells"),
        ("Ctrl+arrows", "resize the grid (up to 15 × 19)"),
        ("Enter", "play-test from the spawn, and back"),
        ("P", "play-test from the cell under the mouse"),
        ("F5", "verify: prove the stage clears with 3 stars"),
        ("Ctrl+S  /  Ctrl+Shift+S", "save / save under a new name"),
        ("Ctrl+O  /  Ctrl+N", "open a set / add a stage to the set"),
        ("Page Up / Page Down", "previous / next stage of the set"),
        ("G  /  I  /  Tab", "grid lines, cell numbers, panels"),
        ("F1 or H", "this help (Esc closes)"),
    };

    void DrawHelp()
    {
        var g = m_gui;
        float u = g.u;
        g.Box(new Rect(0, 0, Screen.Width, Screen.Height), EditorGui.Shade);
        float w = MathF.Min(Screen.Width - 24f * u, 560f * u);
        float line = 22f * u;
        // The 19 entries need 70 + 19 × 22 + 50 = 538 units, and the window shrinks if the screen
        // is lower. At 540 pixels it gets 516, which still holds them all: the last row ends at
        // 468, above the limit of 472.
        float h = MathF.Min(Screen.Height - 24f * u, 70f * u + ms_help.Length * line + 50f * u);
        var r = new Rect((Screen.Width - w) * 0.5f, (Screen.Height - h) * 0.5f, w, h);
        g.Box(r, EditorGui.Panel);
        g.Frame(r, EditorGui.Accent, MathF.Max(1f, u));
        // Blocks the entire screen and not just the window, so a click beside it does not reach
        // the grid.
        g.Block(new Rect(0, 0, Screen.Width, Screen.Height));
        g.LabelIn(new Rect(r.X + 16f * u, r.Y + 10f * u, w - 32f * u, 30f * u), "Stage editor: keys and tools", 20f * u, EditorGui.Accent);
        float y = r.Y + 50f * u;
        float keyW = w * 0.42f;
        float size = MathF.Min(13f * u, line * 0.62f);
        foreach (var (keys, what) in ms_help)
        {
            // Keeps the bottom 44 units free for the button. On a very low screen the last entries
            // are dropped, while the button stays in place.
            if (y + line > r.YMax - 44f * u) break;
            g.LabelIn(new Rect(r.X + 16f * u, y, keyW, line), keys, size, EditorGui.Text);
            g.LabelIn(new Rect(r.X + 16f * u + keyW, y, w - keyW - 32f * u, line), what, size, EditorGui.TextDim);
            y += line;
        }
        // Closing the help with this button also calls MarkHelpSeen, in addition to clearing the
        // flag.
        if (g.Button(new Rect(r.XMax - 130f * u, r.YMax - 40f * u, 114f * u, 30f * u), "Got it"))
        {
            m_help_open = false;
            MarkHelpSeen();
        }
    }

    void DrawDialog()
    {
        var g = m_gui;
        float u = g.u;
        g.Box(new Rect(0, 0, Screen.Width, Screen.Height), EditorGui.Shade);
        g.Block(new Rect(0, 0, Screen.Width, Screen.Height));
        // Shared by the dialogs: 520 units, or less in a narrow window so that a margin of 12
        // units stays on each side.
        float w = MathF.Min(Screen.Width - 24f * u, 520f * u);
        switch (m_dialog)
        {
            case EDialog.Open:
            {
                // Sizes the window for 1 to 12 rows. An empty list still needs one row for its
                // message, and the 12 must match the limit of the loop below.
                int shown = System.Math.Max(1, System.Math.Min(m_open_list.Count, 12));
                float h = 110f * u + shown * 28f * u;
                var r = Window(w, h, "Open a stage set");
                float y = r.Y + 50f * u;
                if (m_open_list.Count == 0)
                    g.LabelIn(new Rect(r.X + 16f * u, y, w - 32f * u, 28f * u), "No stage sets yet: save one first.", 13f * u, EditorGui.TextDim);
                var user = UserFolder;
                for (int i = 0; i < m_open_list.Count && i < 12; i++)
                {
                    var f = m_open_list[i];
                    // A file counts as the user's own if its path begins with the user folder,
                    // compared exactly and with case; the label is the sole use of this test here.
                    string where = f.StartsWith(user, StringComparison.Ordinal) ? "mine" : "shipped";
                    if (g.Button(new Rect(r.X + 16f * u, y, w - 32f * u, 24f * u), $"{Path.GetFileName(f)}   ({where})", size: 13f * u))
                    {
                        // Closes before opening, so a dialog that Open may put up is not closed
                        // again. The return then ends the drawing of a list that is no longer
                        // current.
                        CloseDialog();
                        Open(f);
                        return;
                    }
                    y += 28f * u;
                }
                if (g.Button(new Rect(r.XMax - 116f * u, r.YMax - 40f * u, 100f * u, 30f * u), "Cancel")) CloseDialog();
                if (g.Button(new Rect(r.X + 16f * u, r.YMax - 40f * u, 130f * u, 30f * u), "New set"))
                {
                    CloseDialog();
                    NewSet();
                }
                break;
            }
            case EDialog.SaveName:
            {
                var r = Window(w, 170f * u, "Save as");
                g.LabelIn(new Rect(r.X + 16f * u, r.Y + 44f * u, w - 32f * u, 22f * u), "Name of the file in your stage folder:", 13f * u, EditorGui.TextDim);
                var field = new Rect(r.X + 16f * u, r.Y + 70f * u, w - 32f * u, 30f * u);
                g.Box(field, EditorGui.PanelLight);
                g.Frame(field, EditorGui.Accent, MathF.Max(1f, u));
                string caret = (int)(Time.RealtimeSinceStartup * 2f) % 2 == 0 ? "|" : "";
                // Shows the typed text after SafeFileName has been applied and with the extension
                // added, so the name can differ from the keys pressed.
                g.LabelIn(field, SafeFileName(m_text_field) + ".stage" + caret, 14f * u, EditorGui.Text, 8f * u);
                if (g.Button(new Rect(r.XMax - 116f * u, r.YMax - 44f * u, 100f * u, 30f * u), "Save", true)) ConfirmSaveName();
                if (g.Button(new Rect(r.XMax - 226f * u, r.YMax - 44f * u, 100f * u, 30f * u), "Cancel")) CloseDialog();
                break;
            }
            case EDialog.ConfirmOverwrite:
            {
                var r = Window(w, 170f * u, "Replace the file?");
                // The question needs a pending path; without one the name is left empty and the
                // dialog still works.
                var name = m_pending_save_path != null ? Path.GetFileName(m_pending_save_path) : "";
                g.LabelIn(new Rect(r.X + 16f * u, r.Y + 48f * u, w - 32f * u, 22f * u), $"{name} already exists,", 13f * u, EditorGui.Text);
                g.LabelIn(new Rect(r.X + 16f * u, r.Y + 70f * u, w - 32f * u, 22f * u), "or changed on disk since it was opened.", 13f * u, EditorGui.Text);
                if (g.Button(new Rect(r.XMax - 116f * u, r.YMax - 44f * u, 100f * u, 30f * u), "Replace", true)) ConfirmOverwrite();
                if (g.Button(new Rect(r.XMax - 226f * u, r.YMax - 44f * u, 100f * u, 30f * u), "Cancel")) CloseDialog();
                break;
            }
            case EDialog.FileError:
            {
                var r = Window(w, 220f * u, "This file has an error");
                // A missing message is treated as empty. The split below takes the first colon
                // followed by a space: "a.stage:3:7: bad end" is cut at index 11 into
                // "a.stage:3:7" and "bad end". Colons inside the place have no space after them
                // and are passed over.
                var msg = m_file_error ?? "";
                // The message as "file:line:column: reason", on two lines: where, then why.
                int cut = msg.IndexOf(": ", System.Math.Max(0, msg.LastIndexOf(':', System.Math.Max(0, msg.IndexOf(": ", StringComparison.Ordinal) - 1))), StringComparison.Ordinal);
                // Without such a colon the cut is -1: the place stays empty and the whole message
                // is shown as the reason.
                string where = cut > 0 ? msg[..cut] : "";
                string why = cut > 0 ? msg[(cut + 2)..] : msg;
                g.LabelIn(new Rect(r.X + 16f * u, r.Y + 44f * u, w - 32f * u, 22f * u), Path.GetFileName(where), 13f * u, EditorGui.Accent);
                g.LabelIn(new Rect(r.X + 16f * u, r.Y + 66f * u, w - 32f * u, 22f * u), why, 13f * u, EditorGui.Text);
                if (m_file_error_line != null)
                {
                    var code = new Rect(r.X + 16f * u, r.Y + 96f * u, w - 32f * u, 50f * u);
                    g.Box(code, new Color(0.04f, 0.05f, 0.08f, 1f));
                    // A tab becomes a single space, which keeps one character per column, so the
                    // column number still points at the right character.
                    string text = m_file_error_line.Replace('\t', ' ');
                    // The column counts from one and the index from zero. The clamp allows
                    // text.Length, so an error at the very end of the line is marked just behind
                    // its last character.
                    int col = System.Math.Clamp(m_file_error_column - 1, 0, text.Length);
                    // Keep the column in view on long lines.
                    int from = System.Math.Max(0, col - 30);
                    // At most 30 characters are kept before the marked one: index 50 starts the
                    // text at 20, while index 12 shows the line from its beginning.
                    var shown = text[from..];
                    float size = 13f * u;
                    g.Label(g.Fit(shown, size, code.Width - 12f * u), new Vector2(code.X + 6f * u, code.Y + 4f * u), size, EditorGui.Text);
                    // The mark is placed by measuring the text before the column, since the
                    // letters need not be equally wide. It must use the same size and the same
                    // starting character as the line above it.
                    float cx = code.X + 6f * u + g.Measure(shown[..System.Math.Min(shown.Length, col - from)], size);
                    g.Label("^", new Vector2(cx, code.Y + 24f * u), size, EditorGui.Bad);
                }
                g.LabelIn(new Rect(r.X + 16f * u, r.YMax - 72f * u, w - 32f * u, 22f * u), "The file was not changed. Fix it in a text editor and open it again.", 11f * u, EditorGui.TextDim);
                if (g.Button(new Rect(r.XMax - 116f * u, r.YMax - 44f * u, 100f * u, 30f * u), "OK", true)) CloseDialog();
                break;
            }
            case EDialog.Verify:
                DrawVerifyDialog(w);
                break;
        }
    }

    /// <summary>
    /// Draws a centred window with its title and returns its rectangle, from which each dialog
    /// places its own content. The shade behind it and the blocking of the pointer are done once in
    /// DrawDialog.
    /// </summary>
    Rect Window(float w, float h, string title)
    {
        var g = m_gui;
        float u = g.u;
        var r = new Rect((Screen.Width - w) * 0.5f, (Screen.Height - h) * 0.5f, w, h);
        g.Box(r, EditorGui.Panel);
        g.Frame(r, EditorGui.Accent, MathF.Max(1f, u));
        g.LabelIn(new Rect(r.X + 16f * u, r.Y + 8f * u, w - 32f * u, 30f * u), title, 18f * u, EditorGui.Accent);
        return r;
    }
}
