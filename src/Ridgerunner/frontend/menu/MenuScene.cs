/*
 * Builds the menu scene in code and hands each piece to a MenuLogic component, which then runs the
 * menu. Register ties Build to the scene's name and adds the screen tour's entries, so it has to
 * run before the scene is loaded by name. Build lays out the background, the hidden panels, the
 * header and the popups, while the MenuLogic object stays inactive until its fields are set.
 * Screens that want their own content must have put a builder into PanelContent by then, because
 * Build looks there once per run. On the tour's path, OpenMenu loads the scene and a surviving
 * TourOpener waits for the menu before it opens the wanted panel.
 */
using Ridgerunner.Engine.Rendering;
using System.Globalization;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// Builds "MenuScene": the background, the header, the nine panels of <see cref="MenuLogic"/> (each a full-screen
/// object named as the menu's field), the quick-race lock popup, the consent screen and the daily reward layer.
/// The screens fill their panel through <see cref="PanelContent"/>: a builder registered under the panel's
/// name gets the panel's body and the menu; panels without one get a titled stand-in with a back button.
/// </summary>
public static class MenuScene
{
    public const string SceneName = MenuLogic.SceneName;

    /// <summary>The panel names, as <see cref="MenuLogic"/>'s fields.</summary>
    public static readonly string[] PanelNames =
        { "MainMenu", "OptionsMenu", "CarrerMenu", "QuickRaceMenu", "FreeRideMenu", "GarageMenu", "CreditsMenu", "shopMenu", "AlsoPlay" };

    /// <summary>Fills a panel: called while the scene is built with the panel's object and the menu.</summary>
    public delegate void PanelBuilder(RectTransform panel, MenuLogic menu);

    /// <summary>Builders of the panels' contents by panel name (the screens register theirs before the scene loads).</summary>
    public static readonly Dictionary<string, PanelBuilder> PanelContent = new();

    /// <summary>
    /// Hands StaticState a reset that empties PanelContent. Once that reset has run, the screens
    /// must register their builders again, or the next Build falls back to the built-in contents.
    /// </summary>
    static MenuScene() => StaticState.Register(typeof(MenuScene), () => PanelContent.Clear());

    /// <summary>
    /// Build walks this table to fill the panels, so a panel missing here stays empty even if a
    /// builder is registered for it. MainMenu is left out because BuildMainMenu fills it. Each
    /// Panel must be a name PanelOf knows, since Build uses the result without a null check. Id and
    /// Fallback matter only when StandIn draws the title.
    /// </summary>
    private static readonly (string Panel, string Id, string Fallback)[] Titles =
    {
        ("OptionsMenu", "options.title", "OPTIONS"), ("CarrerMenu", "career.title", "CAREER"),
        ("QuickRaceMenu", "qr.title", "QUICK RACE"), ("FreeRideMenu", "menu.freedrive", "FREE DRIVE"),
        ("GarageMenu", "garage.title", "GARAGE"), ("CreditsMenu", "credits.title", "CREDITS"),
        ("shopMenu", "shop.title", "COIN SHOP"), ("AlsoPlay", "moregames.title", "MORE GAMES"),
    };

    public static void Register()
    {
        SceneManager.Register(SceneName, _ => Build());
        Tools.ScreenTour.Register("MainMenu", () => OpenMenu(null));
        foreach (var name in PanelNames)
        {
            // The main menu has its own tour entry above, which passes null because no panel needs
            // opening over it.
            if (name == "MainMenu") continue;
            string panel = name;
            Tools.ScreenTour.Register("Menu-" + panel, () => OpenMenu(panel), 40);
        }
        // "QuickRaceLocked" is not a panel name. TourOpener compares it before asking PanelOf,
        // which would return null for it.
        Tools.ScreenTour.Register("Menu-QuickRaceLocked", () => OpenMenu("QuickRaceLocked"), 40);
    }

    /// <summary>For the screen tour: the menu with a given panel (or the lock popup) open, the consent already seen.</summary>
    private static void OpenMenu(string? panel)
    {
        MenuLogic.GDPR_SHOWN = true;
        GameSettings.Instance.lastEvent = GameSettings.LastEvent.Menu;
        SceneManager.LoadScene(SceneName);
        // The load happens at the end of this frame: the opener must outlive the scene it is made in.
        var opener = new GameObject("TourOpener");
        EngineObject.DontDestroyOnLoad(opener);
        // Panel can be set after the component is added because only Update reads it. With null
        // the opener just waits for the menu and removes itself.
        opener.AddComponent<TourOpener>().Panel = panel;
    }

    /// <summary>
    /// Waits across the scene load for a menu that is ready, acts once, then goes away.
    /// </summary>
    private sealed class TourOpener : Component
    {
        public string? Panel;
        private int frames;

        protected override void Update()
        {
            // The start routine opens the main menu after 0.15 s; open the wanted panel over it after that.
            var menu = MenuLogic.instance;
            // The count rises only on updates where a current menu exists, because the left test
            // short-circuits. The first such update makes it 1 and returns; the second makes it 2
            // and goes on, so the panel opens one update after the menu's own opening.
            if (menu?.CurrentMenu is null || ++frames < 2) return;
            if (menu is not null && Panel == "QuickRaceLocked") menu.ShowQRLockedPopup();
            else if (menu is not null && Panel is not null) menu.OnShowMenu(PanelOf(menu, Panel));
            // The object was kept out of scene unloading, so it has to remove itself; otherwise
            // the panel would be opened again on every update.
            Destroy(GameObject);
        }
    }

    /// <summary>
    /// Reads back the field that Build's switch filled. Names are case-sensitive ("shopMenu" starts
    /// small), and an unknown name gives null. A new panel needs an entry in PanelNames, a case
    /// here and one in Build.
    /// </summary>
    public static GameObject? PanelOf(MenuLogic menu, string name) => name switch
    {
        "MainMenu" => menu.MainMenu,
        "OptionsMenu" => menu.OptionsMenu,
        "CarrerMenu" => menu.CarrerMenu,
        "QuickRaceMenu" => menu.QuickRaceMenu,
        "FreeRideMenu" => menu.FreeRideMenu,
        "GarageMenu" => menu.GarageMenu,
        "CreditsMenu" => menu.CreditsMenu,
        "shopMenu" => menu.shopMenu,
        "AlsoPlay" => menu.AlsoPlay,
        _ => null,
    };

    /// <summary>
    /// Creation order under the root is also drawing order: background, panels, header, popups,
    /// then the dialog on top. Moving a call changes what covers what.
    /// </summary>
    public static void Build()
    {
        var canvas = MenuUi.Canvas("MenuCanvas");
        var root = canvas.Transform;

        var backdrop = UiFactory.CreatePanel(root, "Backdrop", UiStyle.Backdrop, 0f, shadow: false);
        backdrop.RectTransform.Stretch();
        backdrop.RaycastTarget = false;
        // The remainder turns any stored counter into a picture index, and Abs keeps a negative
        // one from giving a negative index. With five pictures, for example, 12 gives 2 and -7
        // also gives 2.
        int pic = Math.Abs(GameSettings.Instance.lastMenuImage) % GamePictures.BackgroundCount;
        var image = UiFactory.CreateImage(root, "image", Pictures.TryGet($"Menu/Backgrounds/{pic}"), Color.White);
        image.RectTransform.Stretch();
        image.RaycastTarget = false;
        // The picture fills the whole screen even when its proportions differ, at the cost of some
        // distortion.
        image.PreserveAspect = false;

        // The menu object first, inactive, so its creation code runs once every panel is in place.
        var holder = new GameObject("MenuLogic");
        holder.SetActive(false);
        var menu = holder.AddComponent<MenuLogic>();
        menu.image = image.GameObject;

        var panels = MenuUi.Layer(root, "Panels");
        foreach (var name in PanelNames)
        {
            var panel = MenuUi.Layer(panels.Transform, name);
            // The top inset keeps panel contents clear of the header bar, which is drawn later and
            // would cover them.
            panel.Stretch(new RectOffset(0, 0, HeaderHeight, 0));
            // Added before any content, because BuildMainMenu and StandIn fetch this scope without
            // a null check to set the default focus.
            panel.GameObject.AddComponent<NavigationScope>();
            panel.GameObject.SetActive(false);
            // A name without a case here leaves its menu field null, and the filling steps below
            // would then fail on it.
            switch (name)
            {
                case "MainMenu": menu.MainMenu = panel.GameObject; break;
                case "OptionsMenu": menu.OptionsMenu = panel.GameObject; break;
                case "CarrerMenu": menu.CarrerMenu = panel.GameObject; break;
                case "QuickRaceMenu": menu.QuickRaceMenu = panel.GameObject; break;
                case "FreeRideMenu": menu.FreeRideMenu = panel.GameObject; break;
                case "GarageMenu": menu.GarageMenu = panel.GameObject; break;
                case "CreditsMenu": menu.CreditsMenu = panel.GameObject; break;
                case "shopMenu": menu.shopMenu = panel.GameObject; break;
                case "AlsoPlay": menu.AlsoPlay = panel.GameObject; break;
            }
        }
        BuildMainMenu(menu.MainMenu!.GetComponent<RectTransform>()!, menu);
        foreach (var (name, id, fallback) in Titles)
        {
            var panel = PanelOf(menu, name)!.GetComponent<RectTransform>()!;
            if (PanelContent.TryGetValue(name, out var build)) build(panel, menu);
            else if (name == "CreditsMenu") Credits.Build(panel, menu);
            else StandIn(panel, menu, name, id, fallback);
        }

        // Comes after the panels because the header copies the menu's MainMenu and shopMenu
        // references.
        BuildHeader(root, menu);
        BuildQuickRaceLock(root, menu);
        BuildDailyReward(root, menu);
        BuildConsent(root, menu);
        Dialog.Build(root);
        // The credits are built before the header exists, so the link is made here. A custom
        // credits builder may add no Credits component, and then there is nothing to link.
        if (menu.CreditsMenu!.GetComponent<Credits>() is { } credits) credits.Header = menu.Header;

        // Panels, header, popups and consent screen are all assigned by now. New wiring the menu
        // needs at creation belongs above this line.
        holder.SetActive(true);
    }

    /// <summary>
    /// Space reserved at the top of each panel. The bar itself is 8 lower, 76, which leaves a small
    /// gap under it.
    /// </summary>
    public const float HeaderHeight = 84f;

    private static void BuildMainMenu(RectTransform panel, MenuLogic menu)
    {
        // A custom builder replaces everything below, including the default focus and
        // mainMenuBackButton, so it must set those itself if they are needed.
        if (PanelContent.TryGetValue("MainMenu", out var custom)) { custom(panel, menu); return; }
        var scope = panel.GameObject.GetComponent<NavigationScope>()!;

        var title = UiFactory.CreateTitle(panel.Transform, "Title", "RIDGERUNNER", 72f);
        title.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0, -20), new Vector2(900, 96));
        var tag = MenuUi.Label(panel.Transform, "Tagline", "menu.tagline", "off-road racing", UiStyle.BodySize, TextAnchor.MiddleCenter, UiStyle.AccentLight);
        tag.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0, -112), new Vector2(700, 36));

        var column = UiFactory.CreateUiObject("Buttons", panel.Transform);
        // Height for exactly four buttons of 76 with three gaps of 14: 304 + 42 = 346. A fifth
        // button needs this sum changed along with it.
        column.Anchor(TextAnchor.MiddleCenter, new Vector2(0, -40), new Vector2(420, 4 * 76 + 3 * 14));
        var vlg = column.GameObject.AddComponent<VerticalLayoutGroup>();
        vlg.Spacing = 14;
        vlg.ControlChildWidth = true;
        vlg.ControlChildHeight = true;
        vlg.ChildForceExpandWidth = true;
        Button Big(string name, string id, string fallback, Action click, ButtonLook look = ButtonLook.Primary)
        {
            var b = MenuUi.Button(column.Transform, name, id, fallback, click, look);
            b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 76;
            return b;
        }
        var career = Big("CareerButton", "menu.career", "CAREER", () => menu.OnShowMenu(menu.CarrerMenu));
        Big("QuickRaceButton", "menu.quickrace", "QUICK RACE", () => menu.OnShowMenu(menu.QuickRaceMenu));
        Big("FreeDriveButton", "menu.freedrive", "FREE DRIVE", () => menu.OnShowMenu(menu.FreeRideMenu));
        Big("GarageButton", "menu.garage", "GARAGE", () => { menu.GarageGA("Main Menu"); menu.OnShowGarageDirect(); }, ButtonLook.Secondary);
        scope.DefaultSelection = career;

        var row = UiFactory.CreateUiObject("MoreButtons", panel.Transform);
        // Room for three buttons of 230 and two gaps of 14, 718 in all; the layout group shares
        // the width among them.
        row.Anchor(TextAnchor.LowerCenter, new Vector2(0, 28), new Vector2(3 * 230 + 2 * 14, 60));
        var hlg = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        hlg.Spacing = 14;
        hlg.ControlChildWidth = true;
        hlg.ControlChildHeight = true;
        hlg.ChildForceExpandWidth = true;
        hlg.ChildForceExpandHeight = true;
        MenuUi.Button(row.Transform, "OptionsButton", "menu.options", "OPTIONS", () => { menu.OnSettingsGA(); menu.OnShowMenu(menu.OptionsMenu); }, ButtonLook.Secondary);
        MenuUi.Button(row.Transform, "DailyButton", "daily.title", "DAILY REWARD", menu.OnClickDaily, ButtonLook.Secondary);
        MenuUi.Button(row.Transform, "CreditsButton", "menu.credits", "CREDITS", () => menu.OnShowMenu(menu.CreditsMenu), ButtonLook.Secondary);

        // Back from the main menu leads to the title screen, where Escape asks before quitting.
        var back = MenuUi.Button(panel.Transform, "BackButton", "common.back", "BACK", menu.BackToIntro, ButtonLook.Ghost);
        back.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(24, -20), new Vector2(150, 56));
        // Also lets the back key press this button, at panel priority, while the popups register
        // theirs at popup priority. The menu keeps the result so it can reach the registration
        // later.
        menu.mainMenuBackButton = MenuUi.PressOnBack(back, BackKey.PanelPriority);
    }

    /// <summary>A panel the screens have not filled yet: its title and a back button.</summary>
    private static void StandIn(RectTransform panel, MenuLogic menu, string name, string id, string fallback)
    {
        var scope = panel.GameObject.GetComponent<NavigationScope>()!;
        var title = MenuUi.Title(panel.Transform, "Title", id, fallback, UiStyle.HeadingSize + 8);
        title.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0, -24), new Vector2(800, 64));
        var back = MenuUi.Button(panel.Transform, "BackButton", "common.back", "BACK", menu.OnBackMenu, ButtonLook.Secondary);
        back.RectTransform.Anchor(TextAnchor.LowerLeft, new Vector2(32, 28), new Vector2(200, 60));
        scope.DefaultSelection = back;
    }

    /// <summary>A quick race on the first map, for tests and tools that start a race without the screens.</summary>
    public static void StandInRace(GameMode mode)
    {
        // Only fills in the shared settings; the caller still has to load the race.
        var s = GameSettings.Instance;
        s.GameType = GameType.QUickRace;
        s.GameMode = mode;
        s.mapPath = MapScenes.Names[1];
        s.raceTrack = 0;
        s.laps = 1;
        // Free ride has the player alone; the other modes get four drivers.
        s.NumberOfDrivers = mode == GameMode.Freeride ? 1 : 4;
        s.lastEvent = GameSettings.LastEvent.QuickRace;
        s.lastEventForGA = GameSettings.LastEvent.QuickRace;
    }

    private static void BuildHeader(Transform root, MenuLogic menu)
    {
        var bar = UiFactory.CreatePanel(root, "Header", UiStyle.PanelDeep, 0f);
        bar.RectTransform.StretchTop(HeaderHeight - 8);
        // The bar comes back with every panel the garage or the options hid it for: the panel's own control keeps focus.
        bar.GameObject.AddComponent<NavigationScope>().TakesFocusWhenShown = false;
        var header = bar.GameObject.AddComponent<Header>();
        menu.Header = bar.GameObject;
        header.MainMenu = menu.MainMenu;
        header.Shop = menu.shopMenu;

        var coinIcon = UiFactory.CreateImage(bar.Transform, "CoinIcon", Pictures.TryGet("Icons/coin_gold"), Color.White);
        coinIcon.RectTransform.Anchor(TextAnchor.MiddleRight, new Vector2(-250, 0), new Vector2(48, 48));
        // Invariant formatting keeps the number the same in every language. The text is a snapshot
        // of the profile at build time; the header holds the reference for later changes.
        var coins = UiFactory.CreateText(bar.Transform, "Coins", PlayerProfile.Instance.Coins.ToString(CultureInfo.InvariantCulture),
            UiStyle.HeadingSize, TextAnchor.MiddleLeft, UiStyle.Warning);
        coins.Bold = true;
        coins.RectTransform.Anchor(TextAnchor.MiddleRight, new Vector2(-60, 0), new Vector2(180, 56));
        var anim = coins.GameObject.AddComponent<UiAnimator>();
        var pulse = new UiAnimationClip("Change");
        // Both axes get the same keys, so the number grows evenly: from 1 to 1.25 at 0.12 s and
        // back to 1 at 0.35 s. Ending at 1 leaves the text at its normal size.
        foreach (var axis in new[] { AnimatedProperty.ScaleX, AnimatedProperty.ScaleY })
            pulse.Key(axis, 0f, 1f).Key(axis, 0.12f, 1.25f).Key(axis, 0.35f, 1f);
        anim.AddClip(pulse);
        header.Coins = coins;
        header.CoinsAnimator = anim;

        var shop = MenuUi.Button(bar.Transform, "ShopButton", "menu.shop", "SHOP", header.OnShop);
        // Offsets count inward from the right edge: coins take 60 to 240, the icon 250 to 298,
        // this button 320 to 470 and achievements 486 to 706. Widening one means shifting those
        // further in.
        shop.RectTransform.Anchor(TextAnchor.MiddleRight, new Vector2(-320, 0), new Vector2(150, 56));
        var social = MenuUi.Button(bar.Transform, "AchievementsButton", "menu.achievements", "ACHIEVEMENTS", header.OnSocialButton, ButtonLook.Secondary);
        social.RectTransform.Anchor(TextAnchor.MiddleRight, new Vector2(-486, 0), new Vector2(220, 56));
        // Outside addresses are settings; a button whose address is unset is not shown.
        var more = MenuUi.Button(bar.Transform, "MoreGamesButton", "menu.moregames", "MORE GAMES", header.OPenMoregame, ButtonLook.Ghost);
        more.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(200, 0), new Vector2(200, 56));
        // A link of blanks counts as unset too. Positions are fixed, so hiding this button leaves
        // a gap and RATE US stays where it is.
        more.GameObject.SetActive(!string.IsNullOrWhiteSpace(Z3KHelper.MoreGamesLink));
        var rate = MenuUi.Button(bar.Transform, "RateButton", "menu.rate", "RATE US", header.RateUs, ButtonLook.Ghost);
        rate.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(412, 0), new Vector2(160, 56));
        rate.GameObject.SetActive(!string.IsNullOrWhiteSpace(Z3KHelper.RateLink));
    }

    private static void BuildQuickRaceLock(Transform root, MenuLogic menu)
    {
        var popup = MenuUi.Popup(root, "qrUnlockPopup", new Vector2(720, 320), out var box);
        // Starts empty; the menu gets the reference below so that it can supply the message.
        var text = UiFactory.CreateText(box.Transform, "qrLockedText", "", UiStyle.BodySize, TextAnchor.MiddleCenter);
        text.Wrap = true;
        // The bottom inset of 110 keeps wrapped text above the OK button, whose top is at 28 + 64
        // = 92.
        text.RectTransform.Stretch(new RectOffset(36, 36, 30, 110));
        var ok = MenuUi.Button(box.Transform, "OkButton", "common.ok", "OK", menu.QRUnlockPopupOK);
        ok.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(0, 28), new Vector2(220, 64));
        MenuUi.PressOnBack(ok, BackKey.PopupPriority);
        popup.GameObject.GetComponent<NavigationScope>()!.DefaultSelection = ok;
        popup.GameObject.SetActive(false);
        menu.qrUnlockPopup = popup.GameObject;
        menu.qrLockedText = text;
    }

    /// <summary>The daily reward's layer: the daily reward screen fills it ("DailyReward" in <see cref="PanelContent"/>).</summary>
    private static void BuildDailyReward(Transform root, MenuLogic menu)
    {
        var popup = MenuUi.Popup(root, "DailyReward", new Vector2(760, 420), out var box);
        popup.GameObject.AddComponent<ConfirmPopup>();
        var dr = popup.GameObject.AddComponent<Z3KDR>();
        menu.dailyReward = dr;
        menu.dailyRewardPanel = popup.GameObject;
        // The builder receives the popup's root, not its inner box, and the fallback is skipped
        // entirely. It therefore has to provide its own way to close, back key handling and
        // default focus.
        if (PanelContent.TryGetValue("DailyReward", out var build)) build(popup, menu);
        else
        {
            var title = MenuUi.Title(box.Transform, "Title", "daily.title", "DAILY REWARD", UiStyle.HeadingSize);
            title.RectTransform.StretchTop(70, 0, 20);
            // Only hides the layer; no reward is touched.
            var close = MenuUi.Button(box.Transform, "CloseButton", "common.close", "CLOSE", () => popup.GameObject.SetActive(false), ButtonLook.Secondary);
            close.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(0, 28), new Vector2(220, 64));
            MenuUi.PressOnBack(close, BackKey.PopupPriority);
            popup.GameObject.GetComponent<NavigationScope>()!.DefaultSelection = close;
        }
        // Hidden after either branch, so a builder works on the popup before it is switched off
        // and need not hide it.
        popup.GameObject.SetActive(false);
    }

    private static void BuildConsent(Transform root, MenuLogic menu)
    {
        var popup = MenuUi.Popup(root, "GDPR", new Vector2(760, 380), out var box);
        var title = MenuUi.Title(box.Transform, "Title", "consent.title", "Your privacy", UiStyle.HeadingSize);
        title.RectTransform.StretchTop(64, 0, 24);
        var msg = MenuUi.Label(box.Transform, "Message", "consent.message",
            "Ridgerunner keeps your progress on this device and collects no personal data.");
        msg.Wrap = true;
        msg.RectTransform.Stretch(new RectOffset(40, 40, 100, 110));
        var close = MenuUi.Button(box.Transform, "CloseButton", "common.close", "CLOSE", menu.CloseGDPR);
        close.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(0, 28), new Vector2(220, 64));
        // The back key goes through the same button, so leaving the screen either way runs the
        // menu's CloseGDPR.
        MenuUi.PressOnBack(close, BackKey.PopupPriority);
        popup.GameObject.GetComponent<NavigationScope>()!.DefaultSelection = close;
        // Built hidden; showing it is left to the menu, which gets the reference next.
        popup.GameObject.SetActive(false);
        menu.consentScreen = popup.GameObject;
    }
}
