using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Engine.Tests;

/// <summary>Base for tests that run the engine: every test starts from a fresh process state.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly LogCapture Logs;

    protected EngineTest()
    {
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.Reset(clearSceneRegistrations: true);
        EngineLoop.RethrowExceptions = true;
        Prefs.UseMemory();
        Logs = Log.Capture();
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        EngineLoop.RethrowExceptions = false;
        EngineLoop.Reset(clearSceneRegistrations: true);
    }
}
