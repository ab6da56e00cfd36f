using System.Numerics;
using Ridgerunner.Engine.Audio;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Engine.Tests.Audio;

public class DefinitionTests : AudioTest
{
    public static TheoryData<string, string> BadDefinitions => new()
    {
        { """{ "events": { "event:/A": { "layers": [ { "synth": "kazoo" } ] } } }""", "unknown synth \"kazoo\"" },
        { """{ "events": { "event:/A": { "layers": [ { "synth": "sine", "settings": { "frequncy": 3 } } ] } } }""", "no setting \"frequncy\"" },
        { """{ "events": { "event:/A": { "layers": [ { "synth": "sine", "volume": [ { "parameter": "Ghost", "curve": [[0, 1]] } ] } ] } } }""", "unknown parameter \"Ghost\"" },
        { """{ "events": { "event:/A": { "layers": [ { "synth": "engine", "inputs": { "torque": 1 } } ] } } }""", "no input \"torque\"" },
        { """{ "events": { "event:/A": { "layers": [ { "synth": "sine" } ], "rolloff": "log" } } }""", "rolloff" },
        { """{ "events": { "event:/A": { "layers": [ { "synth": "sine" } ], "loud": true } } }""", "unknown field \"loud\"" },
        { """{ "events": { "event:/A": { "layers": [] } } }""", "no playable layer" },
        { """{ "events": { "event:/A": { "layers": [ { "synth": "sine" } ], "bus": "bus:/Nowhere" } } }""", "unknown bus bus:/Nowhere" },
    };

    [Theory]
    [MemberData(nameof(BadDefinitions))]
    public void ABadDefinitionIsReportedWithItsPathAndTheEventStillLoads(string json, string problem)
    {
        AudioEngine.UseDefinitions(json, "bad.json");
        Assert.Contains(Logs.Warnings, w => w.Contains(problem));
        Assert.All(Logs.Warnings, w => Assert.Contains("event:/A", w));
        Assert.True(AudioEngine.EventExists("event:/A"));
        var e = AudioEngine.CreateInstance("event:/A");
        e.Start();
        Assert.True(Peak(MixSeconds(0.05f)) <= 1f);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ }")]
    public void TextThatIsNoEventFileLoadsNothingWithOneLogLine(string json)
    {
        Assert.Equal(0, AudioEngine.UseDefinitions(json, "broken.json"));
        Assert.Contains("broken.json", Assert.Single(Logs.Warnings));
        Assert.False(AudioEngine.CreateInstance("event:/Tone").IsValid);
    }

    [Fact]
    public void ALayerGatedOnAParameterPlaysOnlyWhenTheValueIsInItsRangeAtStart()
    {
        AudioEngine.UseDefinitions("""
        { "events": { "event:/Lines": {
            "parameters": { "Line": { "min": 0, "max": 2 } },
            "layers": [
              { "synth": "sine", "settings": { "frequency": 200, "length": 0.3 }, "when": { "parameter": "Line", "min": 0, "max": 1 } },
              { "synth": "sine", "settings": { "frequency": 800, "length": 0.3 }, "when": { "parameter": "Line", "min": 1, "max": 2 } } ] } } }
        """);
        foreach (var (line, hz) in new[] { (0.5f, 200f), (1.5f, 800f) })
        {
            var e = AudioEngine.CreateInstance("event:/Lines");
            e.SetParameterValue("Line", line);
            e.Start();
            e.Release();
            Assert.InRange(ZeroCrossingFrequency(Channel(MixSeconds(0.2f), 0)), hz * 0.99f, hz * 1.01f);
            MixSeconds(0.2f);
        }
    }
}

/// <summary>The event file the game ships: every path and parameter the game's code uses is there and plays.</summary>
public class ShippedEventTests : EngineTest
{
    private const int Rate = AudioEngine.SampleRate;
    private static readonly string Content = FindContent();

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
        AudioEngine.AutoAdvance = false;
    }

    public override void Dispose()
    {
        Resources.Root = null;
        base.Dispose();
    }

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
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void TheFileLoadsWithoutAWarning()
    {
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
            e.Release();
            AudioEngine.Advance(Rate * 6);
            Assert.False(e.IsValid, path);
        }
    }

    [Fact]
    public void EveryAnnouncerLineHasItsOwnRecording()
    {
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
            e.Stop();
            e.Release();
        }
        Assert.Empty(Logs.Warnings);
    }
}
