namespace Ridgerunner.Services;

/// <summary>The catalogue of promoted games.</summary>
public sealed class MoreGames : Component
{
    public static void RateCurApp() { }
}
