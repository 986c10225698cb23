using Quarnel.Engine;

namespace Quarnel.App.Commands;

/// <summary>
/// The <c>screens --show</c> steps for the screens around the stages: the buttons a player
/// presses to reach each one, on a throw-away save given coins, a chapter of cleared stages and
/// a few cards so the screens have something to show. The picture is taken once the screen is
/// reached (mid-draw and mid-spin a moment into the motion), within --frames.
/// </summary>
sealed class EconomyScreens
{
    public static readonly string[] Names =
    {
        "options", "accessibility", "characters", "shop-coin", "shop-character", "shop-world", "carddraw", "carddraw-open", "daily", "freegift", "freegift-done",
    };

    public static bool IsOne(string which) => Array.IndexOf(Names, which) >= 0;

    readonly string m_which;
    readonly Action<int> m_ready;
    int m_step, m_wait, m_frames;
    bool m_prepared, m_done;

    /// <param name="ready">Called once with how many frames to let the screen settle before the picture.</param>
    public EconomyScreens(string which, Action<int> ready)
    {
        m_which = which;
        m_ready = ready;
    }

    static T? Find<T>() where T : Component => GameObject.Find("Canvas")?.GetComponentInChildren<T>(true);

    static bool Shown(Component? c) => c != null && c.GameObject.ActiveSelf;

    void Ready(int settle)
    {
        if (m_done) return;
        m_done = true;
        m_ready(settle);
    }

    /// <summary>Coins for a purchase, the first chapter cleared (two characters opened by it) and some cards.</summary>
    static void Prepare(GameData data)
    {
        data.m_coin.Set(16000);
        for (int i = 0; i < 10 && i < data.m_stage_ratings.Length; i++) data.m_stage_ratings[i] = (byte)(i % 3 + 2);
        data.m_unlocked_stage.Set(10);
        data.m_selected_stage.Set(10);
        data.m_actor_card_num[(int)EActor.Player_6].Set(12);
        data.m_actor_card_num[(int)EActor.Player_15].Set(64);
        data.m_actor_card_num[(int)EActor.Player_9].Set(30);
    }

    /// <summary>Every frame: one press once the previous screen has settled, or the picture when the moment comes.</summary>
    public void Step(GameSystem gs)
    {
        if (m_done) return;
        m_frames++;
        var title = Find<PanelTitle>();
        var shop = Find<PanelShop>();
        var draw = Find<PanelCardGashapon>();
        var gift = Find<PanelFreeGift>();
        var daily = Find<PanelDailyReward>();
        if (!m_prepared && m_which is not ("options" or "accessibility"))
        {
            m_prepared = true;
            Prepare(gs.GameData);
            GameSystem.OnGameEvent("OnCoinChanged", null);
        }
        // Moments inside a locked sequence are watched every frame.
        switch (m_which)
        {
            case "carddraw" when m_step == 3 && draw != null && draw.IsDrawing:
                if (++m_wait >= 26) Ready(1);
                return;
            case "freegift" when m_step == 2 && gift != null && gift.m_spin:
                if (++m_wait >= 70) Ready(1);
                return;
        }
        if (PanelUILock.IsActived() || ++m_wait < 20) return;
        m_wait = 0;
        switch (m_which)
        {
            case "options" when m_step == 0 && Shown(title):
                title!.OnClick_Setting();
                m_step = 1;
                break;
            case "options" when m_step == 1 && Shown(Find<PanelOption>()):
                Ready(20);
                break;
            case "accessibility" when m_step == 0 && Shown(title):
                title!.OnClick_Setting();
                m_step = 1;
                break;
            case "accessibility" when m_step == 1 && Shown(Find<PanelOption>()):
                Find<PanelOption>()!.OnClick_Accessibility();
                m_step = 2;
                break;
            case "accessibility" when m_step == 2 && Shown(Find<PanelAccessibility>()):
                Ready(20);
                break;
            case "characters" or "shop-character" when m_step == 0 && Shown(title):
                title!.OnClick_CharacterShop();
                m_step = 1;
                break;
            case "characters" when m_step == 1 && Shown(shop):
                Ready(20);
                break;
            case "shop-character" when m_step == 1 && Shown(shop):
                // A character for sale: its buy box.
                shop!.m_panel_character?.CellOf(EActor.Player_11)?.OnClick();
                m_step = 2;
                break;
            case "shop-character" when m_step == 2 && PanelText.Box() is { } box && box.IsActived():
                Ready(20);
                break;
            case "shop-coin" or "shop-world" when m_step == 0 && Shown(title) && shop != null:
                if (m_which == "shop-coin") shop.ActiveCoinTab(false);
                else shop.ActiveWorldTab(false);
                title!.OnClick_Shop();
                m_step = 1;
                break;
            case "shop-coin" or "shop-world" when m_step == 1 && Shown(shop):
                Ready(20);
                break;
            case "carddraw" or "carddraw-open" when m_step == 0 && Shown(title):
                title!.OnClick_CharacterShop();
                m_step = 1;
                break;
            case "carddraw" or "carddraw-open" when m_step == 1 && Shown(shop):
                shop!.m_panel_character?.OnClick_CharacterCard();
                m_step = 2;
                break;
            case "carddraw" or "carddraw-open" when m_step == 2 && Shown(draw):
                draw!.OnClick_Start();
                m_step = 3;
                break;
            case "carddraw-open" when m_step == 3 && draw != null && !draw.IsDrawing:
                Ready(30);
                break;
            case "daily" when Shown(daily):
                Ready(20);
                break;
            case "freegift" or "freegift-done" when m_step == 0 && Shown(title) && gift?.m_ui_anim != null && title!.m_ui_anim != null:
                // The result screen opens the roulette after a watched video; the tool opens it from the title.
                gs.ChangeUI(title.m_ui_anim, gift.m_ui_anim, null);
                m_step = 1;
                break;
            case "freegift" or "freegift-done" when m_step == 1 && Shown(gift):
                gift!.OnClick_Spin();
                m_step = 2;
                break;
            case "freegift-done" when m_step == 2 && gift != null && !gift.m_spin:
                Ready(30);
                break;
        }
    }
}
