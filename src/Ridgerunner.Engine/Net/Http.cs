using System.Net;
using System.Net.Sockets;

namespace Ridgerunner.Engine.Net;

/// <summary>
/// HTTP GET and form POST for routines. Each call starts the request on the thread pool and returns at once;
/// the routine yields the <see cref="HttpRequest"/> and reads its result on the main thread.
/// Nothing here throws to the caller: a bad address, a refused connection, a timeout, a non-2xx status or an
/// oversized body all end as a done request with <see cref="HttpRequest.Error"/> set.
/// <para>
/// Redirects are followed here, not by the .NET handler (which would follow any scheme it knows): at most
/// <see cref="MaxRedirects"/> hops, each to an http or https address (a relative address is taken against the
/// current one), never from https down to http. Any other redirect ends the request with "redirect refused"
/// and its status; nothing it points to is fetched.
/// </para>
/// </summary>
public static class Http
{
    public const float DefaultTimeoutSeconds = 10f;
    public const int DefaultMaxBodyBytes = 8 * 1024 * 1024;

    /// <summary>Redirects followed for one request; one more ends it with "too many redirects".</summary>
    public const int MaxRedirects = 5;

    private static readonly HttpClient Client = CreateClient();

    /// <summary>Largest body accepted; a longer one ends the request with "body too large". Read when a request starts.</summary>
    public static int MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    static Http() => StaticState.Register(typeof(Http), () => MaxBodyBytes = DefaultMaxBodyBytes);

    /// <summary>GET with the body as text (and bytes). A timeout of 0 or less uses the default.</summary>
    public static HttpRequest Get(string url, float timeoutSeconds = DefaultTimeoutSeconds) =>
        Start(HttpMethod.Get, url, null, timeoutSeconds);

    /// <summary>GET for binary bodies (pictures): the same request, read through <see cref="HttpRequest.Bytes"/>.</summary>
    public static HttpRequest GetBytes(string url, float timeoutSeconds = DefaultTimeoutSeconds) =>
        Start(HttpMethod.Get, url, null, timeoutSeconds);

    /// <summary>POST of an application/x-www-form-urlencoded form with the fields in the given order.</summary>
    public static HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, float timeoutSeconds = DefaultTimeoutSeconds)
    {
        byte[] form;
        try
        {
            // Encoded here, on the caller's thread, so the caller's collection is never read from the pool.
            var ordered = (fields ?? Enumerable.Empty<KeyValuePair<string, string>>())
                .Select(f => new KeyValuePair<string, string>(f.Key ?? "", f.Value ?? ""))
                .ToList();
            using var content = new FormUrlEncodedContent(ordered);
            using var encoded = new MemoryStream();
            content.ReadAsStream().CopyTo(encoded);
            form = encoded.ToArray();
        }
        catch (Exception e)
        {
            var failed = new HttpRequest(url);
            Log.Warning($"HTTP POST {SafeAddress(url)}: the form could not be encoded: {e.Message}");
            failed.Fail("invalid form");
            return failed;
        }
        return Start(HttpMethod.Post, url, form, timeoutSeconds);
    }

    private static HttpRequest Start(HttpMethod method, string url, byte[]? form, float timeoutSeconds)
    {
        var request = new HttpRequest(url);
        if (!TryParseAddress(url, out var uri))
        {
            Log.Warning($"HTTP {method}: not a valid http or https address");
            request.Fail("invalid address");
            return request;
        }

        int cap = Math.Max(0, MaxBodyBytes);
        var timeout = TimeoutFor(timeoutSeconds);

        _ = Task.Run(() => RunAsync(request, method, uri, form, timeout, cap));
        return request;
    }

    private static HttpRequestMessage Message(HttpMethod method, Uri uri, byte[]? form)
    {
        var message = new HttpRequestMessage(method, uri);
        message.Headers.TryAddWithoutValidation("User-Agent", $"{Application.ProductName}/{Application.Version}");
        if (form is not null)
        {
            message.Content = new ByteArrayContent(form);
            message.Content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
        }
        return message;
    }

    private static async Task RunAsync(HttpRequest request, HttpMethod method, Uri uri, byte[]? form, TimeSpan timeout, int cap)
    {
        using var cts = new CancellationTokenSource(timeout);
        int status = 0;
        string? error = null;
        string detail = "";
        try
        {
            for (int hop = 0; error is null; hop++)
            {
                using var message = Message(method, uri, form);
                using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                status = (int)response.StatusCode;
                if (IsRedirect(status) && LocationOf(response) is { } location)
                {
                    if (hop >= MaxRedirects)
                    {
                        error = "too many redirects";
                    }
                    else if (!TryRedirect(uri, location, out var next, out var why))
                    {
                        error = "redirect refused";
                        detail = $" (a redirect {why})";
                    }
                    else
                    {
                        // As browsers do: 303 always, and 301/302 after a POST, go on with a GET without the form.
                        if (status == 303 || (status is 301 or 302 && method == HttpMethod.Post))
                        {
                            method = HttpMethod.Get;
                            form = null;
                        }
                        uri = next;
                    }
                    continue;
                }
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
            detail = $" ({e.GetType().Name}: {e.Message})";
        }
        error ??= "network error";
        Log.Warning($"HTTP {method} {SafeAddress(uri)} failed: {error}{detail}");
        request.Fail(error, status);
    }

    private static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    /// <summary>The raw Location header: .NET's own reading of it takes "/path" for a file address on Unix.</summary>
    private static string? LocationOf(HttpResponseMessage response) =>
        response.Headers.TryGetValues("Location", out var values) && values.FirstOrDefault() is { } value && value.Trim().Length > 0
            ? value.Trim()
            : null;

    /// <summary>
    /// Where a redirect may go from <paramref name="current"/>: an absolute http or https address with a host, or a
    /// relative one taken against the current address; never from https to http. <paramref name="why"/> says what is wrong.
    /// </summary>
    internal static bool TryRedirect(Uri current, string location, out Uri next, out string why)
    {
        next = null!;
        Uri? target;
        if (HasScheme(location))
        {
            if (!Uri.TryCreate(location, UriKind.Absolute, out target))
            {
                why = "to an address that cannot be read";
                return false;
            }
        }
        else if (!Uri.TryCreate(current, location, out target))
        {
            why = "to an address that cannot be read";
            return false;
        }
        if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
        {
            why = $"to a {Printable(target.Scheme)} address";
            return false;
        }
        if (string.IsNullOrEmpty(target.Host))
        {
            why = "to an address without a host";
            return false;
        }
        if (current.Scheme == Uri.UriSchemeHttps && target.Scheme == Uri.UriSchemeHttp)
        {
            why = "from https down to http";
            return false;
        }
        next = target;
        why = "";
        return true;
    }

    /// <summary>True when the text starts with a scheme ("name:"), as an absolute address does.</summary>
    private static bool HasScheme(string location)
    {
        int colon = location.IndexOf(':');
        if (colon < 1 || !char.IsAsciiLetter(location[0])) return false;
        for (int i = 1; i < colon; i++)
            if (!(char.IsAsciiLetterOrDigit(location[i]) || location[i] is '+' or '-' or '.')) return false;
        return true;
    }

    private static string Printable(string text) =>
        text.Length <= 20 && text.All(char.IsAsciiLetterOrDigit) ? text : "non-web";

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
            // Redirects are followed by RunAsync, which knows which addresses may be followed.
            AllowAutoRedirect = false,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.None,
        };
        // Each request carries its own timeout.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
