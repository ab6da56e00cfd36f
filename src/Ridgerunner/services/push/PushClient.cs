namespace Ridgerunner.Services;

/// <summary>The push-notification client, told by kind: register with a sender id, three events, pending check.</summary>
public interface IPushClient
{
    event Action<string>? RegistrationSucceeded;
    event Action<string>? RegistrationFailed;
    event Action<IReadOnlyDictionary<string, string>>? NotificationReceived;
    void CheckForPendingNotifications();
    void Register(string senderId);
}

/// <summary>Which push client the game talks to: the local stand-in unless a test puts another here.</summary>
public static class PushClients
{
    static PushClients()
    {
        EngineLoop.Resetting += () => Current = new LocalPushClient();
    }

    public static IPushClient Current { get; set; } = new LocalPushClient();
}
