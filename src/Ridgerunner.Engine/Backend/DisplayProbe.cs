using System.Net.Sockets;

namespace Ridgerunner.Engine.Backend;

/// <summary>
/// Whether a window can be opened at all. Raylib carries on after its windowing layer fails to start and then
/// crashes, so on Linux (where it talks to X11) the X server is looked for before the window is opened.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when a window may be opened; otherwise why not.</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? Problem(Environment.GetEnvironmentVariable("DISPLAY")) : null;

    /// <summary>Checks an X11 display name ("[host]:number[.screen]") by connecting to its server.</summary>
    public static string? Problem(string? display)
    {
        if (string.IsNullOrWhiteSpace(display)) return "no X display is set (DISPLAY is empty)";
        if (!TryParse(display, out string host, out int number)) return $"the X display name '{display}' cannot be read";
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                string path = $"/tmp/.X11-unix/X{number}";
                if (ConnectUnix(path) || ConnectUnix("\0" + path)) return null;
                return $"no X server answers on display {display}";
            }
            using var tcp = new TcpClient();
            var connect = tcp.ConnectAsync(host, 6000 + number);
            if (connect.Wait(TimeSpan.FromSeconds(2)) && tcp.Connected) return null;
            return $"no X server answers on display {display}";
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException or ArgumentException)
        {
            return $"no X server answers on display {display} ({(e is AggregateException a ? a.InnerException?.Message : e.Message)})";
        }
    }

    public static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number);
    }

    private static bool ConnectUnix(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
