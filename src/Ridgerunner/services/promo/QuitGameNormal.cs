namespace Ridgerunner.Services;

/// <summary>The quit-confirmation screen, kept for the process.</summary>
public sealed class QuitGameNormal : Component
{
    /// <summary>The screen itself (set in the scene).</summary>
    public GameObject? quitgameObj;

    private static QuitGameNormal? instance;

    static QuitGameNormal()
    {
        EngineLoop.Resetting += () => instance = null;
    }

    public static QuitGameNormal? Instance => instance.Alive() ? instance : null;

    protected override void Awake()
    {
        if (instance.Alive() && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShowUI() => quitgameObj?.SetActive(true);
    public void UnShowUI() => quitgameObj?.SetActive(false);
    public void RateApp() => TivroSdk.Instance.RateApp();
    public void MoreGame() => TivroSdk.Instance.OpenMoreGame();
    public void QuitGame() => Application.Quit();
}
