using System.Diagnostics;
using Ridgerunner;
using Ridgerunner.Engine;

namespace Ridgerunner.Bench;

/// <summary>Times generating each race map from its definition (land, tracks, spots, scenery, textures, light, path grid).</summary>
public static class MapBuildBench
{
    public static void Run()
    {
        var level = Log.ConsoleLevel;
        Log.ConsoleLevel = LogLevel.Warning;
        try
        {
            // One untimed build first, so the figures leave out compiling the generator.
            MapBuilder.Build(MapDefinition.Load(MapScenes.Names[0]));
            double worst = 0;
            foreach (var scene in MapScenes.Names)
            {
                var def = MapDefinition.Load(scene);
                var clock = Stopwatch.StartNew();
                MapBuilder.Build(def);
                double s = clock.Elapsed.TotalSeconds;
                worst = Math.Max(worst, s);
                Console.WriteLine($"map-build.{scene}: {s:F3} s");
            }
            Console.WriteLine($"map-build.max: {worst:F3} s");
        }
        finally { Log.ConsoleLevel = level; }
    }
}
