namespace Quarnel;

/// <summary>
/// Options added after the save's fixed layout travel at its end as named blocks: a name, a
/// byte length and the block's bytes. A reader skips the blocks it does not know and a save
/// without a block leaves its options at their defaults, so older and newer builds read each
/// other's saves, and options added side by side never have to agree on one version number.
/// </summary>
public sealed partial class GameData
{
    const string ms_block_accessibility = "accessibility", ms_block_speedrun = "speedrun";

    /// <summary>The accessibility options as a save stores them.</summary>
    public struct AccessibilityOptions
    {
        public bool m_reduced_motion, m_high_contrast_hud, m_colour_blind_palette;

        public static AccessibilityOptions FromSetting() => new()
        {
            m_reduced_motion = Setting.m_reduced_motion,
            m_high_contrast_hud = Setting.m_high_contrast_hud,
            m_colour_blind_palette = Setting.m_colour_blind_palette,
        };

        public readonly void ApplyToSetting()
        {
            Setting.m_reduced_motion = m_reduced_motion;
            Setting.m_high_contrast_hud = m_high_contrast_hud;
            Setting.m_colour_blind_palette = m_colour_blind_palette;
        }
    }

    static void WriteOptionBlocks(x2bWriter w, int m)
    {
        var a = AccessibilityOptions.FromSetting();
        WriteBlock(w, ms_block_accessibility, b =>
        {
            b.WriteBool(a.m_reduced_motion);
            b.WriteBool(a.m_high_contrast_hud);
            b.WriteBool(a.m_colour_blind_palette);
        }, m);
        WriteBlock(w, ms_block_speedrun, b => b.WriteBool(Setting.m_speedrun_timer), m);
    }

    public sealed partial class SaveImage
    {
        /// <summary>The accessibility options, or null when the save has none (it then loads them off).</summary>
        public AccessibilityOptions? m_accessibility;

        /// <summary>The options out of the named blocks read from the save's end.</summary>
        static void ReadOptionBlocks(SaveImage s)
        {
            if (s.m_blocks.TryGetValue(ms_block_speedrun, out var speedrun) && speedrun.Length > 0) s.m_speedrun_timer = speedrun[0] != 0;
            if (!s.m_blocks.TryGetValue(ms_block_accessibility, out var bytes)) return;
            var payload = new x2bReader(bytes);
            // Fields a newer build appended to the block are skipped; ones an older build lacks stay off.
            var a = new AccessibilityOptions();
            if (payload.Remaining > 0) a.m_reduced_motion = payload.ReadBool();
            if (payload.Remaining > 0) a.m_high_contrast_hud = payload.ReadBool();
            if (payload.Remaining > 0) a.m_colour_blind_palette = payload.ReadBool();
            s.m_accessibility = a;
        }
    }
}
