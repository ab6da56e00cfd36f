namespace Ridgerunner.Services;

/// <summary>The in-house advertising and promotion client.</summary>
public sealed partial class TivroSdk : Component
{
    private static TivroSdk? _instance;

    public static TivroSdk Instance
    {
        get
        {
            if (_instance.Alive()) return _instance!;
            var found = FindObjectOfType<TivroSdk>();
            if (found.Alive()) return _instance = found!;
            return _instance = new GameObject("TivroSdk").AddComponent<TivroSdk>();
        }
    }

    public void ShowInterstitial() { }
}
