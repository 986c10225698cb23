/*
 * Builds the stage-list screen from code and links it to its neighbours. Build creates the screen,
 * gives its panel the chapter list and gameplay panels, and hands the gameplay panel the screen's
 * root object, so both panels must already exist in b. It then adds a button to the chapter list
 * whose click runs Open, which changes from that list to the screen.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// The "My stages" screen of the in-game scene and its entry on the chapter list, built hidden in
/// the panel look and wired to the chapter list and the gameplay screen.
/// </summary>
public static class UserStagePanels
{
    /// <summary>
    /// Anchors are fractions of the parent with y upwards, so Top with an offset of -250 lies 250
    /// units below the parent's top edge, and Bottom with 300 lies 300 above its lower edge.
    /// </summary>
    static readonly Vector2 C = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), TopLeft = new(0f, 1f);

    public static PanelMyStages Build(Transform canvas, GamePanels.Built b)
    {
        var (root, frame, anim) = GamePanels.Screen("PanelMyStages", canvas);
        var panel = root.GameObject.AddComponent<PanelMyStages>();
        panel.m_ui_anim = anim;
        panel.m_panel_chapter_select = b.Chapters;
        panel.m_panel_gameplay = b.GamePlay;
        b.GamePlay.m_panel_user_stages = root.GameObject;
        var keys = root.GameObject.AddComponent<UITriggerInput>();
        keys.Bind(KeyCode.Escape, panel.OnEscKey);
        keys.Bind(KeyCode.Return, panel.OnEnterKey);

        UIBuild.IconButton("Back", frame, TopLeft, new Vector2(100, -110), 130f, UIStyle.Sky, PanelIcons.ArrowLeft, panel.OnClick_Back);
        var title = UIBuild.Rect("Title", frame, Top, new Vector2(0, -250), new Vector2(860, 140));
        UIBuild.Image(title, UIStyle.Accent, UIStyle.Rounded);
        Text(title, "Label", C, Vector2.Zero, new Vector2(820, 120), 72, UIStyle.OnColour, L10NIds.MyStages);
        panel.m_text_result = Text(frame, "Result", Top, new Vector2(0, -390), new Vector2(980, 90), 54, UIStyle.Ink, 0);
        panel.m_list = UIBuild.Rect("List", frame, C, new Vector2(0, -60), new Vector2(1000, 1200));
        panel.m_text_empty = Text(frame, "Empty", C, new Vector2(0, 0), new Vector2(940, 400), 50, UIStyle.Ink, L10NIds.MyStagesEmpty, bold: false);
        // Both page buttons share one handler and differ only in the step they pass, -1 or 1.
        panel.m_prev = UIBuild.Button("Prev", frame, Bottom, new Vector2(-330, 300), new Vector2(220, 120), UIStyle.Sky, UIStyle.SkyLip, "<", () => panel.OnClick_Page(-1)).Button;
        panel.m_next = UIBuild.Button("Next", frame, Bottom, new Vector2(330, 300), new Vector2(220, 120), UIStyle.Sky, UIStyle.SkyLip, ">", () => panel.OnClick_Page(1)).Button;
        panel.m_text_page = Text(frame, "Page", Bottom, new Vector2(0, 300), new Vector2(300, 100), 50, UIStyle.Ink, 0);
        Text(frame, "Note", Bottom, new Vector2(0, 150), new Vector2(980, 90), 40, UIStyle.InkSoft, L10NIds.MyStagesNote, bold: false);
        // Called once the labels exist; the entry button hangs under the chapter list, outside
        // this root, so it needs its own call below.
        LanguageFont.AddAll(root.GameObject);

        // The entry, under the chapter list.
        var chapters = b.Chapters.GameObject.Transform.Find("Frame") as RectTransform ?? (RectTransform)b.Chapters.GameObject.Transform;
        var (entry, label) = UIBuild.Button("MyStages", chapters, Bottom, new Vector2(0, 80), new Vector2(480, 110), UIStyle.Accent, UIStyle.AccentLip, "", () => Open(b.Chapters, panel));
        label.GameObject.AddComponent<TextL10N>().m_id = L10NIds.MyStages;
        LanguageFont.AddAll(entry);
        return panel;
    }

    /// <summary>
    /// A click that BeginClick refuses changes nothing. Without a game root or either panel's
    /// animation, the call also ends with no screen change.
    /// </summary>
    public static void Open(PanelChapterSelect chapters, PanelMyStages panel)
    {
        if (!Panel.BeginClick()) return;
        var gs = GameSystem.Get();
        if (gs != null && chapters.m_ui_anim != null && panel.m_ui_anim != null) gs.ChangeUI(chapters.m_ui_anim, panel.m_ui_anim, null);
    }

    /// <summary>
    /// An l10n of 0 means no localised id: the label starts empty and gets no TextL10N, as with
    /// Result and Page, whose references go to the panel.
    /// </summary>
    static Text Text(RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize, Color colour, int l10n, bool bold = true)
    {
        var rt = UIBuild.Rect(name, parent, anchor, pos, size);
        var t = UIBuild.Label(rt, "", fontSize, colour, TextAnchor.MiddleCenter, bold);
        if (l10n != 0) rt.GameObject.AddComponent<TextL10N>().m_id = l10n;
        return t;
    }
}
