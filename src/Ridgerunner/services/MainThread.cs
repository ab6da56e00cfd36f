using System.Collections.Concurrent;

namespace Ridgerunner.Services;

/// <summary>
/// Brings the outside clients' events onto the main thread. Their handlers pay coins, save the profile and
/// build screens, all of which belong to the main thread; an event raised on another thread waits for the next
/// frame's start. The main thread is the one that runs the frames.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Pending = new();

    static MainThread()
    {
        EngineLoop.EarlyUpdate += Drain;
        EngineLoop.Resetting += () => Pending.Clear();
    }

    /// <summary>Makes sure the queue is hooked into the frames.</summary>
    public static void Hook() { }

    /// <summary>Whether the caller is on the main thread (before the first frame, any caller counts as it).</summary>
    public static bool IsMain =>
        EngineLoop.FrameThreadId == -1 || EngineLoop.FrameThreadId == Environment.CurrentManagedThreadId;

    /// <summary>Runs the action now on the main thread, else at the start of the next frame.</summary>
    public static void Run(Action action)
    {
        if (action is null) return;
        if (IsMain) action();
        else Pending.Enqueue(action);
    }

    /// <summary>Actions waiting for the main thread (tests).</summary>
    public static int Waiting => Pending.Count;

    private static void Drain()
    {
        while (Pending.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Error("Service event handler failed: " + e.Message); }
        }
    }
}
