/*
 * Builds the accessibility screen and the dark plates that back HUD icons in the high-contrast
 * look. BuildAccessibility makes the frame, then stacks cards in a scrolling list through a local
 * function that moves a shared y cursor down, so the order of its calls is the order on screen.
 * The panel receives the clicks and holds each card's on and off objects. The plates work apart
 * from that screen: each starts hidden and is registered with the UIHighContrast passed in.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content;

public static partial class GamePanels
{
    /// <summary>
    /// The accessibility screen: one card a setting, its name over a line saying what it changes,
    /// and an on/off switch like the options' own. The cards are taller than the option rows so
    /// the explanation fits in every language.
    /// </summary>
    static PanelAccessibility BuildAccessibility(Transform canvas)
    {
        var (root, frame, anim) = Screen("PanelAccessibility", canvas);
        var panel = root.GameObject.AddComponent<PanelAccessibility>();
        panel.m_ui_anim = anim;
        Header(frame, L10NIds.Accessibility, panel.OnClick_Back);

        const float cardHeight = 290f, gap = 28f, width = 960f;
        var (content, rows) = ScrollRows(frame);
        panel.m_rows = rows;

        // The cursor is the top edge of the next card, counted downwards as a negative number, and
        // the first gap is left above the first card.
        float y = -gap;
        // The local function captures content, y and the sizes; within this method its name hides
        // the Setting type that the language code uses.
        void Setting(string name, Sprite icon, int title, int note, Action click, out GameObject? on, out GameObject? off)
        {
            // Rects are placed by their centre, hence the half height: the three cards sit at
            // -173, -491 and -809, a step of 290 + 28 = 318.
            var rt = UIBuild.Rect(name, content, Top, new Vector2(0, y - cardHeight * 0.5f), new Vector2(width, cardHeight));
            y -= cardHeight + gap;
            var shadow = UIBuild.Rect("Shadow", rt, C, new Vector2(0, -8), new Vector2(width + 4, cardHeight + 4));
            UIBuild.Image(shadow, UIStyle.Shadow, UIStyle.Rounded);
            UIBuild.Image(UIBuild.Stretch("Face", rt), UIStyle.Card, UIStyle.Rounded, raycast: true);
            var badge = UIBuild.Rect("Icon", rt, Left, new Vector2(90, 0), new Vector2(120, 120));
            UIBuild.Image(badge, UIStyle.Sky, UIStyle.Circle);
            Picture(badge, "Glyph", C, Vector2.Zero, 78f, icon, Color.White);
            // The 270 is half the text width, so the text runs from 180 to 720, clear of the badge
            // ending at 150 and the switch starting at 745. Widening it means moving both this and
            // the note.
            var titleRt = UIBuild.Rect("Label", rt, TopLeft, new Vector2(180 + 270, -60), new Vector2(540, 76));
            UIBuild.Label(titleRt, "", 50, UIStyle.Ink, TextAnchor.MiddleLeft, true);
            titleRt.GameObject.AddComponent<TextL10N>().m_id = title;
            var noteRt = UIBuild.Rect("Note", rt, TopLeft, new Vector2(180 + 270, -190), new Vector2(540, 176));
            var noteText = UIBuild.Label(noteRt, "", 34, UIStyle.InkSoft, TextAnchor.UpperLeft, false);
            noteText.LineSpacing = 1.05f;
            noteRt.GameObject.AddComponent<TextL10N>().m_id = note;
            // The listener is on the card's root, not on the switch, so the card acts as one
            // button.
            rt.GameObject.AddComponent<UITriggerScale>().m_event_click.AddListener(click);

            var onRt = UIBuild.Rect("On", rt, Right, new Vector2(-120, 0), new Vector2(190, 96));
            UIBuild.Image(onRt, UIStyle.Primary, UIStyle.Rounded);
            UIBuild.Image(UIBuild.Rect("Knob", onRt, Right, new Vector2(-48, 0), new Vector2(76, 76)), Color.White, UIStyle.Circle);
            Label(onRt, "Text", Left, new Vector2(62, 0), new Vector2(110, 80), 40, UIStyle.OnColour, EconomyTextIds.On);
            // Off takes the same place and size as On, so only one of the two should be active at
            // a time.
            var offRt = UIBuild.Rect("Off", rt, Right, new Vector2(-120, 0), new Vector2(190, 96));
            UIBuild.Image(offRt, UIStyle.Disabled, UIStyle.Rounded);
            UIBuild.Image(UIBuild.Rect("Knob", offRt, Left, new Vector2(48, 0), new Vector2(76, 76)), Color.White, UIStyle.Circle);
            Label(offRt, "Text", Right, new Vector2(-62, 0), new Vector2(110, 80), 40, UIStyle.OnColour, EconomyTextIds.Off);
            on = onRt.GameObject;
            off = offRt.GameObject;
        }

        Setting("ReducedMotion", PanelIcons.ReducedMotion, L10NIds.ReducedMotion, L10NIds.ReducedMotionNote, panel.OnClick_ReducedMotion,
            out panel.m_image_reduced_motion_on, out panel.m_image_reduced_motion_off);
        Setting("HighContrast", PanelIcons.HighContrast, L10NIds.HighContrastHud, L10NIds.HighContrastHudNote, panel.OnClick_HighContrast,
            out panel.m_image_high_contrast_on, out panel.m_image_high_contrast_off);
        Setting("ColourBlind", PanelIcons.ColourBlind, L10NIds.ColourBlindPalette, L10NIds.ColourBlindPaletteNote, panel.OnClick_ColourBlind,
            out panel.m_image_colour_blind_on, out panel.m_image_colour_blind_off);
        // Read this only after the last card is added: three cards leave y at -982, giving a
        // height of 982 with a gap below the last one.
        rows.m_content_height = -y;
        // Both key actions get the same handler, so neither of them toggles a setting.
        Keys(root.GameObject, panel.OnEscKey, panel.OnEscKey);
        return panel;
    }

    /// <summary>The solid dark of the high-contrast HUD's plates.</summary>
    static readonly Color ContrastPlateColour = Color.FromHex(0x10121C).WithAlpha(0.94f);

    /// <summary>A dark disc behind a HUD icon, up only in the high-contrast look.</summary>
    static GameObject ContrastPlate(RectTransform parent, string name, Vector2 anchor, Vector2 pos, float size, UIHighContrast contrast)
    {
        var rt = UIBuild.Rect(name, parent, anchor, pos, new Vector2(size, size), active: false);
        UIBuild.Image(rt, ContrastPlateColour, UIStyle.Circle);
        // Registering the plate hands its visibility to contrast; a plate left out of this list
        // would stay inactive. ContrastRing comes through here too, with 20 added to the size, so
        // a 100 wide button gets a 120 disc and a rim of 10 all round.
        contrast.m_contrast_only.Add(rt.GameObject);
        return rt.GameObject;
    }

    /// <summary>A dark rim round a round HUD button (drawn before it), up only in the high-contrast look.</summary>
    static void ContrastRing(RectTransform parent, string name, Vector2 anchor, Vector2 pos, float size, UIHighContrast contrast) =>
        ContrastPlate(parent, name, anchor, pos, size + 20f, contrast);
}
