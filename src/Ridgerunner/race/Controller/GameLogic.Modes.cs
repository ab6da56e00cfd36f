using System.Globalization;
using Ridgerunner.Engine.Splines;

namespace Ridgerunner.Race;

/// <summary>
/// Mode creation before the first frame: exactly one game-mode component on the controller's object, the mode's
/// track objects copied out of the map's reference terrain into the play area, the mode's numbers (laps, gates or
/// items), its registration with the race-state event, the race put into <see cref="GameState.Starting"/>, and the
/// HUD's first state. A broken set-up (no such track, a count of 0, a missing folder) is logged and worked round.
/// </summary>
public partial class GameLogic
{
    /// <summary>The mode component created for this race (none for an undefined mode).</summary>
    public Component? ModeComponent { get; private set; }

    /// <summary>Creates the race's mode and puts the race into <see cref="GameState.Starting"/>.</summary>
    public void Play()
    {
        BannerRule();
        countdownlastnumber = 4;
        if (GameSettings.Instance.GameType == GameType.Career) CreateCarrierGameMode();
        else CreateGameMode();

        // There are no pictures by name: the HUD hands the compass its two marker pictures; the marker shows the plain one.
        if (GUIArrowTarget.Alive() && GUIArrowTarget!.GetComponent<Ridgerunner.Engine.Ui.Image>() is { } marker)
            CompassTargetIndicator = marker;
        if (CompassTargetIndicator.Alive() && CompasstargetSprite is not null) CompassTargetIndicator!.Sprite = CompasstargetSprite;

        SetShown(RewardPanel, false);
        SetShown(PausePanel, false);
        SetShown(PauseButton, false);
        SetShown(PositionsLabel, false);
        timeSinceStart = 0f;
        playerSpeedPanel = playerSpeed?.Transform.Parent?.GameObject ?? playerSpeedPanel;
        SetShown(playerSpeedPanel, false);
        SetParentShown(playerPosiText, false);
        SetParentShown(TopInfoLabel, false);
        SetShown(RTCam, true);
        SetShown(WrongCheckpoint, false);
        SetShown(IngameMessage, false);
    }

    /// <summary>The mode of a career race, with the career event's numbers and the mode's localized score heading.</summary>
    public void CreateCarrierGameMode()
    {
        var settings = GameSettings.Instance;
        var table = CareerSettings.Instance.Alive() ? CareerSettings.Instance!.Career : CareerSettings.EnsureInstance().Career;
        int i = settings.currentCareerEvent;
        if (i < 0 || i >= table.Length)
        {
            Log.Error($"GameLogic: career event {i} is outside the table (0..{table.Length - 1}); the race uses the set-up's numbers");
            CreateGameMode();
            return;
        }
        var e = CurrentCareerEvent = table[i];
        string? heading = null;
        switch (gameMode)
        {
            case GameMode.Freeride:
                CreateFreeRide();
                heading = "ig.results.scorelabel.freeride";
                break;
            case GameMode.Jam:
                CreateJam(AtLeastOne(e._CheckPointAmmount, "gates"), 1);
                heading = "ig.results.scorelabel.jam";
                break;
            case GameMode.Collector:
                CreateCollector(AtLeastOne(e._CheckPointAmmount, "items"), 1);
                heading = "ig.results.scorelabel.collector";
                break;
            case GameMode.Race:
                CreateRace(AtLeastOne(e._Laps, "laps"));
                heading = "ig.results.scorelabel.race";
                break;
            case GameMode.Knockout:
                CreateKnockout(AtLeastOne(vehicles.Count - 1, "laps"));
                heading = "ig.results.scorelabel.knockout";
                break;
            case GameMode.ABRace:
                CreateABRace(1);
                heading = "ig.results.scorelabel.ab";
                break;
            default:
                Log.Error("Invalid GameMode! (" + gameMode + ")");
                break;
        }
        if (heading is not null && ResultsScoreLabel.Alive())
        {
            // A heading kept in the player's language switches to the mode's text, so a language change keeps it.
            if (ResultsScoreLabel!.GameObject.GetComponent<LocalizedText>() is { } kept)
            {
                kept.Id = heading;
                kept.Apply();
            }
            else ResultsScoreLabel.Value = Locale.Get(heading);
        }
        gameState = GameState.Starting;
        GameStateChanged();
    }

    /// <summary>The mode of any other race, with the numbers of the race set-up; the score heading stays the scene's.</summary>
    public void CreateGameMode()
    {
        var settings = GameSettings.Instance;
        switch (gameMode)
        {
            case GameMode.Freeride: CreateFreeRide(); break;
            case GameMode.Jam: CreateJam(AtLeastOne(settings.checkpointAmmount, "gates"), 1); break;
            case GameMode.Collector: CreateCollector(AtLeastOne(settings.checkpointAmmount, "items"), 1); break;
            case GameMode.Race: CreateRace(AtLeastOne(settings.laps, "laps")); break;
            case GameMode.Knockout: CreateKnockout(AtLeastOne(settings.laps, "laps")); break;
            case GameMode.ABRace: CreateABRace(1); break;
            default: Log.Error("Invalid GameMode! (" + gameMode + ")"); break;
        }
        gameState = GameState.Starting;
        GameStateChanged();
    }

    /// <summary>A race of no laps, or to no gates or items, would be over before it began: it gets one.</summary>
    private static int AtLeastOne(int n, string what)
    {
        if (n >= 1) return n;
        Log.Error($"GameLogic: a race of {n} {what}; racing 1");
        return 1;
    }

    // ---- the six modes ----

    public void CreateFreeRide()
    {
        var mode = GameObject.AddComponent<GameModeFreeRide>();
        ModeComponent = mode;
        var folder = MapModeFolder(nameof(GameMode.Freeride));
        var o = PlayAreaOffset();
        CopyObjects(folder?.Find("Objects"), o, null);
        mode.checkpoints = CopySpots(folder?.Find("Checkpoints"), o, grounded: false);
        GameStateChangedHandler += mode.OnGameStateChanged;
    }

    public void CreateJam(int gateAmmount, int gateScore)
    {
        TrackTemplates.EnsureRegistered();
        GameSettings.Instance.targetScore = gateAmmount;
        var mode = GameObject.AddComponent<GameModeJam>();
        ModeComponent = mode;
        mode.gateAmmount = gateAmmount;
        mode.gateScore = gateScore;
        var folder = MapModeFolder(nameof(GameMode.Jam));
        var o = PlayAreaOffset();
        CopyObjects(folder?.Find("Objects"), o, null);
        mode.checkpoints = CopySpots(folder?.Find("Checkpoints"), o, grounded: true);
        GameStateChangedHandler += mode.OnGameStateChanged;
    }

    public void CreateCollector(int itemAmmount, int itemScore)
    {
        TrackTemplates.EnsureRegistered();
        GameSettings.Instance.targetScore = itemAmmount;
        var mode = GameObject.AddComponent<GameModeCollector>();
        ModeComponent = mode;
        var folder = MapModeFolder(nameof(GameMode.Collector));
        var o = PlayAreaOffset();
        CopyObjects(folder?.Find("Objects"), o, null);
        mode.itemAmmount = itemAmmount;
        mode.itemScore = itemScore;
        mode.checkpoints = CopySpots(referenceTerrain?.Transform.Find("Collector/Checkpoints"), o, grounded: true);
        GameStateChangedHandler += mode.OnGameStateChanged;
    }

    public void CreateRace(int laps)
    {
        var group = Group();
        GameSettings.Instance.laps = laps;
        var mode = GameObject.AddComponent<GameModeCircuitRace>();
        ModeComponent = mode;
        mode.Checkpoints = SetUpTrack(nameof(GameMode.Race), group);
        GameStateChangedHandler += mode.OnGameStateChanged;
    }

    public void CreateKnockout(int laps)
    {
        var group = Group();
        GameSettings.Instance.laps = laps;
        var mode = GameObject.AddComponent<GameModeKnockout>();
        ModeComponent = mode;
        // Knockout races run on the lap tracks.
        mode.Checkpoints = SetUpTrack(nameof(GameMode.Race), group);
        GameStateChangedHandler += mode.OnGameStateChanged;
    }

    public void CreateABRace(int laps)
    {
        GameSettings.Instance.laps = laps;
        var mode = GameObject.AddComponent<GameModeABRace>();
        ModeComponent = mode;
        mode.Checkpoints = SetUpTrack(nameof(GameMode.ABRace), null);
        GameStateChangedHandler += mode.OnGameStateChanged;
    }

    /// <summary>
    /// A copy of the track's spline in the play area (its point children come along, so the copy follows them),
    /// shown; none when the track has none.
    /// </summary>
    public Transform? GetSpline(Transform parent)
    {
        var source = parent.Find("Spline");
        if (source is null) return null;
        var copy = Instantiate(source.GameObject, source.Position, source.Rotation);
        // Moved by the play-area offset, the same as the checkpoints, so the spline runs through them on a map of
        // any size.
        copy.Transform.Position += PlayAreaOffset();
        for (int i = copy.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = copy.Transform.GetChild(i);
            if (child.GetComponent<SplineComponent>() is not null) DestroyImmediate(child.GameObject);
        }
        copy.SetActive(true);
        return copy.Transform;
    }

    // ---- helpers ----

    /// <summary>The group object of a lapped race's copies, at the reference terrain's pose.</summary>
    private Transform Group()
    {
        var ppp = new GameObject("PPP");
        if (referenceTerrain is { } reference)
            ppp.Transform.SetPositionAndRotation(reference.Transform.Position, reference.Transform.Rotation);
        return ppp.Transform;
    }

    /// <summary>The horizontal offset from the reference terrain to the play area.</summary>
    public Vector3 PlayAreaOffset()
    {
        if (TerrainManager?.GetPlayerArea() is { } area && referenceTerrain is { } reference)
        {
            var o = area.Transform.Position - reference.Transform.Position;
            return new Vector3(o.X, 0f, o.Z);
        }
        return Vector3.Zero;
    }

    private Transform? MapModeFolder(string name)
    {
        var reference = referenceTerrain?.Transform;
        var folder = reference?.Find(name);
        if (folder is null) Log.Error($"GameLogic: the map has no \"{name}\" folder; the {gameMode} race has no track objects");
        return folder;
    }

    /// <summary>The track folder of the race's track; a track the map lacks falls back to track 0.</summary>
    private Transform? TrackFolder(string modeFolder)
    {
        var folder = MapModeFolder(modeFolder);
        if (folder is null) return null;
        string name = currentRaceTrack.ToString(CultureInfo.InvariantCulture);
        var track = folder.Find(name);
        if (track is not null) return track;
        var fallback = folder.Find("0") ?? (folder.ChildCount > 0 ? folder.GetChild(0) : null);
        Log.Error($"GameLogic: \"{modeFolder}\" has no track {name}; racing {(fallback is null ? "none" : "track " + fallback.Name)}");
        return fallback;
    }

    private void CopyObjects(Transform? objects, Vector3 o, Transform? group)
    {
        if (objects is null) return;
        var copy = Instantiate(objects.GameObject, objects.Position, objects.Rotation);
        if (group is not null) copy.Transform.SetParent(group, true);
        copy.Transform.Position += o;
    }

    /// <summary>
    /// Copies of a folder's spots in the play area; <paramref name="grounded"/> spots stand on the race world's
    /// ground where they are placed (the gate's and the items' places, which the distance rules measure from).
    /// </summary>
    private Transform[] CopySpots(Transform? folder, Vector3 o, bool grounded)
    {
        if (folder is null) return Array.Empty<Transform>();
        var list = new List<Transform>(folder.ChildCount);
        for (int i = 0; i < folder.ChildCount; i++)
        {
            var child = folder.GetChild(i);
            var p = child.Position;
            float x = o.X + p.X, z = o.Z + p.Z;
            float y = grounded && TerrainManager is { } world ? world.GetHeight(x, z) : p.Y;
            list.Add(Instantiate(child.GameObject, new Vector3(x, y, z), child.Rotation).Transform);
        }
        return list.ToArray();
    }

    /// <summary>
    /// The track's spline, objects and checkpoints copied into the play area (grouped under <paramref name="group"/>
    /// when given); answers the checkpoints in order and sums <see cref="trackLength"/> over the legs between them.
    /// </summary>
    private List<CheckPoint> SetUpTrack(string modeFolder, Transform? group)
    {
        var checkpoints = new List<CheckPoint>();
        trackLength = 0f;
        var track = TrackFolder(modeFolder);
        if (track is null) return checkpoints;
        var o = PlayAreaOffset();
        var spline = GetSpline(track);
        if (spline is not null && group is not null) spline.SetParent(group, true);
        CopyObjects(track.Find("Objects"), o, group);
        var folder = track.Find("Checkpoints");
        if (folder is null)
        {
            Log.Error($"GameLogic: track {track.Name} of \"{modeFolder}\" has no checkpoints");
            return checkpoints;
        }
        for (int k = 0; k < folder.ChildCount; k++)
        {
            var child = folder.GetChild(k);
            var p = child.Position;
            var copy = Instantiate(child.GameObject, new Vector3(o.X + p.X, p.Y, o.Z + p.Z), child.Rotation);
            if (group is not null) copy.Transform.SetParent(group, true);
            var cp = copy.GetComponent<CheckPoint>();
            if (cp is null)
            {
                Log.Warning($"GameLogic: checkpoint {child.Name} of track {track.Name} has no CheckPoint; one is added");
                cp = copy.AddComponent<CheckPoint>();
                cp.isFinishLine = k == 0;
            }
            if (k >= 1) trackLength += Vector3.Distance(copy.Transform.Position, checkpoints[^1].Transform.Position);
            checkpoints.Add(cp);
        }
        if (checkpoints.Count < 2)
            Log.Warning($"GameLogic: track {track.Name} of \"{modeFolder}\" has {checkpoints.Count} checkpoint(s); it cannot be finished");
        return checkpoints;
    }
}
