/*
 * Builds three pop-ups entirely in code under a given canvas and hands their panel components back
 * in one object. Each builder creates an inactive root, adds the panel component to it, then fills
 * that component's fields with the objects it makes and binds the buttons to its methods. The
 * leaderboard and the cloud save share the Popup frame and the small Label, Button, Picture and
 * Row helpers, while the share panel has a bare root with no window. No panel state is kept here:
 * what is shown, hidden or written later goes through the references stored on the panels.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// The game-services pop-ups of the in-game scene: the leaderboards, the cloud save with its slot
/// chooser, and the share blocker with its capture frame. Built hidden, in the panel look.
/// </summary>
public static class ServicePanels
{
    /// <summary>
    /// Anchors as fractions of the parent, with y growing upwards: offsets from Top are negative to
    /// go down into the window, offsets from Bottom positive to go up.
    /// </summary>
    static readonly Vector2 C = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);

    /// <summary>
    /// The fields start as null! only to satisfy the compiler; Build sets them all before it
    /// returns the object.
    /// </summary>
    public sealed class Built
    {
        public PanelLeaderboard Leaderboard = null!;
        public PanelCloudSave CloudSave = null!;
        public PanelShare Share = null!;
    }

    public static Built Build(Transform canvas)
    {
        var b = new Built
        {
            Leaderboard = BuildLeaderboard(canvas),
            CloudSave = BuildCloudSave(canvas),
            Share = BuildShare(canvas),
        };
        // This has to follow the builders, because AddAll walks only the labels that exist when it
        // runs. It searches inactive children too, which matters as the roots and many rows are
        // hidden. A label created later needs its own LanguageFont.
        foreach (var panel in new Behaviour[] { b.Leaderboard, b.CloudSave, b.Share })
            LanguageFont.AddAll(panel.GameObject);
        return b;
    }

    // ---- shared pieces ------------------------------------------------------------------------

    /// <summary>A pop-up: a dimmed backdrop that fades, a letter-boxed frame and a card window that pops.</summary>
    static (RectTransform Root, RectTransform Window, UIAnimationPlayer Anim, UIAnimationColor Fade) Popup(string name, Transform canvas, Vector2 size)
    {
        var root = UIBuild.Stretch(name, canvas, active: false);
        var fade = UIBuild.FadingDim(root, UIStyle.Dim);
        var frame = UIBuild.Stretch("Frame", root);
        // The aspect component sits on the frame, not the root, so it governs the window while the
        // dim, a sibling of the frame, still stretches over the whole root.
        frame.GameObject.AddComponent<UIAdjustTM_ScreenAspect>();
        var window = UIBuild.Rect("Window", frame, C, Vector2.Zero, size);
        UIBuild.Card("Card", window, size, UIStyle.Card);
        var pop = UIBuild.PopAnimation(window.GameObject);
        var player = root.GameObject.AddComponent<UIAnimationPlayer>();
        // The player lives on the root but drives the pop animation on the window. The fade is not
        // registered with it; it is returned separately, and the callers store it in the panel's
        // m_ui_color_anim.
        player.m_anim_prop.Add(new UIAnimationPlayerProp { m_ui_anim = pop, m_enter_anim = "popup_enter", m_leave_anim = "popup_leave" });
        player.m_leave_post_delay = 0.05f;
        return (root, window, player, fade);
    }

    /// <summary>
    /// An l10n of 0 means no TextL10N is added, so the label stays empty until the panel writes to
    /// it; any other value is the id of its fixed text. Zero therefore can't be used as a text id
    /// here.
    /// </summary>
    static Text Label(RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize, Color colour,
        int l10n = 0, bool bold = true, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rt = UIBuild.Rect(name, parent, anchor, pos, size);
        var t = UIBuild.Label(rt, "", fontSize, colour, align, bold);
        if (l10n != 0) rt.GameObject.AddComponent<TextL10N>().m_id = l10n;
        return t;
    }

    /// <summary>
    /// Unlike Label, this adds TextL10N whatever the id, so the caller must pass a real one; the
    /// button itself is made with an empty caption.
    /// </summary>
    static GameObject Button(RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color face, Color lip, int l10n, Action click)
    {
        var (go, label) = UIBuild.Button(name, parent, anchor, pos, size, face, lip, "", click);
        label.GameObject.AddComponent<TextL10N>().m_id = l10n;
        return go;
    }

    static void Picture(RectTransform parent, string name, Vector2 anchor, Vector2 pos, float size, Sprite sprite, Color colour)
    {
        var rt = UIBuild.Rect(name, parent, anchor, pos, new Vector2(size, size));
        UIBuild.Image(rt, colour, sprite).PreserveAspect = true;
    }

    static void Keys(GameObject go, Action esc)
    {
        var keys = go.AddComponent<UITriggerInput>();
        keys.Bind(KeyCode.Escape, esc);
    }

    /// <summary>A wide clickable row: a tinted rounded face that shrinks while pressed.</summary>
    static (RectTransform Row, Image Face) Row(RectTransform parent, string name, Vector2 pos, Vector2 size, Color colour, Action? click)
    {
        // The row hangs from the top of its parent. With a null click it gets neither raycast nor
        // press effect and is display only, as in the leaderboard; the cloud slots pass a handler.
        var row = UIBuild.Rect(name, parent, Top, pos, size);
        var face = UIBuild.Image(row, colour, UIStyle.Rounded, raycast: click != null);
        if (click != null) row.GameObject.AddComponent<UITriggerScale>().m_event_click.AddListener(click);
        return (row, face);
    }

    // ---- leaderboards -----------------------------------------------------------------------

    static readonly Color RowColour = UIStyle.CardTint;
    static readonly Color SelfColour = UIStyle.Accent.WithAlpha(0.35f);

    static PanelLeaderboard BuildLeaderboard(Transform canvas)
    {
        var (root, window, anim, fade) = Popup("PanelLeaderboard", canvas, new Vector2(960, 1560));
        // The component is added before the content because the tabs and buttons below bind to its
        // methods.
        var panel = root.GameObject.AddComponent<PanelLeaderboard>();
        panel.m_ui_anim = anim;
        panel.m_ui_color_anim = fade;
        panel.m_row_colour = RowColour;
        panel.m_self_colour = SelfColour;

        Picture(window, "Trophy", Top, new Vector2(-300, -95), 100f, PanelIcons.Trophy, UIStyle.Accent);
        Label(window, "Header", Top, new Vector2(40, -95), new Vector2(600, 110), UIStyle.HeaderSize, UIStyle.Ink, ServiceTextIds.Leaderboards);

        // The two boards as tabs: the picked one in colour, the other greyed.
        (GameObject On, GameObject Off) Tab(string name, float x, int l10n, Color face, Color lip, Action click)
        {
            // Each tab is two buttons in the same place with the same click. Both are left active
            // here, so it is up to the panel to show one of the pair. Tabs are 280 wide and 290
            // apart, leaving gaps of 10 and a total span of 860, the width of the rows.
            var on = Button(window, name + "On", Top, new Vector2(x, -230), new Vector2(280, 120), face, lip, l10n, click);
            var off = Button(window, name + "Off", Top, new Vector2(x, -230), new Vector2(280, 120), UIStyle.Disabled, UIStyle.InkSoft, l10n, click);
            // Three tabs share the width: a smaller label keeps "Time Attack" on one line.
            foreach (var t in new[] { on, off }) if (t.GetComponentInChildren<Text>(true) is { } label) label.FontSize = 42;
            return (on, off);
        }
        (panel.m_tab_normal_on, panel.m_tab_normal_off) = Tab("Normal", -290, ServiceTextIds.BoardNormal, UIStyle.Primary, UIStyle.PrimaryLip, panel.OnClick_Normal);
        (panel.m_tab_time_attack_on, panel.m_tab_time_attack_off) = Tab("TimeAttack", 0, ServiceTextIds.BoardTimeAttack, UIStyle.Sky, UIStyle.SkyLip, panel.OnClick_TimeAttack);
        (panel.m_tab_times_on, panel.m_tab_times_off) = Tab("Times", 290, ServiceTextIds.BoardTimes, UIStyle.Accent, UIStyle.AccentLip, panel.OnClick_Times);

        // All rows are made once and reused. Every pass adds exactly one entry to each list, so
        // index i means the same row in all of them; keep that when adding a column. Rows are 98
        // high at a pitch of 112, so row 0 is at -370, row 1 at -482, with 14 between them.
        for (int i = 0; i < PanelLeaderboard.m_rows_shown; i++)
        {
            var (row, face) = Row(window, "Row" + i, new Vector2(0, -370 - i * 112), new Vector2(860, 98), RowColour, null);
            panel.m_rows.Add(row.GameObject);
            panel.m_image_row.Add(face);
            panel.m_text_rank.Add(Label(row, "Rank", new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(110, 90), 52, UIStyle.InkSoft));
            panel.m_text_name.Add(Label(row, "Name", new Vector2(0f, 0.5f), new Vector2(400, 0), new Vector2(520, 90), 48, UIStyle.Ink, bold: false, align: TextAnchor.MiddleLeft));
            panel.m_text_score.Add(Label(row, "Score", new Vector2(1f, 0.5f), new Vector2(-150, 0), new Vector2(170, 90), 52, UIStyle.Ink, align: TextAnchor.MiddleRight));
            // The star has its own object list, so it can be switched without touching the score
            // text beside it.
            var star = UIBuild.Rect("Star", row, new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(56f, 56f));
            UIBuild.Image(star, UIStyle.Accent, UIStyle.Star).PreserveAspect = true;
            panel.m_star_icons.Add(star.GameObject);
            row.GameObject.SetActive(false);
        }
        // This shares the rows' space: a fourth row would sit at -370 - 3 * 112 = -706, so the
        // label and a full list should not show together.
        panel.m_text_empty = Label(window, "Empty", Top, new Vector2(0, -700), new Vector2(820, 110), 54, UIStyle.InkSoft);

        var self = UIBuild.Rect("Self", window, Bottom, new Vector2(0, 330), new Vector2(860, 110));
        UIBuild.Image(self, UIStyle.Ink.WithAlpha(0.08f), UIStyle.Rounded);
        panel.m_text_self = Label(self, "Text", C, Vector2.Zero, new Vector2(820, 100), 50, UIStyle.Ink);
        panel.m_text_signed_in = Label(window, "SignedIn", Bottom, new Vector2(0, 230), new Vector2(860, 70), 40, UIStyle.InkSoft, bold: false);
        Button(window, "SignOut", Bottom, new Vector2(0, 110), new Vector2(420, 120), UIStyle.Secondary, UIStyle.SecondaryLip, ServiceTextIds.SignOut, panel.OnClick_SignOut);
        UIBuild.IconButton("Close", window, new Vector2(1f, 1f), new Vector2(-30, -30), 110f, UIStyle.Secondary, UIStyle.Cross, panel.OnClick_Close);
        Keys(root.GameObject, panel.OnEscKey);
        return panel;
    }

    // ---- cloud save -------------------------------------------------------------------------

    static PanelCloudSave BuildCloudSave(Transform canvas)
    {
        var (root, window, anim, fade) = Popup("PanelCloudSave", canvas, new Vector2(940, 1080));
        var panel = root.GameObject.AddComponent<PanelCloudSave>();
        panel.m_ui_anim = anim;
        panel.m_ui_color_anim = fade;

        Picture(window, "Cloud", Top, new Vector2(-260, -95), 100f, PanelIcons.Cloud, UIStyle.Sky);
        Label(window, "Header", Top, new Vector2(40, -95), new Vector2(560, 110), UIStyle.HeaderSize, UIStyle.Ink, ServiceTextIds.CloudSave);
        panel.m_text_signed_in = Label(window, "SignedIn", Top, new Vector2(0, -200), new Vector2(860, 70), 40, UIStyle.InkSoft, bold: false);

        // Main and Chooser are two views of one window, and only Main starts active. The header,
        // signed-in line and close button are children of the window itself, so they stay
        // whichever view is shown.
        var main = UIBuild.Stretch("Main", window);
        panel.m_panel_main = main.GameObject;
        Button(main, "Upload", C, new Vector2(0, 20), new Vector2(680, 180), UIStyle.Primary, UIStyle.PrimaryLip, ServiceTextIds.SaveToCloud, panel.OnClick_Upload);
        Button(main, "Download", C, new Vector2(0, -210), new Vector2(680, 180), UIStyle.Sky, UIStyle.SkyLip, ServiceTextIds.LoadFromCloud, panel.OnClick_Download);

        var chooser = UIBuild.Stretch("Chooser", window, active: false);
        panel.m_panel_chooser = chooser.GameObject;
        panel.m_text_chooser_title = Label(chooser, "Title", Top, new Vector2(0, -290), new Vector2(860, 90), 50, UIStyle.Ink);
        for (int i = 0; i < PanelCloudSave.m_slots_shown; i++)
        {
            // The lambdas below need their own copy: a for loop has a single i, so capturing it
            // would make every row pass m_slots_shown, its value after the loop.
            int index = i;
            var (row, _) = Row(chooser, "Slot" + i, new Vector2(-50, -440 - i * 200), new Vector2(740, 176), RowColour, () => panel.OnClick_Slot(index));
            panel.m_slot_rows.Add(row.GameObject);
            panel.m_text_slot_description.Add(Label(row, "Description", C, new Vector2(0, 30), new Vector2(690, 80), 50, UIStyle.Ink));
            panel.m_text_slot_date.Add(Label(row, "Date", C, new Vector2(0, -42), new Vector2(690, 60), 40, UIStyle.InkSoft, bold: false));
            // The bin is anchored to the row's right edge and pushed 90 beyond it, which is why
            // the row is shifted 50 to the left. As a child of the row it is hidden along with it.
            UIBuild.IconButton("Delete", row, new Vector2(1f, 0.5f), new Vector2(90, 0), 100f, UIStyle.Secondary, PanelIcons.Trash, () => panel.OnClick_DeleteSlot(index));
            row.GameObject.SetActive(false);
        }
        panel.m_text_chooser_empty = Label(chooser, "Empty", Top, new Vector2(0, -540), new Vector2(820, 100), 52, UIStyle.InkSoft);
        panel.m_new_slot = Button(chooser, "NewSlot", Bottom, new Vector2(0, 110), new Vector2(560, 140), UIStyle.Accent, UIStyle.AccentLip, ServiceTextIds.NewSlot, panel.OnClick_NewSlot);

        UIBuild.IconButton("Close", window, new Vector2(1f, 1f), new Vector2(-30, -30), 110f, UIStyle.Secondary, UIStyle.Cross, panel.OnClick_Close);
        Keys(root.GameObject, panel.OnEscKey);
        return panel;
    }

    // ---- share ------------------------------------------------------------------------------

    static PanelShare BuildShare(Transform canvas)
    {
        var root = UIBuild.Stretch("PanelShare", canvas, active: false);
        var panel = root.GameObject.AddComponent<PanelShare>();
        // A clear blocker over everything: the game is paused and takes no touch while sharing.
        var blocker = UIBuild.Stretch("UILock", root, active: false);
        // Negative insets push each edge 2000 outside the root, so the blocker also covers screen
        // area beyond it.
        blocker.Stretch(-2000f, -2000f, -2000f, -2000f);
        UIBuild.Image(blocker, Color.Clear, null, raycast: true);
        panel.m_panel_uilock = blocker.GameObject;
        // The capture frame: a white border flashed around the window as the picture is taken.
        var capture = UIBuild.Stretch("Capture", root, active: false);
        foreach (var (name, min, max) in new[]
        {
            ("Top", new Vector2(0f, 1f), new Vector2(1f, 1f)), ("Bottom", new Vector2(0f, 0f), new Vector2(1f, 0f)),
            ("Left", new Vector2(0f, 0f), new Vector2(0f, 1f)), ("Right", new Vector2(1f, 0f), new Vector2(1f, 1f)),
        })
        {
            var bar = UIBuild.Rect(name, capture);
            // An axis whose two anchors are equal isn't stretched, so it needs the 24 thickness;
            // the other follows the parent and adds 0. Top runs from (0, 1) to (1, 1): x differs,
            // giving 0 extra width, and y matches, giving a height of 24.
            bar.Set(min, max, C, Vector2.Zero, new Vector2(min.X == max.X ? 24f : 0f, min.Y == max.Y ? 24f : 0f));
            UIBuild.Image(bar, Color.White.WithAlpha(0.9f));
        }
        panel.m_panel_capture = capture.GameObject;
        return panel;
    }
}
