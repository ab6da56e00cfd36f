/*
 * Starts 25 event instances by hand, moves the car sounds with a local function before each block,
 * and times only the mixing call. With auto-advance off, the Mix calls here are what pull the
 * audio. The instances, the buffer and the stopwatch are shared between the setup, an untimed
 * warm-up and the timed loop, and the engine is reset at both ends.
 */
using System.Diagnostics;
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Audio;

namespace Ridgerunner.Bench;

/// <summary>
/// Mixer cost: eight cars' engine, ground and slide sounds around the listener plus a music bed,
/// mixed headless the way the audio output pulls it. Prints the cost per second of audio.
/// </summary>
public static class AudioMixBench
{
    public static void Run()
    {
        EngineLoop.Reset();
        AudioEngine.AutoAdvance = false;
        var ears = new GameObject("Ears");
        ears.AddComponent<Listener>();

        var cars = new List<(EventInstance rpm, EventInstance ground, EventInstance slide)>();
        for (int i = 0; i < 8; i++)
        {
            var rpm = AudioEngine.CreateInstance("event:/RPM");
            var ground = AudioEngine.CreateInstance("event:/Speed");
            var slide = AudioEngine.CreateInstance("event:/Slide");
            foreach (var e in new[] { rpm, ground, slide }) e.Start();
            cars.Add((rpm, ground, slide));
        }
        var music = AudioEngine.CreateInstance("event:/Music/Race1");
        music.Start();
        if (!music.IsValid || !cars[0].rpm.IsValid) throw new InvalidOperationException("the shipped sound events were not found");

        const int Block = 3072;
        // Block counts frames, and the buffer holds two floats for each.
        var buf = new float[Block * 2];
        int blocks = 0;
        double seconds = 0;
        var watch = new Stopwatch();

        void Drive(int step)
        {
            // Cars circle the listener at different radii; engine speed, speed and slip keep moving.
            float t = step * Block / (float)AudioEngine.SampleRate;
            for (int i = 0; i < cars.Count; i++)
            {
                float a = t * 0.3f + i * 0.8f, r = 8f + i * 6f;
                var p = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                var (rpm, ground, slide) = cars[i];
                rpm.Set3DAttributes(p); ground.Set3DAttributes(p); slide.Set3DAttributes(p);
                // The three volumes stay above zero (0.05 to 0.65, 0.2 to 0.4, 0.25 to 0.65), so
                // no car sound is ever turned fully down.
                rpm.SetVolume(0.35f + 0.3f * MathF.Sin(t * 0.7f + i));
                ground.SetVolume(0.3f + 0.1f * MathF.Sin(t + i));
                slide.SetVolume(0.45f + 0.2f * MathF.Sin(t * 1.3f + i));
            }
        }

        // Thirty untimed blocks come first; the timed loop then starts again from step 0, so the
        // sources jump back once.
        for (int i = 0; i < 30; i++) { Drive(i); AudioEngine.Mix(buf, Block); }
        for (int i = 0; i < 300; i++)
        {
            Drive(i);
            watch.Start();
            AudioEngine.Mix(buf, Block);
            watch.Stop();
            blocks++;
        }
        // Length of audio mixed, not time taken: 300 blocks of 3072 frames are 921,600 frames, or
        // 19.2 s at 48,000 frames a second.
        seconds = blocks * (double)Block / AudioEngine.SampleRate;
        Console.WriteLine($"audio-mix.ms: {watch.Elapsed.TotalMilliseconds / seconds:F2} ms");
        EngineLoop.Reset();
    }
}
