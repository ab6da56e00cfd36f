namespace Ridgerunner.Engine.Net;

/// <summary>
/// Whether the game may use the network. Reachable unless switched off (the --offline flag, or a test);
/// an engine reset switches it back on.
/// </summary>
public static class Network
{
    private static bool reachable = true;

    static Network()
    {
        EngineLoop.Resetting += () => reachable = true;
    }

    public static bool IsReachable => reachable;

    public static void SetReachable(bool value) => reachable = value;
}
