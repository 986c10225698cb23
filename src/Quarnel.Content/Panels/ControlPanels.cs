using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// The controls screen (left, right and tap with their keys and pad buttons, a reset), the focus
/// ring that lets every menu be used from the keyboard or a gamepad, and the dim the options and
/// controls screens show instead of the menu backdrop when opened over a paused play.
/// </summary>
public static partial class GamePanels
{
    /// <summary>The keyboard and pad focus for the whole canvas, with the game's ring.</summary>
    static void BuildFocus(Transform canvas)
    {
        var nav = canvas.GameObject.AddComponent<UIFocusNavigator>();
        nav.m_ring_sprite = UIStyle.FocusRing;
        nav.m_ring_round_sprite = UIStyle.FocusRingRound;
        nav.m_round_sprite_name = UIStyle.Circle.Name;
    }

    /// <summary>A dim behind a screen's frame, shown when the screen opens over a paused play.</summary>
    static GameObject PlayDim(RectTransform root)
    {
        var dim = UIBuild.Stretch("PlayDim", root, active: false);
        dim.Stretch(-2000f, -2000f, -2000f, -2000f);
        UIBuild.Image(dim, UIStyle.Ink.WithAlpha(0.72f), null, raycast: true);
        dim.SetAsFirstSibling();
        return dim.GameObject;
    }

    static PanelControls BuildControls(Transform canvas)
    {
        var (root, frame, anim) = Screen("PanelControls", canvas);
        var panel = root.GameObject.AddComponent<PanelControls>();
        panel.m_ui_anim = anim;
        panel.m_play_dim = PlayDim(root);
        Header(frame, ControlTextIds.Controls, panel.OnClick_Back);
        panel.m_face_key_colour = UIStyle.Sky;
        panel.m_face_pad_colour = UIStyle.Accent;
        panel.m_face_waiting_colour = UIStyle.Primary;

        // Column heads over the chips, on glass so they read on every sky.
        const float keyX = 100f, padX = 370f, keyW = 300f, padW = 200f, chipH = 116f;
        var heads = UIBuild.Rect("Heads", frame, Top, new Vector2(0, -270), new Vector2(960, 80));
        var keyHead = UIBuild.Rect("Keyboard", heads, C, new Vector2(keyX, 0), new Vector2(keyW, 70));
        UIBuild.Image(keyHead, UIStyle.Glass, UIStyle.Rounded);
        Label(keyHead, "Text", C, Vector2.Zero, new Vector2(keyW - 10, 64), UIStyle.CaptionSize - 4, UIStyle.OnColour, ControlTextIds.Keyboard);
        var padHead = UIBuild.Rect("Gamepad", heads, C, new Vector2(padX, 0), new Vector2(padW, 70));
        UIBuild.Image(padHead, UIStyle.Glass, UIStyle.Rounded);
        Label(padHead, "Text", C, Vector2.Zero, new Vector2(padW - 10, 64), UIStyle.CaptionSize - 4, UIStyle.OnColour, ControlTextIds.Gamepad);

        float y = -330f;
        for (int a = 0; a < ControlBindings.ActionCount; a++)
        {
            int action = a;
            const float rowH = 180f;
            var row = UIBuild.Rect("Action" + a, frame, Top, new Vector2(0, y - rowH * 0.5f), new Vector2(960, rowH));
            y -= rowH + UIStyle.Gap;
            var shadow = UIBuild.Rect("Shadow", row, C, new Vector2(0, -8), new Vector2(964, rowH + 4));
            UIBuild.Image(shadow, UIStyle.Shadow, UIStyle.Rounded);
            var face = UIBuild.Stretch("Face", row);
            UIBuild.Image(face, UIStyle.Card, UIStyle.Rounded);
            var stripe = UIBuild.Rect("Stripe", row, Left, new Vector2(22, 0), new Vector2(16, rowH - 50));
            UIBuild.Image(stripe, a == 2 ? UIStyle.Accent : UIStyle.Primary, UIStyle.Rounded);
            Label(row, "Name", Left, new Vector2(60 + 185, 0), new Vector2(370, rowH - 20), UIStyle.BodySize - 4, UIStyle.Ink, ControlTextIds.ActionName((EControlAction)a))
                .Alignment = TextAnchor.MiddleLeft;

            var (keyChip, keyText) = UIBuild.Button("Key", row, C, new Vector2(keyX, 0), new Vector2(keyW, chipH), UIStyle.Sky, UIStyle.SkyLip, "", () => panel.OnClick_Key(action));
            keyText.FontSize = UIStyle.CaptionSize + 4;
            panel.m_text_keys[a] = keyText;
            // The focus starts on the first key, not on the big reset below.
            if (a == 0) keyChip.AddComponent<UIFocusFirst>();
            panel.m_face_keys[a] = keyChip.Transform.FindDeep("Face")?.GameObject.GetComponent<Image>();
            var (padChip, padText) = UIBuild.Button("Pad", row, C, new Vector2(padX, 0), new Vector2(padW, chipH), UIStyle.Accent, UIStyle.AccentLip, "", () => panel.OnClick_Pad(action));
            padText.FontSize = UIStyle.CaptionSize + 4;
            panel.m_text_pads[a] = padText;
            panel.m_face_pads[a] = padChip.Transform.FindDeep("Face")?.GameObject.GetComponent<Image>();
        }

        // What a refused binding says, or that the defaults are back.
        var message = UIBuild.Rect("Message", frame, Top, new Vector2(0, y - 70), new Vector2(960, 130), active: false);
        UIBuild.Image(message, UIStyle.CardTint, UIStyle.Rounded);
        panel.m_text_message = Label(message, "Text", C, Vector2.Zero, new Vector2(900, 120), UIStyle.CaptionSize + 2, UIStyle.Ink);
        panel.m_message = message.GameObject;

        var hint = UIBuild.Rect("Hint", frame, Top, new Vector2(0, y - 230), new Vector2(960, 130));
        UIBuild.Image(hint, UIStyle.Glass, UIStyle.Rounded);
        Label(hint, "Text", C, Vector2.Zero, new Vector2(900, 120), UIStyle.CaptionSize - 2, UIStyle.OnColour, ControlTextIds.Hint, bold: false);

        Button(frame, "Reset", Bottom, new Vector2(0, 220), new Vector2(640, UIStyle.ButtonHeight), UIStyle.Secondary, UIStyle.SecondaryLip, ControlTextIds.Reset, panel.OnClick_Reset);

        // Escape stops a wait or goes back; Return is the focus ring's (a chip waits for the next key).
        var keys = root.GameObject.AddComponent<UITriggerInput>();
        keys.Bind(KeyCode.Escape, panel.OnEscKey);
        return panel;
    }
}
