/*
 * Checks what the watch-video button pays through its two entry points: OnVatchvedio2 for free
 * coins and OnVatchvedio for a doubled race reward. Each test installs ScriptedAds, picks a ready
 * client and its answer, calls the button, then reads the profile, the store, the logs or the fake
 * race. With NetworkResult set to null the network holds its callback in PendingResult, which lets
 * a test answer late, twice or out of order. The second class raises the reward on another thread
 * and expects the coins only at the next frame.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Services;

namespace Ridgerunner.Tests.Services;

/// <summary>The rewarded videos pay only a video watched to the end, once, and only to a race that is still there.</summary>
public sealed class RewardedVideoTests : GameTest
{
    private readonly ScriptedAds ads;

    /// <summary>
    /// The client factories are static, so they are replaced here, before a test body creates its
    /// button.
    /// </summary>
    public RewardedVideoTests() => ads = ScriptedAds.Install();

    /// <summary>A stand-in race controller that counts its doubled rewards.</summary>
    private sealed class FakeRace : Component
    {
        public int Doubled;
        public void DoubleReward() => Doubled++;
    }

    public enum Source { NetworkFinished, NetworkSkipped, NetworkFailed, RewardedClient, NothingReady }

    /// <summary>
    /// Makes at most one client ready: the three network sources switch on the network,
    /// RewardedClient only the rewarded client, NothingReady neither. It overwrites NetworkResult
    /// on every call, so a test that wants a held callback sets that field to null afterwards.
    /// </summary>
    private void Script(Source source)
    {
        ads.NetworkReady = source is Source.NetworkFinished or Source.NetworkSkipped or Source.NetworkFailed;
        ads.NetworkResult = source switch
        {
            Source.NetworkSkipped => ShowResult.Skipped,
            Source.NetworkFailed => ShowResult.Failed,
            _ => ShowResult.Finished,
        };
        ads.RewardedLoaded = source == Source.RewardedClient;
    }

    /// <summary>
    /// The default of -1 tells a balance that was never stored from a stored balance of 0.
    /// </summary>
    private int savedCoins() => Prefs.GetInt("Coins", -1);

    [Theory]
    [InlineData(Source.NetworkFinished, true)]
    [InlineData(Source.NetworkSkipped, false)]
    [InlineData(Source.NetworkFailed, false)]
    [InlineData(Source.RewardedClient, true)]
    [InlineData(Source.NothingReady, false)]
    public void Free_coins_are_paid_only_for_a_finished_video(Source source, bool pays)
    {
        var profile = PlayerProfile.Instance;
        int coins = profile.Coins, earned = Z3KHelper.EarnedCoins;
        var button = new GameObject("WatchVideo").AddComponent<WatchVedio>();
        Script(source);

        button.OnVatchvedio2();

        Assert.Equal(coins + (pays ? 2000 : 0), profile.Coins);
        Assert.Equal(earned + (pays ? 2000 : 0), Z3KHelper.EarnedCoins);
        // A payout must reach the store at once. From 0 coins a finished video stores 2000, while
        // a skipped one leaves the key unwritten and reads -1.
        Assert.Equal(pays ? coins + 2000 : -1, savedCoins());
        var dialogs = (RecordingDialogs)NativeDialogs.Service;
        bool toast = dialogs.Shown.Any(d => d.Kind == NativeDialogKind.Toast && d.Message == "Sorry,video is not ready ,please wait !");
        // The toast belongs to the case with no video at all; a skipped or failed video must not
        // show it.
        Assert.Equal(source == Source.NothingReady, toast);
        if (source == Source.NothingReady) Assert.Equal(2, ads.RewardedLoads);  // one at set-up, one for this call
    }

    [Fact]
    public void Skipped_and_failed_videos_log_their_lines()
    {
        var button = new GameObject("WatchVideo").AddComponent<WatchVedio>();
        Script(Source.NetworkSkipped);
        button.OnVatchvedio2();
        // The same button is used again, so this also needs a skipped video to leave it able to
        // start the next one.
        Script(Source.NetworkFailed);
        button.OnVatchvedio2();
        Assert.Contains("The ad was skipped before reaching the end.", Logs.Warnings);
        Assert.Contains("The ad failed to be shown.", Logs.Errors);
    }

    [Fact]
    public void Repeated_and_late_callbacks_pay_once()
    {
        var profile = PlayerProfile.Instance;
        int coins = profile.Coins;
        var button = new GameObject("WatchVideo").AddComponent<WatchVedio>();

        // The network answers later, and twice.
        Script(Source.NetworkFinished);
        // Set after Script, which would otherwise put Finished back and have the callback answered
        // inside the call.
        ads.NetworkResult = null;
        button.OnVatchvedio2();
        var answer = ads.PendingResult!;
        answer(ShowResult.Finished);
        answer(ShowResult.Finished);
        Assert.Equal(coins + 2000, profile.Coins);

        // The rewarded client raises its event twice for one video.
        Script(Source.RewardedClient);
        // The scripted client raises its reward inside Show, so this call already pays; the raise
        // after it is the duplicate. The two videos make 2000 + 2000 = 4000.
        button.OnVatchvedio2();
        ads.RaiseRewarded();
        Assert.Equal(coins + 4000, profile.Coins);
        Assert.Equal(coins + 4000, savedCoins());
    }

    [Fact]
    public void A_late_answer_of_an_earlier_show_does_not_pay_the_current_one()
    {
        var profile = PlayerProfile.Instance;
        int coins = profile.Coins;
        var button = new GameObject("WatchVideo").AddComponent<WatchVedio>();
        Script(Source.NetworkFinished);
        ads.NetworkResult = null;
        button.OnVatchvedio2();
        // Copied now because the next show overwrites PendingResult with its own callback.
        var first = ads.PendingResult!;
        button.OnVatchvedio2();
        var second = ads.PendingResult!;

        first(ShowResult.Finished);      // belongs to a show that is no longer current
        Assert.Equal(coins, profile.Coins);
        second(ShowResult.Finished);
        Assert.Equal(coins + 2000, profile.Coins);
    }

    [Fact]
    public void Doubled_race_reward_is_paid_once_per_race_and_never_to_a_race_that_is_gone()
    {
        var race = new GameObject("Race").AddComponent<FakeRace>();
        WatchVedio.RaceDoubleReward = race.DoubleReward;
        var button = new GameObject("WatchVideo").AddComponent<WatchVedio>();
        Script(Source.NetworkFinished);

        button.OnVatchvedio();
        button.OnVatchvedio();          // a second video for the same race pays nothing
        Assert.Equal(1, race.Doubled);
        // The second press is turned down before an ad is shown, so the player does not sit
        // through a video that pays nothing.
        Assert.Equal(1, ads.NetworkShows);

        // A new race; its video finishes only after the race has gone.
        var next = new GameObject("Race2").AddComponent<FakeRace>();
        WatchVedio.RaceDoubleReward = next.DoubleReward;
        ads.NetworkResult = null;
        button.OnVatchvedio();
        EngineObject.Destroy(next.GameObject);
        // A frame runs between the destroy and the answer, so the result arrives when the race is
        // already gone.
        EngineLoop.Step();
        ads.PendingResult!(ShowResult.Finished);
        Assert.Equal(0, next.Doubled);
        Assert.Contains(Logs.Warnings, w => w.Contains("after its race ended"));
    }

    [Fact]
    public void Doubled_reward_asked_for_one_race_is_not_paid_to_the_next()
    {
        var race = new GameObject("Race").AddComponent<FakeRace>();
        WatchVedio.RaceDoubleReward = race.DoubleReward;
        var button = new GameObject("WatchVideo").AddComponent<WatchVedio>();
        Script(Source.NetworkFinished);
        ads.NetworkResult = null;
        button.OnVatchvedio();
        var next = new GameObject("Race2").AddComponent<FakeRace>();
        WatchVedio.RaceDoubleReward = next.DoubleReward;
        ads.PendingResult!(ShowResult.Finished);
        // The first race still exists here, so it is the replaced delegate, not a destroyed
        // object, that must stop the payment.
        Assert.Equal((0, 0), (race.Doubled, next.Doubled));
    }
}

public sealed class ClientThreadTests : GameTest
{
    [Fact]
    public void A_reward_reported_from_another_thread_is_paid_on_the_main_thread_at_the_next_frame()
    {
        var ads = ScriptedAds.Install();
        ads.RewardedLoaded = true;
        // Keeps Show from raising the reward itself on the main thread; the thread below is then
        // its only source.
        ads.RewardOnShow = false;
        var profile = PlayerProfile.Instance;
        int coins = profile.Coins;
        _ = MainThread.Waiting;   // hooks the frame loop, as the game's first client event does
        EngineLoop.Step();   // the frames run here: this is the main thread
        new GameObject("WatchVideo").AddComponent<WatchVedio>().OnVatchvedio2();

        var other = new Thread(ads.RaiseRewarded);
        other.Start();
        // Once joined, the event has been raised but no frame has run, so the reward must be
        // waiting in the queue and the balance unchanged.
        other.Join();
        Assert.Equal(coins, profile.Coins);
        Assert.Equal(1, MainThread.Waiting);
        EngineLoop.Step();
        Assert.Equal(coins + 2000, profile.Coins);
    }
}
