/*
 * Puts each tunable number, switch and coin table behind a static property whose name is also its
 * key in the settings store. Integers and text go through Prefs, the switch and the arrays through
 * PrefsX; array getters meet in GetArray, which supplies a table from Defaults as the fallback.
 * Nothing is cached here, so each read goes back to the store. Renaming a key string cuts off
 * values already stored under it, and an edited default shows only where no value is stored.
 */
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Core;

/// <summary>
/// Economy and timing constants that the remote configuration may change. Every getter reads
/// the settings store and answers the built-in default when the key is missing; arrays come back
/// as new copies. Setters write without flushing (the remote download flushes when done).
/// </summary>
public static class Z3KDynamicConstants
{
    public const string StoreOrderResource = "store-order";

    // ---- scalars ----

    public static int InterstitialTimerSeconds
    {
        get => Prefs.GetInt("InterstitialTimerSeconds", 60);
        set => Prefs.SetInt("InterstitialTimerSeconds", value);
    }

    /// <summary>How many different levels may be started without network.</summary>
    public static int GRACEPLAYS
    {
        // With the default 3, Z3KHelper.HasExhaustedGracePlays lets three different levels start
        // offline and refuses the fourth; levels already counted stay playable.
        get => Prefs.GetInt("GRACEPLAYS", 3);
        set => Prefs.SetInt("GRACEPLAYS", value);
    }

    public static int CareerWinsToUnlockQR
    {
        get => Prefs.GetInt("CareerWinsToUnlockQR", 15);
        set => Prefs.SetInt("CareerWinsToUnlockQR", value);
    }

    public static int BaseDR
    {
        get => Prefs.GetInt("BaseDR", 500);
        set => Prefs.SetInt("BaseDR", value);
    }

    public static int DRIncrement
    {
        get => Prefs.GetInt("DRIncrement", 250);
        set => Prefs.SetInt("DRIncrement", value);
    }

    public static bool InGameBannerEnabled
    {
        get => PrefsX.GetBool("InGameBannerEnabled", true);
        set => PrefsX.SetBool("InGameBannerEnabled", value);
    }

    /// <summary>JSON object from shop item name to display order; the shipped "store-order" text by default.</summary>
    public static string StoreOrderJSON
    {
        // The key is checked first so that the resource is loaded only when no order is stored.
        get => Prefs.HasKey("StoreOrderJSON") ? Prefs.GetString("StoreOrderJSON") : DefaultStoreOrder();
        set => Prefs.SetString("StoreOrderJSON", value ?? "");
    }

    /// <summary>
    /// A missing resource gives "{}", so a reader still gets a valid JSON object, only without
    /// entries.
    /// </summary>
    private static string DefaultStoreOrder() => Resources.LoadText(StoreOrderResource) ?? "{}";

    // ---- coin tables (index = career event, quick race within its league, or catalogue car) ----

    public static int[] CareerRewardCoins1stPlace
    {
        // The index is the career event counted from 0: event 12 falls in the second tier of ten,
        // so its default is 750 coins.
        get => GetArray("CareerRewardCoins1stPlace", Defaults.Career1st);
        // The array is passed on without a length check, so the caller must supply one entry per
        // event.
        set => PrefsX.SetIntArray("CareerRewardCoins1stPlace", value);
    }

    public static int[] CareerRewardCoins2ndPlace
    {
        get => GetArray("CareerRewardCoins2ndPlace", Defaults.Career2nd);
        set => PrefsX.SetIntArray("CareerRewardCoins2ndPlace", value);
    }

    public static int[] CareerRewardCoins3rdPlace
    {
        get => GetArray("CareerRewardCoins3rdPlace", Defaults.Career3rd);
        set => PrefsX.SetIntArray("CareerRewardCoins3rdPlace", value);
    }

    public static int[] QRBLRewardCoins1stPlace
    {
        get => GetArray("QRBLRewardCoins1stPlace", Defaults.QRBL1st);
        set => PrefsX.SetIntArray("QRBLRewardCoins1stPlace", value);
    }

    public static int[] QRBLRewardCoins2ndPlace
    {
        get => GetArray("QRBLRewardCoins2ndPlace", Defaults.QRBL2nd);
        set => PrefsX.SetIntArray("QRBLRewardCoins2ndPlace", value);
    }

    public static int[] QRBLRewardCoins3rdPlace
    {
        get => GetArray("QRBLRewardCoins3rdPlace", Defaults.QRBL3rd);
        set => PrefsX.SetIntArray("QRBLRewardCoins3rdPlace", value);
    }

    public static int[] QRMLRewardCoins1stPlace
    {
        get => GetArray("QRMLRewardCoins1stPlace", Defaults.QRML1st);
        set => PrefsX.SetIntArray("QRMLRewardCoins1stPlace", value);
    }

    public static int[] QRMLRewardCoins2ndPlace
    {
        get => GetArray("QRMLRewardCoins2ndPlace", Defaults.QRML2nd);
        set => PrefsX.SetIntArray("QRMLRewardCoins2ndPlace", value);
    }

    public static int[] QRMLRewardCoins3rdPlace
    {
        get => GetArray("QRMLRewardCoins3rdPlace", Defaults.QRML3rd);
        set => PrefsX.SetIntArray("QRMLRewardCoins3rdPlace", value);
    }

    public static int[] QRPLRewardCoins1stPlace
    {
        get => GetArray("QRPLRewardCoins1stPlace", Defaults.QRPL1st);
        set => PrefsX.SetIntArray("QRPLRewardCoins1stPlace", value);
    }

    public static int[] QRPLRewardCoins2ndPlace
    {
        get => GetArray("QRPLRewardCoins2ndPlace", Defaults.QRPL2nd);
        set => PrefsX.SetIntArray("QRPLRewardCoins2ndPlace", value);
    }

    public static int[] QRPLRewardCoins3rdPlace
    {
        get => GetArray("QRPLRewardCoins3rdPlace", Defaults.QRPL3rd);
        set => PrefsX.SetIntArray("QRPLRewardCoins3rdPlace", value);
    }

    /// <summary>Price in coins of each catalogue car (the first car is free).</summary>
    public static int[] CarCoinCosts
    {
        get => GetArray("CarCoinCosts", Defaults.CarCosts);
        set => PrefsX.SetIntArray("CarCoinCosts", value);
    }

    /// <summary>
    /// Taking the size from the table keeps the two in step: 50 for career events, 8, 12 or 11 for
    /// the leagues, 6 for cars. Resizing a table in Defaults needs no change here.
    /// </summary>
    private static int[] GetArray(string key, int[] defaults) => PrefsX.GetIntArray(key, defaults, defaults.Length);

    /// <summary>The built-in tables (never handed out; getters copy them).</summary>
    internal static class Defaults
    {
        /// <summary>
        /// The readonly keyword fixes the reference, not the elements: code writing into one of
        /// these arrays would change the default for the rest of the process.
        /// </summary>
        public static readonly int[] Career1st = Tiers(500, 750, 1000, 1250, 1500);
        public static readonly int[] Career2nd = Tiers(300, 450, 600, 750, 900);
        public static readonly int[] Career3rd = Tiers(100, 150, 200, 250, 300);
        /// <summary>
        /// The three place tables of a league share one length, so a single race index fits them
        /// all: 8 beginner races, 12 medium, 11 pro.
        /// </summary>
        public static readonly int[] QRBL1st = Same(8, 1000);
        public static readonly int[] QRBL2nd = Same(8, 600);
        /// <summary>
        /// Third place pays nothing in this league, yet the table keeps its 8 entries so that the
        /// index stays valid.
        /// </summary>
        public static readonly int[] QRBL3rd = Same(8, 0);
        public static readonly int[] QRML1st = Same(12, 2000);
        public static readonly int[] QRML2nd = Same(12, 1200);
        public static readonly int[] QRML3rd = Same(12, 400);
        public static readonly int[] QRPL1st = Same(11, 3000);
        public static readonly int[] QRPL2nd = Same(11, 1800);
        public static readonly int[] QRPL3rd = Same(11, 600);
        public static readonly int[] CarCosts = { 0, 5000, 15000, 15000, 30000, 30000 };

        /// <summary>50 career events in five tiers of ten.</summary>
        private static int[] Tiers(params int[] perTen)
        {
            // Integer division picks the tier: events 0 to 9 take perTen[0] and 40 to 49 take
            // perTen[4]. Five values are needed; with fewer the index would run out of range while
            // the type initializes.
            var a = new int[50];
            for (int i = 0; i < a.Length; i++) a[i] = perTen[i / 10];
            return a;
        }

        /// <summary>
        /// Builds a table in which every race of a league pays alike; Same(12, 400) gives twelve
        /// entries of 400.
        /// </summary>
        private static int[] Same(int n, int value)
        {
            var a = new int[n];
            Array.Fill(a, value);
            return a;
        }
    }
}
