using System.Globalization;
using System.Web;
using Ridgerunner.Engine.Net;

namespace Ridgerunner.Services;

/// <summary>
/// Registers the device with the push client at start and hands the registration id to the publisher's endpoint.
/// A notification's link is offered to the player in an in-game notice with an Open button (never opened on
/// its own), at most once per process. The registration id and the endpoint's answer never reach the log.
/// </summary>
public sealed class PNS : Component
{
    public const ushort pnsID = 122;
    public const string pnsEnvironment = "production";
    public const string pnsAppVersion = "1.1";
    public const string RegistrationPath = "/android_devices/add";

    public string regURL = "";
    public string message = "";

    private IPushClient? client;

    /// <summary>The registration endpoint (a setting ending in "/android_devices/add"); empty by default.</summary>
    public static string host => PublisherSettings.PushEndpoint;

    /// <summary>The request of the last registration (tests).</summary>
    internal HttpRequest? LastRegistration { get; private set; }

    protected override void Awake()
    {
        MainThread.Hook();
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        client = PushClients.Current;
        client.RegistrationSucceeded += OnRegistered;
        client.NotificationReceived += OnNotification;
        client.RegistrationFailed += OnFailed;
        client.CheckForPendingNotifications();
        Log.Info("Registering...");
        client.Register(PublisherSettings.PushSenderId);
        Log.Info("Registration should be done. " + pnsAppVersion + " " + pnsEnvironment + " " + pnsID.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy()
    {
        if (client is null) return;
        client.RegistrationSucceeded -= OnRegistered;
        client.NotificationReceived -= OnNotification;
        client.RegistrationFailed -= OnFailed;
        client = null;
    }

    // The push client may speak from its own thread; the handlers run on the main thread, and not once destroyed.
    private void OnRegistered(string id) => MainThread.Run(() => { if (this.Alive()) onRegistrationReceived(id); });
    private void OnNotification(IReadOnlyDictionary<string, string> payload) => MainThread.Run(() => { if (this.Alive()) onNotificationReceived(payload); });
    private void OnFailed(string error) => MainThread.Run(() => { if (this.Alive()) onRegFailed(error); });

    /// <summary>The registration query, each value escaped (UTF-8, "+" for a blank, lowercase hex).</summary>
    public static string BuildQuery(string registrationId) =>
        "?registration_id=" + HttpUtility.UrlEncode(registrationId ?? "") +
        "&app_id=" + HttpUtility.UrlEncode(pnsID.ToString(CultureInfo.InvariantCulture)) +
        "&app_version=" + HttpUtility.UrlEncode(pnsAppVersion) +
        "&apns_env=" + HttpUtility.UrlEncode(pnsEnvironment);

    public void onRegistrationReceived(string id)
    {
        Log.Info("Registration Recieved " + Secrets.Mask(id));
        regURL = BuildQuery(id);
        if (!EndpointAllowed(host))
        {
            Log.Info("REGERROR: no usable registration endpoint set ");
            return;
        }
        if (!GameObject.ActiveInHierarchy) return;
        StartCoroutine(SendRegistration(host + regURL));
    }

    private System.Collections.IEnumerator SendRegistration(string url)
    {
        var request = Http.Get(url);
        LastRegistration = request;
        yield return request;
        if (request.Error is null) Log.Info("Credentials: " + Secrets.Mask(request.Text) + " ");
        else Log.Info("REGERROR: " + request.Error + " ");
    }

    /// <summary>
    /// The token travels in the query, so the endpoint must be https; plain http is accepted only on this machine
    /// (a local test server).
    /// </summary>
    internal static bool EndpointAllowed(string endpoint)
    {
        if (string.IsNullOrWhiteSpace(endpoint)) return false;
        if (!Uri.TryCreate(endpoint.Trim(), UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    public void onNotificationReceived(IReadOnlyDictionary<string, string> payload)
    {
        payload ??= new Dictionary<string, string>();
        Log.Info("JSONDict: " + DescribePayload(payload));
        payload.TryGetValue("badge", out string? badgeText);
        if (!int.TryParse(badgeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int badge)) badge = 0;
        message = payload.TryGetValue("message", out string? m) ? m ?? "" : "";
        string url = payload.TryGetValue("open_url", out string? u) ? u ?? "" : "";
        Log.Info("Badge: " + badge.ToString(CultureInfo.InvariantCulture) + " URL: " + LinkForLog(url));
        if (url.Length == 0 || Z3KHelper.isURLOpened) return;
        if (!ServiceLinks.IsOpenable(url))
        {
            Log.Warning("Notification link refused: not an http or https address");
            return;
        }
        Z3KHelper.isURLOpened = true;
        PushNotice.Show(message, url);
    }

    public void onRegFailed(string error) => Log.Info("Register Failed: " + error);

    /// <summary>The payload's keys with the badge; the texts may carry personal links and are left out.</summary>
    private static string DescribePayload(IReadOnlyDictionary<string, string> payload) =>
        "{" + string.Join(", ", payload.Keys.OrderBy(k => k, StringComparer.Ordinal).Select(k =>
            k == "badge" ? k + "=" + payload[k] : k + "=" + Secrets.Mask(payload[k]))) + "}";

    private static string LinkForLog(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && !string.IsNullOrEmpty(uri.Host)
            ? uri.Scheme + "://" + uri.Host
            : (url.Length == 0 ? "" : "(not a web address)");
}
