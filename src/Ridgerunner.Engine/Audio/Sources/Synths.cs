namespace Ridgerunner.Engine.Audio.Sources;

/// <summary>A synthesizer that event definitions can name: its inputs and how to build it from its settings.</summary>
internal sealed record SynthKind(string Name, string[] Inputs, Func<SynthSettings, Func<SoundSource>> Prepare);

/// <summary>
/// The synthesizers event definitions can name in a layer's "synth". The engine brings neutral ones (sine,
/// impact, melody, music, wind); a game adds its own sounds (a car's engine, its tyres) with <see cref="Register"/>
/// before its event file is read. Registrations are kinds of sound, like types: they last for the process.
/// </summary>
public static class Synths
{
    [KeptAcrossResets("kinds of sound are like types: registered once, they last for the process")]
    private static readonly Dictionary<string, SynthKind> Kinds = new SynthKind[]
    {
        new("sine", SineSynth.InputNames, SineSynth.Prepare),
        new("impact", ImpactSynth.InputNames, ImpactSynth.Prepare),
        new("melody", MelodySynth.InputNames, MelodySynth.Prepare),
        new("music", MusicSynth.InputNames, MusicSynth.Prepare),
        new("wind", WindSynth.InputNames, WindSynth.Prepare),
    }.ToDictionary(k => k.Name, StringComparer.Ordinal);

    /// <summary>
    /// Makes <paramref name="name"/> a synth layers can name. <paramref name="inputs"/> are the named inputs a
    /// layer may drive; <paramref name="prepare"/> reads the layer's settings once and answers a factory of sources.
    /// Registering a name again replaces it.
    /// </summary>
    public static void Register(string name, IReadOnlyList<string> inputs, Func<SynthSettings, Func<SoundSource>> prepare)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(prepare);
        lock (Kinds) Kinds[name] = new SynthKind(name, inputs.ToArray(), prepare);
        AudioEngine.SynthsChanged();
    }

    public static bool IsRegistered(string name)
    {
        lock (Kinds) return Kinds.ContainsKey(name);
    }

    internal static SynthKind? Find(string name)
    {
        lock (Kinds) return Kinds.GetValueOrDefault(name);
    }

    public static IReadOnlyList<string> Names
    {
        get { lock (Kinds) return Kinds.Keys.Order(StringComparer.Ordinal).ToArray(); }
    }
}
