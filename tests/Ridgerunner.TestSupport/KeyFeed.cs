using Ridgerunner.Engine;

namespace Ridgerunner.TestSupport;

/// <summary>
/// Plays the keyboard straight into the engine's input, for tests that drive a car or a camera without the UI
/// driver: each fed frame holds exactly the given keys and lets go of every other.
/// </summary>
public static class KeyFeed
{
    public const float FrameDt = 1f / 60f;

    /// <summary>Starts a new input frame in which exactly <paramref name="keys"/> are held.</summary>
    public static void Hold(params KeyCode[] keys)
    {
        Input.FeedBeginFrame();
        foreach (KeyCode k in Enum.GetValues<KeyCode>())
            if (k is not (KeyCode.None or KeyCode.Count)) Input.FeedKey(k, keys.Contains(k));
    }

    /// <summary>Runs <paramref name="n"/> frames of the engine loop with exactly <paramref name="held"/> held in each.</summary>
    public static void Frames(int n, params KeyCode[] held)
    {
        for (int i = 0; i < n; i++)
        {
            Hold(held);
            EngineLoop.Tick(FrameDt);
        }
    }
}
