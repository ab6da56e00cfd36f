using System.Net;
using System.Net.Sockets;

namespace Ridgerunner.Engine.Net;

/// <summary>
/// HTTP GET and form POST for routines. Each call starts the request on the thread pool and returns at once;
/// the routine yields the <see cref="HttpRequest"/> and reads its result on the main thread.
/// Nothing here throws to the caller: a bad address, a refused connection, a timeout, a non-2xx status or an
/// oversized body all end as a done request with <see cref="HttpRequest.Error"/> set.
/// </summary>
public static class Http
{
    public const float DefaultTimeoutSeconds = 10f;
    public const int DefaultMaxBodyBytes = 8 * 1024 * 1024;

    private static readonly HttpClient Client = CreateClient();

    /// <summary>Largest body accepted; a longer one ends the request with "body too large". Read when a request starts.</summary>
    public static int MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>GET with the body as text (and bytes). A timeout of 0 or less uses the default.</summary>
    public static HttpRequest Get(string url, float timeoutSeconds = DefaultTimeoutSeconds) =>
        Start(HttpMethod.Get, url, null, timeoutSeconds);

    /// <summary>GET for binary bodies (pictures): the same request, read through <see cref="HttpRequest.Bytes"/>.</summary>
    public static HttpRequest GetBytes(string url, float timeoutSeconds = DefaultTimeoutSeconds) =>
        Start(HttpMethod.Get, url, null, timeoutSeconds);

    /// <summary>POST of an application/x-www-form-urlencoded form with the fields in the given order.</summary>
    public static HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, float timeoutSeconds = DefaultTimeoutSeconds)
    {
        FormUrlEncodedContent content;
        try
        {
            // Encoded here, on the caller's thread, so the caller's collection is never read from the pool.
            var ordered = (fields ?? Enumerable.Empty<KeyValuePair<string, string>>())
                .Select(f => new KeyValuePair<string, string>(f.Key ?? "", f.Value ?? ""))
                .ToList();
            content = new FormUrlEncodedContent(ordered);
        }
        catch (Exception e)
        {
            var failed = new HttpRequest(url);
            Log.Warning($"HTTP POST {SafeAddress(url)}: the form could not be encoded: {e.Message}");
            failed.Fail("invalid form");
            return failed;
        }
        return Start(HttpMethod.Post, url, content, timeoutSeconds);
    }

    private static HttpRequest Start(HttpMethod method, string url, HttpContent? content, float timeoutSeconds)
    {
        var request = new HttpRequest(url);
        if (!TryParseAddress(url, out var uri))
        {
            Log.Warning($"HTTP {method}: not a valid http or https address");
            content?.Dispose();
            request.Fail("invalid address");
            return request;
        }

        var message = new HttpRequestMessage(method, uri) { Content = content };
        message.Headers.TryAddWithoutValidation("User-Agent", $"{Application.ProductName}/{Application.Version}");
        int cap = Math.Max(0, MaxBodyBytes);
        var timeout = TimeoutFor(timeoutSeconds);

        _ = Task.Run(() => RunAsync(request, message, timeout, cap));
        return request;
    }

    private static async Task RunAsync(HttpRequest request, HttpRequestMessage message, TimeSpan timeout, int cap)
    {
        using var cts = new CancellationTokenSource(timeout);
        int status = 0;
        string? error;
        try
        {
            using (message)
            using (var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false))
            {
                status = (int)response.StatusCode;
                if (status < 200 || status > 299)
                {
                    error = $"HTTP {status}";
                }
                else if (response.Content.Headers.ContentLength > cap)
                {
                    error = "body too large";
                }
                else
                {
                    var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                    await using (stream.ConfigureAwait(false))
                    {
                        var body = await ReadCappedAsync(stream, cap, cts.Token).ConfigureAwait(false);
                        if (body is not null)
                        {
                            request.Succeed(status, body);
                            return;
                        }
                        error = "body too large";
                    }
                }
            }
        }
        catch (Exception) when (cts.IsCancellationRequested)
        {
            error = "timeout";
        }
        catch (HttpRequestException e)
        {
            error = Describe(e);
        }
        catch (IOException)
        {
            error = "connection closed";
        }
        catch (Exception e)
        {
            error = "network error";
            Log.Warning($"HTTP {message.Method} {SafeAddress(message.RequestUri)} failed unexpectedly: {e.GetType().Name}: {e.Message}");
        }
        Log.Warning($"HTTP {message.Method} {SafeAddress(message.RequestUri)} failed: {error}");
        request.Fail(error, status);
    }

    /// <summary>0, negative or NaN seconds mean the default; more than a timer can hold means no limit.</summary>
    private static TimeSpan TimeoutFor(float seconds)
    {
        if (!(seconds > 0f)) seconds = DefaultTimeoutSeconds;
        return seconds >= MaxTimerSeconds ? Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds(seconds);
    }

    private const float MaxTimerSeconds = int.MaxValue / 1000f;

    /// <summary>Reads at most <paramref name="cap"/> bytes; null when the body is longer (the rest is never read).</summary>
    private static async Task<byte[]?> ReadCappedAsync(Stream stream, int cap, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > cap) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    private static string Describe(HttpRequestException e)
    {
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is SocketException s)
            {
                switch (s.SocketErrorCode)
                {
                    case SocketError.ConnectionRefused: return "connection refused";
                    case SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain: return "host not found";
                    case SocketError.TimedOut: return "timeout";
                    case SocketError.NetworkUnreachable or SocketError.HostUnreachable: return "network unreachable";
                }
            }
        }
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "host not found",
            HttpRequestError.ConnectionError => "connection failed",
            HttpRequestError.SecureConnectionError => "secure connection failed",
            HttpRequestError.ResponseEnded => "connection closed",
            HttpRequestError.InvalidResponse => "invalid response",
            _ => "network error",
        };
    }

    private static bool TryParseAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>The address for the log without query or user info, which may carry tokens.</summary>
    private static string SafeAddress(Uri? uri) =>
        uri is null ? "(no address)" : $"{uri.Scheme}://{uri.Authority}{uri.AbsolutePath}";

    private static string SafeAddress(string? url) =>
        TryParseAddress(url, out var uri) ? SafeAddress(uri) : "(invalid address)";

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed between http and https only (never to other schemes), and not endlessly.
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.None,
        };
        // Each request carries its own timeout.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
