using System.Collections;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Race;

/// <summary>
/// The race controller of a map scene and the one place every other part of a race asks: whether a race runs at
/// all (<see cref="Instance"/> is none outside one), its state and the event announcing every change, the racers
/// (opponents first, the player last), the player's racer, the live standings, the finishing order, the announcer,
/// and what the cars take from the map (ground sound, dust and splash templates, water level).
/// <para>Split by concern: the data and small services here, the set-up in <c>GameLogic.Setup.cs</c>, the state
/// machine and per-frame work in <c>GameLogic.Loop.cs</c>, the standings in <c>GameLogic.Standings.cs</c>, the mode
/// creation in <c>GameLogic.Modes.cs</c>, the results and the flows in <c>GameLogic.Results.cs</c> and
/// <c>GameLogic.Flows.cs</c>.</para>
/// </summary>
public partial class GameLogic : Component
{
    public const float DefaultGroundSoundType = 0.1f;
    public const float DefaultWaterLevel = 0.1f;
    public const float CountDownSeconds = 4f;

    private static GameLogic? instance;

    /// <summary>
    /// The race-state listeners, called in the order they were added: the racers (as their cars are made), the
    /// mode, the input, the music. A failing listener is logged and the others still hear the state.
    /// </summary>
    public event GameStateChangedHandler? GameStateChangedHandler;

    /// <summary>The options screen was opened from the results screen.</summary>
    public bool isOptionsFromLE { get; set; }

    /// <summary>Navigation-agent template the computer drivers copy.</summary>
    public GameObject? navAgentTemplate;

    protected TerrainManager? terrainManager;
    protected GameMode gameMode;
    protected GameState gameState = GameState.Unknown;
    protected DriverPlayer? playerVehicle;

    /// <summary>All racers: the opponents in creation order, the player last. A car's root is named by its index here.</summary>
    public readonly List<Driver> vehicles = new();

    /// <summary>The gate currently in play (gate hunter).</summary>
    public GameObject? CurrentCheckpoint;
    /// <summary>Metres from the player's car to its current target.</summary>
    public float Distance;
    /// <summary>Sum of the distances between consecutive checkpoints of the track.</summary>
    public float trackLength;
    /// <summary>Water-splash template the cars put under their wheels.</summary>
    public GameObject? waterParticleSystem;

    // ---- HUD (set by the HUD builder) ----
    public GameObject? WorldArrow;
    /// <summary>Compass needle, its target marker, the point the marker faces and the compass rose.</summary>
    public Transform? GUIArrow, GUIArrowTarget, RTCam, Compass;
    public GameObject? CameraChangedButton, autoBut;
    public Image? CountDownPanel;
    public Text? CountDownLabel;
    public Image? ResultsPanel;
    public Text? ResultsScoreLabel;
    public Image[] ResultsStars = Array.Empty<Image>();
    public Image? PreResultsPanel;
    public Text? PreResultsPanelStateLabel, stLabel, placeLabel;
    public Image? ResultsShield, ResultsShield2;
    public Image? PausePanel;
    public Button? PauseButton;
    public Text? DistanceLabel;
    public Image? CompassPanel;
    public Text? PositionsLabel, TopInfoLabel;
    /// <summary>The standings strip as one (place, heading and rows): the end-of-race screens hide it.</summary>
    public GameObject? StandingsStrip;
    public Image? RewardPanel;
    public RawImage? RewardImage;
    public Image? RewardImage2;
    public Text? RewardText, RewardText2;
    public Button? Rescue;
    public PositionLabel[] positionLabels = Array.Empty<PositionLabel>();
    public ResultsPositionLabel[] resultsPositionLabels = Array.Empty<ResultsPositionLabel>();
    public Text? playerSpeed, playerSpeed2;
    public GameObject? playerSpeedPanel;
    public Image? IngameMessage;
    public Text? IngameMessageText;
    public Image? WrongCheckpoint;
    public Text? ResultsPosition, ResultsPosition2, ResultsPosition3, ResultsPosition4;
    public Text? ResultsCareerRewardText;
    public UiAnimator? ResultsCareerRewardTextAnimator;
    /// <summary>Coins won in this race.</summary>
    public int CareerRewad;

    /// <summary>Interface sounds the modes play.</summary>
    public MenuSound? GUISounds;
    /// <summary>The announcer.</summary>
    public VoiceEmitter? Voices;

    /// <summary>Seconds left of the start countdown.</summary>
    public float countDown = CountDownSeconds;
    public readonly List<Transform> spawnPoints = new();
    public SoundManager? soundManager;
    public CarCamera? carCamera;
    /// <summary>The value the player's surface sound gets for "GroundType".</summary>
    public float GroundSoundType = DefaultGroundSoundType;
    /// <summary>World height below which a wheel counts as in water where the car is in no lake of its own.</summary>
    public float WaterLevel = DefaultWaterLevel;
    /// <summary>Racers in finishing order.</summary>
    public readonly List<Driver> finished = new();
    /// <summary>Live standings: (racer, progress or score), rewritten by the mode every frame and ordered here.</summary>
    public List<KeyValuePair<Driver, float>>? Positions;
    /// <summary>The start fly-by camera template.</summary>
    public GameObject? StartCamera;
    public string playerNameShorter = "";
    /// <summary>The compass target marker (an image: there is no sprite renderer) and its two pictures.</summary>
    public Image? CompassTargetIndicator;
    public Sprite? CompasstargetSprite, CompasstargetSpriteArrow;
    /// <summary>The career event just won was the last one.</summary>
    public bool waslast;
    /// <summary>Unlock popups still to show: (title, picture).</summary>
    public readonly List<KeyValuePair<string, string>> rewards = new();
    public float defaultTimeScale = 1f;
    public bool gameendedonce;
    /// <summary>The last whole second the countdown announced.</summary>
    public int countdownlastnumber = 4;
    /// <summary>Where the race was (re)started from, for analytics.</summary>
    public static string startSource = "";
    public CareerSettings.sCareerEvent? CurrentCareerEvent;
    public bool isFromLoading;
    public int currentRaceTrack;
    public readonly List<KeyValuePair<Driver, float>> Positions_sublist = new();
    public readonly List<KeyValuePair<Driver, float>> Positions_temp = new();
    /// <summary>The player's place out of the number of racers.</summary>
    public Text? playerPosiText;
    /// <summary>Seconds since the countdown started, counted by the standings.</summary>
    public float timeSinceStart;
    /// <summary>The level-end panel.</summary>
    public GameObject? YoYoPanel;
    public EventSystem? evSys;
    public Image[] lefthandimages = Array.Empty<Image>(), righthandimages = Array.Empty<Image>();
    public Color activeColor = Color.White;
    public Action? popupConfirmAction;
    public GameObject? shop;
    /// <summary>The player's final place, 0 for none.</summary>
    public int posi;

    private SceneMgr? sceneManager;
    private bool sceneManagerLooked;
    private GameObject? groundParticles;

    static GameLogic()
    {
        EngineLoop.Resetting += () => { instance = null; startSource = ""; };
    }

    /// <summary>The controller of the running race scene; none outside a race.</summary>
    public static GameLogic? Instance => instance.Alive() ? instance : null;

    public TerrainManager? TerrainManager => terrainManager.Alive() ? terrainManager : null;
    public GameMode GameMode => gameMode;
    public GameState GameState => gameState;
    public DriverPlayer? PlayerVehicle => playerVehicle.Alive() ? playerVehicle : null;

    /// <summary>The map's reference terrain (its children hold each mode's spawn points, checkpoints and splines).</summary>
    public GameObject? referenceTerrain => SceneManagerObject?.terrain;

    /// <summary>The ground-dust template the cars put under their wheels.</summary>
    public GameObject? groundParticleSystem
    {
        get => groundParticles.Alive() ? groundParticles : SceneManagerObject?.particObj;
        protected set => groundParticles = value;
    }

    private SceneMgr? SceneManagerObject
    {
        get
        {
            if (!sceneManagerLooked || (sceneManager is not null && !sceneManager.Alive()))
            {
                sceneManagerLooked = true;
                sceneManager = FindObjectOfType<SceneMgr>(includeInactive: true);
            }
            return sceneManager.Alive() ? sceneManager : null;
        }
    }

    /// <summary>The race-state listeners in the order they hear each state.</summary>
    public Delegate[] StateListeners => GameStateChangedHandler?.GetInvocationList() ?? Array.Empty<Delegate>();

    /// <summary>Paused or ended: the cars' effects fade out on real time.</summary>
    public bool IsPausedOrEnded => gameState is GameState.Paused or GameState.Ended;

    /// <summary>Whether <paramref name="car"/> is the player's car.</summary>
    public bool IsPlayerCar(GameObject? car) => car is not null && PlayerVehicle is { } p && p.GameObject == car;

    /// <summary>The surface height of the water where <paramref name="car"/> is: its lake's, else the race's level.</summary>
    public float WaterLevelFor(CarControl car) => car.GetComponent<Driver>()?.WaterLevelHere ?? WaterLevel;

    /// <summary>Makes this controller the running race's.</summary>
    protected void BecomeInstance() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        OnRaceDestroyed();
    }

    /// <summary>The race scene is going: the results let go of what outlives it (the doubled-reward video's link).</summary>
    partial void OnRaceDestroyed();

    // ---- announcement ----

    /// <summary>
    /// Announces the current state: at <see cref="GameState.Starting"/> the race camera comes on and the fly-by
    /// starts first; then every listener hears the state, in the order they registered.
    /// </summary>
    public void GameStateChanged()
    {
        if (gameState == GameState.Starting)
        {
            if (carCamera.Alive()) carCamera!.Enabled = true;
            BannerRule();
            Log.Info("Start Cam: " + (isFromLoading ? "True" : "False"));
            if (PlayerVehicle is { } p) p.StartCoroutine(p.StartCamera());
        }
        Announce(gameState);
    }

    /// <summary>Calls every listener with <paramref name="state"/>; one that fails is logged and the rest still hear it.</summary>
    protected void Announce(GameState state)
    {
        var list = GameStateChangedHandler;
        if (list is null) return;
        foreach (var d in list.GetInvocationList())
        {
            try { ((GameStateChangedHandler)d)(state); }
            catch (CallbackException) { throw; }
            catch (Exception e)
            {
                Log.Error($"Race state listener failed on {state}: {e}");
                if (EngineLoop.RethrowExceptions) throw;
            }
        }
    }

    /// <summary>The in-race banner rule: the banner stays hidden unless in-game banners are switched on.</summary>
    public static void BannerRule()
    {
        if (!Z3KDynamicConstants.InGameBannerEnabled) Z3KAdHelper.HideBanner();
    }

    // ---- small services the modes call ----

    /// <summary>Shows the in-race message for 2 s of game time.</summary>
    public IEnumerator IngameTextShow(string msg)
    {
        if (IngameMessageText is not null) IngameMessageText.Value = msg;
        SetShown(IngameMessage, true);
        yield return new WaitForSeconds(2f);
        SetShown(IngameMessage, false);
    }

    /// <summary>Shows the wrong-checkpoint sign for 2 s of game time.</summary>
    public IEnumerator WrongcheckpointShow()
    {
        SetShown(WrongCheckpoint, true);
        yield return new WaitForSeconds(2f);
        SetShown(WrongCheckpoint, false);
    }

    /// <summary>An opponent was knocked out: the elimination message hides 2 s after the latest one.</summary>
    public void OpponentKnockedOut(int index)
    {
        CancelInvoke(nameof(HideEliminatedMsg));
        Invoke(nameof(HideEliminatedMsg), 2f);
    }

    public void HideEliminatedMsg() { }

    /// <summary>The catch-up factor of the career event being raced, 12 without one.</summary>
    public float GetCatchupFactor() => CurrentCareerEvent?.catchupFactor ?? 12f;

    /// <summary>Resumes 5 s of real time later (a developer aid; the game does not use it).</summary>
    public IEnumerator TestResume()
    {
        yield return new WaitForSecondsRealtime(5f);
        OnResume();
    }

    // ---- helpers ----

    protected static void SetShown(Component? c, bool shown)
    {
        if (c.Alive()) c!.GameObject.SetActive(shown);
    }

    protected static void SetShown(GameObject? go, bool shown)
    {
        if (go.Alive()) go!.SetActive(shown);
    }

    protected static void SetShown(Transform? t, bool shown)
    {
        if (t.Alive()) t!.GameObject.SetActive(shown);
    }

    /// <summary>Shows or hides the parent object of <paramref name="c"/>.</summary>
    protected static void SetParentShown(Component? c, bool shown)
    {
        if (c.Alive() && c!.Transform.Parent is { } p) p.GameObject.SetActive(shown);
    }
}
