namespace Ridgerunner.Services;

/// <summary>
/// The two rewarded-video buttons: the results screen's doubled race coins, and a fixed 2000 coins.
/// A reward is paid only for a video watched to the end, once per video, and the doubled coins only to the race
/// the video was asked for, only while that race is still there, and only once per race.
/// </summary>
public sealed class WatchVedio : Component
{
    public const int FreeCoins = 2000;

    static WatchVedio()
    {
        EngineLoop.Resetting += () =>
        {
            RaceDoubleReward = null;
            paidRace = null;
        };
    }

    /// <summary>
    /// The running race's doubled reward (the race controller's <c>DoubleReward</c>): set by the race while its
    /// results can be doubled, cleared when the race goes. Null outside a race.
    /// </summary>
    public static Action? RaceDoubleReward { get; set; }

    /// <summary>The race already paid its doubled reward.</summary>
    private static Action? paidRace;

    /// <summary>The race the current video was asked for.</summary>
    private Action? requestedFor;

    public void OnVatchvedio()
    {
        var race = RaceDoubleReward;
        if (race is null || !RaceAlive(race))
        {
            Log.Warning("No race to double the reward of");
            return;
        }
        if (ReferenceEquals(paidRace, race) || (paidRace is not null && paidRace == race))
        {
            Log.Info("This race's reward was already doubled");
            return;
        }
        requestedFor = race;
        TivroSdk.ShowVideoAd(OnFinished1);
    }

    public void OnVatchvedio2() => TivroSdk.ShowVideoAd(OnFinished2);

    /// <summary>The doubled race coins, for the race the video was asked for only.</summary>
    public void OnFinished1()
    {
        var race = requestedFor;
        requestedFor = null;
        var current = RaceDoubleReward;
        if (race is null || current is null || current != race || !RaceAlive(race))
        {
            Log.Warning("Video finished after its race ended; no reward paid");
            return;
        }
        if (paidRace is not null && paidRace == race)
        {
            Log.Info("This race's reward was already doubled");
            return;
        }
        paidRace = race;
        race();
    }

    public void OnFinished2()
    {
        var profile = PlayerProfile.Instance;
        profile.Coins += FreeCoins;
        Z3KHelper.EarnedCoins += FreeCoins;
        profile.Save();
    }

    /// <summary>Whether the race behind the handler is still there (a destroyed controller is not).</summary>
    private static bool RaceAlive(Action race) =>
        race.Target is not EngineObject owner || owner.Alive();
}
