using Ridgerunner.Engine.Storage;
using System.Globalization;

namespace Ridgerunner.Frontend;

/// <summary>
/// What a race scene needs of the quick-race leagues: the stored progress of each league (the highest open race,
/// from 0), the league lists as the quick-race panel last copied them, and the set-up of the league's next race.
/// </summary>
public partial class Z3KQuickRaceSelection
{
    /// <summary>
    /// The league lists kept for the race scene. They start as the built-in lists, so the next race of a league
    /// can be set up in a process that never showed the quick-race panel (a race started from the developer
    /// menus); the panel copies its own lists over them when it runs.
    /// </summary>
    public static QuickRaceInfo[] BeginnerLeagueRaces_ST = QuickRaceLeagues.Of(Z3KQuickRaceLeague.BeginnerLeague);
    public static QuickRaceInfo[] MediumLeagueRaces_ST = QuickRaceLeagues.Of(Z3KQuickRaceLeague.MediumLeague);
    public static QuickRaceInfo[] ProLeagueRaces_ST = QuickRaceLeagues.Of(Z3KQuickRaceLeague.ProLeague);

    static Z3KQuickRaceSelection() => StaticState.Register(typeof(Z3KQuickRaceSelection), ResetProgressStatics);

    private static void ResetProgressStatics()
    {
        BeginnerLeagueRaces_ST = QuickRaceLeagues.Of(Z3KQuickRaceLeague.BeginnerLeague);
        MediumLeagueRaces_ST = QuickRaceLeagues.Of(Z3KQuickRaceLeague.MediumLeague);
        ProLeagueRaces_ST = QuickRaceLeagues.Of(Z3KQuickRaceLeague.ProLeague);
    }

    // Writing a stage stores it without flushing: the profile save that follows every progress update flushes it.
    // A damaged negative value reads as 0, so the first race of a league can never be locked for good.

    /// <summary>Index (from 0) of the highest open race of the beginner league.</summary>
    public static int BLStageUnlocked
    {
        get => Math.Max(0, Prefs.GetInt("Z3K_BLProgress", 0));
        set => Prefs.SetInt("Z3K_BLProgress", value);
    }

    /// <summary>Index (from 0) of the highest open race of the medium league.</summary>
    public static int MLStageUnlocked
    {
        get => Math.Max(0, Prefs.GetInt("Z3K_MLProgress", 0));
        set => Prefs.SetInt("Z3K_MLProgress", value);
    }

    /// <summary>Index (from 0) of the highest open race of the pro league.</summary>
    public static int PLStageUnlocked
    {
        get => Math.Max(0, Prefs.GetInt("Z3K_PLProgress", 0));
        set => Prefs.SetInt("Z3K_PLProgress", value);
    }

    /// <summary>Whether any league has progress past its first race (quick race then stays open whatever the career).</summary>
    public static bool HasProgress() => BLStageUnlocked > 0 || MLStageUnlocked > 0 || PLStageUnlocked > 0;

    public static int GetStage(Z3KQuickRaceLeague league) => league switch
    {
        Z3KQuickRaceLeague.BeginnerLeague => BLStageUnlocked,
        Z3KQuickRaceLeague.MediumLeague => MLStageUnlocked,
        Z3KQuickRaceLeague.ProLeague => PLStageUnlocked,
        _ => 0,
    };

    public static void SetStage(Z3KQuickRaceLeague league, int stage)
    {
        switch (league)
        {
            case Z3KQuickRaceLeague.BeginnerLeague: BLStageUnlocked = stage; break;
            case Z3KQuickRaceLeague.MediumLeague: MLStageUnlocked = stage; break;
            case Z3KQuickRaceLeague.ProLeague: PLStageUnlocked = stage; break;
        }
    }

    /// <summary>The kept list of <paramref name="league"/>'s races (empty for a value that names no league).</summary>
    public static QuickRaceInfo[] RacesOf(Z3KQuickRaceLeague league) => league switch
    {
        Z3KQuickRaceLeague.BeginnerLeague => BeginnerLeagueRaces_ST,
        Z3KQuickRaceLeague.MediumLeague => MediumLeagueRaces_ST,
        Z3KQuickRaceLeague.ProLeague => ProLeagueRaces_ST,
        _ => Array.Empty<QuickRaceInfo>(),
    };

    /// <summary>The league's first-place reward table, whose length is the league's number of races in the profile.</summary>
    public static int[] FirstPlaceRewards(Z3KQuickRaceLeague league) => league switch
    {
        Z3KQuickRaceLeague.BeginnerLeague => Z3KDynamicConstants.QRBLRewardCoins1stPlace,
        Z3KQuickRaceLeague.MediumLeague => Z3KDynamicConstants.QRMLRewardCoins1stPlace,
        Z3KQuickRaceLeague.ProLeague => Z3KDynamicConstants.QRPLRewardCoins1stPlace,
        _ => Array.Empty<int>(),
    };

    /// <summary>
    /// How many races the league has: its kept list, or, should a list be empty, its reward table.
    /// </summary>
    public static int RaceCount(Z3KQuickRaceLeague league)
    {
        int n = RacesOf(league).Length;
        return n > 0 ? n : FirstPlaceRewards(league).Length;
    }

    /// <summary>The league's name as the grace-play keys write it.</summary>
    public static string LeagueName(Z3KQuickRaceLeague league) => league.ToString();

    /// <summary>The map scene of race <paramref name="n"/> (from 1) of a league grid.</summary>
    public static string MapOfRace(int n) => (((n % 4) + 4) % 4) switch
    {
        1 => "GreenFields",
        2 => "Hawaii",
        3 => "SandDunes",
        _ => "RedRock3",
    };

    /// <summary>Writes the set-up of league race <paramref name="r"/> into the next race's settings.</summary>
    public static void ApplyRace(QuickRaceInfo r)
    {
        var s = GameSettings.Instance;
        s.laps = r.mode == GameMode.ABRace ? 1 : r.length;
        s.GameMode = r.mode;
        s.NumberOfDrivers = r.opponentCount + 1;
        // League races race the catalogue's cars: a "same car" or "none" chosen on the free screen must not carry over.
        s.opponents = OpponentsType.Random;
        if (r.mode == GameMode.Knockout) s.laps = s.NumberOfDrivers - 1;
        if (r.mode is GameMode.Jam or GameMode.Collector) s.checkpointAmmount = r.length;
    }

    /// <summary>
    /// Sets up and loads the league's next race; false (and nothing changed) when the race just played was the
    /// league's last one, or when no league list was kept to set the next race up from.
    /// </summary>
    public static bool NextLevel()
    {
        var list = RacesOf(LeagueSelected);
        if (currentRace + 1 >= list.Length)
        {
            if (list.Length == 0) Log.Warning("Quick race: no league list kept; no next race to set up");
            return false;
        }
        currentRace += 1;
        var r = list[currentRace];
        if (r is null)
        {
            Log.Error("Quick race: league race " + (currentRace + 1).ToString(CultureInfo.InvariantCulture) + " has no record");
            currentRace -= 1;
            return false;
        }
        ApplyRace(r);
        var s = GameSettings.Instance;
        s.mapPath = MapOfRace(currentRace + 1);
        s.GameType = GameType.QUickRace;
        s.lastEvent = GameSettings.LastEvent.QuickRace;
        SceneManager.LoadScene("LoadingScene");
        return true;
    }
}
