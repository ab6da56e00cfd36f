using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// The quick-race panel: a league page (three leagues), then the league's grid of races; a chosen race is set up
/// and the garage opens. The same component sits, under an object named "freedrive…", on a free-drive panel whose
/// map buttons start a free drive.
/// </summary>
public partial class Z3KQuickRaceSelection : Component
{
    public QuickRaceInfo[] BeginnerLeagueRaces = QuickRaceLeagues.Of(Z3KQuickRaceLeague.BeginnerLeague);
    public QuickRaceInfo[] MediumLeagueRaces = QuickRaceLeagues.Of(Z3KQuickRaceLeague.MediumLeague);
    public QuickRaceInfo[] ProLeagueRaces = QuickRaceLeagues.Of(Z3KQuickRaceLeague.ProLeague);

    public GameObject? leagueSelection, raceSelection;
    public GameObject? BLRaces, MLRaces, PLRaces;
    public Button? mediumLeagueButton, proLeagueButton;
    public MenuLogic? m;
    /// <summary>The panel shown once a race is chosen (the garage).</summary>
    public GameObject? g;

    private bool IsFreeDrive => GameObject.Name.ToLowerInvariant().Contains("freedrive");

    protected override void Awake()
    {
        if (IsFreeDrive) return;
        Show(BLRaces, false);
        Show(MLRaces, false);
        Show(PLRaces, false);
        // Hidden until the menu shows the panel.
        GameObject.SetActive(false);
    }

    protected override void Start()
    {
        BeginnerLeagueRaces_ST = BeginnerLeagueRaces;
        MediumLeagueRaces_ST = MediumLeagueRaces;
        ProLeagueRaces_ST = ProLeagueRaces;
    }

    protected override void OnEnable()
    {
        if (IsFreeDrive) return;
        // The panel answers the back key itself (grid → league page → menu): the menu's own Escape is off meanwhile.
        Z3KDR.ignoreEscape = true;
        ShowLeagueSelection();
        foreach (var b in new[] { mediumLeagueButton, proLeagueButton })
        {
            if (b is null) continue;
            b.Interactable = true;
            b.Transform.Find("Locked")?.GameObject.SetActive(false);
        }
    }

    protected override void OnDisable()
    {
        if (IsFreeDrive) return;
        Z3KDR.ignoreEscape = false;
    }

    public void SelectBL() => Select(Z3KQuickRaceLeague.BeginnerLeague);
    public void SelectML() => Select(Z3KQuickRaceLeague.MediumLeague);
    public void SelectPL() => Select(Z3KQuickRaceLeague.ProLeague);

    private void Select(Z3KQuickRaceLeague league)
    {
        LeagueSelected = league;
        ShowRaceSelection();
    }

    public void ShowLeagueSelection()
    {
        Show(leagueSelection, true);
        Show(raceSelection, false);
    }

    public void ShowRaceInfo() { }

    /// <summary>The grid of the selected league, at the league's difficulty; a value naming no league shows no grid.</summary>
    public void ShowRaceSelection()
    {
        Show(leagueSelection, false);
        Show(BLRaces, false);
        Show(MLRaces, false);
        Show(PLRaces, false);
        var grid = GridOf(LeagueSelected);
        if (grid is not null)
        {
            GameSettings.Instance.difficulty = DifficultyOf(LeagueSelected);
            grid.SetActive(true);
        }
        Show(raceSelection, true);
    }

    private GameObject? GridOf(Z3KQuickRaceLeague league) => league switch
    {
        Z3KQuickRaceLeague.BeginnerLeague => BLRaces,
        Z3KQuickRaceLeague.MediumLeague => MLRaces,
        Z3KQuickRaceLeague.ProLeague => PLRaces,
        _ => null,
    };

    /// <summary>This panel's list of a league's races.</summary>
    public QuickRaceInfo[] ListOf(Z3KQuickRaceLeague league) => league switch
    {
        Z3KQuickRaceLeague.BeginnerLeague => BeginnerLeagueRaces,
        Z3KQuickRaceLeague.MediumLeague => MediumLeagueRaces,
        Z3KQuickRaceLeague.ProLeague => ProLeagueRaces,
        _ => Array.Empty<QuickRaceInfo>(),
    };

    /// <summary>Back one step: from a grid to the league page, from the league page out of the panel.</summary>
    public void OnBack()
    {
        if (raceSelection is not null && raceSelection.ActiveSelf) ShowLeagueSelection();
        else (m ?? MenuLogic.instance)?.OnBackMenu();
    }

    /// <summary>A grid button chose race <paramref name="raceNumInt"/> (from 1) on <paramref name="map"/>: set it up and open the garage.</summary>
    public void OnSelectScene(string map, int raceNumInt)
    {
        if (!SetUpRace(ListOf(LeagueSelected), raceNumInt, map)) return;
        var menu = m ?? MenuLogic.instance;
        menu?.OnShowMenu(g ?? menu.GarageMenu);
    }

    /// <summary>A free-drive map button: free drive alone on <paramref name="map"/>.</summary>
    public void OnGameModeFreeRide(string map)
    {
        var s = GameSettings.Instance;
        s.mapPath = map;
        OnSelect();
        s.NumberOfDrivers = 1;
        s.GameMode = GameMode.Freeride;
    }

    public void OnSelect()
    {
        var s = GameSettings.Instance;
        s.GameType = GameType.QUickRace;
        s.lastEvent = GameSettings.LastEvent.QuickRace;
    }

    private static void Show(GameObject? o, bool on) => o?.SetActive(on);
}
