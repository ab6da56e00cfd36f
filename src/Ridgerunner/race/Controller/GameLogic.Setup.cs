using System.Collections;
using System.Globalization;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Race;

/// <summary>
/// The race's set-up while its scene is created: quality levels, the tiled world, the opponents' and the player's
/// cars, the spawn group and the placement, and the HUD's first state. A broken set-up (a bad car or career
/// index, a car the catalogue lacks, too few spawn points) is logged and worked round: the race always starts.
/// </summary>
public partial class GameLogic
{
    /// <summary>Names of every game mode: the reference terrain's mode folders, which the tiles do not copy.</summary>
    public static readonly string[] ModeFolderNames = Enum.GetNames<GameMode>();
    /// <summary>Sideways gap between cars that found no spawn point of their own, m.</summary>
    public const float SurplusSpacing = 4f;

    private bool warnedSpawnPoints;

    protected override void Awake()
    {
        WorldArrow ??= GameObject.FindWithTag("world_arrow");
        Z3KHelper.LetterboxIFiPhoneX(Camera.Main);
        Application.TargetFrameRate = 60;
        Screen.SleepTimeout = -1;
        SetupQuality();
        var settings = GameSettings.Instance;
        currentRaceTrack = settings.raceTrack;
        soundManager = GameObject.Find("soundmanager")?.GetComponent<SoundManager>();
        soundManager?.PlayRandomMusicFromPool();
        StartCoroutine(AddLocalizer());
        BecomeInstance();
        gameMode = settings.GameMode;
        SetupTerrainAndVehicles();

        WriteProgressText(atCreation: true);
        if (gameMode == GameMode.Freeride) SetParentShown(TopInfoLabel, false);
        int drivers = vehicles.Count;
        for (int i = 0; i < positionLabels.Length; i++)
            SetShown(positionLabels[i], i < drivers && gameMode != GameMode.Freeride);
        for (int i = 0; i < resultsPositionLabels.Length; i++)
            SetShown(resultsPositionLabels[i], i < drivers && gameMode != GameMode.Freeride);
        CountDownPanel?.GetComponent<UiAnimator>()?.SetTrigger("default1");
        SetShown(PreResultsPanel, false);
        Time.TimeScale = defaultTimeScale;
        Input.MultiTouchEnabled = true;
        SetShown(RewardImage2, false);
        ResultsCareerRewardTextAnimator = ResultsCareerRewardText?.GetComponent<UiAnimator>();
    }

    protected override void OnEnable()
    {
        // Taps on the HUD are ignored during the scene's first second.
        evSys = FindObjectOfType<EventSystem>();
        if (evSys.Alive()) evSys!.Enabled = false;
        Invoke(nameof(EnableEVS), 1f);
    }

    /// <summary>Lets the scene's UI take taps again.</summary>
    public void EnableEVS()
    {
        if (evSys.Alive()) evSys!.Enabled = true;
    }

    protected override void Start()
    {
        Z3KHelper.LevelLaunchCount += 1;
        Play();
        OnRaceStartAnalytics();
    }

    private IEnumerator AddLocalizer()
    {
        if (GetComponent<Localizer>() is null) GameObject.AddComponent<Localizer>();
        yield return null;
    }

    // ---- quality ----

    /// <summary>Applies the quality levels: the shader keyword and the main camera's rain and sand-storm effects.</summary>
    public void SetupQuality()
    {
        var settings = GameSettings.Instance;
        var keywords = RenderSettings.GlobalKeywords;
        bool simple = settings.ShaderQuality == QualityShader.QS_Simple;
        keywords.Remove(simple ? "SIMPLE_OFF" : "SIMPLE_ON");
        keywords.Add(simple ? "SIMPLE_ON" : "SIMPLE_OFF");
        var main = Camera.Main?.Transform;
        if (main is null) return;
        var rain = main.Find("Rain");
        var rainColl = main.Find("Rain_coll");
        rain?.GameObject.SetActive(settings.RainQuality == QualityRain.QR_Simple);
        rainColl?.GameObject.SetActive(settings.RainQuality == QualityRain.QR_Full);
        main.Find("Camera_Effects")?.GameObject.SetActive(settings.SandstormQuality == QualitySandStorm.QSS_Full);
        ApplyPostEffectQuality(main);
    }

    /// <summary>The bloom and flare of the main camera by the post-effect level; the atmosphere fills it in.</summary>
    partial void ApplyPostEffectQuality(Transform mainCamera);

    // ---- world and cars ----

    public void SetupTerrainAndVehicles()
    {
        CreateTerrain();
        CreateVehicles();
        SetupSpawnPoints();
        SpawnVehicles();
    }

    public void CreateTerrain()
    {
        terrainManager = GetComponent<TerrainManager>() ?? GameObject.AddComponent<TerrainManager>();
        var reference = referenceTerrain;
        if (reference is null) Log.Error("GameLogic: the scene has no reference terrain; the race has no ground");
        terrainManager.CreateTerrain(reference, ModeFolderNames, GameSettings.Instance.TerrainQuality);
    }

    /// <summary>
    /// The opponents (career: from the event's list; otherwise from the shuffled catalogue, or the player's own
    /// car), then the player's car last; every root is named by its index.
    /// </summary>
    public void CreateVehicles()
    {
        var settings = GameSettings.Instance;
        var names = settings.dataSettings.drivers.Select(d => d.Name).ToList();
        Shuffle(names);
        int opponents = Math.Max(0, settings.NumberOfDrivers - 1);
        var career = settings.GameType == GameType.Career ? CareerEvent(settings) : null;
        var playerCar = PlayerCarInfo(settings);

        if (career is not null)
        {
            CurrentCareerEvent = career;
            var list = career._Opponents ?? Array.Empty<OpponentPlayer>();
            if (list.Length < opponents)
            {
                Log.Error($"GameLogic: career event {settings.currentCareerEvent} has {list.Length} opponents for {settings.NumberOfDrivers} drivers; racing {list.Length}");
                opponents = list.Length;
            }
            for (int j = 0; j < opponents; j++)
            {
                var o = list[j];
                string path = o.Alive() ? o.GetCar() : "";
                var ai = AddOpponent(j, path, playerCar);
                if (ai is null) continue;
                if (settings.currentCareerEvent <= 0) ai.timeDelay = 2f;
                float level = o.Alive() ? o.AIDifficulty : 0f;
                ai.baseLevel = level;
                ai.SetLevel(level);
                ai.identifier = DriverName(names, j);
                var info = settings.GetCarByID(path);
                if (info is null) Log.Warning($"GameLogic: the catalogue has no car '{path}'; opponent {j} shows no car name");
                ai.carName = info?.Name ?? "";
            }
        }
        else
        {
            var cars = settings.dataSettings.cars.ToList();
            Shuffle(cars);
            for (int i = 0; i < opponents; i++)
            {
                var info = settings.opponents == OpponentsType.Same || cars.Count == 0 ? playerCar : cars[i % cars.Count];
                var ai = AddOpponent(i, info?.Id ?? "", playerCar);
                if (ai is null) continue;
                ai.baseLevel = settings.difficulty;
                ai.SetLevel(settings.difficulty);
                ai.carName = info?.Name ?? "";
                ai.identifier = DriverName(names, i);
            }
        }

        foreach (var racer in vehicles)
            foreach (var cam in racer.GetComponentsInChildren<CarCamera>(includeInactive: true))
                if (cam.GameObject != racer.GameObject) DestroyImmediate(cam.GameObject);

        var profile = PlayerProfile.Instance;
        var car = InstantiateCar(playerCar?.Id ?? "", playerCar);
        if (car is not null)
        {
            car.Name = vehicles.Count.ToString(CultureInfo.InvariantCulture);
            playerVehicle = car.AddComponent<DriverPlayer>();
            playerVehicle.identifier = profile.playerName;
            vehicles.Add(playerVehicle);
            playerVehicle.SetBoS(profile.BrakeOnSteer * 0.66f);
            carCamera = PlayerCamera(car);
            carCamera.Type = profile.LastCamera;
            playerVehicle.carName = playerCar?.Name ?? "";
        }

        foreach (var racer in vehicles)
            if (racer.getType() == DriverType.Computer && racer is DriverAI ai)
                foreach (var other in vehicles)
                    if (other != racer) ai.AddOpponent(other.Transform);
    }

    private CareerSettings.sCareerEvent? CareerEvent(GameSettings settings)
    {
        var careers = CareerSettings.Instance;
        // The career table lives in the menu scene; a race started on its own builds the table afresh.
        if (!careers.Alive()) careers = CareerSettings.EnsureInstance();
        var table = careers?.Career;
        int i = settings.currentCareerEvent;
        if (table is null || table.Length == 0)
        {
            Log.Error("GameLogic: a career race without a career table; the opponents come from the catalogue");
            return null;
        }
        if (i < 0 || i >= table.Length)
        {
            Log.Error($"GameLogic: career event {i} is outside the table (0..{table.Length - 1}); the opponents come from the catalogue");
            return null;
        }
        return table[i];
    }

    private static VehicleInfo? PlayerCarInfo(GameSettings settings)
    {
        var car = settings.PlayerVehicle;
        if (car is not null) return car;
        var first = settings.dataSettings.cars.FirstOrDefault();
        Log.Error($"GameLogic: the player's car is not in the catalogue; driving {first?.Id ?? "nothing"}");
        return first;
    }

    private DriverAI? AddOpponent(int index, string path, VehicleInfo? fallback)
    {
        var car = InstantiateCar(path, fallback);
        if (car is null) return null;
        car.Name = index.ToString(CultureInfo.InvariantCulture);
        var ai = car.AddComponent<DriverAI>();
        vehicles.Add(ai);
        ai.SetBoS(0.66f);
        return ai;
    }

    /// <summary>A car made from its template at the origin; a missing template falls back to the player's car, then to any car.</summary>
    private static GameObject? InstantiateCar(string path, VehicleInfo? fallback)
    {
        if (!string.IsNullOrEmpty(path) && Templates.Exists(path)) return Place(Templates.Instantiate(path));
        var candidates = new[] { fallback?.Id }.Concat(GameSettings.Instance.dataSettings.cars.Select(c => c.Id)).Concat(CarTemplates.Paths);
        string? other = candidates.FirstOrDefault(p => !string.IsNullOrEmpty(p) && Templates.Exists(p));
        Log.Error($"GameLogic: no car template '{path}'; {(other is null ? "the car is left out" : "using " + other)}");
        return other is null ? null : Place(Templates.Instantiate(other));

        static GameObject? Place(GameObject? car)
        {
            car?.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            return car;
        }
    }

    /// <summary>The race camera of the player's car: its "CarCamera" child, shown; made when the template lacks it.</summary>
    private static CarCamera PlayerCamera(GameObject car)
    {
        var child = car.Transform.Find(CarTemplates.CameraChild);
        if (child is null)
        {
            Log.Warning($"GameLogic: car '{car.Name}' has no {CarTemplates.CameraChild} child; one is made");
            var go = new GameObject(CarTemplates.CameraChild);
            go.SetActive(false);
            go.Transform.SetParent(car.Transform, false);
            go.AddComponent<CarCamera>();
            child = go.Transform;
        }
        var cam = child.GetComponent<CarCamera>() ?? child.GameObject.AddComponent<CarCamera>();
        child.GameObject.SetActive(true);
        return cam;
    }

    private static string DriverName(List<string> names, int i) =>
        i < names.Count ? names[i] : "Driver " + (i + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Shuffles in place: each entry in turn swaps with one drawn from the whole list.</summary>
    public static void Shuffle<T>(List<T> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            int j = Rng.Shared.Range(0, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    // ---- spawn points and placement ----

    /// <summary>The mode's folder of the reference terrain ("Race" for a knockout; "Jam" when the map lacks it).</summary>
    public Transform? ModeFolder()
    {
        var reference = referenceTerrain?.Transform;
        if (reference is null) return null;
        string name = gameMode == GameMode.Knockout ? nameof(GameMode.Race) : gameMode.ToString();
        return reference.Find(name) ?? reference.Find(nameof(GameMode.Jam));
    }

    /// <summary>One spawn group drawn at random from the mode's (and for races the track's) spawn container.</summary>
    public void SetupSpawnPoints()
    {
        spawnPoints.Clear();
        var folder = ModeFolder();
        bool track = gameMode is GameMode.Race or GameMode.Knockout or GameMode.ABRace;
        string path = track ? currentRaceTrack.ToString(CultureInfo.InvariantCulture) + "/SpawnPoints" : "SpawnPoints";
        var container = folder?.Find(path);
        if (container is null && track && folder?.Find("0/SpawnPoints") is { } first)
        {
            Log.Error($"GameLogic: track {currentRaceTrack} has no spawn points in '{folder.Name}'; using track 0's");
            container = first;
        }
        if (container is null || container.ChildCount == 0)
        {
            Log.Error($"GameLogic: no spawn group at '{folder?.Name ?? "(no mode folder)"}/{path}'; the cars start at the map's centre");
            return;
        }
        var group = container.GetChild(Rng.Shared.Range(0, container.ChildCount));
        for (int i = 0; i < group.ChildCount; i++) spawnPoints.Add(group.GetChild(i));
    }

    /// <summary>
    /// Puts every car on its spawn point in the play area, 0.5 m above the ground, and resets it. Cars beyond the
    /// group's points stand beside its last point.
    /// </summary>
    public void SpawnVehicles()
    {
        if (spawnPoints.Count < vehicles.Count && !warnedSpawnPoints)
        {
            warnedSpawnPoints = true;
            Log.Error("tú sok autaú!");
            Log.Error($"GameLogic: {spawnPoints.Count} spawn points for {vehicles.Count} cars; the others stand beside the last point");
        }
        var world = TerrainManager;
        Vector3 offset = Vector3.Zero;
        if (world?.GetPlayerArea() is { } area && referenceTerrain is { } reference)
            offset = area.Transform.Position - reference.Transform.Position;
        for (int i = 0; i < vehicles.Count; i++)
        {
            var racer = vehicles[i];
            if (!racer.Alive()) continue;
            Vector3 p;
            Quaternion rot;
            if (i < spawnPoints.Count && spawnPoints[i].Alive())
            {
                p = spawnPoints[i].Position;
                rot = spawnPoints[i].Rotation;
            }
            else
            {
                var last = spawnPoints.Count > 0 && spawnPoints[^1].Alive() ? spawnPoints[^1] : null;
                rot = last?.Rotation ?? Quaternion.Identity;
                int k = i - spawnPoints.Count + 1;
                var basePos = last?.Position ?? (world is null ? Vector3.Zero : new Vector3(world.TerrainSize.X / 2f, 0f, world.TerrainSize.Y / 2f));
                var right = Vector3.Transform(Mathx.Right, rot);
                p = basePos + right * (SurplusSpacing * k);
            }
            float x = offset.X + p.X, z = offset.Z + p.Z;
            float y = (world?.GetHeight(x, z) ?? 0f) + 0.5f;
            var pos = new Vector3(x, y, z);
            var body = racer.GetComponent<Ridgerunner.Engine.Physics.Rigidbody>();
            if (body is not null) body.Teleport(pos, rot, keepVelocity: false);
            else racer.Transform.SetPositionAndRotation(pos, rot);
            racer.CarController?.reset();
            racer.lastGate = null;
        }
    }
}
