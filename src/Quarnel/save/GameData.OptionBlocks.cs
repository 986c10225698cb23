namespace Quarnel;

/// <summary>
/// Options added after the save's fixed layout travel at its end as named blocks: a name, a
/// byte length and the block's bytes. A reader skips the blocks it does not know and a save
/// without a block leaves its options at their defaults, so older and newer builds read each
/// other's saves, and options added side by side never have to agree on one version number.
/// </summary>
public sealed partial class GameData
{
    const string ms_block_accessibility = "accessibility";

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

    static void WriteOptionBlocks(x2bWriter w)
    {
        var a = AccessibilityOptions.FromSetting();
        var b = new x2bWriter();
        b.WriteBool(a.m_reduced_motion);
        b.WriteBool(a.m_high_contrast_hud);
        b.WriteBool(a.m_colour_blind_palette);
        WriteOptionBlock(w, ms_block_accessibility, b.ToArray());
    }

    static void WriteOptionBlock(x2bWriter w, string name, byte[] payload)
    {
        w.WriteString(name);
        w.WriteInt32(payload.Length);
        w.WriteBytes(payload);
    }

    public sealed partial class SaveImage
    {
        /// <summary>The accessibility options, or null when the save has none (it then loads them off).</summary>
        public AccessibilityOptions? m_accessibility;

        /// <summary>
        /// Reads the named blocks up to the end. A damaged tail only loses the options from it on:
        /// the progress before it is sound and is kept.
        /// </summary>
        static void ReadOptionBlocks(x2bReader r, SaveImage s)
        {
            while (r.Remaining > 0)
            {
                string name;
                x2bReader payload;
                try
                {
                    name = r.ReadString();
                    int length = r.ReadInt32();
                    if (length < 0 || length > r.Remaining) return;
                    payload = new x2bReader(r.ReadBytes(length));
                }
                catch (x2bFormatException) { return; }
                if (name != ms_block_accessibility) continue;
                // Fields a newer build appended to the block are skipped; ones an older build lacks stay off.
                var a = new AccessibilityOptions();
                if (payload.Remaining > 0) a.m_reduced_motion = payload.ReadBool();
                if (payload.Remaining > 0) a.m_high_contrast_hud = payload.ReadBool();
                if (payload.Remaining > 0) a.m_colour_blind_palette = payload.ReadBool();
                s.m_accessibility = a;
            }
        }
    }
}
