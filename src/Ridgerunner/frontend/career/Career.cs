using System.Globalization;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// The career event browser: one event of the career table at a time, paged with the arrows (wrapping at both
/// ends), with its map picture, mode, difficulty and length icons, rewards, entry fee, best result and lock.
/// Next pays the entry fee and opens the garage with the event set up; Unlock buys the next locked event.
/// </summary>
public class Career : Component
{
    public int currentCareer;
    /// <summary>The entry fee paid for the event shown and not yet raced (held by <see cref="CareerFee"/>).</summary>
    public int backPrize;

    public Image[] GameModeIcon = Array.Empty<Image>();
    public Image[] DifficultyIcon = Array.Empty<Image>();
    public Image[] LengthIcon = Array.Empty<Image>();
    public Image[] RewardStars = Array.Empty<Image>();
    public Text? EventPrize, RewardFirstPrize, RewardSecondPrize, RewardThirdPrize, Position, TopLabel, BottomLabel, OpponentText;
    /// <summary>The event's number line and the price on the Unlock button.</summary>
    public Text? EventNumber, UnlockPrice;
    public Image? Badge, RewardPlate;
    public GameObject? Lock;
    public GameObject? NextButton, UnlockButton;
    public RectTransform? MapScrollviewContent;

    /// <summary>Map scene name to its picture in the map strip; "Autumn" (0) is also the picture of a map the strip lacks.</summary>
    public Dictionary<string, int> Images = new()
    {
        ["Autumn"] = 0, ["GreenFields"] = 1, ["Hawaii"] = 2, ["RedRock3"] = 3, ["SandDunes"] = 4,
    };
    public int CurrentMapIndex;
    public float mapImageHeightOffset = 303f;
    public float mapScrollviewtargetOffset;
    public bool scrolling, quickScroll;

    /// <summary>Plate colour behind the stars, indexed 3 − stars.</summary>
    public Color[] rewardPlateColor =
    {
        new(1f, 0.89411765f, 0f, 1f),
        new(0.8039216f, 0.8039216f, 0.8039216f, 1f),
        new(0.9019608f, 0.61960787f, 0.18431373f, 1f),
        new(0f, 0f, 0f, 1f),
    };

    /// <summary>Runs after the event shown or its lock changed (the screen refreshes its race grid).</summary>
    public Action? Changed;

    private static PlayerProfile Profile => PlayerProfile.Instance;
    private static CareerSettings Table => CareerSettings.EnsureInstance();
    private static int EventCount => Table.Career.Length;

    /// <summary>
    /// The stored career stage kept inside the table: a damaged negative value would lock the first event and a
    /// huge one would open events that do not exist.
    /// </summary>
    public static int StageUnlocked => Math.Clamp(Profile.CareerStageUnlocked, 0, Math.Max(0, EventCount));

    protected override void Awake()
    {
        if (OpponentText is not null) OpponentText.Value = OpponentsLine(0);
        CurrentMapIndex = 0;
        AnimateMapScrollview(true);
    }

    private bool started;

    protected override void Start()
    {
        started = true;
        currentCareer = Math.Clamp(Profile.LastPlayedCareerLevel, 0, Math.Max(0, EventCount - 1));
        OnCareerEventChange(0);
    }

    protected override void OnEnable()
    {
        // Back on the career screen: a fee held for the garage is given back (and saved at once).
        if (CareerFee.Refund() > 0 || backPrize > 0) backPrize = 0;
        // Shown again (after the garage, a race or the options): the texts follow the language and the progress.
        if (started) OnCareerEventChange(0);
    }

    protected override void Update()
    {
        if (scrolling && quickScroll && MapScrollviewContent is not null)
        {
            var p = MapScrollviewContent.AnchoredPosition;
            MapScrollviewContent.AnchoredPosition = new Vector2(p.X, mapScrollviewtargetOffset + mapImageHeightOffset * 0.5f);
        }
        scrolling = false;
        quickScroll = false;
    }

    public void AnimateMapScrollview(bool quick)
    {
        mapScrollviewtargetOffset = CurrentMapIndex * mapImageHeightOffset;
        scrolling = true;
        quickScroll = quick;
        // Shown at once, not a frame late, so a freshly built screen never shows the previous map.
        if (quick) Update();
    }

    public static bool IsLocked(int index) => StageUnlocked < index;

    /// <summary>The next event to buy: the first locked one.</summary>
    public static bool CanBuy(int index) => IsLocked(index) && StageUnlocked + 1 >= index;

    /// <summary>Moves the browser by <paramref name="dir"/> events (0 shows the current one again), wrapping at both ends.</summary>
    public void OnCareerEventChange(int dir)
    {
        int count = EventCount;
        if (count == 0) return;
        currentCareer += dir;
        if (currentCareer < 0) currentCareer = count - 1;
        else if (currentCareer >= count) currentCareer = 0;
        ShowEvent();
    }

    /// <summary>Shows event <paramref name="index"/> (from 0), as the arrows would.</summary>
    public void ShowEvent(int index)
    {
        if (EventCount == 0) return;
        currentCareer = Math.Clamp(index, 0, EventCount - 1);
        ShowEvent();
    }

    private void ShowEvent()
    {
        bool locked = IsLocked(currentCareer);
        UnlockButton?.SetActive(CanBuy(currentCareer));
        NextButton?.SetActive(!locked);
        Lock?.SetActive(locked);
        if (!locked) Profile.LastPlayedCareerLevel = currentCareer;

        var e = Table.Career[currentCareer];
        // A free event says so: left alone, the label would keep the fee of the event shown before.
        if (EventPrize is not null)
            EventPrize.Value = e.EventPrize > 0 ? Money(e.EventPrize) : LocalizedText.Get("career.free", "FREE");
        if (RewardFirstPrize is not null) RewardFirstPrize.Value = Money(e.Rewards.first);
        if (RewardSecondPrize is not null) RewardSecondPrize.Value = Money(e.Rewards.second);
        if (RewardThirdPrize is not null) RewardThirdPrize.Value = Money(e.Rewards.third);
        if (TopLabel is not null) TopLabel.Value = e.DisplayName;
        if (BottomLabel is not null) BottomLabel.Value = e.DisplayDesc;
        if (EventNumber is not null)
            EventNumber.Value = LocalizedText.Get("career.event", "EVENT {0}").Replace("{0}", (currentCareer + 1).ToString(CultureInfo.InvariantCulture));
        if (UnlockPrice is not null) UnlockPrice.Value = Money(e.UnlockPrize);
        if (OpponentText is not null) OpponentText.Value = OpponentsLine(e._Opponents?.Length ?? 0);

        WriteSetup(currentCareer);
        var mode = e._GameMode;
        for (int i = 0; i < GameModeIcon.Length; i++) GameModeIcon[i].GameObject.SetActive(i == (int)mode);
        for (int i = 0; i < DifficultyIcon.Length; i++) DifficultyIcon[i].GameObject.SetActive(i == e._Difficulty);
        bool laps = HasLaps(mode);
        if (LengthIcon.Length > 2) LengthIcon[2].GameObject.SetActive(laps);
        if (LengthIcon.Length > 1) LengthIcon[1].GameObject.SetActive(mode is GameMode.Collector or GameMode.Jam);

        string map = GameSettings.Instance.mapPath;
        if (!Images.TryGetValue(map ?? "", out CurrentMapIndex))
        {
            Log.Warning("Career: event " + (currentCareer + 1).ToString(CultureInfo.InvariantCulture) + " names no map picture ('" + map + "'); the default picture is shown");
            CurrentMapIndex = 0;
        }
        AnimateMapScrollview(true);

        int stars = Math.Clamp(Profile.GetRewardForCareerEvent(currentCareer), 0, 3);
        for (int i = 0; i < RewardStars.Length; i++) RewardStars[i].GameObject.SetActive(i < stars);
        if (RewardPlate is not null)
        {
            RewardPlate.GameObject.SetActive(stars > 0);
            RewardPlate.Color = rewardPlateColor[3 - stars];
        }
        if (Position is not null) Position.Value = (4 - stars).ToString(CultureInfo.InvariantCulture);
        if (Badge is not null) Badge.Sprite = Pictures.TryGet(e._EventBadge) ?? Pictures.TryGet(GamePictures.BadgePrefix + "race");
        Changed?.Invoke();
    }

    public static bool HasLaps(GameMode mode) => mode is GameMode.Race or GameMode.Knockout or GameMode.ABRace;

    /// <summary>Writes career event <paramref name="index"/> as the next race.</summary>
    public static void WriteSetup(int index)
    {
        var table = Table;
        if (index < 0 || index >= table.Career.Length) return;
        var e = table.Career[index];
        var s = GameSettings.Instance;
        s.GameMode = e._GameMode;
        s.currentCareerEvent = index;
        s.difficulty = e._Difficulty * 3;
        s.opponents = OpponentsType.Random;
        s.NumberOfDrivers = (e._Opponents?.Length ?? 0) + 1;
        if (HasLaps(e._GameMode)) s.laps = e._Laps;
        else s.checkpointAmmount = e._CheckPointAmmount;
        s.mapPath = table.GetMap(index);
        s.raceTrack = e._TrackNumber;
    }

    /// <summary>Next: pays the entry fee of the event shown and opens the garage; with too few coins nothing happens.</summary>
    public void OnNext(MenuLogic? menu)
    {
        if (EventCount == 0 || IsLocked(currentCareer)) return;
        var s = GameSettings.Instance;
        s.GameType = GameType.Career;
        s.lastEvent = GameSettings.LastEvent.Career;
        s.lastEventForGA = GameSettings.LastEvent.Career;
        // The race grid may have set up another event since this one was shown: the fee paid is for this one.
        WriteSetup(currentCareer);
        int fee = Table.Career[currentCareer].EventPrize;
        if (!CareerFee.Charge(fee)) return;
        if (fee > 0) backPrize += fee;
        menu?.OnShowMenu(menu.GarageMenu);
    }

    /// <summary>Buys the first locked event when the player has the coins; otherwise nothing happens.</summary>
    public void UnlockWithMoney()
    {
        if (EventCount == 0 || currentCareer != StageUnlocked + 1) return;
        int price = Table.Career[currentCareer].UnlockPrize;
        if (Profile.Coins < price) return;
        Profile.Coins -= price;
        Profile.CareerStageUnlocked = currentCareer;
        Profile.Save();
        OnCareerEventChange(0);
    }

    public void OnUnlock() { }

    public void OnBack()
    {
        Profile.Save();
        Profile.LastPlayedCareerLevel = currentCareer;
    }

    public static string Money(int coins) => "$" + coins.ToString(CultureInfo.InvariantCulture);

    public static string OpponentsLine(int count) =>
        LocalizedText.Get("opponents.formats", "OPPONENTS: {0}").Replace("{0}", count.ToString(CultureInfo.InvariantCulture));
}
