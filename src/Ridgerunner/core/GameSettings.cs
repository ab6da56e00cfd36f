using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Core;

/// <summary>
/// The set-up of the next race, the content catalogue and the fixed quality levels, one per
/// process through <see cref="Instance"/>. The menus write the set-up, the loading scene and the
/// race read it; none of it is stored.
/// </summary>
public class GameSettings
{
    public enum LastEvent { Menu = 0, Career = 1, QuickRace = 2, Credits = 3 }

    private static GameSettings? instance;

    /// <summary>Created on first use and registered once the constructor has finished.</summary>
    public static GameSettings Instance => instance ??= new GameSettings();

    /// <summary>Where the current play started, for analytics chapter texts.</summary>
    public LastEvent lastEventForGA = LastEvent.Menu;
    private LastEvent _lastEvent = LastEvent.Menu;
    /// <summary>Index of the selected career event.</summary>
    public int currentCareerEvent;
    private GameType _selectedGameType = GameType.Undefined;
    private GameMode _selectedGameMode = GameMode.Jam;
    private int _numberOfDrivers = 4;
    private float _difficulty;
    private OpponentsType _opponents = OpponentsType.Random;
    private float _raceLength;
    private string _mapPath = "Hawaii";
    private int _racetrack;
    private int _checkpointScore = 1;
    private int _checkpointAmmount = 5;
    private int _laps = 1;
    private int _targetScore = 10;
    private int _lastMenuImage;
    /// <summary>The content catalogue, read once at creation (empty when unreadable).</summary>
    public DataSettings dataSettings = new();
    /// <summary>Asks the loading scene to load the menu instead of the map (it clears the flag).</summary>
    public bool loadmenu;
    private QualityPosteffect qPosteffect;
    private QualityRain qRain;
    private QualitySandStorm qSandstorm;
    private QualityShader qShader;
    private TerrainMeshResolution qTerrain;
    private int maxOppenents;
    private (QualityPosteffect, QualityRain, QualitySandStorm, QualityShader, TerrainMeshResolution, int)? loggedLevels;

    private GameSettings()
    {
        dataSettings = DataSettings.Read(Resources.LoadText(DataSettings.ResourceName)) ?? new DataSettings();
        lastEvent = LastEvent.Menu;
        SetupQuality();
    }

    /// <summary>Screen to return to after a race.</summary>
    public LastEvent lastEvent { get => _lastEvent; set => _lastEvent = value; }
    public GameType GameType { get => _selectedGameType; set => _selectedGameType = value; }
    public GameMode GameMode { get => _selectedGameMode; set => _selectedGameMode = value; }

    /// <summary>Drivers including the player; at most one more than <see cref="MaxOpponents"/>.</summary>
    public int NumberOfDrivers
    {
        get => _numberOfDrivers;
        set => _numberOfDrivers = Math.Min(value, maxOppenents + 1);
    }

    /// <summary>Computer driver level (career: event difficulty × 3).</summary>
    public float difficulty { get => _difficulty; set => _difficulty = value; }
    public OpponentsType opponents { get => _opponents; set => _opponents = value; }
    public float raceLength { get => _raceLength; set => _raceLength = value; }
    /// <summary>Scene name of the map.</summary>
    public string mapPath { get => _mapPath; set => _mapPath = value; }
    public int raceTrack { get => _racetrack; set => _racetrack = value; }
    public int checkpointScore { get => _checkpointScore; set => _checkpointScore = value; }
    /// <summary>Checkpoints, gates or items of the race.</summary>
    public int checkpointAmmount { get => _checkpointAmmount; set => _checkpointAmmount = value; }
    public int laps { get => _laps; set => _laps = value; }
    /// <summary>Score that ends a gate-hunter race.</summary>
    public int targetScore { get => _targetScore; set => _targetScore = value; }
    public int lastMenuImage { get => _lastMenuImage; set => _lastMenuImage = value; }

    public int MaxOpponents => maxOppenents;
    public QualityPosteffect PosteffectQuality => qPosteffect;
    public QualityRain RainQuality => qRain;
    public QualitySandStorm SandstormQuality => qSandstorm;
    public QualityShader ShaderQuality => qShader;
    public TerrainMeshResolution TerrainQuality => qTerrain;

    public VehicleInfo[] AllVehicle => dataSettings.cars;
    public MapInfo[] AllMaps => dataSettings.maps;
    public DriverInfo[] AllDirverNames => dataSettings.drivers;

    /// <summary>The catalogue car the player has selected; null when the index is outside the catalogue.</summary>
    public VehicleInfo? PlayerVehicle
    {
        get
        {
            int index = PlayerProfile.Instance.PlayerVehicleIndex;
            return index >= 0 && index < AllVehicle.Length ? AllVehicle[index] : null;
        }
    }

    /// <summary>The first catalogue car with exactly this id.</summary>
    public VehicleInfo? GetCarByID(string id)
    {
        foreach (var car in AllVehicle)
            if (string.Equals(car.Id, id, StringComparison.Ordinal)) return car;
        return null;
    }

    /// <summary>
    /// Fixed quality levels on every device; only the opponent cap follows the processor count. The levels are
    /// logged once, and again only when one changes.
    /// </summary>
    public void SetupQuality()
    {
        maxOppenents = DeviceFacts.ProcessorCount <= 3 ? 3 : 5;
        qPosteffect = QualityPosteffect.QP_None;
        qRain = QualityRain.QR_Simple;
        qSandstorm = QualitySandStorm.QSS_None;
        qShader = QualityShader.QS_Simple;
        qTerrain = TerrainMeshResolution.Quarter;
        // Loading the profile runs this again right after creation; the block is written when a level changed.
        var levels = (qPosteffect, qRain, qSandstorm, qShader, qTerrain, maxOppenents);
        if (loggedLevels == levels) return;
        loggedLevels = levels;
        Log.Info("Quality for Posteffect: " + qPosteffect);
        Log.Info("Quality for Rain: " + qRain);
        Log.Info("Quality for Sandstrom: " + qSandstorm);
        Log.Info("Quality for Shader: " + qShader);
        Log.Info("Quality for Terrain: " + qTerrain);
        Log.Info("Number of Opponents: " + maxOppenents);
    }

    static GameSettings() => StaticState.Register(typeof(GameSettings), ResetStatics);

    /// <summary>Back to the state at process start; the engine's reset runs it.</summary>
    private static void ResetStatics() => instance = null;
}
