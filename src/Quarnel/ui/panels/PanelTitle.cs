/*
 * Runs the title as an enable and disable pair: enabling swaps in the title's ambient light, coin
 * bar and camera and borrows a character and its goal model, and disabling restores the light and
 * gives both models back. While it is up, game events swap the models or update the shop
 * highlight, and Update keeps the character on its stand. The click handlers lead to the other
 * panels, each starting with Panel.BeginClick and doing nothing when that refuses or the target is
 * missing.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The main menu: the selected character in 3D with its goal model beside it, Start (the mode
/// pop-up), the chapters, the shop (all tabs or the characters), the options, the daily reward
/// once a day, and the leave-game question on the back key.
/// </summary>
public sealed class PanelTitle : Behaviour, ITitleStart
{
    public UIAnimationPlayer? m_ui_anim;
    public Behaviour? m_panel_daily_reward, m_panel_option, m_panel_shop;
    public PanelGameMode? m_panel_game_mode;
    public PanelChapterSelect? m_panel_chapter_select;
    public GameObject? m_shop_focus;
    public Camera? m_ui_camera;
    public Transform? m_actor_root, m_partner_root;
    public Light? m_light;
    public Color m_ambient_color = Color.White;

    /// <summary>
    /// Holds the scene's ambient light between OnEnable and OnDisable; the title's own colour must
    /// not be applied before this is saved.
    /// </summary>
    Color m_ambient_color_backup;
    public Actor? m_selected_actor;
    public GameObject? m_selected_partner;

    protected override void Awake()
    {
        // Subscribed from Awake to OnDestroy, so events also arrive while the title is hidden;
        // that is why both handlers test ActiveInHierarchy first.
        GameSystem.AddGameEvent("PlayerChanged", OnPlayerChanged);
        GameSystem.AddGameEvent("OnCoinChanged", OnCoinChanged);
    }

    protected override void OnDestroy()
    {
        GameSystem.RemoveGameEvent("PlayerChanged", OnPlayerChanged);
        GameSystem.RemoveGameEvent("OnCoinChanged", OnCoinChanged);
    }

    protected override void OnEnable()
    {
        m_ambient_color_backup = RenderSettings.AmbientLight;
        RenderSettings.AmbientLight = m_ambient_color;
        PanelStar.Get()?.Deactive();
        var coin = PanelCoin.Get();
        coin?.Active();
        coin?.Refresh(true);
        // Tells the coin bar which panel is in front; set on each enable, since the bar is shared
        // between screens.
        if (coin != null) coin.ActivedPanel = this;
        PanelInitialize.Get()?.ActiveBackgroundUI(true);
        GameSystem.Get()?.Sound?.StopMusic();
        if (m_ui_camera != null)
        {
            m_ui_camera.GameObject.SetActive(true);
            // The enum value is used directly as a bit mask, not as a layer index: OR adds the
            // player layer here, and OnDisable clears the same bit without touching the others.
            m_ui_camera.CullingMask |= (int)ELayer.Player;
        }
        // Releases whatever is still held before borrowing again, as ShowSelectedActor overwrites
        // both fields and would lose track of the earlier models.
        HideSelectedActor();
        ShowSelectedActor();
        OnCoinChanged(null);
        AutoCheckDailyReward();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Coming back from a pause may mean a new day has begun with the title still open, and
        // OnEnable does not run again for that.
        if (!paused && GameObject.ActiveInHierarchy) AutoCheckDailyReward();
    }

    /// <summary>The daily reward offers itself once per calendar day (local time) while the title is up.</summary>
    public void AutoCheckDailyReward()
    {
        var gs = GameSystem.Get();
        var popup = m_panel_daily_reward;
        // A pop-up already open is left alone, so repeated checks don't open it twice.
        if (gs == null || popup == null || popup.GameObject.ActiveSelf) return;
        if (!DailyRewardRule.IsAvailable(gs.GameData.m_daily_reward_get_day, GameClock.Now)) return;
        // Opening is passed to UILock as a callback with 0.5, not done at once; the availability
        // test above is not repeated inside it.
        gs.UILock(0.5f, () => Panel.OpenPopup(popup.GameObject, popup.GetComponent<UIAnimationPlayer>()));
    }

    protected override void OnDisable()
    {
        RenderSettings.AmbientLight = m_ambient_color_backup;
        // The camera can be destroyed before this panel when a scene goes down, hence the IsAlive
        // test on top of the null test.
        if (m_ui_camera != null && IsAlive(m_ui_camera))
        {
            m_ui_camera.CullingMask &= ~(int)ELayer.Player;
            m_ui_camera.GameObject.SetActive(false); // the goal model's stand is the title's alone
        }
        HideSelectedActor();
    }

    void OnPlayerChanged(object? param)
    {
        if (!GameObject.ActiveInHierarchy) return;
        HideSelectedActor();
        ShowSelectedActor();
    }

    void OnCoinChanged(object? param)
    {
        var data = GameData.Get();
        if (data == null || !GameObject.ActiveInHierarchy) return;
        // The highlight needs both a shop to open and ShopFocus agreeing; it is worked out again
        // on each coin change and each enable.
        PanelText.Show(m_shop_focus, m_panel_shop != null && PanelResult.ShopFocus(data));
    }

    /// <summary>
    /// The enum member's name becomes part of the resource path, so renaming a member changes which
    /// goal model is requested.
    /// </summary>
    public static string PartnerPath(EActor actor) => $"Actor/{actor}_G";

    /// <summary>
    /// Borrows the selected character from the actor system, then its goal model from the object
    /// pool. Expects both fields to be empty, so call HideSelectedActor first. An actor that is not
    /// a Player goes straight back, and without a character no goal model is fetched.
    /// </summary>
    public void ShowSelectedActor()
    {
        var gs = GameSystem.Get();
        if (gs == null) return;
        // Kept: the title may stay up while plays start and end (the runner plays with it up), and
        // the end of a play must not hand the stand's character to the next play.
        var actor = gs.Actor?.GetActor(gs.GameData.m_selected_actor, keep: true);
        if (actor is Player player)
        {
            m_selected_actor = player;
            player.GameObject.SetActive(true);
            PlaceActor();
        }
        else if (actor != null) gs.Actor!.ReleaseActor(actor, false);

        var path = PartnerPath(gs.GameData.m_selected_actor);
        var pool = gs.ObjectPool;
        if (pool == null || m_selected_actor == null) return;
        // The resource is requested by path before an instance is taken out under the key made
        // from that same path.
        pool.GetResource(path, -1);
        var partner = pool.GetGameObject(ObjectPoolSystem.Key(path));
        if (partner == null) return;
        m_selected_partner = partner;
        partner.SetActive(true);
        // Parented with false, then position and rotation are zeroed, so the model sits exactly on
        // its root whatever pose it had in the pool.
        if (m_partner_root != null) partner.Transform.SetParent(m_partner_root, false);
        partner.GetComponent<BlockPrefab>()?.LookAt(EDirection.Left);
        partner.Transform.LocalPosition = Vector3.Zero;
        partner.Transform.LocalRotation = Quaternion.Identity;
    }

    void PlaceActor()
    {
        var a = m_selected_actor;
        if (a == null) return;
        if (m_actor_root != null) a.Transform.SetParent(m_actor_root, false);
        // Movement is put to sleep so the character stays where the stand puts it; the pose below
        // is then reset relative to the root.
        a.Movement.Sleep = true;
        a.LookAt = EDirection.Right;
        a.Transform.LocalScale = Vector3.One;
        a.Transform.LocalPosition = Vector3.Zero;
        a.Transform.LocalRotation = Quaternion.Identity;
    }

    public void HideSelectedActor()
    {
        var gs = GameSystem.Get();
        if (gs == null) return;
        // Models are handed back to their owners, not destroyed here. One that is already dead is
        // skipped, but its field is still cleared below.
        if (m_selected_actor != null && IsAlive(m_selected_actor)) gs.Actor?.ReleaseActor(m_selected_actor, false);
        if (m_selected_partner != null && IsAlive(m_selected_partner)) gs.ObjectPool?.ReleaseGameobject(m_selected_partner);
        m_selected_actor = null;
        m_selected_partner = null;
    }

    protected override void Update()
    {
        var a = m_selected_actor;
        // Puts the character back if other code has moved it under another parent. Without a root
        // there is nothing to compare with, and the check is skipped.
        if (a != null && IsAlive(a) && m_actor_root != null && a.Transform.Parent != m_actor_root) PlaceActor();
    }

    public void OnStart()
    {
        Panel.OpenPopup(GameObject, m_ui_anim);
    }

    public void OnClick_Start()
    {
        if (!Panel.BeginClick() || m_panel_game_mode == null) return;
        Panel.OpenPopup(m_panel_game_mode.GameObject, m_panel_game_mode.m_ui_anim);
    }

    public void OnClick_ChapterSelect()
    {
        if (!Panel.BeginClick()) return;
        var gs = GameSystem.Get();
        // Both animations are required because ChangeUI works on the pair; the callback refreshes
        // the chapter panel with -1 instead of a chosen chapter.
        if (gs != null && m_ui_anim != null && m_panel_chapter_select?.m_ui_anim != null)
            gs.ChangeUI(m_ui_anim, m_panel_chapter_select.m_ui_anim, () => m_panel_chapter_select.Refresh(-1));
    }

    public void OnClick_Shop()
    {
        if (!Panel.BeginClick() || m_panel_shop is not PanelShop shop) return;
        OpenShop(shop);
    }

    void OpenShop(PanelShop shop)
    {
        var gs = GameSystem.Get();
        // The callback records the title's animation in From, so the shop knows which screen it
        // was opened from.
        if (gs != null && m_ui_anim != null && shop.m_ui_anim != null) gs.ChangeUI(m_ui_anim, shop.m_ui_anim, () => shop.From = m_ui_anim);
    }

    public void OnClick_CharacterShop()
    {
        if (!Panel.BeginClick() || m_panel_shop is not PanelShop shop) return;
        // The tab is chosen before the shared opening path runs, which is the only difference from
        // OnClick_Shop.
        shop.ActiveCharacterTab(false);
        OpenShop(shop);
    }

    public void OnClick_Setting()
    {
        if (!Panel.BeginClick() || m_panel_option is not PanelOption option) return;
        var gs = GameSystem.Get();
        if (gs != null && m_ui_anim != null && option.m_ui_anim != null) gs.ChangeUI(m_ui_anim, option.m_ui_anim, null);
    }

    /// <summary>The back key asks whether to leave; Yes fades out and quits.</summary>
    public void OnEscKey()
    {
        // Ignored while the overlay is up, so the question can't appear during a transition or
        // after Yes has raised the lock.
        if (PanelUILock.IsActived()) return;
        var box = PanelText.Box();
        var gs = GameSystem.Get();
        if (box == null || gs == null) return;
        box.Show(EMessageBox.YesNo, PanelText.Get(L10NIds.QuitQuestion), yes =>
        {
            if (!yes) return;
            // Locked before the fade starts, so no panel input gets in between the answer and
            // Quit.
            PanelUILock.SetActive(true);
            gs.EyeCatchFade(true, Setting.m_scene_fade_time, Setting.m_eyecatch_color, () =>
            {
                GameObject.SetActive(false);
                gs.Quit();
            });
        });
    }

    public void OnEnterKey() => OnClick_Start();
}
