using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// The desktop's rewarded video: a full-screen card of our own over everything, showing off the
/// game's characters while five seconds count down. The cross closes it at any time; only after
/// the countdown does closing collect the reward.
/// </summary>
public sealed class SponsorCard : Behaviour, ISponsorCardView
{
    public Text? m_text_countdown;
    public GameObject? m_close;
    public Image? m_close_face;
    Action? m_on_close;

    /// <summary>Builds the card (hidden) as a canvas of its own over everything; it lives as long as the root that asked for it.</summary>
    public static ISponsorCardView Create(Transform owner)
    {
        // A canvas only fits the window at the top of the hierarchy.
        var root = UIBuild.Rect("SponsorCard", null, active: false);
        DontDestroyOnLoad(root.GameObject);
        var canvas = root.GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = 100;
        canvas.LetterBox = false;
        var card = root.GameObject.AddComponent<SponsorCard>();

        var dim = UIBuild.Stretch("Dim", root);
        dim.Stretch(-2000f, -2000f, -2000f, -2000f);
        UIBuild.Image(dim, UIStyle.Ink.WithAlpha(0.94f), null, raycast: true);
        var frame = UIBuild.Stretch("Frame", root);
        frame.GameObject.AddComponent<UIAdjustTM_ScreenAspect>();

        var header = UIBuild.Rect("Header", frame, new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(700, 120));
        UIBuild.Image(header, UIStyle.Accent, UIStyle.Rounded);
        var headerText = UIBuild.Label(UIBuild.Stretch("Text", header), "", UIStyle.HeaderSize, UIStyle.OnColour, TextAnchor.MiddleCenter, true);
        headerText.GameObject.AddComponent<TextL10N>().m_id = ScreenTextIds.Sponsor;

        // The showcase: the sixteen characters in a four-by-four grid of round portraits.
        var grid = UIBuild.Rect("Showcase", frame, new Vector2(0.5f), new Vector2(0, 120), new Vector2(880, 880));
        UIBuild.Image(grid, UIStyle.Card, UIStyle.Rounded);
        for (int i = 0; i < Type.EActorCount; i++)
        {
            var pos = new Vector2((i % 4 - 1.5f) * 205f, (1.5f - i / 4) * 205f);
            var cell = UIBuild.Rect("Actor" + i, grid, new Vector2(0.5f), pos, new Vector2(180, 180));
            UIBuild.Image(cell, i % 3 == 0 ? UIStyle.Sky.WithAlpha(0.35f) : i % 3 == 1 ? UIStyle.Primary.WithAlpha(0.3f) : UIStyle.Accent.WithAlpha(0.35f), UIStyle.Circle);
            var pic = UIBuild.Stretch("Picture", cell, 14f);
            UIBuild.Image(pic, Color.White, ActorContent.CreatePortrait((EActor)i)).PreserveAspect = true;
        }
        var line = UIBuild.Rect("Line", frame, new Vector2(0.5f), new Vector2(0, -400), new Vector2(960, 110));
        UIBuild.Label(line, "", 60, UIStyle.OnColour, TextAnchor.MiddleCenter, true).GameObject.AddComponent<TextL10N>().m_id = ScreenTextIds.SponsorShowcase;

        var countdown = UIBuild.Rect("Countdown", frame, new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(800, 110));
        card.m_text_countdown = UIBuild.Label(countdown, "", 58, UIStyle.OnColour, TextAnchor.MiddleCenter, true);

        // The card opens under the interface lock (the screen that asked for it holds it), which
        // silences the ordinary buttons; its cross answers through the trigger's own hook instead.
        var close = UIBuild.Rect("Close", frame, new Vector2(1f, 1f), new Vector2(-100, -100), new Vector2(130, 130));
        card.m_close_face = UIBuild.Image(close, UIStyle.InkSoft, UIStyle.Circle, raycast: true);
        UIBuild.Image(UIBuild.Stretch("Icon", close, 26f), Color.White, UIStyle.Cross);
        close.GameObject.AddComponent<SponsorCloseTrigger>().m_card = card;
        card.m_close = close.GameObject;
        LanguageFont.AddAll(root.GameObject);
        return card;
    }

    public void Open(Action on_close)
    {
        m_on_close = on_close;
        GameObject.SetActive(true);
    }

    public void SetCountdown(int seconds_left, bool can_claim)
    {
        if (m_text_countdown != null)
            m_text_countdown.Value = can_claim ? PanelText.Get(ScreenTextIds.SponsorDone) : PanelText.Format(ScreenTextIds.SponsorCountdown, seconds_left);
        if (m_close_face != null) m_close_face.Color = can_claim ? UIStyle.Primary : UIStyle.InkSoft;
    }

    public void Close() => GameObject.SetActive(false);

    public void OnClick_Close() => m_on_close?.Invoke();

    // The back key closes it too, lock or not.
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) OnClick_Close();
    }
}

/// <summary>The sponsor card's cross: a click through the trigger's hook, which runs even under the interface lock.</summary>
public sealed class SponsorCloseTrigger : UITrigger
{
    public SponsorCard? m_card;

    protected override void OnPointerClick(Vector2 position)
    {
        UISound.OnEvent("ui_click");
        m_card?.OnClick_Close();
    }
}
