namespace Ridgerunner.Services;

/// <summary>The quit-confirmation screen.</summary>
public sealed class QuitGameNormal : Component
{
    private static QuitGameNormal? instance;
    public static QuitGameNormal? Instance => instance.Alive() ? instance : null;
    protected override void Awake() => instance ??= this;
    public void ShowUI() { }
}
