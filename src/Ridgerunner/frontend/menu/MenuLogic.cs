using Ridgerunner.Engine.Rendering;
using System.Collections;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// Runs the menu scene: one panel shown at a time through <see cref="MenuStack"/>, so Back returns to the panel
/// before; the panel that fits where the player came from opens first; the consent screen on the very first
/// entry; and the race start (save the profile, then the loading scene). Screens reach it through
/// <see cref="instance"/> and change panel with <see cref="OnShowMenu"/> and <see cref="OnBackMenu"/>.
/// </summary>
public class MenuLogic : Component
{
    public const string SceneName = "MenuScene";
    public const string LoadingSceneName = "LoadingScene";
    public const string IntroSceneName = "IntroScene";
    public const string GdprKey = "GDPR_SHOWN";
    public const string QrLockedId = "menu.qrlocked";
    public const string QrLockedText = "YOU NEED TO WIN {0} RACES IN CAREER MODE TO UNLOCK QUICK RACE!!";

    public static MenuLogic? instance;
    public static bool BannerCreated, interstitRequested;

    /// <summary>Whether the player has progress in any quick-race league (tests may stand in for it).</summary>
    public static Func<bool> QuickRaceProgress = Z3KQuickRaceSelection.HasProgress;

    public GameObject? MainMenu, OptionsMenu, CarrerMenu, QuickRaceMenu, FreeRideMenu, GarageMenu, CreditsMenu, shopMenu, AlsoPlay;
    public GameObject? Header;
    public GameObject? image;
    public GameObject? qrUnlockPopup;
    public Text? qrLockedText;
    public ClickButtonOnBack? mainMenuBackButton;
    public Z3KDR? dailyReward;
    public GameObject? dailyRewardPanel;
    public GameObject? consentScreen;
    /// <summary>Kept alive across scene loads. Left empty: a copy made on every menu entry would pile up after each race.</summary>
    public GameObject[] dontDestroyObjects = Array.Empty<GameObject>();

    public readonly Stack<GameObject> MenuStack = new();
    public float animTime = 0.5f;
    public bool animating;
    public bool sceneEnded;

    /// <summary>Times <see cref="PlayerProfile.Save"/> ran for a race start (for tests of the double tap).</summary>
    public int RaceStarts { get; private set; }

    static MenuLogic() => StaticState.Register(typeof(MenuLogic), () =>
    {
        instance = null;
        BannerCreated = false;
        interstitRequested = false;
        QuickRaceProgress = Z3KQuickRaceSelection.HasProgress;
    });

    public static bool GDPR_SHOWN
    {
        get => Prefs.GetInt(GdprKey, 0) == 1;
        set => Prefs.SetInt(GdprKey, value ? 1 : 0);
    }

    public GameObject? CurrentMenu => MenuStack.Count > 0 ? MenuStack.Peek() : null;

    protected override void Awake()
    {
        instance = this;
        int today = DeviceFacts.LocalNow.Day;
        if (!Prefs.HasKey("Daily")) Prefs.SetInt("Daily", today);
        if (!Prefs.HasKey("Daily2")) Prefs.SetInt("Daily2", 0);
        foreach (var o in dontDestroyObjects) if (o is not null) DontDestroyOnLoad(o);
        Z3KHelper.LetterboxIFiPhoneX(Camera.Main);
        Z3KAdHelper.HideBanner();
        Input.MultiTouchEnabled = false;
        Time.TimeScale = 1f;
        if (GameObject.GetComponent<Localizer>() is null) GameObject.AddComponent<Localizer>();
        // A career entry fee paid in the garage and never raced (the game was closed there) comes back.
        CareerFee.RefundPending();
        Show(MainMenu, true);
        Show(OptionsMenu, true);
        Show(CarrerMenu, true);
        Show(QuickRaceMenu, true);
        // A phone caps its menus at 30 frames a second to save battery; on the desktop they run at the display rate.
        Application.TargetFrameRate = -1;
        if (!GDPR_SHOWN)
        {
            Z3KDR.ignoreEscape = true;
            Show(MainMenu, false);
            GDPR_SHOWN = true;
            Show(consentScreen, true);
        }
        else Show(consentScreen, false);
        BackKey.Register(OnBackKey, BackKey.ScreenPriority, this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start() => StartCoroutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        Show(MainMenu, false);
        Show(OptionsMenu, false);
        Show(CarrerMenu, false);
        Show(QuickRaceMenu, false);
        yield return new WaitForSecondsRealtime(0.15f);
        var settings = GameSettings.Instance;
        switch (settings.lastEvent)
        {
            case GameSettings.LastEvent.Menu: OnShowMenu(MainMenu); break;
            case GameSettings.LastEvent.Career: OnShowMenu(CarrerMenu); break;
            case GameSettings.LastEvent.QuickRace:
                OnShowMenu(settings.GameMode == GameMode.Freeride ? FreeRideMenu : QuickRaceMenu);
                break;
            case GameSettings.LastEvent.Credits: OnShowMenu(CreditsMenu); break;
        }
        if (Z3KHelper.IsDirectGarage) OnShowGarageDirect();
        if (Z3KHelper.IsDirectShop)
        {
            OnShowMenu(shopMenu);
            Z3KHelper.IsDirectShop = false;
        }
        MainMenu?.GetComponent<UiAnimator>()?.SetTrigger("fadeinstart");
        var sound = GameObject.Find("soundmanager");
        sound?.GetComponent<SoundManager>()?.PlayRandomMusicFromPool();
        settings.lastMenuImage += 1;
        if (!BannerCreated)
        {
            BannerCreated = true;
            Z3KAdHelper.CreateBanner();
        }
        if (!interstitRequested)
        {
            interstitRequested = true;
            Z3KAdHelper.RequestInterstitial();
        }
    }

    // ---- the panel stack ----

    /// <summary>Shows a panel on top of the stack (a none panel, or the one already on top, changes nothing).</summary>
    public void OnShowMenu(GameObject? nextMenu)
    {
        if (nextMenu is null) return;
        if (nextMenu == QuickRaceMenu && !HasPlayedQR()
            && PlayerProfile.Instance.CareerStageUnlocked < Z3KDynamicConstants.CareerWinsToUnlockQR)
        {
            ShowQRLockedPopup();
            return;
        }
        ApplyHeaderRule(nextMenu);
        if (nextMenu == MainMenu) Invoke(nameof(ShowUpdatePopup), 1f);
        if (MenuStack.Count > 0)
        {
            var top = MenuStack.Peek();
            if (top is null || top == nextMenu) return;
            top.SetActive(false);
        }
        nextMenu.SetActive(true);
        MenuStack.Push(nextMenu);
    }

    /// <summary>Goes back one panel; on the main menu alone it does nothing (its own back button leads to the intro).</summary>
    public void OnBackMenu()
    {
        Show(image, true);
        if (MenuStack.Count > 1)
        {
            var popped = MenuStack.Pop();
            var top = MenuStack.Peek();
            if (top is null) return;
            popped.SetActive(false);
            top.SetActive(true);
            ApplyHeaderRule(top);
            if (top == MainMenu) Invoke(nameof(ShowUpdatePopup), 1f);
        }
        else if (MenuStack.Count == 1)
        {
            var only = MenuStack.Peek();
            if (only == MainMenu) return;
            MenuStack.Pop().SetActive(false);
            Show(MainMenu, true);
            Show(Header, true);
            if (MainMenu is not null) MenuStack.Push(MainMenu);
            Invoke(nameof(ShowUpdatePopup), 1f);
        }
    }

    private bool OnBackKey()
    {
        if (sceneEnded || Z3KDR.ignoreEscape) return false;
        // The main menu alone: its own back button (at a higher priority) takes the key; nothing to do here.
        if (MenuStack.Count == 1 && CurrentMenu == MainMenu) return false;
        if (MenuStack.Count == 0) return false;
        OnBackMenu();
        return true;
    }

    private void ApplyHeaderRule(GameObject menu) => Show(Header, menu != OptionsMenu);

    private static void Show(GameObject? o, bool on)
    {
        if (o is not null) o.SetActive(on);
    }

    // ---- operations wired to buttons ----

    public void OnShowGarageDirect()
    {
        Z3KHelper.IsDirectGarage = true;
        OnShowMenu(GarageMenu);
    }

    public bool HasPlayedQR() => QuickRaceProgress();

    public void ShowQRLockedPopup()
    {
        if (mainMenuBackButton is not null) mainMenuBackButton.Enabled = false;
        Z3KDR.ignoreEscape = true;
        if (qrLockedText is not null)
            LocalizedText.Bind(qrLockedText, QrLockedId, QrLockedText,
                s => s.Replace("{0}", Z3KDynamicConstants.CareerWinsToUnlockQR.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Show(qrUnlockPopup, true);
    }

    public void QRUnlockPopupOK()
    {
        Show(qrUnlockPopup, false);
        Z3KDR.ignoreEscape = false;
        if (mainMenuBackButton is not null) mainMenuBackButton.Enabled = true;
    }

    public void OnStartGame() => StartCoroutine(StartGame());

    private IEnumerator StartGame()
    {
        if (animating) yield break;
        animating = true;
        CareerFee.ConfirmRaceStart();
        yield return new WaitForSeconds(animTime);
        sceneEnded = true;
        Garage.EnsureOwnedCar();
        PlayerProfile.Instance.Save();
        RaceStarts++;
        animating = false;
        SceneManager.LoadScene(LoadingSceneName);
    }

    public void BackToIntro()
    {
        GameSettings.Instance.lastEvent = GameSettings.LastEvent.Menu;
        SceneManager.LoadScene(IntroSceneName);
    }

    /// <summary>Shows the promotion page in place of the main menu (the stack is not touched).</summary>
    public void GotoAlsoPlay()
    {
        Show(AlsoPlay, true);
        Show(MainMenu, false);
    }

    public void GotoMainMenu()
    {
        Show(AlsoPlay, false);
        Show(MainMenu, true);
    }

    public void OnClickDaily() => Show(dailyRewardPanel ?? dailyReward?.GameObject, true);

    public void OnGetMore() => StartCoroutine(ShowMoreGames());

    private IEnumerator ShowMoreGames()
    {
        yield return new WaitForSeconds(0.1f);
        var more = Services.MoreGamesPanelController.Instance;
        if (more is null) yield break;
        if (!more.isSuccessDataDonloaded()) more.StartDataDownload();
        more.Show();
    }

    public void CloseGDPR()
    {
        Z3KAnalyticsHelper.LogEvent("GDPR", "CLOSE");
        Show(consentScreen, false);
        Show(MainMenu, true);
        if (MainMenu is not null && MenuStack.Count == 0) MenuStack.Push(MainMenu);
        Invoke(nameof(ResumeEscape), 0.5f);
    }

    public void ResumeEscape() => Z3KDR.ignoreEscape = false;

    /// <summary>Days of the daily reward reachable today, counted in calendar days as the reward itself counts them.</summary>
    public static int CanGetDays() => DailySeries.ReachableDays(DeviceFacts.LocalNow);

    public static int CanGetDays2() => Prefs.GetInt("Daily2", 0);

    public void GarageGA(string source) => Z3KAnalyticsHelper.LogEvent("Open Garage", "Source", source);
    public void SendGAEvent(string cat) => Z3KAnalyticsHelper.LogEvent(cat);
    public void OnSettingsGA() => Z3KAnalyticsHelper.LogEvent("Open Settings");
    public void UpdateNow() => Z3KAnalyticsHelper.LogEvent("Update Popup", "Yes", "tap", 1);
    public void UpdateLater() => Z3KAnalyticsHelper.LogEvent("Update Popup", "No", "tap", 1);

    // Button targets that do nothing in this game.
    public void GetCareerRewards() { }
    public void GAforOptions() { }
    public void OnHelp() { }
    public void ShowUpdatePopup() { }
    public void UpdatePopupButtonClicked(string text) { }
    public void OnGDPRPP() { }
    public void OnGDPRTOS() { }

    public IEnumerator AskForPermission()
    {
        yield return new WaitForSeconds(0.5f);
    }
}
