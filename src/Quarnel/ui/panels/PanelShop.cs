/*
 * Runs the shop screen: two scrolling lists of cells, an offer that pays coins for a watched ad,
 * and the shop that switches between them. PanelShop keeps the selected tab and the screen to go
 * back to, and shows or animates the tabs from that. The list base class places, scrolls and picks
 * cells through the count and transforms its subclasses supply; input either moves the cells at
 * once through OnScroll or leaves a distance in m_scroll_dist for Update to use up. Each list's
 * Initialize must come before scrolling or centring, since it creates the cells and its Layout
 * decides whether the list is locked.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// A vertical list of cells in a grid of columns, dragged and flung between its first and last
/// rows, as the chapter list is. The cells only draw; the list's drag area takes every touch and
/// picks the cell under the pointer. Shared by the shop's character and world tabs.
/// </summary>
public abstract class PanelGridList : Behaviour, IFocusScroll
{
    public float m_scroll_sensitivity = 5f;
    /// <summary>
    /// The number of cells in one row, so the number of columns; the number of rows is Rows. It
    /// must be at least 1 once there are cells, because placing and centring divide by it.
    /// </summary>
    public int m_row_count = 3;
    public float[] m_horz_distance = { -300f, 0f, 300f };
    public float m_vert_distance = 370f;
    public float m_cell_width = 250f, m_cell_height = 325f;
    /// <summary>
    /// True until Layout finds that the rows overrun the limits. While it is true, drags, flings
    /// and the wheel do nothing and CentreRow keeps the first row at m_top.
    /// </summary>
    public bool m_scroll_locked = true;
    public Transform? m_drag_item_root;
    public GameObject? m_trigger_drag;
    /// <summary>The list's top and bottom limits, in list units.</summary>
    public float m_top = 600f, m_bottom = -600f;
    /// <summary>
    /// The event id of the last press that hit a cell. OnDragEnd compares against it so that a
    /// press used as a click does not also fling the list.
    /// </summary>
    public int m_drag_event_id = -1;
    /// <summary>
    /// The distance a fling or wheel turn still has to travel, in list units; positive moves the
    /// cells up, towards the last row. A drag or ScrollItemsBy sets it to zero.
    /// </summary>
    public float m_scroll_dist;
    public float m_added_time_delta;
    public int m_center_id;

    protected abstract int CellCount { get; }
    protected abstract Transform CellTransform(int i);

    protected float Centre => (m_top + m_bottom) * 0.5f;
    /// <summary>
    /// Rounds up so that a part-filled last row counts: 16 cells in 3 columns give (16 + 2) / 3 = 6
    /// rows.
    /// </summary>
    protected int Rows => (CellCount + m_row_count - 1) / System.Math.Max(1, m_row_count);

    protected static float GetY(Transform t) => t is RectTransform rt ? rt.AnchoredPosition.Y : t.LocalPosition.Y;

    protected static void SetXY(Transform t, float x, float y)
    {
        if (t is RectTransform rt) rt.AnchoredPosition = new Vector2(x, y);
        else t.LocalPosition = new Vector3(x, y, 0f);
    }

    /// <summary>Places cell i at its row and column below <paramref name="y0"/> (the first row's centre).</summary>
    protected void Layout(float y0)
    {
        for (int i = 0; i < CellCount; i++)
        {
            int row = i / m_row_count, col = i % m_row_count;
            // The column wraps round the array, so fewer x positions than columns repeats
            // positions instead of running past the end.
            SetXY(CellTransform(i), m_horz_distance[col % m_horz_distance.Length], y0 - m_vert_distance * row);
        }
        // Locked when the last row already lies at or above the bottom limit. With the default
        // sizes, 4 rows end at 600 - 1110 = -510 and lock; 6 rows end at -1250 and scroll.
        m_scroll_locked = y0 - m_vert_distance * (Rows - 1) >= m_bottom;
    }

    /// <summary>Centres row <paramref name="row"/>, kept within the limits.</summary>
    protected void CentreRow(int row)
    {
        if (CellCount == 0) return;
        // y0 is where the first row must sit for the wanted row to land on Centre; the next two
        // lines pull it back if that would leave a gap at either end. With 6 rows, row 2 gives 740
        // and is kept, row 0 gives 0 and becomes 600, and row 5 gives 1850 and becomes 1250.
        float y0 = Centre + row * m_vert_distance;
        if (y0 < m_top || m_scroll_locked) y0 = m_top;
        else if (y0 - m_vert_distance * (Rows - 1) > m_bottom) y0 = m_bottom + m_vert_distance * (Rows - 1);
        for (int i = 0; i < CellCount; i++)
        {
            var t = CellTransform(i);
            // Only y changes here; x is read back from the cell, so Layout must have set the
            // columns first.
            float x = t is RectTransform rt ? rt.AnchoredPosition.X : t.LocalPosition.X;
            SetXY(t, x, y0 - m_vert_distance * (i / m_row_count));
        }
        // Holds the row asked for, even when the limits kept it away from the centre.
        m_center_id = row;
    }

    public void OnScroll(float d)
    {
        if (m_scroll_locked || CellCount == 0) return;
        float first = GetY(CellTransform(0)), last = GetY(CellTransform(CellCount - 1));
        // The first row may not drop below m_top, nor the last row rise above m_bottom. Both can
        // hold together because an unlocked list is taller than the space between the limits, so
        // the second clamp cannot undo the first.
        if (first + d < m_top) d = m_top - first;
        if (last + d > m_bottom) d = m_bottom - last;
        for (int i = 0; i < CellCount; i++)
        {
            var t = CellTransform(i);
            float y = GetY(t) + d;
            float x = t is RectTransform rt ? rt.AnchoredPosition.X : t.LocalPosition.X;
            SetXY(t, x, y);
            // With rows 370 apart, no more than one row can be within 75 of the centre. Between
            // rows none is, and the previous id stays.
            if (MathF.Abs(y - Centre) <= 75f) m_center_id = i / m_row_count;
        }
    }

    public void ScrollItemsBy(float units)
    {
        // Drops any fling still running, which would otherwise carry on from the new position.
        m_scroll_dist = 0f;
        OnScroll(units);
    }

    public void OnDrag(float dy_screen)
    {
        if (m_scroll_locked || PanelUILock.IsActived()) return;
        m_scroll_dist = 0f;
        float h = Screen.Height > 0 ? Screen.Height : 1920f;
        // Turns screen pixels into units of a screen 1920 high, so the cells keep up with the
        // pointer: 10 pixels on a 960-pixel screen move them 20 units.
        OnScroll(dy_screen * 1920f / h);
    }

    public void OnDragEnd(float dy_screen, int event_id)
    {
        if (m_scroll_locked || PanelUILock.IsActived() || event_id == m_drag_event_id) return;
        float dpi = Screen.Dpi > 0 ? Screen.Dpi : 96f;
        // The last movement is taken in inches, so the same flick throws the list equally far on
        // dense and coarse screens.
        float v = dy_screen / dpi;
        float dt = Time.UnscaledDeltaTime, fixedDt = Time.FixedDeltaTime;
        // Rescales the movement from this frame's length to a fixed step, so the frame rate does
        // not set the strength. A move of 0.1 inch in a 0.01 s frame with a 0.02 s step counts as
        // 0.2 inch, which the next line turns into 0.2 * 370 * 5 = 370 units. Very small times are
        // left out to avoid dividing by almost nothing.
        if (dt > 0.001f && fixedDt > 0.001f) v *= fixedDt / dt;
        v *= m_vert_distance * m_scroll_sensitivity;
        // A fling can travel at most 15 rows either way.
        float cap = m_vert_distance * 15f;
        m_scroll_dist = System.Math.Clamp(v, -cap, cap);
    }

    public void OnWheel(float notches)
    {
        if (m_scroll_locked || PanelUILock.IsActived()) return;
        // One notch is half a row, and replaces whatever distance was left instead of adding to
        // it. The sign is turned so that a positive notch moves towards the first row.
        m_scroll_dist = -notches * m_vert_distance * 0.5f;
    }

    protected override void Update()
    {
        if (m_scroll_locked) return;
        float wheel = Input.MouseScrollDelta.Y;
        if (wheel != 0f) OnWheel(wheel);
        float step = 1f / 60f;
        // Movement runs in steps of 1/60 s so that the glide is the same at any frame rate. The
        // backlog is capped at ten steps, so a long stall does not make the list leap.
        m_added_time_delta = System.Math.Min(m_added_time_delta + Time.UnscaledDeltaTime, step * 10f);
        while (m_added_time_delta >= step)
        {
            m_added_time_delta -= step;
            if (MathF.Abs(m_scroll_dist) > 0.001f)
            {
                // Each step covers 15% of what is left, which slows the glide down, and the last
                // half unit goes in one move so that it ends. A wheel notch of 185 moves 27.75
                // first and leaves 157.25.
                float move = m_scroll_dist > -0.5f && m_scroll_dist < 0.5f ? m_scroll_dist : m_scroll_dist * 0.15f;
                OnScroll(move);
                m_scroll_dist -= move;
            }
            else m_scroll_dist = 0f;
        }
    }

    /// <summary>The cell whose pick area holds <paramref name="screen"/>, or −1.</summary>
    protected int Pick(Vector2 screen)
    {
        // The lowest index wins if pick areas overlap, and a cell without a RectTransform is never
        // picked.
        for (int i = 0; i < CellCount; i++)
            if (CellTransform(i) is RectTransform rt && rt.ContainsScreenPoint(screen)) return i;
        return -1;
    }

    public void OnClickAt(Vector2 screen, int event_id)
    {
        if (PanelUILock.IsActived()) return;
        int i = Pick(screen);
        if (i < 0) return;
        // Recorded before the cell reacts, and for locked cells too, so the end of this press
        // cannot start a fling.
        m_drag_event_id = event_id;
        OnClickCell(i);
    }

    protected abstract void OnClickCell(int i);
}

/// <summary>The shop's character tab: the sixteen cells in three columns, in the shop's order.</summary>
public sealed class PanelShop_Character : PanelGridList, IPanelListInitialize
{
    public UIAnimationPlayer? m_ui_anim;
    public PanelShop? m_panel_shop;
    public PanelCardGashapon? m_panel_cardgasha;
    public Text? m_text_owned_character;
    public GameObject? m_unable_character_card, m_able_character_card;
    /// <summary>
    /// Set when the player changes while the tab is hidden; the next OnEnable then centres the
    /// selected character again, and Refresh clears it.
    /// </summary>
    public bool m_auto_refresh;
    public List<PanelCharacter> m_panel_characters = new();
    /// <summary>The character of each cell, in cell order.</summary>
    public static readonly int[] m_actor_sort = { 0, 15, 12, 13, 10, 11, 4, 6, 7, 14, 8, 9, 2, 5, 1, 3 };

    protected override int CellCount => m_panel_characters.Count;
    protected override Transform CellTransform(int i) => m_panel_characters[i].Transform;

    protected override void Awake()
    {
        GameSystem.AddGameEvent("PlayerChanged", OnPlayerChanged);
        GameSystem.AddGameEvent("OnCoinChanged", OnCoinChanged);
    }

    protected override void OnDestroy()
    {
        GameSystem.RemoveGameEvent("PlayerChanged", OnPlayerChanged);
        GameSystem.RemoveGameEvent("OnCoinChanged", OnCoinChanged);
    }

    public void Initialize()
    {
        var prefab = Resources.Load<Prefab>(PanelCharacter.CellPath);
        m_panel_characters.Clear();
        // Without the prefab the list stays empty, and the scrolling and centring methods return
        // early on zero cells.
        for (int k = 0; k < m_actor_sort.Length && prefab != null; k++)
        {
            var go = Instantiate(prefab, m_drag_item_root ?? Transform);
            var cell = go.GetComponent<PanelCharacter>();
            if (cell == null) continue;
            go.Transform.LocalScale = Vector3.One;
            // The cells must not catch touches themselves, or they would keep them from the list's
            // drag area.
            cell.RaycastTarget(false);
            cell.Actor = (EActor)m_actor_sort[k];
            go.SetActive(true);
            m_panel_characters.Add(cell);
        }
        // Comes before the activation below because OnEnable may centre a row, which relies on the
        // columns and the lock set here.
        Layout(m_top);
        bool was = GameObject.ActiveSelf;
        GameObject.SetActive(true);
        GameObject.SetActive(was);
    }

    /// <summary>The cell that shows <paramref name="actor"/>.</summary>
    public PanelCharacter? CellOf(EActor actor) => m_panel_characters.Find(c => c.Actor == actor);

    protected override void OnEnable()
    {
        PanelText.Show(m_trigger_drag, true);
        var data = GameData.Get();
        if (data == null) return;
        PanelText.Set(m_text_owned_character, $"{data.GetOwnedActorNum()} / {Type.EActorCount}");
        int ready = PanelCardGashapon.ReadyGashaponActors(data);
        PanelText.Show(m_unable_character_card, ready == 0);
        // Called directly because coin events are ignored while the tab is hidden, so the marker
        // may be out of date.
        OnCoinChanged(null);
        foreach (var c in m_panel_characters) c.Refresh(-1);
        if (m_auto_refresh) Refresh(-1);
    }

    protected override void OnDisable() => PanelText.Show(m_trigger_drag, false);

    public void Refresh(int force_selected_character)
    {
        var data = GameData.Get();
        // A negative argument means the character selected in the game data; if no cell shows the
        // character, row 0 is used. Cells are not in actor order: actor 14 is in cell 9, so row 9
        // / 3 = 3 is centred.
        var a = force_selected_character >= 0 ? (EActor)force_selected_character : data?.m_selected_actor ?? EActor.Unknown;
        int k = m_panel_characters.FindIndex(c => c.Actor == a);
        CentreRow(k < 0 ? 0 : k / m_row_count);
        m_auto_refresh = false;
    }

    void OnPlayerChanged(object? param)
    {
        if (!GameObject.ActiveInHierarchy) m_auto_refresh = true;
    }

    void OnCoinChanged(object? param)
    {
        var data = GameData.Get();
        if (data == null || !GameObject.ActiveInHierarchy) return;
        // Needs both a character ready to draw and enough coins for the price. With a character
        // ready but too few coins, OnEnable leaves both this marker and the unable one hidden.
        PanelText.Show(m_able_character_card, PanelCardGashapon.ReadyGashaponActors(data) > 0 && data.m_coin.Get() >= Setting.m_actor_card_open_coin.Get());
    }

    protected override void OnClickCell(int i)
    {
        var cell = m_panel_characters[i];
        // The cell's own trigger is preferred, so handlers attached to its click event run;
        // OnClick is the fallback for a cell without one. A locked cell does nothing.
        if (!cell.IsLock && cell.Triggger != null) cell.Triggger.m_event_click.Invoke();
        else if (!cell.IsLock) cell.OnClick();
    }

    public void OnClick_CharacterCard()
    {
        if (!Panel.BeginClick()) return;
        var gs = GameSystem.Get();
        var draw = m_panel_cardgasha;
        if (gs == null || draw?.m_ui_anim == null || m_panel_shop?.m_ui_anim == null) return;
        gs.ChangeUI(m_panel_shop.m_ui_anim, draw.m_ui_anim, () => draw.From(m_panel_shop.m_ui_anim, false));
    }
}

/// <summary>The shop's world tab: one cell per world in a single column.</summary>
public sealed class PanelShop_World : PanelGridList, IPanelListInitialize
{
    public const string CellPath = "Prefab/PanelWorld";

    public UIAnimationPlayer? m_ui_anim;
    public PanelShop? m_panel_shop;
    public List<PanelWorld> m_panel_worlds = new();

    protected override int CellCount => m_panel_worlds.Count;
    protected override Transform CellTransform(int i) => m_panel_worlds[i].Transform;

    public void Initialize()
    {
        // The single column must be set before Layout, which reads both values; the base defaults
        // would spread the worlds over three columns.
        m_row_count = 1;
        m_horz_distance = new[] { 0f };
        var prefab = Resources.Load<Prefab>(CellPath);
        m_panel_worlds.Clear();
        for (int w = 0; w < Type.EWorldCount && prefab != null; w++)
        {
            var go = Instantiate(prefab, m_drag_item_root ?? Transform);
            var cell = go.GetComponent<PanelWorld>();
            if (cell == null) continue;
            go.Transform.LocalScale = Vector3.One;
            cell.RaycastTarget(false);
            // The world's number is also its cell index and, with one column, its row. Refresh
            // relies on this when it passes the selected world to CentreRow as a row.
            cell.World = (EWorld)w;
            go.SetActive(true);
            m_panel_worlds.Add(cell);
        }
        Layout(m_top);
        bool was = GameObject.ActiveSelf;
        GameObject.SetActive(true);
        GameObject.SetActive(was);
    }

    protected override void OnEnable()
    {
        PanelText.Show(m_trigger_drag, true);
        foreach (var w in m_panel_worlds) w.Refresh();
        Refresh();
    }

    protected override void OnDisable() => PanelText.Show(m_trigger_drag, false);

    public void Refresh()
    {
        var data = GameData.Get();
        // A negative selected world, or no game data, centres the first row.
        CentreRow(data == null ? 0 : System.Math.Max(0, (int)data.m_selected_world));
    }

    protected override void OnClickCell(int i)
    {
        var cell = m_panel_worlds[i];
        if (!cell.IsLock) cell.OnClick();
    }
}

/// <summary>The coin tab's offer: free coins for a rewarded video, covered while none is ready.</summary>
public sealed class PanelShopCoinOffer : Behaviour
{
    public UIAnimationPlayer? m_ui_anim;
    public Text? m_text_free_coin;
    public GameObject? m_image_free_coin;
    public GameObject? m_unable_free_coin;

    protected override void Awake()
    {
        // The event is static and would keep a destroyed panel reachable, so OnDestroy must remove
        // the same handler. Being subscribed from Awake on, the cover also follows changes while
        // the tab is hidden.
        GoogleAdmobIntergration.OnRewardAdReadyState += OnRewardAdStateChange;
        // Covered until an event reports an ad ready; OnClick_FreeCoin also reads this cover as
        // its own test of readiness.
        PanelText.Show(m_unable_free_coin, true);
        PanelText.Set(m_text_free_coin, "+ " + Setting.m_coin_shop_reward_coin.Get());
    }

    protected override void OnDestroy() => GoogleAdmobIntergration.OnRewardAdReadyState -= OnRewardAdStateChange;

    protected override void OnEnable() => GameSystem.OnGameEvent("RefreshRewardAdState", null);

    void OnRewardAdStateChange(bool ready) => PanelText.Show(m_unable_free_coin, !ready);

    public void OnClick_FreeCoin()
    {
        var gs = GameSystem.Get();
        var ads = GoogleAdmobIntergration.Get();
        if (Panel.IsLocked() || PanelText.Shown(m_unable_free_coin) || gs == null || ads == null) return;
        UISound.OnEvent(Panel.ClickSound);
        // Input stays locked while the ad runs, and the callback unlocks it first, before testing
        // whether the ad was watched, so an ad left early also gives control back.
        PanelUILock.SetActive(true);
        ads.ShowRewardAd(watched =>
        {
            PanelUILock.SetActive(false);
            if (!watched) return;
            gs.AnalyticsEvent("1_VideoAd", new Dictionary<string, object> { ["Type"] = "FreeCoin" });
            int reward = Setting.m_coin_shop_reward_coin.Get();
            // The coins are added and saved before listeners are told and the animation is asked
            // for, so listeners read the new balance and the reward does not depend on PanelCoin
            // being there.
            gs.GameData.m_coin.Set(gs.GameData.m_coin.Get() + reward);
            gs.GameData.SaveToFile();
            GameSystem.OnGameEvent("OnCoinChanged", null);
            gs.UILock(0.25f, () => PanelCoin.Get()?.PlayAnim(m_image_free_coin?.Transform, reward, 0));
        });
    }
}

/// <summary>
/// The shop: coin, character and world tabs; it remembers the screen it was opened from and goes
/// back there (home when that was the title).
/// </summary>
public sealed class PanelShop : Behaviour
{
    public enum SelectedType { COIN = 0, CHARACTER = 1, WORLD = 2 }

    public UIAnimationPlayer? m_ui_anim;
    public PanelTitle? m_panel_title;
    public PanelShop_Character? m_panel_character;
    public PanelShop_World? m_panel_world;
    public PanelShopCoinOffer? m_panel_coin_offer;
    public GameObject? m_btn_home, m_btn_back;
    public GameObject? m_image_coin_on, m_image_coin_off, m_image_character_on, m_image_character_off, m_image_world_on, m_image_world_off;
    public GameObject? m_actived_coin, m_actived_character, m_actived_world;
    public GameObject? m_shop_coin, m_shop_character, m_shop_world;
    /// <summary>
    /// The screen to return to; null stands for the title. It must be set before the shop is
    /// enabled, because OnEnable picks the home or back button from it.
    /// </summary>
    public IUIAnimatedScreen? m_from_panel;
    public SelectedType m_selected_type = SelectedType.CHARACTER;

    public IUIAnimatedScreen? From { set => m_from_panel = value; }
    public IUIAnimatedScreen? Origin => m_from_panel;
    public SelectedType Selected => m_selected_type;

    protected override void Awake() => Refresh();

    protected override void OnEnable()
    {
        PanelStar.Get()?.Deactive();
        var coin = PanelCoin.Get();
        coin?.Active();
        coin?.Refresh(true);
        if (coin != null) coin.ActivedPanel = this;
        PanelInitialize.Get()?.ActiveBackgroundUI(true);
        GameSystem.Get()?.Sound?.StopMusic();
        bool fromTitle = m_from_panel == null || m_from_panel == m_panel_title?.m_ui_anim;
        PanelText.Show(m_btn_home, fromTitle);
        PanelText.Show(m_btn_back, !fromTitle);
        Refresh();
        // Both lists are centred on the current selection each time the shop opens, whichever tab
        // is showing.
        m_panel_character?.Refresh(-1);
        m_panel_world?.Refresh();
    }

    public void Refresh()
    {
        void Tab(SelectedType t, GameObject? on, GameObject? off, GameObject? marker, GameObject? content)
        {
            bool sel = m_selected_type == t;
            PanelText.Show(on, sel);
            PanelText.Show(marker, sel);
            PanelText.Show(content, sel);
            PanelText.Show(off, !sel);
        }
        Tab(SelectedType.COIN, m_image_coin_on, m_image_coin_off, m_actived_coin, m_shop_coin);
        Tab(SelectedType.CHARACTER, m_image_character_on, m_image_character_off, m_actived_character, m_shop_character);
        Tab(SelectedType.WORLD, m_image_world_on, m_image_world_off, m_actived_world, m_shop_world);
    }

    UIAnimationPlayer? TabAnim(SelectedType t) => t switch
    {
        SelectedType.COIN => m_panel_coin_offer?.m_ui_anim,
        SelectedType.CHARACTER => m_panel_character?.m_ui_anim,
        _ => m_panel_world?.m_ui_anim,
    };

    void Activate(SelectedType t, bool show)
    {
        m_selected_type = t;
        // With show false the choice is only stored. This lets a caller pick the tab while the
        // shop is closed; OnEnable's Refresh then shows it.
        if (!show) return;
        Refresh();
        TabAnim(t)?.OnEnter(null);
    }

    public void ActiveCoinTab(bool refresh) => Activate(SelectedType.COIN, refresh && GameObject.ActiveSelf);
    public void ActiveCharacterTab(bool refresh) => Activate(SelectedType.CHARACTER, refresh && GameObject.ActiveSelf);
    public void ActiveWorldTab(bool refresh) => Activate(SelectedType.WORLD, refresh && GameObject.ActiveSelf);

    void OnClickTab(SelectedType t)
    {
        if (!Panel.BeginClick()) return;
        Activate(t, true);
    }

    public void OnClick_CoinTab() => OnClickTab(SelectedType.COIN);
    public void OnClick_CharacterTab() => OnClickTab(SelectedType.CHARACTER);
    public void OnClick_WorldTab() => OnClickTab(SelectedType.WORLD);

    public void OnClick_Back()
    {
        if (!Panel.BeginClick()) return;
        var gs = GameSystem.Get();
        // Without a stored origin the way back leads to the title, matching the home button shown
        // in that case.
        var to = m_from_panel ?? m_panel_title?.m_ui_anim;
        if (gs == null || m_ui_anim == null || to == null) return;
        // Only the selected tab plays its leaving animation, as the contents of the other two are
        // hidden.
        foreach (var t in new[] { SelectedType.COIN, SelectedType.CHARACTER, SelectedType.WORLD })
            if (t == m_selected_type) TabAnim(t)?.OnLeave(null);
        // Forgets the origin in the change's callback, so a later opening that sets none counts as
        // coming from the title.
        gs.ChangeUI(m_ui_anim, to, () => m_from_panel = null);
    }

    public void OnEscKey() => OnClick_Back();
}
