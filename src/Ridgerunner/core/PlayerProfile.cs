using System.Globalization;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Core;

/// <summary>
/// The saved player: coins, unlocked content, career and quick-race progress, chosen car and
/// paints, control, sound and display options, language and the advertising flag. One per
/// process through <see cref="Instance"/>, loaded from the settings store on first use.
/// Nothing is saved automatically: every writer calls <see cref="Save"/>.
/// </summary>
public partial class PlayerProfile
{
    public const int CarCount = 6;
    private const string DefaultUnlockedContent =
        "Vehicles/Beetle 1,Vehicles/Beetle/chassis_01,Vehicles/Beetle/paint_thumb01,GreenFields";

    private static PlayerProfile? instance;

    /// <summary>Created, registered and only then loaded, so code reached from loading finds this same instance.</summary>
    public static PlayerProfile Instance
    {
        get
        {
            if (instance is null)
            {
                instance = new PlayerProfile();
                instance.Load();
            }
            return instance;
        }
    }

    /// <summary>True until the main menu has been shown once in this process.</summary>
    public bool FirstStart = true;
    private int _showAds;
    private QualityGame _quality;
    private int _CareerStageUnlocked;
    private int _LastPlayedCareerLevel;
    private string _locale = "en";
    /// <summary>The scheme of a fresh profile: a desktop player has a keyboard to drive with, not a touch screen.</summary>
    public const InputType DefaultInputType = InputType.Keyboard;
    private InputType _selectedInput = DefaultInputType;
    private InputAuto _selectedAutoInput = InputAuto.Auto;
    private int _brakeOnSteer = 1;
    private bool _ShowLoadingTip;
    private int _LoadingInfoCount;
    private int _Coins;
    private int _playerVehicle;
    private bool _randomMusic;
    private float _sfxVolume, _musicVolume, _voiceVolume;
    private float _tiltSensitivity = 1f;
    private bool _screenTilt;
    private int[] _lastPainted = new int[CarCount];
    private int _lastTrackIndex;
    private CameraType _lastCamera = CameraType.Chase;
    private List<string> _unlockedContent = new();
    private int _gatesCollected, _pinsCollected, _racesWon;
    private bool _metricSystem = true;
    private List<int> _careerRewards = new();
    private List<int> _qrBLStars = new(), _qrMLStars = new(), _qrPLStars = new();
    /// <summary>Name shown for the player in races.</summary>
    public string playerName = "Player";
    /// <summary>Guard: <see cref="Load"/> runs once.</summary>
    public bool ProfileLoaded { get; private set; }
    private bool flipControls;

    internal PlayerProfile() { }

    // ---- plain properties ----

    public int ShowAds => _showAds;
    public int CareerStageUnlocked { get => _CareerStageUnlocked; set => _CareerStageUnlocked = value; }
    public int LastPlayedCareerLevel { get => _LastPlayedCareerLevel; set => _LastPlayedCareerLevel = value; }
    /// <summary>Language code, "undefined" until the player chose one.</summary>
    public string Locale { get => _locale; set => _locale = value; }
    public InputType InputType { get => _selectedInput; set => _selectedInput = value; }
    public InputAuto InputAutoType { get => _selectedAutoInput; set => _selectedAutoInput = value; }
    public bool ShowLoadingTip { get => _ShowLoadingTip; set => _ShowLoadingTip = value; }
    public int LoadingInfoCount { get => _LoadingInfoCount; set => _LoadingInfoCount = value; }
    public int Coins { get => _Coins; set => _Coins = value; }
    /// <summary>Catalogue index of the selected car.</summary>
    public int PlayerVehicleIndex { get => _playerVehicle; set => _playerVehicle = value; }
    public bool RandomMusic { get => _randomMusic; set => _randomMusic = value; }
    public float SFXVolume { get => _sfxVolume; set => _sfxVolume = value; }
    public float MusicVolume { get => _musicVolume; set => _musicVolume = value; }
    public float VoiceVolume { get => _voiceVolume; set => _voiceVolume = value; }
    public float TiltSensitivity { get => _tiltSensitivity; set => _tiltSensitivity = value; }
    public bool ScreenTilt { get => _screenTilt; set => _screenTilt = value; }
    /// <summary>Last chosen paint job per catalogue car (index = car index).</summary>
    public int[] LastPainted { get => _lastPainted; set => _lastPainted = value; }
    public int LastTrackIndex { get => _lastTrackIndex; set => _lastTrackIndex = value; }
    public CameraType LastCamera { get => _lastCamera; set => _lastCamera = value; }
    /// <summary>Ids of unlocked cars, paint jobs (thumbnail ids) and maps.</summary>
    public List<string> UnlockedContent { get => _unlockedContent; set => _unlockedContent = value; }
    /// <summary>True shows miles per hour and feet, false km/h and metres.</summary>
    public bool MetricSystem { get => _metricSystem; set => _metricSystem = value; }
    public bool FlipControls { get => flipControls; set => flipControls = value; }

    public int BrakeOnSteer
    {
        get => _brakeOnSteer;
        set
        {
            _brakeOnSteer = value;
            Log.Info("Setting BOS: " + value.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Always reads low; setting it re-applies the race set-up's quality levels.</summary>
    public QualityGame Quality
    {
        get => QualityGame.QG_Low;
        set
        {
            _quality = value;
            GameSettings.Instance.SetupQuality();
        }
    }

    public int GatesCollected
    {
        get => _gatesCollected;
        set { _gatesCollected = value; LogProgress(value, 10, 100, 300); }
    }

    public int PinsCollected
    {
        get => _pinsCollected;
        set { _pinsCollected = value; LogProgress(value, 10, 100, 500); }
    }

    public int RacesWon
    {
        get => _racesWon;
        set { _racesWon = value; LogProgress(value, 1, 10, 50); }
    }

    /// <summary>Progress in percent towards three achievement thresholds.</summary>
    private static void LogProgress(int value, params int[] thresholds) =>
        Log.Info(string.Join(" ", thresholds.Select(t => (value * 100f / t).ToString(CultureInfo.InvariantCulture))));

    // ---- load and save ----

    public void Load()
    {
        if (ProfileLoaded) return;

        _ShowLoadingTip = Prefs.GetInt("ShowLoadingTip", 1) > 0;
        _LoadingInfoCount = Prefs.GetInt("LoadingInfoCount", 0);
        _Coins = Prefs.GetInt("Coins", 0);

        _careerRewards = ParseList("careerRewards", Prefs.GetString("careerRewards", "0")).ToList();

        _qrBLStars = PrefsX.GetIntArray("QR_BL_STARS", 0, Z3KDynamicConstants.QRBLRewardCoins1stPlace.Length).ToList();
        _qrMLStars = PrefsX.GetIntArray("QR_ML_STARS", 0, Z3KDynamicConstants.QRMLRewardCoins1stPlace.Length).ToList();
        _qrPLStars = PrefsX.GetIntArray("QR_PL_STARS", 0, Z3KDynamicConstants.QRPLRewardCoins1stPlace.Length).ToList();

        _CareerStageUnlocked = ParseList("CareerStageUnlocked", Prefs.GetString("CareerStageUnlocked", "0"), separator: null)[0];

        _metricSystem = Prefs.GetInt("MetricSystem", 1) > 0;
        _locale = Prefs.GetString("Locale", "undefined");
        _selectedInput = (InputType)Prefs.GetInt("InputType", (int)DefaultInputType);
        _selectedAutoInput = Prefs.GetInt("auto_1", -1) == 1 ? InputAuto.Auto : InputAuto.Custom;
        BrakeOnSteer = Prefs.GetInt("BrakeOnSteer", 1);

        _playerVehicle = Prefs.GetInt("PlayerVehicleIndex", 0);
        _randomMusic = Prefs.GetInt("RandomMusic", 0) > 0;
        _sfxVolume = Prefs.GetFloat("SFXVolume", 0.8f);
        _musicVolume = Prefs.GetFloat("MusicVolume", 0.8f);
        _voiceVolume = Prefs.GetFloat("VoiceVolume", 0.8f);
        _tiltSensitivity = Prefs.GetFloat("TiltSensitivity", 1f);
        _screenTilt = Prefs.GetInt("ScreenTilt", 0) > 0;

        Quality = (QualityGame)Prefs.GetInt("Quality", 2);

        _showAds = Prefs.GetInt("ShowADS", 1);
        flipControls = Prefs.GetInt("FlipControls", 0) == 1;

        _unlockedContent = Prefs.GetString("unlockedContent", DefaultUnlockedContent).Split(',').ToList();

        _lastPainted = new int[CarCount];
        var painted = ParseList("lastPainted", Prefs.GetString("lastPainted", "0,0,0,0,0,0"));
        if (painted.Length > CarCount)
            Log.Warning("lastPainted holds " + painted.Length.ToString(CultureInfo.InvariantCulture) + " entries; the ones past " + CarCount.ToString(CultureInfo.InvariantCulture) + " are ignored");
        Array.Copy(painted, _lastPainted, Math.Min(painted.Length, CarCount));

        CheckStoredIndices();

        ProfileLoaded = true;
        _LastPlayedCareerLevel = _CareerStageUnlocked;
    }

    /// <summary>Stored indices that name nothing (a damaged file) read as their defaults.</summary>
    private void CheckStoredIndices()
    {
        var cars = GameSettings.Instance.AllVehicle;
        if (_playerVehicle < 0 || _playerVehicle >= cars.Length)
        {
            Log.Error("Stored PlayerVehicleIndex " + _playerVehicle.ToString(CultureInfo.InvariantCulture) + " names no car; 0 is used");
            _playerVehicle = 0;
        }
        for (int i = 0; i < _lastPainted.Length; i++)
        {
            int paints = i < cars.Length ? cars[i].paints.Length : 0;
            if (_lastPainted[i] != 0 && (_lastPainted[i] < 0 || _lastPainted[i] >= paints))
            {
                Log.Error("Stored paint job " + _lastPainted[i].ToString(CultureInfo.InvariantCulture) + " of car " + i.ToString(CultureInfo.InvariantCulture) + " does not exist; 0 is used");
                _lastPainted[i] = 0;
            }
        }
        if (!Enum.IsDefined(_selectedInput))
        {
            Log.Error("Stored InputType " + ((int)_selectedInput).ToString(CultureInfo.InvariantCulture) + " is unknown; " + DefaultInputType + " is used");
            _selectedInput = DefaultInputType;
        }
    }

    /// <summary>Stored decimals joined by the separator; an entry that is no number reads as 0 (logged once per key).</summary>
    private static int[] ParseList(string key, string text, char? separator = ',')
    {
        var pieces = separator is char c ? text.Split(c) : new[] { text };
        var values = new int[pieces.Length];
        bool damaged = false;
        for (int i = 0; i < pieces.Length; i++)
        {
            if (int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) values[i] = v;
            else damaged = true;
        }
        if (damaged) Log.Error("Stored value of " + key + " is not a list of numbers: \"" + text + "\"; entries that are no number read as 0");
        return values;
    }

    private static string Join(IEnumerable<int> values) =>
        string.Join(",", values.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Writes every stored value and flushes the store.</summary>
    public void Save()
    {
        Prefs.SetInt("ShowLoadingTip", _ShowLoadingTip ? 1 : 0);
        Prefs.SetInt("LoadingInfoCount", _LoadingInfoCount);
        Prefs.SetInt("Coins", _Coins);
        Prefs.SetString("careerRewards", Join(_careerRewards));
        PrefsX.SetIntArray("QR_BL_STARS", _qrBLStars.ToArray());
        PrefsX.SetIntArray("QR_ML_STARS", _qrMLStars.ToArray());
        PrefsX.SetIntArray("QR_PL_STARS", _qrPLStars.ToArray());
        Prefs.SetString("CareerStageUnlocked", _CareerStageUnlocked.ToString(CultureInfo.InvariantCulture));
        Prefs.SetString("unlockedContent", string.Join(",", _unlockedContent));
        Prefs.SetInt("MetricSystem", _metricSystem ? 1 : 0);
        Prefs.SetString("Locale", _locale);
        Prefs.SetInt("InputType", (int)_selectedInput);
        Prefs.SetInt("BrakeOnSteer", _brakeOnSteer);
        Prefs.SetInt("PlayerVehicleIndex", _playerVehicle);
        Prefs.SetFloat("SFXVolume", _sfxVolume);
        Prefs.SetFloat("MusicVolume", _musicVolume);
        Prefs.SetFloat("VoiceVolume", _voiceVolume);
        Prefs.SetInt("RandomMusic", _randomMusic ? 1 : 0);
        Prefs.SetFloat("TiltSensitivity", _tiltSensitivity);
        Prefs.SetInt("ScreenTilt", _screenTilt ? 1 : 0);
        Prefs.SetString("lastPainted", Join(_lastPainted));
        Prefs.SetInt("Quality", (int)QualityGame.QG_Low);
        Prefs.SetInt("ShowADS", _showAds);
        Prefs.SetInt("FlipControls", flipControls ? 1 : 0);
        Prefs.Save();
    }

    // ---- content unlocks ----

    private static VehicleInfo? CarAt(int index)
    {
        var cars = GameSettings.Instance.AllVehicle;
        return index >= 0 && index < cars.Length ? cars[index] : null;
    }

    public bool IsCarUnlocked(int index)
    {
        var car = CarAt(index);
        return car is not null && _unlockedContent.Contains(car.Id);
    }

    /// <summary>The coins a car costs; the built-in price when the stored table lacks the car.</summary>
    private static int? CarCost(int index)
    {
        var costs = Z3KDynamicConstants.CarCoinCosts;
        int cost;
        if (index < costs.Length) cost = costs[index];
        else if (index < Z3KDynamicConstants.Defaults.CarCosts.Length)
        {
            Log.Warning("Car prices hold no entry for car " + index.ToString(CultureInfo.InvariantCulture) + "; the built-in price is used");
            cost = Z3KDynamicConstants.Defaults.CarCosts[index];
        }
        else return null;
        return Math.Max(0, cost);
    }

    /// <summary>Buys the car at the catalogue index with coins; true when it is (or already was) the player's.</summary>
    public bool UnlockCar(int index, bool useCoins, bool sendGA)
    {
        var car = CarAt(index);
        if (car is null)
        {
            Log.Warning("UnlockCar: no catalogue car " + index.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        if (_unlockedContent.Contains(car.Id)) return true;

        if (CarCost(index) is not int cost)
        {
            Log.Warning("UnlockCar: no price for car " + index.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        if (Coins < cost) return false;

        _unlockedContent.Add(car.Id);
        Coins -= cost;

        string earned = Z3KHelper.GetEarnedBoughtStr(cost);
        if (sendGA) SendUnlockCarEvents(index, car, cost, earned);

        if (Z3KHelper.EarnedCoins >= cost) Z3KHelper.EarnedCoins -= cost;

        Save();
        return true;
    }

    private void SendUnlockCarEvents(int index, VehicleInfo car, int cost, string earned)
    {
        var inv = CultureInfo.InvariantCulture;
        int n = index + 1;
        string costText = cost.ToString(inv);
        string category = string.Format(inv, "Unlock Car {0}-{1}", n, car.Name);
        int paintIndex = Math.Clamp(_playerVehicle, 0, _lastPainted.Length - 1);
        object decal = _lastPainted.Length > 0 ? _lastPainted[paintIndex] + 1 : 1;
        var settings = GameSettings.Instance;

        UsageEvents.LogEvent("Total Spend Coins", "Car - " + earned, car.UnlockPrice.ToString(inv));
        UsageEvents.LogEvent("Unlock Car-Cumulative");
        UsageEvents.LogEvent(category, "Decal", decal);
        UsageEvents.LogEvent(category, "Source", "Garage");
        UsageEvents.LogEvent(category, "Coins Used-" + earned, costText);
        UsageEvents.LogEvent(category, Z3KHelper.GetChapterStringGA(settings.lastEventForGA), costText);
        UsageEvents.LogEvent("Coins spent levelwise",
            Z3KHelper.GetChapterStringGA(settings.GameType) + ":" + string.Format(inv, "Car {0}-{1}", n, car.Name) + ":" + earned,
            cost);
    }

    /// <summary>Buys a paint job of a car with coins; true when it is (or already was) unlocked.</summary>
    public bool UnlockPaintJob(int carIndex, int paintJob)
    {
        var car = CarAt(carIndex);
        if (car is null || paintJob < 0 || paintJob >= car.paints.Length) return false;
        var paint = car.paints[paintJob];
        if (_unlockedContent.Contains(paint.Thumb)) return true;
        if (Coins < paint.UnlockPrice) return false;

        _unlockedContent.Add(paint.Thumb);
        Coins -= paint.UnlockPrice;
        Save();
        return true;
    }

    /// <summary>Unlocks every map due at this career event; answers ("map", id) for each newly opened one. Does not save.</summary>
    public List<KeyValuePair<string, string>> UnlockItemsForCareerEvent(int eventIndex)
    {
        var result = new List<KeyValuePair<string, string>>();
        foreach (var map in GameSettings.Instance.AllMaps)
        {
            if (_unlockedContent.Contains(map.Id) || eventIndex < map.UnlockEvent) continue;
            _unlockedContent.Add(map.Id);
            result.Add(new KeyValuePair<string, string>("map", map.Id));
        }
        return result;
    }

    // ---- career and quick-race progress ----

    public int GetRewardForCareerEvent(int eventIndex) =>
        eventIndex >= 0 && eventIndex < _careerRewards.Count ? _careerRewards[eventIndex] : 0;

    /// <summary>Records the stars of a career event, keeping the best; a gap is filled with zeros.</summary>
    public void SetRewardForCareerEvent(int eventIndex, int reward)
    {
        if (eventIndex < 0)
        {
            Log.Warning("INVALID REWARD");
            return;
        }
        int count = _careerRewards.Count;
        if (eventIndex < count)
        {
            _careerRewards[eventIndex] = Math.Max(_careerRewards[eventIndex], reward);
        }
        else if (eventIndex == count)
        {
            _careerRewards.Add(reward);
        }
        else
        {
            Log.Warning("INVALID REWARD");
            for (int p = count; p <= eventIndex; p++)
                _careerRewards.Add(p == LastPlayedCareerLevel ? reward : 0);
        }
    }

    private List<int>? StarsOf(Z3KQuickRaceLeague league) => league switch
    {
        Z3KQuickRaceLeague.BeginnerLeague => _qrBLStars,
        Z3KQuickRaceLeague.MediumLeague => _qrMLStars,
        Z3KQuickRaceLeague.ProLeague => _qrPLStars,
        _ => null,
    };

    public int GetStarForQR(Z3KQuickRaceLeague league, int index)
    {
        var stars = StarsOf(league);
        return stars is not null && index >= 0 && index < stars.Count ? stars[index] : 0;
    }

    /// <summary>Keeps the best stars of a quick race; a list shorter than the index grows with zeros. Does not save.</summary>
    public void SetStarForQR(Z3KQuickRaceLeague league, int index, int stars)
    {
        var list = StarsOf(league);
        if (list is null || index < 0) return;
        while (list.Count <= index) list.Add(0);
        list[index] = Math.Max(stars, list[index]);
    }

    /// <summary>Sum of the stars of all career events.</summary>
    public int GetMoney()
    {
        int sum = _careerRewards.Sum();
        Log.Info("Collected stars: " + sum.ToString(CultureInfo.InvariantCulture));
        return sum;
    }

    public void SetToNextCareerLevel() => LastPlayedCareerLevel += 1;

    // ---- units ----

    /// <summary>Speed (m/s) as whole km/h or mph, or the unit text when <paramref name="getvalue"/> is false.</summary>
    public string GetSpeed(float speed, bool getvalue)
    {
        if (!getvalue) return _metricSystem ? "MPH" : "km/h";
        double v = speed * 3.6;
        if (_metricSystem) v *= 0.621371;
        return ((long)v).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Distance (m) as whole feet or metres with the unit, such as "12m".</summary>
    public string GetDistance(float distance) => _metricSystem
        ? ((long)(distance * 3.28084)).ToString(CultureInfo.InvariantCulture) + "ft"
        : ((long)(double)distance).ToString(CultureInfo.InvariantCulture) + "m";

    // ---- controls ----

    /// <summary>
    /// Back to the default controls and sound, then saves. Hand layout, throttle mode and language stay, and so does
    /// a keyboard or game controller scheme (the touch arrows would leave a desktop player without a way to drive).
    /// </summary>
    public void ResetControls()
    {
        PutTouchPlayerOnArrows();
        BrakeOnSteer = 1;
        MetricSystem = true;
        RandomMusic = false;
        ScreenTilt = false;
        SFXVolume = 0.8f;
        MusicVolume = 0.8f;
        VoiceVolume = 0.8f;
        TiltSensitivity = 1f;
        Save();
    }

    /// <summary>
    /// Where the game puts a player on the touch arrows (the reset, the how-to page before a first race): a touch
    /// player goes to the arrows, a keyboard or game controller player keeps their scheme.
    /// </summary>
    public void PutTouchPlayerOnArrows()
    {
        if (InputType is not (InputType.Keyboard or InputType.Controller)) InputType = InputType.TouchAll;
    }

    public bool IsThisAuto(InputType type) => InputType == type && InputAutoType == InputAuto.Auto;

    static PlayerProfile() => StaticState.Register(typeof(PlayerProfile), ResetStatics);

    /// <summary>Back to the state at process start; the engine's reset runs it.</summary>
    private static void ResetStatics() => instance = null;
}
