/*
 * Fills the listed keys with one bad value, whatever type each expects, and then runs Exercise
 * over the profile, settings and helper code that reads them. Nothing is asserted: a test passes
 * when no call throws. The bad values must be stored before Exercise first touches
 * PlayerProfile.Instance, because that access creates the profile.
 */
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Tests.Core;

/// <summary>Whatever a damaged settings file holds, the core reads it without failing.</summary>
public class DamagedStoreTests : CoreTestBase
{
    /// <summary>
    /// A key missing from this list is not damaged by these tests, so a newly stored key belongs
    /// here.
    /// </summary>
    private static readonly string[] Keys =
    {
        "ShowLoadingTip", "LoadingInfoCount", "Coins", "careerRewards", "QR_BL_STARS", "QR_ML_STARS", "QR_PL_STARS",
        "CareerStageUnlocked", "unlockedContent", "MetricSystem", "Locale", "InputType", "BrakeOnSteer",
        "PlayerVehicleIndex", "SFXVolume", "MusicVolume", "VoiceVolume", "RandomMusic", "TiltSensitivity", "ScreenTilt",
        "lastPainted", "Quality", "ShowADS", "FlipControls", "auto_1",
        "CarCoinCosts", "CareerRewardCoins1stPlace", "QRBLRewardCoins1stPlace", "QRMLRewardCoins1stPlace", "QRPLRewardCoins1stPlace",
        "InGameBannerEnabled", "GRACEPLAYS", "StoreOrderJSON",
        "Z3K_GRACEPLAYS", "EarnedCoins", "FIRST_LAUNCHED_ON", "LatestAppVersion",
    };

    public static TheoryData<string> Garbage => new() { "", ",,,", "-", "1,2,x,,9999999999999", "AQ==", "|||||", "\u0000\uFFFF", "AwgAEw==|c" };

    private static void Exercise()
    {
        var p = PlayerProfile.Instance;
        // A fixed answer keeps the outcome independent of the machine's connection.
        DeviceFacts.NetworkCheck = () => false;
        p.Coins = 1_000_000;
        // Starts at -1 so that an index below the first car is tried along with the real ones.
        for (int car = -1; car <= 6; car++)
        {
            p.UnlockCar(car, true, true);
            p.UnlockPaintJob(car, 0);
            p.IsCarUnlocked(car);
        }
        p.UnlockItemsForCareerEvent(49);
        p.SetRewardForCareerEvent(3, 2);
        p.SetStarForQR(Z3KQuickRaceLeague.ProLeague, 3, 2);
        _ = GameSettings.Instance.PlayerVehicle;
        Z3KHelper.HasExhaustedGracePlays("career-1");
        _ = Z3KHelper.DAYS_SINCE_FIRST_LAUNCH;
        _ = Z3KDynamicConstants.StoreOrderJSON;
        _ = Z3KDynamicConstants.InGameBannerEnabled;
        p.GetMoney();
        // Saves over the bad values, forgets the profile and loads again, so what Save wrote must
        // be readable too.
        p.Save();
        ResetGameState();
        _ = PlayerProfile.Instance.Coins;
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Every_key_holding_a_text(string text)
    {
        foreach (var key in Keys) Prefs.SetString(key, text);
        Exercise();
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(99)]
    [InlineData(int.MaxValue)]
    public void Every_key_holding_an_integer(int value)
    {
        foreach (var key in Keys) Prefs.SetInt(key, value);
        Exercise();
    }

    /// <summary>
    /// NaN and negative infinity have no integer equivalent, so they test the conversions as well
    /// as the range handling.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-3.5f)]
    public void Every_key_holding_a_float(float value)
    {
        foreach (var key in Keys) Prefs.SetFloat(key, value);
        Exercise();
    }
}
