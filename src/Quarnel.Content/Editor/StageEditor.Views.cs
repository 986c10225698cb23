namespace Quarnel.Content.Editor;

/// <summary>The editor opened on one of its views, for pictures of it (<c>quarnel editor --view</c>).</summary>
public sealed partial class StageEditor
{
    /// <summary>help, palette, inspector or playtest; null for the editor as a player opens it.</summary>
    public static string? ms_view;
    bool m_view_applied;
    /// <summary>The play-test holds right by itself (a picture of a run under way).</summary>
    public bool m_auto_run;

    void ApplyView()
    {
        if (m_view_applied || ms_view == null || !m_blocks_built) return;
        m_view_applied = true;
        var shipped = ShippedFolder;
        switch (ms_view)
        {
            case "palette":
                m_help_open = false;
                m_tab = 0;
                m_selected_block = EBlock.Block_Jump_3;
                m_tool = ETool.Paint;
                if (shipped != null) Open(Path.Combine(shipped, "StageSet_1.stage"));
                break;
            case "inspector":
                m_help_open = false;
                m_tab = 1;
                if (shipped != null && Open(Path.Combine(shipped, "StageSet_2.stage")))
                {
                    // The first stage with a cell that has a behaviour or a link, that cell selected.
                    for (int k = 0; k < m_doc.m_entries.Count; k++)
                    {
                        var hit = m_doc.m_entries[k].m_stage.m_grids.FirstOrDefault(g => g.m_behaviours[0] != null || g.m_out_portal_id >= 0);
                        if (hit == null) continue;
                        GoToStage(k);
                        m_selected_index = hit.m_index;
                        m_tool = ETool.Select;
                        break;
                    }
                }
                break;
            case "playtest":
                m_help_open = false;
                if (shipped != null) Open(Path.Combine(shipped, "StageSet_1.stage"));
                GoToStage(2);
                m_auto_run = true;
                Play();
                break;
        }
    }
}
