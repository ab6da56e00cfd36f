using Ridgerunner.Engine.Audio.Sources;

namespace Ridgerunner.Content;

/// <summary>
/// The car sounds the game's event file names: "engine" (the motor from rpm, load and gear shifts), "road" (tyres
/// rolling on dirt and gravel) and "skid" (sliding). They are the game's own sound, so the game hands them to the
/// engine's synth registry before anything reads the event file: when the scenes and the car templates register.
/// </summary>
public static class CarSynths
{
    public static void Register()
    {
        if (Synths.IsRegistered("engine") && Synths.IsRegistered("road") && Synths.IsRegistered("skid")) return;
        Synths.Register("engine", EngineSynth.InputNames, EngineSynth.Prepare);
        Synths.Register("road", RoadSynth.InputNames, RoadSynth.Prepare);
        Synths.Register("skid", SkidSynth.InputNames, SkidSynth.Prepare);
    }
}
