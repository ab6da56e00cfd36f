using Ridgerunner.Engine;

namespace Ridgerunner.Bench;

/// <summary>
/// Frame time of a race map's overview in the real window (under Xvfb without a display): the map is generated
/// first, outside the timing, then loaded as its scene and drawn from its overview camera. RR_MAP names the
/// map (GreenFields by default; "all" times each of the four in turn, one line set per map).
/// </summary>
public static class MapFrameBench
{
    public static void Run()
    {
        var pick = Environment.GetEnvironmentVariable("RR_MAP") is { Length: > 0 } m ? m : "GreenFields";
        var names = pick == "all" ? MapScenes.Names : new[] { pick };
        foreach (var name in names)
        {
            Log.ConsoleLevel = LogLevel.Error;
            if (!MapBuilder.TryGetCached(name, out _)) MapBuilder.Store(MapBuilder.Build(MapDefinition.Load(name)));
            WindowFrameTimer.Print(names.Length == 1 ? "map-frame" : "map-frame." + name, WindowFrameTimer.Measure(() =>
            {
                MapScenes.RegisterAll();
                SceneManager.LoadScene(name);
            }, frames: 300));
        }
    }
}
