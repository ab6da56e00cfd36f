using System.Collections;
using System.Diagnostics;
using System.Text;
using Ridgerunner.Engine.Net;

namespace Ridgerunner.Engine.Tests.Net;

public class HttpTests : EngineTest
{
    private readonly List<LoopbackServer> servers = new();

    public override void Dispose()
    {
        Http.MaxBodyBytes = Http.DefaultMaxBodyBytes;
        foreach (var s in servers) s.Dispose();
        base.Dispose();
    }

    private LoopbackServer Serve(LoopbackServer.Handler handler)
    {
        var s = new LoopbackServer(handler);
        servers.Add(s);
        return s;
    }

    /// <summary>Polls as the main thread would, giving up after a few seconds.</summary>
    private static HttpRequest Finish(HttpRequest request)
    {
        var clock = Stopwatch.StartNew();
        while (!request.IsDone && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(2);
        Assert.True(request.IsDone, $"request to {request.Url} still running");
        return request;
    }

    private static void AssertFailed(HttpRequest request, string error, int status = 0)
    {
        Assert.Equal(error, request.Error);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal("", request.Text);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void AnOkResponseGivesTheBodyAsUtf8TextAndSendsTheUserAgent()
    {
        var server = Serve(LoopbackServer.Reply(200, "héllo, wörld 😀\n{\"a\":1}"));

        var request = Finish(Http.Get(server.Url("/config.json?v=2")));

        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("héllo, wörld 😀\n{\"a\":1}", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(request.Text), request.Bytes);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("GET", seen.Method);
        Assert.Equal("/config.json?v=2", seen.Target);
        Assert.Equal("Ridgerunner/" + Application.Version, seen.Headers["User-Agent"]);
    }

    [Fact]
    public void GetBytesKeepsABinaryBodyIntact()
    {
        var picture = Enumerable.Range(0, 256).Select(i => (byte)i).Concat(new byte[] { 0xFF, 0xD8, 0x00 }).ToArray();
        var server = Serve(LoopbackServer.Reply(200, picture));

        var request = Finish(Http.GetBytes(server.Url("/img/1.png")));

        Assert.Null(request.Error);
        Assert.Equal(picture, request.Bytes);
    }

    [Theory]
    [InlineData(204, null)]
    [InlineData(299, null)]
    [InlineData(301, "HTTP 301")]
    [InlineData(404, "HTTP 404")]
    [InlineData(403, "HTTP 403")]
    [InlineData(500, "HTTP 500")]
    [InlineData(503, "HTTP 503")]
    public void OnlyA2xxStatusIsSuccess(int status, string? error)
    {
        var server = Serve(LoopbackServer.Reply(status, status == 204 ? "" : "server says no"));

        var request = Finish(Http.Get(server.Url("/doc")));

        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.Error);
        if (error is not null) AssertFailed(request, error, status);
    }

    [Theory]
    [InlineData("before the headers", "")]
    [InlineData("in the middle of the body", "HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nonly ten b")]
    public void AServerThatStopsAnsweringEndsInATimeout(string when, string start)
    {
        var server = Serve(LoopbackServer.Hang(start));

        var request = Finish(Http.Get(server.Url("/slow"), timeoutSeconds: 0.5f));

        Assert.True(request.Error == "timeout", $"hang {when}: {request.Error}");
        Assert.Equal("", request.Text);
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(1e30f)]
    [InlineData(float.PositiveInfinity)]
    public void AnyTimeoutValueIsAccepted(float timeoutSeconds)
    {
        var server = Serve(LoopbackServer.Reply(200, "ok"));
        var request = Finish(Http.Get(server.Url("/"), timeoutSeconds));
        Assert.Null(request.Error);
    }

    [Fact]
    public void NothingListeningIsAConnectionRefused()
    {
        var request = Finish(Http.Get($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/x"));
        AssertFailed(request, "connection refused");
    }

    [Theory]
    [InlineData("", "connection closed")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nonly ten b", "connection closed")]
    [InlineData("SMTP ready\r\n\r\n", "invalid response")]
    public void ABrokenResponseIsAnError(string response, string error)
    {
        var server = Serve(LoopbackServer.Raw(response));

        var request = Finish(Http.Get(server.Url("/x")));

        Assert.Equal(error, request.Error);
        Assert.Equal("", request.Text);
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("not an address")]
    [InlineData("/relative/path")]
    [InlineData("ftp://example.com/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http://")]
    public void AnInvalidAddressFailsAtOnceWithoutThrowing(string? url)
    {
        foreach (var request in new[] { Http.Get(url!), Http.GetBytes(url!), Http.PostForm(url!, new[] { KeyValuePair.Create("a", "b") }) })
        {
            Assert.True(request.IsDone);
            Assert.False(request.KeepWaiting);
            AssertFailed(request, "invalid address");
        }
    }

    public static TheoryData<string, LoopbackServer.Handler> LargeBodies => new()
    {
        { "declared length over the cap", LoopbackServer.Reply(200, new byte[1025]) },
        { "no length, over the cap", LoopbackServer.Reply(200, new byte[5000], sendLength: false) },
        { "a body that never ends", LoopbackServer.Endless() },
    };

    [Theory]
    [MemberData(nameof(LargeBodies))]
    public void ABodyOverTheCapIsAnErrorAndIsNotReadWhole(string label, LoopbackServer.Handler handler)
    {
        Http.MaxBodyBytes = 1024;
        var server = Serve(handler);

        var request = Finish(Http.Get(server.Url("/big"), timeoutSeconds: 5f));

        Assert.True(request.Error == "body too large", $"{label}: {request.Error}");
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("", request.Text);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void ABodyOfExactlyTheCapIsAccepted()
    {
        Http.MaxBodyBytes = 1024;
        var server = Serve(LoopbackServer.Reply(200, new byte[1024], sendLength: false));

        var request = Finish(Http.Get(server.Url("/fits")));

        Assert.Null(request.Error);
        Assert.Equal(1024, request.Bytes.Length);
    }

    [Fact]
    public void AFormPostSendsTheFieldsInOrderUrlEncoded()
    {
        var server = Serve(LoopbackServer.Reply(200, "ok"));
        var fields = new[]
        {
            KeyValuePair.Create("game_id", "ridgerunner_android"),
            KeyValuePair.Create("feedback", "great game & more = fun + 100%"),
            KeyValuePair.Create("age group", "Über 18 — 中文 😀"),
            KeyValuePair.Create("a", "line1\nline2"),
            KeyValuePair.Create("v", "1.1"),
            KeyValuePair.Create("empty", (string)null!),
        };

        var request = Finish(Http.PostForm(server.Url("/feedback"), fields));

        Assert.Null(request.Error);
        Assert.Equal("ok", request.Text);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.Headers["Content-Type"], StringComparison.Ordinal);
        Assert.Equal(
            "game_id=ridgerunner_android"
            + "&feedback=great+game+%26+more+%3D+fun+%2B+100%25"
            + "&age+group=%C3%9Cber+18+%E2%80%94+%E4%B8%AD%E6%96%87+%F0%9F%98%80"
            + "&a=line1%0Aline2"
            + "&v=1.1"
            + "&empty=",
            seen.BodyText);
    }

    [Fact]
    public void AFailureIsLoggedWithoutTheQuery()
    {
        var server = Serve(LoopbackServer.Reply(404, "gone"));

        Finish(Http.Get(server.Url("/register?token=SECRET-TOKEN")));

        var line = Assert.Single(Logs.Warnings);
        Assert.Contains("/register", line, StringComparison.Ordinal);
        Assert.Contains("HTTP 404", line, StringComparison.Ordinal);
        Assert.DoesNotContain("SECRET", line, StringComparison.Ordinal);
    }

    private sealed class Downloader : Component
    {
        public HttpRequest? Request;
        public string? Seen;

        public IEnumerator Fetch(string url)
        {
            Request = Http.Get(url);
            yield return Request;
            Seen = Request.Error ?? Request.Text;
        }
    }

    [Fact]
    public void ARoutineYieldingTheRequestResumesOnceItIsDone()
    {
        var release = new TaskCompletionSource();
        var server = Serve(async (request, stream, token) =>
        {
            await release.Task.WaitAsync(token);
            await LoopbackServer.Reply(200, "payload")(request, stream, token);
        });
        var downloader = new GameObject("Downloader").AddComponent<Downloader>();
        downloader.StartCoroutine(downloader.Fetch(server.Url("/doc")));

        EngineLoop.Step(5);
        Assert.Null(downloader.Seen);
        Assert.True(downloader.Request!.KeepWaiting);

        release.SetResult();
        var clock = Stopwatch.StartNew();
        while (downloader.Seen is null && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            EngineLoop.Tick(1f / 60f);
            Thread.Sleep(2);
        }

        Assert.Equal("payload", downloader.Seen);
        Assert.True(downloader.Request.IsDone);
    }
}
