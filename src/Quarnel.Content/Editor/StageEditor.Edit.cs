/*
 * Turns mouse strokes, panel actions and keys into edits of m_stage, and keeps the whole stage as
 * bytes before each edit so that it can be undone. BeginEdit stores that state and opens a stroke,
 * EndEdit closes it, and Edit wraps the pair around a single change; a change made outside the
 * pair gets no undo step of its own. Undo and Redo both go through Step, which moves snapshots
 * between the two lists. UpdateInput closes a stroke once the left button is up, finds the cell
 * under the mouse, then hands the keys to typing, play or the shortcuts.
 */
using Quarnel.Engine;

namespace Quarnel.Content.Editor;

/// <summary>The editing tools, undo and redo, copy and paste, and the keyboard shortcuts.</summary>
public sealed partial class StageEditor
{
    public enum ETool { Select, Paint, Erase, Box }

    public ETool m_tool = ETool.Paint;
    /// <summary>While set, the next click on the grid links the selected cell to the clicked one.</summary>
    public EditorStage.ELink? m_link_pick;
    public bool m_has_box;
    /// <summary>
    /// Two opposite corners, both inclusive and in no fixed order: a box dragged backwards has r1
    /// below r0, so users of them sort first. They mean something only while m_has_box is set.
    /// </summary>
    public int m_box_r0, m_box_c0, m_box_r1, m_box_c1;
    /// <summary>
    /// Holds clones of the cells, so later edits do not alter it. LoadEntry leaves it in place,
    /// which lets a copy be pasted into another stage of the set.
    /// </summary>
    public EditorStage.Clip? m_clip;
    /// <summary>
    /// Index of the cell under the mouse, worked out again in each UpdateInput; -1 when the mouse
    /// is off the grid.
    /// </summary>
    public int m_hover_index = -1;

    /// <summary>
    /// Oldest first: the last entry is the next one to restore, and each entry is a complete stage.
    /// </summary>
    public readonly List<byte[]> m_undo = new();
    public readonly List<byte[]> m_redo = new();
    /// <summary>
    /// True from BeginEdit to EndEdit; meanwhile the last undo entry is the stage as it was before
    /// the stroke.
    /// </summary>
    bool m_stroke_open;
    /// <summary>True when the stage differs from what was last saved or opened.</summary>
    public bool m_dirty;
    const int m_max_undo = 200;

    public byte[] Snapshot() => m_stage.Snapshot();

    /// <summary>Marks the start of an edit: the state before it becomes an undo step (once per mouse stroke).</summary>
    public void BeginEdit()
    {
        // A held button may ask again every frame; only the first call stores a state, so the
        // whole stroke is one step.
        if (m_stroke_open) return;
        m_undo.Add(Snapshot());
        if (m_undo.Count > m_max_undo) m_undo.RemoveAt(0);
        // The redo states followed from the stage as it was before this edit, so they no longer
        // fit.
        m_redo.Clear();
        m_stroke_open = true;
        m_dirty = true;
        OnStageEdited();
    }

    public void EndEdit()
    {
        // UpdateInput calls this in every frame with the button up, so having no open stroke is
        // the normal case.
        if (!m_stroke_open) return;
        m_stroke_open = false;
        // A stroke that changed nothing leaves no step.
        if (m_undo.Count > 0 && m_undo[^1].AsSpan().SequenceEqual(Snapshot())) m_undo.RemoveAt(m_undo.Count - 1);
    }

    /// <summary>One whole edit made outside a mouse stroke (a panel button, a shortcut).</summary>
    public void Edit(Action change)
    {
        // An open stroke must be closed first, or BeginEdit would return early and this change
        // would melt into the stroke's undo step.
        EndEdit();
        BeginEdit();
        change();
        EndEdit();
        ApplyModifiedProperties();
    }

    public bool Undo()
    {
        if (!Step(m_undo, m_redo)) return false;
        ms_log?.Invoke($"undone ({m_undo.Count} more to undo)");
        return true;
    }

    public bool Redo()
    {
        if (!Step(m_redo, m_undo)) return false;
        ms_log?.Invoke($"redone ({m_redo.Count} more to redo)");
        return true;
    }

    /// <summary>
    /// Swaps the present stage for the last snapshot of one list and stores the present one in the
    /// other. With 3 undo steps and no redo, one undo leaves 2 and 1, so the sum stays the same.
    /// </summary>
    bool Step(List<byte[]> from, List<byte[]> to)
    {
        // Closes an open stroke first, so that an undo takes back that stroke alone.
        EndEdit();
        if (from.Count == 0 || m_playing) return false;
        to.Add(Snapshot());
        var snap = from[^1];
        from.RemoveAt(from.Count - 1);
        RestoreSnapshot(snap);
        m_dirty = true;
        OnStageEdited();
        return true;
    }

    /// <summary>Puts a snapshot back and shows it (a new grid when the size changed).</summary>
    void RestoreSnapshot(byte[] snap)
    {
        // Read before Restore, which overwrites the size; the comparison below needs the old one.
        int rows = m_stage.m_row_cnt, columns = m_stage.m_column_cnt;
        int selected = m_selected_index;
        m_stage.Restore(snap);
        if (rows != m_stage.m_row_cnt || columns != m_stage.m_column_cnt)
        {
            RebuildGrid();
        }
        else
        {
            // Restore puts in another cell array, so each cell gets its m_center again from its
            // index.
            for (int i = 0; i < m_stage.m_cells.Length; i++) m_stage.m_cells[i].m_center = CellCenter(i);
            m_selected_index = selected;
        }
        ApplyModifiedProperties();
    }

    public void ResizeGrid(int rows, int columns)
    {
        // Without this, an open stroke would keep BeginEdit from adding a step, and the removal
        // below would take the stroke's own step.
        EndEdit();
        var before = Snapshot();
        BeginEdit();
        if (!m_stage.Resize(rows, columns))
        {
            // Resize clamps the size and returns false when it stays the same: asking for 16 rows
            // at the limit of 15 ends here. The step just added is taken back.
            m_undo.RemoveAt(m_undo.Count - 1);
            m_stroke_open = false;
            return;
        }
        m_stroke_open = false;
        _ = before;
        // The corners were rows and columns of the old grid and may lie outside the new one.
        m_has_box = false;
        RebuildGrid();
        ApplyModifiedProperties();
    }

    // ---- copy and paste -----------------------------------------------------------------------

    (int r0, int c0, int r1, int c1)? CopyArea()
    {
        // The box wins over the selected cell.
        if (m_has_box) return (m_box_r0, m_box_c0, m_box_r1, m_box_c1);
        if (m_selected_index >= 0)
        {
            // Undoes IndexOf (row + column * rows): with 15 rows, index 47 is row 2, column 3.
            int r = m_selected_index % m_stage.m_row_cnt, c = m_selected_index / m_stage.m_row_cnt;
            return (r, c, r, c);
        }
        return null;
    }

    public bool CopySelection()
    {
        if (CopyArea() is not { } a) return false;
        m_clip = m_stage.Copy(a.r0, a.c0, a.r1, a.c1);
        Notify($"Copied {m_clip.m_rows} × {m_clip.m_columns} cells. Ctrl+V pastes them at the mouse.", false);
        return true;
    }

    public bool EraseSelection()
    {
        if (CopyArea() is not { } a) return false;
        Edit(() =>
        {
            // Sorts the corners, since a box may have been dragged in any direction. Place also
            // clears portal and trigger links that point at an emptied cell.
            for (int c = System.Math.Min(a.c0, a.c1); c <= System.Math.Max(a.c0, a.c1); c++)
                for (int r = System.Math.Min(a.r0, a.r1); r <= System.Math.Max(a.r0, a.r1); r++)
                    m_stage.Place(m_stage.IndexOf(r, c), EBlock.Block_Empty);
        });
        return true;
    }

    /// <summary>Pastes the copied cells with their bottom-left corner at the cell under the mouse (or the selected one).</summary>
    public bool PasteAt(int index)
    {
        // Index -1 arrives here when no cell is hovered or selected.
        if (m_clip == null || index < 0 || index >= m_stage.Count) return false;
        int r = index % m_stage.m_row_cnt, c = index / m_stage.m_row_cnt;
        bool changed = false;
        Edit(() => changed = m_stage.Paste(m_clip, r, c));
        if (!changed) m_undo.RemoveAt(m_undo.Count - 1);
        return changed;
    }

    // ---- links --------------------------------------------------------------------------------

    /// <summary>Links the selected cell to <paramref name="target"/>; a link the game could not use is refused with the reason.</summary>
    public bool SetLink(EditorStage.ELink kind, int target)
    {
        if (m_selected_index < 0) return false;
        var cell = m_stage.m_cells[m_selected_index];
        if (m_stage.LinkProblem(m_selected_index, target, kind) is { } why)
        {
            // Problems that are not fatal refuse the link too, such as a cell linked to itself.
            // This comes before Edit, so a refusal leaves no undo step.
            Notify($"Cannot link {EditorStage.LinkName(kind)}: {why.message}.", true);
            return false;
        }
        Edit(() => EditorStage.SetLink(cell, kind, target));
        Notify($"{Cap(EditorStage.LinkName(kind))} link set to cell {m_stage.CellName(target)}.", false);
        return true;
    }

    static string Cap(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    // ---- the grid pointer ---------------------------------------------------------------------

    /// <summary>The left button on a grid cell (every frame while held; <paramref name="down"/> on the press).</summary>
    public void OnGridPointer(int row, int column, bool down)
    {
        if (m_playing) return;
        // IndexOf checks no range, so the row and column must already be inside the grid.
        int index = m_stage.IndexOf(row, column);
        if (m_link_pick is { } link)
        {
            if (!down) return;
            // Cleared before the attempt, so a pick lasts for one press even if the link is
            // refused.
            m_link_pick = null;
            SetLink(link, index);
            return;
        }
        if (m_tool == ETool.Box)
        {
            if (down)
            {
                // The press fixes this corner and the other follows the mouse while the button is
                // held; a plain click gives a box of one cell.
                m_box_r0 = row;
                m_box_c0 = column;
                m_has_box = true;
            }
            m_box_r1 = row;
            m_box_c1 = column;
            m_selected_index = index;
            return;
        }
        if (down) m_has_box = false;
        OnMousePressing(row, column);
    }

    // ---- shortcuts ----------------------------------------------------------------------------

    static bool Ctrl => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
    static bool Shift => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    void UpdateInput()
    {
        if (!Input.GetMouseButton(0)) EndEdit();
        m_hover_index = -1;
        if (m_camera?.PlanePoint(Input.MousePosition) is { } p && GetBlockCoord(p, out int hr, out int hc))
            m_hover_index = m_stage.IndexOf(hr, hc);

        if (TypingText)
        {
            // Typing takes the keys before play and the shortcuts see them, so a letter in a name
            // does not also switch tools.
            UpdateTyping();
            return;
        }
        if (m_playing)
        {
            if (Input.GetKeyDown(KeyCode.Escape) || (Input.GetKeyDown(KeyCode.Return) && !m_ready)) Stop();
            else if (Input.GetKeyDown(KeyCode.R))
            {
                int from = m_play_start_chosen;
                Stop();
                Play(from);
            }
            return;
        }
        if (Input.GetKeyDown(KeyCode.F1) || Input.GetKeyDown(KeyCode.H))
        {
            m_help_open = !m_help_open;
            if (!m_help_open) MarkHelpSeen();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Each press of Escape undoes one layer: help, dialog, link pick, box, and last the
            // selection.
            if (m_help_open)
            {
                m_help_open = false;
                MarkHelpSeen();
            }
            else if (m_dialog != EDialog.None) CloseDialog();
            else if (m_link_pick != null) m_link_pick = null;
            else if (m_has_box) m_has_box = false;
            else m_selected_index = -1;
            return;
        }
        if (m_help_open || m_dialog != EDialog.None) return;

        if (Ctrl)
        {
            if (Input.GetKeyDown(KeyCode.Z)) { if (Shift) Redo(); else Undo(); }
            else if (Input.GetKeyDown(KeyCode.Y)) Redo();
            else if (Input.GetKeyDown(KeyCode.C)) CopySelection();
            else if (Input.GetKeyDown(KeyCode.X)) { if (CopySelection()) EraseSelection(); }
            else if (Input.GetKeyDown(KeyCode.V)) PasteAt(m_hover_index >= 0 ? m_hover_index : m_selected_index);
            else if (Input.GetKeyDown(KeyCode.S)) Save(saveAs: Shift);
            else if (Input.GetKeyDown(KeyCode.O)) OpenDialog();
            else if (Input.GetKeyDown(KeyCode.N)) NewStageInSet();
            else if (Input.GetKeyDown(KeyCode.Q)) Quit();
            else if (Input.GetKeyDown(KeyCode.LeftArrow)) ResizeGrid(m_stage.m_row_cnt - 1, m_stage.m_column_cnt);
            else if (Input.GetKeyDown(KeyCode.RightArrow)) ResizeGrid(m_stage.m_row_cnt + 1, m_stage.m_column_cnt);
            else if (Input.GetKeyDown(KeyCode.UpArrow)) ResizeGrid(m_stage.m_row_cnt, m_stage.m_column_cnt + 1);
            else if (Input.GetKeyDown(KeyCode.DownArrow)) ResizeGrid(m_stage.m_row_cnt, m_stage.m_column_cnt - 1);
            // Leaves even when no shortcut matched, so Ctrl+V pastes without also choosing the
            // Select tool as plain V does.
            return;
        }
        // Forgets a start picked earlier with P, so that R during this play does not go back to
        // it.
        if (Input.GetKeyDown(KeyCode.Return)) { m_play_start_chosen = -1; Play(); }
        else if (Input.GetKeyDown(KeyCode.P) && (m_hover_index >= 0 || m_selected_index >= 0))
        {
            m_play_start_chosen = m_hover_index >= 0 ? m_hover_index : m_selected_index;
            Play(m_play_start_chosen);
        }
        else if (Input.GetKeyDown(KeyCode.B)) m_tool = ETool.Paint;
        else if (Input.GetKeyDown(KeyCode.E)) m_tool = ETool.Erase;
        else if (Input.GetKeyDown(KeyCode.V)) m_tool = ETool.Select;
        else if (Input.GetKeyDown(KeyCode.R)) m_tool = ETool.Box;
        else if (Input.GetKeyDown(KeyCode.G)) m_draw_grid = !m_draw_grid;
        else if (Input.GetKeyDown(KeyCode.I)) m_draw_index = !m_draw_index;
        else if (Input.GetKeyDown(KeyCode.Tab)) m_tab = m_tab == 0 ? 1 : 0;
        else if (Input.GetKeyDown(KeyCode.Delete) || Input.GetKeyDown(KeyCode.Backspace)) EraseSelection();
        else if (Input.GetKeyDown(KeyCode.Comma)) PickKind(-1);
        else if (Input.GetKeyDown(KeyCode.Period)) PickKind(1);
        else if (Input.GetKeyDown(KeyCode.F5)) StartVerify();
        else if (Input.GetKeyDown(KeyCode.PageUp)) GoToStage(m_entry_index - 1);
        else if (Input.GetKeyDown(KeyCode.PageDown)) GoToStage(m_entry_index + 1);
    }

    /// <summary>The start the author picked with P (−1: a spawn), so R restarts from the same place.</summary>
    int m_play_start_chosen = -1;

    void PickKind(int step)
    {
        // Steps round the kinds 1 to N, where N is EBlockCount - 1, and never lands on 0. From 1,
        // a step of -1 gives (0 - 1 + N) % N + 1 = N; from N, a step of 1 gives 1. Adding N
        // matters because % keeps the sign of a negative number in C#.
        int k = ((int)m_selected_block - 1 + step + (Type.EBlockCount - 1)) % (Type.EBlockCount - 1) + 1;
        m_selected_block = (EBlock)k;
        m_tool = ETool.Paint;
    }
}
