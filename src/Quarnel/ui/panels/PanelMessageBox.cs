using System.Globalization;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The one modal message box: plain OK, Yes/No, time attack unlocked, a new character and a
/// payment in coins. It opens and closes under the UI lock with its animations; its callback runs
/// once the box is closed (so a callback may open the box again). Escape is the back key and
/// Return the confirm key, handled by the key trigger on the box's object.
/// </summary>
public sealed class PanelMessageBox : Behaviour
{
    public const int TextYes = 16, TextNo = 17, TextOk = 18;

    static PanelMessageBox? ms_instance;

    public UIAnimationPlayer? m_ui_anim;
    public UIAnimationColor? m_ui_color_anim;
    public List<GameObject?> m_hide_objects = new();
    public GameObject? m_panel_default;
    public GameObject? m_panel_timeattack;
    public GameObject? m_panel_buy;
    public GameObject? m_panel_actor;
    public Image? m_back_image;
    public Image? m_close_image;
    public GameObject? m_unable_buy;
    public Text? m_text_buy_coin;
    public Image? m_image_character;
    public List<GameObject?> m_image_ok = new();
    public List<GameObject?> m_image_yes = new();
    public List<GameObject?> m_image_no = new();
    public List<GameObject?> m_image_ok_buy = new();
    public List<Text?> m_text_ok = new();
    public List<Text?> m_text_yes = new();
    public List<Text?> m_text_no = new();
    public List<Text?> m_text_message = new();
    public Text? m_text_header;
    /// <summary>The new character's name, under its picture.</summary>
    public Text? m_text_actor_name;
    public Action<bool>? m_done_action;
    public EMessageBox m_message_type = EMessageBox.Ok;
    public string m_message = "";
    public string m_ok = "";
    public string m_yes = "";
    public string m_no = "";
    public EActor m_actor_type = EActor.Unknown;

    /// <summary>
    /// The single instance. The box waits hidden in its scene, so it may never have been woken:
    /// then it is looked up once among the inactive objects.
    /// </summary>
    public static PanelMessageBox? Get()
    {
        if (ms_instance != null && IsAlive(ms_instance)) return ms_instance;
        ms_instance = EngineContext.CurrentOrNull != null ? FindObjectOfType<PanelMessageBox>(true) : null;
        return ms_instance;
    }

    internal static void ResetStatics() => ms_instance = null;

    protected override void Awake() => ms_instance = this;

    protected override void OnDestroy()
    {
        if (ms_instance == this) ms_instance = null;
    }

    public bool IsActived() => GameObject.ActiveSelf;

    /// <summary>A label from the text table; without a running game (tools, previews) the English word.</summary>
    static string L10n(int id) => GameSystem.Get()?.L10n?.GetText(Setting.m_language, id) ?? id switch
    {
        TextYes => "Yes",
        TextNo => "No",
        TextOk => "OK",
        _ => "",
    };

    // ---- showing ------------------------------------------------------------------------------

    public void Show(EMessageBox message_type, string message, Action<bool>? done_action)
    {
        if (message_type == EMessageBox.YesNo)
        {
            m_yes = L10n(TextYes);
            m_no = L10n(TextNo);
        }
        else if (message_type == EMessageBox.Ok) m_ok = L10n(TextOk);
        Open(message_type, message, done_action, m_panel_default, extras: false);
    }

    public void Show(string message, string ok, Action<bool>? done_action)
    {
        m_ok = ok;
        Open(EMessageBox.Ok, message, done_action, m_panel_default, extras: false);
    }

    public void Show(string message, string yes, string no, Action<bool>? done_action)
    {
        m_yes = yes;
        m_no = no;
        Open(EMessageBox.YesNo, message, done_action, m_panel_default, extras: false);
    }

    public void ShowTimeAttackUnlock(string message, Action<bool>? done_action)
    {
        m_ok = L10n(TextOk);
        Open(EMessageBox.Ok, message, done_action, m_panel_timeattack, extras: false);
    }

    public void ShowActor(string message, string ok, string header, EActor actor_type, Action<bool>? done_action)
    {
        m_ok = ok;
        m_actor_type = actor_type;
        if (m_text_header != null) m_text_header.Value = header;
        if (m_text_actor_name != null) m_text_actor_name.Value = actor_type == EActor.Unknown ? "" : L10n(L10NIds.ActorName(actor_type));
        if (m_image_character != null)
        {
            var sprite = UIResources.Get()?.GetActorSprite(actor_type) as Sprite;
            m_image_character.Sprite = sprite;
            // Without a picture the image would draw a plain square: show nothing instead.
            m_image_character.Enabled = sprite != null;
        }
        Open(EMessageBox.Ok_Actor, message, done_action, m_panel_actor, extras: true, header: true);
    }

    public void ShowBuy(string message, int coin, Action<bool>? done_action)
    {
        if (m_text_buy_coin != null) m_text_buy_coin.Value = coin.ToString(CultureInfo.InvariantCulture);
        int have = GameData.Get()?.m_coin.Get() ?? 0;
        m_unable_buy?.SetActive(have < coin);
        Open(EMessageBox.Ok_Buy, message, done_action, m_panel_buy, extras: true);
    }

    void Open(EMessageBox type, string message, Action<bool>? done, GameObject? layout, bool extras, bool header = false)
    {
        m_message_type = type;
        m_message = message ?? "";
        m_done_action = done;
        foreach (var l in new[] { m_panel_default, m_panel_timeattack, m_panel_buy, m_panel_actor })
            l?.SetActive(l == layout);
        if (m_back_image != null)
        {
            m_back_image.Enabled = extras;
            // Only the buy and character boxes can be closed by tapping beside them.
            m_back_image.RaycastTarget = extras;
        }
        m_close_image?.GameObject.SetActive(extras);
        m_text_header?.GameObject.SetActive(header);
        if (GameObject.ActiveSelf)
        {
            // Shown again while open (a callback chain): refresh what it shows.
            Refresh();
            return;
        }
        Panel.OpenPopup(GameObject, m_ui_anim);
    }

    protected override void OnEnable()
    {
        UISound.OnEvent("ui_popup");
        Panel.SetHidden(m_hide_objects, true);
        Refresh();
    }

    protected override void OnDisable() => Panel.SetHidden(m_hide_objects, false);

    void Refresh()
    {
        bool ok = m_message_type == EMessageBox.Ok || m_message_type == EMessageBox.Ok_Actor;
        bool yesno = m_message_type == EMessageBox.YesNo;
        bool buy = m_message_type == EMessageBox.Ok_Buy;
        SetAll(m_image_ok, ok);
        SetAll(m_image_yes, yesno);
        SetAll(m_image_no, yesno);
        SetAll(m_image_ok_buy, buy);
        WriteAll(m_text_message, m_message);
        if (ok) WriteAll(m_text_ok, m_ok);
        if (yesno)
        {
            WriteAll(m_text_yes, m_yes);
            WriteAll(m_text_no, m_no);
        }
    }

    static void SetAll(List<GameObject?> list, bool active)
    {
        foreach (var go in list) go?.SetActive(active);
    }

    static void WriteAll(List<Text?> list, string value)
    {
        foreach (var t in list)
            if (t != null) t.Value = value;
    }

    // ---- buttons and keys ---------------------------------------------------------------------

    public void OnClick_Ok()
    {
        if (Panel.IsLocked() || !GameObject.ActiveSelf) return;
        bool owned = m_message_type == EMessageBox.Ok_Actor && (GameData.Get()?.IsOwnedActor(m_actor_type) ?? false);
        UISound.OnEvent(owned ? "ui_character_click" : Panel.ClickSound);
        Close(true);
    }

    public void OnClick_Yes()
    {
        if (Panel.IsLocked() || !GameObject.ActiveSelf) return;
        UISound.OnEvent(Panel.ClickSound);
        Close(true);
    }

    public void OnClick_No()
    {
        if (Panel.IsLocked() || !GameObject.ActiveSelf) return;
        UISound.OnEvent(Panel.ClickSound);
        Close(false);
    }

    public void OnEscKey()
    {
        if (m_message_type == EMessageBox.Ok) OnClick_Ok();
        else OnClick_No();
    }

    public void OnEnterKey()
    {
        switch (m_message_type)
        {
            case EMessageBox.YesNo:
                OnClick_Yes();
                break;
            case EMessageBox.Ok_Buy:
                if (m_unable_buy == null || !m_unable_buy.ActiveSelf) OnClick_Ok();
                break;
            default:
                OnClick_Ok();
                break;
        }
    }

    void Close(bool result)
    {
        var done = m_done_action;
        m_done_action = null;
        Panel.ClosePopup(GameObject, m_ui_anim, m_ui_color_anim, () => done?.Invoke(result));
    }
}
