using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Platform;
using Ridgerunner.Engine.Tests.Net;

namespace Ridgerunner.Tests.Services;

/// <summary>
/// A game test with a loopback HTTP server whose answers are set per path, an opener recorder, and a pump
/// that runs frames until a condition holds (requests finish on other threads, so it also waits real time).
/// </summary>
public abstract class ServiceTest : GameTest
{
    protected readonly LoopbackServer Server = new();
    protected readonly RecordingUrlLauncher Opened = new();

    protected ServiceTest()
    {
        UrlOpener.Launcher = Opened;
    }

    protected void Answer(string path, LoopbackServer.Handler handler) => Server.Answer(path, handler);

    protected void Answer(string path, int status, string body) => Answer(path, LoopbackServer.Reply(status, body));
    protected void Answer(string path, byte[] body) => Answer(path, LoopbackServer.Reply(200, body));

    protected string Url(string path) => Server.Url(path);

    protected LoopbackServer.Request[] Requests(string path) =>
        Server.Requests.Where(r => r.Target.Split('?')[0] == path).ToArray();

    /// <summary>Runs frames of <paramref name="dt"/> until the condition holds; false after 10 s of real time.</summary>
    protected static bool Pump(Func<bool> until, float dt = 1f / 60f, float maxRealSeconds = 10f)
    {
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            if (clock.Elapsed.TotalSeconds > maxRealSeconds) return false;
            EngineLoop.Tick(dt);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames for a stretch of game time, giving requests real time to finish in between.</summary>
    protected static void PumpFor(float seconds, float dt = 0.1f)
    {
        int n = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        for (int i = 0; i < n; i++)
        {
            EngineLoop.Tick(dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>A small JPEG picture made here.</summary>
    protected static byte[] Picture(int width = 4, int height = 4)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 200; rgba[i + 1] = 80; rgba[i + 2] = 40; rgba[i + 3] = 255; }
        return JpegEncoder.Encode(rgba, width, height, 90);
    }

    /// <summary>A JPEG whose header claims a picture far beyond any cap.</summary>
    protected static byte[] HugeClaimPicture()
    {
        var bytes = Picture();
        for (int i = 0; i + 8 < bytes.Length; i++)
        {
            if (bytes[i] == 0xFF && (bytes[i + 1] == 0xC0 || bytes[i + 1] == 0xC2))
            {
                bytes[i + 5] = 0x75; bytes[i + 6] = 0x30;   // height 30000
                bytes[i + 7] = 0x75; bytes[i + 8] = 0x30;   // width 30000
                return bytes;
            }
        }
        throw new InvalidOperationException("no frame header");
    }

    protected static string Utf8(byte[] b) => Encoding.UTF8.GetString(b);

    public override void Dispose()
    {
        Server.Dispose();
        base.Dispose();
    }
}
