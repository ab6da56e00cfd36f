namespace Ridgerunner.Services;

/// <summary>Achievements service link.</summary>
public partial class SocialHelper
{
    public enum AchievementID
    {
        Unknown = 0,
        truck_4x4 = 1,
        peakclimber = 2,
        custom_beetle = 3,
        xrevo = 4,
        spieler_buggy = 5,
        rookie = 6,
        amateur = 7,
        pro = 8,
        pins10 = 9,
        pins100 = 10,
        pins500 = 11,
        gates10 = 12,
        gates100 = 13,
        gates300 = 14,
        stars5 = 15,
        stars50 = 16,
        stars150 = 17,
    }
}
