using System.Globalization;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The cloud-save pop-up, opened from the options: upload copies the progress record to a cloud
/// slot, download replaces it with a slot's copy. Both go through the slot chooser (the game's
/// own, where a phone's system would show one): at most two slots, the newest first, with their
/// descriptions and dates; a new slot is offered when saving; a slot can be deleted. Every
/// failure ends in a message and leaves the record as it was. Slot names and descriptions are
/// shown and sent as data only.
/// </summary>
public sealed class PanelCloudSave : Behaviour
{
    public const int m_slots_shown = 2;

    static PanelCloudSave? ms_instance;

    public UIAnimationPlayer? m_ui_anim;
    public UIAnimationColor? m_ui_color_anim;
    public CloudSlot? m_cloud_meta_data;

    public GameObject? m_panel_main;
    public GameObject? m_panel_chooser;
    public Text? m_text_chooser_title;
    public Text? m_text_signed_in;
    public List<GameObject?> m_slot_rows = new();
    public List<Text?> m_text_slot_description = new();
    public List<Text?> m_text_slot_date = new();
    public GameObject? m_new_slot;
    public Text? m_text_chooser_empty;

    public bool m_choosing_for_save;
    public List<CloudSlot> m_listed = new();
    Action<bool>? m_select_done;
    byte[]? m_opened_bytes;

    public static PanelCloudSave? Get()
    {
        if (ms_instance != null && IsAlive(ms_instance)) return ms_instance;
        ms_instance = EngineContext.CurrentOrNull != null ? FindObjectOfType<PanelCloudSave>(true) : null;
        return ms_instance;
    }

    protected override void Awake() => ms_instance = this;

    protected override void OnDestroy()
    {
        if (ms_instance == this) ms_instance = null;
    }

    protected override void OnEnable()
    {
        PanelText.Show(m_panel_main, true);
        PanelText.Show(m_panel_chooser, false);
        m_select_done = null;
        RefreshSignedIn();
    }

    void RefreshSignedIn()
    {
        var social = SocialIntergration.Get();
        string where = PanelText.Get(social?.ProviderName == "server" ? ServiceTextIds.OnServer : ServiceTextIds.OnThisComputer);
        PanelText.Set(m_text_signed_in, social != null && social.IsLoggedIn
            ? PanelText.Format(ServiceTextIds.SignedInAs, social.PlayerName) + " " + where
            : PanelText.Get(ServiceTextIds.SignIn));
    }

    /// <summary>Shows the pop-up with its enter animation under the lock (the options' cloud-save entry).</summary>
    public void Open()
    {
        if (GameObject.ActiveSelf) return;
        Panel.OpenPopup(GameObject, m_ui_anim);
    }

    // ---- the two buttons --------------------------------------------------------------------

    public void OnClick_Upload() => OnClick(true);

    public void OnClick_Download() => OnClick(false);

    void OnClick(bool save)
    {
        if (!Panel.BeginClick()) return;
        var social = SocialIntergration.Get();
        var gs = GameSystem.Get();
        if (social == null || !social.IsInitialized || gs == null) return;
        if (social.IsLoggedIn)
        {
            gs.UILock(Setting.m_click_sound_wait_time, save ? OnClick_Save : OnClick_Load);
        }
        else
        {
            // The player presses again once signed in.
            social.LogIn();
            gs.UILock(Setting.m_click_sound_wait_time, RefreshSignedIn);
        }
    }

    /// <summary>A new slot's name: the cloud save name, an underscore and the time as a date-time binary value.</summary>
    public static string NewSlotName(DateTime now) =>
        Setting.m_cloud_save_name + "_" + now.ToBinary().ToString(CultureInfo.InvariantCulture);

    /// <summary>"{mode} Mode - Level {stage}" for the selected mode and its selected stage (from 1).</summary>
    public static string Description(GameData data) =>
        $"{PanelText.Mode(data.m_selected_game_mode)} Mode - Level {(data.SelectedStage()?.Get() ?? 0) + 1}";

    public void OnClick_Save() => SelectCloudData(true, chosen =>
    {
        if (!chosen || m_cloud_meta_data == null) return;
        OpenCloudData(true, m_cloud_meta_data.m_name, opened => { if (opened) SaveTo(); });
    });

    public void OnClick_Load() => SelectCloudData(false, chosen =>
    {
        if (!chosen || m_cloud_meta_data == null) return;
        OpenCloudData(false, m_cloud_meta_data.m_name, opened => { if (opened) LoadFrom(); });
    });

    // ---- the chooser ------------------------------------------------------------------------

    /// <summary>Lists the slots and shows the chooser; <paramref name="done"/> learns whether one was chosen.</summary>
    public void SelectCloudData(bool save, Action<bool> done)
    {
        var social = SocialIntergration.Get();
        if (social == null)
        {
            done(false);
            return;
        }
        PanelUILock.SetActive(true);
        social.ListSlots(slots =>
        {
            PanelUILock.SetActive(false);
            if (slots == null)
            {
                m_cloud_meta_data = null;
                Message(save ? L10NIds.CloudSaveFailed : L10NIds.CloudLoadFailed);
                done(false);
                return;
            }
            m_choosing_for_save = save;
            m_select_done = done;
            m_listed = slots.OrderByDescending(s => s.m_saved_at).Take(m_slots_shown).ToList();
            ShowChooser();
        });
    }

    void ShowChooser()
    {
        PanelText.Set(m_text_chooser_title, PanelText.Get(m_choosing_for_save ? L10NIds.CloudChooseSave : L10NIds.CloudChooseLoad));
        for (int i = 0; i < m_slot_rows.Count; i++)
        {
            bool on = i < m_listed.Count;
            PanelText.Show(m_slot_rows[i], on);
            if (!on) continue;
            var s = m_listed[i];
            PanelText.Set(i < m_text_slot_description.Count ? m_text_slot_description[i] : null, s.m_description.Length > 0 ? s.m_description : s.m_name);
            var when = DateTimeOffset.FromUnixTimeMilliseconds(System.Math.Clamp(s.m_saved_at, 0, 253402300799999)).ToLocalTime();
            PanelText.Set(i < m_text_slot_date.Count ? m_text_slot_date[i] : null, when.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture));
        }
        PanelText.Show(m_new_slot, m_choosing_for_save);
        if (m_text_chooser_empty != null)
        {
            PanelText.Show(m_text_chooser_empty.GameObject, m_listed.Count == 0 && !m_choosing_for_save);
            m_text_chooser_empty.Value = PanelText.Get(L10NIds.EmptySlot);
        }
        PanelText.Show(m_panel_main, false);
        PanelText.Show(m_panel_chooser, true);
    }

    void EndChoice(bool chosen)
    {
        PanelText.Show(m_panel_chooser, false);
        PanelText.Show(m_panel_main, true);
        var done = m_select_done;
        m_select_done = null;
        done?.Invoke(chosen);
    }

    public bool IsChoosing => m_select_done != null;

    public void OnClick_Slot(int index)
    {
        if (!Panel.BeginClick() || !IsChoosing || index < 0 || index >= m_listed.Count) return;
        m_cloud_meta_data = m_listed[index];
        EndChoice(true);
    }

    public void OnClick_NewSlot()
    {
        if (!Panel.BeginClick() || !IsChoosing || !m_choosing_for_save) return;
        m_cloud_meta_data = new CloudSlot { m_name = NewSlotName(DateTime.Now) };
        EndChoice(true);
    }

    /// <summary>Deleting asks first; the list is read again after.</summary>
    public void OnClick_DeleteSlot(int index)
    {
        if (!Panel.BeginClick() || !IsChoosing || index < 0 || index >= m_listed.Count) return;
        var slot = m_listed[index];
        var box = PanelText.Box();
        if (box == null) return;
        box.Show(EMessageBox.YesNo, PanelText.Format(ServiceTextIds.DeleteSlotQuestion, slot.m_description.Length > 0 ? slot.m_description : slot.m_name), yes =>
        {
            if (!yes) return;
            var social = SocialIntergration.Get();
            if (social == null) return;
            PanelUILock.SetActive(true);
            social.DeleteSlot(slot.m_name, _ => social.ListSlots(slots =>
            {
                PanelUILock.SetActive(false);
                if (slots != null) m_listed = slots.OrderByDescending(s => s.m_saved_at).Take(m_slots_shown).ToList();
                if (IsChoosing) ShowChooser();
            }));
        });
    }

    /// <summary>Closing the chooser without choosing shows no message.</summary>
    public void OnClick_ChooserClose()
    {
        if (!Panel.BeginClick() || !IsChoosing) return;
        m_cloud_meta_data = null;
        EndChoice(false);
    }

    // ---- opening, saving and loading ----------------------------------------------------------

    public void OpenCloudData(bool save, string filename, Action<bool> done)
    {
        var social = SocialIntergration.Get();
        m_opened_bytes = null;
        if (social == null || !GameServicesLimits.IsValidSlotName(filename))
        {
            m_cloud_meta_data = null;
            Message(save ? L10NIds.CloudSaveFailed : L10NIds.CloudLoadFailed);
            done(false);
            return;
        }
        if (save)
        {
            // A slot is written whole, so opening one to save needs nothing from the back end.
            m_cloud_meta_data ??= new CloudSlot { m_name = filename };
            done(true);
            return;
        }
        PanelUILock.SetActive(true);
        social.GetSlot(filename, bytes =>
        {
            PanelUILock.SetActive(false);
            if (bytes == null)
            {
                m_cloud_meta_data = null;
                Message(L10NIds.CloudLoadFailed);
                done(false);
                return;
            }
            m_opened_bytes = bytes;
            done(true);
        });
    }

    public void SaveTo()
    {
        var gs = GameSystem.Get();
        var social = SocialIntergration.Get();
        var slot = m_cloud_meta_data;
        if (gs == null || social == null || slot == null) return;
        gs.AnalyticsEvent("7_CloudSave", new Dictionary<string, object> { ["Type"] = "SaveTo" });
        PanelUILock.SetActive(true);
        gs.GameData.SaveToFile();
        byte[] bytes;
        using (var buffer = new MemoryStream())
        {
            gs.GameData.SaveToCloud(buffer);
            bytes = buffer.ToArray();
        }
        social.PutSlot(slot.m_name, Description(gs.GameData), bytes, ok =>
        {
            PanelUILock.SetActive(false);
            Message(ok ? L10NIds.CloudSaveDone : L10NIds.CloudSaveFailed);
        });
    }

    public void LoadFrom()
    {
        var gs = GameSystem.Get();
        if (gs == null) return;
        gs.AnalyticsEvent("7_CloudSave", new Dictionary<string, object> { ["Type"] = "LoadFrom" });
        var bytes = m_opened_bytes;
        m_opened_bytes = null;
        bool ok = false;
        if (bytes is { Length: > 0 })
        {
            var result = gs.GameData.LoadFromCloud(new MemoryStream(bytes, false));
            // A newer game's slot changes nothing but still spends today's reward, and counts as
            // loaded; a damaged one is a failed load, and the record stays as it was.
            if (result == ESaveLoadResult.NewerVersion) gs.GameData.m_daily_reward_get_day = DateTime.Now.ToBinary();
            ok = result != ESaveLoadResult.Unreadable;
        }
        if (ok) gs.GameData.SaveToFile();
        Message(ok ? L10NIds.CloudLoadDone : L10NIds.CloudLoadFailed);
    }

    static void Message(int id) => PanelText.Box()?.Show(EMessageBox.Ok, PanelText.Get(id), null);

    // ---- closing ----------------------------------------------------------------------------

    public void OnClick_Close()
    {
        if (!Panel.BeginClick()) return;
        if (IsChoosing)
        {
            m_cloud_meta_data = null;
            EndChoice(false);
            return;
        }
        Panel.ClosePopup(GameObject, m_ui_anim, m_ui_color_anim);
    }

    public void OnEscKey() => OnClick_Close();
}
