namespace Ridgerunner.Core;

/// <summary>Puts every process-wide object of the core back to its state at process start (tests).</summary>
internal static class CoreState
{
    internal static void ResetForTests()
    {
        PlayerProfile.ResetForTests();
        GameSettings.ResetForTests();
        Z3KHelper.ResetForTests();
        NativeDialogs.ResetForTests();
        DeviceFacts.ResetForTests();
        UsageEvents.ResetForTests();
        DeviceSize.ResetForTests();
        ShowFps.ResetForTests();
        SceneMgr.ResetForTests();
        CipherSettings.ResetForTests();
        ProtectedSeeds.ResetForTests();
        CurrentQuickRace.ResetForTests();
    }
}
