using System.Globalization;

namespace Ridgerunner.Frontend;

/// <summary>The quick-race selection's rules for a chosen league race, apart from the panel.</summary>
public partial class Z3KQuickRaceSelection
{
    /// <summary>The difficulty a league races at.</summary>
    public static int DifficultyOf(Z3KQuickRaceLeague league) => league switch
    {
        Z3KQuickRaceLeague.MediumLeague => 3,
        Z3KQuickRaceLeague.ProLeague => 6,
        _ => 0,
    };

    /// <summary>
    /// Race <paramref name="n"/> (from 1) of a league is open when n − 1 is at most the stored progress. A damaged
    /// negative progress reads as 0, so the first race is always open.
    /// </summary>
    public static bool IsRaceOpen(Z3KQuickRaceLeague league, int n) => n >= 1 && n - 1 <= Math.Max(0, GetStage(league));

    /// <summary>
    /// Writes the set-up of race <paramref name="n"/> (from 1) of <paramref name="races"/> on <paramref name="map"/>
    /// into the next race's settings; false (nothing changed) for a race number the list does not have.
    /// </summary>
    public static bool SetUpRace(QuickRaceInfo[] races, int n, string map)
    {
        if (n < 1 || n > races.Length || races[n - 1] is null)
        {
            Log.Error("Quick race: the league has no race " + n.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        currentRace = n - 1;
        ApplyRace(races[n - 1]);
        IsLeagueRace = true;
        var s = GameSettings.Instance;
        s.mapPath = map;
        s.GameType = GameType.QUickRace;
        s.lastEvent = GameSettings.LastEvent.QuickRace;
        return true;
    }
}
