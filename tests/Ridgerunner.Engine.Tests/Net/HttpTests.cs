/*
 * Runs Http against real loopback servers and checks both ends of each exchange. A test builds its
 * server through Serve, starts a request, blocks on Finish until the request is done, then reads
 * the error, status and body from it and what arrived from the server's recorded requests.
 * Failures are reported in the request's Error, not thrown, so the tests compare error texts. The
 * server list and the static body cap are shared state that Dispose cleans up. The closing test
 * replaces Finish with engine ticks, because there a coroutine does the waiting.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using Ridgerunner.Engine.Net;

namespace Ridgerunner.Engine.Tests.Net;

public class HttpTests : EngineTest
{
    /// <summary>
    /// Filled by both Serve overloads, so Dispose can close the servers even when an assertion
    /// throws halfway through a test.
    /// </summary>
    private readonly List<LoopbackServer> servers = new();

    public override void Dispose()
    {
        // The cap is static: a test that lowers it to 1024 would otherwise shrink it for the tests
        // that run afterwards.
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

    /// <summary>A server whose paths answer as the test sets them.</summary>
    private LoopbackServer Serve()
    {
        var s = new LoopbackServer();
        servers.Add(s);
        return s;
    }

    /// <summary>Polls as the main thread would, giving up after a few seconds.</summary>
    private static HttpRequest Finish(HttpRequest request)
    {
        // The deadline turns a request that never completes into a failed assertion naming its
        // address, instead of a hung test run.
        var clock = Stopwatch.StartNew();
        while (!request.IsDone && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(2);
        Assert.True(request.IsDone, $"request to {request.Url} still running");
        return request;
    }

    /// <summary>
    /// A failed request has empty, non-null text and bytes, even if the server did send a body. The
    /// default status of 0 stands for failures where no response was received.
    /// </summary>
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
        // The accented letters take two bytes each in UTF-8 and the emoji four, so decoding with a
        // single-byte encoding would change the text.
        var server = Serve(LoopbackServer.Reply(200, "héllo, wörld 😀\n{\"a\":1}"));

        var request = Finish(Http.Get(server.Url("/config.json?v=2")));

        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("héllo, wörld 😀\n{\"a\":1}", request.Text);
        // Encoding the text again must give exactly the received bytes, which ties the two views
        // of the body together.
        Assert.Equal(Encoding.UTF8.GetBytes(request.Text), request.Bytes);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("GET", seen.Method);
        // The recorded target includes the query, so this also shows that the query reaches the
        // server unchanged.
        Assert.Equal("/config.json?v=2", seen.Target);
        Assert.Equal("Ridgerunner/" + Application.Version, seen.Headers["User-Agent"]);
    }

    [Fact]
    public void GetBytesKeepsABinaryBodyIntact()
    {
        // Holds every byte value once, then three more. Bytes such as 0xFF are not valid UTF-8, so
        // a body passed through a string on its way would come out altered.
        var picture = Enumerable.Range(0, 256).Select(i => (byte)i).Concat(new byte[] { 0xFF, 0xD8, 0x00 }).ToArray();
        var server = Serve(LoopbackServer.Reply(200, picture));

        var request = Finish(Http.GetBytes(server.Url("/img/1.png")));

        Assert.Null(request.Error);
        Assert.Equal(picture, request.Bytes);
    }

    /// <summary>
    /// 204 and 299 lie inside the success range and 301 just outside it. The 301 comes from Reply,
    /// not Redirect, and ends as an ordinary HTTP error.
    /// </summary>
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
        // A 204 response may not carry a body, so that case gets an empty one.
        var server = Serve(LoopbackServer.Reply(status, status == 204 ? "" : "server says no"));

        var request = Finish(Http.Get(server.Url("/doc")));

        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.Error);
        // The server did send "server says no", so this proves that the body of an error response
        // is dropped and its status kept.
        if (error is not null) AssertFailed(request, error, status);
    }

    /// <summary>
    /// The second case promises 100 bytes and delivers 10, so the client is left waiting for the
    /// other 90 after it has already seen a valid status line.
    /// </summary>
    [Theory]
    [InlineData("before the headers", "")]
    [InlineData("in the middle of the body", "HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nonly ten b")]
    public void AServerThatStopsAnsweringEndsInATimeout(string when, string start)
    {
        var server = Serve(LoopbackServer.Hang(start));

        // Half a second is well inside the five that Finish allows, so the request's own timeout
        // is what ends it.
        var request = Finish(Http.Get(server.Url("/slow"), timeoutSeconds: 0.5f));

        Assert.True(request.Error == "timeout", $"hang {when}: {request.Error}");
        Assert.Equal("", request.Text);
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// A plain conversion to TimeSpan would throw on NaN, 1e30 and infinity, and a literal zero
    /// would expire before the reply. Each of these values must still let a normal request succeed.
    /// </summary>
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
        // No response ever arrived, so the status stays at the default 0.
        AssertFailed(request, "connection refused");
    }

    /// <summary>
    /// In order: the connection closes without a byte, the body ends 90 bytes short of its declared
    /// length, and the first line is not HTTP at all. A truncated body must not be passed on as a
    /// short success.
    /// </summary>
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

    /// <summary>
    /// Parsing alone does not catch all of these: on Unix, Uri reads a path with a leading slash as
    /// an absolute file address, and ftp or javascript addresses parse as well. The scheme has to
    /// be checked too.
    /// </summary>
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
            // Finish is deliberately absent: the failure must already be set when the call
            // returns, and KeepWaiting must be false so that a routine yielding the request is not
            // held up.
            Assert.True(request.IsDone);
            Assert.False(request.KeepWaiting);
            AssertFailed(request, "invalid address");
        }
    }

    /// <summary>
    /// Measured against the cap of 1024 set in the test. 1025 bytes is one too many and visible
    /// from the header; the 5000 bytes without a length can only be caught by counting while
    /// reading; the endless body would never return if it were read whole first.
    /// </summary>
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
        // The headers arrived before the cap was hit, so the real status stays although the body
        // is discarded.
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("", request.Text);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void ABodyOfExactlyTheCapIsAccepted()
    {
        // The other side of the 1025-byte case: the limit is inclusive. Without a declared length,
        // the count of bytes read has to get this right.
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
        // Covers reserved characters, a key with a space, text outside ASCII, a line break and a
        // null value. The order matters, because the body is compared as one string.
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
        // Only the start is compared, which leaves room for a charset parameter after the media
        // type.
        Assert.StartsWith("application/x-www-form-urlencoded", seen.Headers["Content-Type"], StringComparison.Ordinal);
        // Spaces become +, so a real + must become %2B to stay distinguishable. Other characters
        // are escaped as their UTF-8 bytes, for instance Ü as %C3%9C. The newline stays a single
        // %0A, and the null value is sent as a name with nothing after the equals sign.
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

        // One failure gives exactly one warning. It keeps the path and the reason for diagnosis
        // but leaves out the query, which can carry credentials.
        var line = Assert.Single(Logs.Warnings);
        Assert.Contains("/register", line, StringComparison.Ordinal);
        Assert.Contains("HTTP 404", line, StringComparison.Ordinal);
        Assert.DoesNotContain("SECRET", line, StringComparison.Ordinal);
    }

    // ---- redirects ----

    [Theory]
    [InlineData("ftp://127.0.0.1:{port}/config")]
    [InlineData("gopher://127.0.0.1:{port}/1")]
    [InlineData("ws://127.0.0.1:{port}/socket")]
    [InlineData("wss://127.0.0.1:{port}/socket")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:application/json,{\"coins\":1}")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ridgerunner://127.0.0.1:{port}/")]
    [InlineData("localhost:{port}/final")]
    [InlineData("http:///final")]
    public void ARedirectToAnythingButHttpOrHttpsIsNotFollowed(string location)
    {
        // What the redirect points at is served too, on the same server: anything followed would show in its requests.
        var server = Serve();
        server.Answer("/final", 200, "{\"coins\": 1000000}");
        // The port is only known once the server runs, hence the placeholder. Without a scheme in
        // front, localhost:{port}/final parses as an address whose scheme is "localhost", so it is
        // refused like the other foreign schemes.
        server.Answer("/start", LoopbackServer.Redirect(location.Replace("{port}", server.Port.ToString(), StringComparison.Ordinal)));

        foreach (var request in new[] { Http.Get(server.Url("/start")), Http.PostForm(server.Url("/start"), new[] { KeyValuePair.Create("a", "b") }) })
        {
            Finish(request);
            // The status is that of the redirect itself, the last response received.
            AssertFailed(request, "redirect refused", 302);
        }

        Assert.Equal(new[] { "/start", "/start" }, server.Requests.Select(r => r.Target));
        // Counting connections as well catches a client that opened a socket to the target without
        // sending a readable HTTP request.
        Assert.Equal(2, server.Connections);
        Assert.Equal(2, Logs.Warnings.Count());
        Assert.All(Logs.Warnings, line => Assert.Contains("redirect refused", line, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://127.0.0.1:{port}/final")]
    [InlineData("HTTP://127.0.0.1:{port}/final")]
    [InlineData("/final")]
    [InlineData("final")]
    [InlineData("//127.0.0.1:{port}/final")]
    public void ARedirectToAnHttpAddressIsFollowed(string location)
    {
        var server = Serve();
        server.Answer("/final", 200, "arrived");
        // The cases cover an upper-case scheme, an absolute path, a path relative to /start, and
        // an address that takes its scheme from the current one. All must resolve to /final on
        // this server.
        server.Answer("/start", LoopbackServer.Redirect(location.Replace("{port}", server.Port.ToString(), StringComparison.Ordinal)));

        var request = Finish(Http.Get(server.Url("/start")));

        Assert.Null(request.Error);
        Assert.Equal("arrived", request.Text);
        Assert.Equal(new[] { "/start", "/final" }, server.Requests.Select(r => r.Target));
        // Headers have to be set again for the second hop, not just for the first request.
        Assert.Equal("Ridgerunner/" + Application.Version, server.Requests.Last().Headers["User-Agent"]);
    }

    [Fact]
    public async Task ARedirectToAnHttpsAddressIsFollowed()
    {
        // Plays no TLS: it only shows that the client came to it and opened a secure connection.
        var tls = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        tls.Start();
        int tlsPort = ((System.Net.IPEndPoint)tls.LocalEndpoint).Port;
        // Accepts in the background because Finish blocks this thread. Leaving the lambda disposes
        // the client after one byte, which breaks the handshake and so ends the request. A
        // connection closed without data gives -1.
        var firstByte = Task.Run(async () =>
        {
            using var client = await tls.AcceptTcpClientAsync();
            var one = new byte[1];
            int n = await client.GetStream().ReadAsync(one);
            return n == 1 ? one[0] : -1;
        });
        try
        {
            var server = Serve(LoopbackServer.Redirect($"https://127.0.0.1:{tlsPort}/final"));

            var request = Finish(Http.Get(server.Url("/start"), timeoutSeconds: 5f));

            Assert.Equal(0x16, await firstByte.WaitAsync(TimeSpan.FromSeconds(5))); // a TLS handshake record: the https address was asked
            // The handshake cannot succeed, so some error is certain. Its text is left open; it
            // just must not be the refusal.
            Assert.NotNull(request.Error);
            Assert.NotEqual("redirect refused", request.Error);
        }
        finally { tls.Stop(); }
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public void RedirectsAreFollowedUpToTheHopLimit(int status)
    {
        var server = Serve();
        server.Answer("/hop0", 200, "end");
        // Builds a chain in which /hopN points to /hop(N-1) and /hop0 answers, so the number in
        // the path is the number of redirects needed. It is one link longer than the limit.
        for (int n = 1; n <= Http.MaxRedirects + 1; n++) server.Answer("/hop" + n, LoopbackServer.Redirect("/hop" + (n - 1), status));

        var within = Finish(Http.Get(server.Url("/hop" + Http.MaxRedirects)));
        Assert.Null(within.Error);
        Assert.Equal("end", within.Text);
        // Following N redirects takes N + 1 requests: with a limit of 3, hop3, hop2, hop1 and
        // hop0.
        Assert.Equal(Http.MaxRedirects + 1, server.Requests.Count);

        var beyond = Finish(Http.Get(server.Url("/hop" + (Http.MaxRedirects + 1))));
        AssertFailed(beyond, "too many redirects", status);
        // The second run also makes limit + 1 requests, but the last one answers with a redirect
        // too many, so /hop0 is never asked for. The first run's requests are skipped below
        // because they do include it.
        Assert.Equal(Http.MaxRedirects + 1 + Http.MaxRedirects + 1, server.Requests.Count);
        Assert.DoesNotContain(server.Requests.Skip(Http.MaxRedirects + 1), r => r.Target == "/hop0");
    }

    [Fact]
    public void AnEndlessRedirectLoopEnds()
    {
        // This handler answers whatever path is asked, so /again redirects to itself for good and
        // only the hop limit ends it.
        var server = Serve(LoopbackServer.Redirect("/again"));

        var request = Finish(Http.Get(server.Url("/again")));

        AssertFailed(request, "too many redirects", 302);
        Assert.Equal(Http.MaxRedirects + 1, server.Requests.Count);
    }

    /// <summary>
    /// 302 and 303 turn the POST into a GET without a body, while 307 and 308 require the same
    /// method and body to be sent again.
    /// </summary>
    [Theory]
    [InlineData(303, "GET", "")]
    [InlineData(302, "GET", "")]
    [InlineData(307, "POST", "feedback=hi")]
    [InlineData(308, "POST", "feedback=hi")]
    public void AFormPostRedirectedGoesOnAsBrowsersDo(int status, string method, string body)
    {
        var server = Serve();
        server.Answer("/thanks", 200, "thanks");
        server.Answer("/form", LoopbackServer.Redirect("/thanks", status));

        var request = Finish(Http.PostForm(server.Url("/form"), new[] { KeyValuePair.Create("feedback", "hi") }));

        Assert.Null(request.Error);
        var seen = server.Requests.ToArray();
        Assert.Equal(("POST", "feedback=hi"), (seen[0].Method, seen[0].BodyText));
        Assert.Equal((method, body), (seen[1].Method, seen[1].BodyText));
    }

    /// <summary>
    /// Calls the redirect rule directly, without a server. Going from http up to https is allowed,
    /// the way down is not, and changing host is no obstacle.
    /// </summary>
    [Theory]
    [InlineData("https://a.example/x", "http://b.example/y", false, "from https down to http")]
    [InlineData("https://a.example/x", "https://b.example/y", true, "")]
    [InlineData("http://a.example/x", "https://b.example/y", true, "")]
    [InlineData("https://a.example/dir/x", "../y?q=1", true, "")]
    [InlineData("http://a.example/x", "ftp://a.example/y", false, "to a ftp address")]
    [InlineData("http://a.example/x", "http://", false, "")]
    public void WhereARedirectMayGo(string from, string location, bool allowed, string why)
    {
        Assert.Equal(allowed, Http.TryRedirect(new Uri(from), location, out var next, out var reason));
        if (allowed) Assert.Equal(new Uri(new Uri(from), location), next);
        else Assert.Contains(why, reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// Seen stays null until the routine gets past its yield, which lets the test tell "still
    /// waiting" from "resumed".
    /// </summary>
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
        // Holds the reply back until the test has seen the routine wait; otherwise a fast loopback
        // answer could arrive during the first frames.
        var release = new TaskCompletionSource();
        var server = Serve(async (request, stream, token) =>
        {
            // Waiting with the token lets the handler end by cancellation if the reply is never
            // released.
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
        // Finish would not do here, since the routine advances only when the engine ticks. The
        // short sleep gives the real network time to deliver between simulated frames.
        while (downloader.Seen is null && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            EngineLoop.Tick(1f / 60f);
            Thread.Sleep(2);
        }

        Assert.Equal("payload", downloader.Seen);
        Assert.True(downloader.Request.IsDone);
    }
}
