using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Frontend;

/// <summary>
/// What the menu-scene tests share: a 1280 × 720 screen, a store of their own in a fresh folder (so a test can
/// restart the game from what reached the disk), every scene registered, the drawn dialogs, and the UI driver.
/// </summary>
public abstract class MenuSceneTest : GameTest
{
    protected readonly UiDriver ui = new();
    /// <summary>The folder of this test's store.</summary>
    protected readonly string dir;

    protected MenuSceneTest(string name)
    {
        dir = Path.Combine(Path.GetTempPath(), "rr-" + name + "-" + Guid.NewGuid().ToString("N"));
        Screen.Width = 1280;
        Screen.Height = 720;
        Directory.CreateDirectory(dir);
        Prefs.Open(dir);
        GameScenes.RegisterAll();
        UiDialogs.Install();
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    protected void Seconds(float s) => ui.Frame((int)MathF.Ceiling(s * 60f));
}
