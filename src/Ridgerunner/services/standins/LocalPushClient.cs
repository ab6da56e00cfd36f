using System.Security.Cryptography;

namespace Ridgerunner.Services;

/// <summary>
/// The desktop's push client: registering makes a random registration id at once; a test notification is
/// delivered through <see cref="SendTestNotification"/>, as the service would deliver one.
/// </summary>
public sealed class LocalPushClient : IPushClient
{
    public event Action<string>? RegistrationSucceeded;
    public event Action<string>? RegistrationFailed;
    public event Action<IReadOnlyDictionary<string, string>>? NotificationReceived;

    public string RegistrationId { get; private set; } = "";

    /// <summary>When set, registering fails with this error (tests).</summary>
    public string? FailWith { get; set; }

    public void CheckForPendingNotifications() { }

    public void Register(string senderId)
    {
        if (FailWith is not null)
        {
            RegistrationFailed?.Invoke(FailWith);
            return;
        }
        if (RegistrationId.Length == 0)
            RegistrationId = "local:" + Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        RegistrationSucceeded?.Invoke(RegistrationId);
    }

    /// <summary>Delivers a notification with the given payload texts.</summary>
    public void Deliver(IReadOnlyDictionary<string, string> payload) => NotificationReceived?.Invoke(payload);

    public void SendTestNotification(string message, string openUrl, int badge = 1) =>
        Deliver(new Dictionary<string, string>
        {
            ["badge"] = badge.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["message"] = message ?? "",
            ["open_url"] = openUrl ?? "",
        });
}
