using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// The message box as authored: a dimmed backdrop, a tappable (invisible) backdrop for the buy
/// and character boxes, and a white card with four layouts (plain, time attack, buy, character),
/// each with its own message text and buttons. Built inactive; the panel shows it.
/// </summary>
public static class MessageBoxTemplate
{
    public const string Name = "PanelMessageBox";
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Bottom = new(0.5f, 0f);
    static readonly Vector2 Top = new(0.5f, 1f);
    const float CardWidth = 920f;
    const float ButtonWidth = 380f;
    /// <summary>Height of the two cards with a close button (buy, character).</summary>
    const float CloseLayoutHeight = 900f;

    /// <summary>Builds the box under <paramref name="parent"/> (a canvas or a full-screen rectangle).</summary>
    public static PanelMessageBox Build(Transform? parent)
    {
        var root = UIBuild.Stretch(Name, parent, active: false);
        var go = root.GameObject;
        var panel = go.AddComponent<PanelMessageBox>();

        // The dim blocks every touch on what lies below while the box is up.
        // Starts clear so the first opening fades in like every later one.
        var fade = UIBuild.FadingDim(root, UIStyle.Dim.WithAlpha(0f));
        panel.m_ui_color_anim = fade;

        var back = UIBuild.Stretch("Back", root);
        var backImage = UIBuild.Image(back, Color.Clear, null, raycast: true);
        back.GameObject.AddComponent<UITrigger>().m_event_click.AddListener(panel.OnClick_No);
        panel.m_back_image = backImage;

        var frame = UIBuild.Stretch("Frame", root);
        frame.GameObject.AddComponent<UIAdjustTM_ScreenAspect>();

        var window = UIBuild.Rect("Window", frame, Centre, new Vector2(0, 40), new Vector2(CardWidth, 760));
        var pop = UIBuild.PopAnimation(window.GameObject);
        var player = go.AddComponent<UIAnimationPlayer>();
        player.m_anim_prop.Add(new UIAnimationPlayerProp { m_ui_anim = pop, m_enter_anim = "popup_enter", m_leave_anim = "popup_leave" });
        player.m_enter_post_delay = 0.1f;
        player.m_leave_post_delay = 0.05f;
        panel.m_ui_anim = player;

        panel.m_panel_default = BuildDefault(window, panel);
        panel.m_panel_timeattack = BuildTimeAttack(window, panel);
        panel.m_panel_buy = BuildBuy(window, panel);
        panel.m_panel_actor = BuildActor(window, panel);

        panel.m_close_image = BuildClose(window, panel);

        var keys = go.AddComponent<UITriggerInput>();
        keys.Bind(KeyCode.Escape, panel.OnEscKey);
        keys.Bind(KeyCode.Return, panel.OnEnterKey);
        return panel;
    }

    static RectTransform Layout(string name, RectTransform window, float height, Color colour)
    {
        var layout = UIBuild.Rect(name, window, Centre, Vector2.Zero, new Vector2(CardWidth, height), active: false);
        UIBuild.Card("Card", layout, new Vector2(CardWidth, height), colour);
        return layout;
    }

    static Text Message(RectTransform layout, PanelMessageBox panel, float top, float height)
    {
        var rt = UIBuild.Rect("Message", layout, Top, new Vector2(0, -top - height * 0.5f), new Vector2(CardWidth - 120f, height));
        var text = UIBuild.Label(rt, "", UIStyle.MessageSize, UIStyle.Ink);
        text.LineSpacing = 1.15f;
        panel.m_text_message.Add(text);
        return text;
    }

    static void OkButton(RectTransform layout, PanelMessageBox panel, float y, Color face, Color lip)
    {
        var (button, label) = UIBuild.Button("Ok", layout, Bottom, new Vector2(0, y), new Vector2(ButtonWidth + 120f, UIStyle.ButtonHeight),
            face, lip, "OK", panel.OnClick_Ok);
        panel.m_image_ok.Add(button);
        panel.m_text_ok.Add(label);
    }

    static GameObject BuildDefault(RectTransform window, PanelMessageBox panel)
    {
        var layout = Layout("Default", window, 620f, UIStyle.Card);
        Message(layout, panel, 70f, 300f);
        OkButton(layout, panel, 135f, UIStyle.Primary, UIStyle.PrimaryLip);
        var (no, noLabel) = UIBuild.Button("No", layout, Bottom, new Vector2(-210, 135f), new Vector2(ButtonWidth, UIStyle.ButtonHeight),
            UIStyle.Secondary, UIStyle.SecondaryLip, "No", panel.OnClick_No);
        var (yes, yesLabel) = UIBuild.Button("Yes", layout, Bottom, new Vector2(210, 135f), new Vector2(ButtonWidth, UIStyle.ButtonHeight),
            UIStyle.Primary, UIStyle.PrimaryLip, "Yes", panel.OnClick_Yes);
        panel.m_image_no.Add(no);
        panel.m_text_no.Add(noLabel);
        panel.m_image_yes.Add(yes);
        panel.m_text_yes.Add(yesLabel);
        return layout.GameObject;
    }

    /// <summary>A coloured ribbon across the top of a card with an optional icon.</summary>
    static RectTransform Ribbon(RectTransform layout, Color colour, float height)
    {
        var ribbon = UIBuild.Rect("Ribbon", layout, Top, new Vector2(0, -height * 0.5f - 18f), new Vector2(CardWidth - 36f, height));
        UIBuild.Image(ribbon, colour, UIStyle.Rounded);
        return ribbon;
    }

    static GameObject BuildTimeAttack(RectTransform window, PanelMessageBox panel)
    {
        var layout = Layout("TimeAttack", window, 760f, UIStyle.CardTint);
        var ribbon = Ribbon(layout, UIStyle.Sky, 150f);
        // Three stars over the ribbon: the 60 stars that opened the mode.
        for (int i = -1; i <= 1; i++)
        {
            float s = i == 0 ? 150f : 110f;
            var star = UIBuild.Rect("Star", ribbon, Centre, new Vector2(i * 150f, i == 0 ? 30f : 10f), new Vector2(s, s));
            UIBuild.Image(star, UIStyle.Accent, UIStyle.Star);
        }
        Message(layout, panel, 210f, 300f);
        OkButton(layout, panel, 135f, UIStyle.Sky, UIStyle.SkyLip);
        return layout.GameObject;
    }

    static GameObject BuildBuy(RectTransform window, PanelMessageBox panel)
    {
        // As tall as the character box, so the shared close button sits on both cards' corner.
        var layout = Layout("Buy", window, CloseLayoutHeight, UIStyle.Card);
        var ribbon = Ribbon(layout, UIStyle.Accent, 130f);
        var big = UIBuild.Rect("Coin", ribbon, Centre, new Vector2(0f, -10f), new Vector2(190f, 190f));
        UIBuild.Image(big, Color.White, UIStyle.CoinIcon);
        Message(layout, panel, 250f, 230f);
        // The price: a coin and the amount on a soft pill.
        var pill = UIBuild.Rect("Cost", layout, Bottom, new Vector2(0, 330f), new Vector2(420f, 120f));
        UIBuild.Image(pill, UIStyle.CardTint, UIStyle.Rounded);
        var coin = UIBuild.Rect("Coin", pill, new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(96f, 96f));
        UIBuild.Image(coin, Color.White, UIStyle.CoinIcon);
        var costRt = UIBuild.Rect("Amount", pill, Centre, new Vector2(50f, 0f), new Vector2(260f, 110f));
        panel.m_text_buy_coin = UIBuild.Label(costRt, "0", UIStyle.CostSize, UIStyle.Ink, TextAnchor.MiddleCenter, bold: true);
        var (buy, buyLabel) = UIBuild.Button("Buy", layout, Bottom, new Vector2(0, 135f), new Vector2(ButtonWidth + 120f, UIStyle.ButtonHeight),
            UIStyle.Primary, UIStyle.PrimaryLip, "OK", panel.OnClick_Ok);
        // The buy button keeps its own label: the table's "OK", in the player's language.
        buyLabel.GameObject.AddComponent<UIText>();
        buyLabel.GameObject.AddComponent<L10NText>().m_id = PanelMessageBox.TextOk;
        panel.m_image_ok_buy.Add(buy);
        // Not enough coins: a grey cover drawn over the button takes the touch, so it does nothing.
        // A sibling, not a child: a child's touch would bubble up to the button.
        var unable = UIBuild.Rect("UnableBuy", layout, Bottom, new Vector2(0, 135f), new Vector2(ButtonWidth + 124f, UIStyle.ButtonHeight + 4f), active: false);
        // Opaque: the button's own "OK" must not show through the reason.
        UIBuild.Image(unable, UIStyle.Disabled, UIStyle.Rounded, raycast: true);
        // It says why, and a tap on it shakes it with the "no" sound.
        var why = UIBuild.Stretch("NotEnough", unable, 10f);
        UIBuild.Label(why, "", UIStyle.MessageSize, UIStyle.OnColour, TextAnchor.MiddleCenter, bold: true)
            .GameObject.AddComponent<TextL10N>().m_id = L10NIds.NotEnoughCoins;
        unable.GameObject.AddComponent<UITrigger>().m_event_click.AddListener(() => PanelHint.Deny(unable, ""));
        panel.m_unable_buy = unable.GameObject;
        return layout.GameObject;
    }

    static GameObject BuildActor(RectTransform window, PanelMessageBox panel)
    {
        var layout = Layout("Actor", window, CloseLayoutHeight, UIStyle.CardTint);
        var ribbon = Ribbon(layout, UIStyle.Accent, 130f);
        var headerRt = UIBuild.Stretch("Header", ribbon, 10f);
        panel.m_text_header = UIBuild.Label(headerRt, "", UIStyle.HeaderSize, UIStyle.OnColour, TextAnchor.MiddleCenter, bold: true);
        var halo = UIBuild.Rect("Halo", layout, Top, new Vector2(0, -330f), new Vector2(300f, 300f));
        UIBuild.Image(halo, UIStyle.Sky.WithAlpha(0.35f), UIStyle.Circle);
        var pic = UIBuild.Stretch("Character", halo, 20f);
        panel.m_image_character = UIBuild.Image(pic, Color.White);
        panel.m_image_character.PreserveAspect = true;
        var nameRt = UIBuild.Rect("Name", layout, Top, new Vector2(0, -540f), new Vector2(CardWidth - 120f, 90f));
        panel.m_text_actor_name = UIBuild.Label(nameRt, "", UIStyle.HeaderSize, UIStyle.Ink, TextAnchor.MiddleCenter, bold: true);
        Message(layout, panel, 590f, 110f);
        OkButton(layout, panel, 135f, UIStyle.Primary, UIStyle.PrimaryLip);
        return layout.GameObject;
    }

    static Image BuildClose(RectTransform window, PanelMessageBox panel)
    {
        // Sits on the top-right corner of the cards that use it.
        var close = UIBuild.IconButton("Close", window, new Vector2(1f, 0.5f), new Vector2(-24f, CloseLayoutHeight * 0.5f - 24f), 120f,
            UIStyle.Secondary, UIStyle.Cross, panel.OnClick_No);
        close.SetActive(false);
        return close.GetComponent<Image>()!;
    }
}
