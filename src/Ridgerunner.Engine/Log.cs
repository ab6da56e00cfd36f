/*
 * Passes each message to the open captures and, if its level is high enough, to stderr. Info,
 * Warning and Error go through Write, which holds Gate while it walks Captures, so opening or
 * disposing a capture on another thread waits for it. Each LogCapture guards its entries with its
 * own lock, taken inside Gate on writing and alone on reading.
 */
namespace Ridgerunner.Engine;

/// <summary>
/// Write compares levels with &gt;=, so severity must rise in declaration order.
/// </summary>
public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The one logger. Everything goes to stderr (unless muted) and to any active captures,
/// which is how tests read what the game logged.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    [KeptAcrossResets("captures belong to whoever opened them, and end when disposed")]
    private static readonly List<LogCapture> Captures = new();

    /// <summary>Lowest level written to the console. Tests usually raise it to keep output quiet.</summary>
    [KeptAcrossResets("the console is the process's; set by the launcher or a test base")]
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    [KeptAcrossResets("the console is the process's; set by the launcher or a test base")]
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            foreach (var c in Captures) c.Add(new LogEntry(level, message));
            // The level filters the console only: with ConsoleLevel at Error, a Warning is not
            // printed but has already reached the captures.
            if (ConsoleEnabled && level >= ConsoleLevel)
            {
                var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " };
                Console.Error.WriteLine(prefix + message);
            }
        }
    }

    /// <summary>Starts collecting log entries until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (Gate) Captures.Add(c);
        return c;
    }

    internal static void Release(LogCapture c)
    {
        lock (Gate) Captures.Remove(c);
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();
    /// <summary>
    /// Copies under the lock, so the result can be enumerated while other threads log; later
    /// entries need a new read.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
    public IEnumerable<string> Messages => Entries.Select(e => e.Message);
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
    public IEnumerable<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);
    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    internal void Add(LogEntry e) { lock (entries) entries.Add(e); }
    public void Clear() { lock (entries) entries.Clear(); }
    /// <summary>
    /// Stops collection but leaves the entries readable; a second call finds nothing to remove and
    /// has no effect.
    /// </summary>
    public void Dispose() => Log.Release(this);
}
