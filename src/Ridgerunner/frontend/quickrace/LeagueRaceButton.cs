using System.Globalization;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// One numbered race of a league grid: locked until the league's progress reaches it, otherwise its map (by the
/// race number), its best stars and place; pressing it sets the race up through the scene's quick-race panel.
/// </summary>
public sealed class LeagueRaceButton : Component
{
    /// <summary>Race number, from 1.</summary>
    public int raceNumInt;
    public Z3KQuickRaceLeague league;
    /// <summary>Map scene of the race, set by <see cref="Refresh"/>.</summary>
    public string map = "";
    public Button? button;
    public Text? raceNum, raceRank;
    public GameObject[] stars = Array.Empty<GameObject>();
    public GameObject? starsHolder, blackstrip, lockBg, lockicon;
    public Color lockedNumColor = UiStyle.Disabled;

    public bool IsLocked { get; private set; }

    // Progress and stars change only between visits of the panel (a race is run in between), so the button looks
    // again every time its grid is shown.
    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        int n = raceNumInt;
        Show(starsHolder, false);
        Show(blackstrip, false);
        if (raceRank is not null) raceRank.GameObject.SetActive(false);
        if (!Z3KQuickRaceSelection.IsRaceOpen(league, n))
        {
            IsLocked = true;
            Lock(true);
            if (raceNum is not null) raceNum.Color = lockedNumColor;
            if (button is not null) button.Interactable = false;
            return;
        }
        IsLocked = false;
        map = Z3KQuickRaceSelection.MapOfRace(n);
        Lock(false);
        if (raceNum is not null) raceNum.Color = Color.White;
        if (button is not null) button.Interactable = true;
        int s = PlayerProfile.Instance.GetStarForQR(league, n - 1);
        if (s < 1) return;
        s = Math.Min(s, 3);
        for (int i = 0; i < stars.Length; i++) stars[i].SetActive(i < s);
        Show(starsHolder, true);
        Show(blackstrip, true);
        if (raceRank is null) return;
        raceRank.GameObject.SetActive(true);
        string place = (4 - s).ToString(CultureInfo.InvariantCulture);
        raceRank.Value = place + Locale.Get("format." + place) + " place";
    }

    public void Lock(bool flag)
    {
        Show(lockBg, flag);
        Show(lockicon, flag);
    }

    /// <summary>Sets the race up and opens the garage, unless the offline plays are used up (the player is told).</summary>
    public void StartRace()
    {
        if (IsLocked) return;
        GameLogic.startSource = "Level Select";
        var selection = FindObjectOfType<Z3KQuickRaceSelection>();
        var s = GameSettings.Instance;
        s.lastEvent = GameSettings.LastEvent.QuickRace;
        s.lastEventForGA = GameSettings.LastEvent.QuickRace;
        if (selection is null) return;
        string key = "qr-" + Z3KQuickRaceSelection.LeagueName(Z3KQuickRaceSelection.LeagueSelected) + "-"
            + (raceNumInt - 1).ToString(CultureInfo.InvariantCulture);
        if (Z3KHelper.HasExhaustedGracePlays(key)) return;
        selection.OnSelectScene(map, raceNumInt);
    }

    private static void Show(GameObject? o, bool on) => o?.SetActive(on);
}
