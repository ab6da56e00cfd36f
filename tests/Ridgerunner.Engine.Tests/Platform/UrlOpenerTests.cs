using Ridgerunner.Engine.Platform;

namespace Ridgerunner.Engine.Tests.Platform;

public class UrlOpenerTests : EngineTest
{
    [Theory]
    [InlineData("http://example.com/page", true)]
    [InlineData("https://example.com/a?b=c#d", true)]
    [InlineData("HTTPS://Example.COM", true)]
    [InlineData("  https://example.com/  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("data:text/html;base64,PHNjcmlwdD4=", false)]
    [InlineData("/relative/path", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("market://details?id=a.b", false)]
    [InlineData("https://", false)]
    [InlineData("https://user:secret@example.com/", false)]
    [InlineData("https://example.com/\nX-Header: 1", false)]
    [InlineData("https://exa mple.com", false)]
    [InlineData("https://example.com/--new-window", true)]
    public void OpensOnlyWebAddresses(string? url, bool opens)
    {
        var rec = new RecordingUrlLauncher();
        UrlOpener.Launcher = rec;
        Assert.Equal(opens, UrlOpener.Open(url));
        Assert.Equal(opens ? 1 : 0, rec.Opened.Count);
        if (opens) Assert.Equal(url!.Trim().ToLowerInvariant().TrimEnd('/'), rec.Opened[0].AbsoluteUri.ToLowerInvariant().TrimEnd('/'));
        else Assert.Single(Logs.Warnings);
    }

    [Fact]
    public void LogsSchemeAndHostButNeverThePathOrQuery()
    {
        UrlOpener.Launcher = new RecordingUrlLauncher();
        Application.OpenUrl("https://example.com/private/path?token=SECRET123");
        Application.OpenUrl("javascript:steal('SECRET456')");
        Assert.Contains(Logs.Messages, m => m.Contains("https://example.com"));
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("SECRET") || m.Contains("private"));
    }

    [Fact]
    public void HeadlessRunsRecordInsteadOfStartingABrowser()
    {
        Assert.True(Application.IsHeadless);
        Assert.IsType<RecordingUrlLauncher>(UrlOpener.Launcher);
        Assert.True(UrlOpener.Open("https://example.com"));
        Assert.Single(((RecordingUrlLauncher)UrlOpener.Launcher).Opened);
    }

    [Fact]
    public void AFailingLauncherIsLoggedNotThrown()
    {
        UrlOpener.Launcher = new Throwing();
        Assert.False(UrlOpener.Open("https://example.com"));
        Assert.Single(Logs.Warnings);
    }

    private sealed class Throwing : IUrlLauncher
    {
        public void Launch(Uri url) => throw new System.ComponentModel.Win32Exception("no opener");
    }
}
