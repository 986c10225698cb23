/*
 * Derives a cell's state from the saved record and the unlock tables, draws it, and carries out
 * selection and purchase. StateOf makes the decision, Refresh stores and displays it, and OnClick
 * acts on the stored state. Selecting or buying writes the record, saves it and then raises game
 * events, which bring the other visible cells up to date. The card draw needs an order of calls:
 * Refresh with the old card count, PlayOpenAnim while the cell is hidden, then enabling it, which
 * starts CardAnimation.
 */
using System.Collections;
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// One character cell (the shop's grid and the card draw): the character's picture and its state
/// — in use, owned and selectable, opened by a stage, for sale, or collecting cards — and the
/// click that selects or buys it. A cell in the card draw grows its card bar card by card.
/// </summary>
public sealed class PanelCharacter : Behaviour
{
    public enum EState { Unknown = 0, Using = 1, Use = 2, Stage = 4, Buy = 5, Progress = 6 }

    public const string CellPath = "Prefab/PanelCharacter";
    public const float m_before_delay = 0.2f, m_after_delay = 0.1f, m_character_unlock_delay = 0.5f;

    public static readonly string[] m_card_get_sounds = { "ui_card_get_0", "ui_card_get_1" };
    public static int m_card_get_sound_index;

    public UITrigger? m_trigger;
    public Image? m_able_click, m_unable_click;
    public GameObject? m_state_using, m_state_use, m_state_stage, m_state_buy, m_state_progress;
    public GameObject? m_new_notice, m_using_notice, m_lock_notice;
    public Image? m_image_icon;
    public Text? m_text_stage, m_text_unlock_coin, m_text_fill;
    public Image? m_image_progress_l, m_image_progress_c, m_slider;
    /// <summary>
    /// True also for the selected character, so it means "cannot be picked now", not "not owned".
    /// </summary>
    public bool m_lock = true;
    public EActor m_actor_type = EActor.Unknown;
    public EState m_state;
    /// <summary>
    /// The count on display, which may lag behind the saved one: Refresh sets it and CardAnimation
    /// raises it one by one until both agree.
    /// </summary>
    public int m_visible_card_num;
    /// <summary>
    /// Set by PlayOpenAnim and consumed by the next OnEnable, so one reservation plays at most
    /// once.
    /// </summary>
    public bool m_card_anim_reserved;
    /// <summary>
    /// The card draw's cells: a character not owned yet shows its cards (a bar towards its
    /// requirement) rather than its stage or price, so every drawn card is seen to count.
    /// </summary>
    public bool m_card_view;
    public float m_card_anim_wait_time;
    FrameTask? m_card_task;

    public EActor Actor { get => m_actor_type; set => m_actor_type = value; }
    public bool IsLock => m_lock;
    public UITrigger? Triggger => m_trigger;
    public EState State => m_state;

    /// <summary>
    /// The handlers stay registered while the cell is disabled, but they ignore events then.
    /// Enabling does not redraw the state either, so a cell that was hidden during a change needs a
    /// Refresh.
    /// </summary>
    protected override void Awake()
    {
        m_trigger ??= GetComponent<UITrigger>();
        GameSystem.AddGameEvent("OnCoinChanged", OnCoinChanged);
        GameSystem.AddGameEvent("PlayerChanged", OnPlayerChanged);
    }

    protected override void OnDestroy()
    {
        GameSystem.RemoveGameEvent("OnCoinChanged", OnCoinChanged);
        GameSystem.RemoveGameEvent("PlayerChanged", OnPlayerChanged);
    }

    protected override void OnEnable()
    {
        if (!m_card_anim_reserved) return;
        m_card_anim_reserved = false;
        // Refresh may have lit the notice; it stays hidden during the growth and is decided again
        // by the Refresh that ends a completed unlock.
        PanelText.Show(m_new_notice, false);
        if (m_card_task != null) StopTask(m_card_task);
        m_card_task = StartTask(CardAnimation(m_card_anim_wait_time));
    }

    /// <summary>
    /// Stopping midway leaves the visible count where it was. The reservation is already spent, so
    /// enabling the cell again does not resume the growth.
    /// </summary>
    protected override void OnDisable()
    {
        if (m_card_task != null) StopTask(m_card_task);
        m_card_task = null;
    }

    /// <summary>
    /// An actor outside the table yields 0, which callers read as no stage condition, no price or
    /// no cards needed.
    /// </summary>
    static int Of(CryptInt[] table, EActor a) => (int)a >= 0 && (int)a < table.Length ? table[(int)a].Get() : 0;

    /// <summary>
    /// With a requirement of 0, StateOf counts the character as owned at any card count from 0 up.
    /// </summary>
    public static int Required(EActor a) => Of(Setting.m_actor_unlock_card_num, a);

    static int SavedCards(EActor a)
    {
        var data = GameData.Get();
        int i = (int)a;
        return data == null || i < 0 || i >= data.m_actor_card_num.Length ? 0 : data.m_actor_card_num[i].Get();
    }

    /// <summary>The state and lock a character's cell shows with <paramref name="cards"/> cards.</summary>
    public static (EState State, bool Lock) StateOf(GameData data, EActor a, int cards)
    {
        if (a == EActor.Unknown || (int)a < 0 || (int)a >= Type.EActorCount) return (EState.Unknown, true);
        // The order of these tests decides the result. Selection comes first, so the selected
        // character shows as Using whatever its cards; enough cards then win over any stage or
        // price.
        if (a == data.m_selected_actor) return (EState.Using, true);
        if (a == Setting.m_package_character) return (EState.Use, false);
        if (cards >= Required(a)) return (EState.Use, false);
        int level = Of(Setting.m_actor_unlock_level, a);
        // A stage condition excludes the price: once a level is set, the cell is either owned or
        // waiting for that stage, and the coin table is not read.
        if (level > 0)
        {
            // Any rating counts, a clear with no star too (stored as 1).
            int k = level - 1;
            // Levels count from 1 and ratings from 0, so level 1 reads index 0. A level beyond the
            // rating arrays counts as not cleared.
            bool cleared = k < GameData.m_stage_rating_array_size && (data.m_stage_ratings[k] > 0 || data.m_stage_ratings_ta[k] > 0);
            return cleared ? (EState.Use, false) : (EState.Stage, true);
        }
        int price = Of(Setting.m_actor_unlock_coin, a);
        // With neither stage nor price, cards are the only way to the character.
        if (price <= 0) return (EState.Progress, true);
        if (data.m_actor_unlock_with_coin[(int)a]) return (EState.Use, false);
        // Buy is locked only while the balance is short: with a price of 500, 499 coins give a
        // locked cell and 500 an open one.
        return (EState.Buy, data.m_coin.Get() < price);
    }

    public void Refresh(int force_card_num)
    {
        var data = GameData.Get();
        var a = m_actor_type;
        // A negative argument means the saved count. The card draw can pass an older count, so 3
        // shows three cards even when five are saved, leaving two to animate.
        m_visible_card_num = force_card_num >= 0 ? force_card_num : SavedCards(a);
        if (data == null) return;
        (m_state, m_lock) = StateOf(data, a, m_visible_card_num);
        // Runs after StateOf, so a character that is already owned or selected keeps that state in
        // the card draw too.
        if (m_card_view && m_state is EState.Stage or EState.Buy) (m_state, m_lock) = (EState.Progress, true);
        switch (m_state)
        {
            case EState.Stage:
                PanelText.Set(m_text_stage, PanelText.Format(EconomyTextIds.ClearStage, Of(Setting.m_actor_unlock_level, a)));
                break;
            case EState.Progress:
                SetBar(m_visible_card_num, Required(a));
                break;
            case EState.Buy:
                PanelText.Set(m_text_unlock_coin, Of(Setting.m_actor_unlock_coin, a).ToString());
                break;
        }
        if (m_unable_click != null) PanelText.Show(m_unable_click.GameObject, m_lock);
        PanelText.Show(m_using_notice, m_state == EState.Using);
        PanelText.Show(m_state_using, m_state == EState.Using);
        PanelText.Show(m_state_use, m_state == EState.Use);
        PanelText.Show(m_state_stage, m_state == EState.Stage);
        PanelText.Show(m_state_buy, m_state == EState.Buy);
        PanelText.Show(m_state_progress, m_state == EState.Progress);
        PanelText.Show(m_lock_notice, m_state == EState.Stage || (m_state == EState.Buy && m_lock));
        // Marks something the player can act on: an owned character never selected before, or one
        // whose price the balance now covers.
        bool isNew = m_state switch
        {
            EState.Use => !data.m_actor_used[(int)a],
            EState.Buy => !m_lock,
            _ => false,
        };
        PanelText.Show(m_new_notice, isNew);
        if (m_image_icon != null)
        {
            PanelText.Show(m_image_icon.GameObject, m_state != EState.Unknown);
            if (m_state != EState.Unknown) m_image_icon.Sprite = UIResources.Get()?.GetActorSprite(a) as Sprite;
        }
    }

    void SetBar(int visible, int required)
    {
        // The text is not clamped but the bar is: 12 cards of 10 read "12 / 10" on a full bar.
        PanelText.Set(m_text_fill, $"{visible} / {required}");
        SetBarRate(required > 0 ? (float)visible / required : 0f, visible > 0);
    }

    void SetBarRate(float rate, bool any)
    {
        rate = System.Math.Clamp(rate, 0f, 1f);
        if (m_image_progress_l != null) m_image_progress_l.FillAmount = any ? 1f : 0f;
        if (m_image_progress_c != null) m_image_progress_c.FillAmount = rate;
        if (m_slider != null)
        {
            PanelText.Show(m_slider.GameObject, any);
            // Puts the marker at the bar's left edge plus the filled width, taking the bar's
            // position as its centre: at X 0, width 200 and rate 0.25 it lands at -50.
            if (m_slider.Transform is RectTransform rt && m_image_progress_c?.Transform is RectTransform bar)
                rt.AnchoredPosition = new Vector2(bar.AnchoredPosition.X - bar.SizeDelta.X * 0.5f + bar.SizeDelta.X * rate, rt.AnchoredPosition.Y);
        }
    }

    public void RaycastTarget(bool enable)
    {
        if (m_able_click != null) m_able_click.RaycastTarget = enable;
        if (m_unable_click != null) m_unable_click.RaycastTarget = enable;
    }

    void OnCoinChanged(object? param)
    {
        // Only Buy depends on the balance, through its lock and notice.
        if (GameObject.ActiveInHierarchy && m_state == EState.Buy) Refresh(-1);
    }

    void OnPlayerChanged(object? param)
    {
        if (!GameObject.ActiveInHierarchy) return;
        // The first test covers the cell losing the selection and other owned ones; the second
        // catches a newly selected character whose cell still shows another state.
        if (m_state is EState.Using or EState.Use || GameData.Get()?.m_selected_actor == m_actor_type) Refresh(-1);
    }

    public void OnClick()
    {
        var gs = GameSystem.Get();
        if (Panel.IsLocked() || gs == null || m_actor_type == EActor.Unknown || gs.GameData.m_selected_actor == m_actor_type) return;
        var data = gs.GameData;
        var a = m_actor_type;
        if (m_state == EState.Use)
        {
            Select(data, a);
            data.SaveToFile();
            UISound.OnEvent("ui_character_click");
            GameSystem.OnGameEvent("PlayerChanged", null);
        }
        else if (m_state == EState.Buy)
        {
            int price = Of(Setting.m_actor_unlock_coin, a);
            if (data.m_coin.Get() < price) return;
            UISound.OnEvent(Panel.ClickSound);
            PanelText.Box()?.ShowBuy(PanelText.Get(L10NIds.BuyQuestion), price, ok =>
            {
                if (ok) Buy(gs, a);
            });
        }
    }

    static void Select(GameData data, EActor a)
    {
        data.m_selected_actor = a;
        data.m_actor_used[(int)a] = true;
    }

    /// <summary>
    /// Pays for a character once the buy box is confirmed. The balance is checked again here: the
    /// coins may have dropped while the box was open, and then nothing happens.
    /// </summary>
    public static bool Buy(GameSystem gs, EActor a)
    {
        var data = gs.GameData;
        int price = Of(Setting.m_actor_unlock_coin, a);
        int i = (int)a;
        // Refusing a character already bought prevents a second charge, and an actor outside the
        // price table fails on its price of 0.
        if (price <= 0 || i < 0 || i >= Type.EActorCount || data.m_actor_unlock_with_coin[i] || data.m_coin.Get() < price) return false;
        data.m_coin.Set(data.m_coin.Get() - price);
        data.m_actor_unlock_with_coin[i] = true;
        Select(data, a);
        data.SaveToFile();
        UISound.OnEvent("ui_character_click");
        // Raised after the record is changed and saved, because the handlers read the balance and
        // selection back from it.
        GameSystem.OnGameEvent("OnCoinChanged", null);
        GameSystem.OnGameEvent("PlayerChanged", null);
        PanelCoin.Get()?.Refresh(true);
        gs.AnalyticsEvent($"5_Character_Unlock_{i / 10}", new Dictionary<string, object> { ["Type"] = a.ToString() });
        gs.AnalyticsEvent("6_UseCoin", new Dictionary<string, object> { ["Type"] = $"Actor_{a}" });
        return true;
    }

    /// <summary>
    /// Reserves the card bar's growth for the next time the cell is shown; returns how long it
    /// will take (0 when nothing grows).
    /// </summary>
    public float PlayOpenAnim(float wait_time)
    {
        if (m_state != EState.Progress) return 0f;
        m_card_anim_reserved = true;
        m_card_anim_wait_time = wait_time;
        int saved = SavedCards(m_actor_type);
        // Each card takes 0.1 s, and m_before_delay (0.2) equals the two m_after_delay pauses in
        // CardAnimation. Going from 2 to 5 cards with 5 required gives 0.3 + 0.2 + 0.5 = 1 s;
        // wait_time is not included.
        float t = (saved - m_visible_card_num) * 0.1f + m_before_delay;
        if (saved >= Required(m_actor_type)) t += m_character_unlock_delay;
        return t;
    }

    IEnumerator CardAnimation(float wait_time)
    {
        if (m_state != EState.Progress) yield break;
        yield return new WaitForSecondsRealtime(System.Math.Max(0f, wait_time + m_after_delay));
        var a = m_actor_type;
        int required = Required(a);
        // The saved count is read again for each card, and the test on required keeps the division
        // below from a zero divisor.
        while (m_visible_card_num < SavedCards(a) && required > 0)
        {
            float from = (float)m_visible_card_num / required, to = (float)(m_visible_card_num + 1) / required;
            for (float t = 0f; t < 0.1f; t += Time.UnscaledDeltaTime)
            {
                // Passing true shows the bar's end and marker from the first frame, even when
                // growing from 0 cards.
                SetBarRate(from + (to - from) * (t / 0.1f), true);
                yield return null;
            }
            m_visible_card_num++;
            SetBar(m_visible_card_num, required);
            UISound.OnEvent(m_card_get_sounds[m_card_get_sound_index]);
            // The index is static, so the sounds keep alternating from one cell to the next.
            m_card_get_sound_index = (m_card_get_sound_index + 1) % m_card_get_sounds.Length;
        }
        yield return new WaitForSecondsRealtime(m_after_delay);
        if (SavedCards(a) < required) yield break;
        // The saved cards now meet the requirement, so this moves the cell out of Progress, even
        // in the card view.
        Refresh(-1);
        UISound.OnEvent("ui_character_get");
        var gs = GameSystem.Get();
        gs?.Vibrate(0.025f);
        yield return new WaitForSecondsRealtime(m_character_unlock_delay);
        gs?.AnalyticsEvent($"5_Character_Unlock_{(int)a / 10}", new Dictionary<string, object> { ["Type"] = a.ToString() });
        m_card_task = null;
    }
}
