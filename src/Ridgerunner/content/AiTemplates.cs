using Ridgerunner.Engine.Navigation;

namespace Ridgerunner.Content;

/// <summary>
/// "NavAgent": the path-finding agent each computer driver copies. It only plans (warp, calculate a path) on the
/// map's navigation grid and never drives; the grid is the one the map built on load.
/// </summary>
public static class AiTemplates
{
    public const string NavAgent = "NavAgent";

    public static void Register()
    {
        if (!Templates.Exists(NavAgent)) Templates.Register(NavAgent, Build);
    }

    /// <summary>The template object (registered on first use).</summary>
    public static GameObject? Load()
    {
        Register();
        return Templates.Load(NavAgent);
    }

    private static GameObject Build()
    {
        var root = new GameObject(NavAgent);
        root.AddComponent<NavMeshAgent>();
        return root;
    }
}
