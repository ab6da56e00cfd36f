/*
 * Checks how an X display name is split into host and number, and which reason is given when no
 * window can be opened. A null reason means that the display can be used.
 */
using System.Net.Sockets;
using Ridgerunner.Engine.Backend;

namespace Ridgerunner.Engine.Tests.Backend;

public class DisplayProbeTests
{
    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("unix:3", "unix", 3)]
    [InlineData("buildhost:12.1", "buildhost", 12)]
    public void ReadsDisplayNames(string display, string host, int number)
    {
        // The screen part after the dot is dropped: ":99.0" gives 99.
        Assert.True(DisplayProbe.TryParse(display, out var h, out var n));
        Assert.Equal((host, number), (h, n));
    }

    [Theory]
    [InlineData(null, "no X display is set")]
    [InlineData("", "no X display is set")]
    [InlineData("nodisplay", "cannot be read")]
    [InlineData(":x", "cannot be read")]
    [InlineData(":59999", "no X server answers")]
    public void SaysWhyNoWindowCanBeOpened(string? display, string reason)
    {
        Assert.Contains(reason, DisplayProbe.Problem(display));
    }

    [Fact]
    public void ALocalXServerSocketCountsAsADisplay()
    {
        if (!OperatingSystem.IsLinux()) return; // abstract sockets are Linux only
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // The leading zero character puts the name in the abstract namespace, so no file is
        // created. The number differs from 59999, which the test above expects to go unanswered.
        server.Bind(new UnixDomainSocketEndPoint("\0/tmp/.X11-unix/X59998"));
        // Once the socket listens, a client can connect without anyone accepting.
        server.Listen(1);
        Assert.Null(DisplayProbe.Problem(":59998"));
    }
}
