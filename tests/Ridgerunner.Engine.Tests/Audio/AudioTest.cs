using System.Numerics;
using Ridgerunner.Engine.Audio;

namespace Ridgerunner.Engine.Tests.Audio;

/// <summary>Audio tests run headless: definitions given as text, samples pulled with AudioEngine.Mix.</summary>
public abstract class AudioTest : EngineTest
{
    protected const int Rate = AudioEngine.SampleRate;

    /// <summary>Small events used across the tests; tests may add their own.</summary>
    protected const string TestEvents = """
    {
      "events": {
        "event:/Tone": { "loop": true, "layers": [ { "synth": "sine", "settings": { "frequency": 440, "amplitude": 0.5 } } ] },
        "event:/Tone3D": { "3d": true, "loop": true, "minDistance": 2, "maxDistance": 40, "rolloff": "linear",
                           "layers": [ { "synth": "sine", "settings": { "frequency": 440, "amplitude": 0.5 } } ] },
        "event:/ToneInverse": { "3d": true, "loop": true, "minDistance": 2, "maxDistance": 40, "rolloff": "inverse",
                           "layers": [ { "synth": "sine", "settings": { "frequency": 440, "amplitude": 0.5 } } ] },
        "event:/Beep": { "bus": "bus:/Voice", "layers": [ { "synth": "sine", "settings": { "frequency": 1000, "amplitude": 0.5, "length": 0.25 } } ] },
        "event:/Tuned": {
          "loop": true, "fadeOut": 0.1,
          "parameters": { "Pitch": { "min": 0, "max": 2, "default": 1 }, "Level": { "min": 0, "max": 1, "default": 1 } },
          "layers": [ { "synth": "sine", "settings": { "frequency": 300, "amplitude": 0.5 },
                        "pitch": [ { "parameter": "Pitch", "curve": [[0, 0.5], [1, 1], [2, 2]] } ],
                        "volume": [ { "parameter": "Level", "curve": [[0, 0], [1, 1]] } ] } ]
        },
        "event:/Gust": {
          "3d": true, "loop": true, "volumeIsParameter": true,
          "layers": [ { "synth": "wind", "inputs": { "wind": { "parameter": "$volume", "curve": [[0, 0], [1, 1]] } } } ]
        }
      }
    }
    """;

    protected AudioTest()
    {
        AudioEngine.UseDefinitions(TestEvents, "test events");
        AudioEngine.AutoAdvance = false;
        Assert.Empty(Logs.Warnings);
    }

    // The measures live in the shared test support; these keep the names the audio tests use.
    protected static float[] MixSeconds(float seconds) => AudioSignal.MixSeconds(seconds);
    protected static float[] Channel(float[] stereo, int channel) => AudioSignal.Channel(stereo, channel);
    protected static float Rms(float[] samples) => AudioSignal.Rms(samples);
    protected static float Peak(float[] samples) => AudioSignal.Peak(samples);

    /// <summary>Frequency from upward zero crossings (good for clean tones).</summary>
    protected static float ZeroCrossingFrequency(float[] mono) => AudioSignal.ZeroCrossingFrequency(mono);

    /// <summary>The frequency with the most energy between lo and hi, by a plain DFT over 1 Hz steps.</summary>
    protected static float DominantFrequency(float[] mono, float lo, float hi, float step = 1f) => AudioSignal.DominantFrequency(mono, lo, hi, step);

    protected static GameObject ListenerAt(Vector3 position)
    {
        var go = new GameObject("Ears");
        go.Transform.Position = position;
        go.AddComponent<Listener>();
        return go;
    }
}
