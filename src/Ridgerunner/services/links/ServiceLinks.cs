namespace Ridgerunner.Services;

/// <summary>
/// Opens outside web addresses for the publisher services, and only on a player's action. Addresses come from
/// downloaded documents and settings, so anything but an absolute http or https address with a host is refused
/// (a desktop shell would happily open a file or start a program). Only the scheme and host reach the log.
/// </summary>
public static class ServiceLinks
{
    static ServiceLinks()
    {
        EngineLoop.Resetting += () => Opener = DefaultOpener;
    }

    /// <summary>Opens a checked address in the system browser; tests put a recorder here.</summary>
    public static Func<string, bool> Opener { get; set; } = DefaultOpener;

    /// <summary>Opens the address when it is a plain http(s) address; false (and one log line) otherwise.</summary>
    public static bool Open(string? url)
    {
        if (!IsOpenable(url, out var uri))
        {
            Log.Warning("Link refused: not an http or https address");
            return false;
        }
        Log.Info($"Opening link {uri.Scheme}://{uri.Host}");
        try { return Opener(uri.AbsoluteUri); }
        catch (Exception e)
        {
            Log.Warning("Link could not be opened: " + e.Message);
            return false;
        }
    }

    public static bool IsOpenable(string? url) => IsOpenable(url, out _);

    private static bool IsOpenable(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        foreach (char c in url) if (char.IsControl(c)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    private static bool DefaultOpener(string url)
    {
        Log.Info("No browser hand-off on this build");
        return false;
    }
}
