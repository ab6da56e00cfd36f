namespace Ridgerunner.Frontend;

/// <summary>Quick-race selection: which league and race is the current one.</summary>
public partial class Z3KQuickRaceSelection
{
    /// <summary>League of the current quick race (kept in <see cref="CurrentQuickRace"/>, which the core reads).</summary>
    public static Z3KQuickRaceLeague LeagueSelected
    {
        get => CurrentQuickRace.League;
        set => CurrentQuickRace.League = value;
    }

    /// <summary>Index (from 0) of the current race within its league.</summary>
    public static int currentRace
    {
        get => CurrentQuickRace.Race;
        set => CurrentQuickRace.Race = value;
    }
}
