using System.Globalization;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Frontend;

/// <summary>
/// The career entry fee between paying it and racing. The fee leaves the coins when the player picks the event
/// and is held as one stored value until the race starts; every other way out of the garage gives it back, and
/// so does the next visit to the menu (the game was closed in the garage or the shop). Every change is saved at
/// once together with the coins, so a restart never loses or doubles a fee.
/// </summary>
public static class CareerFee
{
    /// <summary>The stored fee paid and not yet raced.</summary>
    public const string PendingKey = "CareerFeePending";

    private static PlayerProfile Profile => PlayerProfile.Instance;

    /// <summary>
    /// The fee held now. A damaged stored value never pays out more than the career could have taken: a negative
    /// one reads as nothing, one above every fee of the table together reads as that sum.
    /// </summary>
    public static int Pending
    {
        get
        {
            int stored = Prefs.GetInt(PendingKey, 0);
            if (stored <= 0) return 0;
            int most = MostEverHeld();
            if (stored <= most) return stored;
            Log.Warning("Career: the stored entry fee " + stored.ToString(CultureInfo.InvariantCulture)
                + " is more than the career's fees together; " + most.ToString(CultureInfo.InvariantCulture) + " is refunded");
            return most;
        }
    }

    private static int MostEverHeld()
    {
        long sum = 0;
        foreach (var e in CareerSettings.EnsureInstance().Career) sum += Math.Max(0, e.EventPrize);
        return (int)Math.Min(int.MaxValue, sum);
    }

    /// <summary>
    /// Takes <paramref name="fee"/> from the coins and holds it; false (nothing taken) when the player has too few
    /// coins. A second fee before a refund is held on top of the first.
    /// </summary>
    public static bool Charge(int fee)
    {
        if (fee <= 0) return true;
        if (Profile.Coins < fee) return false;
        int held = Prefs.GetInt(PendingKey, 0);
        Profile.Coins -= fee;
        Prefs.SetInt(PendingKey, (int)Math.Min(int.MaxValue, (long)Math.Max(0, held) + fee));
        Profile.Save();
        return true;
    }

    /// <summary>Gives a held fee back (leaving the garage by any way but the race start); returns the coins given.</summary>
    public static int Refund()
    {
        bool stored = Prefs.HasKey(PendingKey) && Prefs.GetInt(PendingKey, 0) != 0;
        int fee = Pending;
        if (!stored) return 0;
        Profile.Coins += fee;
        Prefs.SetInt(PendingKey, 0);
        Profile.Save();
        if (fee > 0) Log.Info("Career: entry fee of " + fee.ToString(CultureInfo.InvariantCulture) + " refunded");
        return fee;
    }

    /// <summary>Entering the menu: a fee paid in an earlier visit that never reached its race comes back.</summary>
    public static int RefundPending() => Refund();

    /// <summary>
    /// The race is starting: a held fee is spent for good. Only a career race spends it; any other start gives
    /// it back. The race start's own profile save writes it.
    /// </summary>
    public static void ConfirmRaceStart()
    {
        if (GameSettings.Instance.GameType != GameType.Career)
        {
            Refund();
            return;
        }
        if (Prefs.HasKey(PendingKey)) Prefs.SetInt(PendingKey, 0);
    }
}
