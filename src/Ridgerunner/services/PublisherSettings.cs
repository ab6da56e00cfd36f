namespace Ridgerunner.Services;

/// <summary>
/// Outside addresses and account ids of the publisher services. All empty by default: no store, promotion,
/// feedback or push server is known, and a panel or button whose address is unset is hidden. A tool, a launch
/// flag or a test sets them; only http and https addresses are ever fetched or opened.
/// </summary>
public static class PublisherSettings
{
    static PublisherSettings()
    {
        EngineLoop.Resetting += Reset;
    }

    /// <summary>The store's web address (scheme and host), e.g. "https://store.example"; pages hang below it.</summary>
    public static string StoreAddress { get; set; } = "";
    /// <summary>This game's package name in the store (the rate page).</summary>
    public static string PackageName { get; set; } = "";
    /// <summary>The promotion data endpoint of the menu's link buttons.</summary>
    public static string AlsoPlayEndpoint { get; set; } = "";
    /// <summary>The feedback endpoint, ending in "/feedback/submit".</summary>
    public static string FeedbackEndpoint { get; set; } = "";
    /// <summary>The push registration endpoint, ending in "/android_devices/add".</summary>
    public static string PushEndpoint { get; set; } = "";
    /// <summary>The sender id handed to the push client at registration.</summary>
    public static string PushSenderId { get; set; } = "";
    /// <summary>The developer's web site the more-games panel links to.</summary>
    public static string DeveloperSite { get; set; } = "";

    /// <summary>
    /// Reads "key = value" lines ("#" starts a comment): store, package, also-play, feedback, push, push-sender,
    /// developer-site, more-games-url, more-games-name and ads (ready, notready or fail, for the local adverts).
    /// Returns an error text for an unknown key or a bad value, else null; nothing is changed on an error.
    /// </summary>
    public static string? Apply(string text)
    {
        var actions = new List<Action>();
        int lineNo = 0;
        foreach (string raw in (text ?? "").Split('\n'))
        {
            lineNo++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) return $"line {lineNo}: expected key = value";
            string key = line[..eq].Trim().ToLowerInvariant();
            string value = line[(eq + 1)..].Trim();
            Action? set = key switch
            {
                "store" => () => StoreAddress = value,
                "package" => () => PackageName = value,
                "also-play" => () => AlsoPlayEndpoint = value,
                "feedback" => () => FeedbackEndpoint = value,
                "push" => () => PushEndpoint = value,
                "push-sender" => () => PushSenderId = value,
                "developer-site" => () => DeveloperSite = value,
                "more-games-url" => () => MoreGamesSettings.promoUrl = value,
                "more-games-name" => () => MoreGamesSettings.gameName = value,
                "ads" => LocalAds.TryParseFill(value, out var fill) ? () => LocalAds.Fill = fill : null,
                _ => null,
            };
            if (set is null) return $"line {lineNo}: unknown key or bad value '{key}'";
            actions.Add(set);
        }
        foreach (var a in actions) a();
        return null;
    }

    /// <summary>Reads a settings file; an unreadable file or a bad line is reported and changes nothing.</summary>
    public static string? ApplyFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "cannot read " + path + ": " + e.Message;
        }
        return Apply(text);
    }

    public static void Reset()
    {
        StoreAddress = "";
        PackageName = "";
        AlsoPlayEndpoint = "";
        FeedbackEndpoint = "";
        PushEndpoint = "";
        PushSenderId = "";
        DeveloperSite = "";
    }
}
