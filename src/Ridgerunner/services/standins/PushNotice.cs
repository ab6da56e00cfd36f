namespace Ridgerunner.Services;

/// <summary>The in-game notice that offers a notification's link to the player.</summary>
public static class PushNotice
{
    public static void Show(string message, string url) { }
}
