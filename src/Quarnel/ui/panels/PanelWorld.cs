/*
 * Keeps one cell's state in step with the saved data and handles its click. Refresh derives the
 * state from the selected world, the unlock flags and the coins, and the visuals follow from it.
 * OnClick acts on that state: an owned world is selected at once, while a locked one goes through
 * the buy box first. Both paths save through Select and raise WorldChanged, which makes the
 * affected cells refresh. Enabling a cell does not refresh it, so whoever shows one must call
 * Refresh.
 */
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// One world cell of the shop's world tab: the selected world, an owned one to select, or a
/// locked one to buy with coins.
/// </summary>
public sealed class PanelWorld : Behaviour
{
    public enum EState { Unknown = 0, Using = 1, Use = 2, Buy = 3 }

    /// <summary>
    /// Static, so one assignment recolours the outlines of all cells, each at its next Refresh.
    /// </summary>
    public static Color m_selected_color = Color.White;
    public static Color m_unselected_color = Color.White;

    public UITrigger? m_trigger;
    public Image? m_able_click, m_unable_click, m_image_outline, m_image_using, m_image_icon;
    public GameObject? m_state_using, m_state_use, m_state_buy, m_state_buy_unable;
    public Text? m_text_coin;
    public EWorld m_world_type = EWorld.Unknown;
    public EState m_state = EState.Unknown;

    public EWorld World { get => m_world_type; set => m_world_type = value; }
    public UITrigger? Triggger => m_trigger;
    public EState State => m_state;

    /// <summary>
    /// A world for sale counts as locked only while its can't-afford mark is showing, so the answer
    /// is as fresh as the last Refresh or coin event. The world in use and an unknown one also
    /// report true.
    /// </summary>
    public bool IsLock => m_state switch
    {
        EState.Use => false,
        EState.Buy => PanelText.Shown(m_state_buy_unable),
        _ => true,
    };

    protected override void Awake()
    {
        m_trigger ??= GetComponent<UITrigger>();
        GameSystem.AddGameEvent("OnCoinChanged", OnCoinChanged);
        GameSystem.AddGameEvent("WorldChanged", OnWorldChanged);
    }

    protected override void OnDestroy()
    {
        GameSystem.RemoveGameEvent("OnCoinChanged", OnCoinChanged);
        GameSystem.RemoveGameEvent("WorldChanged", OnWorldChanged);
    }

    static int Price(EWorld w)
    {
        var prices = Setting.m_world_unlock_coin;
        int i = (int)w;
        // A world outside the price table costs 0 instead of throwing.
        return i >= 0 && i < prices.Length ? prices[i].Get() : 0;
    }

    public void Refresh()
    {
        var data = GameData.Get();
        int i = (int)m_world_type;
        // The order matters: the selected world is tested before the unlock flags, so it shows as
        // Using whatever its flag says.
        if (m_world_type == EWorld.Unknown || data == null) m_state = EState.Unknown;
        else if (m_world_type == data.m_selected_world) m_state = EState.Using;
        else if (i >= 0 && i < data.m_unlocked_world.Length && data.m_unlocked_world[i]) m_state = EState.Use;
        else
        {
            m_state = EState.Buy;
            PanelText.Set(m_text_coin, Price(m_world_type).ToString());
            // Strictly less: with a price of 500, a balance of 500 can buy and 499 shows the mark.
            PanelText.Show(m_state_buy_unable, data.m_coin.Get() < Price(m_world_type));
        }
        if (m_unable_click != null) PanelText.Show(m_unable_click.GameObject, m_state != EState.Use);
        if (m_image_using != null) PanelText.Show(m_image_using.GameObject, m_state == EState.Using);
        PanelText.Show(m_state_using, m_state == EState.Using);
        PanelText.Show(m_state_use, m_state == EState.Use);
        PanelText.Show(m_state_buy, m_state == EState.Buy);
        if (m_image_outline != null) m_image_outline.Color = m_state == EState.Using ? m_selected_color : m_unselected_color;
        if (m_image_icon != null && m_state != EState.Unknown)
            m_image_icon.Sprite = UIResources.Get()?.GetWorldSprite(m_world_type) as Sprite;
    }

    public void RaycastTarget(bool enable)
    {
        if (m_able_click != null) m_able_click.RaycastTarget = enable;
        if (m_unable_click != null) m_unable_click.RaycastTarget = enable;
    }

    public void OnClick()
    {
        var gs = GameSystem.Get();
        if (PanelUILock.IsActived() || gs == null || m_world_type == EWorld.Unknown) return;
        var data = gs.GameData;
        // The selection is read live, while the state tested below dates from the last Refresh.
        if (m_world_type == data.m_selected_world) return;
        if (m_state == EState.Use)
        {
            Select(gs);
            GameSystem.OnGameEvent("WorldChanged", null);
        }
        else if (m_state == EState.Buy && data.m_coin.Get() >= Price(m_world_type))
        {
            // Fixed before the box opens, so the price shown is also the one checked and charged
            // on Yes.
            int price = Price(m_world_type);
            PanelText.Box()?.ShowBuy(PanelText.Get(L10NIds.BuyQuestion), price, ok =>
            {
                // The balance is read again: it may have changed while the box was up.
                if (!ok || data.m_coin.Get() < price) return;
                // Payment and unlock come before Select because Select writes the save file; the
                // file then holds the charge, the unlock and the selection together. The events
                // follow, so listeners read finished data.
                data.m_coin.Set(data.m_coin.Get() - price);
                data.m_unlocked_world[(int)m_world_type] = true;
                Select(gs);
                GameSystem.OnGameEvent("OnCoinChanged", null);
                GameSystem.OnGameEvent("WorldChanged", null);
                PanelCoin.Get()?.Refresh(true);
                gs.AnalyticsEvent("6_UseCoin", new Dictionary<string, object> { ["Type"] = "World_" + m_world_type });
            });
        }
    }

    void Select(GameSystem gs)
    {
        gs.GameData.m_selected_world = m_world_type;
        gs.GameData.SaveToFile();
        UISound.OnEvent("ui_character_click");
    }

    void OnCoinChanged(object? param)
    {
        // Only a cell for sale depends on the balance, and only its mark is updated; missing game
        // data counts as 0 coins.
        if (!GameObject.ActiveInHierarchy || m_state != EState.Buy) return;
        PanelText.Show(m_state_buy_unable, (GameData.Get()?.m_coin.Get() ?? 0) < Price(m_world_type));
    }

    void OnWorldChanged(object? param)
    {
        if (!GameObject.ActiveInHierarchy) return;
        // Two cells need redrawing: the one still marked Using, which loses the selection, and the
        // one now selected. The others keep their state.
        if (m_state == EState.Using || GameData.Get()?.m_selected_world == m_world_type) Refresh();
    }
}
