using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tools;

/// <summary>
/// Stands in for the loading scene while the game has none: a short "Loading" card, then, in the next frame, the
/// menu (or the title while there is no menu) when the race asked for the menu, else the next race's map.
/// Registered under "LoadingScene" only when no real loading scene is registered.
/// </summary>
public static class LoadingStandIn
{
    public const string SceneName = "LoadingScene";
    public const string MenuScene = "MenuScene";

    public static void Register()
    {
        if (SceneManager.IsRegistered(SceneName)) return;
        SceneManager.Register(SceneName, Build);
    }

    public static void Build(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas("LoadingCanvas");
        var backdrop = UiFactory.CreatePanel(canvas.Transform, "Backdrop", UiStyle.Backdrop, 0f, shadow: false);
        backdrop.RectTransform.Stretch();
        var text = UiFactory.CreateTitle(backdrop.Transform, "Loading", "Loading…");
        text.RectTransform.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(800f, 120f));
        new GameObject("LoadingStandIn").AddComponent<LoadingStandInRunner>();
    }

    /// <summary>The scene the stand-in goes on to: the menu or title when the race asked for it, else the map.</summary>
    public static string NextScene()
    {
        var s = GameSettings.Instance;
        string title = SceneManager.IsRegistered(MenuScene) ? MenuScene : GameScenes.StartScene;
        if (s.loadmenu) return title;
        if (!string.IsNullOrEmpty(s.mapPath) && SceneManager.IsRegistered(s.mapPath)) return s.mapPath;
        Log.Error($"Loading: no map scene '{s.mapPath}' to load; back to the title");
        return title;
    }
}

/// <summary>Goes on from the stand-in loading scene in its first frame.</summary>
public sealed class LoadingStandInRunner : Component
{
    protected override void Start()
    {
        string next = LoadingStandIn.NextScene();
        GameSettings.Instance.loadmenu = false;
        SceneManager.LoadScene(next);
    }
}
