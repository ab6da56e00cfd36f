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
