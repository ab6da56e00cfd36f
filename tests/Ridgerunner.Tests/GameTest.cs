using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Tests;

/// <summary>
/// Every game test starts from a fresh process: engine reset (no scenes, objects, templates or physics), an empty
/// in-memory settings store, none of the game's singletons created yet, the game's car sounds known to the engine
/// (as the game registers them at start), and the log captured. With
/// <c>rethrow</c> an exception in a behaviour fails the test instead of being logged.
/// </summary>
public abstract class GameTest : IDisposable
{
    protected readonly LogCapture Logs;

    protected GameTest(bool rethrow = true)
    {
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.Reset(clearSceneRegistrations: true);
        EngineLoop.RethrowExceptions = rethrow;
        Prefs.UseMemory();
        CarSynths.Register();
        Logs = Log.Capture();
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        EngineLoop.RethrowExceptions = false;
        EngineLoop.Reset(clearSceneRegistrations: true);
        GC.SuppressFinalize(this);
    }
}
