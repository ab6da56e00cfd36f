namespace Ridgerunner.Services;

/// <summary>One achievement as the service knows it.</summary>
public readonly record struct AchievementState(string Id, double Progress)
{
    public bool Completed => Progress >= 100.0;
}

/// <summary>The platform's achievements service, told by kind: sign-in, list, progress report, its own screen.</summary>
public interface IAchievementsService
{
    void Authenticate(Action<bool> done);
    void LoadAchievements(Action<IReadOnlyList<AchievementState>> done);
    void ReportProgress(string id, double progress, Action<bool> done);
    void ShowAchievementsUI();
}

/// <summary>Which achievements service the game talks to: the local stand-in unless a test puts another here.</summary>
public static class AchievementsService
{
    static AchievementsService()
    {
        EngineLoop.Resetting += () => Current = new LocalAchievements();
    }

    public static IAchievementsService Current { get; set; } = new LocalAchievements();
}
