namespace Ridgerunner.Services;

/// <summary>The more-games panel's controller.</summary>
public sealed class MoreGamesPanelController : Component
{
    private static MoreGamesPanelController? instance;

    // Cleared when its object goes; the engine's reset also forgets one that never woke.
    static MoreGamesPanelController() => StaticState.Register(typeof(MoreGamesPanelController), () => instance = null);
    public static MoreGamesPanelController? Instance => instance.Alive() ? instance : FindObjectOfType<MoreGamesPanelController>();
    protected override void Awake() => instance = this;
    public void Show() { }
    public void Hide() { }
    public void StartDataDownload() { }
    public bool isSuccessDataDonloaded() => false;
    public bool IsShowPanel() => false;
}
