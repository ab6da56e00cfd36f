namespace Ridgerunner.Frontend;

/// <summary>
/// The built-in races of the three quick-race leagues, in order. Each league has exactly as many races as its
/// reward tables have places, so the loading card and the results always find the race's coins. Opponent counts
/// above the machine's cap are cut by the race set-up (a knockout then races fewer laps).
/// </summary>
public static class QuickRaceLeagues
{
    private static QuickRaceInfo R(GameMode mode, int opponents, int length) => new() { mode = mode, opponentCount = opponents, length = length };

    /// <summary>A fresh copy of a league's list (callers may keep or change it).</summary>
    public static QuickRaceInfo[] Of(Z3KQuickRaceLeague league) => league switch
    {
        Z3KQuickRaceLeague.BeginnerLeague => Beginner(),
        Z3KQuickRaceLeague.MediumLeague => Medium(),
        Z3KQuickRaceLeague.ProLeague => Pro(),
        _ => Array.Empty<QuickRaceInfo>(),
    };

    private static QuickRaceInfo[] Beginner() => new[]
    {
        R(GameMode.Race, 2, 1),
        R(GameMode.Jam, 2, 5),
        R(GameMode.Knockout, 3, 2),
        R(GameMode.Collector, 2, 5),
        R(GameMode.ABRace, 3, 1),
        R(GameMode.Race, 3, 2),
        R(GameMode.Jam, 3, 8),
        R(GameMode.Knockout, 3, 3),
    };

    private static QuickRaceInfo[] Medium() => new[]
    {
        R(GameMode.Race, 3, 2),
        R(GameMode.Collector, 3, 8),
        R(GameMode.ABRace, 3, 1),
        R(GameMode.Jam, 3, 10),
        R(GameMode.Knockout, 3, 3),
        R(GameMode.Race, 3, 3),
        R(GameMode.Collector, 3, 10),
        R(GameMode.ABRace, 3, 1),
        R(GameMode.Jam, 3, 12),
        R(GameMode.Race, 3, 3),
        R(GameMode.Knockout, 3, 3),
        R(GameMode.Collector, 3, 12),
    };

    private static QuickRaceInfo[] Pro() => new[]
    {
        R(GameMode.Race, 5, 3),
        R(GameMode.Jam, 5, 12),
        R(GameMode.Knockout, 5, 5),
        R(GameMode.Collector, 5, 15),
        R(GameMode.ABRace, 5, 1),
        R(GameMode.Race, 5, 3),
        R(GameMode.Jam, 5, 15),
        R(GameMode.Knockout, 5, 5),
        R(GameMode.Collector, 5, 20),
        R(GameMode.ABRace, 5, 1),
        R(GameMode.Race, 5, 3),
    };
}
