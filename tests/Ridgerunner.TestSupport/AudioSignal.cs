using Ridgerunner.Engine.Audio;

namespace Ridgerunner.TestSupport;

/// <summary>Measures of mixed sound for the audio tests: pulling samples, channels, level and pitch.</summary>
public static class AudioSignal
{
    public const int Rate = AudioEngine.SampleRate;

    /// <summary>Mixes the given time and returns interleaved stereo.</summary>
    public static float[] MixSeconds(float seconds)
    {
        var buf = new float[(int)(seconds * Rate) * 2];
        AudioEngine.Mix(buf, buf.Length / 2);
        return buf;
    }

    /// <summary>One channel (0 left, 1 right) of interleaved stereo.</summary>
    public static float[] Channel(float[] stereo, int channel)
    {
        var c = new float[stereo.Length / 2];
        for (int i = 0; i < c.Length; i++) c[i] = stereo[2 * i + channel];
        return c;
    }

    public static float Rms(float[] samples)
    {
        double s = 0;
        foreach (var x in samples) s += (double)x * x;
        return samples.Length == 0 ? 0f : (float)Math.Sqrt(s / samples.Length);
    }

    public static float Peak(float[] samples) => samples.Length == 0 ? 0f : samples.Max(MathF.Abs);

    /// <summary>Frequency from upward zero crossings (good for clean tones).</summary>
    public static float ZeroCrossingFrequency(float[] mono)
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

    /// <summary>
    /// The frequency with the most energy between <paramref name="lo"/> and <paramref name="hi"/>, by a plain
    /// Hann-windowed DFT over the first half second in steps of <paramref name="step"/> Hz.
    /// </summary>
    public static float DominantFrequency(float[] mono, float lo, float hi, float step)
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
}
