using System.Globalization;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// The daily reward panel: one button per day of the series; every reachable day not yet claimed is paid by one
/// claim. The counting lives in <see cref="DailySeries"/>; the clock is <see cref="DeviceFacts.LocalNow"/>.
/// </summary>
public partial class Z3KDR
{
    public const string KEY_DR_REWARD_AVAILABLE = "DR_REWARD_AVAILABLE";
    public const string KEY_DR_LAST_CLAIMED_DAY = "DR_LAST_CLAIMED_DAY";
    public const string KEY_DR_ACTIVITY = "LAST_DR_ACTIVITY";

    /// <summary>Coins of each day of the menu's series (index 0 = day 1); one amount per day button.</summary>
    public static readonly int[] MenuRewardList = { 100, 150, 200, 250, 300, 400, 750 };

    private static Z3KDR? instance;
    public static Z3KDR? Instance => instance;

    public int[] rewardList = MenuRewardList;
    public DRB[] drbs = Array.Empty<DRB>();
    public GameObject? panelDR;
    public GameObject? parent;
    /// <summary>The "come back tomorrow" line: shown only when no day can be claimed today but the series goes on.</summary>
    public GameObject? comeBackLine;
    public DateTime now;

    public static bool isRewardAvailable => Prefs.GetInt(KEY_DR_REWARD_AVAILABLE, 0) == 1;
    public int lastClaimedDay => Prefs.GetInt(KEY_DR_LAST_CLAIMED_DAY, 0);

    /// <summary>Days of the series: one per button that has an amount (a short list is a scene error, logged once).</summary>
    public int SeriesLength
    {
        get
        {
            if (rewardList.Length < drbs.Length && !shortListLogged)
            {
                shortListLogged = true;
                Log.Error("Daily reward: " + drbs.Length.ToString(CultureInfo.InvariantCulture) + " day buttons but only "
                    + rewardList.Length.ToString(CultureInfo.InvariantCulture) + " amounts; the days without one are never claimable");
            }
            return Math.Min(rewardList.Length, drbs.Length);
        }
    }
    private bool shortListLogged;

    protected override void Awake()
    {
        if (Alive(instance) && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        BackKey.Register(OnBackKey, BackKey.PopupPriority, this);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable() => StartCoroutine(ShowNow());

    /// <summary>However the panel is hidden, the menu's back key comes back with it.</summary>
    protected override void OnDisable()
    {
        if (!raisedEscape) return;
        raisedEscape = false;
        ignoreEscape = false;
    }

    private bool raisedEscape;

    private System.Collections.IEnumerator ShowNow()
    {
        ShowDRUI(null);
        yield break;
    }

    private bool OnBackKey()
    {
        if (panelDR is null || !panelDR.ActiveInHierarchy) return false;
        OnDRBack();
        return true;
    }

    /// <summary>Fills the day buttons from the stored counters.</summary>
    public void ShowDRUI(GameObject? go)
    {
        parent = go;
        ignoreEscape = true;
        raisedEscape = true;
        int n = SeriesLength;
        var today = DeviceFacts.LocalNow;
        for (int i = 0; i < drbs.Length; i++)
        {
            var b = drbs[i];
            if (b is null) continue;
            if (b.rewardAmount is not null)
                b.rewardAmount.Value = i < rewardList.Length ? "X" + rewardList[i].ToString(CultureInfo.InvariantCulture) : "";
            if (i >= n) { b.ShowAsUnClaimed(); b.canget = false; continue; }
            switch (DailySeries.StateOf(i + 1, DailySeries.ClaimedDays(n), DailySeries.ReachableDays(today)))
            {
                case DailyDayState.Claimed: b.ShowAsClaimed(); break;
                case DailyDayState.Claimable: b.ShowClaimButton(); break;
                default: b.ShowAsUnClaimed(); b.canget = false; break;
            }
        }
        // Telling the player to come back while a claim button is up sends them away from coins they can take now;
        // once every day is claimed there is nothing to come back for.
        bool claimable = drbs.Any(b => b is not null && b.canget);
        comeBackLine?.SetActive(!claimable && DailySeries.ClaimedDays(n) < n);
    }

    /// <summary>Pays every claimable day at once, saves, and closes the panel.</summary>
    public void ClaimReward()
    {
        int n = SeriesLength;
        var amounts = rewardList.Take(n).ToArray();
        DailySeries.Claim(amounts, DeviceFacts.LocalNow);
        int claimed = DailySeries.ClaimedDays(n);
        for (int i = 0; i < n; i++)
            if (drbs[i] is { } b && i < claimed) b.ShowAsClaimed();
        OnDRBack();
    }

    public void OnDRBack()
    {
        ignoreEscape = false;
        raisedEscape = false;
        panelDR?.SetActive(false);
        parent?.SendMessage("UpdateBlipStatus");
    }
}

/// <summary>One day button of the daily reward.</summary>
public class DRB : Component
{
    public bool canget;
    public Button? claimButton;
    public Text? rewardAmount;
    public Text? dayNum;
    public GameObject? getobj;
    public int day;

    private Text? ClaimLabel => claimButton?.Transform.Find("claim.value")?.GameObject.GetComponent<Text>();

    public void ShowClaimButton()
    {
        canget = true;
        if (claimButton is not null)
        {
            claimButton.GameObject.SetActive(true);
            claimButton.Interactable = true;
        }
        if (ClaimLabel is { } t) t.Value = Locale.Get("daily.claim");
        dayNum?.GameObject.SetActive(false);
        getobj?.SetActive(false);
    }

    public void ShowAsClaimed()
    {
        canget = false;
        if (claimButton is not null)
        {
            claimButton.GameObject.SetActive(true);
            claimButton.Interactable = false;
        }
        if (ClaimLabel is { } t) t.Value = Locale.Get("daily.claimed");
        getobj?.SetActive(true);
        dayNum?.GameObject.SetActive(false);
    }

    public void ShowAsUnClaimed()
    {
        dayNum?.GameObject.SetActive(true);
        claimButton?.GameObject.SetActive(false);
        getobj?.SetActive(false);
    }

    public void SetDayNum(int dn) { }
}
