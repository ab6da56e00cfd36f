namespace Ridgerunner.Engine.Audio.Sources;

/// <summary>A synthesizer that event definitions can name: its inputs and how to build it from its settings.</summary>
internal sealed record SynthKind(string Name, string[] Inputs, Func<SynthSettings, Func<SoundSource>> Prepare);

internal static class Synths
{
    [KeptAcrossResets("a fixed table, never written")]
    private static readonly Dictionary<string, SynthKind> Kinds = new[]
    {
        new SynthKind("sine", SineSynth.InputNames, SineSynth.Prepare),
        new SynthKind("engine", EngineSynth.InputNames, EngineSynth.Prepare),
        new SynthKind("road", RoadSynth.InputNames, RoadSynth.Prepare),
        new SynthKind("skid", SkidSynth.InputNames, SkidSynth.Prepare),
        new SynthKind("impact", ImpactSynth.InputNames, ImpactSynth.Prepare),
        new SynthKind("melody", MelodySynth.InputNames, MelodySynth.Prepare),
        new SynthKind("music", MusicSynth.InputNames, MusicSynth.Prepare),
        new SynthKind("wind", WindSynth.InputNames, WindSynth.Prepare),
    }.ToDictionary(k => k.Name, StringComparer.Ordinal);

    public static SynthKind? Find(string name) => Kinds.GetValueOrDefault(name);

    public static IEnumerable<string> Names => Kinds.Keys;
}
