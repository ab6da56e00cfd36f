namespace Ridgerunner.Core;

/// <summary>
/// The quick race being played: league and race index from 0. The quick-race screens write it through
/// <c>Z3KQuickRaceSelection.LeagueSelected</c> and <c>currentRace</c>; it lives down here because the analytics
/// chapter texts of the core read it too.
/// </summary>
public static class CurrentQuickRace
{
    public static Z3KQuickRaceLeague League;
    public static int Race;


    static CurrentQuickRace() => StaticState.Register(typeof(CurrentQuickRace), ResetStatics);

    /// <summary>Back to the state at process start; the engine's reset runs it.</summary>
    private static void ResetStatics()
    {
        League = Z3KQuickRaceLeague.BeginnerLeague;
        Race = 0;
    }
}
