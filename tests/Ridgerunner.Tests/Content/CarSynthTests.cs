/*
 * Plays car sounds through the audio engine and judges the mixed samples by level, pitch, step
 * size and range. The first class feeds the engine a small event definition of its own, so its
 * tests depend on the synths and not on shipped data; the second points the resource root at the
 * game's content folder and checks the real event file. Both register the synths and turn
 * automatic advance off before any sound starts, and the tests then pull time forward themselves
 * with Mix, MixSeconds or Advance. Most tests let a sound run for a moment before measuring it,
 * and stop it before measuring another.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Audio;
using Ridgerunner.Engine.Storage;
using static Ridgerunner.TestSupport.AudioSignal;

namespace Ridgerunner.Tests.Content;

/// <summary>The car sounds the game hands to the engine: a motor that follows rpm, load and shifts, tyres that follow speed and slip.</summary>
public sealed class CarSynthTests : GameTest
{
    /// <summary>
    /// The engine event takes its rpm from the instance's volume, on a line from 0 to 8000:
    /// SetVolume(0.2f) means 1600 rpm, not a quieter motor. The tests' volumes and expected
    /// frequencies rest on this curve.
    /// </summary>
    private const string Events = """
    {
      "events": {
        "event:/Engine": {
          "3d": true, "loop": true, "volumeIsParameter": true,
          "parameters": { "Load": { "min": 0, "max": 1, "default": 0.5 }, "GearShift": { "min": 0, "max": 1 } },
          "layers": [ { "synth": "engine",
                        "inputs": { "rpm": { "parameter": "$volume", "curve": [[0, 0], [1, 8000]] },
                                    "load": { "parameter": "Load", "curve": [[0, 0], [1, 1]] },
                                    "shift": { "parameter": "GearShift", "curve": [[0, 0], [1, 1]] } } } ]
        },
        "event:/Tyres": {
          "3d": true, "loop": true,
          "parameters": { "Speed": { "min": 0, "max": 1 }, "Slip": { "min": 0, "max": 1 } },
          "layers": [ { "synth": "road", "inputs": { "speed": { "parameter": "Speed", "curve": [[0, 0], [1, 1]] } } },
                      { "synth": "skid", "inputs": { "slip": { "parameter": "Slip", "curve": [[0, 0], [1, 1]] } } } ]
        }
      }
    }
    """;

    /// <summary>
    /// Runs before each test case. The synths are registered ahead of the definitions that name
    /// them, and a warning from either step fails the case here, before any sound is measured.
    /// </summary>
    public CarSynthTests()
    {
        CarSynths.Register();
        AudioEngine.UseDefinitions(Events, "car test events");
        AudioEngine.AutoAdvance = false;
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void The_game_registers_its_car_synths_with_the_engine()
    {
        foreach (var name in new[] { "engine", "road", "skid" }) Assert.Contains(name, Ridgerunner.Engine.Audio.Sources.Synths.Names);
    }

    [Fact]
    public void MoreEngineSpeedGivesAHigherFiringFrequency()
    {
        // A four-cylinder fires twice a turn: rpm / 60 × 2.
        float Dominant(float rpm)
        {
            var e = AudioEngine.CreateInstance("event:/Engine");
            e.SetVolume(rpm / 8000f);
            e.Start();
            MixSeconds(0.3f);
            // The search spans 20% either side of the expected rpm / 30, which keeps harmonics and
            // half-speed components out. For 1500 rpm that is 40 to 60 Hz around 50; for 4500 rpm,
            // 120 to 180 Hz around 150.
            float f = DominantFrequency(Channel(MixSeconds(0.5f), 0), rpm / 30f * 0.8f, rpm / 30f * 1.2f, 0.5f);
            e.Stop();
            e.Release();
            return f;
        }
        float low = Dominant(1500f), high = Dominant(4500f);
        Assert.InRange(low, 48f, 52f);
        Assert.InRange(high, 147f, 153f);
    }

    [Fact]
    public void EngineSpeedGlidesWithoutJumpsWhenItChanges()
    {
        // A click would be a step at the block boundary, where the new speed takes over, larger than any step the
        // sound makes on its own. Each instance seeds its own noise and jitter, so look at several.
        for (int n = 0; n < 8; n++)
        {
            var e = AudioEngine.CreateInstance("event:/Engine");
            e.SetVolume(0.2f);
            e.Start();
            MixSeconds(0.3f);
            var before = Channel(MixSeconds(0.05f), 0);
            // From 1600 to 4800 rpm between two mixes, with nothing discarded, so the second
            // buffer starts exactly where the first ended.
            e.SetVolume(0.6f);
            var after = Channel(MixSeconds(0.05f), 0);
            e.Stop();
            e.Release();
            var joined = before.Concat(after).ToArray();
            float atBoundary = 0f, elsewhere = 0f;
            for (int i = 1; i < joined.Length; i++)
            {
                float step = MathF.Abs(joined[i] - joined[i - 1]);
                // Step i runs from sample i - 1 to i, so i equal to before.Length is the one that
                // crosses from the old buffer to the new. Two steps on either side count as the
                // boundary too.
                if (Math.Abs(i - before.Length) <= 2) atBoundary = MathF.Max(atBoundary, step);
                else elsewhere = MathF.Max(elsewhere, step);
            }
            // Bounds the ordinary steps first: the comparison below would mean little if a large
            // click elsewhere had raised its limit.
            Assert.True(elsewhere < 0.15f, $"instance {n}: largest step {elsewhere}");
            Assert.True(atBoundary <= elsewhere, $"instance {n}: step {atBoundary} at the boundary, at most {elsewhere} elsewhere");
        }
    }

    [Fact]
    public void LoadMakesTheEngineBrighter()
    {
        float Brightness(float load)
        {
            var e = AudioEngine.CreateInstance("event:/Engine");
            e.SetVolume(0.4f);
            e.SetParameterValue("Load", load);
            e.Start();
            MixSeconds(0.3f);
            var x = Channel(MixSeconds(0.5f), 0);
            e.Stop(); e.Release();
            // Energy of the first difference against the signal: a rough measure of high-frequency content.
            var d = new float[x.Length - 1];
            for (int i = 0; i < d.Length; i++) d[i] = x[i + 1] - x[i];
            // Dividing by the signal's own level cancels loudness, so a motor that only gets
            // louder under load scores the same. For a low tone the ratio grows in step with
            // frequency: twice the pitch, about twice the value.
            return Rms(d) / Rms(x);
        }
        Assert.True(Brightness(1f) > Brightness(0f) * 1.2f);
    }

    [Theory]
    [InlineData("shift", 0.6f)]        // the clutch is out
    [InlineData("rpm drop", 0.3f)]     // engine speed falls fast, as after an upshift
    public void AGearShiftDipsTheEngineForAMoment(string cause, float to)
    {
        var e = AudioEngine.CreateInstance("event:/Engine");
        e.SetVolume(0.6f);
        e.SetParameterValue("Load", 1f);
        e.Start();
        MixSeconds(0.4f);
        float steady = Rms(Channel(MixSeconds(0.1f), 0));
        // The shift case keeps the speed at 4800 rpm and raises only GearShift; the other case
        // halves the speed to 2400 rpm and leaves GearShift alone.
        if (cause == "shift") e.SetParameterValue("GearShift", 1f); else e.SetVolume(to);
        float during = Rms(Channel(MixSeconds(0.1f), 0));
        e.SetParameterValue("GearShift", 0f);
        MixSeconds(0.6f);
        float after = Rms(Channel(MixSeconds(0.1f), 0));
        // The engine's noise and jitter are seeded per instance, so the dip measures 0.6-0.73 of the steady level.
        Assert.True(during < steady * 0.8f, $"{during} vs {steady}");
        // In the rpm drop case the speed stays low, so a recovery shows that the dip was momentary
        // and not just the level of a slower engine. With a steady level of 1 and a dip to 0.7,
        // the level afterwards must exceed 0.84.
        Assert.True(after > during * 1.2f, $"{after} vs {during}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(1f, 1f)]
    public void Tyres_get_louder_with_speed_and_slip(float speed, float slip)
    {
        var e = AudioEngine.CreateInstance("event:/Tyres");
        e.SetParameterValue("Speed", speed);
        e.SetParameterValue("Slip", slip);
        e.Start();
        MixSeconds(0.3f);
        float level = Rms(Channel(MixSeconds(0.5f), 0));
        // Reads both channels, and is the whole check for the case with no speed and no slip,
        // which has nothing quieter to be compared with.
        Assert.All(MixSeconds(0.1f), x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 1f));
        var quiet = AudioEngine.CreateInstance("event:/Tyres");
        e.Stop(); e.Release();
        if (speed == 0f && slip == 0f) return;
        // The reference runs at a fifth of the speed with Slip left unset, so the last case
        // differs from it in both. It starts only after the louder instance has been stopped, so
        // each level is measured alone.
        quiet.SetParameterValue("Speed", speed * 0.2f);
        quiet.Start();
        MixSeconds(0.3f);
        float less = Rms(Channel(MixSeconds(0.5f), 0));
        Assert.True(level > less, $"{level} vs {less}");
    }

    [Fact]
    public void Mixing_car_sounds_in_steady_state_allocates_nothing()
    {
        var ears = new GameObject("Ears");
        ears.AddComponent<Listener>();
        for (int i = 0; i < 4; i++)
        {
            var e = AudioEngine.CreateInstance("event:/Engine");
            e.SetVolume(0.3f + i * 0.1f);
            e.Set3DAttributes(new Vector3(i * 5, 0, 10));
            e.Start();
            var t = AudioEngine.CreateInstance("event:/Tyres");
            t.SetParameterValue("Speed", 0.5f);
            t.SetParameterValue("Slip", 0.8f);
            t.Set3DAttributes(new Vector3(i * 5, 0, 10));
            t.Start();
        }
        var buf = new float[3072 * 2];
        // Warm-up: buffers and state that are set up on first use are paid for here, outside the
        // measured rounds.
        for (int i = 0; i < 40; i++) AudioEngine.Mix(buf, 3072);
        // A mix that allocates does so every time; a one-off in the runtime (a lazy initialisation, a tier-up) does
        // not repeat, so the quietest of three rounds must allocate nothing.
        long quietest = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // This counter covers the calling thread only, which suffices because Mix is called on
            // it. Rounds of 200, 0 and 0 bytes pass; 64, 64 and 64 fail.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) AudioEngine.Mix(buf, 3072);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, quietest);
    }
}

/// <summary>The event file the game ships: every path and parameter the game's code uses is there and plays.</summary>
public class ShippedEventTests : GameTest
{
    private const int Rate = AudioEngine.SampleRate;
    private static readonly string Content = FindContent();

    /// <summary>
    /// Climbs from the test binaries' folder until an ancestor holds the event file itself; a
    /// content folder without that file is passed over. It runs once, from the static field, so a
    /// failure here stops every test of the class.
    /// </summary>
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Ridgerunner", "content");
            if (File.Exists(Path.Combine(candidate, "audio", "events.json"))) return candidate;
        }
        throw new InvalidOperationException("content folder not found above " + AppContext.BaseDirectory);
    }

    public ShippedEventTests()
    {
        Resources.Root = Content;
        CarSynths.Register();
        AudioEngine.AutoAdvance = false;
    }

    /// <summary>
    /// The root is static and outlives the test, so it is cleared here; otherwise later tests would
    /// go on resolving resources from the shipped content.
    /// </summary>
    public override void Dispose()
    {
        Resources.Root = null;
        base.Dispose();
    }

    /// <summary>
    /// Each row is an event path with the parameter names that must exist on it; an empty array
    /// means that only the event itself is checked. An event or parameter is covered only if it is
    /// listed here.
    /// </summary>
    public static TheoryData<string, string[]> UsedByTheGame => new()
    {
        { "event:/RPM", Array.Empty<string>() },
        { "event:/Speed", Array.Empty<string>() },
        { "event:/Slide", Array.Empty<string>() },
        { "event:/Crashes", new[] { "Strength" } },
        { "event:/CarSounds/Impacts", new[] { "Impact" } },
        { "event:/CarSounds/Ground", new[] { "Speed", "GroundType" } },
        { "event:/CarSounds/Motor", new[] { "GearShift", "Load", "Exhaust", "Airbrake", "GroundType" } },
        { "event:/VoiceOver", new[] { "Voice" } },
        { "event:/CheckPoint", Array.Empty<string>() },
        { "event:/You_Win", Array.Empty<string>() },
        { "event:/You_Lost", Array.Empty<string>() },
        { "event:/Music/Menu", new[] { "Intensity" } },
        { "event:/Music/Race1", new[] { "Intensity" } },
        { "event:/Music/Race2", new[] { "Intensity" } },
        { "event:/Music/Race3", new[] { "Intensity" } },
        { "event:/Ambience/Desert", new[] { "Wind" } },
        { "event:/Ambience/Fields", new[] { "Wind" } },
        { "event:/Ambience/Ice", new[] { "Wind" } },
        { "event:/Ambience/Canyon", new[] { "Wind" } },
    };

    [Theory]
    [MemberData(nameof(UsedByTheGame))]
    public void EveryEventTheGameUsesIsDefinedWithItsParametersAndSounds(string path, string[] parameters)
    {
        Assert.True(AudioEngine.EventExists(path));
        foreach (var p in parameters) Assert.Contains(p, AudioEngine.ParameterNames(path));

        var e = AudioEngine.CreateInstance(path);
        e.Set3DAttributes(new Vector3(0, 0, 3));
        e.SetVolume(0.5f);
        foreach (var p in parameters) e.SetParameterValue(p, 1.5f);
        e.Start();
        var buf = new float[Rate * 2];
        AudioEngine.Mix(buf, Rate);
        Assert.All(buf, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 1f));
        Assert.True(buf.Max(MathF.Abs) > 0.01f, "audible");
        // Checked after the mix, so that warnings raised while starting or playing the event count
        // as well as those from loading.
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void TheFileLoadsWithoutAWarning()
    {
        // An empty warning list tells something only once the file has been read, and finding a
        // known path shows that it was.
        Assert.Contains("event:/RPM", AudioEngine.EventPaths);
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void OneShotsEndByThemselves()
    {
        foreach (var path in new[] { "event:/Crashes", "event:/CarSounds/Impacts", "event:/CheckPoint", "event:/You_Win", "event:/You_Lost", "event:/VoiceOver" })
        {
            var e = AudioEngine.CreateInstance(path);
            e.Start();
            // Nothing calls Stop, so the released instance has to finish within the six seconds
            // advanced below. A sound that loops or lasts longer leaves it valid and fails.
            e.Release();
            AudioEngine.Advance(Rate * 6);
            Assert.False(e.IsValid, path);
        }
    }

    [Fact]
    public void EveryAnnouncerLineHasItsOwnRecording()
    {
        // No level can be negative, so the first line always differs from this. Each later line is
        // compared with the one just before it.
        float previous = -1f;
        for (int line = 0; line < 28; line++)
        {
            var e = AudioEngine.CreateInstance("event:/VoiceOver");
            e.SetParameterValue("Voice", line + 0.5f);
            e.Start();
            var buf = new float[Rate / 2 * 2];
            AudioEngine.Mix(buf, Rate / 2);
            float rms = MathF.Sqrt(buf.Average(x => x * x));
            Assert.True(rms > 0.01f, $"line {line} is silent");
            Assert.NotEqual(previous, rms);
            previous = rms;
            // Ends this line before the next one starts, so that no level includes the tail of
            // another recording.
            e.Stop();
            e.Release();
        }
        Assert.Empty(Logs.Warnings);
    }
}
