using System.Globalization;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// One numbered button of a race grid, in the career or in a quick-race league: locked until the player's
/// progress reaches it, otherwise showing its best result (stars and place); a click sets its race up and opens
/// the garage. The number is read from the button's own label.
/// </summary>
public class CareerRaceButton : Component
{
    public int raceNumInt;
    public GameType raceType = GameType.Career;
    public Z3KQuickRaceLeague league;
    public string map = "";
    public Text? raceNum, raceRank;
    public GameObject[] stars = Array.Empty<GameObject>();
    public GameObject? blackstrip, lockBg, lockicon;
    public Color lockedNumColor = new(0.55f, 0.6f, 0.68f, 1f);
    public Selectable? button;

    /// <summary>
    /// The scene's quick-race selection, given the grid button's map and race number (from 1), or null when the
    /// scene has none. The quick-race screen points this at its own selection while it lives.
    /// </summary>
    public static Func<Action<string, int>?> QuickRaceSelection = () => null;

    static CareerRaceButton() => StaticState.Register(typeof(CareerRaceButton), () => QuickRaceSelection = () => null);

    private static PlayerProfile Profile => PlayerProfile.Instance;

    /// <summary>Whether the label held a race number; a button without one stays locked.</summary>
    public bool HasNumber => raceNumInt >= 1;

    protected override void Awake()
    {
        button ??= GameObject.GetComponent<Selectable>();
        string label = raceNum?.Value?.Trim() ?? "";
        if (int.TryParse(label, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1) raceNumInt = n;
        else
        {
            raceNumInt = 0;
            Log.Warning("Race button " + GameObject.Name + ": '" + label + "' is no race number; the button stays locked");
        }
    }

    protected override void Start() => Refresh();

    /// <summary>Shows the lock icon (and drops the lock background) when true, hides the icon when false.</summary>
    public void Lock(bool flag)
    {
        if (flag) lockBg?.SetActive(false);
        lockicon?.SetActive(flag);
    }

    /// <summary>Whether race <paramref name="n"/> (from 1) of the career grid is open at the stored stage.</summary>
    public static bool IsCareerRaceOpen(int n) =>
        n >= 1 && n <= CareerSettings.EnsureInstance().Career.Length && (n == 1 || n <= Career.StageUnlocked + 1);

    /// <summary>Puts the button in step with the stored progress (it can run again after an unlock).</summary>
    public void Refresh()
    {
        int n = raceNumInt;
        int s;
        HideResult();
        if (raceType == GameType.Career)
        {
            if (!IsCareerRaceOpen(n))
            {
                lockBg?.SetActive(true);
                lockicon?.SetActive(true);
                SetOpen(false);
                return;
            }
            var mapOf = CareerSettings.EnsureInstance().Career[n - 1]._Map;
            Lock(!Enum.IsDefined(mapOf));
            SetOpen(true);
            s = Profile.GetRewardForCareerEvent(n - 1);
        }
        else
        {
            int progress = league is Z3KQuickRaceLeague.BeginnerLeague or Z3KQuickRaceLeague.MediumLeague or Z3KQuickRaceLeague.ProLeague
                ? Math.Max(0, Z3KQuickRaceSelection.GetStage(league)) : -1;
            if (!HasNumber || progress < 0 || n - 1 > progress)
            {
                Lock(true);
                SetOpen(false);
                return;
            }
            map = Z3KQuickRaceSelection.MapOfRace(n);
            Lock(false);
            SetOpen(true);
            s = Profile.GetStarForQR(league, n - 1);
        }
        ShowResult(Math.Clamp(s, 0, 3));
    }

    private void SetOpen(bool open)
    {
        if (raceNum is not null) raceNum.Color = open ? Color.White : lockedNumColor;
        if (button is not null) button.Interactable = open;
    }

    private void HideResult()
    {
        foreach (var star in stars) star.SetActive(false);
        StarsHolder?.SetActive(false);
        blackstrip?.SetActive(false);
        raceRank?.GameObject.SetActive(false);
    }

    private GameObject? StarsHolder => stars.Length > 0 ? stars[0].Transform.Parent?.GameObject : null;

    private void ShowResult(int s)
    {
        if (s < 1) return;
        for (int i = 0; i < stars.Length; i++) stars[i].SetActive(i < s);
        StarsHolder?.SetActive(true);
        blackstrip?.SetActive(true);
        if (raceRank is null) return;
        raceRank.GameObject.SetActive(true);
        raceRank.Value = PlaceText(4 - s);
    }

    /// <summary>"1st place" in the player's language: the place, its ordinal ending and the word for place.</summary>
    public static string PlaceText(int place)
    {
        string p = place.ToString(CultureInfo.InvariantCulture);
        return p + Locale.Get("format." + p) + " " + LocalizedText.Get("career.place", "place");
    }

    /// <summary>A click: sets the race up and opens the garage (a career race from the grid pays no entry fee).</summary>
    public void StartRace()
    {
        int n = raceNumInt;
        var s = GameSettings.Instance;
        if (raceType == GameType.QUickRace)
        {
            GameLogic.startSource = "Level Select";
            var selection = QuickRaceSelection();
            s.lastEvent = GameSettings.LastEvent.QuickRace;
            s.lastEventForGA = GameSettings.LastEvent.QuickRace;
            if (selection is not null && !Z3KHelper.HasExhaustedGracePlays(
                    "qr-" + Z3KQuickRaceSelection.LeagueName(Z3KQuickRaceSelection.LeagueSelected) + "-" + (n - 1).ToString(CultureInfo.InvariantCulture)))
                selection(map, n);
            return;
        }
        if (!IsCareerRaceOpen(n)) return;
        if (Z3KHelper.HasExhaustedGracePlays("career-" + (n - 1).ToString(CultureInfo.InvariantCulture))) return;
        if (n == 1) Z3KAnalyticsHelper.LogEvent("FTUE", "Career Level 1 Tap");
        s.GameType = GameType.Career;
        s.lastEvent = GameSettings.LastEvent.Career;
        s.lastEventForGA = GameSettings.LastEvent.Career;
        Profile.LastPlayedCareerLevel = n - 1;
        Career.WriteSetup(n - 1);
        var menu = MenuLogic.instance;
        menu?.OnShowMenu(menu.GarageMenu);
        GameLogic.startSource = "Level Select";
    }
}
