using System.Text;

namespace Ridgerunner.Engine.Net;

/// <summary>
/// One HTTP request made by <see cref="Http"/>. Yield it from a routine to wait until it is done.
/// The work runs off the main thread; the results (<see cref="Error"/>, <see cref="StatusCode"/>, <see cref="Text"/>,
/// <see cref="Bytes"/>) are all written before <see cref="IsDone"/> turns true, so a routine that sees it done sees them too.
/// Until then they read as "no result yet" (null error, status 0, empty body).
/// </summary>
public sealed class HttpRequest : IYieldInstruction
{
    private volatile bool done;
    private string? error;
    private int statusCode;
    private byte[] body = Array.Empty<byte>();
    private string? text;

    internal HttpRequest(string? url)
    {
        Url = url ?? "";
    }

    public string Url { get; }

    public bool IsDone => done;

    /// <summary>Null on success; otherwise a short text: "HTTP 404", "timeout", "connection refused", "invalid address", "body too large", ...</summary>
    public string? Error => done ? error : null;

    /// <summary>The response's status code; 0 when no response came.</summary>
    public int StatusCode => done ? statusCode : 0;

    /// <summary>The body as bytes; empty on error.</summary>
    public byte[] Bytes => done ? body : Array.Empty<byte>();

    /// <summary>The body read as UTF-8; "" on error.</summary>
    public string Text
    {
        get
        {
            if (!done) return "";
            return text ??= Encoding.UTF8.GetString(body);
        }
    }

    public bool KeepWaiting => !done;

    internal void Succeed(int status, byte[] bytes)
    {
        statusCode = status;
        body = bytes;
        done = true;
    }

    internal void Fail(string message, int status = 0)
    {
        error = message;
        statusCode = status;
        done = true;
    }
}
