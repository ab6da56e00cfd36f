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
        "event:/Engine": {
          "3d": true, "loop": true, "volumeIsParameter": true,
          "parameters": { "Load": { "min": 0, "max": 1, "default": 0.5 }, "GearShift": { "min": 0, "max": 1 } },
          "layers": [ { "synth": "engine",
                        "inputs": { "rpm": { "parameter": "$volume", "curve": [[0, 0], [1, 8000]] },
                                    "load": { "parameter": "Load", "curve": [[0, 0], [1, 1]] },
                                    "shift": { "parameter": "GearShift", "curve": [[0, 0], [1, 1]] } } } ]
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

    /// <summary>Mixes the given time and returns interleaved stereo.</summary>
    protected static float[] MixSeconds(float seconds)
    {
        var buf = new float[(int)(seconds * Rate) * 2];
        AudioEngine.Mix(buf, buf.Length / 2);
        return buf;
    }

    protected static float[] Channel(float[] stereo, int channel)
    {
        var c = new float[stereo.Length / 2];
        for (int i = 0; i < c.Length; i++) c[i] = stereo[2 * i + channel];
        return c;
    }

    protected static float Rms(float[] samples)
    {
        double s = 0;
        foreach (var x in samples) s += (double)x * x;
        return samples.Length == 0 ? 0f : (float)Math.Sqrt(s / samples.Length);
    }

    protected static float Peak(float[] samples) => samples.Length == 0 ? 0f : samples.Max(MathF.Abs);

    /// <summary>Frequency from upward zero crossings (good for clean tones).</summary>
    protected static float ZeroCrossingFrequency(float[] mono)
    {
        int first = -1, last = -1, count = 0;
        for (int i = 1; i < mono.Length; i++)
            if (mono[i - 1] < 0f && mono[i] >= 0f)
            {
                if (first < 0) first = i; else count++;
                last = i;
            }
        return count == 0 ? 0f : count * (float)Rate / (last - first);
    }

    /// <summary>The frequency with the most energy between lo and hi, by a plain DFT over 1 Hz steps.</summary>
    protected static float DominantFrequency(float[] mono, float lo, float hi, float step = 1f)
    {
        float best = lo, bestPower = -1f;
        int n = Math.Min(mono.Length, Rate / 2);
        for (float f = lo; f <= hi; f += step)
        {
            double re = 0, im = 0, w = 2 * Math.PI * f / Rate;
            for (int i = 0; i < n; i++)
            {
                double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n);
                re += mono[i] * hann * Math.Cos(w * i);
                im += mono[i] * hann * Math.Sin(w * i);
            }
            float p = (float)(re * re + im * im);
            if (p > bestPower) { bestPower = p; best = f; }
        }
        return best;
    }

    protected static GameObject ListenerAt(Vector3 position)
    {
        var go = new GameObject("Ears");
        go.Transform.Position = position;
        go.AddComponent<Listener>();
        return go;
    }
}
