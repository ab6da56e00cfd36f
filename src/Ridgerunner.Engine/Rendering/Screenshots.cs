namespace Ridgerunner.Engine.Rendering;

/// <summary>
/// Pictures of the window on request: each path asked for is written as PNG right after the current frame is
/// drawn. Headless runs draw nothing, so requests are logged and dropped there.
/// </summary>
public static class Screenshots
{
    private static readonly List<string> pending = new();

    static Screenshots()
    {
        EngineLoop.Resetting += () => { lock (pending) pending.Clear(); };
    }

    /// <summary>Writes the frame being made now to <paramref name="path"/> once it is drawn.</summary>
    public static void Request(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return;
        lock (pending) pending.Add(Path.GetFullPath(path));
    }

    public static int Pending { get { lock (pending) return pending.Count; } }

    internal static List<string> Take()
    {
        lock (pending)
        {
            var all = new List<string>(pending);
            pending.Clear();
            return all;
        }
    }
}
