using System.Collections;
using System.Globalization;
using System.Text.Json;
using Ridgerunner.Engine.Net;

namespace Ridgerunner.Core;

/// <summary>
/// The boot scene's component. It stays alive across scene loads, starts loading the intro at once,
/// marks new users and meanwhile downloads the remote configuration into the tunable constants:
/// a first document at <see cref="RemoteConfigUrl"/>, and a second one whose address the first names.
/// Values are stored one by one in document order; the first required value that does not read as
/// an integer ends the download, so what was stored before it stays and everything after keeps its
/// previous value. Any failed request, timeout or unreadable document leaves the stored values in force.
/// Text that does not decode (a lone surrogate escape such as "\ud800") is a bad value of its field, handled as
/// that field handles any bad value; the routine itself always ends with <see cref="DownloadFinished"/> set.
/// </summary>
public class LoadDynamicData : Component
{
    public const string IntroScene = "IntroScene";

    /// <summary>
    /// Address of the first configuration document. A setting of the build (set by the entry point);
    /// empty by default, and then nothing is downloaded.
    /// </summary>
    public static string RemoteConfigUrl { get; set; } = "";

    /// <summary>Seconds each configuration request may take before it counts as failed.</summary>
    public static float TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

    public const float DefaultTimeoutSeconds = 10f;

    static LoadDynamicData() => StaticState.Register(typeof(LoadDynamicData), () =>
    {
        RemoteConfigUrl = "";
        TimeoutSeconds = DefaultTimeoutSeconds;
    });

    /// <summary>True once the download routine has ended, whichever way.</summary>
    public bool DownloadFinished { get; private set; }

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        SceneManager.LoadSceneAsync(IntroScene);
    }

    protected override void Start()
    {
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        yield return Download();
        DownloadFinished = true;
    }

    private IEnumerator Download()
    {
        var action = "Updated User";
        if (!PrefsWrapper.GetBool("YouAreOld"))
        {
            UsageEvents.LogEvent("New Users");
            PrefsWrapper.SetBool("YouAreOld", true);
            PrefsWrapper.SetBool("UnlockOlderCar", true);
            Log.Info("NEW USER");
            action = "NEW USER";
        }
        UsageEvents.LogEvent("Install Date", action, Z3KHelper.GetCurrentDate(), 1);

        var url = RemoteConfigUrl?.Trim() ?? "";
        if (!DeviceFacts.IsNetworkReachable || url.Length == 0) yield break;

        var first = Http.Get(url, TimeoutSeconds);
        yield return first;
        if (first.Error is not null)
        {
            Log.Warning("Remote configuration: the first document could not be downloaded: " + first.Error);
            yield break;
        }
        Log.Info("JSON Loaded: " + first.Text);
        if (Parse(first.Text, "first") is not { } firstDoc) yield break;

        string secondUrl = "";
        if (!Guarded("first", () => StoreFirstDocument(firstDoc, out secondUrl))) yield break;

        Log.Info("The URL is" + secondUrl);
        if (!IsWebAddress(secondUrl))
        {
            Log.Warning("Remote configuration: the second document's address is not an http or https address; it is not followed");
            yield break;
        }
        var second = Http.Get(secondUrl, TimeoutSeconds);
        yield return second;
        if (second.Error is not null)
        {
            Log.Warning("Remote configuration: the second document could not be downloaded: " + second.Error);
            yield break;
        }
        if (Parse(second.Text, "second") is not { } secondDoc) yield break;

        if (!Guarded("second", () => StoreSecondDocument(secondDoc))) yield break;

        StartCoroutine(AfterDownload(Child(firstDoc, "result")));
        PrefsWrapper.Flush();
    }

    /// <summary>
    /// Runs one document's storing so that nothing it meets can end the routine without <see cref="DownloadFinished"/>:
    /// the reading below already treats every bad value by its rule, this is the last guard.
    /// </summary>
    private static bool Guarded(string which, Func<bool> store)
    {
        try { return store(); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or KeyNotFoundException or IndexOutOfRangeException)
        {
            Log.Error($"Remote configuration: the {which} document could not be read ({e.Message}); the download stops here");
            return false;
        }
    }

    /// <summary>Hands the first document's result on once both documents are in; nothing uses it yet.</summary>
    private static IEnumerator AfterDownload(JsonElement? result)
    {
        yield break;
    }

    // ---- the two documents ----

    /// <summary>Stores the first document's values in order; false when a required value ended the download.</summary>
    internal static bool StoreFirstDocument(JsonElement doc, out string secondUrl)
    {
        secondUrl = "";
        var result = Child(doc, "result");
        var extras = Child(result, "extras");

        if (int.TryParse(Text(Child(result, "interstitial_timer")) ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture, out var timer))
            Z3KDynamicConstants.InterstitialTimerSeconds = timer;

        if (Present(extras, "career_wins_to_unlock_qr", out var winsText))
        {
            if (TryInt(winsText, out var wins)) Z3KDynamicConstants.CareerWinsToUnlockQR = wins;
            else Log.Warning($"Remote configuration: career_wins_to_unlock_qr {Quoted(winsText)} is not an integer; the stored value stays");
        }

        if (Unreadable(extras, "ingame_banner"))
            Log.Warning("Remote configuration: ingame_banner is not readable text; the stored value stays");
        else if (Present(extras, "ingame_banner", out var bannerText))
            Z3KDynamicConstants.InGameBannerEnabled = TryInt(bannerText, out var banner) && banner == 1;

        var versionNode = Child(extras, "latest_version");
        if (versionNode is not null)
        {
            var versionText = Text(versionNode)?.Trim() ?? "";
            if (float.TryParse(versionText, NumberStyles.Float, CultureInfo.InvariantCulture, out var version) && float.IsFinite(version))
                Z3KHelper.LatestAppVersion = version;
            else
                Log.Warning($"Remote configuration: latest_version '{versionText}' is not a number; the stored value stays");
        }

        if (!Required(extras, "dailyreward_base", out var baseDr)) return false;
        Z3KDynamicConstants.BaseDR = baseDr;
        if (!Required(extras, "dailyreward_daily_addition", out var drStep)) return false;
        Z3KDynamicConstants.DRIncrement = drStep;
        if (!Required(extras, "grace_plays", out var gracePlays)) return false;
        Z3KDynamicConstants.GRACEPLAYS = gracePlays;
        Log.Info("GP is: " + Z3KDynamicConstants.GRACEPLAYS);

        if (Child(extras, "store_order") is { ValueKind: JsonValueKind.Object } storeOrder && Decodes(storeOrder))
            Z3KDynamicConstants.StoreOrderJSON = storeOrder.GetRawText();
        else
            Log.Warning("Remote configuration: store_order is missing, not an object or not readable text; the stored order stays");

        secondUrl = Text(Child(extras, "level_dynamic_data_url"))?.Trim() ?? "";
        return true;
    }

    /// <summary>Stores the second document's tables; each table only once all its rows have been read.</summary>
    internal static bool StoreSecondDocument(JsonElement doc)
    {
        var economy = Child(doc, "cars_economy");
        var costs = new int[6];
        for (int n = 1; n <= costs.Length; n++)
            if (!Required(economy, "car_" + n + "_coin_cost", out costs[n - 1])) return false;
        Z3KDynamicConstants.CarCoinCosts = costs;

        var rewards = Child(doc, "level_coin_rewards");
        if (!ReadRows(rewards, "career_race_", 50, out var career)) return false;
        Z3KDynamicConstants.CareerRewardCoins1stPlace = career[0];
        Z3KDynamicConstants.CareerRewardCoins2ndPlace = career[1];
        Z3KDynamicConstants.CareerRewardCoins3rdPlace = career[2];

        if (!ReadRows(rewards, "qr_bl_", 8, out var bl)) return false;
        Z3KDynamicConstants.QRBLRewardCoins1stPlace = bl[0];
        Z3KDynamicConstants.QRBLRewardCoins2ndPlace = bl[1];
        Z3KDynamicConstants.QRBLRewardCoins3rdPlace = bl[2];

        if (!ReadRows(rewards, "qr_ml_", 12, out var ml)) return false;
        Z3KDynamicConstants.QRMLRewardCoins1stPlace = ml[0];
        Z3KDynamicConstants.QRMLRewardCoins2ndPlace = ml[1];
        Z3KDynamicConstants.QRMLRewardCoins3rdPlace = ml[2];

        if (!ReadRows(rewards, "qr_pl_", 11, out var pl)) return false;
        Z3KDynamicConstants.QRPLRewardCoins1stPlace = pl[0];
        Z3KDynamicConstants.QRPLRewardCoins2ndPlace = pl[1];
        Z3KDynamicConstants.QRPLRewardCoins3rdPlace = pl[2];
        return true;
    }

    /// <summary>Reads rows prefix1..prefixN, each an array of the coins for first, second and third place.</summary>
    private static bool ReadRows(JsonElement? parent, string prefix, int count, out int[][] places)
    {
        places = new[] { new int[count], new int[count], new int[count] };
        for (int n = 1; n <= count; n++)
        {
            var key = prefix + n;
            var row = Child(parent, key);
            if (row is not { ValueKind: JsonValueKind.Array } array || array.GetArrayLength() < 3)
            {
                Log.Error($"Remote configuration: {key} is not a row of three coin values; the download stops here");
                return false;
            }
            for (int place = 0; place < 3; place++)
            {
                var text = Text(array[place]);
                if (!TryInt(text, out places[place][n - 1]))
                {
                    Log.Error($"Remote configuration: {key} place {place + 1} {Quoted(text)} is not an integer; the download stops here");
                    return false;
                }
            }
        }
        return true;
    }

    // ---- reading values ----

    private static JsonElement? Parse(string text, string which)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            Log.Error($"Remote configuration: the {which} document is not valid JSON ({e.Message}); the stored values stay");
            return null;
        }
    }

    private static JsonElement? Child(JsonElement? parent, string key) =>
        parent is { ValueKind: JsonValueKind.Object } o && o.TryGetProperty(key, out var v) ? v : null;

    /// <summary>
    /// The text a value stands for: a text as it is, a number as written; empty for a missing value or null.
    /// Null for a text that does not decode (invalid UTF-8, a lone surrogate): no value can be read from it.
    /// </summary>
    private static string? Text(JsonElement? value)
    {
        switch (value)
        {
            case null: return "";
            case { ValueKind: JsonValueKind.String } s:
                try { return s.GetString() ?? ""; }
                catch (InvalidOperationException) { return null; }
            case { ValueKind: JsonValueKind.Null or JsonValueKind.Undefined }: return "";
            case { } other: return other.GetRawText();
        }
    }

    private static bool Unreadable(JsonElement? parent, string key) =>
        Child(parent, key) is { } node && Text(node) is null;

    /// <summary>True when every name and text inside a value decodes, so whoever reads it later can.</summary>
    private static bool Decodes(JsonElement value)
    {
        try
        {
            switch (value.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var member in value.EnumerateObject())
                        if (member.Name is null || !Decodes(member.Value)) return false;
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in value.EnumerateArray())
                        if (!Decodes(item)) return false;
                    return true;
                case JsonValueKind.String:
                    return value.GetString() is not null;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>True when the key exists with a text that is not empty (an unreadable text counts as there).</summary>
    private static bool Present(JsonElement? parent, string key, out string? text)
    {
        text = Text(Child(parent, key));
        return Child(parent, key) is not null && text is not { Length: 0 };
    }

    private static bool TryInt(string? text, out int value)
    {
        value = 0;
        return text is not null && int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A value that must be an integer; a missing or other value logs and ends the download.</summary>
    private static bool Required(JsonElement? parent, string key, out int value)
    {
        var text = Text(Child(parent, key));
        if (TryInt(text, out value)) return true;
        Log.Error($"Remote configuration: {key} {Quoted(text)} is not an integer; the download stops here");
        return false;
    }

    /// <summary>A value for a log line: in quotes, or a note that it is not readable text.</summary>
    private static string Quoted(string? text) => text is null ? "(not readable text)" : $"'{text}'";

    private static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
}

/// <summary>The first scene of the game: it holds only the configuration download, which then opens the intro.</summary>
public static class BootScene
{
    public const string Name = "BootScene";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene) => new GameObject("LoadDynamicData").AddComponent<LoadDynamicData>();
}
