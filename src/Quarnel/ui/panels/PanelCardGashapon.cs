using System.Collections;
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The card draw: a capsule machine that, for coins, opens up to three kinds of character cards
/// and grows each card bar; in the daily-reward mode the same machine pays a random coin amount.
/// </summary>
public sealed class PanelCardGashapon : Behaviour
{
    public struct CardChanceProp
    {
        public EActor m_type;
        public int m_chance;
    }

    public const int m_open_card_kind = 3;

    public UIAnimationPlayer? m_ui_anim, m_ui_anim_start;
    public PanelShop? m_panel_shop;
    public Text? m_text_coin;
    public GameObject? m_image_back, m_image_close, m_image_start, m_unable_start;
    public GameObject? m_panel_gashapon, m_panel_card, m_panel_coin;
    public Text? m_text_daily_reward_coin;
    public Animation? m_anim_gashapon;
    public GameObject? m_vfx_gashapon;
    /// <summary>The machine's own camera, on while the machine shows.</summary>
    public GameObject? m_gashapon_camera;
    public List<PanelCharacter> m_panel_characters = new();
    public GameObject? m_text_no_draw;
    /// <summary>The screen's title: "Card draw", or "Daily reward" in the daily mode.</summary>
    public TextL10N? m_header;

    public int[] m_card_offset_pos = new int[m_open_card_kind];
    public float m_card_spacing = 320f;
    public CardChanceProp[] m_card_chance_prop = new CardChanceProp[Type.EActorCount];
    public EActor[] m_open_type = { EActor.Unknown, EActor.Unknown, EActor.Unknown };
    public int[] m_open_card = new int[m_open_card_kind];
    public float[] m_open_card_wait_time = new float[m_open_card_kind];
    public Vector2 m_panel_coin_origin_pos;
    public IUIAnimatedScreen? m_from_panel;
    public bool m_from_daily_reward;
    public int m_last_daily_coin;
    FrameTask? m_task;

    public bool IsDrawing => m_task != null;

    protected override void Awake()
    {
        GameSystem.AddGameEvent("OnCoinChanged", OnCoinChanged);
        PanelText.Set(m_text_coin, Setting.m_actor_card_open_coin.Get().ToString());
        if (m_panel_coin?.Transform is RectTransform rt) m_panel_coin_origin_pos = rt.AnchoredPosition;
        for (int i = 0; i < m_card_chance_prop.Length; i++) m_card_chance_prop[i].m_type = EActor.Unknown;
    }

    protected override void OnDestroy() => GameSystem.RemoveGameEvent("OnCoinChanged", OnCoinChanged);

    public void From(IUIAnimatedScreen? from, bool from_daily_reward)
    {
        m_from_panel = from;
        m_from_daily_reward = from_daily_reward;
    }

    static int Price => Setting.m_actor_card_open_coin.Get();

    static bool CanPay(GameData data) => data.m_coin.Get() >= Price;

    void ShowMachine(bool show)
    {
        PanelText.Show(m_panel_gashapon, show);
        PanelText.Show(m_gashapon_camera, show);
    }

    protected override void OnEnable()
    {
        var gs = GameSystem.Get();
        PanelStar.Get()?.Deactive();
        var coin = PanelCoin.Get();
        coin?.Active();
        coin?.Refresh(true);
        if (coin != null) coin.ActivedPanel = this;
        PanelInitialize.Get()?.ActiveBackgroundUI(true);
        gs?.Sound?.StopMusic();
        var data = gs?.GameData;
        PanelText.Show(m_unable_start, data != null && !CanPay(data));
        PanelText.Show(m_panel_card, false);
        PanelText.Show(m_panel_coin, false);
        PanelText.Show(m_vfx_gashapon, false);
        foreach (var c in m_panel_characters) c.GameObject.SetActive(false);
        if (m_header != null)
        {
            m_header.m_id = m_from_daily_reward ? EconomyTextIds.DailyReward : EconomyTextIds.CardDraw;
            m_header.Apply();
        }
        if (m_from_daily_reward)
        {
            ShowMachine(false);
            PanelText.Show(m_image_back, false);
            PanelText.Show(m_image_close, false);
            PanelText.Show(m_image_start, false);
            PanelText.Show(m_text_no_draw, false);
            StartDraw();
            m_ui_anim?.ExtraDoneAction(() => PanelUILock.SetActive(true));
        }
        else
        {
            ShowMachine(true);
            PanelText.Show(m_image_back, true);
            PanelText.Show(m_image_close, false);
            bool any = data != null && ReadyGashaponActors(data) > 0;
            PanelText.Show(m_image_start, any);
            PanelText.Show(m_text_no_draw, !any);
            m_anim_gashapon?.Play("Gasha_idle");
        }
    }

    protected override void OnDisable()
    {
        if (m_task != null) StopTask(m_task);
        m_task = null;
        PanelText.Show(m_gashapon_camera, false);
    }

    void OnCoinChanged(object? param)
    {
        var data = GameData.Get();
        if (data != null && GameObject.ActiveInHierarchy) PanelText.Show(m_unable_start, !CanPay(data));
    }

    /// <summary>Characters cards can still complete.</summary>
    public static int ReadyGashaponActors(GameData data)
    {
        int n = 0;
        for (int i = 0; i < Type.EActorCount; i++) if (data.IsReadyGashapon((EActor)i)) n++;
        return n;
    }

    /// <summary>
    /// Counts the drawable characters; with <paramref name="fill_chance_prop"/> writes each with its
    /// chance into the chance list and shuffles those entries.
    /// </summary>
    public int GetReadyGashaponActors(bool fill_chance_prop)
    {
        var data = GameData.Get();
        if (data == null) return 0;
        if (!fill_chance_prop) return ReadyGashaponActors(data);
        return FillChances(data, m_card_chance_prop);
    }

    public static int FillChances(GameData data, CardChanceProp[] props)
    {
        int count = 0;
        for (int i = 0; i < Type.EActorCount && count < props.Length; i++)
        {
            var a = (EActor)i;
            if (!data.IsReadyGashapon(a)) continue;
            props[count].m_type = a;
            props[count].m_chance = Setting.m_actor_card_gashapon_chance[i].Get();
            count++;
        }
        if (count > 1)
            for (int j = 0; j < count; j++)
            {
                int r = Rand.Range(0, count);
                (props[j], props[r]) = (props[r], props[j]);
            }
        return count;
    }

    /// <summary>
    /// How a draw picks its cards. Up to three different characters are opened, never more than
    /// can still be drawn. Each is picked from the shuffled list of drawable characters with a
    /// chance proportional to its weight (the list is walked in its shuffled order, so equal
    /// weights have no order bias), and a picked one leaves the list, so one draw never opens a
    /// character twice; when the weights left are all 0 the pick is uniform. Each opened character
    /// gets a card count uniform between its own minimum and maximum (at least 1), cut down to the
    /// cards it still needs, so no draw takes a character past its requirement. Characters the
    /// player owns already (by their stage or by coins) are left out while any character still
    /// to be won can be drawn: their cards would change nothing.
    /// </summary>
    public static int OpenCard(GameData data, CardChanceProp[] props, int count, EActor[] open_type, int[] open_card)
    {
        int kinds = System.Math.Min(m_open_card_kind, System.Math.Min(count, open_type.Length));
        var left = new List<CardChanceProp>(count);
        for (int i = 0; i < count; i++) if (!data.IsOwnedActor(props[i].m_type)) left.Add(props[i]);
        if (left.Count == 0) for (int i = 0; i < count; i++) left.Add(props[i]);
        kinds = System.Math.Min(kinds, left.Count);
        for (int k = 0; k < open_type.Length; k++)
        {
            open_type[k] = EActor.Unknown;
            open_card[k] = 0;
        }
        for (int k = 0; k < kinds; k++)
        {
            long total = 0;
            foreach (var p in left) total += System.Math.Max(0, p.m_chance);
            int pick = 0;
            if (total <= 0) pick = Rand.Range(0, left.Count);
            else
            {
                // A roll in [0, total): the entry whose weight span holds it.
                long roll = (long)(Rand.Value * total);
                if (roll >= total) roll = total - 1;
                for (int i = 0; i < left.Count; i++)
                {
                    roll -= System.Math.Max(0, left[i].m_chance);
                    if (roll < 0)
                    {
                        pick = i;
                        break;
                    }
                }
            }
            var a = left[pick].m_type;
            left.RemoveAt(pick);
            int ai = (int)a;
            int min = System.Math.Max(1, Setting.m_actor_card_open_num_min[ai].Get());
            int max = System.Math.Max(min, Setting.m_actor_card_open_num_max[ai].Get());
            int need = Setting.m_actor_unlock_card_num[ai].Get() - data.m_actor_card_num[ai].Get();
            open_type[k] = a;
            open_card[k] = System.Math.Max(1, System.Math.Min(Rand.Range(min, max + 1), need));
        }
        return kinds;
    }

    public void OnClick_Start()
    {
        var gs = GameSystem.Get();
        if (Panel.IsLocked() || gs == null || !PanelText.Shown(m_image_start) || PanelText.Shown(m_unable_start)) return;
        var data = gs.GameData;
        if (!CanPay(data) || ReadyGashaponActors(data) == 0) return;
        UISound.OnEvent("ui_gashapon_click");
        PanelUILock.SetActive(true);
        void Begin()
        {
            bool backHidden = !PanelText.Shown(m_image_back);
            foreach (var c in m_panel_characters) c.GameObject.SetActive(false);
            PanelText.Show(m_image_back, false);
            PanelText.Show(m_image_close, false);
            PanelText.Show(m_image_start, false);
            PanelText.Show(m_panel_card, false);
            PanelText.Show(m_vfx_gashapon, false);
            var enter = backHidden ? m_ui_anim : m_ui_anim_start;
            void PayAndDraw()
            {
                // Paid again here, after the animations: the balance is checked once more.
                if (!Pay(gs)) { PanelUILock.SetActive(false); return; }
                PanelUILock.SetActive(true);
                StartDraw();
                gs.AnalyticsEvent("6_UseCoin", new Dictionary<string, object> { ["Type"] = "CardGrahspon" });
            }
            if (enter != null && enter != m_ui_anim) enter.OnEnter(PayAndDraw);
            else PayAndDraw();
        }
        if (m_ui_anim_start != null) m_ui_anim_start.OnLeave(Begin);
        else Begin();
    }

    /// <summary>Takes the draw's price; false (and nothing changes) when the coins no longer reach it.</summary>
    public static bool Pay(GameSystem gs)
    {
        var data = gs.GameData;
        if (!CanPay(data)) return false;
        data.m_coin.Set(data.m_coin.Get() - Price);
        data.SaveToFile();
        GameSystem.OnGameEvent("OnCoinChanged", null);
        PanelCoin.Get()?.Refresh(true);
        return true;
    }

    void StartDraw()
    {
        if (m_task != null) StopTask(m_task);
        m_task = StartTask(Draw());
    }

    static WaitForSecondsRealtime Wait(float s) => new(s);

    IEnumerator Draw()
    {
        var gs = GameSystem.Get();
        if (gs == null) yield break;
        var data = gs.GameData;
        ShowMachine(true);
        m_anim_gashapon?.Play(Setting.m_reduced_motion ? "Gasha_start_still" : "Gasha_start");
        yield return null;
        UISound.OnEvent("ui_gashapon_start");
        yield return Wait(0.7f);
        PanelText.Show(m_vfx_gashapon, true);
        yield return null;
        UISound.OnEvent("ui_gashapon_open");
        yield return Wait(0.8f);
        // The capsule bursts in a white flash; with reduced motion the white rises instead.
        if (Setting.m_reduced_motion) gs.EyeCatchFade(true, Setting.m_scene_fade_time / GameSystem.m_reduced_motion_fade_scale, new Vector4(1f, 1f, 1f, 1f), null);
        else gs.m_eyecatch_rgba = new Vector4(1f, 1f, 1f, 1f);
        yield return Wait(Setting.m_scene_fade_time);
        bool faded = false;
        gs.EyeCatchFade(true, Setting.m_scene_fade_time, new Vector4(1f, 1f, 1f, 0f), () => faded = true);
        yield return null;
        UISound.OnEvent("ui_gashapon_get");
        gs.Vibrate(0.05f);
        int kinds = m_from_daily_reward ? 0 : OpenCards(data);
        int dailyCoin = 0;
        if (m_from_daily_reward)
        {
            var table = Setting.m_daily_reward_coin;
            dailyCoin = table.Length > 0 ? table[Rand.Range(0, table.Length)].Get() : 0;
            m_last_daily_coin = dailyCoin;
            data.m_coin.Set(data.m_coin.Get() + dailyCoin);
        }
        data.SaveToFile();
        if (m_from_daily_reward) GameSystem.OnGameEvent("OnCoinChanged", null);
        PanelText.Show(m_unable_start, !CanPay(data));
        ShowMachine(false);
        PanelText.Show(m_vfx_gashapon, false);
        PanelText.Show(m_panel_card, true);
        for (int i = 0; i < kinds && i < m_panel_characters.Count; i++)
        {
            m_panel_characters[i].GameObject.SetActive(true);
            yield return Wait(m_open_card_wait_time[i]);
        }
        while (!faded) yield return null;
        yield return Wait(Setting.m_scene_fade_time);
        if (m_from_daily_reward)
        {
            PanelText.Set(m_text_daily_reward_coin, "+ " + dailyCoin);
            if (m_panel_coin?.Transform is RectTransform rt) rt.AnchoredPosition = kinds > 0 ? m_panel_coin_origin_pos : Vector2.Zero;
            PanelText.Show(m_panel_coin, true);
            yield return Wait(0.25f);
            PanelCoin.Get()?.PlayAnim(m_panel_coin?.Transform, dailyCoin, 0);
            yield return Wait(0.5f);
        }
        else
        {
            bool any = ReadyGashaponActors(data) > 0;
            PanelText.Show(m_image_start, any);
            PanelText.Show(m_text_no_draw, !any);
        }
        PanelText.Show(m_image_close, true);
        m_task = null;
        PanelUILock.SetActive(false);
    }

    /// <summary>Opens the cards of one draw into the cells: each cell first shows the count before the draw, then grows.</summary>
    int OpenCards(GameData data)
    {
        int count = FillChances(data, m_card_chance_prop);
        int kinds = OpenCard(data, m_card_chance_prop, count, m_open_type, m_open_card);
        for (int i = 0; i < kinds && i < m_panel_characters.Count; i++)
        {
            var cell = m_panel_characters[i];
            var a = m_open_type[i];
            // Side by side, centred on however many opened.
            if (cell.Transform is RectTransform rt)
                rt.AnchoredPosition = new Vector2(m_card_offset_pos[i] + (i - (kinds - 1) * 0.5f) * m_card_spacing, rt.AnchoredPosition.Y);
            cell.Actor = a;
            cell.Refresh(-1);
            int ai = (int)a;
            int required = Setting.m_actor_unlock_card_num[ai].Get();
            data.m_actor_card_num[ai].Set(System.Math.Min(required, data.m_actor_card_num[ai].Get() + m_open_card[i]));
            m_open_card_wait_time[i] = cell.PlayOpenAnim(0.25f) + 0.25f;
        }
        return kinds;
    }

    public void OnClick_Back()
    {
        if (Panel.IsLocked() || (!PanelText.Shown(m_image_back) && !PanelText.Shown(m_image_close))) return;
        UISound.OnEvent(Panel.ClickSound);
        var gs = GameSystem.Get();
        var to = m_from_panel ?? m_panel_shop?.m_ui_anim;
        if (m_panel_shop != null && to == m_panel_shop.m_ui_anim) m_panel_shop.ActiveCharacterTab(false);
        m_from_daily_reward = false;
        if (gs != null && m_ui_anim != null && to != null) gs.ChangeUI(m_ui_anim, to, null);
    }

    public void OnEscKey() => OnClick_Back();

    public void OnEnterKey() => OnClick_Start();
}
