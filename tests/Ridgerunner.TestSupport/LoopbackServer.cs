using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

// Kept in the namespace the tests first knew it by, so that every test, in either project, finds it unchanged.
namespace Ridgerunner.Engine.Tests.Net;

/// <summary>
/// The one HTTP server of the tests, on 127.0.0.1: it answers with raw bytes, so a test decides exactly what the
/// client sees (a status, a redirect, a hang, an endless or cut-off body). Either one handler answers every
/// request, or (made without one) each path answers as set with <see cref="Answer(string, Handler)"/> and any
/// other path is a 404. It records each request and stops by itself after a while even if a test forgets it.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Request(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    public delegate Task Handler(Request request, NetworkStream stream, CancellationToken token);

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new(TimeSpan.FromSeconds(30));
    private readonly ConcurrentBag<TcpClient> clients = new();
    private readonly Handler handler;
    private readonly ConcurrentDictionary<string, Handler> routes = new(StringComparer.Ordinal);

    /// <summary>A server whose paths answer as set with <see cref="Answer(string, Handler)"/>; other paths get a 404.</summary>
    public LoopbackServer() : this(null!) { }

    public LoopbackServer(Handler handler)
    {
        this.handler = handler ?? Route;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public ConcurrentQueue<Request> Requests { get; } = new();

    /// <summary>Connections accepted, whether or not they sent a request (a TLS handshake never does).</summary>
    public int Connections => connections;
    private int connections;

    public string Url(string pathAndQuery = "/") => $"http://127.0.0.1:{Port}{pathAndQuery}";

    /// <summary>The targets asked for, in order (path and query).</summary>
    public string[] Paths => Requests.Select(r => r.Target).ToArray();

    // ---- routes (for a server made without a handler) ----

    /// <summary>What a path answers: matched on the whole target first, then on the path without its query.</summary>
    public void Answer(string path, Handler answer) => routes[path] = answer;

    public void Answer(string path, int status, string body) => Answer(path, Reply(status, Encoding.UTF8.GetBytes(body), contentType: "application/json"));

    public void Answer(string path, JsonNode json) => Answer(path, 200, json.ToJsonString());

    private Task Route(Request request, NetworkStream stream, CancellationToken token)
    {
        if (!routes.TryGetValue(request.Target, out var answer) && !routes.TryGetValue(request.Target.Split('?')[0], out answer))
            answer = Reply(404, "not here");
        return answer(request, stream, token);
    }

    // ---- answers ----

    /// <summary>A port on which nothing listens: bound once, then released.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static Handler Reply(int status, byte[] body, bool sendLength = true, string? contentType = null) => async (_, stream, token) =>
    {
        var head = $"HTTP/1.1 {status} Status\r\n"
                   + (contentType is null ? "" : $"Content-Type: {contentType}\r\n")
                   + (sendLength ? $"Content-Length: {body.Length}\r\n" : "")
                   + "Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        await stream.WriteAsync(body, token);
    };

    public static Handler Reply(int status, string body) => Reply(status, Encoding.UTF8.GetBytes(body));

    /// <summary>A redirect with the given status to the given Location (sent as it is).</summary>
    public static Handler Redirect(string location, int status = 302) =>
        Raw($"HTTP/1.1 {status} Moved\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");

    public static Handler Raw(string response) => async (_, stream, token) =>
        await stream.WriteAsync(Encoding.ASCII.GetBytes(response), token);

    /// <summary>Writes the given start of a response (maybe nothing) and then never says more.</summary>
    public static Handler Hang(string start = "") => async (_, stream, token) =>
    {
        if (start.Length > 0) await stream.WriteAsync(Encoding.ASCII.GetBytes(start), token);
        await Task.Delay(Timeout.Infinite, token);
    };

    /// <summary>A 200 without a length whose body never ends, until the client hangs up.</summary>
    public static Handler Endless() => async (_, stream, token) =>
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), token);
        var chunk = new byte[4096];
        Array.Fill(chunk, (byte)'x');
        while (!token.IsCancellationRequested) await stream.WriteAsync(chunk, token);
    };

    private async Task AcceptLoop()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                Interlocked.Increment(ref connections);
                clients.Add(client);
                _ = Task.Run(() => Serve(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        finally { listener.Stop(); }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream, stop.Token);
                if (request is null) return;
                Requests.Enqueue(request);
                await handler(request, stream, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        }
    }

    private static async Task<Request?> ReadRequest(NetworkStream stream, CancellationToken token)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, token) == 0) return null;
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var lengthText) && int.TryParse(lengthText, out int length) && length > 0)
        {
            body = new byte[length];
            await stream.ReadExactlyAsync(body, token);
        }
        return new Request(start[0], start[1], headers, body);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var c in clients) c.Dispose();
    }
}
