namespace Ridgerunner.Frontend;

/// <summary>Quick-race selection: which league and race is the current one.</summary>
public partial class Z3KQuickRaceSelection
{
    public enum Z3KQuickRaceLeague { BeginnerLeague = 0, MediumLeague = 1, ProLeague = 2 }

    /// <summary>League of the current quick race.</summary>
    public static Z3KQuickRaceLeague LeagueSelected;

    /// <summary>Index (from 0) of the current race within its league.</summary>
    public static int currentRace;

    static Z3KQuickRaceSelection() => StaticState.Register(typeof(Z3KQuickRaceSelection), () =>
    {
        LeagueSelected = Z3KQuickRaceLeague.BeginnerLeague;
        currentRace = 0;
    });
}
