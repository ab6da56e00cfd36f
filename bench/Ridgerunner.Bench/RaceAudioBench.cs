using System.Diagnostics;
using System.Globalization;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Tests.Race.Atmosphere;

namespace Ridgerunner.Bench;

/// <summary>
/// "race-audio [--out FILE] [--seconds S] [--seed N] [--trace]": a six-car GreenFields race run headless with the player's car
/// on the autopilot, its whole mix (countdown, music, engines, ambience) recorded from the load through S seconds
/// of racing (20 by default) and written to FILE (race-audio.wav by default), then measured as the race audio tests
/// measure it: level, peak, clipping, the longest silence, the music's level, each countdown line's onset and how
/// well the engine's pitch follows its engine speed. --trace also prints each measured engine window.
/// </summary>
public static class RaceAudioBench
{
    public static void Run(string[] args)
    {
        string output = "race-audio.wav";
        float seconds = 20f;
        int seed = 1;
        bool trace = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--out": output = Value(); break;
                case "--seconds": seconds = float.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--trace": trace = true; break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        if (!(seconds > 0f && seconds <= 600f)) throw new ArgumentException("--seconds must be above 0 and at most 600");

        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.Reset(clearSceneRegistrations: true);
        Prefs.UseMemory();
        CarSynths.Register();
        var watch = Stopwatch.StartNew();
        using var rec = RaceRecording.Run(seconds, seed);
        double runMs = watch.Elapsed.TotalMilliseconds;
        rec.Mix.WriteWav(output);
        var f = rec.Measure(rec.Mix.Samples.ToArray());
        string I(FormattableString s) => FormattableString.Invariant(s);
        Console.WriteLine(I($"race-audio.file: {Path.GetFullPath(output)}"));
        Console.WriteLine(I($"race-audio.seconds: {f.Seconds:0.00} s ({seconds:0} s racing, simulated and mixed in {runMs / 1000:0.0} s)"));
        Console.WriteLine(I($"race-audio.mix_rms: {f.MixRms:0.0000} ({20 * Math.Log10(Math.Max(f.MixRms, 1E-9)):0.0} dBFS)"));
        Console.WriteLine(I($"race-audio.peak: {f.Peak:0.0000} ({f.Clipped} samples at full scale, {f.Limited * 100:0.000} % above the limiter's knee)"));
        Console.WriteLine(I($"race-audio.longest_silence_s: {f.LongestSilenceSeconds:0.00} s (windows of {RaceRecording.LevelWindowSeconds * 1000:0} ms under {RaceRecording.SilenceRms})"));
        Console.WriteLine(I($"race-audio.music_rms: {f.MusicRmsMin:0.0000}..{f.MusicRmsMax:0.0000} (per second while racing)"));
        Console.WriteLine(I($"race-audio.engine_rms: {f.EngineRms:0.0000} (the player's engine tone while racing)"));
        Console.WriteLine(I($"race-audio.ambience_rms_min: {f.AmbienceRmsMin:0.0000} (quietest second of the wind while racing)"));
        foreach (var (line, at, onset) in f.Countdown)
            Console.WriteLine(I($"race-audio.countdown.{line}: at {at:0.000} s, heard after {onset * 1000:0} ms"));
        Console.WriteLine(I($"race-audio.pitch_match: {f.PitchMatch * 100:0.0} % of {f.PitchWindows} windows within 6 % of the engine's firing rate"));
        Console.WriteLine(I($"race-audio.pitch_rpm_correlation: {f.PitchRpmCorrelation:0.000}"));
        if (trace)
            foreach (var (car, pitch, clarity) in rec.EnginePitch())
                Console.WriteLine(I($"race-audio.engine: {car.Frame / (double)Ridgerunner.Engine.Audio.AudioEngine.SampleRate,7:0.00} s gear {car.Gear} {car.Speed * 3.6f,5:0} km/h rpm {car.EngineRpm,5:0} (sound {car.SoundRpm,5:0}, firing {car.SoundRpm * rec.Cylinders / 120f,5:0.0} Hz) heard {pitch,6:0.0} Hz clarity {clarity:0.00}"));
        EngineLoop.Reset(clearSceneRegistrations: true);
    }
}
