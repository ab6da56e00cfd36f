using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Tests.Core;

/// <summary>
/// Every core test starts from a fresh process: engine reset, an empty in-memory settings
/// store, no resource overrides and none of the game's singletons created yet.
/// </summary>
public abstract class CoreTestBase : GameTest
{
    protected CoreTestBase() : base(rethrow: false) { }

    /// <summary>Forgets every process-wide object of the game (as a new process would), keeping the store.</summary>
    protected static void ResetGameState() => EngineLoop.Reset();
}
