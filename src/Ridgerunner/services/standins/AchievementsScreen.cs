namespace Ridgerunner.Services;

/// <summary>The local achievements screen.</summary>
public static class AchievementsScreen
{
    public static void Open(IReadOnlyList<AchievementState> reported) { }
}
