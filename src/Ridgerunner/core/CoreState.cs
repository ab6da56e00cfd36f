namespace Ridgerunner;

/// <summary>Puts every process-wide object of the core back to its state at process start (tests).</summary>
internal static class CoreState
{
    internal static void ResetForTests()
    {
    }
}
