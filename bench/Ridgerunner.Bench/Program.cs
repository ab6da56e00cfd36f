using Ridgerunner.Engine.Backend;

namespace Ridgerunner.Bench;

/// <summary>
/// Runs one benchmark by name and prints its figures as "name.metric: value unit" lines;
/// "check-image FILE" tells a drawn screenshot from a missing or blank one.
/// </summary>
public static class Program
{
    /// <summary>Every benchmark by name. Add one with a line here; its Run prints its own figures.</summary>
    private static readonly (string Name, Action Run)[] Benchmarks =
    {
        ("engine-frame", EngineFrameBench.Run),
        ("spline-nearest", SplineBench.Run),
        ("nav-plan", () => NavPlanBench.Run()),
        ("terrain-triangles", TerrainFrameScene.Run),
        ("physics-step", PhysicsStepBench.Run),
        ("map-build", MapBuildBench.Run),
        ("vehicle-sim", VehicleSimBench.Run),
        ("car-character", CarCharacterBench.Run),
        ("audio-mix", AudioMixBench.Run),
        ("ui-frame", UiFrameBench.Run),
        ("particles-frame", ParticlesFrameScene.Run),
        ("terrain-frame", () => WindowFrameTimer.Print("terrain-frame", WindowFrameTimer.Measure(() => TerrainFrameScene.Build()))),
        ("ui-frame.draw", HudDrawBench.Run),
        ("map-frame", MapFrameBench.Run),
        ("race-matrix", RaceMatrixBench.Run),
        ("race-frame", RaceFrameBench.Run),
        ("soak", SoakBench.Run),
        ("menu-frame", MenuFrameBench.Run),
        ("race-audio", () => RaceAudioBench.Run(Array.Empty<string>())),
    };

    public static int Main(string[] args)
    {
        // Before anything hashes: the physics then steps alike in every process, so a benchmark's seed repeats.
        Ridgerunner.Engine.Physics.RepeatableRuns.Fix();
        if (args.Length == 0) return Usage("no benchmark named");
        if (args[0] == "check-image")
        {
            if (args.Length != 2) return Usage("check-image needs exactly one FILE");
            var result = ImageCheck.CheckFile(args[1]);
            (result.Ok ? Console.Out : Console.Error).WriteLine((result.Ok ? "picture ok: " : "picture bad: ") + result.Message);
            return result.Ok ? 0 : 1;
        }
        // The benchmarks that take options.
        Action<string[]>? withOptions = args[0] switch
        {
            "race-matrix" => RaceMatrixBench.Run,
            "soak" => SoakBench.Run,
            "race-audio" => RaceAudioBench.Run,
            _ => null,
        };
        if (withOptions is not null)
        {
            try { withOptions(args[1..]); }
            catch (Exception e) when (e is ArgumentException or FormatException) { return Usage(e.Message); }
            return 0;
        }
        if (args.Length != 1) return Usage("one benchmark at a time");
        foreach (var (name, run) in Benchmarks)
        {
            if (name != args[0]) continue;
            run();
            return 0;
        }
        return Usage($"unknown benchmark '{args[0]}'");
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"Ridgerunner.Bench: {problem}");
        Console.Error.WriteLine("usage: Ridgerunner.Bench NAME | check-image FILE | race-matrix [--seeds N] [--map M] [--mode X] [--seed S] | soak [--minutes M | --races N] [--seed S] [--trace] | race-audio [--out FILE] [--seconds S] [--seed N] [--trace]");
        Console.Error.WriteLine("benchmarks: " + string.Join(", ", Benchmarks.Select(b => b.Name)));
        return 2;
    }
}
