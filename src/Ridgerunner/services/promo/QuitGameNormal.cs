namespace Ridgerunner.Services;

/// <summary>The quit-confirmation screen.</summary>
public sealed class QuitGameNormal : Component
{
    private static QuitGameNormal? instance;

    // Cleared when its object goes; the engine's reset also forgets one that never woke.
    static QuitGameNormal() => StaticState.Register(typeof(QuitGameNormal), () => instance = null);
    public static QuitGameNormal? Instance => instance.Alive() ? instance : null;
    protected override void Awake() => instance ??= this;
    public void ShowUI() { }
}
