/*
 * Builds each screen as a tree of objects in code, then fills the fields of its panel component
 * and attaches that panel's click and key handlers; the behaviour itself lives in the panel
 * classes. BuildSettings and BuildShops create whole screens and then link them to each other and
 * to the ones already held in Built, so Title, GamePlay, Result and Coin must be set before they
 * run. Siblings created later draw over earlier ones, so the order of calls within a screen
 * matters. The capsule machine is a 3D model outside the canvas, with its own camera, which the
 * card draw switches on and off.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// The screens around the stages: options, shop with its tabs, the character cells, the card
/// draw with its capsule machine, the daily reward and the free-gift roulette.
/// </summary>
public static partial class GamePanels
{
    /// <summary>
    /// Anchors as fractions of the parent: the middle of its left and right edges. Offsets are
    /// counted from there with y upwards, so a child at Right needs a negative x to lie inside the
    /// parent.
    /// </summary>
    static readonly Vector2 Left = new(0f, 0.5f), Right = new(1f, 0.5f);

    /// <summary>A small round "new" mark at a button's top-right corner.</summary>
    static GameObject Badge(RectTransform on, bool active = false)
    {
        // Hidden unless the caller passes active, since a panel normally switches the mark on
        // itself. The white dot is a child of the coloured disc, so the returned object shows or
        // hides both.
        var rt = UIBuild.Rect("Focus", on, TopRight, new Vector2(-18, -14), new Vector2(52, 52), active);
        UIBuild.Image(rt, UIStyle.Secondary, UIStyle.Circle);
        var dot = UIBuild.Rect("Dot", rt, C, Vector2.Zero, new Vector2(22, 22));
        UIBuild.Image(dot, Color.White, UIStyle.Circle);
        return rt.GameObject;
    }

    /// <summary>A screen header: the title text at the top and the back button at the top left.</summary>
    static void Header(RectTransform frame, int l10n, Action back)
    {
        // The title is centred at the top, so this version suits screens that keep the top right
        // free. It also makes the back button, whereas HeaderLeft expects the caller to make one.
        var pill = UIBuild.Rect("Header", frame, Top, new Vector2(0, -110), new Vector2(560, 120));
        UIBuild.Image(pill, UIStyle.Ink.WithAlpha(0.55f), UIStyle.Rounded);
        Label(pill, "Text", C, Vector2.Zero, new Vector2(540, 110), 64, UIStyle.OnColour, l10n);
        Icon(frame, "Back", TopLeft, new Vector2(100, -110), 130f, UIStyle.Sky, PanelIcons.ArrowLeft, back);
    }

    /// <summary>The templates of the shop's cells.</summary>
    static void RegisterEconomy(ResourceRegistry resources)
    {
        // Registers a factory under each cell path rather than a finished object, so nothing is
        // built here. Each run of a factory makes a fresh cell, and WithFonts is applied to it
        // there because these cells are not part of the screens that get their fonts when they are
        // built.
        resources.RegisterPrefab(PanelCharacter.CellPath, () => WithFonts(BuildCharacterCell().GameObject));
        resources.RegisterPrefab(PanelShop_World.CellPath, () => WithFonts(BuildWorldCell().GameObject));
    }

    /// <summary>The options and the two screens it opens (accessibility, controls).</summary>
    static void BuildSettings(Transform canvas, Built b)
    {
        // The links run both ways: the title and the game screen open the options, and the options
        // go back to the title or on to the two sub-screens. All three must exist before they can
        // be linked, so each is built first and wired straight after.
        var option = BuildOptions(canvas);
        option.m_panel_title = b.Title;
        b.Title.m_panel_option = option;
        var accessibility = BuildAccessibility(canvas);
        accessibility.m_panel_option = option;
        option.m_panel_accessibility = accessibility;
        var controls = BuildControls(canvas);
        controls.m_panel_option = option;
        option.m_panel_controls = controls;
        b.GamePlay.m_panel_option = option;
        // Runs once the trees are complete, so the texts made by the build methods are already in
        // place when the fonts are added.
        LanguageFont.AddAll(controls.GameObject);
        LanguageFont.AddAll(option.GameObject);
        LanguageFont.AddAll(accessibility.GameObject);
    }

    /// <summary>The shop, the card draw, the free gift and the daily reward, wired to the screens that open them.</summary>
    static void BuildShops(Transform canvas, Built b)
    {
        // The four panels are built before any wiring because they refer to one another: the
        // shop's character tab opens the card draw, and the card draw returns to the shop.
        var shop = BuildShop(canvas);
        var draw = BuildCardDraw(canvas);
        var gift = BuildFreeGift(canvas);
        var daily = BuildDailyReward(canvas);
        shop.m_panel_title = b.Title;
        // Relies on BuildShop having stored its character tab in m_panel_character. If that
        // assignment is removed or made later, this line fails on null.
        shop.m_panel_character!.m_panel_cardgasha = draw;
        draw.m_panel_shop = shop;
        daily.m_panel_title = b.Title;
        daily.m_panel_shop = shop;
        daily.m_panel_cardgasha = draw;
        gift.m_panel_result = b.Result;
        b.Title.m_panel_shop = shop;
        b.Title.m_panel_daily_reward = daily;
        b.Result.m_panel_shop = shop;
        b.Result.m_panel_cardgasha = draw;
        b.Result.m_panel_freegift = gift;
        b.Coin.m_panel_shop = shop;
        b.Coin.m_panel_cardgasha = draw;
        CoinShortcut(b.Coin);
        foreach (var panel in new Behaviour[] { shop, draw, gift, daily }) LanguageFont.AddAll(panel.GameObject);
    }

    /// <summary>The coin bar takes a click (the shop's coin tab) and shows a "+" that says so.</summary>
    static void CoinShortcut(PanelCoin coin)
    {
        // Looks the pill up by name in the finished coin bar. If no RectTransform called "Pill" is
        // found, the bar is left as it is, with neither click nor plus sign, so renaming the
        // object turns the shortcut off without an error.
        var pill = coin.Transform.FindDeep("Pill") as RectTransform;
        if (pill == null) return;
        // The pill's image has to accept raycasts, otherwise a touch would pass through it and the
        // trigger added next would not be hit.
        if (pill.GameObject.GetComponent<Image>() is { } image) image.RaycastTarget = true;
        pill.GameObject.AddComponent<UITriggerScale>().m_event_click.AddListener(coin.OnClick_CoinShop);
        var plus = UIBuild.Rect("Plus", pill, Left, new Vector2(50, 0), new Vector2(64, 64));
        UIBuild.Image(plus, UIStyle.Primary, UIStyle.Circle);
        Label(plus, "Text", C, new Vector2(0, 3), new Vector2(64, 64), 52, UIStyle.OnColour).Value = "+";
    }

    /// <summary>A header beside the back button that leaves the top right to the coin bar.</summary>
    static void HeaderLeft(RectTransform frame, int l10n)
    {
        // The pill is 400 wide around x 405, so it runs from 205 to 605. The back button is 130
        // wide around x 100 and ends at 165, which leaves a gap of 40 between them. Only the pill
        // is made here; the caller adds the button.
        var pill = UIBuild.Rect("Header", frame, TopLeft, new Vector2(405, -110), new Vector2(400, 120));
        UIBuild.Image(pill, UIStyle.Ink.WithAlpha(0.55f), UIStyle.Rounded);
        Label(pill, "Text", C, Vector2.Zero, new Vector2(380, 110), 60, UIStyle.OnColour, l10n);
    }

    /// <summary>A masked drag area for a grid list: it takes the touches and the list picks the cell.</summary>
    static RectTransform ListView(RectTransform parent, PanelGridList list, Vector2 pos, Vector2 size)
    {
        // Makes three layers: a view that clips, a clear image that catches touches, and an
        // "Items" root of the same size that the list fills with cells. The list gets its
        // references here, but its scroll limits m_top and m_bottom are left to the caller.
        var view = UIBuild.Rect("List", parent, C, pos, size);
        view.GameObject.AddComponent<RectMask>();
        // Fully transparent but still a raycast target: without it, drags that start in the gaps
        // between cells would have nothing to land on.
        UIBuild.Image(view, Color.Clear, null, raycast: true);
        var drag = view.GameObject.AddComponent<UITriggerDrag>();
        // The handlers capture the drag component itself, so EventID is read when an event arrives
        // and not when the view is built. Only the vertical part of a drag is passed on, so the
        // list cannot scroll sideways.
        drag.m_drag_action = e => list.OnDrag(e.Delta.Y);
        drag.m_drag_end_action = e => list.OnDragEnd(e.Delta.Y, drag.EventID);
        drag.m_click_action = p => list.OnClickAt(p, drag.EventID);
        var items = UIBuild.Rect("Items", view, C, Vector2.Zero, size);
        list.m_drag_item_root = items;
        list.m_trigger_drag = view.GameObject;
        return view;
    }

    /// <summary>
    /// Puts a pop animation and the player that runs it on the same object and returns the player
    /// for a panel to start. The delay applies to entering only; both post delays are set to zero,
    /// so the player adds no wait of its own after either animation.
    /// </summary>
    static UIAnimationPlayer PopPlayer(GameObject target, float delay = 0f)
    {
        var pop = UIBuild.PopAnimation(target);
        var player = target.AddComponent<UIAnimationPlayer>();
        player.m_anim_prop.Add(new UIAnimationPlayerProp { m_ui_anim = pop, m_enter_anim = "popup_enter", m_leave_anim = "popup_leave", m_enter_delay = delay });
        player.m_enter_post_delay = 0f;
        player.m_leave_post_delay = 0f;
        return player;
    }

    // ---- character cell ---------------------------------------------------------------------

    /// <summary>The character pictures, drawn once each on first use (the cells, the card draw).</summary>
    static readonly Dictionary<EActor, Sprite> ms_portraits = new();

    /// <summary>
    /// Gives null for Unknown. Any other actor gets one shared 192-pixel sprite, so a cell must not
    /// alter or destroy the sprite it receives: other cells and the card draw may be showing the
    /// same one.
    /// </summary>
    public static Sprite? Portrait(EActor a)
    {
        if (a == EActor.Unknown) return null;
        // The new sprite is stored and returned in one step. Nothing here removes entries, so a
        // picture stays in memory once it has been asked for.
        if (!ms_portraits.TryGetValue(a, out var s)) ms_portraits[a] = s = ActorContent.CreatePortrait(a, 192);
        return s;
    }

    /// <summary>
    /// Builds one cell with every state it can show, most of them hidden, and leaves it to
    /// PanelCharacter to switch them. Used in two ways: as the shop's registered template and
    /// directly by BuildCardDraw for the opened cards.
    /// </summary>
    static PanelCharacter BuildCharacterCell()
    {
        var size = new Vector2(250, 325);
        // CardCell supplies the root and the component, and the parts below are added in drawing
        // order: face, picture backing, picture, dimming cover, bottom strips, then the corner
        // marks on top. Adding the cover before the picture would leave a locked character
        // undimmed.
        var rt = CardCell<PanelCharacter>("PanelCharacter", size, 8, 4, out var cell);
        var face = UIBuild.Stretch("Face", rt);
        cell.m_able_click = UIBuild.Image(face, UIStyle.Card, UIStyle.Rounded);
        var back = UIBuild.Rect("Back", rt, Top, new Vector2(0, -110), new Vector2(226, 200));
        UIBuild.Image(back, UIStyle.CardTint, UIStyle.Rounded);
        var icon = UIBuild.Rect("Icon", rt, Top, new Vector2(0, -110), new Vector2(200, 200));
        cell.m_image_icon = UIBuild.Image(icon, Color.White, null);
        cell.m_image_icon.PreserveAspect = true;
        rt.GameObject.AddComponent<CharacterPortrait>().m_image = cell.m_image_icon;
        // Locked: the picture is dimmed (the bottom strip still says how to get it).
        var unable = UIBuild.Rect("Unable", rt, Top, new Vector2(0, -110), new Vector2(226, 200), active: false);
        cell.m_unable_click = UIBuild.Image(unable, UIStyle.Ink.WithAlpha(0.35f), UIStyle.Rounded);

        // An l10n of 0 means that no label is made, because the caller adds its own changing text,
        // as the stage and price strips do. The strips and the progress bar share one spot at the
        // bottom of the cell, so two shown together would overlap.
        GameObject Strip(string name, Color colour, int l10n)
        {
            var s = UIBuild.Rect(name, rt, Bottom, new Vector2(0, 50), new Vector2(226, 76), active: false);
            UIBuild.Image(s, colour, UIStyle.Rounded);
            if (l10n != 0) Label(s, "Text", C, Vector2.Zero, new Vector2(216, 70), 40, UIStyle.OnColour, l10n);
            return s.GameObject;
        }
        cell.m_state_using = Strip("Using", UIStyle.Primary, EconomyTextIds.Selected);
        cell.m_state_use = Strip("Use", UIStyle.Sky, EconomyTextIds.Use);
        cell.m_state_stage = Strip("Stage", UIStyle.Disabled, 0);
        cell.m_text_stage = Label((RectTransform)cell.m_state_stage.Transform, "Text", C, Vector2.Zero, new Vector2(216, 70), 32, UIStyle.OnColour);
        cell.m_state_buy = Strip("Buy", UIStyle.Accent, 0);
        // The price strip holds a coin picture and an amount, so the label is moved 24 to the
        // right to make room for the coin and is narrower than the 216 used in the other strips.
        var buyRt = (RectTransform)cell.m_state_buy.Transform;
        Picture(buyRt, "Coin", Left, new Vector2(40, 0), 52f, UIStyle.CoinIcon, Color.White);
        cell.m_text_unlock_coin = Label(buyRt, "Price", C, new Vector2(24, 0), new Vector2(160, 70), 40, UIStyle.OnColour);
        // Cards: a bar that fills card by card, its count over it, and a card that rides its end.
        var prog = UIBuild.Rect("Progress", rt, Bottom, new Vector2(0, 50), new Vector2(226, 76), active: false);
        cell.m_state_progress = prog.GameObject;
        // The bar is drawn in two pieces over this backing. Measured from the middle of the
        // 226-wide group, the backing covers -105 to 105, the cap -104 to -90 and the main bar -90
        // to 106, so the two pieces meet at -90 and read as one bar.
        var barBack = UIBuild.Rect("BarBack", prog, C, Vector2.Zero, new Vector2(210, 44));
        UIBuild.Image(barBack, UIStyle.Ink.WithAlpha(0.25f), UIStyle.Rounded);
        var capRt = UIBuild.Rect("Cap", prog, Left, new Vector2(16, 0), new Vector2(14, 44));
        // The cap and the main bar are separate filled images, so the panel has to set both fill
        // amounts. Moving or resizing one piece without the other opens a gap or an overlap at the
        // joint.
        cell.m_image_progress_l = UIBuild.Image(capRt, UIStyle.Secondary, null);
        cell.m_image_progress_l.Type = ImageType.Filled;
        var barRt = UIBuild.Rect("Bar", prog, C, new Vector2(8, 0), new Vector2(196, 44));
        cell.m_image_progress_c = UIBuild.Image(barRt, UIStyle.Secondary, null);
        cell.m_image_progress_c.Type = ImageType.Filled;
        cell.m_image_progress_c.FillMethod = FillMethod.Horizontal;
        // Starts at x -90, the left end of the main bar, which is the position for an empty bar.
        // If the bar's place or width changes, this start has to change with it.
        var sliderRt = UIBuild.Rect("Slider", prog, C, new Vector2(-90, 0), new Vector2(8, 52));
        cell.m_slider = UIBuild.Image(sliderRt, Color.White, UIStyle.Rounded);
        cell.m_text_fill = Label(prog, "Fill", C, Vector2.Zero, new Vector2(220, 60), 34, UIStyle.Ink);

        // Marks: in use (a tick), new (a red dot), locked (a padlock).
        var using_ = UIBuild.Rect("UsingMark", rt, TopLeft, new Vector2(26, -26), new Vector2(58, 58), active: false);
        UIBuild.Image(using_, UIStyle.Primary, UIStyle.Circle);
        Picture(using_, "Tick", C, Vector2.Zero, 40f, PanelIcons.Tick, Color.White);
        cell.m_using_notice = using_.GameObject;
        // Uses the same top-right corner as the padlock below. The padlock is created later and is
        // larger, 62 against 52, so it would lie over the badge if both were shown.
        cell.m_new_notice = Badge(rt);
        var lockMark = UIBuild.Rect("LockMark", rt, TopRight, new Vector2(-28, -28), new Vector2(62, 62), active: false);
        UIBuild.Image(lockMark, UIStyle.Ink.WithAlpha(0.7f), UIStyle.Circle);
        Picture(lockMark, "Lock", C, Vector2.Zero, 42f, PanelIcons.Lock, Color.White);
        cell.m_lock_notice = lockMark.GameObject;
        // The trigger sits on the root, so the whole cell acts as one button and its parts need no
        // handlers of their own.
        cell.m_trigger = rt.GameObject.AddComponent<UITrigger>();
        cell.m_trigger.m_event_click.AddListener(cell.OnClick);
        return cell;
    }

    /// <summary>
    /// Like the character cell, but with a picture made of plain shapes and a separate strip for a
    /// price the player cannot pay. The size here must agree with the m_cell_width and
    /// m_cell_height that BuildShop gives the world list.
    /// </summary>
    static PanelWorld BuildWorldCell()
    {
        var size = new Vector2(400, 500);
        var rt = CardCell<PanelWorld>("PanelWorld", size, 10, 6, out var cell);
        var face = UIBuild.Stretch("Face", rt);
        cell.m_able_click = UIBuild.Image(face, UIStyle.Card, UIStyle.Rounded);
        // The outline and the face are the same image, so a colour set through either field
        // changes the whole card.
        cell.m_image_outline = cell.m_able_click;
        // The world's picture: its sky and its meadow.
        var sky = UIBuild.Rect("Sky", rt, Top, new Vector2(0, -170), new Vector2(360, 300));
        UIBuild.Image(sky, UIStyle.Sky, UIStyle.Rounded);
        // A child of the sky, 120 high and centred 60 above its bottom edge, so it sits flush with
        // that edge. The icon is created after it and therefore draws over the meadow.
        var hill = UIBuild.Rect("Hill", sky, Bottom, new Vector2(0, 60), new Vector2(360, 120));
        UIBuild.Image(hill, UIStyle.Primary, UIStyle.Rounded);
        var iconRt = UIBuild.Rect("Icon", sky, C, new Vector2(0, 20), new Vector2(300, 240));
        cell.m_image_icon = UIBuild.Image(iconRt, Color.White, null);
        cell.m_image_icon.PreserveAspect = true;
        // The icon starts without a sprite, and an image without one would otherwise draw as a
        // plain white block over the sky and the meadow.
        rt.GameObject.AddComponent<HideWithoutSprite>().m_image = cell.m_image_icon;
        Label(rt, "Name", Top, new Vector2(0, -370), new Vector2(360, 80), 52, UIStyle.Ink, EconomyTextIds.WorldMeadow);
        var unable = UIBuild.Stretch("Unable", rt, active: false);
        // Completely transparent, so a locked world is not dimmed the way a locked character is.
        // The object still exists because the cell has a field for it.
        cell.m_unable_click = UIBuild.Image(unable, Color.Clear, null);
        GameObject Strip(string name, Color colour, int l10n)
        {
            var s = UIBuild.Rect(name, rt, Bottom, new Vector2(0, 60), new Vector2(340, 84), active: false);
            UIBuild.Image(s, colour, UIStyle.Rounded);
            if (l10n != 0) Label(s, "Text", C, Vector2.Zero, new Vector2(330, 80), 44, UIStyle.OnColour, l10n);
            return s.GameObject;
        }
        cell.m_state_using = Strip("Using", UIStyle.Primary, EconomyTextIds.Selected);
        cell.m_state_use = Strip("Use", UIStyle.Sky, EconomyTextIds.Use);
        cell.m_state_buy = Strip("Buy", UIStyle.Accent, 0);
        cell.m_text_coin = Label((RectTransform)cell.m_state_buy.Transform, "Price", C, Vector2.Zero, new Vector2(330, 80), 44, UIStyle.OnColour);
        cell.m_state_buy_unable = Strip("BuyUnable", UIStyle.Disabled, EconomyTextIds.NotEnoughCoins);
        cell.m_trigger = rt.GameObject.AddComponent<UITrigger>();
        cell.m_trigger.m_event_click.AddListener(cell.OnClick);
        return cell;
    }

    // ---- shop -------------------------------------------------------------------------------

    static PanelShop BuildShop(Transform canvas)
    {
        // Builds the frame and the three tab buttons first, then one full-size page per tab. The
        // pages overlap, and the panel shows the one that belongs to the chosen tab through
        // m_shop_coin, m_shop_character and m_shop_world.
        var (root, frame, anim) = Screen("PanelShop", canvas);
        var panel = root.GameObject.AddComponent<PanelShop>();
        panel.m_ui_anim = anim;
        // Home and back share one spot and one handler, so swapping them changes only the picture
        // that is shown.
        panel.m_btn_home = Icon(frame, "Home", TopLeft, new Vector2(100, -110), 130f, UIStyle.Sky, PanelIcons.Home, panel.OnClick_Back);
        panel.m_btn_back = Icon(frame, "Back", TopLeft, new Vector2(100, -110), 130f, UIStyle.Sky, PanelIcons.ArrowLeft, panel.OnClick_Back);
        HeaderLeft(frame, EconomyTextIds.Shop);

        // Makes two complete buttons on the same spot, a coloured one and a grey one, plus a thin
        // bar below them, and hands all three back for the panel to switch. Both buttons run the
        // same handler, so a tap works whichever is showing. Tabs are 320 wide and 340 apart,
        // which leaves gaps of 20.
        GameObject Tab(string name, float x, int l10n, Color colour, Color lip, Action click, out GameObject off, out GameObject marker)
        {
            var on = Button(frame, name + "On", Top, new Vector2(x, -290), new Vector2(320, 120), colour, lip, l10n, click);
            off = Button(frame, name + "Off", Top, new Vector2(x, -290), new Vector2(320, 120), UIStyle.Disabled, UIStyle.InkSoft, l10n, click);
            // The search includes inactive children and expects every Button to contain a Text.
            // Both faces get the same size, so the caption does not jump when the tab changes.
            foreach (var b in new[] { on, off }) b.GetComponentInChildren<Text>(true)!.FontSize = 46;
            marker = UIBuild.Rect(name + "Marker", frame, Top, new Vector2(x, -368), new Vector2(160, 12)).GameObject;
            UIBuild.Image((RectTransform)marker.Transform, colour, UIStyle.Rounded);
            return on;
        }
        panel.m_image_coin_on = Tab("Coin", -340, EconomyTextIds.Coins, UIStyle.Accent, UIStyle.AccentLip, panel.OnClick_CoinTab, out panel.m_image_coin_off, out panel.m_actived_coin);
        panel.m_image_character_on = Tab("Character", 0, EconomyTextIds.Characters, UIStyle.Primary, UIStyle.PrimaryLip, panel.OnClick_CharacterTab, out panel.m_image_character_off, out panel.m_actived_character);
        panel.m_image_world_on = Tab("World", 340, EconomyTextIds.Worlds, UIStyle.Sky, UIStyle.SkyLip, panel.OnClick_WorldTab, out panel.m_image_world_off, out panel.m_actived_world);

        // Coin tab: free coins for a rewarded video.
        var coinTab = UIBuild.Stretch("CoinTab", frame);
        panel.m_shop_coin = coinTab.GameObject;
        // The offer is a component of its own on the card, not on the page, so its pop animation
        // moves only the card and its contents.
        var offer = UIBuild.Rect("Offer", coinTab, C, new Vector2(0, -120), new Vector2(900, 960));
        UIBuild.Card("Card", offer, new Vector2(900, 960), UIStyle.Card);
        var offerPanel = offer.GameObject.AddComponent<PanelShopCoinOffer>();
        offerPanel.m_ui_anim = PopPlayer(offer.GameObject);
        Label(offer, "Title", Top, new Vector2(0, -100), new Vector2(820, 110), 72, UIStyle.Ink, EconomyTextIds.FreeCoins);
        var glow = UIBuild.Rect("Glow", offer, C, new Vector2(0, 110), new Vector2(380, 380));
        UIBuild.Image(glow, UIStyle.CardTint, UIStyle.Circle);
        var bigCoin = Picture(offer, "Coin", C, new Vector2(0, 110), 300f, UIStyle.CoinIcon, Color.White);
        offerPanel.m_text_free_coin = Label(offer, "Reward", C, new Vector2(0, -150), new Vector2(600, 120), 96, UIStyle.AccentLip);
        var (watch, watchLabel) = UIBuild.Button("FreeCoin", offer, Bottom, new Vector2(0, 150), new Vector2(760, 170), UIStyle.Primary, UIStyle.PrimaryLip, "", offerPanel.OnClick_FreeCoin);
        watchLabel.FontSize = 50;
        // The amount is passed as a function, so the text component can read the setting whenever
        // it formats the caption. Passing the number itself would fix it at the value it had when
        // the screen was built.
        watchLabel.GameObject.AddComponent<FormattedL10N>().Set(EconomyTextIds.VideoCoins, () => Setting.m_coin_shop_reward_coin.Get());
        offerPanel.m_image_free_coin = bigCoin.GameObject;
        // Two units larger than the 760 by 170 button on every side, so no coloured edge shows
        // around the grey cover. Being a child of the button, it also moves and hides with it.
        var cover = UIBuild.Rect("Unable", watch.Transform, C, Vector2.Zero, new Vector2(764, 174), active: false);
        UIBuild.Image(cover, UIStyle.Disabled, UIStyle.Rounded, raycast: true);
        Label(cover, "Text", C, Vector2.Zero, new Vector2(720, 160), 48, UIStyle.OnColour, EconomyTextIds.VideoNotReady);
        offerPanel.m_unable_free_coin = cover.GameObject;

        // Character tab: the grid, the owned count and the card draw.
        var charTab = UIBuild.Stretch("CharacterTab", frame);
        panel.m_shop_character = charTab.GameObject;
        var chars = charTab.GameObject.AddComponent<PanelShop_Character>();
        chars.m_panel_shop = panel;
        chars.m_ui_anim = PopPlayer(charTab.GameObject);
        var owned = UIBuild.Rect("Owned", charTab, Top, new Vector2(0, -450), new Vector2(520, 84));
        UIBuild.Image(owned, UIStyle.Ink.WithAlpha(0.45f), UIStyle.Rounded);
        Label(owned, "Label", Left, new Vector2(150, 0), new Vector2(260, 80), 44, UIStyle.OnColour, EconomyTextIds.Owned);
        chars.m_text_owned_character = Label(owned, "Count", Right, new Vector2(-120, 0), new Vector2(220, 80), 48, UIStyle.OnColour);
        // Rows 370 apart in a view 1130 high: three rows show, the list scrolls the other three.
        // A sliver of the fourth row shows under the third, so the list reads as one that scrolls.
        ListView(charTab, chars, new Vector2(0, -160), new Vector2(1000, 1200));
        // The view is 1200 high, so its edges are at 600 and -600. The top limit is half a 370 row
        // plus 10 below the upper edge, 405, and the bottom limit is half a row above the lower
        // edge, -415. With a first row centred at 405, the next ones fall at 35, -335 and -705;
        // that last cell, 325 high, reaches up to about -542 and so shows as the sliver. Change
        // these together with the view's height.
        chars.m_top = 600f - 185f - 10f;
        chars.m_bottom = -600f + 185f;
        var (draw, drawLabel) = UIBuild.Button("CharacterCard", charTab, Bottom, new Vector2(0, 110), new Vector2(620, 150), UIStyle.Secondary, UIStyle.SecondaryLip, "", chars.OnClick_CharacterCard);
        drawLabel.GameObject.AddComponent<TextL10N>().m_id = EconomyTextIds.CardDraw;
        // The field holds the badge and not the button, so switching it off removes the mark while
        // the button stays visible.
        chars.m_able_character_card = Badge((RectTransform)draw.Transform);
        var noDraw = UIBuild.Rect("Unable", draw.Transform, C, Vector2.Zero, new Vector2(624, 154), active: false);
        UIBuild.Image(noDraw, UIStyle.Disabled, UIStyle.Rounded, raycast: true);
        Label(noDraw, "Text", C, Vector2.Zero, new Vector2(600, 140), 44, UIStyle.OnColour, EconomyTextIds.AllCards);
        chars.m_unable_character_card = noDraw.GameObject;
        // BuildShops reads this field right after BuildShop returns, so it has to be filled before
        // then.
        panel.m_panel_character = chars;

        // World tab.
        var worldTab = UIBuild.Stretch("WorldTab", frame);
        panel.m_shop_world = worldTab.GameObject;
        var worlds = worldTab.GameObject.AddComponent<PanelShop_World>();
        worlds.m_panel_shop = panel;
        worlds.m_ui_anim = PopPlayer(worldTab.GameObject);
        // The width and height repeat the size used in BuildWorldCell and must be changed together
        // with it. The row distance of 600 leaves 100 between cells that are 500 high.
        worlds.m_vert_distance = 600f;
        worlds.m_cell_width = 400f;
        worlds.m_cell_height = 500f;
        ListView(worldTab, worlds, new Vector2(0, -200), new Vector2(1000, 1200));
        // Both limits are the same, so this list has no distance to scroll, unlike the character
        // list.
        worlds.m_top = 0f;
        worlds.m_bottom = 0f;
        panel.m_panel_world = worlds;
        // The Escape handler is given for both keys, so Enter also does what Escape does on this
        // screen.
        Keys(root.GameObject, panel.OnEscKey, panel.OnEscKey);
        return panel;
    }

    // ---- options ----------------------------------------------------------------------------

    const float RowHeight = 150f, RowGap = 22f, RowWidth = 960f;

    /// <summary>
    /// The rows of a settings screen: they scroll (drag or wheel) inside a masked view between the
    /// header and the bottom of the frame; rows go under the returned content, top down.
    /// </summary>
    static (RectTransform Content, UIScrollRows Rows) ScrollRows(RectTransform frame)
    {
        // Rectangles are placed by their centre, so the view's y is its top edge less half its
        // height: -230 - 810 = -1040. The header pill ends at -170, which leaves 60 between it and
        // the first visible line.
        const float viewTop = -230f, viewHeight = 1620f;
        var view = UIBuild.Rect("Rows", frame, Top, new Vector2(0, viewTop - viewHeight * 0.5f), new Vector2(1000, viewHeight));
        view.GameObject.AddComponent<RectMask>();
        UIBuild.Image(view, Color.Clear, null, raycast: true);
        var content = UIBuild.Rect("Content", view, Top, Vector2.Zero, new Vector2(1000, 10));
        // With the pivot on the top edge, the content hangs from the top of the view and its y
        // position is simply the distance scrolled. The position is set again afterwards so that
        // it counts from the new pivot.
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        var rows = view.GameObject.AddComponent<UIScrollRows>();
        rows.m_content = content;
        // Only the view's height is known at this point. The caller must set m_content_height once
        // its rows are made, because the scroll range depends on both. The content's own height of
        // 10 does not matter to the rows, which are anchored to its top edge.
        rows.m_view_height = viewHeight;
        var drag = view.GameObject.AddComponent<UITriggerDrag>();
        // No click action is set, since each row carries its own trigger.
        drag.m_drag_action = e => rows.OnDrag(e.Delta.Y);
        return (content, rows);
    }

    /// <summary>
    /// Creates the rows in the order they appear on screen. Each is made by Row and then gets a
    /// switch, an arrow or a value at its right end, and finally a cover if the entry can be
    /// unavailable.
    /// </summary>
    static PanelOption BuildOptions(Transform canvas)
    {
        var (root, frame, anim) = Screen("PanelOption", canvas);
        var panel = root.GameObject.AddComponent<PanelOption>();
        panel.m_ui_anim = anim;
        panel.m_play_dim = PlayDim(root);
        Header(frame, EconomyTextIds.Options, panel.OnClick_Back);

        var (content, rows) = ScrollRows(frame);
        panel.m_rows = rows;

        // The top edge of the next row, counted downwards from the top of the content and shared
        // by all calls to Row. It starts one gap down, at -22, so the first row is centred at -22
        // - 75 = -97; then y becomes -194 and the second row is centred at -269.
        float y = -RowGap;
        // Each call also moves y on, so calling Row fixes the row's place: reordering the calls
        // below reorders the screen, and a call without visible contents would leave an empty row.
        RectTransform Row(string name, int l10n, Action click, Color tint)
        {
            var rt = UIBuild.Rect(name, content, Top, new Vector2(0, y - RowHeight * 0.5f), new Vector2(RowWidth, RowHeight));
            y -= RowHeight + RowGap;
            var shadow = UIBuild.Rect("Shadow", rt, C, new Vector2(0, -8), new Vector2(RowWidth + 4, RowHeight + 4));
            UIBuild.Image(shadow, UIStyle.Shadow, UIStyle.Rounded);
            var face = UIBuild.Stretch("Face", rt);
            UIBuild.Image(face, UIStyle.Card, UIStyle.Rounded, raycast: true);
            var stripe = UIBuild.Rect("Stripe", rt, Left, new Vector2(22, 0), new Vector2(16, RowHeight - 50));
            UIBuild.Image(stripe, tint, UIStyle.Rounded);
            // The x is the left margin of 60 plus half the label's width, so the left-aligned text
            // begins 60 from the row's edge. If the width changes, the 280 must change with it.
            var labelRt = UIBuild.Rect("Label", rt, Left, new Vector2(60 + 280, 0), new Vector2(560, RowHeight - 20));
            var label = UIBuild.Label(labelRt, "", 54, UIStyle.Ink, TextAnchor.MiddleLeft, true);
            labelRt.GameObject.AddComponent<TextL10N>().m_id = l10n;
            // The trigger is on the whole row and the switch has none, so tapping anywhere in the
            // row has the same effect.
            rt.GameObject.AddComponent<UITriggerScale>().m_event_click.AddListener(click);
            return rt;
        }
        // Makes both positions of the switch on the same spot, each with its own knob and word,
        // and leaves both active; the panel must hide one of them to show the current setting. The
        // knob is 76 wide and centred 48 from the end, which leaves a margin of 10 that matches
        // the space above and below it.
        void Toggle(RectTransform row, out GameObject? on, out GameObject? off)
        {
            var onRt = UIBuild.Rect("On", row, Right, new Vector2(-130, 0), new Vector2(200, 96));
            UIBuild.Image(onRt, UIStyle.Primary, UIStyle.Rounded);
            var knobOn = UIBuild.Rect("Knob", onRt, Right, new Vector2(-48, 0), new Vector2(76, 76));
            UIBuild.Image(knobOn, Color.White, UIStyle.Circle);
            Label(onRt, "Text", Left, new Vector2(66, 0), new Vector2(120, 80), 40, UIStyle.OnColour, EconomyTextIds.On);
            var offRt = UIBuild.Rect("Off", row, Right, new Vector2(-130, 0), new Vector2(200, 96));
            UIBuild.Image(offRt, UIStyle.Disabled, UIStyle.Rounded);
            var knobOff = UIBuild.Rect("Knob", offRt, Left, new Vector2(48, 0), new Vector2(76, 76));
            UIBuild.Image(knobOff, Color.White, UIStyle.Circle);
            Label(offRt, "Text", Right, new Vector2(-66, 0), new Vector2(120, 80), 40, UIStyle.OnColour, EconomyTextIds.Off);
            on = onRt.GameObject;
            off = offRt.GameObject;
        }
        // Covers the whole row (its switch too) and says why the entry does nothing.
        GameObject Unavailable(RectTransform row, int l10n)
        {
            // Call this after the row's switch or arrow has been added: the cover has to be the
            // last child to lie over them. It starts hidden, and the panel shows it when the
            // feature is missing.
            var rt = UIBuild.Stretch("Unavailable", row);
            rt.GameObject.SetActive(false);
            UIBuild.Image(rt, UIStyle.Disabled, UIStyle.Rounded, raycast: true);
            // Nothing to do there: the keyboard and pad focus passes over the row.
            rt.GameObject.AddComponent<UIFocusSkip>();
            // The entry's name on top and why it is shut below it, the lock at the right.
            var name = UIBuild.Rect("Name", rt, Left, new Vector2(60 + 360, 22), new Vector2(720, 70));
            UIBuild.Label(name, "", 46, UIStyle.OnColour.WithAlpha(0.8f), TextAnchor.MiddleLeft, true);
            name.GameObject.AddComponent<TextL10N>().m_id = l10n;
            var why = UIBuild.Rect("Text", rt, Left, new Vector2(60 + 360, -30), new Vector2(720, 50));
            UIBuild.Label(why, "", 34, UIStyle.OnColour, TextAnchor.MiddleLeft, false);
            why.GameObject.AddComponent<TextL10N>().m_id = EconomyTextIds.Unavailable;
            Picture(rt, "Lock", Right, new Vector2(-100, 0), 80f, PanelIcons.Lock, Color.White);
            return rt.GameObject;
        }
        // A picture only; the click is taken by the row around it.
        void Arrow(RectTransform row) => Picture(row, "Go", Right, new Vector2(-90, 0), 70f, PanelIcons.ArrowRight, UIStyle.InkSoft);

        Toggle(Row("Music", EconomyTextIds.Music, panel.OnClick_Music, UIStyle.Primary), out panel.m_image_music_on, out panel.m_image_music_off);
        Toggle(Row("Sound", EconomyTextIds.Sound, panel.OnClick_Sfx, UIStyle.Primary), out panel.m_image_sfx_on, out panel.m_image_sfx_off);
        var vib = Row("Vibration", EconomyTextIds.Vibration, panel.OnClick_Vibration, UIStyle.Primary);
        // Kept apart from the Row call because the row is needed twice: the switch goes in first
        // and the cover after it.
        Toggle(vib, out panel.m_image_vibration_on, out panel.m_image_vibration_off);
        panel.m_unable_vibration = Unavailable(vib, EconomyTextIds.Vibration);
        Toggle(Row("Shadows", EconomyTextIds.Shadows, panel.OnClick_Shadow, UIStyle.Sky), out panel.m_image_shadow_on, out panel.m_image_shadow_off);
        Toggle(Row("Battery", EconomyTextIds.BatterySaving, panel.OnClick_ConserveBattery, UIStyle.Sky), out panel.m_image_conserve_battery_on, out panel.m_image_conserve_battery_off);
        var lang = Row("Language", EconomyTextIds.Language, panel.OnClick_Language, UIStyle.Sky);
        // Its right edge is 30 from the row's end, like that of the switches, and the panel writes
        // the name of the current language into it.
        var langPill = UIBuild.Rect("Current", lang, Right, new Vector2(-190, 0), new Vector2(320, 96));
        UIBuild.Image(langPill, UIStyle.Accent, UIStyle.Rounded);
        panel.m_text_language = Label(langPill, "Text", C, Vector2.Zero, new Vector2(300, 90), 44, UIStyle.OnColour);
        Arrow(Row("Controls", ControlTextIds.Controls, panel.OnClick_Controls, UIStyle.Sky));
        Arrow(Row("Accessibility", L10NIds.Accessibility, panel.OnClick_Accessibility, UIStyle.Sky));
        Toggle(Row("SpeedrunTimer", GhostTextIds.SpeedrunTimer, panel.OnClick_SpeedrunTimer, UIStyle.Sky), out panel.m_image_speedrun_timer_on, out panel.m_image_speedrun_timer_off);
        var board = Row("Leaderboard", EconomyTextIds.Leaderboard, panel.OnClick_Leaderboard, UIStyle.Accent);
        Arrow(board);
        panel.m_unable_leaderboard = Unavailable(board, EconomyTextIds.Leaderboard);
        var cloud = Row("CloudSave", EconomyTextIds.CloudSave, panel.OnClick_CloudSave, UIStyle.Accent);
        Arrow(cloud);
        panel.m_unable_cloud_save = Unavailable(cloud, EconomyTextIds.CloudSave);
        Arrow(Row("RateUs", EconomyTextIds.RateUs, panel.OnClick_Rateus, UIStyle.Secondary));
        Arrow(Row("FanPage", EconomyTextIds.FanPage, panel.OnClick_Facebook, UIStyle.Secondary));
        Arrow(Row("Privacy", EconomyTextIds.PrivacyPolicy, panel.OnClick_PrivacyPolicy, UIStyle.Secondary));
        Arrow(Row("Terms", EconomyTextIds.TermsOfService, panel.OnClick_TermsOfSerivces, UIStyle.Secondary));
        // Must stay after the last Row call, because y holds the full depth only then. The 15 rows
        // at 172 each plus the first gap give 2602, against a view of 1620, so the content can
        // travel 982. New rows are counted without any change here.
        rows.m_content_height = -y;
        Keys(root.GameObject, panel.OnEscKey, panel.OnEscKey);
        return panel;
    }
}

public static partial class GamePanels
{
    /// <summary>Where the capsule machine stands: far from every stage and from the title's stand.</summary>
    public static readonly Vector3 MachinePosition = new(0f, -400f, 0f);

    /// <summary>
    /// The position is relative to the parent, since SetParent is told not to keep the world
    /// position. The material is shared and not copied, so changing it through one part changes
    /// every part that uses it.
    /// </summary>
    static GameObject MeshPart(string name, Transform parent, Mesh mesh, Material mat, Vector3 pos)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        return go;
    }

    /// <summary>
    /// An empty object that serves as a pivot: turning it turns everything below it about this
    /// point. The name matters too, as the animation clips find their targets by paths made of
    /// these names.
    /// </summary>
    static Transform Node(string name, Transform parent, Vector3 pos)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        return go.Transform;
    }

    /// <summary>
    /// The capsule machine of the card draw, a model of its own: a red body on feet with a chute,
    /// a clear globe of two-tone capsules, a crank handle and a cap. Its camera shows it in the
    /// middle of the window while the machine shows. "Gasha_idle" lets the capsules drift and the
    /// machine breathe; "Gasha_start" cranks the handle, shakes the body, tumbles the capsules and
    /// drops one capsule out of the chute towards the viewer.
    /// </summary>
    static (GameObject Root, Animation Anim, GameObject Camera) BuildCapsuleMachine()
    {
        // The root only places the model and turns it slightly for the camera. Everything that
        // moves hangs below "Body", so a clip can squash or shake the body without disturbing the
        // machine's place in the world.
        var root = new GameObject("CapsuleMachine");
        root.Transform.Position = MachinePosition;
        root.Transform.Rotation = QuaternionUtil.Euler(0f, -20f, 0f);
        // White on purpose: the colours come from the mesh builder, and a white material leaves
        // them unchanged, so one material serves every solid part.
        var solid = new Material("CapsuleMachine") { Color = Color.White };
        var glass = new Material("CapsuleGlobe") { Color = new Color(0.85f, 0.95f, 1f, 0.28f), BlendMode = BlendMode.Transparent };
        var body = Node("Body", root.Transform, Vector3.Zero);

        // One builder is reused for all the meshes. Its Color, and later its Matrix, apply to
        // whatever is added next, and Clear has to come before each new part or that part would
        // also contain the shapes of the one before it.
        var m = new MeshBuilder();
        var red = Color.FromHex(0xFF5A67);
        var darkRed = Color.FromHex(0xD63A48);
        var cream = Color.FromHex(0xFFF1D0);
        var ink = Color.FromHex(0x2B2D42);
        // Base: feet, a rounded box, a trim band, the chute and its lip; the front faces +x.
        m.Color = darkRed;
        // The feet are 0.12 high and centred at 0.06, so they stand exactly on the root's y of 0.
        // The body box begins at 0.1 and overlaps them by 0.02, which leaves no gap.
        foreach (var z in new[] { -0.55f, 0.55f })
            foreach (var x in new[] { -0.45f, 0.45f }) m.AddCylinder(new Vector3(x, 0.06f, z), 0.1f, 0.12f, 10);
        m.Color = red;
        m.AddBox(new Vector3(0f, 0.75f, 0f), new Vector3(1.3f, 1.3f, 1.5f), 0.12f);
        m.Color = cream;
        m.AddBox(new Vector3(0f, 1.38f, 0f), new Vector3(1.36f, 0.12f, 1.56f), 0.04f);
        m.Color = ink;
        // The dark opening is a thin box and not a real hole. It reaches x 0.67, just beyond the
        // body's front face at 0.65, so it stays visible in front of the red.
        m.AddBox(new Vector3(0.62f, 0.42f, 0f), new Vector3(0.1f, 0.42f, 0.5f), 0.05f);
        m.Color = cream;
        m.AddBox(new Vector3(0.66f, 0.2f, 0f), new Vector3(0.14f, 0.06f, 0.6f), 0.02f);
        // The price plate with a coin on it.
        m.Color = cream;
        m.AddBox(new Vector3(0.66f, 1.05f, -0.42f), new Vector3(0.04f, 0.3f, 0.42f), 0.03f);
        m.Color = Color.FromHex(0xFFC93C);
        m.AddCylinder(new Vector3(0.69f, 1.05f, -0.42f), 0.1f, 0.02f, 14);
        MeshPart("Base", body, m.ToMesh("CapsuleMachine/Base"), solid, Vector3.Zero);

        // The globe's collar and cap (solid) and the glass itself (drawn after, see-through).
        m.Clear();
        m.Color = cream;
        m.AddCylinder(new Vector3(0f, 1.48f, 0f), 0.62f, 0.1f, 24);
        m.Color = red;
        // The profile is a list of radius and height pairs turned around the vertical axis. It
        // closes at a radius of 0.001 and ends at y 2.79, where the small ball, whose lowest point
        // is at 2.78, sits on it.
        m.AddLathe(new Vector3(0f, 2.55f, 0f), new[] { new Vector2(0.42f, 0f), new Vector2(0.4f, 0.1f), new Vector2(0.26f, 0.2f), new Vector2(0.001f, 0.24f) }, 20);
        m.Color = Color.FromHex(0xFFC93C);
        m.AddSphere(new Vector3(0f, 2.86f, 0f), 0.08f, 6, 10);
        MeshPart("Cap", body, m.ToMesh("CapsuleMachine/Cap"), solid, Vector3.Zero);

        // Capsules: two-tone balls inside the globe, on a node that turns.
        var capsules = Node("Capsules", body, new Vector3(0f, 2.0f, 0f));
        var capsuleColours = new uint[] { 0x4CC9F0, 0xFFB627, 0x2FBF71, 0xFF6B6B, 0x9B5DE5, 0xF15BB5, 0x00BBF9, 0xFEE440 };
        // The fixed seed gives the same arrangement each time the machine is built. The order of
        // the calls matters as well: one more random number anywhere in the loop would move every
        // capsule after it.
        var rng = new Random(7);
        for (int i = 0; i < 14; i++)
        {
            m.Clear();
            // Steps of 2.399 radians, about 137 degrees, keep neighbours in the sequence on
            // different sides of the globe. The distance from the axis varies between 0.18 and
            // 0.44, and the height rises evenly from -0.3 for the first capsule to about 0.28 for
            // the last.
            float a = i * 2.399f, r = 0.18f + 0.26f * (float)rng.NextDouble();
            var c = new Vector3(MathF.Cos(a) * r, -0.3f + 0.62f * (i / 14f), MathF.Sin(a) * r);
            // There are 14 capsules and 8 colours, so the index wraps round: capsule 8 gets the
            // first colour again.
            var top = Color.FromHex(capsuleColours[i % capsuleColours.Length]);
            m.Color = top;
            m.AddSphere(Vector3.Zero, 0.15f, 6, 12);
            m.Color = Color.White;
            // The white band has a radius slightly larger than the ball, 0.152 against 0.15, so
            // that it shows on the surface and is not buried inside.
            m.AddCylinder(new Vector3(0f, -0.02f, 0f), 0.152f, 0.04f, 12);
            var ball = MeshPart("Capsule" + i, capsules, m.ToMesh("CapsuleMachine/Capsule" + i), solid, c);
            ball.Transform.LocalRotation = QuaternionUtil.Euler(rng.Next(0, 360), rng.Next(0, 360), 0f);
        }
        m.Clear();
        m.Color = Color.White;
        m.AddSphere(Vector3.Zero, 0.64f, 10, 20);
        MeshPart("Globe", body, m.ToMesh("CapsuleMachine/Globe"), glass, new Vector3(0f, 2.0f, 0f));

        // The crank: a hub on the front with a bar and a knob, turning about the x axis.
        var handle = Node("Handle", body, new Vector3(0.68f, 0.9f, 0.3f));
        m.Clear();
        m.Color = cream;
        // Cylinders are built upright, so this one is turned a quarter to lie along x and point
        // out of the front. The matrix goes back to identity straight afterwards, otherwise the
        // bar and the knob would be turned as well.
        m.Matrix = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        m.AddCylinder(Vector3.Zero, 0.16f, 0.12f, 16);
        m.Matrix = Matrix4x4.Identity;
        m.Color = ink;
        m.AddBox(new Vector3(0.08f, 0f, 0f), new Vector3(0.06f, 0.5f, 0.08f), 0.02f);
        m.Color = Color.FromHex(0xFFC93C);
        m.AddSphere(new Vector3(0.12f, 0.24f, 0f), 0.08f, 6, 10);
        MeshPart("Crank", handle, m.ToMesh("CapsuleMachine/Crank"), solid, Vector3.Zero);

        // The capsule that comes out of the chute.
        m.Clear();
        m.Color = Color.FromHex(0xFFB627);
        m.AddSphere(Vector3.Zero, 0.2f, 6, 14);
        m.Color = Color.White;
        m.AddCylinder(new Vector3(0f, -0.02f, 0f), 0.202f, 0.05f, 14);
        // Starts at the same point as the first position key of the draw clip and stays hidden
        // until that clip switches it on.
        var prize = MeshPart("Prize", body, m.ToMesh("CapsuleMachine/Prize"), solid, new Vector3(0.7f, 0.35f, 0f));
        prize.SetActive(false);

        var anim = root.AddComponent<Animation>();
        // Runs on unscaled time, so the machine keeps moving even when the game's time is slowed
        // or stopped. Nothing plays by itself; the panel has to start a clip by name.
        anim.UseUnscaledTime = true;
        anim.PlayAutomatically = false;
        // The capsules make one full turn in 4 seconds, so the end of the loop meets its start
        // without a jump. The clip also switches the prize off at time 0, which clears away the
        // capsule left showing by an earlier draw.
        var idle = new ClipBuilder("Gasha_idle", 4f).Loop()
            .Spin("Body/Capsules", new Vector3(0f, 360f, 0f))
            .Squash("Body", 0.015f, 2)
            .Swing("Body/Handle", new Vector3(6f, 0f, 0f), 1)
            .Active("Body/Prize", 0f, false)
            .Build();
        // The same draw without the body's shake, for players who asked for reduced motion.
        AnimationClip Start(string name, bool shake)
        {
            var c = new ClipBuilder(name, 1.5f)
                .Rotation("Body/Handle", 0f, Vector3.Zero, TangentMode.Linear)
                .Rotation("Body/Handle", 0.35f, new Vector3(-360f, 0f, 0f), TangentMode.Linear)
                .Rotation("Body/Handle", 0.7f, new Vector3(-720f, 0f, 0f), TangentMode.Linear)
                .Rotation("Body/Capsules", 0f, Vector3.Zero, TangentMode.Linear)
                .Rotation("Body/Capsules", 0.7f, new Vector3(200f, 540f, 90f), TangentMode.Linear)
                .Rotation("Body/Capsules", 1.5f, new Vector3(220f, 720f, 100f), TangentMode.Linear)
                .Active("Body/Prize", 0f, false)
                .Active("Body/Prize", 0.75f, true)
                .Position("Body/Prize", 0.75f, new Vector3(0.7f, 0.35f, 0f))
                .Position("Body/Prize", 1.05f, new Vector3(1.2f, 0.45f, 0f))
                .Position("Body/Prize", 1.5f, new Vector3(1.5f, 0.9f, 0f))
                .Scale("Body/Prize", 0.75f, new Vector3(0.6f))
                .Scale("Body/Prize", 1.2f, new Vector3(1.4f))
                .Scale("Body/Prize", 1.5f, new Vector3(1.9f));
            if (shake) c.Shake("Body", new Vector3(0.03f, 0.02f, 0.03f), 18f, 3, true);
            return c.Build();
        }
        // These names are how a clip is asked for, so they must match what the panel plays.
        anim.AddClip(idle, "Gasha_idle");
        anim.AddClip(Start("Gasha_start", true), "Gasha_start");
        anim.AddClip(Start("Gasha_start_still", false), "Gasha_start_still");

        // The machine's camera, looking at its front from +x like the title's.
        var camGo = new GameObject("CapsuleMachineCamera");
        // Looking down 6° from 20 units away at a point a little below the machine's middle, so
        // the machine stands in the upper half of the screen above the start button.
        camGo.Transform.Position = MachinePosition + new Vector3(20f, 0.95f + 20f * MathF.Tan(6f * MathF.PI / 180f), 0f);
        camGo.Transform.Rotation = QuaternionUtil.Euler(6f, -90f, 0f);
        var cam = camGo.AddComponent<Camera>();
        // The view is orthographic, so the distance of 20 does not affect how large the machine
        // looks; only the size of 3.3 does. The distance just has to keep the model between the
        // two clip planes.
        cam.Orthographic = true;
        cam.OrthographicSize = 3.3f;
        // Clears depth only, so the picture already drawn stays visible behind the machine.
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.Depth = -5f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 60f;
        cam.CullingMask = (int)ELayer.Default;
        // Off until the panel switches it on through m_gashapon_camera, so the camera costs
        // nothing while another screen is open.
        camGo.SetActive(false);
        return (root, anim, camGo);
    }

    // ---- card draw --------------------------------------------------------------------------

    static PanelCardGashapon BuildCardDraw(Transform canvas)
    {
        // Lays out every stage of a draw at once: the machine, the light burst, the opened cards,
        // the daily coins and the start area. The parts that come later begin hidden, and the
        // panel moves through them by switching objects on and off.
        var (root, frame, anim) = Screen("PanelCardGashapon", canvas);
        var panel = root.GameObject.AddComponent<PanelCardGashapon>();
        panel.m_ui_anim = anim;
        panel.m_image_back = Icon(frame, "Back", TopLeft, new Vector2(100, -110), 130f, UIStyle.Sky, PanelIcons.ArrowLeft, panel.OnClick_Back);
        HeaderLeft(frame, EconomyTextIds.CardDraw);
        // Finds the text that HeaderLeft has just made, so it must come after that call. The field
        // stays null if the header or its text component is missing.
        panel.m_header = frame.FindDeep("Header")?.GetComponentInChildren<TextL10N>(true);

        var (machine, machineAnim, camera) = BuildCapsuleMachine();
        panel.m_anim_gashapon = machineAnim;
        panel.m_gashapon_camera = camera;
        // The machine group: the model's stand-in in the layout (the model draws behind the
        // interface) and the light burst of the opening.
        var group = UIBuild.Rect("Machine", frame, C, new Vector2(0, 120), new Vector2(900, 1000), active: false);
        panel.m_panel_gashapon = group.GameObject;
        // The model is not a child of the canvas, so hiding the screen would not hide it. This
        // component ties it to the group, and the model is switched off by hand below to match the
        // group's hidden start.
        group.GameObject.AddComponent<ActiveWith>().m_target = machine;
        machine.SetActive(false);
        var hint = UIBuild.Rect("Hint", frame, Top, new Vector2(0, -290), new Vector2(900, 100));
        UIBuild.Image(hint, UIStyle.Ink.WithAlpha(0.45f), UIStyle.Rounded);
        Label(hint, "Text", C, Vector2.Zero, new Vector2(880, 96), 44, UIStyle.OnColour, EconomyTextIds.DrawHint);
        group.GameObject.AddComponent<ActiveWith>().m_also = hint.GameObject;
        var burst = UIBuild.Rect("Burst", frame, C, new Vector2(0, -260), new Vector2(700, 700), active: false);
        UIBuild.Image(burst, Color.White.WithAlpha(0.9f), EconomyArt.Burst);
        burst.GameObject.AddComponent<UISpin>().m_degrees_per_second = 150f;
        panel.m_vfx_gashapon = burst.GameObject;

        // The opened cards: up to three cells side by side.
        var cards = UIBuild.Rect("Cards", frame, C, new Vector2(0, 180), new Vector2(1000, 500), active: false);
        panel.m_panel_card = cards.GameObject;
        // The cells are built directly and kept for every draw. Their positions are not set here,
        // so they all start at the centre. At 1.15 times their 250 width each takes 287.5, so
        // three fit into the 1000 available.
        for (int i = 0; i < PanelCardGashapon.m_open_card_kind; i++)
        {
            var cell = BuildCharacterCell();
            cell.Transform.SetParent(cards, false);
            cell.Transform.LocalScale = new Vector3(1.15f, 1.15f, 1f);
            // The shop's cell normally takes clicks on its root; here that is turned off so that
            // an opened card is only a picture. The flag below tells the cell that it is being
            // shown this way.
            cell.RaycastTarget(false);
            cell.m_card_view = true;
            panel.m_panel_characters.Add(cell);
        }

        // The daily coins.
        var coins = UIBuild.Rect("Coins", frame, C, new Vector2(0, -200), new Vector2(620, 160), active: false);
        UIBuild.Card("Card", coins, new Vector2(620, 160), UIStyle.CardTint);
        Picture(coins, "Coin", Left, new Vector2(100, 0), 120f, UIStyle.CoinIcon, Color.White);
        panel.m_text_daily_reward_coin = Label(coins, "Amount", C, new Vector2(60, 0), new Vector2(420, 140), 90, UIStyle.AccentLip);
        panel.m_panel_coin = coins.GameObject;

        // The start area: the price and the button; covered while the coins are short.
        var startArea = UIBuild.Rect("StartArea", frame, Bottom, new Vector2(0, 210), new Vector2(760, 300));
        // The player is on the area and not on the button, so the button and the "no draw" notice
        // inside it move together.
        panel.m_ui_anim_start = PopPlayer(startArea.GameObject);
        var (start, startLabel) = UIBuild.Button("Start", startArea, C, new Vector2(0, -20), new Vector2(640, 190), UIStyle.Secondary, UIStyle.SecondaryLip, "", panel.OnClick_Start);
        startLabel.GameObject.AddComponent<TextL10N>().m_id = EconomyTextIds.CardDraw;
        startLabel.Transform.Parent!.GetComponent<RectTransform>();
        ((RectTransform)startLabel.Transform).OffsetMin = new Vector2(8, 60);
        // Sits in the lower part of the button, from 17 to 87 above its bottom edge. The caption's
        // lower edge was raised by 60 just before, which moves the caption up to make room.
        var price = UIBuild.Rect("Price", start.Transform, Bottom, new Vector2(0, 52), new Vector2(300, 70));
        Picture(price, "Coin", Left, new Vector2(40, 0), 60f, UIStyle.CoinIcon, Color.White);
        panel.m_text_coin = Label(price, "Text", C, new Vector2(30, 0), new Vector2(220, 66), 48, UIStyle.OnColour);
        panel.m_image_start = start;
        // A child of the button, so it hides together with it, and 2 larger on each side so that
        // the button's colour does not show around it.
        var unable = UIBuild.Rect("Unable", start.Transform, C, Vector2.Zero, new Vector2(644, 194), active: false);
        UIBuild.Image(unable, UIStyle.Disabled, UIStyle.Rounded, raycast: true);
        Label(unable, "Text", Top, new Vector2(0, -62), new Vector2(620, 80), 46, UIStyle.OnColour, EconomyTextIds.NotEnoughCoins);
        var need = Label(unable, "Need", Bottom, new Vector2(0, 52), new Vector2(620, 70), 38, UIStyle.OnColour);
        // The price is read through a function, so the notice can follow the setting and does not
        // keep the value from build time.
        need.GameObject.AddComponent<FormattedL10N>().Set(EconomyTextIds.DrawNeedsCoins, () => Setting.m_actor_card_open_coin.Get());
        panel.m_unable_start = unable.GameObject;
        // A child of the area and a sibling of the button, so the notice can be shown while the
        // button itself is hidden.
        var noDraw = UIBuild.Rect("NoDraw", startArea, C, new Vector2(0, -20), new Vector2(640, 150), active: false);
        UIBuild.Image(noDraw, UIStyle.Disabled, UIStyle.Rounded);
        Label(noDraw, "Text", C, Vector2.Zero, new Vector2(620, 140), 46, UIStyle.OnColour, EconomyTextIds.AllCards);
        panel.m_text_no_draw = noDraw.GameObject;
        // Runs the same handler as the back arrow and starts hidden; it gives the player a second,
        // larger way out once the panel shows it.
        panel.m_image_close = Button(frame, "Close", Bottom, new Vector2(0, 470), new Vector2(440, 140), UIStyle.Sky, UIStyle.SkyLip, L10NIds.Ok, panel.OnClick_Back);
        panel.m_image_close.SetActive(false);
        Keys(root.GameObject, panel.OnEscKey, panel.OnEnterKey);
        return panel;
    }

    // ---- daily reward -----------------------------------------------------------------------

    static PanelDailyReward BuildDailyReward(Transform canvas)
    {
        // Does not use Screen, because here the dimmed background fades while only the window
        // pops. The dim is created before the frame, which keeps it behind the window.
        var root = UIBuild.Stretch("PanelDailyReward", canvas, active: false);
        var panel = root.GameObject.AddComponent<PanelDailyReward>();
        var fade = UIBuild.FadingDim(root, UIStyle.Dim);
        panel.m_ui_color_anim = fade;
        var frame = UIBuild.Stretch("Frame", root);
        frame.GameObject.AddComponent<UIAdjustTM_ScreenAspect>();
        var window = UIBuild.Rect("Window", frame, C, Vector2.Zero, new Vector2(860, 900));
        UIBuild.Card("Card", window, new Vector2(860, 900), UIStyle.Card);
        // The player sits on the root but animates the window, so the dim and the root do not
        // change size. After leaving it waits another 0.05 seconds.
        var player = root.GameObject.AddComponent<UIAnimationPlayer>();
        player.m_anim_prop.Add(new UIAnimationPlayerProp { m_ui_anim = UIBuild.PopAnimation(window.GameObject), m_enter_anim = "popup_enter", m_leave_anim = "popup_leave" });
        player.m_leave_post_delay = 0.05f;
        panel.m_ui_anim = player;
        var ribbon = UIBuild.Rect("Ribbon", window, Top, new Vector2(0, -20), new Vector2(700, 130));
        UIBuild.Image(ribbon, UIStyle.Secondary, UIStyle.Rounded);
        Label(ribbon, "Title", C, Vector2.Zero, new Vector2(680, 120), 68, UIStyle.OnColour, EconomyTextIds.DailyReward);
        var glow = UIBuild.Rect("Glow", window, C, new Vector2(0, 90), new Vector2(420, 420));
        UIBuild.Image(glow, Color.FromHex(0xFFD35C), EconomyArt.Burst);
        glow.GameObject.AddComponent<UISpin>().m_degrees_per_second = 40f;
        Picture(window, "Gift", C, new Vector2(0, 90), 280f, EconomyArt.Gift, Color.White);
        Label(window, "Message", C, new Vector2(0, -150), new Vector2(780, 130), 52, UIStyle.Ink, EconomyTextIds.DailyRewardMessage);
        Button(window, "Get", Bottom, new Vector2(0, 120), new Vector2(560, 170), UIStyle.Primary, UIStyle.PrimaryLip, EconomyTextIds.Get, panel.OnClick_Reward);
        // Only Return is bound here, where the other screens use Keys to bind two keys.
        var keys = root.GameObject.AddComponent<UITriggerInput>();
        keys.Bind(KeyCode.Return, panel.OnEnterKey);
        return panel;
    }

    // ---- free gift --------------------------------------------------------------------------

    static PanelFreeGift BuildFreeGift(Transform canvas)
    {
        // Lays out the wheel and, below it, the free spin and the video spin on the same spot, for
        // the panel to show one after the other.
        var (root, frame, anim) = Screen("PanelFreeGift", canvas);
        var panel = root.GameObject.AddComponent<PanelFreeGift>();
        panel.m_ui_anim = anim;
        var back = Icon(frame, "Back", TopLeft, new Vector2(100, -110), 130f, UIStyle.Sky, PanelIcons.ArrowLeft, panel.OnClick_Back);
        // The back buttons are kept in a list, so the button has to be added to it and not
        // assigned.
        panel.m_image_back.Add(back);
        HeaderLeft(frame, EconomyTextIds.FreeGift);

        // The wheel: seven wedges, item 0 at the top and the items in increasing angle order.
        var wheelArea = UIBuild.Rect("Roulette", frame, C, new Vector2(0, 170), new Vector2(900, 900));
        panel.m_ui_anim_roulette = PopPlayer(wheelArea.GameObject);
        var rim = UIBuild.Rect("Rim", wheelArea, C, new Vector2(0, -10), new Vector2(900, 900));
        UIBuild.Image(rim, UIStyle.Shadow, UIStyle.Circle);
        // This is the object that turns. The rim, hub and pointer are its siblings and not its
        // children, so they keep still while it spins, and the pointer, created last, stays on
        // top.
        var wheel = UIBuild.Rect("Wheel", wheelArea, C, Vector2.Zero, new Vector2(880, 880));
        UIBuild.Image(wheel, Color.White, EconomyArt.Wheel);
        panel.m_roulette_tm = wheel;
        // The prizes have a layer of their own beside the wheel. As children of the wheel they
        // would turn with it and the numbers would end up upside down.
        var marks = UIBuild.Rect("Prizes", wheelArea, C, Vector2.Zero, new Vector2(880, 880));
        for (int k = 0; k < PanelFreeGift.m_num_of_item; k++)
        {
            // The prize at the wedge's middle, its coin further in; the wheel places them as it turns.
            var prize = UIBuild.Rect("Prize" + k, marks, C, Vector2.Zero, new Vector2(200, 90));
            panel.m_text_rewards.Add(UIBuild.Label(prize, "", 64, UIStyle.OnColour, TextAnchor.MiddleCenter, true));
            var coinRt = Picture(marks, "Coin" + k, C, Vector2.Zero, 76f, UIStyle.CoinIcon, Color.White);
            // Each mark is stored with its wedge number and its distance from the centre. On a
            // wheel with a radius of 440 the amount sits at 300 and the coin at 185; the coin is
            // 76 wide, so its inner edge at 147 stays clear of the hub, which ends at 85.
            panel.m_item_marks.Add((prize, k, 300f));
            panel.m_item_marks.Add((coinRt, k, 185f));
        }
        var hub = UIBuild.Rect("Hub", wheelArea, C, Vector2.Zero, new Vector2(170, 170));
        UIBuild.Image(hub, UIStyle.Card, UIStyle.Circle);
        Picture(hub, "Star", C, Vector2.Zero, 110f, UIStyle.Star, UIStyle.Accent);
        var pointer = UIBuild.Rect("Pointer", wheelArea, Top, new Vector2(0, 10), new Vector2(120, 140));
        UIBuild.Image(pointer, UIStyle.Secondary, EconomyArt.Pointer);

        var won = UIBuild.Rect("Won", frame, C, new Vector2(0, -420), new Vector2(760, 130), active: false);
        UIBuild.Image(won, UIStyle.Ink.WithAlpha(0.55f), UIStyle.Rounded);
        panel.m_text_won = Label(won, "Text", C, Vector2.Zero, new Vector2(740, 120), 64, UIStyle.OnColour);
        var spin = Button(frame, "Spin", Bottom, new Vector2(0, 260), new Vector2(620, 190), UIStyle.Primary, UIStyle.PrimaryLip, EconomyTextIds.Spin, panel.OnClick_Spin);
        panel.m_image_spin = spin;
        panel.m_ui_anim_spin = PopPlayer(spin);
        // The second button has a hidden area around it, and the pop animation goes on that area.
        // The first button has no such wrapper and carries its animation itself.
        var again = UIBuild.Rect("SpinAgainArea", frame, Bottom, new Vector2(0, 260), new Vector2(700, 200), active: false);
        var (againBtn, againLabel) = UIBuild.Button("SpinAgain", again, C, Vector2.Zero, new Vector2(660, 190), UIStyle.Accent, UIStyle.AccentLip, "", panel.OnClick_SpinAgain);
        againLabel.GameObject.AddComponent<TextL10N>().m_id = EconomyTextIds.WatchToSpin;
        againLabel.FontSize = 48;
        // A child of the button, like the shop's video cover, so it follows the button's movement
        // while it is shown.
        var cover = UIBuild.Rect("Unable", againBtn.Transform, C, Vector2.Zero, new Vector2(664, 194), active: false);
        UIBuild.Image(cover, UIStyle.Disabled, UIStyle.Rounded, raycast: true);
        Label(cover, "Text", C, Vector2.Zero, new Vector2(640, 180), 46, UIStyle.OnColour, EconomyTextIds.VideoNotReady);
        panel.m_unable_spin_again = cover.GameObject;
        panel.m_image_spin_again = again.GameObject;
        panel.m_ui_anim_spin_again = PopPlayer(again.GameObject);
        Keys(root.GameObject, panel.OnEscKey, panel.OnEnterKey);
        return panel;
    }
}
