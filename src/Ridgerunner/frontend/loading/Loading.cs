using Ridgerunner.Engine.Rendering;
using System.Collections;
using System.Globalization;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// The scene between the menu and a race, both ways. Towards a race it shows the race card (map, mode,
/// opponents, laps or target, coins per place), builds the map in the background with its progress and the
/// moving dots, then offers Next; the first time a mode is played Next shows that mode's introduction and its
/// how-to page before the race starts. Back from a race (<see cref="GameSettings.loadmenu"/>) it only loads the menu.
/// The map is built once: its load is held before activation while the card is up, and let through when the
/// player goes on, so the race's own set-up runs only when the race starts.
/// </summary>
public class Loading : Component
{
    public const string SceneName = MenuLogic.LoadingSceneName;
    public const string IntroducedPrefix = "INTRODUCED_";

    public GameObject? MenuLoad, GameLoad;
    public Text? txtLevel, txtGameMode, txtOpponents, txtLaps, lblLaps;
    public Text? r1, r2, r3;
    public Text? Info;
    public GameObject[] dots = Array.Empty<GameObject>();
    public int currentDotIndex;
    public GameObject? nextButton, loadingText;
    public Image? progressFill;
    public Image? mapPicture;
    public GameObject? introPopup;
    public Text? introPopupTitle, introPopupDesc;
    public GameObject? imgGate, imgCheckpoint, imgRace;
    public GameObject? commonBG, commonBG2, TutsUI, TutsFader, firstPopup;
    public GameObject? gatePopup, collectorPopup, racePopup, sprintPopup;
    public GameObject? h2pPanel;
    public Image[] lefthandimages = Array.Empty<Image>(), righthandimages = Array.Empty<Image>();
    public Color activeColor = UiStyle.Accent;

    public readonly Dictionary<GameMode, string> gameModeNames = new();
    private SceneLoadOperation? async;
    private bool mapRequested;

    /// <summary>How far the map's build has come, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>The map is built and waits for the player to go on.</summary>
    public bool MapReady { get; private set; }

    protected override void Awake() => BackKey.Register(OnBack, BackKey.ScreenPriority, this);

    /// <summary>Left without starting the race: the map held back behind the card is dropped, so later loads are not stuck behind it.</summary>
    protected override void OnDestroy()
    {
        if (async is not null && !mapRequested && !async.IsDone) async.Cancel();
    }

    protected override void Start()
    {
        foreach (var m in Enum.GetValues<GameMode>()) gameModeNames[m] = ModeName(m);
        Input.MultiTouchEnabled = true;
        var settings = GameSettings.Instance;
        if (settings.loadmenu)
        {
            Show(MenuLoad, true);
            Show(GameLoad, false);
            StartCoroutine(LoadRoutine());
            return;
        }
        FillCard(settings);
        Show(MenuLoad, false);
        Show(GameLoad, true);
        var profile = PlayerProfile.Instance;
        if (profile.ShowLoadingTip)
        {
            int n = profile.LoadingInfoCount;
            profile.LoadingInfoCount = n + 1;
            if (n % 3 == 0)
            {
                profile.Save();
                Show(Info?.GameObject, false);
            }
        }
        if (settings.GameMode == GameMode.Freeride)
        {
            Show(MenuLoad, true);
            Show(GameLoad, false);
        }
        StartCoroutine(LoadRoutine());
    }

    // ---- the race card ----

    private void FillCard(GameSettings s)
    {
        Set(txtLevel, MapDisplayName(s.mapPath).ToUpperInvariant());
        Set(txtGameMode, ModeName(s.GameMode).ToUpperInvariant());
        Set(txtOpponents, Num(s.NumberOfDrivers - 1));
        var (caption, value) = LapsLine(s.GameMode, s.NumberOfDrivers, s.laps, s.checkpointAmmount);
        if (lblLaps is not null) LocalizedText.Bind(lblLaps, caption == "Target" ? "loading.target" : "loading.laps", caption, MenuUi.Upper);
        Set(txtLaps, Num(value));
        var (first, second, third) = Rewards(s.GameType, s.currentCareerEvent, Z3KQuickRaceSelection.LeagueSelected, Z3KQuickRaceSelection.currentRace);
        Set(r1, Num(first));
        Set(r2, Num(second));
        Set(r3, Num(third));
        var thirdRow = r3?.Transform.Parent?.GameObject;
        Show(thirdRow, s.NumberOfDrivers > 2);
        if (mapPicture is not null) mapPicture.Sprite = Pictures.TryGet(GamePictures.MapPrefix + s.mapPath);
    }

    /// <summary>The map's name on the card: the first of "red", "sand", "green", "haw" in the scene name, else the name itself.</summary>
    public static string MapDisplayName(string mapPath)
    {
        string lower = (mapPath ?? "").ToLowerInvariant();
        if (lower.Contains("red")) return LocalizedText.Get("map.redrock3.name", "Taklimakan");
        if (lower.Contains("sand")) return LocalizedText.Get("map.sanddunes.name", "IceLand");
        if (lower.Contains("green")) return LocalizedText.Get("map.greenfields.name", "GreenLand");
        if (lower.Contains("haw")) return LocalizedText.Get("map.hawaii.name", "Sahara Desert");
        return mapPath ?? "";
    }

    public static string ModeName(GameMode m) => m switch
    {
        GameMode.Freeride => LocalizedText.Get("mode.freeride.name", "Free Drive"),
        GameMode.Jam => LocalizedText.Get("mode.jam.name", "Gate Hunter"),
        GameMode.Collector => LocalizedText.Get("mode.collector.name", "Checkpoint Collector"),
        GameMode.Race => LocalizedText.Get("mode.race.name", "Track Race"),
        GameMode.Knockout => LocalizedText.Get("mode.knockout.name", "Knockout Race"),
        GameMode.ABRace => LocalizedText.Get("mode.abrace.name", "Dash to Finish"),
        _ => m.ToString(),
    };

    public static string IntroText(GameMode m) => m switch
    {
        GameMode.Jam => LocalizedText.Get("mode.jam.intro", "Go past all the green smoke gates before opponents do and cross the required number of the gates to win the race."),
        GameMode.Collector => LocalizedText.Get("mode.collector.intro", "Collect the given number of checkpoints before the opponents do."),
        GameMode.Race => LocalizedText.Get("mode.race.intro", "Race to the finish line.Finish in either 1st, 2nd and 3rd position to win the race."),
        GameMode.Knockout => LocalizedText.Get("mode.knockout.intro", "Player finishing the lap at the last position gets eliminated. Finish in either 1st, 2nd and 3rd position to win the race."),
        GameMode.ABRace => LocalizedText.Get("mode.abrace.intro", "Sprint. Finish in either 1st, 2nd and 3rd position to win the race."),
        _ => "",
    };

    /// <summary>The laps line: knockout counts its opponents, the gate and checkpoint modes show their target.</summary>
    public static (string Caption, int Value) LapsLine(GameMode mode, int drivers, int laps, int checkpoints) => mode switch
    {
        GameMode.Knockout => ("Laps", drivers - 1),
        GameMode.Jam or GameMode.Collector => ("Target", checkpoints),
        _ => ("Laps", laps),
    };

    /// <summary>
    /// Coins for the first three places. A race index past the end of a (remotely shortened) reward list shows 0
    /// rather than failing the whole loading screen.
    /// </summary>
    public static (int, int, int) Rewards(GameType type, int careerEvent, Z3KQuickRaceLeague league, int race)
    {
        static int At(int[] a, int i) => i >= 0 && i < a.Length ? a[i] : 0;
        if (type == GameType.Career)
            return (At(Z3KDynamicConstants.CareerRewardCoins1stPlace, careerEvent), At(Z3KDynamicConstants.CareerRewardCoins2ndPlace, careerEvent),
                At(Z3KDynamicConstants.CareerRewardCoins3rdPlace, careerEvent));
        if (type != GameType.QUickRace) return (0, 0, 0);
        return league switch
        {
            Z3KQuickRaceLeague.BeginnerLeague => (At(Z3KDynamicConstants.QRBLRewardCoins1stPlace, race), At(Z3KDynamicConstants.QRBLRewardCoins2ndPlace, race), At(Z3KDynamicConstants.QRBLRewardCoins3rdPlace, race)),
            Z3KQuickRaceLeague.MediumLeague => (At(Z3KDynamicConstants.QRMLRewardCoins1stPlace, race), At(Z3KDynamicConstants.QRMLRewardCoins2ndPlace, race), At(Z3KDynamicConstants.QRMLRewardCoins3rdPlace, race)),
            Z3KQuickRaceLeague.ProLeague => (At(Z3KDynamicConstants.QRPLRewardCoins1stPlace, race), At(Z3KDynamicConstants.QRPLRewardCoins2ndPlace, race), At(Z3KDynamicConstants.QRPLRewardCoins3rdPlace, race)),
            _ => (0, 0, 0),
        };
    }

    // ---- loading ----

    private IEnumerator LoadRoutine()
    {
        StartCoroutine(nameof(AnimateLoading));
        var settings = GameSettings.Instance;
        if (settings.loadmenu)
        {
            settings.loadmenu = false;
            var menu = SceneManager.LoadSceneAsync(MenuLogic.SceneName);
            if (menu is not null) yield return menu;
            yield break;
        }
        async = SceneManager.IsRegistered(settings.mapPath) ? SceneManager.LoadSceneAsync(settings.mapPath) : null;
        if (async is null)
        {
            // An unknown map would leave the player on this card for ever: say so and go back to the menu.
            Log.Error($"Loading: no map scene '{settings.mapPath}'; back to the menu");
            settings.loadmenu = false;
            SceneManager.LoadScene(MenuLogic.SceneName);
            yield break;
        }
        // Held before activation: the race's objects are made, and its set-up runs, only when the race starts.
        async.AllowSceneActivation = false;
        while (async.Progress < 0.9f && !async.IsDone)
        {
            Progress = Mathx.Clamp01(async.Progress / 0.9f);
            if (progressFill is not null) progressFill.FillAmount = Progress;
            yield return null;
        }
        Progress = 1f;
        if (progressFill is not null) progressFill.FillAmount = 1f;
        MapReady = true;
        Log.Info("Loading complete");
        ShowNext();
    }

    public IEnumerator AnimateLoading()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(0.1f);
            if (dots.Length == 0) continue;
            var dot = dots[currentDotIndex];
            if (dot is not null) dot.SetActive(!dot.ActiveSelf);
            currentDotIndex = (currentDotIndex + 1) % dots.Length;
        }
    }

    private void ShowNext()
    {
        Log.Info("MODE: " + Time.TimeScale.ToString(CultureInfo.InvariantCulture));
        if (GameSettings.Instance.GameMode == GameMode.Freeride)
        {
            Log.Info("NEXT FREERIDE");
            OnHowToPlayOk();
            return;
        }
        Show(nextButton, true);
        Show(loadingText, false);
    }

    public static string IntroducedKey(GameMode m) => IntroducedPrefix + m;

    public void OnNextClicked()
    {
        if (!MapReady) return;
        var mode = GameSettings.Instance.GameMode;
        if (Prefs.GetInt(IntroducedKey(mode), 0) != 0) OnHowToPlayOk();
        else IntroduceMode(mode);
    }

    public void IntroduceMode(GameMode mode)
    {
        Show(imgGate, false);
        Show(imgCheckpoint, false);
        Show(imgRace, false);
        switch (mode)
        {
            case GameMode.Freeride:
                Show(introPopup, false);
                Prefs.SetInt(IntroducedKey(GameSettings.Instance.GameMode), 1);
                return;
            case GameMode.Jam: Show(imgGate, true); break;
            case GameMode.Collector: Show(imgCheckpoint, true); break;
            case GameMode.Race or GameMode.Knockout or GameMode.ABRace: Show(imgRace, true); break;
            case GameMode.Undefined: break;
            default: Show(imgRace, true); break;
        }
        var current = GameSettings.Instance.GameMode;
        Set(introPopupTitle, ModeName(current).ToUpperInvariant());
        Set(introPopupDesc, IntroText(mode).ToUpperInvariant());
        Show(introPopup, true);
        Show(commonBG2, true);
        Show(TutsUI, true);
        Show(TutsFader, true);
        Prefs.SetInt(IntroducedKey(current), 1);
    }

    /// <summary>Starts the race: the held map load is let through and replaces this scene.</summary>
    public void OnHowToPlayOk()
    {
        if (mapRequested || async is null) return;
        mapRequested = true;
        async.AllowSceneActivation = true;
    }

    public void IntroPopupLetsRace()
    {
        Show(commonBG, true);
        Show(commonBG2, true);
        Show(TutsUI, true);
        Show(TutsFader, true);
        Show(firstPopup, false);
        Show(introPopup, false);
        switch (GameSettings.Instance.GameMode)
        {
            case GameMode.Jam: Show(gatePopup, true); break;
            case GameMode.Collector: Show(collectorPopup, true); break;
            case GameMode.Race: Show(racePopup, true); break;
            case GameMode.ABRace: Show(sprintPopup, true); break;
            case GameMode.Freeride or GameMode.Knockout:
                Show(commonBG, false);
                OnHowToPlayOk();
                break;
        }
    }

    public void ShowHowToPlay()
    {
        Z3KAnalyticsHelper.LogEvent("How to Play Screen before Level Start");
        Show(h2pPanel, true);
        PlayerProfile.Instance.PutTouchPlayerOnArrows();
        PlayerProfile.Instance.FlipControls = false;
    }

    public void OnControlselectNext() => OnHowToPlayOk();

    public void OnLeftHandSelect()
    {
        foreach (var i in righthandimages) if (i is not null) i.Color = Color.White;
        foreach (var i in lefthandimages) if (i is not null) i.Color = activeColor;
        PlayerProfile.Instance.FlipControls = false;
    }

    public void OnRightHandSelect()
    {
        foreach (var i in lefthandimages) if (i is not null) i.Color = Color.White;
        foreach (var i in righthandimages) if (i is not null) i.Color = activeColor;
        PlayerProfile.Instance.FlipControls = true;
    }

    public void CleanUp() { }

    /// <summary>
    /// Escape on the loading screen: the introduction and how-to pages answer it with their own button (through
    /// their back handlers); on the card itself it is taken and ignored, since the map being built cannot be dropped.
    /// </summary>
    private bool OnBack() => true;

    private static void Set(Text? t, string s)
    {
        if (t is not null) t.Value = s;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void Show(GameObject? o, bool on)
    {
        if (o is not null) o.SetActive(on);
    }
}
