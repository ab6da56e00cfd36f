/*
 * Writes through the core's classes into a preference file in a temporary folder, then acts out a
 * process restart and checks what is still there. The constructor points Prefs at the folder,
 * Restart opens it again and clears the game objects, and Dispose returns Prefs to memory. Prefs
 * is static and shared, so that switch back is what keeps later tests off the folder.
 */
using Ridgerunner.Engine.Storage;
using League = Ridgerunner.Core.Z3KQuickRaceLeague;

namespace Ridgerunner.Tests.Core;

/// <summary>What the core keeps on disk, through the settings file in a temporary folder.</summary>
public class StoreFileTests : CoreTestBase
{
    private readonly TempFolder temp = new();
    private string folder => temp.Path;

    public StoreFileTests() => Prefs.Open(folder);

    public override void Dispose()
    {
        // Prefs has to let go of the folder before the folder is removed.
        Prefs.UseMemory();
        temp.Dispose();
        base.Dispose();
    }

    /// <summary>A new process: the file read again and no game object left.</summary>
    private void Restart()
    {
        // Opening again discards values not yet flushed, which is what makes a missing save
        // visible.
        Prefs.Open(folder);
        ResetGameState();
    }

    [Fact]
    public void A_saved_profile_comes_back_from_the_file()
    {
        var p = PlayerProfile.Instance;
        p.Coins = 2500;
        p.BrakeOnSteer = 0;
        p.Quality = QualityGame.QG_High;
        p.SetRewardForCareerEvent(0, 3);
        p.SetStarForQR(League.MediumLeague, 11, 2);
        p.UnlockedContent.Add("Hawaii");
        p.SFXVolume = 0.3f;
        p.Locale = "pt";
        p.LastPainted[0] = 3;
        p.Save();

        Restart();
        var q = PlayerProfile.Instance;
        Assert.Equal(2500, q.Coins);
        Assert.Equal(0, q.BrakeOnSteer);
        // High was set before the save, yet Low is expected: this setting is not restored with the
        // rest of the profile.
        Assert.Equal(QualityGame.QG_Low, q.Quality);
        Assert.Equal(3, q.GetRewardForCareerEvent(0));
        Assert.Equal(2, q.GetStarForQR(League.MediumLeague, 11));
        Assert.Contains("Hawaii", q.UnlockedContent);
        Assert.Equal(0.3f, q.SFXVolume);
        Assert.Equal("pt", q.Locale);
        Assert.Equal(3, q.LastPainted[0]);
    }

    /// <summary>
    /// Setting a profile property does not write it; Save does.
    /// </summary>
    [Fact]
    public void Changes_without_a_save_are_lost()
    {
        PlayerProfile.Instance.Coins = 999;
        Restart();
        Assert.Equal(0, PlayerProfile.Instance.Coins);
    }

    /// <summary>
    /// A counter setter flushes the whole store, so the car costs set before it reach the file too.
    /// The second set of costs has no flush after it and is lost on restart.
    /// </summary>
    [Fact]
    public void Counters_reach_the_file_at_once_and_tunable_constants_only_with_the_next_flush()
    {
        Z3KDynamicConstants.CarCoinCosts = new[] { 1, 2, 3, 4, 5, 6 };
        Z3KHelper.EarnedCoins = 40;
        Z3KHelper.SessionCount = 2;
        DeviceFacts.NetworkCheck = () => false;
        Z3KHelper.HasExhaustedGracePlays("career-9");

        Restart();
        Assert.Equal(40, Z3KHelper.EarnedCoins);
        Assert.Equal(2, Z3KHelper.SessionCount);
        Assert.Equal("career-9", Z3KHelper.GracePlayLevels[0]);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, Z3KDynamicConstants.CarCoinCosts);   // flushed along with the counters

        Z3KDynamicConstants.CarCoinCosts = new[] { 9, 9, 9, 9, 9, 9 };
        Restart();
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, Z3KDynamicConstants.CarCoinCosts);
    }

    [Fact]
    public void Packed_arrays_are_stored_as_their_texts()
    {
        PrefsX.SetIntArray("QR_BL_STARS", new[] { 1000, 600 });
        PrefsX.SetStringArray("Z3K_GRACEPLAYS", new[] { "career-3", "", "qr-BeginnerLeague-2" });
        Prefs.Save();
        Restart();
        Assert.Equal("AegDAABYAgAA", Prefs.GetString("QR_BL_STARS"));
        // The texts after the bar are joined with no separator, so the empty middle entry is not
        // visible there.
        Assert.Equal("AwgAEw==|career-3qr-BeginnerLeague-2", Prefs.GetString("Z3K_GRACEPLAYS"));
    }
}
