/*
 * Lets the player step through map, mode, difficulty, length and opponents, and keeps the choices
 * in the shared GameSettings. Awake builds the lists and picks the first map, then Start shows all
 * rows through RefreshAll. The On...Change methods take a direction; for map, difficulty, mode and
 * length, 0 shows the present choice without a step. Mode leads: changing it runs the length and
 * opponent steps again, since both depend on it. A map step only records the strip's target
 * position, which Update applies on a later frame.
 */
using System.Globalization;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// The free-configuration screen: map (a vertical strip of map pictures), mode, difficulty, length and opponents,
/// each stepped with arrows, written straight into <see cref="GameSettings"/>. A map the player has not opened
/// shows its lock and the badge of the career event that opens it.
/// </summary>
public sealed class QuickRace : Component
{
    /// <summary>
    /// Widgets and holders may be left unset: the code checks each for null before use, so a screen
    /// without some of them still works.
    /// </summary>
    public Image? Lock, LockEventImage;
    public Button? Next, Unlock;
    public Text? TopLabel, BottomLabel, OpponentText, MapName, ModeName, LengthText;
    public RectTransform? MapScrollviewContent;
    /// <summary>
    /// Height of one picture in the map strip. The target offset is this times (index + 1), and
    /// Update adds half a picture: index 0 gives 303 and then 454.5, index 2 gives 909 and then
    /// 1060.5.
    /// </summary>
    public float mapImageHeightOffset = 303f;
    public float mapScrollviewtargetOffset;
    public bool scrolling, quickScroll;
    public int CurrentMapIndex;
    public readonly List<string> MapStrings = new();
    /// <summary>
    /// Only the number of entries matters to OnLengthChange, as the highest lap count of a race;
    /// the text shown comes from Laps. Laps has its own limit of 3, so a longer list needs a change
    /// there too.
    /// </summary>
    public readonly string[] LapStrings = { "1 LAP", "2 LAPS", "3 LAPS" };
    public readonly List<string> OpponentStrings = new();
    /// <summary>
    /// Opponent numbers by position: 0, then 1 to the cap for same cars, then 1 to the cap again
    /// for random cars. With a cap of 3 that is 0 1 2 3 1 2 3, so the kind follows from the
    /// position and not from the number. OpponentStrings must keep the same order and length.
    /// </summary>
    public readonly List<int> OpponentCount = new();
    public GameObject[] DifficultyImages = Array.Empty<GameObject>();
    /// <summary>
    /// Indexed by kind: 0 same cars, 1 random cars, 2 none.
    /// </summary>
    public GameObject[] OpponentImages = Array.Empty<GameObject>();
    public GameObject[] GameModeImages = Array.Empty<GameObject>();
    /// <summary>
    /// Indexed by how length is counted: 0 for a free drive, 1 for a target score, 2 for laps.
    /// </summary>
    public GameObject[] LengthImages = Array.Empty<GameObject>();
    public GameObject? DifficultyHolder, DifficultyIcon, OpponentsHolder, OpponentsIcon, LengthHolder, LengthIcon;
    public GameObject[] LengthButtons = Array.Empty<GameObject>();
    public GameObject[] OpponentButtons = Array.Empty<GameObject>();

    /// <summary>
    /// Keeps the empty-catalogue error to one log line, although each refresh comes by that check
    /// again.
    /// </summary>
    private bool noMapsLogged;

    private static GameSettings Settings => GameSettings.Instance;

    /// <summary>
    /// Prepares what Start relies on: the opponent counts and a start index have to exist before
    /// RefreshAll shows anything. The lock stays hidden until OnChangeMap knows whether the map is
    /// open.
    /// </summary>
    protected override void Awake()
    {
        BuildOpponentCount();
        BuildMapStrings();
        Show(Lock?.GameObject, false);
        scrolling = quickScroll = true;
        CurrentMapIndex = StartMapIndex();
    }

    /// <summary>
    /// The map the screen starts on: the one last chosen, or, when that one is not open (the built-in choice
    /// before any race is a closed map), the first open one, so the screen never opens on a start it cannot make.
    /// </summary>
    private int StartMapIndex()
    {
        var maps = Settings.AllMaps;
        var open = PlayerProfile.Instance.UnlockedContent;
        int i = Array.FindIndex(maps, m => m.Id == Settings.mapPath);
        if (i >= 0 && open.Contains(maps[i].Id)) return i;
        // FindIndex gives -1 when no map is open or there are none at all, and Max turns that into
        // 0. OnChangeMap then shows map 0 as locked, or reports the empty catalogue.
        return Math.Max(0, Array.FindIndex(maps, m => open.Contains(m.Id)));
    }

    protected override void Start() => RefreshAll();

    /// <summary>Every row shown again from the settings (the screen is shown again after a race or a league pick).</summary>
    public void RefreshAll()
    {
        // Comes first because the opponent row reads these strings; rebuilding them here also
        // picks up a changed language.
        BuildOpponentStrings();
        OnChangeMap(0);
        OnDifficultyChange(0);
        OnGameModeChange(0);
        OnLengthChange(0);
        OnOpponentsChange(0);
    }

    /// <summary>
    /// Applies a recorded position once and clears both flags, so later frames return at once until
    /// a new request. The strip's x position is kept.
    /// </summary>
    protected override void Update()
    {
        if (!scrolling) return;
        if (quickScroll && MapScrollviewContent is not null)
            MapScrollviewContent.AnchoredPosition = new Vector2(MapScrollviewContent.AnchoredPosition.X, mapScrollviewtargetOffset + mapImageHeightOffset * 0.5f);
        scrolling = quickScroll = false;
    }

    /// <summary>
    /// Fills the list in the order described at the field. A cap of 0 or less leaves the single
    /// entry 0, so "no opponents" can be chosen whatever the cap is.
    /// </summary>
    private void BuildOpponentCount()
    {
        OpponentCount.Clear();
        OpponentCount.Add(0);
        int max = Math.Max(0, Settings.MaxOpponents);
        for (int k = 0; k < 2; k++)
            for (int i = 1; i <= max; i++) OpponentCount.Add(i);
    }

    /// <summary>The opponent choices in the player's language, one per entry of <see cref="OpponentCount"/>.</summary>
    private void BuildOpponentStrings()
    {
        OpponentStrings.Clear();
        int max = Settings.MaxOpponents;
        for (int i = 0; i < OpponentCount.Count; i++)
        {
            string n = OpponentCount[i].ToString(CultureInfo.InvariantCulture);
            // The kind is chosen by position: with a cap of 3, position 2 reads 2 × SAME CAR,
            // while position 5, whose count is also 2, reads 2 × RANDOM CARS.
            string s = i == 0 ? LocalizedText.Get("qr.opponents.none", "NO OPPONENTS")
                : i <= max ? LocalizedText.Get("qr.opponents.same", "{0} × SAME CAR")
                : LocalizedText.Get("qr.opponents.random", "{0} × RANDOM CARS");
            OpponentStrings.Add(s.Replace("{0}", n));
        }
    }

    private void BuildMapStrings()
    {
        MapStrings.Clear();
        foreach (var m in Settings.AllMaps) MapStrings.Add(m.Name);
    }

    // ---- map ----

    public void OnChangeMap(int dir)
    {
        var maps = Settings.AllMaps;
        if (maps.Length == 0)
        {
            // Without a catalogue there is nothing to race on: say so once, and offer no start.
            if (!noMapsLogged) Log.Error("Quick race: the catalogue has no maps; nothing to choose");
            noMapsLogged = true;
            Show(Next?.GameObject, false);
            Show(Unlock?.GameObject, false);
            return;
        }
        // The remainder of a negative number is negative in C#, hence the second round: with 4
        // maps, stepping back from 0 gives -1, then 3, and stepping on from 3 gives 0.
        int index = ((CurrentMapIndex + dir) % maps.Length + maps.Length) % maps.Length;
        CurrentMapIndex = index;
        mapScrollviewtargetOffset = mapImageHeightOffset * (index + 1);
        scrolling = quickScroll = true;
        var map = maps[index];
        if (TopLabel is not null) TopLabel.Value = map.InfoTop;
        if (BottomLabel is not null) BottomLabel.Value = map.InfoBottom;
        if (MapName is not null) MapName.Value = map.Name.ToUpperInvariant();
        bool open = PlayerProfile.Instance.UnlockedContent.Contains(map.Id);
        Show(Lock?.GameObject, !open);
        Show(Unlock?.GameObject, !open);
        Show(Next?.GameObject, open);
        if (LockEventImage is not null)
        {
            var table = CareerSettings.EnsureInstance().Career;
            int e = map.UnlockEvent;
            // An UnlockEvent outside the career table yields no badge name instead of an index
            // error.
            string badge = e >= 0 && e < table.Length ? table[e]._EventBadge ?? "" : "";
            LockEventImage.Sprite = Pictures.TryGet(badge);
        }
        // Only an open map becomes the choice. While a closed one is on show, the settings keep
        // the last open map, so mapPath and CurrentMapIndex can differ.
        if (open) Settings.mapPath = map.Id;
    }

    public void AnimateMapScrollview(bool quick)
    {
        mapScrollviewtargetOffset = mapImageHeightOffset * (CurrentMapIndex + 1);
        quickScroll = quick;
        scrolling = true;
    }

    // ---- difficulty ----

    public void OnDifficultyChange(int dir)
    {
        var s = Settings;
        // Rounds any stored value down to one of the three steps 0, 3 and 6, so 4 counts as 3.
        // Steps wrap: up from 6 gives 0, down from 0 gives 6. With dir 0 the stored value is left
        // as it is, and only the picture uses the rounding.
        int d = s.difficulty >= 6 ? 6 : s.difficulty >= 3 ? 3 : 0;
        if (dir > 0) d = d >= 6 ? 0 : d + 3;
        else if (dir < 0) d = d <= 0 ? 6 : d - 3;
        if (dir != 0) s.difficulty = d;
        int shown = s.difficulty >= 6 ? 2 : s.difficulty >= 3 ? 1 : 0;
        for (int i = 0; i < DifficultyImages.Length; i++) DifficultyImages[i].SetActive(i == shown);
    }

    // ---- mode ----

    public void OnGameModeChange(int dir)
    {
        var s = Settings;
        var mode = s.GameMode;
        // A mode left undefined (nothing raced yet) starts as a free drive.
        if (mode < GameMode.Freeride || mode > GameMode.ABRace) mode = GameMode.Freeride;
        // Wrapping relies on the enum order: Freeride lowest, ABRace highest and the selectable
        // modes without gaps between. GameModeImages is indexed by the same values.
        if (dir > 0) mode = mode == GameMode.ABRace ? GameMode.Freeride : mode + 1;
        else if (dir < 0) mode = mode == GameMode.Freeride ? GameMode.ABRace : mode - 1;
        // Must be stored before the length and opponent calls below, which read the mode from the
        // settings.
        s.GameMode = mode;
        bool free = mode == GameMode.Freeride;
        Show(DifficultyHolder, !free);
        Show(DifficultyIcon, !free);
        Show(OpponentsHolder, !free);
        Show(OpponentsIcon, !free);
        bool length = !free && mode != GameMode.ABRace;
        Show(LengthHolder, length);
        Show(LengthIcon, length);
        // Knockout has a fixed lap count, so its length is shown without arrows.
        for (int i = 0; i < LengthButtons.Length && i < 2; i++) LengthButtons[i].SetActive(mode != GameMode.Knockout);
        for (int i = 0; i < OpponentButtons.Length && i < 2; i++) OpponentButtons[i].SetActive(true);
        OnLengthChange(0);
        OnOpponentsChange(0);
        for (int i = 0; i < GameModeImages.Length; i++) GameModeImages[i].SetActive(i == (int)mode);
        if (ModeName is not null) ModeName.Value = LocalizedText.Get("mode." + mode.ToString().ToLowerInvariant() + ".name", mode.ToString()).ToUpperInvariant();
    }

    // ---- length ----

    public void OnLengthChange(int dir)
    {
        // Writes the length fields that suit the mode and shows one picture. Knockout is fixed at
        // 3 laps and ABRace at 1; these overwrite the player's lap count, so a later switch to
        // Race starts from them.
        var s = Settings;
        foreach (var o in LengthImages) o.SetActive(false);
        string text;
        switch (s.GameMode)
        {
            case GameMode.Knockout:
                s.checkpointScore = 1;
                s.laps = 3;
                s.raceLength = 0;
                ShowLength(2);
                text = Laps(s.laps);
                break;
            case GameMode.ABRace:
                s.checkpointScore = 1;
                s.laps = 1;
                s.raceLength = 0;
                ShowLength(2);
                text = Laps(s.laps);
                break;
            case GameMode.Race:
            {
                s.checkpointScore = 1;
                int n = LapStrings.Length;
                int laps = s.laps + dir;
                // Wraps within 1 to 3: 3 + 1 becomes 1, and 1 - 1 becomes 3. A stored 0 shown with
                // dir 0 also becomes 3.
                if (laps > n) laps = 1;
                else if (laps < 1) laps = n;
                s.laps = laps;
                s.raceLength = 0;
                ShowLength(2);
                text = Laps(s.laps);
                break;
            }
            case GameMode.Freeride:
                ShowLength(0);
                text = "";
                break;
            default:
            {
                int t = s.targetScore + 5 * dir;
                // The target moves in fives from 5 to 25 and wraps: 25 + 5 = 30 becomes 5, 5 - 5 =
                // 0 becomes 25. An unset 0 shown with dir 0 starts at 25.
                if (t <= 0) t = 25;
                else if (t >= 26) t = 5;
                s.targetScore = t;
                // The race counts its gates and items from the checkpoint count: the target chosen here is that count.
                s.checkpointAmmount = t;
                ShowLength(1);
                text = t.ToString(CultureInfo.InvariantCulture);
                break;
            }
        }
        if (LengthText is not null) LengthText.Value = text;
    }

    private void ShowLength(int i)
    {
        if (i < LengthImages.Length) LengthImages[i].SetActive(true);
    }

    /// <summary>
    /// The clamp applies to the text key alone, as texts exist for 1 to 3 under this scheme; the
    /// fallback keeps the real number.
    /// </summary>
    private static string Laps(int laps) =>
        LocalizedText.Get("qr.laps." + Math.Clamp(laps, 1, 3).ToString(CultureInfo.InvariantCulture), laps + " LAPS");

    // ---- opponents ----

    public void OnOpponentsChange(int dir)
    {
        var s = Settings;
        foreach (var o in OpponentImages) o.SetActive(false);
        // Covers a call that arrives before RefreshAll has built the strings. OpponentCount must
        // be filled by then, which Awake does.
        if (OpponentStrings.Count == 0) BuildOpponentStrings();
        int max = s.MaxOpponents;
        if (s.GameMode == GameMode.Knockout)
        {
            // Four drivers means the player and three opponents. There are just two choices, so
            // either arrow swaps same cars for random ones.
            s.NumberOfDrivers = 4;
            if (s.opponents == OpponentsType.Same)
            {
                s.opponents = OpponentsType.Random;
                // Position of "3 random" in the strings, which is the cap plus 3: 6 for a cap of
                // 3, 8 for a cap of 5. Another cap would need its own number.
                ShowOpponents(1, max == 3 ? 6 : 8);
            }
            else
            {
                s.opponents = OpponentsType.Same;
                ShowOpponents(0, 3);
            }
            return;
        }
        int count = OpponentStrings.Count;
        // Turns the settings back into a list position. NumberOfDrivers includes the player, hence
        // the -1, and random cars lie one cap further on: with a cap of 3, three drivers and
        // random cars give 2 + 3 = 5. One step on is 6, and the next wraps to 0, no opponents.
        int i = s.NumberOfDrivers - 1 + (s.opponents == OpponentsType.Random ? max : 0);
        i += dir;
        if (i >= count) i = 0;
        else if (i < 0) i = count - 1;
        s.opponents = i == 0 ? OpponentsType.None : i > max ? OpponentsType.Random : OpponentsType.Same;
        s.NumberOfDrivers = OpponentCount[i] + 1;
        Log.Info("drivers: " + s.NumberOfDrivers.ToString(CultureInfo.InvariantCulture) + " " + s.opponents);
        // The picture follows the kind (same cars, random cars, none) on a machine with either opponent cap.
        ShowOpponents(s.opponents switch { OpponentsType.Same => 0, OpponentsType.Random => 1, _ => 2 }, i);
        // Comes last on purpose: the row has just stored its own number, and a free drive is
        // always run alone.
        if (s.GameMode == GameMode.Freeride) s.NumberOfDrivers = 1;
    }

    /// <summary>
    /// Turns on one picture, which the caller must have cleared beforehand. A text position outside
    /// the list leaves the old text standing.
    /// </summary>
    private void ShowOpponents(int image, int text)
    {
        if (image < OpponentImages.Length) OpponentImages[image].SetActive(true);
        if (OpponentText is not null && text >= 0 && text < OpponentStrings.Count) OpponentText.Value = OpponentStrings[text];
    }

    // ---- buttons ----

    public void OnGameModeFreeRide()
    {
        BuildMapStrings();
        CurrentMapIndex = StartMapIndex();
        OnSelect();
        Settings.GameMode = GameMode.Freeride;
    }

    /// <summary>The race is a quick race, and the menu reopens this screen after it.</summary>
    public void OnSelect()
    {
        Settings.GameType = GameType.QUickRace;
        Settings.lastEvent = GameSettings.LastEvent.QuickRace;
    }

    /// <summary>
    /// The choices already went into GameSettings at each step, so leaving only has the profile to
    /// save.
    /// </summary>
    public void OnBack() => PlayerProfile.Instance.Save();

    public void OnInfo() { }

    private static void Show(GameObject? o, bool on) => o?.SetActive(on);
}
