namespace Ridgerunner.Core;

/// <summary>Race defaults kept from early builds; nothing reads them.</summary>
public static class RaceSettings
{
    public enum Difficulty { Easy = 0, Normal = 1, Challenging = 2, Diff4 = 3, Diff5 = 4, Diff6 = 5, Diff7 = 6 }

    public static GameMode gameMode = GameMode.Jam;
    public static Difficulty difficulty = Difficulty.Easy;
    public static OpponentsType opponents = OpponentsType.Same;
    public static float raceLegth = 180;
    public static string mapPath = "Autumn";
    public static string? spawnPointsPath;
    public static int checkpointScore;
    public static int checkpointAmmount;
    public static string[]? vehiclePaths;
}
