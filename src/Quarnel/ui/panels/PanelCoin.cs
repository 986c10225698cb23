using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The coin bar: the balance with its coin icon placed left of the number, coins that fly into
/// it, and a count-up of the shown balance towards the real one (never past it).
/// </summary>
public sealed class PanelCoin : Behaviour, IScreenBar
{
    static PanelCoin? ms_instance;

    public UIAnimationPlayer? m_ui_anim;
    public RectTransform? m_image_tm;
    public Text? m_text_coin;
    public int m_offset = 150;
    public List<UIMove?> m_coin_moves = new();
    public CryptInt m_old_coin = new(-1);
    public bool m_anim_coin_actived;
    public float m_anim_coin_per_fidex_delta;
    public float m_anim_coin_added;
    public List<string> m_sfx_coin_name = new() { "ui_coin_get_0", "ui_coin_get_1" };
    public int m_sfx_coin_name_index;
    public Behaviour? m_panel_shop, m_panel_cardgasha;
    public Behaviour? m_actived_panel;

    public static PanelCoin? Get() => ms_instance != null && IsAlive(ms_instance) ? ms_instance : null;

    public Behaviour? ActivedPanel { set => m_actived_panel = value; }

    /// <summary>The balance shown now.</summary>
    public int ShownCoin => m_old_coin.Get();

    protected override void Awake()
    {
        ms_instance = this;
        GameSystem.ms_screen_bars.Add(this);
    }

    protected override void OnDestroy()
    {
        GameSystem.ms_screen_bars.Remove(this);
        if (ms_instance == this) ms_instance = null;
    }

    protected override void OnEnable()
    {
        if (GameSystem.Get() != null) Refresh(true);
    }

    public void Active()
    {
        GameObject.SetActive(true);
        m_ui_anim?.OnEnter(null);
    }

    public void Deactive()
    {
        if (!GameObject.ActiveSelf) return;
        if (m_ui_anim == null)
        {
            GameObject.SetActive(false);
            return;
        }
        m_ui_anim.OnLeave(() => GameObject.SetActive(false));
    }

    static int Balance => GameData.Get()?.m_coin.Get() ?? 0;

    public void Refresh(bool force)
    {
        m_anim_coin_added = 0f;
        if (force)
        {
            m_anim_coin_actived = false;
            foreach (var m in m_coin_moves) if (m != null) m.GameObject.SetActive(false);
            SetCoin(Balance, true);
        }
        else m_anim_coin_actived = true;
    }

    public void SetCoin(int coin, bool force)
    {
        if (!force && coin == m_old_coin.Get()) return;
        m_old_coin = new CryptInt(coin);
        if (m_text_coin == null) return;
        m_text_coin.Value = coin.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_image_tm != null)
            m_image_tm.AnchoredPosition = new Vector2(-(m_text_coin.PreferredWidth + m_offset), m_image_tm.AnchoredPosition.Y);
    }

    protected override void FixedUpdate()
    {
        if (!m_anim_coin_actived) return;
        int target = Balance;
        int shown = m_old_coin.Get();
        if (shown >= target)
        {
            // Shown equals the balance (or the balance dropped meanwhile): stop there.
            if (shown != target) SetCoin(target, false);
            m_anim_coin_actived = false;
            m_anim_coin_added = 0f;
            return;
        }
        m_anim_coin_added += m_anim_coin_per_fidex_delta;
        int whole = (int)m_anim_coin_added;
        SetCoin(System.Math.Min(target, shown + whole), false);
        m_anim_coin_added -= whole;
    }

    /// <summary>How many coins fly for a reward: the forced number, else one per ten coins, between 1 and the sprites there are.</summary>
    public static int FlyingCoins(int add_coin, int force_split, int sprites)
    {
        int n = force_split > 0 ? force_split : (add_coin + 9) / 10;
        return System.Math.Clamp(n, 1, System.Math.Max(1, sprites));
    }

    public void PlayAnim(Transform? from, int add_coin, int force_split)
    {
        foreach (var m in m_coin_moves) if (m != null) m.GameObject.SetActive(false);
        int n = FlyingCoins(add_coin, force_split, m_coin_moves.Count);
        var origin = from?.Position ?? Transform.Position;
        for (int i = 0; i < n && i < m_coin_moves.Count; i++)
        {
            var random = new Vector2(Rand.Range(-0.09259259f, 0.09259259f) * 1080f, Rand.Range(-0.088541664f, 0.088541664f) * 1920f);
            m_coin_moves[i]?.MoveFromUI(new Vector2(origin.X, origin.Y), random, 0.2f + 0.075f * i);
        }
        m_anim_coin_per_fidex_delta = add_coin / (n * 0.075f) * Time.FixedDeltaTime;
    }

    /// <summary>A flying coin arrived: its sound (the two in turn) and the count-up.</summary>
    public void OnAnimEnd()
    {
        if (m_sfx_coin_name.Count > 0)
        {
            UISound.OnEvent(m_sfx_coin_name[m_sfx_coin_name_index % m_sfx_coin_name.Count]);
            m_sfx_coin_name_index = (m_sfx_coin_name_index + 1) % m_sfx_coin_name.Count;
        }
        Refresh(false);
    }

    /// <summary>The bar's shortcut to the coin shop, from whichever screen shows the bar.</summary>
    public void OnClick_CoinShop()
    {
        if (!Panel.BeginClick() || m_actived_panel == null || m_panel_shop is not PanelShop shop) return;
        var gs = GameSystem.Get();
        shop.ActiveCoinTab(true);
        if (gs == null || m_actived_panel == shop || shop.m_ui_anim == null) return;
        var from = m_actived_panel.GetComponent<UIAnimationPlayer>();
        if (from == null) return;
        if (m_actived_panel == m_panel_cardgasha) gs.ChangeUI(from, shop.m_ui_anim, null);
        else gs.ChangeUI(from, shop.m_ui_anim, () => shop.From = from);
    }

    /// <summary>A tap on the bar: until there is a shop to open, a pulse and how coins are earned.</summary>
    public void OnClick()
    {
        if (PanelUILock.IsActived()) return;
        UISound.OnEvent(Panel.ClickSound);
        if (m_image_tm is RectTransform icon) UIShake.Play(icon);
        PanelHint.Get()?.Show(PanelText.Get(L10NIds.HintCoins));
    }
}
