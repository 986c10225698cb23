using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The controls screen, reached from the options: each of left, right and tap shows its keys and
/// its pad button. Choosing one waits for the next key (or pad button) and binds it; one another
/// action uses, or one the game keeps for pause, back and confirm, is refused with a message and
/// nothing changes. Escape (or Start) stops the wait. A reset brings the defaults back. Changes
/// are saved with the options when they are left.
/// </summary>
public sealed class PanelControls : Behaviour
{
    public UIAnimationPlayer? m_ui_anim;
    public PanelOption? m_panel_option;
    /// <summary>Per action: the keys' label and the pad button's label, and their chips' faces.</summary>
    public Text?[] m_text_keys = new Text?[ControlBindings.ActionCount];
    public Text?[] m_text_pads = new Text?[ControlBindings.ActionCount];
    public Image?[] m_face_keys = new Image?[ControlBindings.ActionCount];
    public Image?[] m_face_pads = new Image?[ControlBindings.ActionCount];
    public Color m_face_key_colour, m_face_pad_colour, m_face_waiting_colour;
    public Text? m_text_message;
    public GameObject? m_message;
    public GameObject? m_play_dim;
    /// <summary>Opened over a paused play (no menu backdrop then).</summary>
    public bool m_over_play;

    int m_waiting = -1;
    bool m_waiting_pad;
    int m_wait_from_frame;
    int m_wait_ended_frame = -1;

    public bool IsWaiting => m_waiting >= 0;
    public EControlAction? WaitingFor => m_waiting >= 0 ? (EControlAction)m_waiting : null;
    public bool IsWaitingForPad => m_waiting >= 0 && m_waiting_pad;

    protected override void OnEnable()
    {
        PanelStar.Get()?.Deactive();
        PanelCoin.Get()?.Deactive();
        PanelText.Show(m_play_dim, m_over_play);
        if (!m_over_play) PanelInitialize.Get()?.ActiveBackgroundUI(true);
        StopWaiting();
        ShowMessage(null);
        Refresh();
    }

    protected override void OnDisable() => StopWaiting();

    public void Refresh()
    {
        for (int a = 0; a < ControlBindings.ActionCount; a++)
        {
            var action = (EControlAction)a;
            bool keyWait = m_waiting == a && !m_waiting_pad, padWait = m_waiting == a && m_waiting_pad;
            PanelText.Set(m_text_keys[a], keyWait ? PanelText.Get(ControlTextIds.PressKey) : ControlBindings.KeysLabel(action));
            PanelText.Set(m_text_pads[a], padWait ? PanelText.Get(ControlTextIds.PressButton) : ControlBindings.KeyName(ControlBindings.Pad(action)));
            if (m_face_keys[a] is { } fk) fk.Color = keyWait ? m_face_waiting_colour : m_face_key_colour;
            if (m_face_pads[a] is { } fp) fp.Color = padWait ? m_face_waiting_colour : m_face_pad_colour;
        }
    }

    void ShowMessage(string? text)
    {
        PanelText.Show(m_message, !string.IsNullOrEmpty(text));
        if (!string.IsNullOrEmpty(text)) PanelText.Set(m_text_message, text);
    }

    /// <summary>Waits for the action's new key.</summary>
    public void OnClick_Key(int action) => BeginWait(action, false);

    /// <summary>Waits for the action's new pad button.</summary>
    public void OnClick_Pad(int action) => BeginWait(action, true);

    void BeginWait(int action, bool pad)
    {
        if (!Panel.BeginClick()) return;
        m_waiting = action;
        m_waiting_pad = pad;
        // The key or button that chose the chip is not the new binding.
        m_wait_from_frame = Time.FrameCount + 1;
        UIFocusNavigator.ms_hold = true;
        ShowMessage(null);
        Refresh();
    }

    void StopWaiting()
    {
        if (m_waiting < 0 && !UIFocusNavigator.ms_hold) return;
        m_waiting = -1;
        m_wait_ended_frame = Time.FrameCount;
        UIFocusNavigator.ms_hold = false;
        UIFocusNavigator.HoldThisFrame();
        Refresh();
    }

    protected override void Update()
    {
        if (m_waiting < 0 || Time.FrameCount < m_wait_from_frame || !Input.AnyKeyDown) return;
        for (var k = KeyCode.None + 1; k < KeyCode.Count; k++)
        {
            if (!Input.GetKeyDown(k)) continue;
            if (k == KeyCode.Escape || (m_waiting_pad && k == KeyCode.JoystickStart))
            {
                UISound.OnEvent(Panel.ClickSound);
                StopWaiting();
                return;
            }
            if (k is KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2) continue;
            // A key while waiting for a button (or the other way round) is not the one asked for.
            if (m_waiting_pad ? !ControlBindings.IsPadButton(k) : !ControlBindings.IsKeyboardKey(k)) continue;
            Bind(k);
            return;
        }
    }

    /// <summary>Binds <paramref name="key"/> to the action being waited for, or says why not.</summary>
    public EBindResult Bind(KeyCode key)
    {
        if (m_waiting < 0) return EBindResult.WrongDevice;
        var action = (EControlAction)m_waiting;
        var result = m_waiting_pad ? ControlBindings.BindPad(action, key) : ControlBindings.BindKey(action, key);
        var name = ControlBindings.KeyName(key);
        switch (result)
        {
            case EBindResult.Bound:
                UISound.OnEvent("ui_option_on");
                m_panel_option?.MarkChanged();
                ShowMessage(null);
                break;
            case EBindResult.Conflict:
                UISound.OnEvent("ui_option_off");
                var user = ControlBindings.UserOf(key, action);
                ShowMessage(PanelText.Format(ControlTextIds.Conflict, name, user is { } u ? PanelText.Get(ControlTextIds.ActionName(u)) : ""));
                break;
            case EBindResult.Reserved:
                UISound.OnEvent("ui_option_off");
                ShowMessage(PanelText.Format(ControlTextIds.Reserved, name));
                break;
        }
        if (result != EBindResult.WrongDevice) StopWaiting();
        return result;
    }

    public void OnClick_Reset()
    {
        if (!Panel.BeginClick()) return;
        StopWaiting();
        if (!ControlBindings.IsDefault) m_panel_option?.MarkChanged();
        ControlBindings.ResetToDefaults();
        ShowMessage(PanelText.Get(ControlTextIds.ResetDone));
        Refresh();
    }

    public void OnClick_Back()
    {
        if (Panel.IsLocked()) return;
        if (m_waiting >= 0)
        {
            UISound.OnEvent(Panel.ClickSound);
            StopWaiting();
            return;
        }
        if (!Panel.BeginClick()) return;
        m_panel_option?.ReturnFromControls();
    }

    /// <summary>Escape: stops a wait (the key reader takes it), else back to the options.</summary>
    public void OnEscKey()
    {
        // The key reader takes Escape while waiting, including the frame it stopped the wait.
        if (m_waiting >= 0 || Time.FrameCount == m_wait_ended_frame) return;
        OnClick_Back();
    }
}
