using Ridgerunner.Engine.Platform;

namespace Ridgerunner.Services;

/// <summary>
/// The publisher services' way out to the browser: the engine's opener, which takes absolute http and https
/// addresses only and logs scheme and host only. Every caller acts on a player's click.
/// </summary>
public static class ServiceLinks
{
    public static bool Open(string? url) => Application.OpenUrl(url);

    public static bool IsOpenable(string? url) => UrlOpener.IsAllowed(url, out _);
}
