namespace Ridgerunner.Core;

/// <summary>
/// The career: the ordered event table, the scene name of each career map and the speed-limit range
/// of the computer drivers. The newest component registers itself as <see cref="Instance"/> and keeps
/// its object across scene loads, so the race still reads the table after the menu scene is gone.
/// </summary>
public class CareerSettings : Component
{
    public enum eMaps { Hawaii = 0, Greenfields = 1, SandDunes = 2, RedRock = 3 }

    public enum eCareerUnlockType { CAR = 0, MAP = 1, GAMEMODE = 2 }

    public struct sRewardedCoins
    {
        public int first;
        public int second;
        public int third;

        public sRewardedCoins(int first, int second, int third)
        {
            this.first = first;
            this.second = second;
            this.third = third;
        }
    }

    /// <summary>One career event. The name and description hold string ids of the localization tables.</summary>
    public class sCareerEvent
    {
        public string? _EventName;
        public string? _EventDesc;
        /// <summary>Coin entry fee.</summary>
        public int EventPrize = 1000;
        /// <summary>Coins to unlock the event early.</summary>
        public int UnlockPrize = 1000;
        public string? _EventBadge;
        public GameMode _GameMode = GameMode.Undefined;
        public eMaps _Map = eMaps.Hawaii;
        public int _Difficulty;
        public OpponentPlayer[]? _Opponents;
        public int _CheckPointAmmount;
        public int _Laps;
        public int _TrackNumber;
        /// <summary>Coins by place as the career screen shows them.</summary>
        public sRewardedCoins Rewards = new(10000, 5000, 2500);
        public string[]? _Unlocks;
        public float catchupFactor = 12f;

        /// <summary>The event title in the loaded language.</summary>
        public string DisplayName => string.IsNullOrEmpty(_EventName) ? "" : Locale.Get(_EventName);

        /// <summary>The event description in the loaded language.</summary>
        public string DisplayDesc => string.IsNullOrEmpty(_EventDesc) ? "" : Locale.Get(_EventDesc);
    }

    private static CareerSettings? instance;

    /// <summary>The career table in use; the last one created wins.</summary>
    public static CareerSettings? Instance => instance;

    public float min_speed_limit = 0.75f;
    public float max_speed_limit = 0.9f;
    public sCareerEvent[] Career = Array.Empty<sCareerEvent>();
    public Dictionary<eMaps, string> dMaps = new();

    protected override void Awake()
    {
        var previous = instance;
        instance = this;
        dMaps = new Dictionary<eMaps, string>
        {
            [eMaps.Greenfields] = "GreenFields",
            [eMaps.Hawaii] = "Hawaii",
            [eMaps.RedRock] = "RedRock3",
            [eMaps.SandDunes] = "SandDunes",
        };

        if (Transform.Parent is null)
        {
            DontDestroyOnLoad(GameObject);
            // A table made by a newer scene takes over; the kept older one would only linger.
            if (previous != null && previous.GameObject != GameObject) Destroy(previous.GameObject);
        }
    }

    /// <summary>Scene name of the map of event careerId, or the empty text for a bad id or map.</summary>
    public string GetMap(int careerId)
    {
        if (careerId < 0 || careerId >= Career.Length)
        {
            Log.Error("Career: Invalid CareerId: " + careerId);
            return "";
        }
        var map = Career[careerId]._Map;
        if (!dMaps.TryGetValue(map, out var scene))
        {
            Log.Error("Career: Invalid Map: " + map);
            return "";
        }
        return scene;
    }

    /// <summary>Makes a career object holding the shipped event table, as a scene of the game does.</summary>
    public static CareerSettings Create() => CareerEventTable.Build(CareerEventTable.ResourceName);

    /// <summary>The live career table, made from the shipped table when none is alive.</summary>
    public static CareerSettings EnsureInstance() => instance != null ? instance! : Create();

    static CareerSettings() => StaticState.Register(typeof(CareerSettings), ResetStatics);

    /// <summary>Back to the state at process start; the engine's reset runs it.</summary>
    private static void ResetStatics() => instance = null;
}
