namespace Ridgerunner.Race;

/// <summary>The flows around a race: start and replay analytics, the interim screen and the rate-us rule.</summary>
public partial class GameLogic
{
    /// <summary>The race-start analytics events (before the first frame and at every start that is not from loading).</summary>
    partial void OnRaceStartAnalytics();

    /// <summary>The results screen has just opened: the interim analytics event and the rate-us rule.</summary>
    partial void OnResultsShown();
}
