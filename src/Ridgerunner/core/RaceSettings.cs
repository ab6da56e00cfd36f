/*
 * Holds one process-wide set of race options in mutable static fields. First use of the type runs
 * the static constructor, which fills them through ResetStatics and registers that same method
 * with StaticState, so a reset restores the starting values.
 */
namespace Ridgerunner.Core;

/// <summary>Race defaults kept from early builds; nothing reads them.</summary>
public static class RaceSettings
{
    public enum Difficulty { Easy = 0, Normal = 1, Challenging = 2, Diff4 = 3, Diff5 = 4, Diff6 = 5, Diff7 = 6 }

    public static GameMode gameMode;
    public static Difficulty difficulty;
    public static OpponentsType opponents;
    public static float raceLegth;
    /// <summary>
    /// Callers first see "Autumn", since the static constructor runs after this initializer.
    /// </summary>
    public static string mapPath = "";
    public static string? spawnPointsPath;
    public static int checkpointScore;
    public static int checkpointAmmount;
    public static string[]? vehiclePaths;

    static RaceSettings()
    {
        ResetStatics();
        StaticState.Register(typeof(RaceSettings), ResetStatics);
    }

    private static void ResetStatics()
    {
        gameMode = GameMode.Jam;
        difficulty = Difficulty.Easy;
        opponents = OpponentsType.Same;
        raceLegth = 180;
        mapPath = "Autumn";
        spawnPointsPath = null;
        checkpointScore = 0;
        checkpointAmmount = 0;
        vehiclePaths = null;
    }
}
