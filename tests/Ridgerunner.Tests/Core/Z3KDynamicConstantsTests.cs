/*
 * Checks the tunable economy values at the level of their properties: what they return from an
 * empty store, under which preference key they are saved, and how they treat odd or damaged
 * content. A getter reads the store at each call and falls back to a built-in value when the key
 * is missing, so the tests write through a setter or straight into Prefs and then read the other
 * side.
 */
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Tests.Core;

public class Z3KDynamicConstantsTests : CoreTestBase
{
    [Fact]
    public void Empty_store_gives_the_built_in_economy()
    {
        Assert.Equal(60, Z3KDynamicConstants.InterstitialTimerSeconds);
        Assert.Equal(3, Z3KDynamicConstants.GRACEPLAYS);
        Assert.Equal(15, Z3KDynamicConstants.CareerWinsToUnlockQR);
        Assert.Equal(500, Z3KDynamicConstants.BaseDR);
        Assert.Equal(250, Z3KDynamicConstants.DRIncrement);
        Assert.True(Z3KDynamicConstants.InGameBannerEnabled);
        Assert.Equal(new[] { 0, 5000, 15000, 15000, 30000, 30000 }, Z3KDynamicConstants.CarCoinCosts);
        // Third place in the BL league pays nothing, so all eight entries are zero.
        Assert.Equal(new int[8], Z3KDynamicConstants.QRBLRewardCoins3rdPlace);
    }

    /// <summary>
    /// The indexes sit at the ends of the tables and around steps: first place in a career race
    /// pays 500 up to index 9 and 750 from index 10, and third place goes from 250 at index 39 to
    /// 300 at index 40.
    /// </summary>
    public static TheoryData<string, int, int, int> Tables => new()
    {
        // table, length, index, value
        { "Career1st", 50, 9, 500 }, { "Career1st", 50, 10, 750 }, { "Career1st", 50, 49, 1500 },
        { "Career2nd", 50, 0, 300 }, { "Career2nd", 50, 25, 600 }, { "Career2nd", 50, 49, 900 },
        { "Career3rd", 50, 0, 100 }, { "Career3rd", 50, 39, 250 }, { "Career3rd", 50, 40, 300 },
        { "BL1", 8, 7, 1000 }, { "BL2", 8, 0, 600 }, { "BL3", 8, 3, 0 },
        { "ML1", 12, 11, 2000 }, { "ML2", 12, 0, 1200 }, { "ML3", 12, 5, 400 },
        { "PL1", 11, 10, 3000 }, { "PL2", 11, 0, 1800 }, { "PL3", 11, 4, 600 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Default_reward_tables(string table, int length, int index, int value)
    {
        var a = Get(table);
        Assert.Equal(length, a.Length);
        Assert.Equal(value, a[index]);
    }

    /// <summary>
    /// Maps the short names in the data to getters, because attribute and theory data carry plain
    /// values. An unknown name throws, so a typing error cannot pass as an empty table.
    /// </summary>
    private static int[] Get(string table) => table switch
    {
        "Career1st" => Z3KDynamicConstants.CareerRewardCoins1stPlace,
        "Career2nd" => Z3KDynamicConstants.CareerRewardCoins2ndPlace,
        "Career3rd" => Z3KDynamicConstants.CareerRewardCoins3rdPlace,
        "BL1" => Z3KDynamicConstants.QRBLRewardCoins1stPlace,
        "BL2" => Z3KDynamicConstants.QRBLRewardCoins2ndPlace,
        "BL3" => Z3KDynamicConstants.QRBLRewardCoins3rdPlace,
        "ML1" => Z3KDynamicConstants.QRMLRewardCoins1stPlace,
        "ML2" => Z3KDynamicConstants.QRMLRewardCoins2ndPlace,
        "ML3" => Z3KDynamicConstants.QRMLRewardCoins3rdPlace,
        "PL1" => Z3KDynamicConstants.QRPLRewardCoins1stPlace,
        "PL2" => Z3KDynamicConstants.QRPLRewardCoins2ndPlace,
        "PL3" => Z3KDynamicConstants.QRPLRewardCoins3rdPlace,
        _ => throw new ArgumentException(table),
    };

    /// <summary>
    /// The built-in table has six entries, but neither setter nor getter enforces that: two or
    /// seven come back unchanged, and code that indexes by car cannot count on six.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(new[] { 10, 20 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7 })]
    public void Stored_arrays_come_back_as_stored_whatever_their_length(int[] costs)
    {
        Z3KDynamicConstants.CarCoinCosts = costs;
        Assert.Equal(PrefsX.PackIntArray(costs), Prefs.GetString("CarCoinCosts"));
        Assert.Equal(costs, Z3KDynamicConstants.CarCoinCosts);
    }

    /// <summary>
    /// A caller may change the array it receives without touching the economy. This is checked for
    /// the built-in table first and then for a stored one, since the two come from different
    /// sources.
    /// </summary>
    [Fact]
    public void Returned_arrays_are_copies()
    {
        Z3KDynamicConstants.CarCoinCosts[1] = 1;
        Assert.Equal(5000, Z3KDynamicConstants.CarCoinCosts[1]);

        Z3KDynamicConstants.QRMLRewardCoins1stPlace = new[] { 5, 6 };
        var got = Z3KDynamicConstants.QRMLRewardCoins1stPlace;
        got[0] = 99;
        Assert.Equal(new[] { 5, 6 }, Z3KDynamicConstants.QRMLRewardCoins1stPlace);
    }

    /// <summary>
    /// The flag is stored as an integer and compared with 1, so 2 does not count as true.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Banner_flag_reads_true_only_for_1(int stored, bool expected)
    {
        Prefs.SetInt("InGameBannerEnabled", stored);
        Assert.Equal(expected, Z3KDynamicConstants.InGameBannerEnabled);
    }

    [Fact]
    public void Scalars_are_stored_under_their_own_keys()
    {
        Z3KDynamicConstants.InterstitialTimerSeconds = 90;
        Z3KDynamicConstants.GRACEPLAYS = 5;
        Z3KDynamicConstants.InGameBannerEnabled = false;
        Assert.Equal(90, Prefs.GetInt("InterstitialTimerSeconds"));
        Assert.Equal(5, Prefs.GetInt("GRACEPLAYS"));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Prefs.GetInt("InGameBannerEnabled", -1));
    }

    /// <summary>
    /// The shipped text is a resource, replaced here by a known one. An empty object still counts
    /// as a stored order and hides it.
    /// </summary>
    [Fact]
    public void Store_order_is_the_shipped_text_until_one_is_stored()
    {
        Resources.Override("store-order", "{\"b\":2,\"a\":1}");
        Assert.Equal("{\"b\":2,\"a\":1}", Z3KDynamicConstants.StoreOrderJSON);
        Z3KDynamicConstants.StoreOrderJSON = "{}";
        Assert.Equal("{}", Z3KDynamicConstants.StoreOrderJSON);
    }

    /// <summary>
    /// Damage is treated differently from absence: the result is an empty array and a logged error,
    /// not the six built-in costs.
    /// </summary>
    [Fact]
    public void A_damaged_stored_table_reads_empty_and_is_logged()
    {
        Prefs.SetString("CarCoinCosts", "%%%");
        Assert.Empty(Z3KDynamicConstants.CarCoinCosts);
        Assert.Contains("Corrupt preference file for CarCoinCosts", Logs.Errors);
    }
}
