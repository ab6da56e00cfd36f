/*
 * Checks how event definitions written as JSON are read: what a mistake in them does, how a
 * parameter picks a layer, and how a synth registered by a game is found. The base constructor has
 * loaded its own events and found the log empty, so the warnings a test sees come from its own
 * calls. A test then loads new text, creates and starts an instance, and measures the samples it
 * pulls with MixSeconds. Definitions and Resources.Root are static state, so the test that moves
 * the root puts it back.
 */
using System.Numerics;
using Ridgerunner.Engine.Audio;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Engine.Tests.Audio;

public class DefinitionTests : AudioTest
{
    /// <summary>
    /// Pairs a faulty text with a part of the warning it must raise. Rows name their event
    /// event:/A, because the test looks for that path in the warnings.
    /// </summary>
    public static TheoryData<string, string> BadDefinitions => new()
    {
        { """{ "events": { "event:/A": { "layers": [ { "synth": "kazoo" } ] } } }""", "unknown synth \"kazoo\"" },
        { """{ "events": { "event:/A": { "layers": [ { "synth": "sine", "settings": { "frequncy": 3 } } ] } } }""", "no setting \"frequncy\"" },
        { """{ "events": { "event:/A": { "layers": [ { "synth": "sine", "volume": [ { "parameter": "Ghost", "curve": [[0, 1]] } ] } ] } } }""", "unknown parameter \"Ghost\"" },
        { """{ "events": { "event:/A": { "layers": [ { "synth": "wind", "inputs": { "torque": 1 } } ] } } }""", "no input \"torque\"" },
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
        // A faulty event may be silent or play what is left of it, so only full scale is checked
        // as a bound.
        Assert.True(Peak(MixSeconds(0.05f)) <= 1f);
    }

    /// <summary>
    /// The rows fail at different depths: text that doesn't parse, a root that isn't an object, and
    /// an object without events.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ }")]
    public void TextThatIsNoEventFileLoadsNothingWithOneLogLine(string json)
    {
        Assert.Equal(0, AudioEngine.UseDefinitions(json, "broken.json"));
        Assert.Contains("broken.json", Assert.Single(Logs.Warnings));
        // Tone came from the base constructor, so its loss shows that a failed load still replaces
        // the earlier set. This check comes last because creating an unknown event logs a warning
        // of its own.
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
            // Set before Start, since the gate is read there. 0.5 and 1.5 keep clear of 1, which
            // lies in both ranges.
            e.SetParameterValue("Line", line);
            e.Start();
            e.Release();
            Assert.InRange(ZeroCrossingFrequency(Channel(MixSeconds(0.2f), 0)), hz * 0.99f, hz * 1.01f);
            // Runs the released 0.3 s sound past its end (0.2 + 0.2 s), so it can't leak into the
            // next round's measurement.
            MixSeconds(0.2f);
        }
    }

    /// <summary>A constant level from its one input: the smallest source a game could register.</summary>
    private sealed class Level : Ridgerunner.Engine.Audio.Sources.SoundSource
    {
        /// <summary>
        /// Inputs arrive in the order of the names given to Register, so index 0 is "level".
        /// </summary>
        public override void Render(Span<float> buffer, int frames, float pitch, ReadOnlySpan<float> inputs) =>
            buffer[..frames].Fill(inputs[0]);
    }

    [Fact]
    public void A_synth_the_game_registers_can_be_named_even_by_a_file_read_before_it_was_registered()
    {
        EngineLoop.Reset();   // forget this class's test events: the shipped file is read on next use
        AudioEngine.AutoAdvance = false;
        var root = Directory.CreateTempSubdirectory("ridgerunner-synths-");
        Resources.Root = root.FullName;
        var file = Path.Combine(root.FullName, "audio", "events.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """{ "events": { "event:/Hum": { "loop": true, "layers": [ { "synth": "test-level", "inputs": { "level": 0.25 } } ] } } }""");
        try
        {
            AudioEngine.LoadDefinitions("{ \"events\": { } }");   // the shipped file is read now, before the synth exists
            Assert.Contains(Logs.Warnings, w => w.Contains("unknown synth \"test-level\""));
            Ridgerunner.Engine.Audio.Sources.Synths.Register("test-level", new[] { "level" }, _ => () => new Level());
            Assert.Contains("test-level", Ridgerunner.Engine.Audio.Sources.Synths.Names);

            var e = AudioEngine.CreateInstance("event:/Hum");
            e.Start();
            // The source writes a constant 0.25, so the peak lands near that only if the event now
            // uses the registered synth.
            Assert.InRange(Peak(MixSeconds(0.1f)), 0.2f, 0.3f);
        }
        finally
        {
            // The root is cleared before the folder it points to is deleted, even when an
            // assertion has failed.
            Resources.Root = null;
            root.Delete(recursive: true);
        }
    }
}
