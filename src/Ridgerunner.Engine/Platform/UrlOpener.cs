using System.Diagnostics;

namespace Ridgerunner.Engine.Platform;

/// <summary>Where an accepted address goes: the desktop's browser, or a recorder in tests.</summary>
public interface IUrlLauncher
{
    void Launch(Uri url);
}

/// <summary>
/// Opens web addresses in the player's browser. Only absolute http and https addresses with a host are
/// opened; anything else (file, javascript, data, custom schemes, relative or empty text, control
/// characters) is logged and dropped. Callers open a link only from a player's click: nothing in the
/// game opens one on its own. The log names the scheme and host only, never the path or query, since
/// links can carry tokens.
/// </summary>
public static class UrlOpener
{
    private static IUrlLauncher? custom;
    private static RecordingUrlLauncher headless = new();
    private static readonly IUrlLauncher Desktop = new DesktopLauncher();

    /// <summary>
    /// What opens accepted addresses: the desktop's opener in the window, a recorder when headless (so no
    /// test starts a browser by accident), or whatever a test sets. Null restores the default.
    /// </summary>
    public static IUrlLauncher Launcher
    {
        get => custom ?? (Application.IsHeadless ? headless : Desktop);
        set => custom = value;
    }

    static UrlOpener()
    {
        EngineLoop.Resetting += () => { custom = null; headless = new RecordingUrlLauncher(); };
    }

    /// <summary>True when <paramref name="url"/> would be opened; <paramref name="uri"/> is the parsed address.</summary>
    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        var text = url.Trim();
        foreach (char c in text)
            if (char.IsControl(c) || c == ' ') return false;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host) || !string.IsNullOrEmpty(parsed.UserInfo)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>Opens <paramref name="url"/> if it is an http or https address; returns whether it was handed on.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url, out var uri))
        {
            Log.Warning($"link not opened: {Describe(url)}");
            return false;
        }
        try
        {
            Launcher.Launch(uri!);
            Log.Info($"link opened: {uri!.Scheme}://{uri.Host}");
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"link {uri!.Scheme}://{uri.Host} could not be opened: {e.Message}");
            return false;
        }
    }

    private static string Describe(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "empty address";
        int colon = url.IndexOf(':');
        if (colon <= 0 || colon > 16) return "not an absolute address";
        var scheme = url[..colon].Trim();
        foreach (char c in scheme)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.')) return "not an absolute address";
        return scheme.Equals("http", StringComparison.OrdinalIgnoreCase) || scheme.Equals("https", StringComparison.OrdinalIgnoreCase)
            ? "malformed web address"
            : $"scheme '{scheme.ToLowerInvariant()}' is not allowed";
    }

    private sealed class DesktopLauncher : IUrlLauncher
    {
        public void Launch(Uri url)
        {
            // The address goes as one argument to the opener, never through a shell string.
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo("explorer.exe")
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
            psi.ArgumentList.Add(url.AbsoluteUri);
            psi.UseShellExecute = false;
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            using var p = Process.Start(psi);
        }
    }
}

/// <summary>Keeps the addresses that would have been opened.</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    private readonly List<Uri> opened = new();
    public IReadOnlyList<Uri> Opened => opened;
    public void Launch(Uri url) => opened.Add(url);
}
